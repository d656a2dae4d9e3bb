/*
 * Pins the garage's arithmetic by calling GarageRules' static methods with fixed numbers, so no
 * engine, scene or stored data is involved. Times are doubles in seconds, counted from midnight on
 * 1 January 2010. The first-visit time is tested as text and as a number, because it must survive
 * being stored and read back. The wheel tests cover a pick that is first pulled inside the rim and
 * then turned into a texture pixel.
 */
using System.Numerics;
using Veltrane.Game.Garage;

namespace Veltrane.Game.Tests.Garage;

/// <summary>The garage's pure rules: time locks, countdown text, the stored first-visit time, the wheel's pixel.</summary>
public class GarageRulesTests
{
    /// <summary>
    /// A result of 0.0 still means locked; null alone means unlocked. The last argument is the wait
    /// in days, so 1 gives 86400 - elapsed.
    /// </summary>
    [Theory]
    [InlineData(86400.0, 0.0)]       // exactly one day: still locked
    [InlineData(86399.0, 1.0)]
    [InlineData(-3600.0, 90000.0)]   // clock set back before the first visit: a longer wait
    public void TimeLeft_UpToTheWait_StaysLocked(double elapsed, double left)
    {
        Assert.Equal(left, GarageRules.TimeLeft(1e8 + elapsed, 1e8, 1));
    }

    [Theory]
    [InlineData(86400.001)]
    [InlineData(86401.0)]
    [InlineData(1e7)]
    public void TimeLeft_PastTheWait_Unlocks(double elapsed) => Assert.Null(GarageRules.TimeLeft(1e8 + elapsed, 1e8, 1));

    /// <summary>
    /// Seconds are cut, not rounded: 59.9 shows 59.
    /// </summary>
    [Theory]
    [InlineData(49 * 3600 + 5 * 60 + 9, "49h 05m 09s")]
    [InlineData(59.9, "0h 00m 59s")]
    [InlineData(-5, "0h 00m 00s")]
    [InlineData(double.NaN, "0h 00m 00s")]
    public void FormatCountdown_WholeHoursPast24_NeverNegative(double seconds, string text) =>
        Assert.Equal(text, GarageRules.FormatCountdown(seconds));

    [Theory]
    [InlineData("504950400.25", 504950400.25)]
    [InlineData("5.0495040025E+08", 504950400.25)]
    [InlineData("5,049E+08", 0.0)]   // another culture's decimal comma
    [InlineData("garbage", 0.0)]
    [InlineData("NaN", 0.0)]
    [InlineData("Infinity", 0.0)]
    [InlineData("-12", 0.0)]
    [InlineData("", 0.0)]
    public void ParseFirstLaunch_DamagedText_ReadsAsNoVisit(string text, double value) =>
        Assert.Equal(value, GarageRules.ParseFirstLaunch(text));

    [Fact]
    public void FirstLaunch_RoundTrip_KeepsEveryDigit()
    {
        double t = GarageRules.SecondsSinceEpoch(new DateTime(2026, 6, 1, 12, 0, 0, 123, DateTimeKind.Utc));
        Assert.Equal(t, GarageRules.ParseFirstLaunch(GarageRules.FormatFirstLaunch(t)));
        Assert.Equal(86400.0, GarageRules.SecondsSinceEpoch(new DateTime(2010, 1, 2, 0, 0, 0, DateTimeKind.Utc)));
    }

    /// <summary>
    /// Each coordinate is offset + 140, rounded, then held to 0..279: 139.9 gives 279.9, rounds to
    /// 280 and is cut to 279.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f, 140, 140)]   // 139.5 rounds to even
    [InlineData(-1.5f, 0f, 138, 140)]   // 138.5 rounds to even
    [InlineData(140f, -140f, 279, 0)]   // on the rim: kept inside the texture
    [InlineData(139.9f, 0f, 279, 140)]
    public void WheelPixel_HalvesToEven_InsideTheTexture(float dx, float dy, int u, int v) =>
        Assert.Equal((u, v), GarageRules.WheelPixel(new Vector2(dx, dy), 140f, 280, 280));

    [Fact]
    public void ClampToWheel_OutsideTheRim_PicksAt098RInTheSameDirection()
    {
        // The offset is 500 long, so it shrinks to 98, about (58.8, 78.4).
        var d = GarageRules.ClampToWheel(new Vector2(300f, 400f), 100f);
        Assert.Equal(98f, d.Length(), 3);
        Assert.Equal(0.6f, d.X / d.Length(), 4);
        Assert.Equal(new Vector2(30f, 40f), GarageRules.ClampToWheel(new Vector2(30f, 40f), 100f));
    }
}
