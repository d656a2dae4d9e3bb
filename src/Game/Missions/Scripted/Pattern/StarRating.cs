using System.Globalization;
using Veltrane.Game.Core;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>The stars of a scripted mission from its score and the entry's two bonus values.</summary>
public static class StarRating
{
    /// <summary>3 when the score reaches <see cref="OneMission.star3"/>, else 2 when it reaches
    /// <see cref="OneMission.star2"/>, else 1.</summary>
    public static int Stars(float score, float star3, float star2) => score >= star3 ? 3 : score >= star2 ? 2 : 1;

    /// <summary>Rates the running mission: <see cref="Config.winNbStar"/> from <paramref name="score"/> and the
    /// entry's bonus values, <see cref="Config.winScore"/> the score as text.</summary>
    public static void Rate(float score)
    {
        var m = Config.currentMISSION;
        Rate(m == null ? 1 : Stars(score, m.star3, m.star2), score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Rates the running mission by a type's own rule.</summary>
    public static void Rate(int stars, string scoreText)
    {
        Config.winNbStar = Math.Clamp(stars, 1, 3);
        Config.winScore = scoreText;
    }
}
