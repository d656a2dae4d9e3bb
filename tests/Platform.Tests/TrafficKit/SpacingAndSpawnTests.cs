/*
 * Tests what cars do because of each other and what the TrafficSpawner does with them. Some tests
 * place cars by hand with TrafficRig.Car, hand them over with Adopt and call Refresh; others let
 * the spawner make its own from a template. CarCount has to match the cars adopted by hand, or
 * Refresh would add or drop some. Movement is then checked by stepping the engine, while placing
 * and switching are mostly checked straight after a Refresh.
 */
using System.Numerics;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;

namespace Veltrane.Platform.Tests.TrafficKit;

/// <summary>Distance kept to the car ahead, turns at a shared junction, and the spawner's placing and switching.</summary>
public class SpacingAndSpawnTests
{
    /// <summary>
    /// Builds a spawner and the player it places cars around. The player is not returned: tests
    /// that move it look it up by the name "Player". Without models given, one TrafficRig template
    /// is used.
    /// </summary>
    private static TrafficSpawner Spawner(LaneGraph lanes, Vector3 player, params GameObject[] models)
    {
        var p = new GameObject("Player") { Tag = "Player" };
        p.Transform.Position = player;
        var go = new GameObject("TrafficCarsContainer");
        var s = go.AddComponent<TrafficSpawner>();
        s.Lanes = lanes;
        s.CarModels.AddRange(models.Length > 0 ? models : [TrafficRig.MakeTemplate("Model")]);
        return s;
    }

    [Fact]
    public void Follower_BehindAStoppedCar_StopsAGapShortOfIt()
    {
        using var engine = new Engine();
        var g = TrafficRig.Corner(out int north, out _);
        var traffic = Spawner(g, new Vector3(30f, 0f, 50f));
        // The count equals the two cars adopted below, so the spawner has no reason to add a third
        // that could get in the way.
        traffic.CarCount = 2;
        var leader = TrafficRig.Car(g, north, 60f, traffic, 0);
        // A crashed driver brakes fully, which makes the leader a fixed obstacle 55 m ahead of the
        // follower.
        leader.GetComponent<TrafficDriver>()!.Crashed = true;
        var follower = TrafficRig.Car(g, north, 5f, traffic, 1, speed: 13f);
        traffic.Adopt(leader.GetComponent<TrafficDriver>()!);
        traffic.Adopt(follower.GetComponent<TrafficDriver>()!);
        traffic.Refresh();
        float closest = float.MaxValue;
        // 750 steps of 0.02 s give the follower 15 s to come up and stop. The closest approach is
        // tracked all along, so touching the leader and rolling back would not pass.
        for (int i = 0; i < 750; i++)
        {
            engine.Run(1, 0.02f);
            closest = MathF.Min(closest, Vector3.Distance(leader.Transform.Position, follower.Transform.Position));
        }
        var d = follower.GetComponent<TrafficDriver>()!;
        Assert.Equal(0, engine.ExceptionCount);
        Assert.True(follower.Speed < 0.1f, $"still at {follower.Speed:F1} m/s");
        // Distances run between the same point on both cars, so one CarLength apart means contact.
        // The follower must leave more than 1 m free and stop no more than 3 m beyond its StopGap.
        Assert.True(closest > d.CarLength + 1f && closest < d.CarLength + d.StopGap + 3f, $"closest {closest:F2} m");
    }

