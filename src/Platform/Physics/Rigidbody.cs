using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Veltrane.Platform.Core;
using JRigid = Jitter2.Dynamics.RigidBody;

namespace Veltrane.Platform.Physics;

/// <summary>
/// Makes its object move under physics, with the colliders on it and its children (those without a nearer
/// rigid body) as one compound body. The body is made at enable and removed at disable. After each step the
/// transform gets the body's pose; writing the transform (or <see cref="Position"/>, <see cref="Rotation"/>)
/// teleports the body at the start of the next step. Forces added in the physics-step callbacks act in that
/// step. Velocities are world axes: m/s and rad/s.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private bool continuous;
    // Copies start at rest: the original's live velocity is in its Jitter2 body, not here.
    [NonSerialized] private Vector3 velocity, angularVelocity;
    internal Vector3? explicitCenterOfMass;

    [NonSerialized] internal BodyLink? link;
    [NonSerialized] private Vector3 pendingLinear, pendingAngular;
    [NonSerialized] private Vector3 forceLinear, forceAngular;
    [NonSerialized] private bool hasPending;
    [NonSerialized] private Vector3? movePosition;
    [NonSerialized] private Quaternion? moveRotation;
    [NonSerialized] internal bool moveQueued;
    /// <summary>Something asked the body to wake for the coming step (Jitter2 applies it at the step's start).</summary>
    [NonSerialized] internal bool wakePending;

    private JRigid? Body => link?.Body;

    /// <summary>Kilograms, above 0; default 1.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a finite value above 0 kg.");
            mass = value;
            if (link != null) link.World.Rebuild(link);
        }
    }

    /// <summary>Per-second linear drag, 0 or more, default 0: each step v ← v / (1 + drag·dt).</summary>
    public float Drag
    {
        get => drag;
        set => drag = NonNegative(value, nameof(Drag));
    }

    /// <summary>Per-second angular drag, 0 or more, default 0.05: each step ω ← ω / (1 + angularDrag·dt).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set => angularDrag = NonNegative(value, nameof(AngularDrag));
    }

    /// <summary>Whether gravity pulls this body. Default true.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Body is { } b) b.AffectedByGravity = value; }
    }

    /// <summary>
    /// A kinematic body moves only as told (<see cref="MovePosition"/>, <see cref="MoveRotation"/>, its velocity
    /// or its transform); it pushes dynamic bodies and reports contacts with them. Default false. Switching either
    /// way, in any callback, keeps the body's pose: turned kinematic it stops there; turned dynamic it starts from
    /// rest (or the velocity it was given) under gravity and the forces added to it.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is { } b)
            {
                var v = b.Velocity;
                var w = b.AngularVelocity;
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
                else { b.Velocity = v; b.AngularVelocity = w; b.SetActivationState(true); }
                link!.World.Rebuild(link);
            }
        }
    }

    /// <summary>Sweeps the body between steps so that a fast one cannot pass through thin walls; costs more. Default false.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (Body is { } b) b.EnableCcd = value; }
    }

    /// <summary>Axes along and about which the body may not move (world axes).</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (Body is { } b) b.AllowedMotion = ToMotion(value); }
    }

    /// <summary>
    /// Centre of mass in the object's axes, metres (unscaled). Computed from the solid colliders unless set;
    /// <see cref="ResetCenterOfMass"/> returns to the computed one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => link?.Com ?? explicitCenterOfMass ?? Vector3.Zero;
        set
        {
            CheckFinite(value, nameof(CenterOfMass));
            explicitCenterOfMass = value;
            if (link != null) link.World.Rebuild(link);
        }
    }

    public void ResetCenterOfMass()
    {
        explicitCenterOfMass = null;
        if (link != null) link.World.Rebuild(link);
    }

    /// <summary>Where the body's object stands as the solver last left it (the transform may be ahead).</summary>
    internal Vector3 BodyPosition
    {
        get
        {
            var b = link!.Body;
            return J.V(b.Position) - Vector3.Transform(link.Com, J.Q(b.Orientation));
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? J.V(b.Position) : Transform.TransformPoint(CenterOfMass);

    /// <summary>m/s, world axes. A write holds from the next step on (also from a contact callback).</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? J.V(b.Velocity) : velocity;
        set
        {
            CheckFinite(value, nameof(Velocity));
            velocity = value;
            if (Body is { } b) { b.Velocity = J.V(value); wakePending |= value != Vector3.Zero; }
        }
    }

    /// <summary>rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? J.V(b.AngularVelocity) : angularVelocity;
        set
        {
            CheckFinite(value, nameof(AngularVelocity));
            angularVelocity = value;
            if (Body is { } b) { b.AngularVelocity = J.V(value); wakePending |= value != Vector3.Zero; }
        }
    }

    /// <summary>m/s in the body's own axes (x right, y up, z forward).</summary>
    public Vector3 LocalVelocity
    {
        get => Transform.InverseTransformDirection(Velocity);
        set => Velocity = Transform.TransformDirection(value);
    }

    /// <summary>rad/s in the body's own axes.</summary>
    public Vector3 LocalAngularVelocity
    {
        get => Transform.InverseTransformDirection(AngularVelocity);
        set => AngularVelocity = Transform.TransformDirection(value);
    }

    /// <summary>m/s of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>World position of the object; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { Transform.Position = value; SyncNow(); }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; SyncNow(); }
    }

    private void SyncNow()
    {
        if (link == null) return;
        link.PullFromTransform();
        OnTeleported();
    }

    // ---- kinematic moves ----

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is in the way.
    /// On a dynamic body it teleports.</summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position, nameof(position));
        if (!isKinematic || link == null) { Position = position; return; }
        movePosition = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic || link == null) { Rotation = rotation; return; }
        moveRotation = Quaternion.Normalize(rotation);
    }

    // ---- forces ----

    /// <summary>Adds a force in world axes; see <see cref="ForceMode"/> for units.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        switch (mode)
        {
            case ForceMode.Force: forceLinear += force / mass; break;
            case ForceMode.Acceleration: forceLinear += force; break;
            case ForceMode.Impulse: pendingLinear += force / mass; break;
            default: pendingLinear += force; break;
        }
        hasPending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.TransformDirection(force), mode);

    /// <summary>
    /// Adds a torque in world axes: N·m (Force), rad/s² (Acceleration), N·m·s (Impulse) or rad/s (VelocityChange).
    /// Force and impulse go through the inertia; the other two ignore it.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        switch (mode)
        {
            case ForceMode.Force: forceAngular += ThroughInertia(torque); break;
            case ForceMode.Acceleration: forceAngular += torque; break;
            case ForceMode.Impulse: pendingAngular += ThroughInertia(torque); break;
            default: pendingAngular += torque; break;
        }
        hasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Adds a force at a world point: the force on the centre of mass plus the torque of its lever.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(position, nameof(position));
        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        if (mode is ForceMode.Force or ForceMode.Impulse) AddTorque(torque, mode);
        else AddTorque(ThroughInertia(torque) * mass, mode);
    }

    private Vector3 ThroughInertia(Vector3 torque)
    {
        if (Body is not { } b) return torque / mass;
        var t = J.V(torque);
        return J.V(JVector.Transform(t, b.Data.InverseInertiaWorld));
    }

    /// <summary>1/kg that an impulse along <paramref name="dir"/> at <paramref name="point"/> meets (mass and turning together).</summary>
    internal float InverseMassAt(Vector3 point, Vector3 dir)
    {
        var b = link!.Body;
        var rxn = Vector3.Cross(point - J.V(b.Position), dir);
        var turned = J.V(JVector.Transform(J.V(rxn), b.Data.InverseInertiaWorld));
        return 1f / mass + Vector3.Dot(rxn, turned);
    }

    /// <summary>Applies a velocity change at a world point at once (wheels, inside the step).</summary>
    internal void ApplyImpulseNow(Vector3 impulse, Vector3 point)
    {
        var b = link!.Body;
        if (isKinematic) return;
        var dv = impulse / mass;
        var dw = J.V(JVector.Transform(J.V(Vector3.Cross(point - J.V(b.Position), impulse)), b.Data.InverseInertiaWorld));
        if (constraints == RigidbodyConstraints.None && b.IsActive)
        {
            // Straight into the data: a wheel's steady push must not keep a parked car from sleeping.
            ref var data = ref b.Data;
            data.Velocity = J.V(J.V(data.Velocity) + dv);
            data.AngularVelocity = J.V(J.V(data.AngularVelocity) + dw);
            return;
        }
        b.Velocity = J.V(J.V(b.Velocity) + dv);
        b.AngularVelocity = J.V(J.V(b.AngularVelocity) + dw);
    }

    // ---- sleep ----

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    /// <summary>Puts the body to sleep from the next step (until something touches or moves it).</summary>
    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp()
    {
        if (Body is not { } b) return;
        b.SetActivationState(true);
        wakePending = true;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => PhysicsWorld.Of(GameObject.engine).AttachRigidbody(this);

    protected internal override void OnDisable() => link?.World.DetachRigidbody(this);

    internal void ApplySettings()
    {
        var b = link!.Body;
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = ToMotion(constraints);
        b.EnableCcd = continuous;
    }

    internal void ApplyVelocities()
    {
        var b = link!.Body;
        if (velocity != Vector3.Zero) b.Velocity = J.V(velocity);
        if (angularVelocity != Vector3.Zero) b.AngularVelocity = J.V(angularVelocity);
    }

    internal void SaveVelocities()
    {
        var b = link!.Body;
        velocity = J.V(b.Velocity);
        angularVelocity = J.V(b.AngularVelocity);
    }

    internal void OnTeleported()
    {
        movePosition = null;
        moveRotation = null;
        link!.Body.SetActivationState(true);
        wakePending = true;
    }

    /// <summary>Step start: added forces, then drag, then kinematic moves turned into velocities for this step.</summary>
    internal void BeforeSolve(float dt)
    {
        var b = link!.Body;
        if (isKinematic)
        {
            ClearPending();
            if (movePosition is null && moveRotation is null) return;
            var com = J.V(b.Position);
            var rot = J.Q(b.Orientation);
            var targetRot = moveRotation ?? rot;
            var targetCom = (movePosition ?? Transform.Position) + Vector3.Transform(link.Com, targetRot);
            b.Velocity = J.V((targetCom - com) / dt);
            var delta = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
            if (delta.W < 0f) delta = -delta;
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            b.AngularVelocity = axis.LengthSquared() > 1e-12f ? J.V(Vector3.Normalize(axis) * (angle / dt)) : JVector.Zero;
            kinematicTarget = (targetCom, targetRot);
            moveQueued = true;
            movePosition = null;
            moveRotation = null;
            return;
        }
        bool pushed = hasPending;
        if (!pushed && !b.IsActive) return;
        var v = J.V(b.Velocity);
        var w = J.V(b.AngularVelocity);
        if (pushed)
        {
            v += forceLinear * dt + pendingLinear;
            w += forceAngular * dt + pendingAngular;
            ClearPending();
            b.SetActivationState(true);
            wakePending = true;
        }
        v /= 1f + drag * dt;
        w /= 1f + angularDrag * dt;
        if (pushed)
        {
            b.Velocity = J.V(v);
            b.AngularVelocity = J.V(w);
        }
        else
        {
            // Straight into the body's data: the setters count as a disturbance and would keep it from sleeping.
            ref var data = ref b.Data;
            data.Velocity = J.V(v);
            data.AngularVelocity = J.V(w);
        }
    }

    [NonSerialized] private (Vector3 com, Quaternion rot)? kinematicTarget;

    internal void AfterSolve()
    {
        wakePending = false;
        if (kinematicTarget is null) return;
        kinematicTarget = null;
        // The solver moved it there; setting the pose again would drop its contacts before they are reported.
        var b = link!.Body;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
    }

    private void ClearPending()
    {
        pendingLinear = pendingAngular = forceLinear = forceAngular = Vector3.Zero;
        hasPending = false;
    }

    private static MotionAxes ToMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private float NonNegative(float v, string name)
    {
        if (!(v >= 0f) || !float.IsFinite(v))
            throw new ArgumentOutOfRangeException(name, v, $"{name} of '{Name}' must be a finite value of 0 or more.");
        return v;
    }

    private void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} of '{Name}' set to {v}: not a finite value.", name);
    }
}
