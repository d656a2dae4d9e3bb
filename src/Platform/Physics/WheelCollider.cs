using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Physics;

/// <summary>
/// Grip of a tyre against slip: rises from 0 to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>,
/// falls smoothly to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays there. Values are
/// friction coefficients (force over load), times <see cref="Stiffness"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    /// <summary>Friction coefficient at a slip of <paramref name="slip"/> (sign ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        float aS = MathF.Max(AsymptoteSlip, es + 1e-4f);
        float v;
        if (s <= es)
        {
            float t = s / es;
            v = ExtremumValue * t * (2f - t);
        }
        else if (s < aS)
        {
            float t = (s - es) / (aS - es);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3f - 2f * t);
        }
        else v = AsymptoteValue;
        return MathF.Max(0f, v * Stiffness);
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);
}

/// <summary>A wheel's touch with the ground during the last physics step.</summary>
public struct WheelHit
{
    public Collider Collider;
    /// <summary>World point of the touch.</summary>
    public Vector3 Point;
    /// <summary>Unit world normal of the ground.</summary>
    public Vector3 Normal;
    /// <summary>Unit world direction the wheel rolls toward, in the ground plane.</summary>
    public Vector3 ForwardDir;
    /// <summary>Unit world direction to the wheel's right, in the ground plane.</summary>
    public Vector3 SidewaysDir;
    /// <summary>(rim speed − ground speed) / max(|ground speed|, 1 m/s) along <see cref="ForwardDir"/>; positive while spinning up.</summary>
    public float ForwardSlip;
    /// <summary>Sliding speed toward <see cref="SidewaysDir"/> / max(|rolling speed|, 1 m/s); tan of the slip angle.</summary>
    public float SidewaysSlip;
    /// <summary>Newtons the suspension pushes with.</summary>
    public float Force;
}

