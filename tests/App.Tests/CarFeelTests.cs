using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;

namespace Veltrane.App.Tests;

/// <summary>The city car as a player drives it from the keyboard: on its roof, against a wall.</summary>
public class CarFeelTests
{
    /// <summary>The speed track's long straight, heading east.</summary>
    private static readonly Vector3 Straight = new(-900f, 0f, -1010f);

    private static void Key(CityRide ride, Key key, bool down)
    {
        if (down) ride.Input.PressKey(key);
        else ride.Input.ReleaseKey(key);
    }

    [Fact]
    public void CarTurnedOntoItsRoofWhileDriving_IsOnItsWheelsWithinTheFlipTime()
    {
        using var ride = new CityRide();
        ride.Place(Straight, 90f, 40f);
        Key(ride, Veltrane.Platform.Input.Key.Up, true);
        ride.Seconds(1f);
        ride.Body.Rotation = Angles.Euler(0f, 90f, 180f);
        ride.Body.Position += new Vector3(0f, 1.5f, 0f);
        float onRoofFor = 0f, upAgainAfter = -1f, t = 0f;
        ride.Seconds(4f, () =>
        {
            t += 1f / 45f;
            if (ride.CarTransform.Up.Y <= 0f) onRoofFor += 1f / 45f;
            else if (onRoofFor > 0f && upAgainAfter < 0f) upAgainAfter = t;
        });

        var helper = ride.Car.GetComponent<Veltrane.Game.Player.FlipHelper>()!;
        Assert.True(upAgainAfter > 0f, "still on its roof");
        Assert.InRange(onRoofFor, 0.5f, helper.MaxFlippedTime + 0.1f);
        Assert.True(ride.CarTransform.Up.Y > 0.95f);
        Assert.True(ride.Kit.Wheels.All(w => w.Collider.IsGrounded), "not on its wheels");
    }

    [Fact]
    public void PinnedAgainstAWallForFiveSeconds_EarnsNoPointsAndNoCoins()
    {
        using var ride = new CityRide(coins: 100);
        // 15 m in front of a warehouse at the docks, facing it: a few seconds later the car stands against it.
        var (at, yaw) = InFrontOfAWarehouse(15f);
        ride.Place(at, yaw);
        Key(ride, Veltrane.Platform.Input.Key.Up, true);
        ride.Seconds(6f);
        Assert.True(MathF.Abs(ride.ForwardKmh) < 3f, $"not pinned: {ride.ForwardKmh:0} km/h");
        int total = ride.Car.driftPointTotal, coins = Config.COINS;
        float points = 0f;
        Key(ride, Veltrane.Platform.Input.Key.Right, true);
        ride.Seconds(5f, () => points = MathF.Max(points, ride.Car.driftPoint));

        Assert.Equal(0f, points);
        Assert.Equal(total, ride.Car.driftPointTotal);
        Assert.Equal(coins, Config.COINS);
        Assert.DoesNotContain("+0", ride.Car.driftManager!.totalCoins!.Value, StringComparison.Ordinal);
    }

    /// <summary>A place on open ground <paramref name="metres"/> in front of a docks' warehouse, and the heading that faces it.</summary>
    private static (Vector3 at, float yaw) InFrontOfAWarehouse(float metres)
    {
        var plan = CityScene.Plan;
        foreach (var w in plan.Scenery.Where(s => s.Kind == SceneryKind.Warehouse))
            foreach (float side in new[] { 0f, 90f, 180f, 270f })
            {
                var out1 = Vector3.Transform(Vector3.UnitZ, Angles.Euler(0f, w.Yaw + side, 0f));
                float half = side % 180f == 0f ? w.Size.Z / 2f : w.Size.X / 2f;
                var at = w.Position + out1 * (half + metres);
                // The whole run-up clear of anything solid.
                bool clear = plan.Scenery.All(o => !o.Solid || Enumerable.Range(0, 8).All(k =>
                    !o.Box.ContainsXZ(at.X - out1.X * k * metres / 8f, at.Z - out1.Z * k * metres / 8f) || o == w));
                if (clear && CityRide.GroundHeight(at) > plan.WaterSurface + 1f) return (at, w.Yaw + side + 180f);
            }
        throw new InvalidOperationException("No warehouse with open ground in front of it.");
    }

    [Fact]
    public void DrivenAcrossTheHomesTracksKerb_MountsItAndDrivesOn()
    {
        const int spot = 6;
        // The kerb and the pavement behind it, 3.3 m in all.
        const float height = CityBuilder.PavementKerbHeight, beyondEdge = 3.3f;
        using var ride = new CityRide(nearSpot: spot);
        var (at, rotation) = CityScene.ReSpawnOf(spot);
        var track = CityScene.Plan.Tracks.First(t => t.Spot == spot);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        ride.Place(at, Angles.ToEuler(rotation).Y + 30f, 40f);
        var pilot = new CarPilot(ride.Input, ride.Car);
        void Drive() => pilot.DriveTo(ride.Body.Position + ride.CarTransform.Forward * 20f, 40f, steer: false);
        // Settled on its wheels, 30° off the line at 40 km/h: the right-hand kerb is met a second later.
        ride.Seconds(0.4f, Drive);
        float highest = float.MinValue, slowest = float.MaxValue;
        // Until the whole car is past the kerb (what stands beyond it is not the kerb's business).
        float across = track.Width / 2f + beyondEdge + 1.5f;
        bool crossed = false;
        for (int f = 0; f < 45 * 3 && !crossed; f++)
        {
            Drive();
            ride.Frames(1);
            // A wheel on the kerb: how far its contact stands above the ground under it.
            foreach (var w in ride.Kit.Wheels)
                if (w.Collider.GetGroundHit(out var hit) && hit.Collider.GameObject.Name == "Kerb")
                    highest = MathF.Max(highest, hit.Point.Y - CityRide.GroundHeight(hit.Point));
            slowest = MathF.Min(slowest, ride.ForwardKmh);
            crossed = Vector3.Dot(ride.Body.Position - at, right) > across;
        }

        Assert.True(crossed, "did not get across the kerb");
        Assert.InRange(highest, height - 0.01f, height + 0.01f);
        Assert.True(slowest > 30f, $"slowed to {slowest:0} km/h on the kerb");
    }
}
