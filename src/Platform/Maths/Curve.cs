namespace Veltrane.Platform.Maths;

/// <summary>
/// A key of a <see cref="Curve"/>: at <see cref="Time"/> the curve is <see cref="Value"/>. The tangents are
/// slopes (value per unit of time) arriving at and leaving the key; an infinite tangent holds the left key's
/// value over the segment (a step).
/// </summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A function of time given by keys, cubic Hermite between neighbouring keys and clamped outside them (the
/// first key's value before it, the last key's after it). No keys evaluate to 0. Keys are kept in time
/// order and times are unique. Steering and torque tables are curves.
/// </summary>
public sealed class Curve
{
    private readonly List<CurveKey> keys = new();

    public Curve() { }

    /// <summary>A curve of the given keys, in any order; a key at a time already taken is dropped.</summary>
    public Curve(params CurveKey[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    public int Length => keys.Count;

    public CurveKey this[int index] => keys[index];

    /// <summary>A straight line from (t0, v0) to (t1, v1); one key when the times are equal.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new Curve(new CurveKey(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary><paramref name="value"/> from <paramref name="t0"/> to <paramref name="t1"/> (and, clamped, everywhere).</summary>
    public static Curve Constant(float t0, float t1, float value) =>
        t0 == t1 ? new Curve(new CurveKey(t0, value)) : new Curve(new CurveKey(t0, value), new CurveKey(t1, value));

    /// <summary>Inserts a key in time order; returns its index, or -1 when its time is taken or not finite.</summary>
    public int AddKey(CurveKey key)
    {
        if (!float.IsFinite(key.Time)) return -1;
        int i = LowerBound(key.Time);
        if (i < keys.Count && keys[i].Time == key.Time) return -1;
        keys.Insert(i, key);
        return i;
    }

    /// <summary>Inserts a key with smooth tangents (see <see cref="SmoothTangents(int)"/>); the other keys keep theirs.</summary>
    public int AddKey(float time, float value)
    {
        int i = AddKey(new CurveKey(time, value));
        if (i >= 0) SmoothTangents(i);
        return i;
    }

    public void RemoveKey(int index) => keys.RemoveAt(index);

    /// <summary>
    /// Sets both tangents of key <paramref name="index"/> to the slope between its neighbours (to its one neighbour
    /// at an end; 0 for a lone key). A key added on a straight line this way keeps the line straight.
    /// </summary>
    public void SmoothTangents(int index)
    {
        var k = keys[index];
        var prev = index > 0 ? keys[index - 1] : k;
        var next = index < keys.Count - 1 ? keys[index + 1] : k;
        float span = next.Time - prev.Time;
        float slope = span > 0f ? (next.Value - prev.Value) / span : 0f;
        keys[index] = k with { InTangent = slope, OutTangent = slope };
    }

    /// <summary>Smooths the tangents of every key.</summary>
    public void SmoothTangents()
    {
        // From the original values: smoothing changes tangents only, so the order does not matter.
        for (int i = 0; i < keys.Count; i++) SmoothTangents(i);
    }

    /// <summary>The curve's value at <paramref name="time"/>; NaN gives the first key's value.</summary>
    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        var first = keys[0];
        if (n == 1 || !(time > first.Time)) return first.Value;
        var last = keys[n - 1];
        if (time >= last.Time) return last.Value;

        // keys[lo].Time <= time < keys[hi].Time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value;
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * dt * a.OutTangent +
               (3f * s2 - 2f * s3) * b.Value + (s3 - s2) * dt * b.InTangent;
    }

    private int LowerBound(float time)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time < time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
