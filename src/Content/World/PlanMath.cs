using System.Numerics;

namespace Veltrane.Content.World;

/// <summary>SplitMix64: a small generator whose sequence never changes between runtimes.</summary>
internal struct PlanRandom
{
    private ulong state;

    public PlanRandom(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>[0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>[min, max).</summary>
    public int Range(int min, int max) => min + (int)(NextULong() % (ulong)(max - min));

    public bool Chance(float p) => NextFloat() < p;
}

/// <summary>Lattice value noise, deterministic per seed.</summary>
internal static class PlanNoise
{
    private static float Lattice(int seed, int ix, int iz)
    {
        unchecked
        {
            uint h = (uint)(ix * 374761393 + iz * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return h * (2f / uint.MaxValue) - 1f;
        }
    }

    /// <summary>Smooth noise in [-1, 1] with features about one unit apart.</summary>
    public static float Value(int seed, float x, float z)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        float sx = fx * fx * (3 - 2 * fx), sz = fz * fz * (3 - 2 * fz);
        float a = Lattice(seed, ix, iz), b = Lattice(seed, ix + 1, iz);
        float c = Lattice(seed, ix, iz + 1), d = Lattice(seed, ix + 1, iz + 1);
        return a + (b - a) * sx + (c - a) * sz + (a - b - c + d) * sx * sz;
    }

    public static float Fbm(int seed, float x, float z, int octaves)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(seed + o * 101, x, z) * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f; z *= 2.03f;
        }
        return sum / norm;
    }
}

/// <summary>Plane geometry on (x, z), kept in <see cref="Vector2"/> as (X = x, Y = z).</summary>
internal static class PlanGeometry
{
    public static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Heading in degrees of a direction on the ground (0 = +z, 90 = +x).</summary>
    public static float Yaw(Vector2 d) => MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;

