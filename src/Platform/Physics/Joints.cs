using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Veltrane.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JJoint = Jitter2.Dynamics.Constraints.Joint;

namespace Veltrane.Platform.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/>, or to the world when that is null.
/// <list type="bullet">
/// <item>The joint is made at the start of the next physics step (after the physics-step callbacks) from the
/// bodies' poses at that moment, and remade whenever the connected body, the anchor or a setting changes, or
/// either body is made anew (enabled again). A joint added or reconnected in a physics-step callback holds in
/// that same step; one added in a contact callback or an update holds from the next step.</item>
/// <item>The two bodies of a joint never collide with each other.</item>
/// <item>Put the joint on the body that hangs: in a chain, each link's joint connects it to the link above,
/// toward whatever holds the chain. After each step a joint whose anchors have come more than
/// <see cref="Slack"/> (2 cm) apart moves its own body back to that distance (or the connected body, when its own
/// is not dynamic), chains from their holder down, so a chain never drifts apart.</item>
/// <item>Disabling or destroying the joint, or disabling or destroying either body or its object, takes the joint
/// out of the solver at once. A connected body that is destroyed leaves the joint unconnected (it does not fall
/// back to the world) until another body is set; one that is disabled holds again when it is enabled.</item>
/// <item>Instantiating a hierarchy copies its joints; a connected body inside the copied hierarchy is the copy's.</item>
/// </list>
/// A kinematic body moved every step (a winch) drags what is jointed to it; a joint between two kinematic
/// bodies, or a kinematic body and the world, does nothing until one of them turns dynamic.
/// </summary>
public abstract class Joint : Behaviour
{
    /// <summary>Metres the anchors of a joint may stay apart after a step; more is pulled back.</summary>
    public const float Slack = 0.02f;

    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;

    [NonSerialized] private JJoint? made;
    [NonSerialized] private BodyLink? madeA, madeB;
    [NonSerialized] private bool dirty = true;
    [NonSerialized] private PhysicsWorld? world;
    /// <summary>The anchor in each body's frame (about its centre of mass); for the world, a world point.</summary>
    [NonSerialized] private JVector localA, localB;