/// <summary>
/// A wheel on a child of a rigid body: a ray cast down the object's −y from its <see cref="Center"/>
/// through <see cref="SuspensionDistance"/> + <see cref="Radius"/> against solid colliders of layers that
/// meet this object's layer (never triggers, never its own body), a spring and damper that carry the body,
/// and a tyre whose grip follows its friction curves. It pushes its body in the physics step, before the
/// solver, and never makes a rigid-body contact. At rest the spring carries its share of the body's weight
/// with the suspension at <see cref="TargetPosition"/>.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    private Vector3 center;
    private float radius = 0.5f;
    private float suspensionDistance = 0.3f;
    private float spring = 35000f;
    private float damper = 4500f;
    private float targetPosition = 0.5f;
    private float mass = 20f;

    /// <summary>N·m about the axle; positive drives forward.</summary>
    public float MotorTorque;
    /// <summary>N·m, 0 or more, against the wheel's turning.</summary>
    public float BrakeTorque;
    /// <summary>Degrees about the object's y; positive turns toward +x.</summary>
    public float SteerAngle;
    public WheelFrictionCurve ForwardFriction = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction = WheelFrictionCurve.DefaultSideways;

    [NonSerialized] private float angularSpeed;
    [NonSerialized] private float spin;
    [NonSerialized] private float travel = -1f;
    [NonSerialized] private bool grounded;
    [NonSerialized] private WheelHit hit;
    [NonSerialized] internal Rigidbody? body;
    [NonSerialized] internal float sprungMass;
    [NonSerialized] internal int wheelsOnBody;
    [NonSerialized] private PhysicsWorld? world;
    [NonSerialized] private Vector3 pendingImpulse, pendingPoint, pendingLocalPoint;
    [NonSerialized] private Rigidbody? pendingGround;
    [NonSerialized] private bool hasPending;

    /// <summary>Object-space offset of the wheel's top of travel; default 0.</summary>
    public Vector3 Center { get => center; set => center = value; }

    /// <summary>Metres, above 0; default 0.5.</summary>
    public float Radius { get => radius; set => radius = Positive(value, nameof(Radius)); }

    /// <summary>Metres of travel below <see cref="Center"/>, 0 or more; default 0.3.</summary>
    public float SuspensionDistance { get => suspensionDistance; set => suspensionDistance = NonNegative(value, nameof(SuspensionDistance)); }

    /// <summary>N/m; default 35000.</summary>
    public float Spring { get => spring; set => spring = NonNegative(value, nameof(Spring)); }

    /// <summary>N·s/m; default 4500.</summary>
    public float Damper { get => damper; set => damper = NonNegative(value, nameof(Damper)); }

    /// <summary>Rest point along the travel: 0 fully out, 1 fully in; default 0.5.</summary>
    public float TargetPosition { get => targetPosition; set => targetPosition = Math.Clamp(value, 0f, 1f); }

    /// <summary>Kilograms of the wheel (its inertia is that of a disc); default 20.</summary>
    public float Mass { get => mass; set => mass = Positive(value, nameof(Mass)); }

    /// <summary>Turns a minute, positive rolling forward.</summary>
    public float Rpm => angularSpeed * 60f / (2f * MathF.PI);

    /// <summary>Kilograms of the body this wheel carries (its share of the body's mass).</summary>
    public float SprungMass => sprungMass;

    public bool IsGrounded => grounded;

    public Rigidbody? AttachedRigidbody => body;

    /// <summary>The ground touch of the last step; false (and a default hit) in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>World pose of the wheel's centre for its model: suspension travel, steering and rolling applied.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        float x = travel < 0f ? suspensionDistance * (1f - targetPosition) : travel;
        position = t.TransformPoint(center) - up * x;
        rotation = Quaternion.Normalize(t.Rotation * Angles.AngleAxis(SteerAngle, Vector3.UnitY) *
                                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin));
    }

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.Of(GameObject.engine);
        world.AddWheel(this);
    }

    /// <summary>Forgets the world (it has ended).</summary>
    internal void Unlink()
    {
        world = null;
        body = null;
        pendingGround = null;
        hit = default;
    }

    protected internal override void OnDisable()
    {
        world?.RemoveWheel(this);
        grounded = false;
        body = null;
    }

    internal void FindBody()
    {
        if (!body.Exists() || body.link == null) body = GetComponentInParent<Rigidbody>();
        if (body != null && body.link == null) body = null;
    }

    /// <summary>Casts, then pushes the body by suspension and tyre; runs in the step before the solver.</summary>
    internal void BeforeSolve(float dt, PhysicsWorld w)
    {
        if (body == null) { grounded = false; return; }
        var link = body.link!;
        var t = Transform;
        var up = t.Up;
        var origin = t.TransformPoint(center);
        float inertia = 0.5f * mass * radius * radius;

        if (!link.Body.IsActive)
        {
            // Leave a resting car asleep until it is driven or moved.
            if (MotorTorque == 0f && !body.wakePending)
            {
                ClearSlip();
                return;
            }
            body.WakeUp();
        }

        float reach = suspensionDistance + radius;
        if (!w.RaycastExcluding(origin, -up, out var ground, reach, w.CollisionMaskOf(gameObjectField.Layer),
                QueryTriggerInteraction.Ignore, link))
        {
            grounded = false;
            travel = suspensionDistance;
            angularSpeed += MotorTorque / inertia * dt;
            angularSpeed = Brake(angularSpeed, BrakeTorque * dt / inertia);
            spin = Wrap(spin + angularSpeed * dt);
            return;
        }

        grounded = true;
        travel = Math.Clamp(ground.Distance - radius, 0f, suspensionDistance);
        float compression = suspensionDistance - travel;
        var n = ground.Normal;
        var point = ground.Point;
        var v = body.GetPointVelocity(point);
        var groundBody = ground.Collider.AttachedRigidbody;
        if (groundBody != null && !groundBody.IsKinematic) v -= groundBody.GetPointVelocity(point);
        else if (groundBody != null) v -= groundBody.Velocity;

        float g = w.Gravity.Length();
        float load = sprungMass * g + spring * (compression - targetPosition * suspensionDistance) - damper * Vector3.Dot(v, n);
        if (load < 0f) load = 0f;

        var steer = Angles.AngleAxis(SteerAngle, up);
        var f0 = Vector3.Transform(t.Forward, steer);
        var fwd = f0 - n * Vector3.Dot(f0, n);
        fwd = fwd.LengthSquared() > 1e-10f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(t.Right, n));
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        float vf = Vector3.Dot(v, fwd);
        float vs = Vector3.Dot(v, side);
        float denom = MathF.Max(MathF.Abs(vf), 1f);
        float u = angularSpeed * radius - vf;
        float sx = u / denom;
        float sy = vs / denom;

        float fx = MathF.Sign(sx) * ForwardFriction.Evaluate(sx) * load;
        float fy = -MathF.Sign(sy) * SidewaysFriction.Evaluate(sy) * load;
        // Friction ellipse: grip spent on one axis is not there for the other.
        float px = ForwardFriction.ExtremumValue * ForwardFriction.Stiffness * load;
        float py = SidewaysFriction.ExtremumValue * SidewaysFriction.Stiffness * load;
        if (px > 0f && py > 0f)
        {
            float k = (fx / px) * (fx / px) + (fy / py) * (fy / py);
            if (k > 1f) { float s = 1f / MathF.Sqrt(k); fx *= s; fy *= s; }
        }
        // Never more force than stops the slide at this point within the step, shared among the wheels that
        // push the body in the same step: keeps the stiff low-speed range stable.
        float share = MathF.Max(1, wheelsOnBody);
        float invSide = body.InverseMassAt(point, side) * share;
        float invFwd = body.InverseMassAt(point, fwd) * share;
        float maxSide = MathF.Abs(vs) / (invSide * dt);
        if (MathF.Abs(fy) > maxSide) fy = -MathF.Sign(vs) * maxSide;
        float uNext = u + radius * dt * MotorTorque / inertia;
        float stick = uNext / (dt * (invFwd + radius * radius / inertia));
        if (fx * stick < 0f || MathF.Abs(fx) > MathF.Abs(stick)) fx = stick;

        // Below walking pace the slip ratios lose their meaning: the tyre holds like static friction, up to
        // its peak, so that a slow car stops and a parked one stays put.
        bool slow = MathF.Abs(vf) < 1f;
        if (slow) fy = Math.Clamp(-vs / (invSide * dt), -py, py);
        if (slow && BrakeTorque > MathF.Abs(MotorTorque))
        {
            fx = Math.Clamp(-vf / (invFwd * dt), -px, px);
            angularSpeed = 0f;
        }
        else
        {
            angularSpeed += dt / inertia * (MotorTorque - fx * radius);
            angularSpeed = Brake(angularSpeed, BrakeTorque * dt / inertia);
        }
        spin = Wrap(spin + angularSpeed * dt);

        pendingImpulse = (up * load + fwd * fx + side * fy) * dt;
        pendingPoint = point;
        // The body moves in the solver: the second half goes to the same point of the body, not of the world.
        var jb = link.Body;
        pendingLocalPoint = Vector3.Transform(point - J.V(jb.Position), Quaternion.Inverse(J.Q(jb.Orientation)));
        pendingGround = groundBody is { IsKinematic: false, link: not null } ? groundBody : null;
        hasPending = true;

        hit = new WheelHit
        {
            Collider = ground.Collider,
            Point = point,
            Normal = n,
            ForwardDir = fwd,
            SidewaysDir = side,
            ForwardSlip = sx,
            SidewaysSlip = sy,
            Force = load,
        };
    }

    /// <summary>
    /// Applies the push worked out in <see cref="BeforeSolve"/>. Every wheel of a body reads the same velocities
    /// first, so that one wheel's push does not change what the next one sees within the step.
    /// </summary>
    internal void ApplyPush(bool last)
    {
        if (!hasPending) return;
        if (last) hasPending = false;
        if (body?.link == null || (last && !body.link.Body.IsActive)) return;
        // Half before the solver and half after, as a midpoint: a car at rest then reads a velocity of zero
        // rather than the swing between the spring's push and gravity's pull.
        var half = pendingImpulse * 0.5f;
        var at = pendingPoint;
        if (last)
        {
            var jb = body.link.Body;
            at = J.V(jb.Position) + Vector3.Transform(pendingLocalPoint, J.Q(jb.Orientation));
        }
        body.ApplyImpulseNow(half, at);
        if (pendingGround?.link != null) pendingGround.ApplyImpulseNow(-half, at);
        if (last) pendingGround = null;
    }

    private void ClearSlip()
    {
        hit.ForwardSlip = 0f;
        hit.SidewaysSlip = 0f;
        angularSpeed = 0f;
    }

    private static float Brake(float omega, float decrease)
    {
        if (decrease <= 0f) return omega;
        return MathF.Abs(omega) <= decrease ? 0f : omega - MathF.Sign(omega) * decrease;
    }

    private static float Wrap(float a)
    {
        const float tau = 2f * MathF.PI;
        a %= tau;
        return a < 0f ? a + tau : a;
    }

    private float Positive(float v, string name)
    {
        if (!(v > 0f) || !float.IsFinite(v))
            throw new ArgumentOutOfRangeException(name, v, $"{name} of wheel '{Name}' must be a finite value above 0.");
        return v;
    }

    private float NonNegative(float v, string name)
    {
        if (!(v >= 0f) || !float.IsFinite(v))
            throw new ArgumentOutOfRangeException(name, v, $"{name} of wheel '{Name}' must be a finite value of 0 or more.");
        return v;
    }
}
