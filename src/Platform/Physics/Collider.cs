using System.Numerics;
using Jitter2.Collision.Shapes;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Physics;

/// <summary>
/// A collision volume. A collider joins the nearest enabled <see cref="Rigidbody"/> on its object or a parent
/// (several colliders make one compound body); without one it is a static body that never moves by itself
/// (writing its transform still moves it). It reports its own object's layer and tag. It is registered while
/// enabled and active; changing a property rebuilds its body at once.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float bounciness;

    [NonSerialized] internal BodyLink? link;
    [NonSerialized] internal List<RigidBodyShape>? shapes;
    [NonSerialized] internal int id;
    [NonSerialized] internal bool inTriggerList;
    /// <summary>Pose in the body's frame and world scale the shapes were made for.</summary>
    [NonSerialized] internal Vector3 placedPosition, placedScale;
    [NonSerialized] internal Quaternion placedRotation;

    /// <summary>Forgets the body and shapes of a world that has ended.</summary>
    internal void Unlink()
    {
        link = null;
        shapes = null;
        if (this is TerrainCollider terrain) terrain.heightField = null;
    }

    /// <summary>A trigger reports overlaps and never pushes. Default false.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    /// <summary>Coefficient of friction, 0 or more, default 0.6. A body takes its first solid collider's value.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be a finite value of 0 or more.");
            friction = value;
            Changed();
        }
    }

    /// <summary>Restitution 0 (no bounce, default) to 1. A body takes its first solid collider's value.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness runs from 0 to 1.");
            bounciness = value;
            Changed();
        }
    }

    /// <summary>The rigid body this collider belongs to; null while static or not registered.</summary>
    public Rigidbody? AttachedRigidbody => link?.Owner;

    /// <summary>World box around the collider's shapes (as of the last step or rebuild); empty at its position when not registered.</summary>
    public Bounds Bounds
    {
        get
        {
            if (this is TerrainCollider { heightField: { } surfaceField })
            {
                var surface = surfaceField.SurfaceBox;
                return Bounds.FromMinMax(J.V(surface.Min), J.V(surface.Max));
            }
            if (shapes == null || shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                box = Jitter2.LinearMath.JBoundingBox.CreateMerged(box, b);
            }
            return Bounds.FromMinMax(J.V(box.Min), J.V(box.Max));
        }
    }

    /// <summary>The nearest point of this collider to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        var b = Bounds;
        return Vector3.Clamp(point, b.Min, b.Max);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(GameObject.engine).AttachCollider(this);

    protected internal override void OnDisable() => link?.World.DetachCollider(this);

    /// <summary>Rebuilds the body after a change of shape or material.</summary>
    protected void Changed()
    {
        if (link != null) link.World.Rebuild(link);
    }

    /// <summary>
    /// Makes the Jitter2 shapes of this collider in its body's frame: <paramref name="position"/> and
    /// <paramref name="rotation"/> place this object's transform in that frame, <paramref name="scale"/> is its
    /// world scale.
    /// </summary>
    internal abstract void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool onMovingBody);

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-3f);

    internal ColliderShape Place(RigidBodyShape shape, Vector3 position, Quaternion rotation, Vector3 localOffset, Vector3 scale, Quaternion shapeRotation)
    {
        var t = position + Vector3.Transform(localOffset * scale, rotation);
        var s = new ColliderShape(this, shape, J.V(t), J.M(Quaternion.Normalize(rotation * shapeRotation)));
        s.BaseTranslation = J.V(t);
        return s;
    }

    internal static Quaternion AxisRotation(ColliderAxis axis) => axis switch
    {
        // Jitter2's capsules and cylinders stand along y.
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal static float AxisScale(Vector3 s, ColliderAxis axis) => MathF.Abs(axis switch
    {
        ColliderAxis.X => s.X,
        ColliderAxis.Z => s.Z,
        _ => s.Y,
    });

    internal static float CrossScale(Vector3 s, ColliderAxis axis) => axis switch
    {
        ColliderAxis.X => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
        ColliderAxis.Z => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
        _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
    };
}

/// <summary>A box of <see cref="Size"/> metres (object axes, times the object's scale) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Object-space offset, default 0.</summary>
    public Vector3 Center { get => center; set { center = value; Changed(); } }

    /// <summary>Full edge lengths in object space, default (1, 1, 1).</summary>
    public Vector3 Size { get => size; set { size = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool onMovingBody)
    {
        var box = new BoxShape(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z));
        into.Add(Place(box, position, rotation, center, scale, Quaternion.Identity));
    }
}

/// <summary>A ball of <see cref="Radius"/> metres (times the largest scale axis).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; Changed(); } }

    /// <summary>Metres in object space, default 0.5.</summary>
    public float Radius { get => radius; set { radius = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool onMovingBody)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        into.Add(Place(new SphereShape(Positive(radius * s)), position, rotation, center, scale, Quaternion.Identity));
    }
}

/// <summary>A capsule: <see cref="Height"/> end to end (caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private ColliderAxis direction = ColliderAxis.Y;

    public Vector3 Center { get => center; set { center = value; Changed(); } }
    /// <summary>Metres, default 0.5.</summary>
    public float Radius { get => radius; set { radius = value; Changed(); } }
    /// <summary>Metres end to end, default 2; never less than two radii.</summary>
    public float Height { get => height; set { height = value; Changed(); } }
    /// <summary>Object axis the capsule runs along, default Y.</summary>
    public ColliderAxis Direction { get => direction; set { direction = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool onMovingBody)
    {
        float r = Positive(radius * CrossScale(scale, direction));
        float h = MathF.Abs(height * AxisScale(scale, direction));
        var shape = new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
        into.Add(Place(shape, position, rotation, center, scale, AxisRotation(direction)));
    }
}

/// <summary>A cylinder of <see cref="Height"/> and <see cref="Radius"/> along <see cref="Direction"/>.</summary>
public sealed class CylinderCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private ColliderAxis direction = ColliderAxis.Y;

    public Vector3 Center { get => center; set { center = value; Changed(); } }
    public float Radius { get => radius; set { radius = value; Changed(); } }
    public float Height { get => height; set { height = value; Changed(); } }
    public ColliderAxis Direction { get => direction; set { direction = value; Changed(); } }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool onMovingBody)
    {
        var shape = new CylinderShape(Positive(height * AxisScale(scale, direction)), Positive(radius * CrossScale(scale, direction)));
        into.Add(Place(shape, position, rotation, center, scale, AxisRotation(direction)));
    }
}
