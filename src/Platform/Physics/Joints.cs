using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Veltrane.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JJoint = Jitter2.Dynamics.Constraints.Joint;

namespace Veltrane.Platform.Physics;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/>, or to the world when that is null. The
/// joint is made at the start of the next physics step from the bodies' poses at that moment, and remade
/// whenever the connected body or the anchor changes, or either body is remade.
/// </summary>
public abstract class Joint : Behaviour
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;

    [NonSerialized] private JJoint? made;
    [NonSerialized] private BodyLink? madeA, madeB;
    [NonSerialized] private bool dirty = true;
    [NonSerialized] private PhysicsWorld? world;

    /// <summary>The other body; null ties this one to the world. Settable at run time.</summary>
    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; Remake(); } }

    /// <summary>Pivot in this object's space, metres; default its origin.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Remake(); } }

    /// <summary>Direction in this object's space (hinge axis); default +x.</summary>
    public Vector3 Axis { get => axis; set { axis = value; Remake(); } }

    /// <summary>True once the solver holds the bodies together.</summary>
    public bool IsConnected => made != null;

    /// <summary>The rigid body this joint is on.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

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
        made = null;
        madeA = madeB = null;
        dirty = true;
    }

    internal void Refresh()
    {
        if (!dirty || world == null) return;
        dirty = false;
        var own = Body?.link;
        var other = connectedBody.Exists() ? connectedBody.link : null;
        if (own == null || (connectedBody.Exists() && other == null) || own == other)
        {
            Unmake();
            return;
        }
        if (made != null && madeA == own && madeB == other) return;
        Unmake();
        var jw = world.JitterWorld;
        var worldAnchor = Transform.TransformPoint(anchor);
        var worldAxis = Transform.TransformDirection(axis);
        if (worldAxis.LengthSquared() < 1e-12f) worldAxis = Transform.Right;
        made = Make(jw, own.Body, other?.Body ?? jw.NullBody, J.V(worldAnchor), J.V(Vector3.Normalize(worldAxis)));
        madeA = own;
        madeB = other;
    }

    private void Unmake()
    {
        if (made != null && madeA is { Removed: false } && madeB is not { Removed: true })
            made.Remove();
        made = null;
        madeA = madeB = null;
    }

    internal JJoint? Made => made;

    private protected abstract JJoint Make(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis);
}

/// <summary>Holds two bodies (or a body and the world) in their relative pose.</summary>
public sealed class FixedJoint : Joint
{
    private protected override JJoint Make(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis) =>
        new WeldJoint(world, a, b, anchor);
}

/// <summary>Lets two bodies turn about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, optionally within limits.</summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits;
    private float minAngle = -180f, maxAngle = 180f;

    /// <summary>Whether <see cref="MinAngle"/> and <see cref="MaxAngle"/> bound the turn. Default false.</summary>
    public bool UseLimits { get => useLimits; set { useLimits = value; Remake(); } }

    /// <summary>Degrees from the pose at which the joint was made, −180 to 0; default −180.</summary>
    public float MinAngle { get => minAngle; set { minAngle = Math.Clamp(value, -180f, 180f); Remake(); } }

    /// <summary>Degrees, 0 to 180; default 180.</summary>
    public float MaxAngle { get => maxAngle; set { maxAngle = Math.Clamp(value, -180f, 180f); Remake(); } }

    /// <summary>Degrees turned since the joint was made; 0 when not connected.</summary>
    public float Angle => Made is Jitter2.Dynamics.Constraints.HingeJoint h ? h.HingeAngle.Angle.Degree : 0f;

    private protected override JJoint Make(Jitter2.World world, JBody a, JBody b, JVector anchor, JVector axis)
    {
        var limit = useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;
        return new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, anchor, axis, limit, JointDrive.None);
    }
}
