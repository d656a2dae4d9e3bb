using System.Numerics;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Tests.Player;

public class FlipHelperTests
{
    private const float Dt = 1f / 50f;

    private static (FlipHelper helper, GameObject car, Func<int> resets) Make(Engine engine, Func<bool> driving)
    {
        var car = new GameObject("Player");
        car.Transform.Position = new Vector3(10f, 1f, -5f);
        var helper = car.AddComponent<FlipHelper>();
        int resets = 0;
        helper.IsDriving = driving;
        helper.ResetPhysics = () => resets++;
        engine.Tick(Dt);
        return (helper, car, () => resets);
    }

    [Fact]
    public void Update_OnRoofLongerThanLimitWhileDriving_LiftsLevelsAndResetsOnce()
    {
        using var engine = new Engine();
        var (_, car, resets) = Make(engine, () => true);
        car.Transform.Rotation = Angles.Euler(0f, 40f, 180f);
        engine.Run(70, Dt);   // 1.4 s: not yet
        Assert.Equal(0, resets());
        engine.Run(10, Dt);   // past 1.5 s
        Assert.Equal(1, resets());
        Assert.Equal(3f, car.Transform.Position.Y, 3);
        Assert.True(car.Transform.Up.Y > 0.999f);
        Assert.Equal(40f, car.Transform.EulerAngles.Y, 1);
        engine.Run(100, Dt);
        Assert.Equal(1, resets());
    }

    [Fact]
    public void Update_OnSideWhileNotDriving_StaysThere()
    {
        using var engine = new Engine();
        var (_, car, resets) = Make(engine, () => false);
        var side = Angles.Euler(0f, 0f, 90f);
        car.Transform.Rotation = side;
        engine.Run(200, Dt);
        Assert.Equal(0, resets());
        Assert.Equal(1f, car.Transform.Position.Y, 3);
        Assert.True(Angles.Angle(side, car.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Update_RealCarOnItsRoof_StandsOnItsWheelsAfterwards()
    {
        using var engine = new Engine();
        Veltrane.Platform.Kits.CarKit.CarFactory.CreateGround();
        var car = Veltrane.Platform.Kits.CarKit.CarFactory.Create("Player", new Vector3(0f, 2.5f, 0f));
        car.Transform.Rotation = Angles.Euler(0f, 30f, 180f);
        var helper = car.GameObject.AddComponent<FlipHelper>();
        helper.IsDriving = () => true;
        helper.ResetPhysics = () => { car.Body.Velocity = Vector3.Zero; car.Body.AngularVelocity = Vector3.Zero; };
        engine.Run(100, Dt);   // lands on its roof, lies there past the limit, is put back
        Assert.True(car.Transform.Up.Y > 0.9f);
        engine.Run(100, Dt);
        Assert.True(car.Transform.Up.Y > 0.99f, $"up {car.Transform.Up}");
        Assert.True(car.Wheels.All(w => w.Collider.IsGrounded));
        Assert.Equal(30f, car.Transform.EulerAngles.Y, 0);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