    [Fact]
    public void Junction_HeldByOneCar_TheOtherWaitsAtItsLaneEnd_ThenBothCross()
    {
        using var engine = new Engine();
        var g = new LaneGraph();
        // Lanes a and b both end at junction 3 and lead to the same exit. The cars start 10 m
        // before their ends (40 - 30 and 32 - 22) at equal speed, so they reach the junction
        // together and must compete for it.
        int a = g.AddLane([new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 40f)], 500f, 3);
        int b = g.AddLane([new Vector3(-40f, 0f, 48f), new Vector3(-8f, 0f, 48f)], 500f, 3);
        int exit = g.AddLane([new Vector3(8f, 0f, 48f), new Vector3(200f, 0f, 48f)], 500f);
        g.Connect(a, exit);
        g.Connect(b, exit);
        g.Build();
        var traffic = Spawner(g, new Vector3(30f, 0f, 0f));
        traffic.CarCount = 2;
        var first = TrafficRig.Car(g, a, 30f, traffic, 0, speed: 5f);
        var second = TrafficRig.Car(g, b, 22f, traffic, 1, speed: 5f);
        traffic.Adopt(first.GetComponent<TrafficDriver>()!);
        traffic.Adopt(second.GetComponent<TrafficDriver>()!);
        traffic.Refresh();
        var d1 = first.GetComponent<TrafficDriver>()!;
        var d2 = second.GetComponent<TrafficDriver>()!;
        bool waited = false;
        for (int i = 0; i < 1500; i++)
        {
            engine.Run(1, 0.02f);
            // Either car may win the claim, so both cases count as waiting: one holds junction 3
            // while the other, without it, has slowed below 0.5 m/s.
            if (d1.ClaimedJunction == 3 && d2.ClaimedJunction != 3 && second.Speed < 0.5f) waited = true;
            if (d2.ClaimedJunction == 3 && d1.ClaimedJunction != 3 && first.Speed < 0.5f) waited = true;
            // Checked on every step, since a double claim lasting one step would be gone by the
            // end of the run.
            Assert.False(d1.ClaimedJunction == 3 && d2.ClaimedJunction == 3, "both cars hold the junction");
        }
        Assert.True(waited);
        Assert.Equal(exit, first.GetComponent<LaneNavigator>()!.LaneId);
        Assert.Equal(exit, second.GetComponent<LaneNavigator>()!.LaneId);
    }

    /// <summary>
    /// A straight 4 km road with a lane each way. On the first lane, distance s lies at z = s -
    /// 2000, so 2000 + d is d metres past the origin. It is long enough that the ring around the
    /// player stays clear of its ends.
    /// </summary>
    private static LaneGraph LongRoad()
    {
        var g = new LaneGraph();
        int up = g.AddLane([new Vector3(2f, 0f, -2000f), new Vector3(2f, 0f, 2000f)], 500f);
        int down = g.AddLane([new Vector3(-2f, 0f, 2000f), new Vector3(-2f, 0f, -2000f)], 500f);
        g.Build();
        return g;
    }

    [Fact]
    public void Spawner_PutsItsCarsInTheRing_FarthestGoFirstWhenTheCountDrops()
    {
        using var engine = new Engine();
        var traffic = Spawner(LongRoad(), Vector3.Zero);
        traffic.CarCount = 5;
        traffic.SpawnGap = 15f;
        engine.Run(2, 0.02f);
        Assert.Equal(5, traffic.ActiveDrivers.Count);
        foreach (var car in traffic.ActiveDrivers)
        {
            var p = car.Transform.Position;
            Assert.InRange(new Vector2(p.X, p.Z).Length(), traffic.SpawnDistanceMin, traffic.SpawnDistanceMax);
            Assert.Same(traffic.Transform, car.Transform.Parent);
        }
        for (int i = 0; i < traffic.ActiveDrivers.Count; i++)
            for (int j = i + 1; j < traffic.ActiveDrivers.Count; j++)
                Assert.True(Vector3.Distance(traffic.ActiveDrivers[i].Transform.Position, traffic.ActiveDrivers[j].Transform.Position) >= traffic.SpawnGap);

        // The list is taken as ordered nearest first: going from five cars to two must leave its
        // first two entries, in the same order.
        var nearest = traffic.ActiveDrivers.Take(2).ToList();
        traffic.CarCount = 2;
        traffic.Refresh();
        Assert.Equal(nearest, traffic.ActiveDrivers);
    }

    [Fact]
    public void Spawner_PlayerMovesAway_FarCarsAreReusedNearHim()
    {
        using var engine = new Engine();
        var traffic = Spawner(LongRoad(), Vector3.Zero);
        traffic.CarCount = 3;
        traffic.Refresh();
        var cars = traffic.ActiveDrivers.ToList();
        GameObject.Find("Player")!.Transform.Position = new Vector3(0f, 0f, 1000f);
        traffic.Refresh();
        Assert.Equal(3, traffic.ActiveDrivers.Count);
        // The same driver objects must come back, which shows that cars are moved and not
        // replaced. They are compared as sets because their order may change with the new
        // distances.
        Assert.Equal(cars.ToHashSet(), traffic.ActiveDrivers.ToHashSet());
        foreach (var car in traffic.ActiveDrivers)
            Assert.InRange(MathF.Abs(car.Transform.Position.Z - 1000f), traffic.SpawnDistanceMin - 1f, traffic.SpawnDistanceMax + 1f);
    }

    [Fact]
    public void Spawner_RangeAndSound_SwitchBySquaredDistance_AWreckStaysSilent()
    {
        using var engine = new Engine();
        var g = LongRoad();
        var traffic = Spawner(g, new Vector3(2f, 0f, 0f));
        // With a count of 0 the first Refresh spawns nothing, so only the four cars placed by hand
        // take part.
        traffic.CarCount = 0;
        traffic.CloserRange = 20f;
        traffic.Refresh();
        // Cars put by hand at 19.9, 20.1 and 49.9 m, and one at 50.1 m that is wrecked.
        var cars = new[] { 19.9f, 20.1f, 49.9f, 50.1f }
            .Select((d, i) => TrafficRig.Car(g, 0, 2000f + d, traffic, i)).ToArray();
        foreach (var c in cars) traffic.Adopt(c.GetComponent<TrafficDriver>()!);
        traffic.CarCount = 4;
        // Raised far beyond the cars' 50 m, so that none is taken away and put elsewhere during
        // the Refresh.
        traffic.DespawnDistance = 1000f;
        var wreck = cars[3].GetComponent<TrafficDriver>()!;
        wreck.Crashed = true;
        traffic.Refresh();
        // The limit of 20 m is 400 squared: 19.9 gives 396.01 and is close, 20.1 gives 404.01 and
        // is far. The counters also show that a car gets one call and not both.
        Assert.Equal(new[] { 1, 0, 0, 0 }, cars.Select(c => c.CloserCalls));
        Assert.Equal(new[] { 0, 1, 1, 1 }, cars.Select(c => c.FarCalls));
        // The sound limit of 50 m is 2500 squared: 49.9 gives 2490.01 and is heard. The last car
        // is both too far and wrecked, so the second half of the test tells the two reasons apart.
        Assert.Equal(new[] { true, true, true, false }, cars.Select(c => c.GetComponent<AudioSource>()!.Enabled));

        // The wreck comes within 50 m: its engine stays off.
        GameObject.Find("Player")!.Transform.Position = new Vector3(2f, 0f, 10f);
        // The wreck is now 40.1 m away, within hearing, so only its crash can keep it silent; the
        // car at 39.9 m still sounds.
        traffic.Refresh();
        Assert.False(cars[3].GetComponent<AudioSource>()!.Enabled);
        Assert.True(cars[2].GetComponent<AudioSource>()!.Enabled);
    }
}
