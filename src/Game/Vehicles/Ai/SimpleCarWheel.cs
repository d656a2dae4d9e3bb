/*
 * Poses a wheel model from its collider's rotation and steer angle, and adds a spin computed from
 * the car's speed, not from the collider.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Ai;

/// <summary>On an AI car's wheel model: spins and steers it after its collider, every second frame.</summary>
public class SimpleCarWheel : Behaviour
{
    public WheelCollider? CorrespondingCollider;
    public SimpleCarPhysic? mySimpleCar;

    [NonSerialized] private Transform? myTransform;
    /// <summary>Degrees of spin, 0 to 360.</summary>
    [NonSerialized] public float RotationValue;
    [NonSerialized] private bool i;

    protected override void Awake() => myTransform = Transform;

    protected override void Update()
    {
        // Flipped before the checks, so the first frame poses the wheel and the next one skips.
        i = !i;
        if (!i || !CorrespondingCollider.Exists() || !myTransform.Exists()) return;
        var c = CorrespondingCollider.Transform;
        myTransform.Rotation = c.Rotation * Angles.Euler(RotationValue, CorrespondingCollider.SteerAngle, 0f);
        float spd = mySimpleCar.Exists() ? mySimpleCar.speed : 0f;
        // The rate stops growing at 45 km/h (40 × 45 = 1800); without a car the wheel steers but
        // does not spin.
        RotationValue += GameTime.DeltaTime * MathF.Min(40f * spd, 1800f);
        if (RotationValue > 360f) RotationValue -= 360f;
    }
}
