using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Animation;

/// <summary>What a clip does at its end.</summary>
public enum WrapMode
{
    /// <summary>Starts over; a loop runs from the last key back to the first at <see cref="AnimationClip.Length"/>.</summary>
    Loop,
    /// <summary>Plays once, then holds its last pose; it then no longer counts as playing.</summary>
    Once,
}

/// <summary>How a clip moves between two keys.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Eases out of one key and into the next (no overshoot).</summary>
    Smooth,
}

/// <summary>Which local value of a node a curve drives.</summary>
public enum CurveProperty { Position, Rotation, Scale }

/// <summary>
/// Keys of one local value of one node, named by its path below the animated object ("Hips/Spine/Head"; a
/// bare name is also looked for at any depth). Positions and scales are in metres and factors of the
/// parent space; rotations are quaternions. Times are seconds from the clip's start, ascending.
/// </summary>
public sealed class NodeCurve
{
    internal readonly float[] times;
    internal readonly Vector4[] values;

    internal NodeCurve(string path, CurveProperty property, float[] times, Vector4[] values)
    {
        Path = path;
        Property = property;
        this.times = times;
        this.values = values;
    }

    public string Path { get; }
    public CurveProperty Property { get; }
    public int KeyCount => times.Length;
    public float FirstTime => times[0];
    public float LastTime => times[^1];

    /// <summary>The value at <paramref name="time"/> seconds of a clip of <paramref name="length"/> seconds.</summary>
    internal Vector4 Sample(float time, float length, bool loop, KeyInterpolation interpolation)
    {
        int n = times.Length;
        if (n == 1 || (!loop && time <= times[0])) return values[0];
        if (time >= times[n - 1])
        {
            if (!loop || length <= times[n - 1] || times[0] > 0f) return values[n - 1];
            // Wrap from the last key to the first, which comes round again at the clip's length.
            float f = (time - times[n - 1]) / (length - times[n - 1]);
            return Blend(values[n - 1], values[0], f, interpolation);
        }
        if (time <= times[0]) return values[0];
        int hi = 1;
        while (times[hi] < time) hi++;
        int lo = hi - 1;
        float span = times[hi] - times[lo];
        return Blend(values[lo], values[hi], span > 0f ? (time - times[lo]) / span : 1f, interpolation);
    }

    private Vector4 Blend(Vector4 a, Vector4 b, float f, KeyInterpolation interpolation)
    {
        f = Math.Clamp(f, 0f, 1f);
        if (interpolation == KeyInterpolation.Smooth) f = f * f * (3f - 2f * f);
        if (Property != CurveProperty.Rotation) return Vector4.Lerp(a, b, f);
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}

/// <summary>
/// A named animation: keyed local rotations, positions and scales of the nodes of a model built of parts.
/// Clips are data, built in code and shared by every model that plays them; build one with the key
/// methods, which return the clip so that calls chain.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<NodeCurve> curves = new();

    /// <param name="name">What a player calls it ("walking").</param>
    /// <param name="length">Seconds, above 0.</param>
    /// <param name="wrapMode">Looping by default.</param>
    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Loop)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}' needs a length above 0 seconds.");
        Name = name;
        Length = length;
        WrapMode = wrapMode;
    }

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public WrapMode WrapMode { get; }

    /// <summary>Default <see cref="KeyInterpolation.Smooth"/>.</summary>
    public KeyInterpolation Interpolation { get; set; } = KeyInterpolation.Smooth;

    public IReadOnlyList<NodeCurve> Curves => curves;

    /// <summary>Keys a node's local rotation as Euler angles in degrees (pitch x, yaw y, roll z), at times in seconds.</summary>
    public AnimationClip Rotate(string path, params (float time, Vector3 euler)[] keys) =>
        Add(path, CurveProperty.Rotation, keys, e =>
        {
            var q = Angles.Euler(e);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        });

    /// <summary>Keys a node's local position, metres in its parent's space.</summary>
    public AnimationClip Move(string path, params (float time, Vector3 position)[] keys) =>
        Add(path, CurveProperty.Position, keys, p => new Vector4(p, 0f));

    /// <summary>Keys a node's local scale.</summary>
    public AnimationClip Scale(string path, params (float time, Vector3 scale)[] keys) =>
        Add(path, CurveProperty.Scale, keys, s => new Vector4(s, 0f));

    private AnimationClip Add(string path, CurveProperty property, (float time, Vector3 value)[] keys, Func<Vector3, Vector4> convert)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (keys.Length == 0) throw new ArgumentException($"Clip '{Name}': give at least one key for '{path}'.", nameof(keys));
        var times = new float[keys.Length];
        var values = new Vector4[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (t, v) = keys[i];
            if (!float.IsFinite(t) || t < 0f || t > Length)
                throw new ArgumentOutOfRangeException(nameof(keys), t, $"Clip '{Name}', '{path}': key time {t} is outside 0..{Length} s.");
            if (i > 0 && t <= times[i - 1])
                throw new ArgumentException($"Clip '{Name}', '{path}': key times must rise ({times[i - 1]} then {t}).", nameof(keys));
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"Clip '{Name}', '{path}': key at {t} s is not finite ({v}).", nameof(keys));
            times[i] = t;
            values[i] = convert(v);
        }
        foreach (var c in curves)
            if (c.Path == path && c.Property == property)
                throw new ArgumentException($"Clip '{Name}' already keys the {property} of '{path}'.", nameof(path));
        curves.Add(new NodeCurve(path, property, times, values));
        return this;
    }

    public override string ToString() => $"Clip '{Name}' ({Length} s, {WrapMode}, {curves.Count} curves)";
}
