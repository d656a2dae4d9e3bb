/*
 * Prints a log of city traffic for reading by eye and asserts nothing, so it fails only when
 * something throws. It starts the city with an empty preference store, puts the player near
 * Harbour Avenue, lists the spawn places in reach, then samples the active drivers once per
 * simulated second for 20 s.
 */
using System.Numerics;
using Veltrane.Game;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Storage;
using Xunit.Abstractions;

namespace Veltrane.Content.Tests.World;

[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class ScratchTraffic(ITestOutputHelper o)
{
    [Fact]
    public void Scratch()
    {
        Config.ResetToDefaults();
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-traffic-" + Guid.NewGuid().ToString("N"));
        using var engine = new Engine();
        engine.AddModule(new PreferenceStore(dir));
        PlatformModules.AddAll(engine);
        ContentCatalog.Register(engine);
        engine.Scenes.Load("FreeFlight");
        engine.Run(10, 1f / 45f);
        var spawner = GameObject.Find("TrafficCarsContainer")!.GetComponent<TrafficSpawner>()!;
        var player = GameObject.Find("Player")!.Transform;
        var avenue = Veltrane.Content.World.CityScene.Plan.Roads.Find("Harbour Avenue")!;
        // The 12 m shift is along the world Z axis, whichever way the avenue runs at that point.
        player.GetComponent<Rigidbody>()!.Position = avenue.Points[avenue.Points.Count / 2 + 10] + new Vector3(0f, 0.5f, 12f);
        spawner.CloserRange = 60f;
        o.WriteLine($"player {player.Position} lanes {spawner.Lanes!.RoadLaneCount}/{spawner.Lanes.Lanes.Count}");
        var places = new List<(int, float)>();
        // Fills the list passed in, searching between the spawner's minimum and maximum spawn
        // distance from the player; only the count is printed.
        spawner.Lanes.FindPlaces(player.Position, spawner.SpawnDistanceMin, spawner.SpawnDistanceMax, places);
        o.WriteLine($"places {places.Count}");
        for (int k = 0; k < 20; k++)
        {
            engine.RunSeconds(1f);
            foreach (var d in spawner.ActiveDrivers)
            {
                var tc = d.GetComponent<TrafficCar>()!;
                // Only cars with superSimplePhysics off are logged, so the imp column reads False
                // in every line, and a second without such cars prints nothing.
                if (!tc.superSimplePhysics) o.WriteLine($"t{k} {d.Name} up {d.Transform.Up.Y:F2} drag {tc.GetComponent<Rigidbody>()!.Drag:F2} {d.Transform.Position} lane {d.Navigator!.LaneId} s {d.Navigator.Distance:F1} v {d.Speed:F1} tgt {d.TargetSpeed:F1} st {d.Steering:F2} br {d.BrakeInput:F1} imp {tc.superSimplePhysics} gd {tc.groundDistance:F2}");
            }
        }
        // The engine counts exceptions raised while it runs; here the count is reported and
        // doesn't fail the test.
        o.WriteLine($"exceptions {engine.ExceptionCount}");
    }
}
