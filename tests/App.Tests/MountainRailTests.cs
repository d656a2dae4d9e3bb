/*
 * Throws a car sideways at the four steepest guard rails of the mountain track and checks where it
 * ends up. The rails, road and ground heights come from the city plan, and one CityRide is placed
 * anew for each rail. Misses are gathered and asserted together, so one run reports all the rails
 * that fail.
 */
using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.World;

namespace Veltrane.App.Tests;

/// <summary>The mountain track's guard rails hold a sliding car on the road, where the grade is steepest too.</summary>
public class MountainRailTests
{
    [Fact]
    public void CarSlidSidewaysIntoASteepRailAt60Kmh_StaysOnTheRoadSide()
    {
        var plan = CityScene.Plan;
        var track = plan.Tracks.Single(t => t.District == DistrictKind.Mountain);
        var road = plan.Roads.Roads[track.RoadId];
        // Signed slope along the rail, from the ground height at its two ends: a 4 m rail whose
        // front is 0.6 m higher gives 0.15.
        float Grade(SceneryItem s)
        {
            float a = s.Yaw * MathF.PI / 180f;
            var half = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (s.Size.Z / 2);
            var (front, back) = (s.Position + half, s.Position - half);
            return (plan.Terrain.HeightAt(front.X, front.Z) - plan.Terrain.HeightAt(back.X, back.Z)) / s.Size.Z;
        }
        var rails = plan.Scenery.Where(s => s.Kind == SceneryKind.GuardRail).OrderByDescending(s => MathF.Abs(Grade(s))).Take(4).ToList();
        // Even the gentlest of the four must be steeper than 10%, or the test would not cover
        // steep ground.
        Assert.True(MathF.Abs(Grade(rails[^1])) > 0.1f);
        using var ride = new CityRide();
        var failures = new List<string>();
        foreach (var rail in rails)
        {
            var railAt = new Vector2(rail.Position.X, rail.Position.Z);
            var nearest = road.Points.MinBy(p => Vector2.Distance(new Vector2(p.X, p.Z), railAt));
            var towardRoad = Vector2.Normalize(new Vector2(nearest.X, nearest.Z) - railAt);
            float a = rail.Yaw * MathF.PI / 180f;
            // Points to the rail's front, so a negative grade moves the hit point backward, which
            // is still uphill.
            var along = new Vector2(MathF.Sin(a), MathF.Cos(a));
            // Into the uphill half, where a rail set level stood lowest.
            var hit = railAt + along * (MathF.Sign(Grade(rail)) * 1.3f);
            var start = hit + towardRoad * 4.5f;
            ride.Place(new Vector3(start.X, nearest.Y, start.Y), rail.Yaw);
            // The car faces along the rail, so this 16.7 m/s toward it is a pure sideways slide.
            ride.Body.Velocity = new Vector3(-towardRoad.X, 0, -towardRoad.Y) * (60f / 3.6f);
            ride.Seconds(3f);
            var p = ride.Body.Position;
            // Signed metres on the road's side of the rail's line.
            float side = Vector2.Dot(new Vector2(p.X, p.Z) - railAt, towardRoad);
            if (side < 0.5f || ride.HeightAboveGround > 1.5f)
                failures.Add($"rail at {rail.Position} (grade {Grade(rail):F2}): car at {p}, {side:F1} m on the road side, {ride.HeightAboveGround:F1} m up");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(0, ride.Engine.ExceptionCount);
    }
}
