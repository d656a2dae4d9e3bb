/*
 * Covers two small menu components by adding each to a plain object, filling in its public fields
 * by hand and letting the engine run. The helicopter is checked through its angles and the tail's
 * actual rotation. The achievement popup is checked through the texts InitDialog writes, and
 * through its removal, which needs no InitDialog.
 */
using System.Numerics;
using Veltrane.Game.Menu;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Menu;

[Collection("Config")]
public class MenuDecorationTests : GameTest
{
    [Fact]
    public void HeliRotors_TurnAtTheirRates_WrapPast360_AndTheTailTurnsBackwards()
    {
        var heli = new GameObject("Heli").AddComponent<RotateHeliMenu>();
        heli.transform1 = new GameObject("Main").Transform;
        heli.transform2 = new GameObject("Tail").Transform;
        Seconds(2f);
        // 200 °/s and 300 °/s over 2 s: 400 and 600, each wrapped once.
        Assert.Equal(40f, heli.rotateDegree1, 1);
        Assert.Equal(240f, heli.rotateDegree2, 1);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as a match.
        Assert.True(Quaternion.Dot(heli.transform2.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -240f * MathF.PI / 180f)) is > 0.999f or < -0.999f);
    }

    [Theory]
    [InlineData(19, true, "(1 missions left)")]
    [InlineData(20, false, null)]
    public void Achievement_CountsMissionsLeft_OrShowsTheEnd(int done, bool left, string? leftText)
    {
        // Stored before InitDialog, which puts the number into the bonus text.
        Prefs.SetInt("findstars", 4);
        var popup = new GameObject("Popup").AddComponent<Achievement>();
        popup.MissionLeft = new GameObject("Left");
        popup.EndGame = new GameObject("End");
        popup.txtNbMisisonLeft = new GameObject("LeftText").AddComponent<Text>();
        popup.txtBonus = new GameObject("Bonus").AddComponent<Text>();
        // The count runs down from 20: 19 done leaves 1, and 20 switches to the end panel.
        popup.InitDialog(done);
        Assert.Equal(left, popup.MissionLeft.ActiveSelf);
        Assert.Equal(!left, popup.EndGame.ActiveSelf);
        if (leftText != null) Assert.Equal(leftText, popup.txtNbMisisonLeft.Value);
        Assert.Equal("Bonus $$$ found : 4 / 10", popup.txtBonus.Value);
    }

    [Fact]
    public void Achievement_RemovesItselfAfterTwelveSeconds()
    {
        var popup = new GameObject("Popup").AddComponent<Achievement>();
        // Stops 0.1 s before the limit; the next 0.2 s crosses it.
        Seconds(11.9f);
        Assert.True(popup.Exists());
        Seconds(0.2f);
        Assert.False(popup.Exists());
    }
}
