using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Physics;
using Veltrane.TestKit;

namespace Veltrane.Platform.Tests.CarKit;

/// <summary>Records the body's velocity in the physics step, after the controller's step and before the solver.</summary>
[ExecutionOrder(100)]
public sealed class StepProbe : Behaviour
{
    public Rigidbody? Body;
    public Vector3 Velocity;
    public int Steps;

    protected internal override void FixedUpdate()
    {
        if (Body == null) return;
        Velocity = Body.Velocity;
        Steps++;
    }
}

/// <summary>A car on a flat ground, driven by scripted inputs at the fixed step.</summary>
public sealed class CarRig : IDisposable
{
    public const float Step = 0.02f;

    public Engine Engine { get; }
    public CarController Car { get; }
    public TestCarDriver Hooks { get; }
    public Rigidbody Body => Car.Body;
    public StepProbe Probe { get; }

    public CarRig(HandlingPreset preset = HandlingPreset.Custom, float yaw = 0f, CarSettings? settings = null, float drag = 0.05f,
        Action? buildGround = null, int quality = 0, HandlingSettings? handling = null)
    {
        Engine = new Engine();
        CarKitSettings.Of(Engine).Preset = preset;
        if (handling != null) CarKitSettings.Of(Engine).SetHandling(preset, handling);
        if (buildGround != null) buildGround();
        else CarFactory.CreateGround(8000f);
        TestCarDriver? hooks = null;
        Car = CarFactory.Create("Car", new Vector3(0f, 0.05f, 0f), yaw, settings: settings,
            addHooks: go => { hooks = go.AddComponent<TestCarDriver>(); hooks.Quality = quality; });
        Hooks = hooks!;
        Body.Drag = drag;
        Probe = Car.GameObject.AddComponent<StepProbe>();
        Probe.Body = Body;
        // Settle on the springs.
        Run(1f);
        Hooks.ResetCounts();
    }

    public float SpeedKmh => Body.Velocity.Length() * 3.6f;
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Car.Transform.Forward);
    public float Yaw => Car.Transform.EulerAngles.Y;

    public void Inputs(float throttle = 0f, float brake = 0f, float steering = 0f, float handbrake = 0f)
    {
        Car.Throttle = throttle;
        Car.Brake = brake;
        Car.Steering = steering;
        Car.Handbrake = handbrake;
    }

    /// <summary>Runs whole physics steps for <paramref name="seconds"/>; <paramref name="each"/> after every step.</summary>
    public void Run(float seconds, Action? each = null)
    {
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            Engine.Tick(Step);
            each?.Invoke();
        }
    }

    /// <summary>Runs until <paramref name="done"/> holds or <paramref name="limit"/> seconds pass; returns the time taken.</summary>
    public float RunUntil(Func<bool> done, float limit)
    {
        float t = 0f;
        while (t < limit && !done())
        {
            Engine.Tick(Step);
            t += Step;
        }
        return t;
    }

    /// <summary>Sets the car moving at <paramref name="speed"/> m/s along its heading, wheels rolling with it.</summary>
    public void Launch(float speed)
    {
        // Twice: the first time the standing wheels take some of the speed while they spin up.
        for (int i = 0; i < 2; i++)
        {
            Body.Velocity = Car.Transform.Forward * speed;
            Run(0.2f);
        }
        Body.Velocity = Car.Transform.Forward * speed;
    }

    /// <summary>Holds <paramref name="kmh"/> with the pedal (full throttle below it, none above) while steering.</summary>
    public void Cruise(float kmh, float steering, float seconds, Action? each = null)
    {
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            Inputs(throttle: SpeedKmh < kmh ? 1f : 0f, steering: steering);
            Engine.Tick(Step);
            each?.Invoke();
        }
    }

    public void Dispose()
    {
        int thrown = Engine.ExceptionCount;
        Engine.Dispose();
        // A callback that threw is logged and the frame goes on: fail the test on it here.
        if (thrown > 0) throw new InvalidOperationException($"{thrown} callback(s) threw during the drive; see the log.");
    }
}
