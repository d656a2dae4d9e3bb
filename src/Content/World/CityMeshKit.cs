using System.Numerics;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.World;

/// <summary>Low-polygon shapes for the city, appended to a <see cref="MeshBuilder"/> in world space with vertex colours.</summary>
internal static class CityMeshKit
{
    /// <summary>A quad with a flat normal; the corners may come in either turning order.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color32 c)
    {
        var n = Vector3.Normalize(normal);
        int i0 = b.AddVertex(p0, n, Vector2.Zero, Vector2.Zero, c);
        int i1 = b.AddVertex(p1, n, Vector2.UnitY, Vector2.Zero, c);
        int i2 = b.AddVertex(p2, n, Vector2.One, Vector2.Zero, c);
        int i3 = b.AddVertex(p3, n, Vector2.UnitX, Vector2.Zero, c);
        // Triangles face the side of Cross(b - a, c - a): flip when that is away from the normal.
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), n) >= 0)
        {
            b.AddTriangle(i0, i1, i2);
            b.AddTriangle(i0, i2, i3);
        }
        else
        {
            b.AddTriangle(i0, i2, i1);
            b.AddTriangle(i0, i3, i2);
        }
    }

    public static void Triangle(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color32 c)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) < 0) { (p1, p2) = (p2, p1); n = -n; }
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        int i0 = b.AddVertex(p0, n, Vector2.Zero, Vector2.Zero, c);
        int i1 = b.AddVertex(p1, n, Vector2.UnitY, Vector2.Zero, c);
        int i2 = b.AddVertex(p2, n, Vector2.One, Vector2.Zero, c);
        b.AddTriangle(i0, i1, i2);
    }

    /// <summary>Ground axes of a yaw: right and forward on (x, z).</summary>
    public static (Vector3 right, Vector3 fwd) Axes(float yawDegrees)
    {
        float a = yawDegrees * MathF.PI / 180f;
        return (new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)), new Vector3(MathF.Sin(a), 0, MathF.Cos(a)));
    }

    /// <summary>
    /// A box standing on <paramref name="baseCentre"/>, turned by yaw; no bottom face. A slope shears it along its
    /// depth (rise per metre forward) so that it follows a grade with its sides upright.
    /// </summary>
    public static void Box(MeshBuilder b, Vector3 baseCentre, Vector3 size, float yaw, Color32 sides, Color32 top, float slope = 0f)
    {
        var (r, f) = Axes(yaw);
        var hx = r * (size.X / 2); var hz = f * (size.Z / 2) + new Vector3(0, slope * size.Z / 2, 0); var up = new Vector3(0, size.Y, 0);
        var c = baseCentre;
        Vector3 p00 = c - hx - hz, p10 = c + hx - hz, p11 = c + hx + hz, p01 = c - hx + hz;
        Quad(b, p00 + up, p01 + up, p11 + up, p10 + up, new Vector3(0, 1, 0) - f * slope, top);
        Quad(b, p00, p10, p10 + up, p00 + up, -f, sides);
        Quad(b, p10, p11, p11 + up, p10 + up, r, sides);
        Quad(b, p11, p01, p01 + up, p11 + up, f, sides);
        Quad(b, p01, p00, p00 + up, p01 + up, -r, sides);
    }

    /// <summary>A pitched roof over a w × d footprint at height y, ridge along the depth.</summary>
    public static void GableRoof(MeshBuilder b, Vector3 baseCentre, float w, float d, float rise, float yaw, Color32 roof, Color32 gable)
    {
        var (r, f) = Axes(yaw);
        var hx = r * (w / 2); var hz = f * (d / 2);
        var c = baseCentre;
        var ridge0 = c - hz + new Vector3(0, rise, 0); var ridge1 = c + hz + new Vector3(0, rise, 0);
        Quad(b, c - hx - hz, c - hx + hz, ridge1, ridge0, -r + Vector3.UnitY, roof);
        Quad(b, c + hx - hz, ridge0, ridge1, c + hx + hz, r + Vector3.UnitY, roof);
        Triangle(b, c - hx - hz, c + hx - hz, ridge0, -f, gable);
        Triangle(b, c - hx + hz, c + hx + hz, ridge1, f, gable);
    }

    /// <summary>A pyramid (or spire) on a square base.</summary>
    public static void Pyramid(MeshBuilder b, Vector3 baseCentre, float width, float height, float yaw, Color32 c)
    {
        var (r, f) = Axes(yaw);
        var hx = r * (width / 2); var hz = f * (width / 2);
        var apex = baseCentre + new Vector3(0, height, 0);
        var p = new[] { baseCentre - hx - hz, baseCentre + hx - hz, baseCentre + hx + hz, baseCentre - hx + hz };
        for (int i = 0; i < 4; i++)
        {
            var a = p[i]; var q = p[(i + 1) % 4];
            var outward = (a + q) / 2 - baseCentre;
            Triangle(b, a, q, apex, outward, c);
        }
    }

    /// <summary>An upright prism of n sides (a cheap cylinder), capped on top.</summary>
    public static void Prism(MeshBuilder b, Vector3 baseCentre, float radius, float height, int sides, Color32 c, Color32 top)
    {
        var up = new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = baseCentre + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = baseCentre + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            Quad(b, p0, p1, p1 + up, p0 + up, (p0 + p1) / 2 - baseCentre, c);
            Triangle(b, baseCentre + up, p0 + up, p1 + up, Vector3.UnitY, top);
        }
    }

    /// <summary>A band along a polyline between two signed offsets from it, lifted by <paramref name="lift"/>.</summary>
    public static void Strip(MeshBuilder b, IReadOnlyList<Vector3> line, float offsetA, float offsetB, float lift, Color32 c,
        bool closed = false, float dash = 0f, float gap = 0f)
    {
        int n = line.Count;
        if (n < 2) return;
        var left = new Vector3[n]; var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 prev = closed ? line[(i - 1 + n) % n] : line[Math.Max(0, i - 1)];
            Vector3 next = closed ? line[(i + 1) % n] : line[Math.Min(n - 1, i + 1)];
            var d = new Vector2(next.X - prev.X, next.Z - prev.Z);
            d = d.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(d);
            var rr = new Vector3(d.Y, 0, -d.X);
            var lifted = line[i] + new Vector3(0, lift, 0);
            left[i] = lifted + rr * offsetA;
            right[i] = lifted + rr * offsetB;
        }
        int segs = closed ? n : n - 1;
        float run = 0;
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            float len = Vector3.Distance(line[i], line[j]);
            if (dash > 0)
            {
                // Dashes by distance along the line: draw the segments that start inside a dash.
                float phase = run % (dash + gap);
                run += len;
                if (phase > dash) continue;
            }
            Quad(b, left[i], left[j], right[j], right[i], Vector3.UnitY, c);
        }
    }

    /// <summary>A flat polygon fan (junction patches), lifted by <paramref name="lift"/>.</summary>
    public static void Disc(MeshBuilder b, Vector3 centre, float radius, int sides, float lift, Color32 c)
    {
        var mid = centre + new Vector3(0, lift, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = mid + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = mid + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            Triangle(b, mid, p0, p1, Vector3.UnitY, c);
        }
    }
}
