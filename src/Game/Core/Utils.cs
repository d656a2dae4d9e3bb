using System.Globalization;
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Core;

/// <summary>Shared helpers; pure functions of their arguments unless said.</summary>
public static class Utils
{
    private static readonly NumberFormatInfo spaceGrouped = new()
    {
        NumberGroupSeparator = " ",
        NumberGroupSizes = [3],
        NegativeSign = "-",
    };

    /// <summary>Uniform integer in 0..max−1 from the gameplay stream.</summary>
    public static int nbRandom(int max) => Engine.Current.Random.Range(0, max);

    /// <summary>One wrap only: 540 gives 180, −541 gives −181.</summary>
    public static float Angle180(float angle)
    {
        if (angle > 180f) return angle - 360f;
        if (angle < -180f) return angle + 360f;
        return angle;
    }

    /// <summary>"&lt;game time&gt; : &lt;msg&gt;" to the platform log.</summary>
    public static void Log(string msg) =>
        Veltrane.Platform.Core.Log.Info(GameTime.Time.ToString(CultureInfo.InvariantCulture) + " : " + msg);

    /// <summary>1 or −1 with equal chance.</summary>
    public static int nbRandomSens() => nbRandom(2) == 0 ? 1 : -1;

    /// <summary>−1, 1 or 0 with equal chance.</summary>
    public static int nbRandomSens3() => nbRandom(3) switch { 0 => -1, 1 => 1, _ => 0 };

    /// <summary>The value of the current quality: x low, y normal, z otherwise.</summary>
    public static float QualityToV3(Vector3 v) => Config.Quality switch { -1 => v.X, 0 => v.Y, _ => v.Z };

    /// <summary>Toward target by smoothIncrease without passing it; through zero at once when the signs differ
    /// (a value ≥ 0 counts as positive).</summary>
    public static float SmoothFollow(float current, float target, float smoothIncrease)
    {
        if (current >= 0f != target >= 0f) return current >= 0f ? -0.0001f : 0f;
        if (current < target) return MathF.Min(current + smoothIncrease, target);
        if (current > target) return MathF.Max(current - smoothIncrease, target);
        return current;
    }

    public static float DividedFollowStep(float current, float target, float InverseSpeed)
    {
        float d = target - current;
        return MathF.Abs(d) < 0.001f ? 0f : d / InverseSpeed;
    }

    /// <summary>x and z eased toward the target; y kept.</summary>
    public static Vector3 SmoothVector(Vector3 current, Vector3 target, float InverseSpeed) => new(
        current.X + DividedFollowStep(current.X, target.X, InverseSpeed),
        current.Y,
        current.Z + DividedFollowStep(current.Z, target.Z, InverseSpeed));

    /// <summary>"0", "1st", "2nd", "3rd", then the number and "th" (11th, 21th).</summary>
    public static string NbToPos(int nb) => nb switch
    {
        0 => "0",
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => nb.ToString(CultureInfo.InvariantCulture) + "th",
    };

    /// <summary>Ground-plane Manhattan distance |dx| + |dz|; y ignored.</summary>
    public static float DistanceFast(Vector3 a, Vector3 b) => MathF.Abs(b.X - a.X) + MathF.Abs(b.Z - a.Z);

    /// <summary>Index in the catalogue of the entry with that Id; 0 when none has it.</summary>
    public static int MissionGetPosFromId(int id)
    {
        var all = Config.AllMissions;
        if (all == null) return 0;
        for (int i = 0; i < all.Count; i++)
            if (all[i].Id == id) return i;
        return 0;
    }

    /// <summary>"mm:ss" of elapsed seconds, truncated; minutes not capped (3600 gives "60:00").</summary>
    public static string FormatSeconds(float elapsed)
    {
        int n = (int)(elapsed * 100f);
        int minutes = n / 6000;
        int seconds = n % 6000 / 100;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    /// <summary>A particle start colour picked at random between the two.</summary>
    public static MinMaxColor RandomFrom2Color(Color c1, Color c2) => MinMaxColor.Between(c1, c2);

    /// <summary>Each channel × coef, clamped to 0..1; alpha 1.</summary>
    public static Color DarkFromColor(Color c, float coef) => new(
        Math.Clamp(c.R * coef, 0f, 1f), Math.Clamp(c.G * coef, 0f, 1f), Math.Clamp(c.B * coef, 0f, 1f), 1f);

    /// <summary>Thousands grouped by a blank, no decimals: 12 400.</summary>
    public static string FormatSpaceNumber(int number) => number.ToString("#,0", spaceGrouped);
}
