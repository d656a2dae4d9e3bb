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
        // From the docks' start point straight north: a few seconds later the car stands against a building.
        var (at, _) = CityScene.ReSpawnOf(1);
        ride.Place(at, 0f);
        Key(ride, Veltrane.Platform.Input.Key.Up, true);
        ride.Seconds(10f);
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
}
