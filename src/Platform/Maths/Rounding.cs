namespace Veltrane.Platform.Maths;

/// <summary>
/// Scalar helpers in single precision. Rounding to the nearest integer takes halves to the even neighbour
/// (2.5 → 2, 3.5 → 4, -2.5 → -2), as <see cref="Math.Round(double)"/> does by default. Conversions to int
/// saturate: NaN gives 0, values beyond the int range give int.MinValue or int.MaxValue.
/// </summary>
public static class Rounding
{
    public static int RoundToInt(float value) => ToInt(MathF.Round(value));
    public static int FloorToInt(float value) => ToInt(MathF.Floor(value));
    public static int CeilToInt(float value) => ToInt(MathF.Ceiling(value));

    /// <summary>Nearest whole number, halves to even.</summary>
    public static float Round(float value) => MathF.Round(value);

    private static int ToInt(float whole)
    {
        if (float.IsNaN(whole)) return 0;
        if (whole >= 2147483648f) return int.MaxValue;
        if (whole <= -2147483648f) return int.MinValue;
        return (int)whole;
    }

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Clamps to [min, max]; unlike <see cref="Math.Clamp(float, float, float)"/> it does not throw when min &gt; max (min wins).</summary>
    public static float Clamp(float value, float min, float max) => MathF.Max(min, value > max ? max : value);

    public static int Clamp(int value, int min, int max) => Math.Max(min, Math.Min(value, max));

    /// <summary>From <paramref name="a"/> to <paramref name="b"/> by <paramref name="t"/> clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between <paramref name="a"/> and <paramref name="b"/>, in [0, 1]; 0 when a = b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Moves toward <paramref name="target"/> by at most <paramref name="maxDelta"/> (a negative one moves away).</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float gap = target - current;
        if (MathF.Abs(gap) <= maxDelta) return target;
        return current + MathF.Sign(gap) * maxDelta;
    }

    /// <summary>Equal within a relative tolerance of 1e-6 (and a few ulps near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary><paramref name="t"/> wrapped into [0, <paramref name="length"/>); also for negative t.</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Goes from 0 up to <paramref name="length"/> and back as <paramref name="t"/> grows.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }
}