    /// <summary>
    /// The other body; null (the default) ties this one to the world where the anchor stands when the joint is
    /// made. Settable at run time; setting the body this joint is on throws.
    /// </summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (value != null && value.GameObject == gameObjectField)
                throw new ArgumentException($"Joint on '{Name}' cannot connect its own body; connect another object's body, or null for the world.", nameof(value));
            connectedBody = value;
            Remake();
        }
    }

    /// <summary>Pivot in this object's local axes and scale (metres before scale); default its origin.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"Anchor of the joint on '{Name}' set to {value}: not a finite value.", nameof(value));
            anchor = value;
            Remake();
        }
    }

    /// <summary>Direction in this object's local axes (the hinge axis; unused by other joints); default +x. Must not be zero.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!(value.LengthSquared() > 1e-12f) || !float.IsFinite(value.LengthSquared()))
                throw new ArgumentException($"Axis of the joint on '{Name}' set to {value}: needs a finite, non-zero direction.", nameof(value));
            axis = value;
            Remake();
        }
    }

    /// <summary>True while the solver holds the bodies together (from the step after it was asked for).</summary>
    public bool IsConnected => made != null;

    /// <summary>The rigid body this joint is on; null when the object has none.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    /// <summary>World position of the anchor on this body now, metres.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.Of(GameObject.engine);
        world.AddJoint(this);
        dirty = true;
    }

    protected internal override void OnDisable()
    {
        Unmake();
        world?.RemoveJoint(this);
    }

    /// <summary>Forces a remake at the next step.</summary>
    protected void Remake()
    {
        Unmake();
        dirty = true;
    }

    internal void MarkDirty() => dirty = true;

    internal void OnBodyRemoved(BodyLink link)
    {
        if (link != madeA && link != madeB) return;
        // Jitter2 drops a removed body's constraints itself.
        world?.ForgetJointPair(madeA!, madeB);
        world?.JointsChanged();
        made = null;
        madeA = madeB = null;
        dirty = true;
    }

    internal void Refresh()
    {
        if (!dirty || world == null) return;
        dirty = false;
        var own = Body?.link;
        // A connected body set but gone (destroyed, disabled) leaves the joint loose rather than tied to the world.
        bool wantsBody = connectedBody is not null;
        var other = wantsBody && connectedBody.Exists() ? connectedBody!.link : null;
        if (own == null || (wantsBody && other == null) || own == other)
        {
            Unmake();
            return;
        }
        if (made != null && madeA == own && madeB == other) return;
        Unmake();
        var jw = world.JitterWorld;
        var worldAnchor = Transform.TransformPoint(anchor);
        var worldAxis = Vector3.Normalize(Transform.TransformDirection(axis));
        made = Make(jw, own.Body, other?.Body ?? jw.NullBody, J.V(worldAnchor), J.V(worldAxis));
        // NOTE: Jitter2's stiffer default lets a hanging chain with a heavy end bounce ever higher at our solver
        // settings (4 sub-steps of 4 iterations); this much give calms it and lets it sleep.
        foreach (var c in made.Constraints)
            if (c is BallSocket socket) socket.Softness = 1e-4f;
        madeA = own;
        madeB = other;
        localA = ToBody(own.Body, J.V(worldAnchor));
        localB = other == null ? J.V(worldAnchor) : ToBody(other.Body, J.V(worldAnchor));
        world.RememberJointPair(own, other);
        world.JointsChanged();
    }

    private void Unmake()
    {
        if (made != null && madeA is { Removed: false } && madeB is not { Removed: true })
            made.Remove();
        if (made != null) { world?.ForgetJointPair(madeA!, madeB); world?.JointsChanged(); }
        made = null;
        madeA = madeB = null;
    }

    internal JJoint? Made => made;

    private static JVector ToBody(JBody body, JVector world) =>
        JVector.ConjugatedTransform(world - body.Position, body.Orientation);

    private static JVector ToWorld(JBody body, JVector local) => body.Position + JVector.Transform(local, body.Orientation);

    /// <summary>Forgets the world (it has ended).</summary>
    internal void Unlink()
    {
        made = null;
        madeA = madeB = null;
        world = null;
    }

    internal BodyLink? MadeBody => madeA;
    internal BodyLink? MadeConnected => madeB;

    /// <summary>
    /// After the solver: when the anchors have come more than <paramref name="slack"/> metres apart, moves this
    /// joint's body back toward the connected body (or the world point) by the excess. NOTE: the solver alone
    /// lets a long chain with a heavy end stretch and, under a fast kinematic head, come apart; run from the head
    /// down, this keeps every link within the slack at the cost of a little momentum.
    /// </summary>
    internal void Project(float slack)
    {
        if (made == null) return;
        var a = madeA!.Body;
        var b = madeB?.Body;
        bool moveOwn = a.MotionType == MotionType.Dynamic;
        if (!moveOwn && b is not { MotionType: MotionType.Dynamic }) return;
        if (!(moveOwn ? a : b!).IsActive) return;
        var gap = (b == null ? localB : ToWorld(b, localB)) - ToWorld(a, localA);
        float length = gap.Length();
        if (length <= slack) return;
        var excess = gap * ((length - slack) / length);
        if (moveOwn) a.Position += excess;
        else b!.Position -= excess;
    }

    private protected abstract JJoint Make(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis);
}

/// <summary>Holds two bodies (or a body and the world) in the relative pose they had when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    private protected override JJoint Make(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis) =>
        new WeldJoint(world, a, b, anchor);
}

/// <summary>
/// Keeps <see cref="Joint.Anchor"/> of two bodies together and lets them turn freely about it: a link of a rope or
/// chain that swings every way.
/// </summary>
public sealed class BallJoint : Joint
{
    private sealed class Socket : JJoint
    {
        public Socket(Jitter2.World world, JBody a, JBody b, JVector anchor)
        {
            var c = world.CreateConstraint<BallSocket>(a, b);
            c.Initialize(anchor);
            Register(c);
        }
    }

    private protected override JJoint Make(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis) =>
        new Socket(world, a, b, anchor);
}

/// <summary>Lets two bodies turn about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, optionally within limits.</summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits;
    private float minAngle = -180f, maxAngle = 180f;

    /// <summary>Whether <see cref="MinAngle"/> and <see cref="MaxAngle"/> bound the turn. Default false.</summary>
    public bool UseLimits { get => useLimits; set { useLimits = value; Remake(); } }

    /// <summary>Degrees from the pose at which the joint was made, −180 to 180 (clamped); default −180.</summary>
    public float MinAngle { get => minAngle; set { minAngle = Math.Clamp(value, -180f, 180f); Remake(); } }

    /// <summary>Degrees, −180 to 180 (clamped); default 180.</summary>
    public float MaxAngle { get => maxAngle; set { maxAngle = Math.Clamp(value, -180f, 180f); Remake(); } }

    /// <summary>Degrees turned since the joint was made; 0 when not connected.</summary>
    public float Angle => Made is Jitter2.Dynamics.Constraints.HingeJoint h ? h.HingeAngle.Angle.Degree : 0f;

    private protected override JJoint Make(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis)
    {
        var limit = useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;
        return new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, anchor, axis, limit, JointDrive.None);
    }
}
