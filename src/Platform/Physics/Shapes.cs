using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Veltrane.Platform.Physics;

/// <summary>A Jitter2 shape that knows the collider it stands for, so filters and queries need no lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex shape placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
        : base(shape, translation, rotation) => Owner = owner;

    public Collider Owner { get; }

    /// <summary>Offset in the body frame before the centre of mass is taken out.</summary>
    public JVector BaseTranslation;
}

/// <summary>One triangle of a static mesh or terrain, vertices already in its body's frame.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}

internal static class J
{
    public static JVector V(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
    public static System.Numerics.Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static System.Numerics.Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix M(System.Numerics.Quaternion q) => JMatrix.CreateFromQuaternion(Q(q));

    public static Collider? OwnerOf(object? proxy) => (proxy as IColliderShape)?.Owner;
}
