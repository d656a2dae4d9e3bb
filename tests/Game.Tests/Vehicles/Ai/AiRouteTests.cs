/*
 * Checks how the car moves along its waypoints and how the route affects steering and speed. The
 * controller gets one frame to start and is then switched off. From there tests place the car or
 * the player directly and call Navigation, which reads the positions and updates the waypoint
 * index, lap count and limits.
 */
using System.Numerics;
using Veltrane.Game.Player;
using Veltrane.Game.Vehicles.Ai;

namespace Veltrane.Game.Tests.Vehicles.Ai;

/// <summary>Route following: passing waypoints, laps, the side offset.</summary>
[Collection("Config")]
public sealed class AiRouteTests : AiCarTest
{
    [Fact]
    public void Navigation_FiveWaypointsTwoLaps_FinishesOnSecondPassOfLast()
    {
        var points = Enumerable.Range(0, 5).Select(i => new Vector3(0f, 0f, 100f * (i + 1))).ToArray();
        var ai = MakeCar(a =>
        {
            a.waypointsContainer = Route(points);
            a.nbLap = 2;
        });
        Frames(1);
        ai.Enabled = false;
        var passes = new List<int>();
        // Putting the car on its current waypoint makes one call pass exactly that one. Five
        // waypoints over two laps need ten passes, and the check before each pass shows that the
        // car does not finish early.
        for (int n = 0; n < 10; n++)
        {
            Assert.False(ai.IsFinnished);
            int before = ai.currentWaypoint;
            ai.Transform.Position = points[before];
            ai.Navigation(0.02f);
            passes.Add(before);
        }
        Assert.Equal([0, 1, 2, 3, 4, 0, 1, 2, 3, 4], passes);
        Assert.True(ai.IsFinnished);
        Assert.Equal(2, ai.lap);
        ai.Navigation(0.02f);
        Assert.Equal(1f, ai.BrakeWanted);
    }

    /// <summary>
    /// The waypoint is about 17° to the left and 104 m away: enough for a partial left steer, too
    /// far to count as passed.
    /// </summary>
    [Fact]
    public void Navigation_WaypointAhead_SteersTowardIt()
    {
        var ai = MakeCar(a => a.waypointsContainer = Route(new Vector3(-30f, 0f, 100f)));
        Frames(1);
        ai.Enabled = false;
        ai.Navigation(0.02f);
        Assert.InRange(ai.SteerWanted, -0.4f, -0.2f);
        Assert.Equal(0, ai.currentWaypoint);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    public void SideOffset_Width_MultipleOfTenthInHalfOpenRange(int width)
    {
        for (int i = 0; i < 200; i++)
        {
            float o = AICarController.SideOffset(width);
            // Width 5 allows -2.5 to 2.4, as the upper end is left out. Width 0 would give an
            // upper bound of -0.1, so Max raises it to 0 and leaves 0 as the sole result. The 1e-4
            // absorbs float rounding.
            Assert.InRange(o, -width / 2f, MathF.Max(0f, width / 2f - 0.1f + 1e-4f));
            Assert.Equal(MathF.Round(o * 10f), o * 10f, 3);
        }
    }

    [Fact]
    public void WaitIfPlayerTooFar_PlayerBeyondNinetyMetres_HalvesLimit()
    {
        // Created before the car so that the player exists when the controller starts.
        var player = new Veltrane.Platform.Core.GameObject("Player").AddComponent<MyPlayerManager>();
        var ai = MakeCar(a =>
        {
            a.waypointsContainer = Route(new Vector3(0f, 0f, 500f));
            a.WaitIfPlayerTooFar = true;
        });
        Frames(1);
        ai.Enabled = false;
        // Distance is |dx| + |dz|: 50 + 45 = 95 is over 90, though the straight line is just 67 m.
        // With 40 + 45 = 85 the full limit comes back.
        player.Transform.Position = new Vector3(50f, 0f, 45f);
        ai.Navigation(0.02f);
        Assert.Equal(50f, ai.currentMaxSpeed);
        player.Transform.Position = new Vector3(40f, 0f, 45f);
        ai.Navigation(0.02f);
        Assert.Equal(100f, ai.currentMaxSpeed);
    }
}
