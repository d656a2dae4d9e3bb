/*
 * Computes vertices and triangle indices for primitive and swept shapes on the CPU. Generators
 * that return a mesh fill a MeshBuilder of their own and convert it at the end, whereas AddBox
 * writes into the caller's builder, so several boxes can share one. Boxes are assembled by Face,
 * cylinder ends by Cap, and spheres and capsules both go through RoundBody. With positive sizes,
 * triangles are wound so that Cross(second - first, third - first) points out of the surface, and
 * new index code has to keep that order. No state survives between calls.
 */
using System.Numerics;

namespace Veltrane.Platform.Rendering;

/// <summary>Generated meshes, centred on the origin unless told otherwise; sizes in metres.</summary>
public static class MeshShapes
{
    /// <summary>A box of <paramref name="size"/>, flat faces, UVs 0..1 on each face.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        AddBox(b, Vector3.Zero, size);
        return b.ToMesh(name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>Adds a box's six faces to a builder.</summary>
    public static void AddBox(MeshBuilder b, Vector3 center, Vector3 size)
    {
        // Half extents, because faces are placed outward from the centre in both directions.
        var h = size * 0.5f;
        // (normal, u, v) with Cross(v, u) = normal so that each face looks outward.
        Face(b, center, h, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, center, h, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, center, h, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(b, center, h, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, center, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, center, h, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
    }

    /// <summary>
    /// The axes are signed unit vectors, so multiplying by h component by component picks out one
    /// half extent. For size (2, 4, 6), h is (1, 2, 3); the +x face then has its centre at c + (1,
    /// 0, 0), du = (0, 0, 3) and dv = (0, 2, 0).
    /// </summary>
    private static void Face(MeshBuilder b, Vector3 c, Vector3 h, Vector3 n, Vector3 u, Vector3 v)
    {
        var fc = c + n * h;
        var du = u * h;
        var dv = v * h;
        b.AddQuad(fc - du - dv, fc - du + dv, fc + du + dv, fc + du - dv);
    }

    /// <summary>A flat rectangle in the XZ plane facing +y, <paramref name="segmentsX"/> × <paramref name="segmentsZ"/> cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int segmentsX = 1, int segmentsZ = 1, string name = "Plane")
    {
        // Zero or negative counts become one cell, which also keeps the divisions for u and v
        // defined.
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var b = new MeshBuilder();
        for (int z = 0; z <= segmentsZ; z++)
            for (int x = 0; x <= segmentsX; x++)
            {
                float u = x / (float)segmentsX, v = z / (float)segmentsZ;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        // Vertices per row, one more than the cells. With segmentsX = 2 a row holds 3, so cell x =
        // 1, z = 0 uses a = 1, d = 2, bb = 4 and c = 5.
        int row = segmentsX + 1;
        for (int z = 0; z < segmentsZ; z++)
            for (int x = 0; x < segmentsX; x++)
            {
                int a = z * row + x, d = a + 1, bb = a + row, c = bb + 1;
                b.AddTriangle(a, bb, c);
                b.AddTriangle(a, c, d);
            }
        return b.ToMesh(name);
    }

    /// <summary>An upright cylinder with caps, axis y.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 16, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        int start = b.VertexCount;
        // Runs to segments inclusive: the last column repeats the first position but carries u = 1
        // instead of 0, so the texture doesn't run backwards across the closing segment.
        for (int j = 0; j <= segments; j++)
        {
            float t = j / (float)segments, a = t * MathF.Tau;
            var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.AddVertex(n * radius + new Vector3(0, -hy, 0), n, new Vector2(t, 0));
            b.AddVertex(n * radius + new Vector3(0, hy, 0), n, new Vector2(t, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            // Vertices were added in bottom, top pairs, so even offsets from start are the bottom
            // rim and odd ones the top; a step of 2 moves one column round.
            int a = start + j * 2, top = a + 1, d = a + 2, c = a + 3;
            b.AddTriangle(a, d, c);
            b.AddTriangle(a, c, top);
        }
        Cap(b, radius, hy, segments, true);
        Cap(b, radius, -hy, segments, false);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A cap has its own rim vertices because its normal points along y while the wall's points
    /// sideways; sharing them would smooth the edge. The angle runs from +z towards +x, which makes
    /// centre, j, j + 1 face up, so the lower cap swaps the last two.
    /// </summary>
    private static void Cap(MeshBuilder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int ring = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float a = j / (float)segments * MathF.Tau;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            b.AddVertex(new Vector3(s * radius, y, c * radius), n, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (int j = 0; j < segments; j++)
            if (up) b.AddTriangle(centre, ring + j, ring + j + 1);
            else b.AddTriangle(centre, ring + j + 1, ring + j);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 12, string name = "Sphere") =>
        RoundBody(radius, 0f, Math.Max(3, segments), Math.Max(2, rings), name);

    /// <summary>An upright capsule of total <paramref name="height"/> (at least 2 × radius), axis y.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, string name = "Capsule") =>
        RoundBody(radius, MathF.Max(0f, height - 2f * radius), Math.Max(3, segments), 8, name);

    /// <summary>
    /// Joins neighbouring latitude rings with quads. At each pole a whole ring falls on one point,
    /// so one of the two triangles in a cell there has practically no area. A capsule no taller
    /// than 2 × radius arrives with straight = 0 and comes out as a sphere.
    /// </summary>
    private static Mesh RoundBody(float radius, float straight, int segments, int rings, string name)
    {
        var b = new MeshBuilder();
        // Latitude rings from the south pole up; a capsule repeats the equator to open its straight part.
        var lats = new List<(float phi, float dy)>();
        // A capsule's 8 rings give half = 4, so 5 latitudes per hemisphere and 10 in all; the two
        // equators share the same normals, and the quads between them form the straight wall.
        int half = rings / 2;
        if (straight > 0f)
        {
            for (int i = 0; i <= half; i++) lats.Add((-MathF.PI / 2 + i * MathF.PI / 2 / half, -straight / 2));
            for (int i = 0; i <= half; i++) lats.Add((i * MathF.PI / 2 / half, straight / 2));
        }
        else
            for (int i = 0; i <= rings; i++) lats.Add((-MathF.PI / 2 + i * MathF.PI / rings, 0f));
        float total = 2 * radius + straight;
        int cols = segments + 1;
        foreach (var (phi, dy) in lats)
            for (int j = 0; j <= segments; j++)
            {
                float t = j / (float)segments, a = t * MathF.Tau;
                var n = new Vector3(MathF.Cos(phi) * MathF.Sin(a), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(a));
                var p = n * radius + new Vector3(0, dy, 0);
                // v follows height, not latitude: with radius 0.5 and straight 1, total is 2 and
                // the lower equator at y = -0.5 gets v = 0.25.
                b.AddVertex(p, n, new Vector2(t, (p.Y + total / 2) / total));
            }
        for (int i = 0; i + 1 < lats.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * cols + j, d = a + 1, up = a + cols, c = up + 1;
                b.AddTriangle(a, d, c);
                b.AddTriangle(a, c, up);
            }
        return b.ToMesh(name);
    }

    /// <summary>
    /// A profile swept along a path: each profile point (x sideways to the right, y up) is placed in the
    /// path's frame at each path point. A profile running from left to right makes a surface facing up
    /// (a road); u runs along the profile (0..1), v is the distance along the path times <paramref name="vPerMetre"/>.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, float vPerMetre = 1f,
        bool closedProfile = false, string name = "Extrusion")
    {
        if (profile.Count < 2) throw new ArgumentException("A profile needs at least two points.", nameof(profile));
        if (path.Count < 2) throw new ArgumentException("A path needs at least two points.", nameof(path));
        var b = new MeshBuilder();
        // Repeating the first point closes the loop while giving the seam its own u = 1. A closed
        // profile listed clockwise (x right, y up) faces outward.
        var pts = closedProfile ? profile.Append(profile[0]).ToList() : profile.ToList();
        var across = new float[pts.Count];
        for (int k = 1; k < pts.Count; k++) across[k] = across[k - 1] + Vector2.Distance(pts[k], pts[k - 1]);
        // The floor keeps u finite when the profile points all coincide.
        float width = MathF.Max(across[^1], 1e-6f);
        float along = 0f;
        for (int i = 0; i < path.Count; i++)
        {
            if (i > 0) along += Vector3.Distance(path[i], path[i - 1]);
            // Uses the neighbours on both sides, so a bend gets an averaged direction; the two
            // ends have only one neighbour and use their single segment. A path that doubles back
            // exactly gives zero here and falls back to +z.
            var fwd = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            fwd = fwd.LengthSquared() > 1e-12f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            // A vertical path is parallel to UnitY and has no sideways direction, so +x stands in.
            right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
            var up = Vector3.Cross(fwd, right);
            for (int k = 0; k < pts.Count; k++)
                b.AddVertex(path[i] + right * pts[k].X + up * pts[k].Y, up, new Vector2(across[k] / width, along * vPerMetre));
        }
        int n = pts.Count;
        for (int i = 0; i + 1 < path.Count; i++)
            for (int k = 0; k + 1 < n; k++)
            {
                int a = i * n + k, d = a + 1, bb = a + n, c = bb + 1;
                b.AddTriangle(a, bb, c);
                b.AddTriangle(a, c, d);
            }
        var meshes = b.ToMeshes(name);
        // The up vector stored with each vertex is only provisional, since it ignores the
        // profile's slope; the normals are recomputed here from the finished triangles.
        foreach (var m in meshes) m.RecalculateNormals();
        return meshes.Count == 1 ? meshes[0]
            : throw new ArgumentException($"Extrusion '{name}' needs {b.VertexCount} vertices; split the path.", nameof(path));
    }
}
