using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Traffic;

/// <summary>
/// Turns a traffic car's wheel model: every second frame it takes its collider's rotation and steering and
/// rolls on by the car's speed.
/// </summary>
public class TrafficCarWheel : Behaviour
{
    [NonSerialized] public Transform? myTransform;
    /// <summary>Spin angle, degrees, 0 to 360.</summary>
    public float RotationValue;
    /// <summary>The wheel collider whose rotation and steering this model follows.</summary>
    public WheelCollider? CorrespondingCollider;
    public TrafficCar? mySimpleCar;
    /// <summary>Frame toggle.</summary>
    public bool i;

    protected override void Awake() => myTransform = Transform;

    protected override void Update()
    {
        i = !i;
        if (!i || !myTransform.Exists() || !CorrespondingCollider.Exists() || !mySimpleCar.Exists()) return;
        myTransform.Rotation = CorrespondingCollider.Transform.Rotation *
                               Angles.Euler(RotationValue, CorrespondingCollider.SteerAngle, 0f);
        RotationValue += mySimpleCar.mySpeed * 110f * GameTime.DeltaTime;
        if (RotationValue > 360f) RotationValue -= 360f;
    }
}
