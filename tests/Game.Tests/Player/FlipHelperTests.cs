/*
 * Checks that a car on its roof is put back on its wheels only while the game state is Driving.
 * Car builds the ground and a rolled car carrying both components, and the tests then tick the
 * engine at 50 steps a second and read the car's up vector. The state is set before the car is
 * made, so it holds from the first tick.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Tests.Player;

/// <summary>The flip recovery on a kit car with the game's car component, gated by the game state alone.</summary>
[Collection("Config")]
public class FlipHelperTests : GameTest
{
    private const float Dt = 1f / 50f;

    private CarController Car(float roll)
    {
        CarFactory.CreateGround();
        var car = CarFactory.Create("Player", new Vector3(0f, 2.5f, 0f), 30f,
            addHooks: go => { go.AddComponent<CarPhysics>(); go.AddComponent<FlipHelper>(); });
        // The heading of 30 degrees is there to be recovered: righting the car must clear the roll
        // and keep the yaw.
        car.Transform.Rotation = Angles.Euler(0f, 30f, roll);
        return car;
    }

    [Fact]
    public void RealCarOnItsRoofWhileDriving_StandsOnItsWheelsAfterTheLimit_AtRest()
    {
        Config.Step = GameStep.Driving;
        var car = Car(180f);
        // Minus one means not seen yet; both take the engine's clock at the first tick that meets
        // their condition.
        float upsideDownSince = -1f, back = -1f;
        // At most 200 ticks, or 4 seconds, so a recovery that never comes ends in a failed
        // assertion and not in an endless loop.
        for (int i = 0; i < 200 && back < 0f; i++)
        {
            Engine.Tick(Dt);
            if (car.Transform.Up.Y <= 0f && upsideDownSince < 0f) upsideDownSince = Engine.Clock.Time;
            if (car.Transform.Up.Y > 0.9f) back = Engine.Clock.Time;
        }
        Assert.True(back > 0f, "never put back");
        // Put back one frame after the limit, not before.
        Assert.InRange(back - upsideDownSince, 1.5f, 1.5f + 2f * Dt);
        Engine.Run(100, Dt);
        Assert.True(car.Transform.Up.Y > 0.99f, $"up {car.Transform.Up}");
        Assert.True(car.Wheels.All(w => w.Collider.IsGrounded));
        Assert.Equal(30f, car.Transform.EulerAngles.Y, 0);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(GameStep.Ready)]
    [InlineData(GameStep.Paused)]
    [InlineData(GameStep.Lost)]
    public void CarOnItsRoofWhenNotDriving_StaysThere(int step)
    {
        Config.Step = step;
        var car = Car(180f);
        // 250 ticks are 5 seconds, well past the 1.5 second limit that applies while driving.
        Engine.Run(250, Dt);
        Assert.True(car.Transform.Up.Y < -0.5f, $"up {car.Transform.Up}");
    }
}
