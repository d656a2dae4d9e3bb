using System.Numerics;
using Jitter2.Collision.Shapes;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Physics;

/// <summary>
/// A height field over a rectangle that starts at the object's position and spans <see cref="Size"/> (x width,
/// y greatest height, z length, metres). Heights are normalised 0..1 in a square grid indexed [z, x]; the
/// layer weights (alphamap) are [z, x, layer]. Its drawing is the renderer's; its collision is a
/// <see cref="TerrainCollider"/> on the same object. Rotation and scale of the object are ignored.
/// </summary>
public sealed class Terrain : Behaviour
{
    private float[,] heights = new float[33, 33];
    private Vector3 size = new(100f, 30f, 100f);
    // May be shared with its maker (see ShareAlphamaps); never written in place.
    private TerrainWeights alphamap = new([1f], 1, 1, 1);

    // Settings the renderer may honour; kept as given.
    /// <summary>Pixels of error the level of detail allows; default 5.</summary>
    public float HeightmapPixelError = 5f;
    /// <summary>Metres beyond which the base map replaces the layers; default 1000.</summary>
    public float BasemapDistance = 1000f;
    /// <summary>Metres up to which trees are drawn; default 5000.</summary>
    public float TreeDistance = 5000f;
    /// <summary>Metres beyond which trees become billboards; default 50.</summary>
    public float TreeBillboardDistance = 50f;
    /// <summary>Metres over which trees fade to billboards; default 5.</summary>
    public float TreeCrossFadeLength = 5f;
    /// <summary>Density of grass and details, 0..1; default 1.</summary>
    public float DetailObjectDensity = 1f;
    /// <summary>Metres up to which details are drawn; default 80.</summary>
    public float DetailObjectDistance = 80f;

    /// <summary>Fires after heights or size change (the collider rebuilds).</summary>
    [field: NonSerialized] public event Action? Changed;

    /// <summary>Counts the changes of heights and size.</summary>
    public int Version { get; private set; }

