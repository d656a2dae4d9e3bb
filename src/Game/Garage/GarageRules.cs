using System.Globalization;
using System.Numerics;

namespace Veltrane.Game.Garage;

/// <summary>The garage's pure rules: the first-visit clock, time locks, the countdown text, the wheel's pixel.</summary>
public static class GarageRules
{
    /// <summary>The epoch of the stored first-visit time.</summary>
    public static readonly DateTime Epoch = new(2010, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public const double SecondsPerDay = 86400.0;

    /// <summary>Seconds (with fraction) from 2010-01-01 00:00 UTC to <paramref name="utc"/>.</summary>
    public static double SecondsSinceEpoch(DateTime utc) =>
        (DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc, DateTimeKind.Utc) - Epoch).TotalSeconds;

    /// <summary>
    /// The stored first-visit time, invariant decimal text. Anything that is not a finite, non-negative number
    /// (a damaged or hand-edited file, another culture's comma) reads as 0, "no visit yet".
    /// </summary>
    public static double ParseFirstLaunch(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return 0;
        return double.IsFinite(v) && v > 0 ? v : 0;
    }

    /// <summary>Round-trip invariant text of a first-visit time.</summary>
    public static string FormatFirstLaunch(double seconds) => seconds.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Seconds still to wait for a car locked for <paramref name="days"/> days after the first visit, or null
    /// when it is unlocked. Exactly the wait is still locked; a clock before the first visit waits longer.
    /// </summary>
    public static double? TimeLeft(double now, double firstLaunch, int days)
    {
        double wait = days * SecondsPerDay;
        double elapsed = now - firstLaunch;
        return elapsed <= wait ? wait - elapsed : null;
    }

    /// <summary>"49h 05m 09s": whole hours (past 24), minutes and seconds; never below zero.</summary>
    public static string FormatCountdown(double secondsLeft)
    {
        long s = double.IsFinite(secondsLeft) && secondsLeft > 0 ? (long)Math.Floor(secondsLeft) : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0}h {1:D2}m {2:D2}s", s / 3600, (int)(s / 60 % 60), (int)(s % 60));
    }

    /// <summary>
    /// The wheel's offset from its centre for a pointer offset <paramref name="d"/>: kept as it is inside the
    /// rim of radius <paramref name="radius"/>, else pulled to 0.98 of it in the same direction.
    /// </summary>
    public static Vector2 ClampToWheel(Vector2 d, float radius)
    {
        float len = d.Length();
        return len > radius ? d / len * (0.98f * radius) : d;
    }

    /// <summary>
    /// The pixel under a wheel offset: (d / R + 1) / 2 of the texture's size, rounded halves to even,
    /// kept inside the texture (the rim itself would give the size, one past the last pixel).
    /// </summary>
    public static (int U, int V) WheelPixel(Vector2 d, float radius, int width, int height)
    {
        int u = (int)MathF.Round((d.X / radius + 1f) / 2f * width, MidpointRounding.ToEven);
        int v = (int)MathF.Round((d.Y / radius + 1f) / 2f * height, MidpointRounding.ToEven);
        return (Math.Clamp(u, 0, width - 1), Math.Clamp(v, 0, height - 1));
    }

    /// <summary>Direction slerped and length lerped from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir;
        if (angle < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(na, nb, t));
        else
        {
            float s = MathF.Sin(angle);
            if (s < 1e-4f)
            {
                // Opposite directions: turn about any axis square to them.
                var axis = Vector3.Cross(na, MathF.Abs(na.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                dir = Vector3.Transform(na, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
            }
            else dir = na * (MathF.Sin((1 - t) * angle) / s) + nb * (MathF.Sin(t * angle) / s);
        }
        return dir * (la + (lb - la) * t);
    }

    /// <summary>The eased travel fraction (1 − cos φ) / 2 of a phase 0 … π.</summary>
    public static float Ease(float phase) => (1f - MathF.Cos(phase)) / 2f;
}
