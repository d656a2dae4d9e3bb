using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.Content.Tests.Cars;

/// <summary>The drivable cars stand on their wheels and drive on the kit, as the city will use them.</summary>
[Collection(CarContentCollection.Name)]
public sealed class CarDrivingTests : IDisposable
{
    private readonly Engine engine = new();

    public CarDrivingTests() => CarContent.Register(engine);

    public void Dispose() => engine.Dispose();

    public static TheoryData<int> Numbers()
    {
        var d = new TheoryData<int>();
        for (int n = 1; n <= CarCatalog.Count; n++) d.Add(n);
        return d;
    }

    private CarController Place(int n)
    {
        CarFactory.CreateGround(2000f);
        var car = EngineObject.Instantiate(engine.Resources.Load<GameObject>(CarCatalog.CarPath(n))!, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        car.Name = "Player";
        return car.GetComponent<CarController>()!;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Car_SettlesOnItsFourWheels_BodyClearOfTheGround(int n)
    {
        var car = Place(n);
        engine.RunSeconds(2f);
        Assert.All(car.Wheels, w => Assert.True(w.Collider.IsGrounded, $"{w.Name} is in the air"));
        float y = car.Transform.Position.Y;
        // The drawn wheels touch the ground when the root rests near y = 0.
        Assert.InRange(y, -0.08f, 0.1f);
        Assert.True(car.Transform.Up.Y > 0.99f, "the car stands level");
        Assert.True(car.Body.Velocity.Length() < 0.2f, $"still moving at {car.Body.Velocity.Length()} m/s");
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void Car_DrivesForwardUnderThrottle()
    {
        var car = Place(1);
        engine.RunSeconds(1f);
        for (int i = 0; i < 150; i++)
        {
            // The player's handbrake holds a new car until the first pedal press; this drives the kit directly.
            car.Handbrake = 0f;
            car.Throttle = 1f;
            engine.Tick(0.02f);
        }
        Assert.True(car.ForwardSpeed * 3.6f > 30f, $"only {car.ForwardSpeed * 3.6f:F1} km/h after 3 s");
        Assert.True(car.Transform.Position.Z > 10f);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
