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

/// <summary>One triangle of a static mesh, vertices already in its body's frame.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }

    /// <summary>
    /// Jitter2's test misses a ray through a shared vertex (every triangle around it rejects it by a rounding
    /// error), so a wheel straight over a grid point of a mesh would fall through. A miss is tried again with
    /// edges that include their ends, from the front side.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (base.LocalRayCast(origin, direction, out normal, out lambda)) return true;
        ref readonly var t = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        return RayHitsFront(origin, direction, vertices[t.IndexA], vertices[t.IndexB], vertices[t.IndexC], out normal, out lambda);
    }

    /// <summary>Ray against triangle (a, b, c), in doubles, barycentric bounds widened by a hair.</summary>
    internal static bool RayHitsFront(in JVector origin, in JVector direction, JVector a, JVector b, JVector c,
        out JVector normal, out float lambda)
    {
        normal = default;
        lambda = 0f;
        double e1x = b.X - a.X, e1y = b.Y - a.Y, e1z = b.Z - a.Z;
        double e2x = c.X - a.X, e2y = c.Y - a.Y, e2z = c.Z - a.Z;
        double dx = direction.X, dy = direction.Y, dz = direction.Z;
        // n = e1 × e2, the front side.
        double nx = e1y * e2z - e1z * e2y, ny = e1z * e2x - e1x * e2z, nz = e1x * e2y - e1y * e2x;
        double facing = nx * dx + ny * dy + nz * dz;
        if (!(facing < 0.0)) return false;
        double px = dy * e2z - dz * e2y, py = dz * e2x - dx * e2z, pz = dx * e2y - dy * e2x;
        double det = e1x * px + e1y * py + e1z * pz;
        if (Math.Abs(det) < 1e-18) return false;
        double inv = 1.0 / det;
        double sx = origin.X - a.X, sy = origin.Y - a.Y, sz = origin.Z - a.Z;
        double u = (sx * px + sy * py + sz * pz) * inv;
        const double slack = 1e-6;
        if (u < -slack || u > 1.0 + slack) return false;
        double qx = sy * e1z - sz * e1y, qy = sz * e1x - sx * e1z, qz = sx * e1y - sy * e1x;
        double v = (dx * qx + dy * qy + dz * qz) * inv;
        if (v < -slack || u + v > 1.0 + slack) return false;
        double t = (e2x * qx + e2y * qy + e2z * qz) * inv;
        if (!(t >= 0.0)) return false;
        double len = Math.Sqrt(nx * nx + ny * ny + nz * nz);
        normal = new JVector((float)(nx / len), (float)(ny / len), (float)(nz / len));
        lambda = (float)t;
        return true;
    }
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
