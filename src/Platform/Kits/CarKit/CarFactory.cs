using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>Measures of a plain car built in code: body box, wheel places, suspension.</summary>
public sealed record CarBodySettings
{
    /// <summary>Kilograms.</summary>
    public float Mass { get; init; } = 1300f;
    /// <summary>Metres: the body box and its centre above the car's origin (the ground under it at rest).</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.6f, 4.3f);
    public Vector3 BodyCenter { get; init; } = new(0f, 0.7f, 0f);
    /// <summary>Centre of mass in the car's axes; low, for a car that rolls little.</summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, 0.4f, 0.05f);
    /// <summary>Half the track and the axle places along z, metres.</summary>
    public float HalfTrack { get; init; } = 0.8f;
    public float FrontAxle { get; init; } = 1.35f;
    public float RearAxle { get; init; } = -1.3f;
    /// <summary>Height of the wheels' top of travel above the car's origin.</summary>
    public float WheelMountHeight { get; init; } = 0.48f;
    public float WheelRadius { get; init; } = 0.34f;
    public float SuspensionDistance { get; init; } = 0.25f;
    public float Spring { get; init; } = 38000f;
    public float Damper { get; init; } = 4200f;
    public float WheelMass { get; init; } = 20f;
    public float AngularDrag { get; init; } = 0.5f;
}

/// <summary>Builds a working car in code: for tests, the sandbox and cars whose content has no model yet.</summary>
public static class CarFactory
{
    /// <summary>
    /// A car at <paramref name="position"/> heading <paramref name="yawDegrees"/>: root with rigid body, body box
    /// and <see cref="CarController"/>; four wheels FL, FR, RL, RR with wheel models; an exhaust. The hooks
    /// component is added first when given, so the controller finds it at creation.
    /// </summary>
    public static CarController Create(string name, Vector3 position, float yawDegrees = 0f,
        CarBodySettings? body = null, CarSettings? settings = null, Action<GameObject>? addHooks = null)
    {
        body ??= new CarBodySettings();
        var root = new GameObject(name);
        root.Transform.SetPositionAndRotation(position, Angles.Euler(0f, yawDegrees, 0f));
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = body.Mass;
        rb.AngularDrag = body.AngularDrag;
        var box = root.AddComponent<BoxCollider>();
        box.Size = body.BodySize;
        box.Center = body.BodyCenter;
        rb.CenterOfMass = body.CenterOfMass;

        string[] names = [CarController.FrontLeft, CarController.FrontRight, CarController.RearLeft, CarController.RearRight];
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -body.HalfTrack : body.HalfTrack;
            float z = i < 2 ? body.FrontAxle : body.RearAxle;
            var w = new GameObject(names[i]);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, body.WheelMountHeight, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = body.WheelRadius;
            wc.SuspensionDistance = body.SuspensionDistance;
            wc.Spring = body.Spring;
            wc.Damper = body.Damper;
            wc.Mass = body.WheelMass;
            var model = new GameObject(names[i] + "_Model");
            model.Transform.SetParent(root.Transform, false);
            model.Transform.LocalPosition = new Vector3(x, body.WheelMountHeight - body.SuspensionDistance * 0.5f, z);
            var wheel = w.AddComponent<CarWheel>();
            wheel.Model = model.Transform;
        }

        var exhaust = new GameObject("Exhaust");
        exhaust.Transform.SetParent(root.Transform, false);
        exhaust.Transform.LocalPosition = new Vector3(0.45f, 0.35f, body.BodyCenter.Z - body.BodySize.Z * 0.5f);
        exhaust.AddComponent<CarExhaust>();

        addHooks?.Invoke(root);
        var car = root.AddComponent<CarController>();
        if (settings != null) car.ApplySettings(settings);
        return car;
    }

    /// <summary>A flat static ground box whose top is at <paramref name="height"/>.</summary>
    public static GameObject CreateGround(float size = 2000f, float height = 0f)
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, height - 0.5f, 0f);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return ground;
    }
}
