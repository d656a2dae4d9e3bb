using System.Globalization;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Missions.Track;

namespace Veltrane.Game.Tests.Dialogs;

/// <summary>The win dialog's star rows say what the star rule does: a score earns a row's stars exactly when it is above the row's number.</summary>
public class WinStarRowsTests
{
    [Theory]
    // goal (star1), star2 %, star3 %
    [InlineData(5800f, 10f, 20f)]
    [InlineData(1500f, 10f, 20f)]
    [InlineData(1234f, 10f, 20f)]
    [InlineData(999f, 15f, 35f)]
    public void EveryScoreNearTheThresholds_GetsTheStarsItsRowTextsPromise(float goal, float star2, float star3)
    {
        int Row(float threshold) => int.Parse(WinGui.Above(threshold), CultureInfo.InvariantCulture);
        int two = Row(goal + goal * star2 / 100f), three = Row(goal + goal * star3 / 100f);
        foreach (int centre in new[] { two, three })
            for (int score = centre - 3; score <= centre + 3; score++)
            {
                int promised = score > three ? 3 : score > two ? 2 : 1;
                Assert.Equal(promised, TrackMain.Stars(score, goal, star2, star3));
            }
    }
}
