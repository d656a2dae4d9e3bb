using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Game.Player;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Services.Ads;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Core;

/// <summary>Every test class that touches the global state runs in this collection, one at a time.</summary>
[CollectionDefinition("Config", DisableParallelization = true)]
public sealed class ConfigCollection { }

/// <summary>A fresh engine and the global state at its process defaults, before and after each test.</summary>
public abstract class GameTest : IDisposable
{
    protected readonly Engine Engine;

    protected GameTest()
    {
        Config.ResetToDefaults();
        Engine = new Engine();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Engine.Dispose();
        Config.ResetToDefaults();
    }

    protected void Frames(int n) => Engine.Run(n, 0.02f);

    protected void Seconds(float s) => Engine.RunSeconds(s, 0.02f);

    /// <summary>
    /// Waits for thread-pool work to end, failed or not, so that a step does not hang on the machine's load;
    /// only a hung job takes the two minutes.
    /// </summary>
    protected static void WaitFor(Task work) =>
        Assert.True(((IAsyncResult)work).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(2)), "thread-pool work still running after two minutes");
}

/// <summary>The city as the game's flow needs it: resident resources, car resources, mission resources,
/// the mission manager with its start points, and the objects it finds by name.</summary>
public sealed class TestCity
{
    public static readonly Vector3[] RespawnPositions =
    [
        new(-1000, 40, -1400), new(500, 10, 500), new(1200, 30, -300), new(-200, 5, 900),
        new(800, 12, 1100), new(-900, 20, 300), new(300, 60, -1200), new(0, 8, 0),
    ];

    public static Vector3 SpawnStartOf(int spot) => RespawnPositions[spot - 1] + new Vector3(5, 1, 5);

    public readonly List<string> Built = new();

    public static void RegisterResources(Engine engine, params int[] cars)
    {
        foreach (var name in StartUp.ResidentNames)
        {
            string n = name;
            engine.Resources.Register(n, () =>
            {
                var go = new GameObject(n + "Template");
                if (n == "Admob") go.AddComponent<AdMob_Manager>();
                return go;
            });
        }
        foreach (int c in cars.Length == 0 ? [1] : cars)
        {
            engine.Resources.Register(StartUp.CarPath(c), () =>
            {
                var go = new GameObject("Car") { Layer = Layers.PlayerVehicle, Tag = Tags.Player };
                // Kinematic: the car component turns gravity back on at every physics reset, and there is no ground.
                var body = go.AddComponent<Rigidbody>();
                body.UseGravity = false;
                body.IsKinematic = true;
                go.AddComponent<BoxCollider>();
                go.AddComponent<CarPhysics>();
                go.AddComponent<PlayerMove>();
                go.AddComponent<InputTactil>();
                go.AddComponent<InputClavier>();
                go.AddComponent<MyPlayerManager>();
                return go;
            });
        }
        for (int spot = 1; spot <= 8; spot++)
        {
            engine.Resources.Register($"mission/M{spot}-prefab", () =>
            {
                var go = new GameObject("Track");
                new GameObject("Mission").Transform.SetParent(go.Transform);
                return go;
            });
        }
    }

    /// <summary>Registers the city scene "FreeFlight"; <paramref name="points"/> spots, in child order.</summary>
    public static void RegisterScene(Engine engine, Action<ManageMission>? tune = null, int[]? points = null)
    {
        engine.Scenes.Register("FreeFlight", () =>
        {
            var startUp = new GameObject("StartUp").AddComponent<StartUp>();
            startUp.initCAR = true;
            new GameObject("AllControl");
            // Held still: the flow's writes to the camera are read back as they were written.
            var camera = new GameObject("Main Camera").AddComponent<CameraMove>();
            camera.AngleDefault = 19f;
            camera.Enabled = false;
            new GameObject("MainStars").AddComponent<StarsMain>();
            new GameObject("MapButton").AddComponent<MapGui>().isActive = true;
            new GameObject("PauseBox").AddComponent<PauseGui>();
            new GameObject("TrafficCarsContainer");
            new GameObject("RightPad");
            new GameObject("SteerPad");
            new GameObject("CanvasMenu");
            new GameObject("KXRAdvertWinLost");
            var missions = new GameObject("Missions");
            foreach (int spot in points ?? [1, 2, 3, 4, 5, 6, 7, 8])
            {
                var point = new GameObject("Start" + spot);
                point.Transform.SetParent(missions.Transform);
                var sm = point.AddComponent<StartMission>();
                sm.ID = spot;
                var respawn = new GameObject("ReSpawn");
                respawn.Transform.SetParent(point.Transform);
                respawn.Transform.Position = RespawnPositions[spot - 1];
                respawn.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spot * 0.1f);
                sm.ReSpawn = respawn.Transform;
                var launch = new GameObject("SpawnStart");
                launch.Transform.SetParent(point.Transform);
                launch.Transform.Position = SpawnStartOf(spot);
                sm.SpawnStart = launch.Transform;
            }
            var manager = missions.AddComponent<ManageMission>();
            tune?.Invoke(manager);
        });
        engine.Scenes.Register("Menu", () => new GameObject("StartUp").AddComponent<StartUp>().FromInGame = false);
    }

    /// <summary>Resources, scene, load, then the first frame (the car is placed and free ride begins).</summary>
    public static ManageMission Enter(Engine engine, Action<ManageMission>? tune = null, int[]? points = null)
    {
        RegisterResources(engine);
        RegisterScene(engine, tune, points);
        engine.Scenes.Load("FreeFlight");
        engine.Tick(0.02f);
        return GameObject.Find("Missions")!.GetComponent<ManageMission>()!;
    }

    public static Transform Car => Config.MyPlayer!.Transform;
}
