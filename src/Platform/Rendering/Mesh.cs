using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>
/// Triangle geometry kept on the CPU: positions, normals, vertex colours, two UV sets and one index list
/// per sub-mesh. A triangle (a, b, c) faces the side of Cross(b - a, c - a), i.e. it is clockwise seen from
/// the front in the game's axes. Getters return copies; every setter bumps <see cref="Version"/> so that a
/// backend uploads the mesh again. At most <see cref="MaxVertices"/> vertices (16-bit indices on the GPU):
/// <see cref="MeshCombiner"/> splits larger sets. A mesh that nothing reads once drawn may give its vertex
/// data to the backend (<see cref="ReleaseAfterUpload"/>); any read then fetches it back first.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    internal Vector3[] vertices = [];
    internal Vector3[] normals = [];
    internal Color32[] colors = [];
    internal Vector2[] uv = [];
    internal Vector2[] uv2 = [];
    internal int[][] subMeshes = [[]];
    private Bounds bounds;
    private static int nextId;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique per mesh for the process; lets a backend key its caches.</summary>
    public int Id { get; }

    /// <summary>Changes at every write of geometry.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh is rewritten often (trails, signs); the backend may keep its buffers dynamic.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount => vertexStore != null ? releasedVertexCount : vertices.Length;

    // ---- vertex data kept by the backend ----

    /// <summary>What a backend that took a mesh's vertex data gives back: the arrays as they were.</summary>
    public interface IVertexStore
    {
        (Vector3[] vertices, Vector3[] normals, Color32[] colors, Vector2[] uv) ReadBack(Mesh mesh);
    }

    private IVertexStore? vertexStore;
    private int releasedVertexCount;

    /// <summary>
    /// Lets a backend drop the CPU copy of the vertices, normals, colours and UVs once it has them in its own
    /// buffers (indices, bounds and counts stay); reading any of them later fetches them back. PERF: for
    /// big static geometry, which software GL keeps in process memory a second time. Not for dynamic meshes.
    /// </summary>
    public void ReleaseAfterUpload() => WantsRelease = true;

    /// <summary>True when <see cref="ReleaseAfterUpload"/> was asked for.</summary>
    public bool WantsRelease { get; private set; }

    /// <summary>True while the vertex data lives only in a backend's buffers.</summary>
    public bool IsReleased => vertexStore != null;

    /// <summary>
    /// For backends: drops the vertex arrays, which <paramref name="store"/> now holds and gives back on
    /// demand. Refused (false) for a dynamic mesh, one with second UVs, or one not asked to be released.
    /// </summary>
    public bool Release(IVertexStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!WantsRelease || IsDynamic || vertexStore != null || uv2.Length != 0 || vertices.Length == 0) return false;
        releasedVertexCount = vertices.Length;
        vertexStore = store;
        vertices = []; normals = []; colors = []; uv = [];
        return true;
    }

    /// <summary>Fetches the vertex data back from the backend when it was released.</summary>
    internal void EnsureReadable()
    {
        var store = vertexStore;
        if (store == null) return;
        var (v, n, c, t) = store.ReadBack(this);
        if (v.Length != releasedVertexCount)
            throw new InvalidOperationException($"Mesh '{Name}': the backend gave back {v.Length} vertices, not {releasedVertexCount}.");
        (vertices, normals, colors, uv) = (v, n, c, t);
        vertexStore = null;
    }

    /// <summary>Local-space positions, metres. Setting them recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get { EnsureReadable(); return (Vector3[])vertices.Clone(); }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            EnsureReadable();
            if (value.Length > MaxVertices)
                throw new ArgumentException(
                    $"Mesh '{Name}' would have {value.Length} vertices; at most {MaxVertices}. Split it with MeshCombiner.", nameof(value));
            vertices = (Vector3[])value.Clone();
            RecalculateBounds();
            Touch();
        }
    }

    /// <summary>Unit normals, one per vertex (or empty).</summary>
    public Vector3[] Normals { get { EnsureReadable(); return (Vector3[])normals.Clone(); } set { normals = CheckLength(value); Touch(); } }

    /// <summary>Vertex colours (or empty: white).</summary>
    public Color32[] Colors32 { get { EnsureReadable(); return (Color32[])colors.Clone(); } set { colors = CheckLength(value); Touch(); } }

    /// <summary>Vertex colours as floats (or empty: white).</summary>
    public Color[] Colors
    {
        get { EnsureReadable(); return Array.ConvertAll(colors, c => c.ToColor()); }
        set { colors = CheckLength(Array.ConvertAll(value ?? throw new ArgumentNullException(nameof(value)), c => c.ToColor32())); Touch(); }
    }

    /// <summary>First texture coordinates; (0, 0) is the bottom left of a texture, v up.</summary>
    public Vector2[] Uv { get { EnsureReadable(); return (Vector2[])uv.Clone(); } set { uv = CheckLength(value); Touch(); } }

    /// <summary>Second texture coordinates (lightmaps, details), same convention as <see cref="Uv"/>.</summary>
    public Vector2[] Uv2 { get => (Vector2[])uv2.Clone(); set { uv2 = CheckLength(value); Touch(); } }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one sub-mesh.");
            var old = subMeshes;
            subMeshes = new int[value][];
            for (int i = 0; i < value; i++) subMeshes[i] = i < old.Length ? old[i] : [];
            Touch();
        }
    }

    /// <summary>Every sub-mesh's indices, concatenated; setting it makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get => subMeshes.Length == 1 ? (int[])subMeshes[0].Clone() : subMeshes.SelectMany(s => s).ToArray();
        set
        {
            subMeshes = [CheckIndices(value)];
            Touch();
        }
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes) n += s.Length;
            return n / 3;
        }
    }

    public int[] GetIndices(int subMesh) => (int[])SubMesh(subMesh).Clone();

    public void SetIndices(int[] indices, int subMesh = 0)
    {
        SubMesh(subMesh);
        subMeshes[subMesh] = CheckIndices(indices);
        Touch();
    }

    // Views for backends: no copy, read-only, valid until the next write of the mesh.
    public ReadOnlySpan<Vector3> VertexView { get { EnsureReadable(); return vertices; } }
    public ReadOnlySpan<Vector3> NormalView { get { EnsureReadable(); return normals; } }
    public ReadOnlySpan<Color32> ColorView { get { EnsureReadable(); return colors; } }
    public ReadOnlySpan<Vector2> UvView { get { EnsureReadable(); return uv; } }
    public ReadOnlySpan<Vector2> Uv2View => uv2;
    public ReadOnlySpan<int> SubMeshView(int subMesh) => SubMesh(subMesh);

    public void SetTriangles(int[] triangles, int subMesh = 0) => SetIndices(triangles, subMesh);

    private int[] SubMesh(int i)
    {
        if ((uint)i >= (uint)subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"Mesh '{Name}' has {subMeshes.Length} sub-mesh(es); set SubMeshCount first.");
        return subMeshes[i];
    }

    /// <summary>Local-space box around the vertices; recomputed when they are set.</summary>
    public Bounds Bounds { get => bounds; set { bounds = value; Touch(); } }

    public void RecalculateBounds()
    {
        EnsureReadable();
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted smooth normals from the triangles (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        EnsureReadable();
        var n = new Vector3[vertices.Length];
        foreach (var s in subMeshes)
            for (int i = 0; i + 2 < s.Length; i += 3)
            {
                int a = s[i], b = s[i + 1], c = s[i + 2];
                var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        Touch();
    }

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        vertices = []; normals = []; colors = []; uv = []; uv2 = [];
        vertexStore = null;
        subMeshes = [[]];
        bounds = default;
        Touch();
    }

    public Mesh Copy(string? name = null)
    {
        EnsureReadable();
        var m = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            colors = (Color32[])colors.Clone(),
            uv = (Vector2[])uv.Clone(),
            uv2 = (Vector2[])uv2.Clone(),
            subMeshes = subMeshes.Select(s => (int[])s.Clone()).ToArray(),
            bounds = bounds,
            IsDynamic = IsDynamic,
        };
        return m;
    }

    /// <summary>Sets positions and indices (and optionally the rest) in one go, with one version bump.</summary>
    internal void SetRaw(Vector3[] v, Vector3[]? n, Color32[]? c, Vector2[]? t, Vector2[]? t2, int[][] subs)
    {
        if (v.Length > MaxVertices)
            throw new ArgumentException($"Mesh '{Name}' would have {v.Length} vertices; at most {MaxVertices}.", nameof(v));
        vertexStore = null;
        vertices = v; normals = n ?? []; colors = c ?? []; uv = t ?? []; uv2 = t2 ?? [];
        subMeshes = subs.Length == 0 ? [[]] : subs;
        foreach (var s in subMeshes) CheckRange(s);
        RecalculateBounds();
        Touch();
    }

    private void Touch()
    {
        // Every write happens on readable data, so a backend never keeps buffers of an older version.
        EnsureReadable();
        Version++;
        TopologyVersion++;
        if (gridUsers > 0) Interlocked.Increment(ref gridMeshEdits);
    }

    // Renderers filed in a spatial index with this mesh; an edit then tells every index to check its bounds.
    // (A posed refill below keeps the bounds, so it need not.)
    internal int gridUsers;
    private static int gridMeshEdits;
    internal static int GridMeshEdits => Volatile.Read(ref gridMeshEdits);

    /// <summary>Changes at every write but a posed mesh's vertex refill: what a backend must rebuild rather than refill.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>
    /// Refills positions and normals in place (same count, bounds kept): a skinned pose. The backend may
    /// then update its vertex buffers instead of rebuilding them.
    /// </summary>
    internal void WriteVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> newNormals)
    {
        EnsureReadable();
        if (positions.Length != vertices.Length || newNormals.Length != normals.Length)
            throw new ArgumentException($"Mesh '{Name}': a vertex rewrite must keep its {vertices.Length} vertices and normals.");
        positions.CopyTo(vertices);
        newNormals.CopyTo(normals);
        Version++;
    }

    private T[] CheckLength<T>(T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        EnsureReadable();
        if (value.Length != 0 && value.Length != vertices.Length)
            throw new ArgumentException(
                $"Mesh '{Name}' has {vertices.Length} vertices but was given {value.Length} values; set Vertices first.", nameof(value));
        return (T[])value.Clone();
    }

    private int[] CheckIndices(int[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        EnsureReadable();
        if (value.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {value.Length} indices is not a whole number of triangles.", nameof(value));
        var copy = (int[])value.Clone();
        CheckRange(copy);
        return copy;
    }

    private void CheckRange(int[] s)
    {
        foreach (int i in s)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside its {vertices.Length} vertices.");
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
