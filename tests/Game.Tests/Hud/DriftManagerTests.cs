/*
 * Drives a DriftManager from a prepared HUD through its update methods and reads back the labels,
 * the step counter and the stored coins. The constructor activates the HUD and runs one frame, so
 * each test starts from a running component. Payouts reach Config and Prefs inside the call, while
 * the coin label catches up over later frames. Timed tests therefore advance the engine with
 * Seconds and check just before and just after each expected moment.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Player;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Hud;

/// <summary>The drift HUD: payouts, the coin counter, the result popup, the multiplier text and the race panel.</summary>
[Collection("Config")]
public class DriftManagerTests : GameTest
{
    private readonly DriftManager hud;

    public DriftManagerTests()
    {
        var rig = new HudRig();
        rig.Hud.GameObject.SetActive(true);
        hud = rig.Hud;
        Frames(1);
    }

    /// <summary>
    /// The tone lasts 0.05 s, so a test that expects IsPlaying must look within that time of the
    /// start.
    /// </summary>
    private static AudioSource Sound(GameObject on)
    {
        var s = on.AddComponent<AudioSource>();
        s.Clip = Synth.ToClip("click", Synth.Tone(Waveform.Sine, 880f, 0.05f));
        return s;
    }

    [Theory]
    [InlineData(2500, 250)]
    [InlineData(2509, 250)]
    [InlineData(7, 0)]
    [InlineData(0, 0)]
    [InlineData(-12, 0)]
    public void Payout_IsATenthRoundedDown_AddedAndStoredAtOnce(int points, int coins)
    {
        // Set before UpdateCoinsTotal, which writes the old total into the label. The payout then
        // appends the gain to that old total: 2509 points show "1 000" and "+250", although Config
        // already holds 1250. Negative points pay 0 and take nothing away.
        Config.COINS = 1000;
        hud.UpdateCoinsTotal();
        hud.UpdatePointFreeFlight(points);
        Assert.Equal(1000 + coins, Config.COINS);
        Assert.Equal(1000 + coins, Prefs.GetInt("coins"));
        Assert.False(Prefs.Store.HasUnsavedChanges);
        Assert.Equal(coins > 0 ? "1 000 <color=yellow><size=24>+" + coins + "</size></color>" : "1 000", hud.totalCoins!.Value);
    }

    [Fact]
    public void CoinCounter_Waits1Point3Seconds_ThenCountsUpInAboutHalfASecond()
    {
        var coinSound = Sound(new GameObject("CoinSound"));
        hud.audioCoin = coinSound;
        Config.COINS = 40;
        hud.UpdatePointFreeFlight(2500);
        // Stops just short of the 1.3 s wait; the next 0.06 s crosses it, which starts both the
        // count and the sound. At about 1.64 s the label is still on its way from 40 to 290, and
        // at about 1.94 s it has arrived and the step is back to 0.
        Seconds(1.28f);
        Assert.Equal(1, hud.StepDrawCoins);
        Assert.False(coinSound.IsPlaying);
        Seconds(0.06f);
        Assert.Equal(2, hud.StepDrawCoins);
        Assert.True(coinSound.IsPlaying);
        Seconds(0.3f);
        Assert.NotEqual("290", hud.totalCoins!.Value);
        Seconds(0.3f);
        Assert.Equal((0, "290"), (hud.StepDrawCoins, hud.totalCoins.Value));
    }

    [Fact]
    public void CoinCounter_ANoCoinDrift_ShowsNoGain_AndLeavesARunningCountAlone()
    {
        Config.COINS = 40;
        hud.UpdateCoinsTotal();
        hud.UpdatePointFreeFlight(7);
        Assert.Equal((0, "40"), (hud.StepDrawCoins, hud.totalCoins!.Value));
        hud.UpdatePointFreeFlight(2500);
        // The count has been running for about 0.1 s here. If the payout of 3 points restarted the
        // 1.3 s wait, the label could not reach 290 within the next second.
        Seconds(1.4f);
        hud.UpdatePointFreeFlight(3);
        Seconds(1f);
        Assert.Equal((0, "290"), (hud.StepDrawCoins, hud.totalCoins.Value));
    }

    [Fact]
    public void Popup_ShowsTheLastPoints_AndHides1Point5SecondsAfterTheLastEnd()
    {
        var popup = hud.textPointEnd!.GameObject;
        hud.UpdatePoint(812.6f);
        Assert.Equal("813", hud.textPoint!.Value);
        hud.UpdatePointEnd(true);
        Assert.True(popup.ActiveSelf);
        Assert.Equal("813", hud.textPointEnd.Value);
        // The second end comes at 1 s and must replace the first one's timer. At 2 s the popup is
        // still up although the first timer would have hidden it at 1.5 s; it goes at 2.5 s. Zero
        // points give an empty text, not "0".
        Seconds(1f);
        hud.UpdatePoint(0f);
        hud.UpdatePointEnd(false);
        Assert.Equal("", hud.textPointEnd.Value);
        Seconds(1f);
        Assert.True(popup.ActiveSelf);
        Seconds(0.56f);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void Factor_TextAndTheSoundOfFour()
    {
        var four = Sound(new GameObject("Sound4x"));
        hud.audio4x = four;
        // A factor of 0 clears the text. The check at 3 comes before the call with 4, so it proves
        // that the sound belongs to 4 and not to any factor change.
        hud.UpdateFactor(0);
        Assert.Equal("", hud.textFactor!.Value);
        hud.UpdateFactor(3);
        Assert.Equal("3X", hud.textFactor.Value);
        Assert.False(four.IsPlaying);
        hud.UpdateFactor(4);
        Assert.Equal("4X", hud.textFactor.Value);
        Assert.True(four.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.2f, 1f)]
    [InlineData(-0.1f, 0f)]
    public void Wheel_FillIsTheMeterClamped(float meter, float fill)
    {
        hud.UpdateWheel(meter);
        Assert.Equal(fill, hud.imgWheel!.FillAmount);
    }

    [Theory]
    [InlineData(320, 0, "320", "DRIFTPOINT LEFT", "")]
    [InlineData(-45, 12, "-45", "DRIFTPOINT OK !", "+12%")]
    public void RacePoints_CaptionAndPercent(int left, int percent, string text, string caption, string shown)
    {
        hud.UpdatePointTotalRace(left, percent);
        Assert.Equal((text, caption, shown), (hud.textPointTotalRace!.Value, hud.raceDriftPointLeft!.Value, hud.textPointPercent!.Value));
    }

    [Fact]
    public void MissingOptionalObjects_AreSkipped()
    {
        hud.imgWrongWay = null;
        hud.FreeFlight = null;
        hud.Race = null;
        hud.UpdateWrongWay(true);
        hud.StartRace();
        hud.StopRace();
        // A direct call that throws fails the test by itself. The frame runs the component's own
        // update with the objects missing, and the engine's exception count reports what went
        // wrong there.
        Frames(1);
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