    /// <summary>World position of the terrain's corner (x and z smallest).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>Metres: x width, y height of a normalised 1, z length. Each at least 0.001.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f && value.Y >= 0f && value.Z > 0f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Terrain size needs x and z above 0 and y of 0 or more.");
            size = value;
            Version++;
            Changed?.Invoke();
        }
    }

    /// <summary>Samples per side of the height grid (2 or more).</summary>
    public int HeightmapResolution => heights.GetLength(0);

    /// <summary>The normalised heights themselves, [z, x]: never changed in place (SetHeights replaces them).</summary>
    internal float[,] Heights => heights;

    /// <summary>A copy of the normalised heights, [z, x].</summary>
    public float[,] GetHeights() => (float[,])heights.Clone();

    /// <summary>Replaces the heights with a square grid [z, x] of values 0..1 (copied; values clamped).</summary>
    public void SetHeights(float[,] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        int n = values.GetLength(0);
        if (n < 2 || values.GetLength(1) != n)
            throw new ArgumentException($"Terrain heights must be a square grid of 2 or more samples a side, not {values.GetLength(0)}x{values.GetLength(1)}.", nameof(values));
        var copy = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                copy[z, x] = float.IsFinite(values[z, x]) ? Math.Clamp(values[z, x], 0f, 1f) : 0f;
        heights = copy;
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Metres above the terrain's base of grid sample (<paramref name="x"/>, <paramref name="z"/>), clamped to the grid.</summary>
    public float GetHeight(int x, int z)
    {
        int n = heights.GetLength(0) - 1;
        return heights[Math.Clamp(z, 0, n), Math.Clamp(x, 0, n)] * size.Y;
    }

    /// <summary>
    /// World height (metres) of the surface at the world x and z of <paramref name="worldPosition"/>, clamped
    /// to the terrain's edges; it follows the collider's triangles exactly.
    /// </summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var origin = Position;
        int cells = heights.GetLength(0) - 1;
        float gx = Math.Clamp((worldPosition.X - origin.X) / size.X * cells, 0f, cells);
        float gz = Math.Clamp((worldPosition.Z - origin.Z) / size.Z * cells, 0f, cells);
        int x = Math.Min((int)gx, cells - 1);
        int z = Math.Min((int)gz, cells - 1);
        float fx = gx - x, fz = gz - z;
        float ha = heights[z, x], hb = heights[z + 1, x], hc = heights[z, x + 1], hd = heights[z + 1, x + 1];
        // Same split as the collider: triangles (a, b, c) and (c, b, d) with a at (x, z), b at (x, z+1), c at (x+1, z).
        float h = fx + fz <= 1f
            ? ha + (hc - ha) * fx + (hb - ha) * fz
            : hd + (hb - hd) * (1f - fx) + (hc - hd) * (1f - fz);
        return origin.Y + h * size.Y;
    }

    /// <summary>Samples of the alphamap along x.</summary>
    public int AlphamapWidth => alphamap.Width;
    /// <summary>Samples of the alphamap along z.</summary>
    public int AlphamapHeight => alphamap.Height;
    public int AlphamapLayers => alphamap.Layers;
    /// <summary>Samples per side of a square alphamap (its width).</summary>
    public int AlphamapResolution => AlphamapWidth;

    /// <summary>The layer weights [z, x, layer], copied; set them with <see cref="SetAlphamaps"/>.</summary>
    public float[,,] Alphamaps => GetAlphamaps(0, 0, AlphamapWidth, AlphamapHeight);

    /// <summary>The layer weights as they are held: read-only, no copy, unchanged by later alphamap writes.</summary>
    public TerrainWeights AlphamapView => alphamap;

    /// <summary>One layer's weight in a cell: x in [0, width), z in [0, height).</summary>
    public float AlphamapWeight(int x, int z, int layer) => alphamap[z, x, layer];

    /// <summary>Replaces the weights with [z, x, layer] (copied).</summary>
    public void SetAlphamaps(float[,,] weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        int h = weights.GetLength(0), w = weights.GetLength(1), layers = weights.GetLength(2);
        var flat = new float[h * w * layers];
        int k = 0;
        foreach (float v in weights) flat[k++] = v;
        alphamap = new TerrainWeights(flat, w, h, layers);
    }

    /// <summary>Takes <paramref name="weights"/>, row-major [z][x][layer], as the alphamap (copied).</summary>
    public void ShareAlphamaps(float[] weights, int width, int height, int layers) =>
        alphamap = new TerrainWeights(weights, width, height, layers);

    /// <summary>
    /// Uses <paramref name="weights"/> as the alphamap without copying. PERF: a city's alphamap is megabytes,
    /// which its plan already holds.
    /// </summary>
    public void ShareAlphamaps(TerrainWeights weights) => alphamap = weights ?? throw new ArgumentNullException(nameof(weights));

    /// <summary>Weights of a block of the alphamap starting at (<paramref name="x"/>, <paramref name="z"/>), as [z, x, layer].</summary>
    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        int layers = AlphamapLayers;
        var r = new float[height, width, layers];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < layers; l++)
                    r[j, i, l] = AlphamapWeight(Math.Clamp(x + i, 0, AlphamapWidth - 1), Math.Clamp(z + j, 0, AlphamapHeight - 1), l);
        return r;
    }

    /// <summary>The alphamap cell under a world position: x in [0, width), z in [0, height).</summary>
    public (int x, int z) AlphamapCellAt(Vector3 worldPosition)
    {
        var origin = Position;
        int x = (int)MathF.Floor((worldPosition.X - origin.X) / size.X * AlphamapWidth);
        int z = (int)MathF.Floor((worldPosition.Z - origin.Z) / size.Z * AlphamapHeight);
        return (Math.Clamp(x, 0, AlphamapWidth - 1), Math.Clamp(z, 0, AlphamapHeight - 1));
    }

    /// <summary>The first enabled terrain of the current engine, or null.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            var list = PhysicsWorld.Of(Engine.Current).terrains;
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>Every enabled terrain of the current engine, in the order they were enabled.</summary>
    public static Terrain[] ActiveTerrains => PhysicsWorld.Of(Engine.Current).terrains.ToArray();

    protected internal override void OnEnable()
    {
        var list = PhysicsWorld.Of(GameObject.engine).terrains;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => PhysicsWorld.Of(GameObject.engine).terrains.Remove(this);

    /// <summary>The kept sample indices along a side for <paramref name="step"/>.</summary>
    internal List<int> KeptSamples(int step)
    {
        int full = heights.GetLength(0) - 1;
        step = Math.Clamp(step, 1, full);
        var samples = new List<int>();
        for (int i = 0; i < full; i += step) samples.Add(i);
        samples.Add(full);
        return samples;
    }
}

