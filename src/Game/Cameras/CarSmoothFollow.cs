/*
 * Start settles the target and its rigidbody once, then LateUpdate places this object behind the
 * target each frame. Height and yaw are read back from the object's own transform, while the
 * distance and both spring velocities persist in fields, so moving or turning the object elsewhere
 * changes where the next step begins.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Cameras;

/// <summary>A simple follow camera after each frame's updates: sprung yaw and distance, damped height.</summary>
public class CarSmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 20f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float lookAtHeight;
    public Rigidbody? parentRigidbody;
    /// <summary>Seconds for the yaw spring.</summary>
    public float rotationSnapTime = 0.3f;
    /// <summary>Seconds for the distance spring; 0 snaps (floored so the spring stays finite).</summary>
    public float distanceSnapTime;
    /// <summary>Extra distance per m/s of the target's speed.</summary>
    public float distanceMultiplier;
    [NonSerialized] private Vector3 lookAtVector;
    [NonSerialized] private float usedDistance;
    [NonSerialized] private float wantedRotationAngle, wantedHeight, currentRotationAngle, currentHeight;
    [NonSerialized] private Quaternion currentRotation;
    [NonSerialized] private Vector3 wantedPosition;
    [NonSerialized] private float yVelocity, zVelocity;

    protected override void Start()
    {
        if (!target.Exists()) target = GameObject.FindWithTag(Tags.Player)?.Transform;
        // Replaces any assigned body whenever a target exists; without one, speed counts as 0.
        if (target.Exists()) parentRigidbody = target.GameObject.GetComponent<Rigidbody>();
        // Read once, so later changes to lookAtHeight have no effect.
        lookAtVector = new Vector3(0f, lookAtHeight, 0f);
    }

    protected override void LateUpdate()
    {
        if (!target.Exists()) return;
        float dt = GameTime.DeltaTime;
        wantedHeight = target.Position.Y + height;
        currentHeight = Transform.Position.Y;
        currentRotationAngle = Transform.EulerAngles.Y;
        wantedRotationAngle = target.EulerAngles.Y;
        currentRotationAngle = Springs.SmoothDampAngle(currentRotationAngle, wantedRotationAngle, ref yVelocity,
            Snap(rotationSnapTime), dt);
        // Damping 2 at 0.02 s closes 4% of the gap; the clamp prevents overshoot on long frames.
        currentHeight += (wantedHeight - currentHeight) * Math.Clamp(heightDamping * dt, 0f, 1f);
        float speed = parentRigidbody.Exists() ? parentRigidbody.Velocity.Length() : 0f;
        // Starts from 0, so the camera eases out from the target. Distance 20, speed 10 and
        // multiplier 0.5 aim for 25.
        usedDistance = Springs.SmoothDamp(usedDistance, distance + speed * distanceMultiplier, ref zVelocity,
            Snap(distanceSnapTime), dt);
        currentRotation = Angles.Euler(0f, currentRotationAngle, 0f);
        wantedPosition = new Vector3(target.Position.X, currentHeight, target.Position.Z) +
                         Vector3.Transform(new Vector3(0f, 0f, -usedDistance), currentRotation);
        // A non-finite position would be read back as next frame's height, so the last position is
        // kept.
        if (float.IsFinite(wantedPosition.X) && float.IsFinite(wantedPosition.Y) && float.IsFinite(wantedPosition.Z))
            Transform.Position = wantedPosition;
        // The offset is purely vertical, so with a positive distance the sprung yaw survives for
        // the next frame.
        Transform.LookAt(target.Position + lookAtVector);
    }

    // A smooth time of 0 would divide by zero in the spring.
    private static float Snap(float t) => MathF.Max(t, Springs.MinSmoothTime);
}
