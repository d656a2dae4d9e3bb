using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>
/// Collects vertices and triangles and turns them into meshes. A triangle (a, b, c) faces the side of
/// Cross(b - a, c - a); <see cref="AddQuad"/> takes its corners in that turning order.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color32> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Vector2> uv2s = new();
    private readonly List<int> indices = new();
    // Second coordinates are kept only once one differs from the first (else the mesh's fallback gives them).
    private bool uv2Differs;

    /// <summary>
    /// Make meshes without texture coordinates, for materials that have no texture. PERF: 16 bytes a vertex
    /// on the CPU and 8 in the vertex buffers of a city's worth of plain coloured geometry. Default false.
    /// </summary>
    public bool Untextured { get; init; }

    /// <summary>Colour given to vertices added from now on.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255, 255);

    public int VertexCount => positions.Count;
    public int IndexCount => indices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, uv, Color);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Vector2 uv2, Color32 color)
    {
        positions.Add(position);
        normals.Add(normal);
        AddUv(uv, uv2);
        colors.Add(color);
        return positions.Count - 1;
    }

    private void AddUv(Vector2 uv, Vector2 uv2)
    {
        if (Untextured) return;
        uvs.Add(uv);
        if (!uv2Differs && uv2 != uv)
        {
            uv2Differs = true;
            uv2s.AddRange(uvs.GetRange(0, uvs.Count - 1));
        }
        if (uv2Differs) uv2s.Add(uv2);
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A flat quad p0 → p1 → p2 → p3, UVs (0,0) (0,1) (1,1) (1,0) scaled by <paramref name="uvScale"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2? uvScale = null)
    {
        var s = uvScale ?? Vector2.One;
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = AddVertex(p0, n, new Vector2(0, 0) * s);
        int i1 = AddVertex(p1, n, new Vector2(0, 1) * s);
        int i2 = AddVertex(p2, n, new Vector2(1, 1) * s);
        int i3 = AddVertex(p3, n, new Vector2(1, 0) * s);
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>
    /// Appends a mesh moved by a row-vector matrix (world = local * transform): one sub-mesh, or all merged
    /// when <paramref name="subMesh"/> is -1. Only the vertices its triangles use are copied.
    /// </summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, int subMesh = -1, Color? tint = null)
    {
        mesh.EnsureReadable();
        var v = mesh.vertices;
        bool hasN = mesh.normals.Length == v.Length, hasC = mesh.colors.Length == v.Length;
        bool hasUv = mesh.uv.Length == v.Length, hasUv2 = mesh.uv2.Length == v.Length;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring transform turns the triangles over: swap two corners to keep their front.
        bool flip = transform.GetDeterminant() < 0f;
        var remap = new int[v.Length];
        Array.Fill(remap, -1);
        int first = subMesh < 0 ? 0 : subMesh, last = subMesh < 0 ? mesh.subMeshes.Length - 1 : subMesh;
        for (int s = first; s <= last; s++)
        {
            var sub = mesh.subMeshes[s];
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                int a = Map(sub[i]), b = Map(sub[i + 1]), c = Map(sub[i + 2]);
                if (flip) AddTriangle(a, c, b); else AddTriangle(a, b, c);
            }
        }

        int Map(int src)
        {
            if (remap[src] >= 0) return remap[src];
            var n = hasN ? Vector3.TransformNormal(mesh.normals[src], normalMatrix) : Vector3.UnitY;
            if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
            Color32 c = hasC ? mesh.colors[src] : new Color32(255, 255, 255, 255);
            if (tint.HasValue) c = (c.ToColor() * tint.Value).ToColor32();
            positions.Add(Vector3.Transform(v[src], transform));
            normals.Add(n);
            colors.Add(c);
            var uv = hasUv ? mesh.uv[src] : Vector2.Zero;
            AddUv(uv, hasUv2 ? mesh.uv2[src] : uv);
            return remap[src] = positions.Count - 1;
        }
    }

    public void Clear()
    {
        positions.Clear(); normals.Clear(); colors.Clear(); uvs.Clear(); uv2s.Clear(); indices.Clear();
        uv2Differs = false;
    }

    /// <summary>One mesh; throws when over <see cref="Mesh.MaxVertices"/> (use <see cref="ToMeshes"/>).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        m.SetRaw(positions.ToArray(), normals.ToArray(), colors.ToArray(), Untextured ? null : uvs.ToArray(),
            uv2Differs ? uv2s.ToArray() : null, [indices.ToArray()]);
        return m;
    }

    /// <summary>As many meshes as needed to keep each under <see cref="Mesh.MaxVertices"/>; triangles stay whole.</summary>
    public List<Mesh> ToMeshes(string name = "Mesh")
    {
        var result = new List<Mesh>();
        if (positions.Count <= Mesh.MaxVertices)
        {
            result.Add(ToMesh(name));
            return result;
        }
        var remap = new Dictionary<int, int>();
        var p = new List<Vector3>(); var n = new List<Vector3>(); var c = new List<Color32>();
        var t = new List<Vector2>(); var t2 = new List<Vector2>(); var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            var m = new Mesh($"{name} {result.Count}");
            m.SetRaw(p.ToArray(), n.ToArray(), c.ToArray(), Untextured ? null : t.ToArray(), uv2Differs ? t2.ToArray() : null, [idx.ToArray()]);
            result.Add(m);
            remap.Clear(); p.Clear(); n.Clear(); c.Clear(); t.Clear(); t2.Clear(); idx.Clear();
        }
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            if (p.Count + 3 > Mesh.MaxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int src = indices[i + k];
                if (!remap.TryGetValue(src, out int dst))
                {
                    dst = p.Count;
                    remap[src] = dst;
                    p.Add(positions[src]); n.Add(normals[src]); c.Add(colors[src]);
                    if (!Untextured) t.Add(uvs[src]);
                    if (uv2Differs) t2.Add(uv2s[src]);
                }
                idx.Add(dst);
            }
        }
        Flush();
        return result;
    }
}

/// <summary>Merges meshes with their transforms into as few meshes as the vertex limit allows.</summary>
public static class MeshCombiner
{
    public static List<Mesh> Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name = "Combined")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts) b.AddMesh(mesh, transform);
        return b.ToMeshes(name);
    }
}
