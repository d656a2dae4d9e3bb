using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>
/// A ribbon through points in world space (skid marks, trails), drawn double-sided. Points come from
/// <see cref="AddPoint"/> or, with <see cref="FollowTransform"/>, from the object's own path. Each point
/// fades out over <see cref="Lifetime"/> seconds of scaled time; the oldest points go first once there are
/// more than <see cref="MaxPoints"/> or the ribbon is longer than <see cref="MaxLength"/>.
/// </summary>
public sealed class TrailStrip : Behaviour
{
    private struct Point
    {
        public Vector3 Position, Normal;
        public float Time;
        public bool BreakBefore;
        // The unit sideways direction, worked out once its neighbours are known.
        public Vector3 Side;
        public bool HasSide;
    }

    // A box around every point, grown as points come; worked out afresh after old points go.
    [NonSerialized] private Vector3 boundsMin, boundsMax;
    [NonSerialized] private bool boundsStale = true;

    [NonSerialized] private List<Point> points = new();
    [NonSerialized] private bool breakNext;
    [NonSerialized] internal int registryIndex = -1;

    /// <summary>Metres across; default 0.3.</summary>
    public float Width { get; set; } = 0.3f;

    /// <summary>Multiplies the material colour; its alpha is the ribbon's opacity.</summary>
    public Color Color { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>Most points kept; default 512.</summary>
    public int MaxPoints { get; set; } = 512;

    /// <summary>Metres of ribbon kept, 0 for no limit; default 0.</summary>
    public float MaxLength { get; set; }

    /// <summary>Seconds over which a point fades out and goes, 0 for never; default 0.</summary>
    public float Lifetime { get; set; }

    /// <summary>When true, alpha also falls from the newest point to 0 at the oldest.</summary>
    public bool FadeTail { get; set; }

    /// <summary>Adds a point at the object's position whenever it has moved <see cref="MinVertexDistance"/>.</summary>
    public bool FollowTransform { get; set; }

    /// <summary>Metres; default 0.25.</summary>
    public float MinVertexDistance { get; set; } = 0.25f;

    /// <summary>Texture and blending; null: plain colour, alpha blended.</summary>
    public Material? Material { get; set; }

    public int PointCount => points.Count;

    protected internal override void OnEnable() => RenderModule.For(GameObject.engine).Register(this);
    protected internal override void OnDisable() => RenderModule.For(GameObject.engine).Unregister(this);

    protected internal override void OnCloned()
    {
        registryIndex = -1;
        points = new List<Point>();
        breakNext = false;
    }

    /// <summary>Adds a point; the ribbon lies across <paramref name="normal"/> (default up: flat on flat ground).</summary>
    public void AddPoint(Vector3 position, Vector3? normal = null)
    {
        var n = normal ?? Vector3.UnitY;
        if (n.LengthSquared() < 1e-12f) n = Vector3.UnitY;
        points.Add(new Point { Position = position, Normal = Vector3.Normalize(n), Time = Now, BreakBefore = breakNext || points.Count == 0 });
        breakNext = false;
        // The point before now has a neighbour on both sides.
        if (points.Count > 1) Unside(points.Count - 2);
        if (!boundsStale)
        {
            boundsMin = Vector3.Min(boundsMin, position);
            boundsMax = Vector3.Max(boundsMax, position);
        }
        Trim();
    }

    /// <summary>The next point starts a new piece of ribbon (a wheel stopped skidding).</summary>
    public void Break() => breakNext = true;

    public void Clear()
    {
        points.Clear();
        boundsStale = true;
        breakNext = false;
    }

    private float Now => GameObject.engine.Clock.Time;

    protected internal override void Update()
    {
        if (FollowTransform)
        {
            var p = Transform.Position;
            if (points.Count == 0 || breakNext || Vector3.Distance(points[^1].Position, p) >= MinVertexDistance) AddPoint(p);
        }
        if (Lifetime > 0f)
        {
            float now = Now;
            int old = 0;
            while (old < points.Count && now - points[old].Time >= Lifetime) old++;
            RemoveOldest(old);
        }
    }

    private void Trim()
    {
        if (MaxPoints > 0 && points.Count > MaxPoints) RemoveOldest(points.Count - MaxPoints);
        if (MaxLength > 0f)
        {
            float len = 0f;
            int keepFrom = 0;
            for (int i = points.Count - 1; i > 0; i--)
            {
                if (!points[i].BreakBefore) len += Vector3.Distance(points[i].Position, points[i - 1].Position);
                if (len > MaxLength) { keepFrom = i; break; }
            }
            RemoveOldest(keepFrom);
        }
    }

    private void RemoveOldest(int n)
    {
        if (n <= 0) return;
        points.RemoveRange(0, Math.Min(n, points.Count));
        if (points.Count > 0) points[0] = points[0] with { BreakBefore = true, HasSide = false };
        boundsStale = true;
    }

    private void Unside(int i)
    {
        var p = points[i];
        p.HasSide = false;
        points[i] = p;
    }

    /// <summary>A box around the ribbon's points, widened by half its width; empty with no points.</summary>
    internal Bounds PointBounds
    {
        get
        {
            if (points.Count == 0) return default;
            if (boundsStale)
            {
                boundsMin = boundsMax = points[0].Position;
                for (int i = 1; i < points.Count; i++)
                {
                    boundsMin = Vector3.Min(boundsMin, points[i].Position);
                    boundsMax = Vector3.Max(boundsMax, points[i].Position);
                }
                boundsStale = false;
            }
            var b = Bounds.FromMinMax(boundsMin, boundsMax);
            b.Extents += new Vector3(Width * 0.5f);
            return b;
        }
    }

    internal void BuildBatch(CameraView view, DynamicBatch batch, ReadOnlySpan<System.Numerics.Plane> planes = default)
    {
        var mat = Material;
        batch.Reset("trail", mat?.MainTexture ?? Texture2D.WhiteTexture, mat?.Blend ?? BlendMode.AlphaBlend);
        if (batch.Blend == BlendMode.Opaque) batch.Blend = BlendMode.AlphaBlend;
        if (points.Count < 2) return;
        // PERF: skid marks all over the map; only those in view are built.
        if (planes.Length == 6 && !RenderModule.InFrustum(planes, PointBounds)) return;
        var tint = (mat?.Color ?? Color.White) * Color;
        float now = Now, half = Width * 0.5f;
        float depthSum = 0f;
        int n = points.Count;
        for (int i = 1; i < n; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            if (b.BreakBefore) continue;
            var sa = Side(i - 1) * half;
            var sb = Side(i) * half;
            var ca = (tint * new Color(1, 1, 1, Alpha(i - 1, now))).ToColor32();
            var cb = (tint * new Color(1, 1, 1, Alpha(i, now))).ToColor32();
            float va = i - 1, vb = i;
            batch.AddQuad(a.Position - sa, b.Position - sb, b.Position + sb, a.Position + sa, ca, cb, cb, ca,
                new Vector2(0, va), new Vector2(0, vb), new Vector2(1, vb), new Vector2(1, va));
            depthSum += Vector3.Dot(a.Position - view.Position, view.Forward);
        }
        int quads = batch.VertexCount / 6;
        batch.Depth = quads > 0 ? depthSum / quads : 0f;
    }

    private float Alpha(int i, float now)
    {
        float a = 1f;
        if (Lifetime > 0f) a *= Math.Clamp(1f - (now - points[i].Time) / Lifetime, 0f, 1f);
        if (FadeTail && points.Count > 1) a *= i / (float)(points.Count - 1);
        return a;
    }

    private Vector3 Side(int i)
    {
        var p = points[i];
        if (p.HasSide) return p.Side;
        p.Side = WorkOutSide(i);
        p.HasSide = true;
        points[i] = p;
        return p.Side;
    }

    private Vector3 WorkOutSide(int i)
    {
        var p = points[i];
        bool hasPrev = i > 0 && !p.BreakBefore;
        bool hasNext = i + 1 < points.Count && !points[i + 1].BreakBefore;
        var dir = (hasNext ? points[i + 1].Position : p.Position) - (hasPrev ? points[i - 1].Position : p.Position);
        var side = Vector3.Cross(p.Normal, dir);
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
    }
}