    public static Quaternion YawRotation(float yawDegrees) =>
        Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, 0, 0);

    /// <summary>Right of a ground direction: for +z it is +x.</summary>
    public static Vector2 Right(Vector2 d) => new(d.Y, -d.X);

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Where segments ab and cd cross, as parameters along each; false when they do not.</summary>
    public static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float t, out float u)
    {
        var r = b - a; var s = d - c;
        float den = r.X * s.Y - r.Y * s.X;
        t = u = 0;
        if (MathF.Abs(den) < 1e-9f) return false;
        var ac = c - a;
        t = (ac.X * s.Y - ac.Y * s.X) / den;
        u = (ac.X * r.Y - ac.Y * r.X) / den;
        return t >= 0 && t <= 1 && u >= 0 && u <= 1;
    }

    /// <summary>
    /// A path through corner points with each corner rounded to an arc of the given radius (0 keeps it sharp),
    /// sampled at most <paramref name="step"/> metres apart. A closed path does not repeat its first point.
    /// </summary>
    public static List<Vector2> RoundedPath(IReadOnlyList<Vector2> corners, IReadOnlyList<float> radii, bool closed, float step)
    {
        int n = corners.Count;
        // Per corner: arc start, arc end and arc samples (for sharp corners, just the corner).
        var arcs = new List<Vector2>[n];
        for (int i = 0; i < n; i++)
        {
            var p = corners[i];
            bool end = !closed && (i == 0 || i == n - 1);
            float r = end ? 0 : radii[i];
            arcs[i] = new List<Vector2>();
            if (r <= 0) { arcs[i].Add(p); continue; }
            var prev = corners[(i - 1 + n) % n];
            var next = corners[(i + 1) % n];
            var d1 = Vector2.Normalize(p - prev);
            var d2 = Vector2.Normalize(next - p);
            float cos = Math.Clamp(Vector2.Dot(d1, d2), -1f, 1f);
            float turn = MathF.Acos(cos);
            if (turn < 1e-3f) { arcs[i].Add(p); continue; }
            float tanHalf = MathF.Tan(turn / 2);
            float t = r * tanHalf;
            float limit = 0.49f * MathF.Min(Vector2.Distance(p, prev), Vector2.Distance(p, next));
            if (t > limit) { t = limit; r = t / tanHalf; }
            var a = p - d1 * t;
            var b = p + d2 * t;
            float cross = d1.X * d2.Y - d1.Y * d2.X;
            // The centre lies on the inner side of the turn.
            var inner = cross > 0 ? new Vector2(-d1.Y, d1.X) : new Vector2(d1.Y, -d1.X);
            var c = a + inner * r;
            float a0 = MathF.Atan2(a.Y - c.Y, a.X - c.X);
            float sweep = cross > 0 ? turn : -turn;
            int segs = Math.Max(2, (int)MathF.Ceiling(r * turn / step));
            for (int k = 0; k <= segs; k++)
            {
                float ang = a0 + sweep * k / segs;
                arcs[i].Add(c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r);
            }
        }
        var path = new List<Vector2>();
        int count = closed ? n : n;
        for (int i = 0; i < count; i++)
        {
            foreach (var q in arcs[i]) AddSpaced(path, q, step);
            if (!closed && i == n - 1) break;
            if (closed && i == n - 1)
            {
                // Straight back to the first arc's start, without repeating it.
                int before = path.Count;
                AddSpaced(path, arcs[0][0], step);
                if (path.Count > before) path.RemoveAt(path.Count - 1);
            }
        }
        return path;
    }

    /// <summary>Appends q, first filling a straight gap from the last point with samples at most step apart.</summary>
    private static void AddSpaced(List<Vector2> path, Vector2 q, float step)
    {
        if (path.Count == 0) { path.Add(q); return; }
        var last = path[^1];
        float d = Vector2.Distance(last, q);
        if (d < 0.05f) return;
        int parts = (int)MathF.Ceiling(d / step);
        for (int k = 1; k <= parts; k++) path.Add(Vector2.Lerp(last, q, (float)k / parts));
    }

    public static List<Vector2> Line(Vector2 a, Vector2 b, float step) =>
        RoundedPath(new[] { a, b }, new[] { 0f, 0f }, false, step);

    /// <summary>Cumulative arc lengths; for a closed path the last entry is the full loop length.</summary>
    public static float[] ArcLengths(IReadOnlyList<Vector2> pts, bool closed)
    {
        var s = new float[pts.Count + (closed ? 1 : 0)];
        for (int i = 1; i < pts.Count; i++) s[i] = s[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        if (closed) s[^1] = s[pts.Count - 1] + Vector2.Distance(pts[^1], pts[0]);
        return s;
    }
}

/// <summary>An FNV-style 64-bit hash over the plan's numbers.</summary>
internal sealed class PlanHasher
{
    private ulong h = 14695981039346656037UL;

    public void Add(ulong v)
    {
        // A word at a time: FNV's multiply with an extra shift so high bits reach low ones.
        h ^= v;
        h *= 1099511628211UL;
        h ^= h >> 29;
    }

    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(bool v) => Add(v ? 1 : 0);
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }

    public void Add(string s)
    {
        Add(s.Length);
        foreach (char c in s) Add((ulong)c);
    }

    public void Add(ReadOnlySpan<float> values)
    {
        // Folding two floats a step keeps the hash of the height map fast.
        int i = 0;
        for (; i + 1 < values.Length; i += 2)
            Add(((ulong)BitConverter.SingleToUInt32Bits(values[i]) << 32) | BitConverter.SingleToUInt32Bits(values[i + 1]));
        if (i < values.Length) Add(values[i]);
    }

    public void Add(Veltrane.Platform.Physics.TerrainWeights values)
    {
        // The same folding as for a float array, so the hash does not depend on how the weights are held.
        int i = 0;
        for (; i + 1 < values.Length; i += 2)
            Add(((ulong)BitConverter.SingleToUInt32Bits(values[i]) << 32) | BitConverter.SingleToUInt32Bits(values[i + 1]));
        if (i < values.Length) Add(values[i]);
    }

    public void Add(ReadOnlySpan<byte> bytes)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words) Add(w);
        for (int i = words.Length * 8; i < bytes.Length; i++) Add((ulong)bytes[i]);
    }

    public ulong Value => h;
}
