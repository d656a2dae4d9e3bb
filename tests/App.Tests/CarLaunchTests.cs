using Veltrane.App.Tests.Support;
using Veltrane.Content.World;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;

namespace Veltrane.App.Tests;

/// <summary>The city car pulling away flat out with a key held over.</summary>
public class CarLaunchTests
{
    /// <summary>It turns the way of the key: the body's slip toward the turn at low speed is not taken for a slide the
    /// other way and held there against the wheel.</summary>
    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.Left, -1f)]
    public void FullThrottleFromRest_KeyHeldOver_TurnsThatWay(Key key, float side)
    {
        using var ride = new CityRide();
        var (at, _) = CityScene.ReSpawnOf(1);
        ride.Place(at, 0f);
        float yaw0 = ride.Heading, against = 0f;
        ride.Input.PressKey(Key.Up);
        ride.Input.PressKey(key);
        ride.Seconds(2.5f, () => against = MathF.Max(against, -side * Angles.DeltaAngle(yaw0, ride.Heading)));
        float turned = side * Angles.DeltaAngle(yaw0, ride.Heading);
        Assert.True(turned > 60f, $"turned {turned:0} degrees the way of the key");
        Assert.True(against < 2f, $"turned {against:0} degrees against the key");
    }
}
