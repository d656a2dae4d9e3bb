/*
 * Tests how a car finds its way along lanes, from the graph up to the driver. LaneGraph.Build
 * joins lanes with links, a LaneNavigator advances over lanes and links as positions are fed to
 * it, and a TrafficDriver turns that progress into steering, throttle and brake. Most roads come
 * from TrafficRig.Corner, a right-angle turn at junction 1. Tests with game objects create an
 * Engine first, and the driving tests step it by 0.02 s, the step CommandCar assumes.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;

namespace Veltrane.Platform.Tests.TrafficKit;

/// <summary>The lane graph's links, the navigator's progress and the driver's steering along a route.</summary>
public class LaneFollowingTests
{
    [Fact]
    public void Build_LinksConnectedLanes_ThroughTheJunction_TangentAtBothEnds()
    {
        var g = TrafficRig.Corner(out int north, out int east);
        // Single also checks that Build made just one way out of the lane; Next then leads to the
        // link, not straight to the east lane.
        var link = g[g[north].Next.Single()];
        Assert.True(link.IsLink);
        Assert.Equal(1, link.Junction);
        Assert.Equal(new[] { east }, link.Next);
        Assert.Equal(g[north].Points[^1], link.Points[0]);
        Assert.Equal(g[east].Points[0], link.Points[^1]);
        link.PointAt(0f, out var d0);
        link.PointAt(link.Length, out var d1);
        // A dot product above 0.95 keeps the link's direction within about 18 degrees of the lane
        // it touches, so a car meets no kink at either end.
        Assert.True(Vector3.Dot(d0, Vector3.UnitZ) > 0.95f && Vector3.Dot(d1, Vector3.UnitX) > 0.95f);
    }

    [Fact]
    public void Build_LaneLeadingNowhere_TurnsBackOntoTheLaneBeside()
    {
        // Two opposite lanes lie 4 m apart and Connect is not called, so the turn-back links come
        // from Build alone.
        var g = new LaneGraph();
        int up = g.AddLane([new Vector3(2f, 0f, 0f), new Vector3(2f, 0f, 50f)], 500f);
        int down = g.AddLane([new Vector3(-2f, 0f, 50f), new Vector3(-2f, 0f, 0f)], 500f);
        g.Build();
        Assert.Equal(new[] { down }, g[g[up].Next.Single()].Next);
        Assert.Equal(new[] { up }, g[g[down].Next.Single()].Next);
    }

    [Fact]
    public void FindPlaces_OnlyInTheRing_AndAwayFromLaneEnds()
    {
        var g = TrafficRig.Corner(out _, out _);
        var places = new List<(int lane, float distance)>();
        g.FindPlaces(new Vector3(0f, 0f, 50f), 20f, 60f, places);
        Assert.NotEmpty(places);
        foreach (var (lane, s) in places)
        {
            // Links are ruled out as places, the ring of 20 to 60 m is measured on the ground, and
            // the 4 m margin keeps a car from being put right at a lane's end.
            Assert.False(g[lane].IsLink);
            var p = g[lane].PointAt(s);
            float d = new Vector2(p.X, p.Z - 50f).Length();
            Assert.InRange(d, 20f, 60f);
            Assert.InRange(s, 4f, g[lane].Length - 4f);
        }
    }

    [Fact]
    public void Navigator_PastTheLaneEnd_MovesOntoTheLinkThenTheNextLane()
    {
        using var engine = new Engine();
        var g = TrafficRig.Corner(out int north, out int east);
        var nav = new GameObject("Nav").AddComponent<LaneNavigator>();
        nav.PlaceOn(g, north, 80f, 1);
        Assert.Equal(500f, nav.CurrentMaxSpeed);
        // The north lane ends at z = 92, so z = 93 is 1 m onto the link. The next point, x = 12,
        // is 4 m past the east lane's start at x = 8, hence the distance of 4.
        nav.Follow(new Vector3(0f, 0f, 93f));
        Assert.True(nav.CurrentLane!.IsLink);
        nav.Follow(new Vector3(12f, 0f, 100f));
        Assert.Equal(east, nav.LaneId);
        Assert.Equal(4f, nav.Distance, 0);
        // Never back: a position behind leaves the distance where it was.
        nav.Follow(new Vector3(9f, 0f, 100f));
        Assert.Equal(4f, nav.Distance, 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(13f)]
    public void Driver_AroundACorner_StaysOnItsRoute(float startSpeed)
    {
        using var engine = new Engine();
        var g = TrafficRig.Corner(out int north, out int east);
        var car = TrafficRig.Car(g, north, 5f, speed: startSpeed);
        float worst = 0f;
        // 1000 steps of 0.02 s make 20 s. At CommandCar's top speed of 13 m/s that is at most 260
        // m, enough to take the corner but too little to run off the 292 m east lane.
        for (int i = 0; i < 1000; i++)
        {
            engine.Run(1, 0.02f);
            // The worst offset of the whole run is kept, because a car that cuts the corner and
            // recovers would look fine at the end.
            worst = MathF.Max(worst, TrafficRig.OffRoute(g, car.Transform.Position));
        }
        var nav = car.GetComponent<LaneNavigator>()!;
        Assert.Equal(east, nav.LaneId);
        Assert.True(nav.Distance > 50f, $"only {nav.Distance:F0} m along");
        Assert.True(worst < 1.2f, $"{worst:F2} m off the route");
    }

    [Fact]
    public void Driver_Crashed_BrakesFullyAndSteersStraight()
    {
        using var engine = new Engine();
        var g = TrafficRig.Corner(out int north, out _);
        var car = TrafficRig.Car(g, north, 80f, speed: 10f);
        var driver = car.GetComponent<TrafficDriver>()!;
        driver.Crashed = true;
        engine.Run(1, 0.02f);
        Assert.Equal((0f, 1f, 0f), (driver.Steering, driver.BrakeInput, driver.ThrottleInput));
        // Switching the object off and on clears Crashed, so a car that is reused does not start
        // out as a wreck.
        car.GameObject.SetActive(false);
        car.GameObject.SetActive(true);
        Assert.False(driver.Crashed);
    }
}