/// <summary>
/// The collision of the <see cref="Terrain"/> on the same object: its grid as one height field in the physics
/// world, the same triangles as <see cref="Terrain.SampleHeight"/>. Made when the collider is registered from a
/// copy of the heights (4 bytes a sample), so heights changed later remake it.
/// </summary>
public sealed class TerrainCollider : Collider
{
    [NonSerialized] private Terrain? hooked;
    private int sampleStep = 1;
    [NonSerialized] internal HeightField? heightField;

    /// <summary>
    /// Use every n-th height sample (1 = all, the default). Above 1 the surface between the kept samples is
    /// flat, so <see cref="Terrain.SampleHeight"/> may differ from it there.
    /// </summary>
    public int SampleStep
    {
        get => sampleStep;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "The sample step is 1 or more.");
            if (sampleStep == value) return;
            sampleStep = value;
            Changed();
        }
    }

    /// <summary>The terrain this collider follows: the one on its object.</summary>
    public Terrain? Terrain => GetComponent<Terrain>();

    /// <summary>Triangles this collider makes with its terrain as it stands.</summary>
    public int TriangleCount
    {
        get
        {
            var t = Terrain;
            if (t == null) return 0;
            int cells = t.KeptSamples(sampleStep).Count - 1;
            return 2 * cells * cells;
        }
    }

    /// <summary>
    /// Registers the collider with its world now, while its object is still being built (inactive, or in a
    /// scene load not yet activated); its enabling then costs nothing. Enumerate it to run it.
    /// </summary>
    public IEnumerable<float> RegisterAhead()
    {
        foreach (var f in PhysicsWorld.Of(GameObject.engine).AttachAhead(this, int.MaxValue)) yield return f;
    }

    protected internal override void OnEnable()
    {
        Hook();
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        if (hooked != null) hooked.Changed -= Changed;
        hooked = null;
        base.OnDisable();
    }

    private void Hook()
    {
        var t = Terrain;
        if (t == hooked) return;
        if (hooked != null) hooked.Changed -= Changed;
        hooked = t;
        if (t != null) t.Changed += Changed;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool onMovingBody)
    {
        Hook();
        if (onMovingBody && hooked != null)
            Log.Warning($"TerrainCollider on '{Name}' sits under a rigid body; terrains do not move and it is left out.");
    }

    /// <summary>The height field of the terrain as it stands, its corner at <paramref name="corner"/>; null without a terrain.</summary>
    internal HeightField? MakeField(Jitter2.Dynamics.RigidBody body, Vector3 corner, ulong keyBase)
    {
        Hook();
        var t = hooked;
        if (t == null) return null;
        var kept = t.KeptSamples(sampleStep);
        int n = kept.Count, full = t.HeightmapResolution - 1;
        var size = t.Size;
        var grid = t.Heights;
        var xs = new float[n];
        var zs = new float[n];
        for (int i = 0; i < n; i++)
        {
            xs[i] = kept[i] * size.X / full;
            zs[i] = kept[i] * size.Z / full;
        }
        var heights = new float[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                heights[z * n + x] = grid[kept[z], kept[x]] * size.Y;
        return new HeightField(this, body, heights, xs, zs, J.V(corner), keyBase);
    }
}
