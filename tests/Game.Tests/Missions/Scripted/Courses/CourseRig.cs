using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Game.Player;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Tests.Missions.Scripted.Courses;

/// <summary>
/// A course as its mission resource lays it out, on flat nothing: the overlay on "Main Camera", the flow on
/// "Missions", the player's car "Player" (a 2 m box on layer 8 with a body and <see cref="CarPhysics"/>), and
/// "Mission" with checkpoints 20 m apart along +z, each a 6 m trigger box; the finish "EndMission" (with its
/// marker off, unless asked for none) stands beyond the last one. The car is moved by teleporting its body.
/// </summary>
public sealed class CourseRig
{
    public readonly GameObject Player;
    public readonly Rigidbody Body;
    public readonly CarPhysics Car;
    public readonly Write Overlay;
    public readonly GameObject Mission;
    public readonly List<CheckWarn> Checks = new();
    public readonly GameObject FinishObject;
    public readonly Clignote Finish = null!;
    public readonly AudioSource Sound;
    public static readonly Vector3 FinishAt = new(0f, 0f, 500f);

    public CourseRig(OneMission entry, int checkpoints, bool marker = true)
    {
        Config.currentMISSION = entry;
        Overlay = new GameObject("Main Camera").AddComponent<Write>();
        new GameObject("Missions").AddComponent<ManageMission>().DontSpawnCarPos = true;

        Player = new GameObject("Player") { Layer = Layers.PlayerVehicle, Tag = "Player" };
        Player.Transform.Position = new Vector3(0f, 0f, -30f);
        Body = Player.AddComponent<Rigidbody>();
        Body.UseGravity = false;
        Player.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        Car = Player.AddComponent<CarPhysics>();
        Player.AddComponent<MyPlayerManager>();

        FinishObject = Trigger("EndMission", FinishAt, null);
        FinishObject.AddComponent<MeshRenderer>();
        // A finish without a marker accepts the car at once.
        if (marker)
        {
            Finish = FinishObject.AddComponent<Clignote>();
            Finish.isWarning = false;
        }
        FinishObject.AddComponent<EndMission>();

        Mission = new GameObject("Mission");
        Mission.SetActive(false);
        Sound = Mission.AddComponent<AudioSource>();
        Sound.Clip = AudioClip.Create("ok", new float[441], 1, 44100);
        for (int i = 0; i < checkpoints; i++)
        {
            var go = Trigger("Check" + (i + 1), CheckAt(i), Mission.Transform);
            go.AddComponent<MeshRenderer>();
            var ring = new GameObject("torusgrand");
            ring.Transform.SetParent(go.Transform, false);
            ring.AddComponent<MeshRenderer>();
            var check = go.AddComponent<CheckWarn>();
            if (i > 0)
            {
                check.previousCheck = Checks[i - 1];
                Checks[i - 1].nextCheck = check;
            }
            Checks.Add(check);
        }
    }

    public static Vector3 CheckAt(int i) => new(0f, 0f, 20f * i);

    /// <summary>A trigger box of 6 m, on layer 0.</summary>
    public static GameObject Trigger(string name, Vector3 at, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 6f, 6f);
        box.IsTrigger = true;
        return go;
    }

    /// <summary>Adds the controller, activates "Mission" and runs its first frame at <c>Step</c> 1.</summary>
    public T Start<T>(Engine engine, Action<T>? configure = null) where T : Behaviour, new()
    {
        var c = Mission.AddComponent<T>();
        configure?.Invoke(c);
        Mission.SetActive(true);
        Config.Step = 1;
        engine.Tick(0.02f);
        return c;
    }

    /// <summary>Teleports the car to <paramref name="at"/> and runs a frame there.</summary>
    public void DriveTo(Engine engine, Vector3 at)
    {
        Body.Position = at;
        PhysicsApi.SyncTransforms();
        engine.Tick(0.02f);
    }

    /// <summary>Out of every trigger, then into checkpoint <paramref name="i"/> (0-based).</summary>
    public void Pass(Engine engine, int i)
    {
        DriveTo(engine, new Vector3(40f, 0f, 20f * i));
        DriveTo(engine, CheckAt(i));
    }

    /// <summary>An inert AI car (its driver switched off) with a 2 m body box on the AI layer.</summary>
    public static AICarController AiCar(string name, Vector3 at)
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.Transform.Position = at;
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var ai = root.AddComponent<AICarController>();
        ai.Enabled = false;
        var box = new GameObject("Body") { Layer = CheckWarn.AiCarLayer };
        box.Transform.SetParent(root.Transform, false);
        box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        root.SetActive(true);
        return ai;
    }

    public static void Move(Engine engine, AICarController ai, Vector3 at)
    {
        ai.GetComponent<Rigidbody>()!.Position = at;
        PhysicsApi.SyncTransforms();
        engine.Tick(0.02f);
    }
}
