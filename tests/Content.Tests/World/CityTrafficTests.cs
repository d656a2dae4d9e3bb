/*
 * Runs the real city scene headlessly and checks its traffic in two ways. One test moves the
 * player downtown, lets the spawner fill up around it, then checks each active driver against its
 * own lane and the player's distance. The other drives the player into a traffic car and expects
 * that car to switch from simplified motion to a full physics wreck. Both get their engine and
 * spawner from StartCity, dispose the engine themselves and reset the static Config last.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Traffic;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;
using Veltrane.Platform.Physics;

namespace Veltrane.Content.Tests.World;

/// <summary>Traffic on the real city: it gathers round the player, drives its lanes, and a hard hit wrecks a car.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class CityTrafficTests
{
    /// <summary>
    /// Runs ten frames, about 0.22 s, before looking up the spawner, so the scene has begun to tick
    /// when the caller gets it. The caller owns the returned engine and must dispose it.
    /// </summary>
    private static Engine StartCity(out TrafficSpawner spawner)
    {
        var engine = TestGame.Create("traffic");
        engine.Scenes.Load("FreeFlight");
        engine.Run(10, 1f / 45f);
        spawner = GameObject.Find("TrafficCarsContainer")!.GetComponent<TrafficSpawner>()!;
        return engine;
    }

    [Fact]
    public void City_TrafficGathersRoundThePlayer_AndDrivesItsLanes()
    {
        using var engine = StartCity(out var spawner);
        var player = GameObject.Find("Player")!.Transform;
        // Downtown, where many lanes are in reach.
        var avenue = Veltrane.Content.World.CityScene.Plan.Roads.Find("Harbour Avenue")!;
        // Moves the body itself, half a metre above the avenue's middle point. The 2 s that follow
        // give the spawner time to reach its full car count round the new place.
        player.GetComponent<Rigidbody>()!.Position = avenue.Points[avenue.Points.Count / 2] + new Vector3(0f, 0.5f, 0f);
        engine.RunSeconds(2f);
        Assert.Equal(spawner.CarCount, spawner.ActiveDrivers.Count);
        // Keyed by driver, so a car that becomes active after this moment has no start position
        // and can't count as moved below.
        var before = spawner.ActiveDrivers.ToDictionary(d => d, d => d.Transform.Position);
        engine.RunSeconds(6f);

        int moved = 0;
        foreach (var car in spawner.ActiveDrivers)
        {
            var p = car.Transform.Position;
            float ground = new Vector2(p.X - player.Position.X, p.Z - player.Position.Z).Length();
            Assert.True(ground < spawner.DespawnDistance + 20f, $"{car.Name} {ground:F0} m from the player");
            var lane = car.Navigator!.CurrentLane!;
            // PointAt gives the lane's point at the driver's own travelled distance, and through
            // dir the lane's direction there, which the next check compares with the car's
            // heading.
            Assert.True(Vector3.Distance(lane.PointAt(car.Navigator.Distance, out var dir), p) < 3f, $"{car.Name} off its lane at {p}");
            Assert.True(Vector3.Dot(car.Transform.Forward, dir) > 0.5f, $"{car.Name} faces {car.Transform.Forward}, its lane runs {dir}");
            Assert.True(car.Transform.Up.Y > 0.9f, $"{car.Name} tipped over");
            if (before.TryGetValue(car, out var was) && Vector3.Distance(was, p) > 20f) moved++;
        }
        // Integer division rounds down: with 7 active drivers, 3 that moved over 20 m are enough.
        // This leaves room for cars held up or newly placed.
        Assert.True(moved >= spawner.ActiveDrivers.Count / 2, $"only {moved} cars drove on");
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }

    [Fact]
    public void City_PlayerHitsATrafficCarHard_KnocksItLooseAndWrecksIt()
    {
        using var engine = StartCity(out var spawner);
        engine.RunSeconds(0.5f);
        var driver = spawner.ActiveDrivers[0];
        var traffic = driver.GetComponent<TrafficCar>()!;
        var player = GameObject.Find("Player")!;
        var body = player.GetComponent<Rigidbody>()!;
        // Put the player 10 m behind the car on its lane, 25 m/s faster than it.
        var t = driver.Transform;
        // At 25 m/s of extra speed the 10 m gap closes in about 0.4 s, well inside the 1 s run,
        // even though the target keeps driving.
        body.Position = t.Position - t.Forward * 10f + new Vector3(0f, 0.3f, 0f);
        body.Rotation = t.Rotation;
        body.Velocity = t.Forward * (driver.Speed + 25f);
        engine.RunSeconds(1f);

        Assert.True(traffic.crashed);
        Assert.True(driver.Crashed);
        Assert.False(traffic.superSimplePhysics);
        Assert.False(traffic.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(traffic.crashedSmokes!.GameObject.ActiveSelf);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }
}
