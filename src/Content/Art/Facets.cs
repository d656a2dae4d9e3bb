using System.Numerics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Art;

/// <summary>
/// Flat-shaded building blocks for low-poly models. Every facet is turned to face away from a point known
/// to be inside the solid, so shapes can be listed in any corner order.
/// </summary>
public static class Facets
{
    /// <summary>A flat convex polygon facing away from <paramref name="inside"/>.</summary>
    public static void Add(MeshBuilder b, ReadOnlySpan<Vector3> corners, Vector3 inside)
    {
        if (corners.Length < 3) return;
        var n = Vector3.Zero;
        var centre = Vector3.Zero;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i]; var c = corners[(i + 1) % corners.Length];
            n += new Vector3((a.Y - c.Y) * (a.Z + c.Z), (a.Z - c.Z) * (a.X + c.X), (a.X - c.X) * (a.Y + c.Y));
            centre += a;
        }
        centre /= corners.Length;
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        bool flip = Vector3.Dot(n, centre - inside) < 0f;
        if (flip) n = -n;
        int first = b.VertexCount;
        for (int i = 0; i < corners.Length; i++)
        {
            var p = corners[flip ? corners.Length - 1 - i : i];
            b.AddVertex(p, n, new Vector2(p.X, p.Z));
        }
        // Positive winding with Cross(b - a, c - a) facing n.
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            var p0 = corners[flip ? corners.Length - 1 : 0];
            var p1 = corners[flip ? corners.Length - 1 - i : i];
            var p2 = corners[flip ? corners.Length - 2 - i : i + 1];
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) >= 0f) b.AddTriangle(first, first + i, first + i + 1);
            else b.AddTriangle(first, first + i + 1, first + i);
        }
    }

    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 inside) =>
        Add(b, [p0, p1, p2, p3], inside);

    /// <summary>A box with axes <paramref name="ax"/>, <paramref name="ay"/>, <paramref name="az"/> (unit) and half sizes.</summary>
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, bool skipBack = false)
    {
        var x = ax * half.X; var y = ay * half.Y; var z = az * half.Z;
        Quad(b, centre + x - y - z, centre + x + y - z, centre + x + y + z, centre + x - y + z, centre);
        Quad(b, centre - x - y - z, centre - x + y - z, centre - x + y + z, centre - x - y + z, centre);
        Quad(b, centre - x + y - z, centre + x + y - z, centre + x + y + z, centre - x + y + z, centre);
        Quad(b, centre - x - y - z, centre + x - y - z, centre + x - y + z, centre - x - y + z, centre);
        Quad(b, centre - x - y + z, centre + x - y + z, centre + x + y + z, centre - x + y + z, centre);
        if (!skipBack) Quad(b, centre - x - y - z, centre + x - y - z, centre + x + y - z, centre - x + y - z, centre);
    }

    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size) =>
        Box(b, centre, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, size * 0.5f);

    /// <summary>
    /// A profile turned about the x axis: each (x, r) point swept round <paramref name="segments"/> times. List
    /// the profile so that the solid lies to its inner side; <paramref name="insideOfBand"/> picks the outward faces.
    /// </summary>
    public static void Lathe(MeshBuilder b, IReadOnlyList<Vector2> profile, int segments, Func<int, Vector3> insideOfBand, float phase = 0f)
    {
        for (int k = 0; k + 1 < profile.Count; k++)
        {
            var a = profile[k]; var c = profile[k + 1];
            var inside = insideOfBand(k);
            for (int s = 0; s < segments; s++)
            {
                float t0 = phase + s * MathF.Tau / segments, t1 = phase + (s + 1) * MathF.Tau / segments;
                Vector3 P(Vector2 q, float t) => new(q.X, q.Y * MathF.Cos(t), q.Y * MathF.Sin(t));
                if (a.Y < 1e-5f) Add(b, [P(a, t0), P(c, t1), P(c, t0)], inside);
                else if (c.Y < 1e-5f) Add(b, [P(a, t0), P(a, t1), P(c, t0)], inside);
                else Quad(b, P(a, t0), P(a, t1), P(c, t1), P(c, t0), inside);
            }
        }
    }
}
