/*
 * Checks how the on-screen controls are sized for the device, placed for either hand, refitted
 * when the screen changes, and when the pause and garage buttons appear. The sizes come from
 * static Config values, so a test sets those before it creates the layout. ControlsRig builds a
 * full set of controls, and the expected positions are worked out again from the layout's own
 * margin and sizes. The last test clicks the garage button to follow the path from the mouse to
 * the scene change.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;

namespace Veltrane.Game.Tests.Player.Controls;

/// <summary>Control sizes by device class, the layout for either hand, and the immediate-mode buttons' states.</summary>
[Collection("Config")]
public class ManageGUITests : GameTest
{
    /// <summary>
    /// The first row is the width ratio times 32, 96 and 198. The small phone's row works out to
    /// 20, 96 and 204 times its ratio of 0.8. The last row keeps those three bases, but with the
    /// tablet's factor of about 1.4537 in place of the ratio.
    /// </summary>
    [Theory]
    // width ratio, tablet, small tablet, small phone, dpi → margin, button, pad
    [InlineData(1.6f, false, false, false, 149f, 51.2f, 153.6f, 316.8f)]
    [InlineData(1.6f, true, false, false, 149f, 46.5171f, 123.5610f, 210.7804f)]
    [InlineData(2.4f, false, true, false, 400f, 66.9281f, 200.7843f, 401.5686f)]
    [InlineData(0.8f, false, false, true, 149f, 16f, 76.8f, 163.2f)]
    // A small phone that is also a tablet takes the tablet's factor, set outright.
    [InlineData(1.6f, true, false, true, 149f, 29.0732f, 139.5512f, 296.5463f)]
    public void SizeByDevice_FollowsTheDeviceClass(float k, bool tablet, bool miniTablet, bool mini, float dpi,
        float margin, float button, float pad)
    {
        // These must be in place before the component is added, because the sizes are read back
        // straight after, without a frame in between.
        Config.WidthRatio = k;
        Config.Tablette = tablet;
        Config.MiniTablette = miniTablet;
        Config.Mini = mini;
        Config.screenDPI = dpi;
        var gui = new GameObject("GuiControl").AddComponent<ManageGUI>();
        Assert.Equal(margin, gui.pad_32, 3);
        Assert.Equal(button, gui.size_OneBTX, 3);
        Assert.Equal(pad, gui.size_Pad, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Layout_MirrorsForTheLeftHand_ButNotTheMapOrTheButtons(bool leftHand)
    {
        Config.leftHand = leftHand;
        var c = new ControlsRig(Engine);
        var l = c.Layout;
        float p = l.pad_32, w = ControlsRig.Width;
        // The pedal stands three margins from its edge; for the left hand the same distance is
        // measured from the right edge.
        float pedalX = leftHand ? w - 3f * p : 3f * p;
        Assert.Equal(new Vector2(pedalX, p), l.guiLeftPad!.AnchoredPosition);
        float padW = 300f;
        // The steering pad goes to the side opposite the pedal, one margin in. Its position is its
        // centre, hence the half width.
        Assert.Equal(leftHand ? p + padW / 2f : w - (p + padW / 2f), l.guiRightPad!.AnchoredPosition.X, 3);
        Assert.Equal(1.25f * p, l.guiRightPad.AnchoredPosition.Y, 3);
        // The brake lies beyond the pedal towards the middle of the screen, so the offset of one
        // margin plus 200 changes sign with the hand.
        Assert.Equal(leftHand ? pedalX - p - 200f : p + pedalX + 200f, l.guiBreak!.AnchoredPosition.X, 3);
        float s = 0.7f * l.size_Pad;
        // The map keeps the top right corner for both hands, in coordinates with y going up.
        Assert.Equal(new Rect(w - s, ControlsRig.Height - s, s, s), c.Map.touchZone);
        float b = 0.72f * l.size_OneBTX;
        Assert.Equal(new Rect(0f, 0f, b, b), l.rectPause);
        // The second button starts at 1.25 button widths, leaving a gap of a quarter button after
        // the first.
        Assert.Equal(new Rect(1.25f * b, 0f, b, b), l.rectCam);
        Assert.Same(l.GameObject, Config.AllControl);
    }

    [Fact]
    public void Layout_AgainAndOnASmallerScreen_ScalesFromTheDesignedSizeWithoutGrowing()
    {
        var c = new ControlsRig(Engine);
        // Repeated on purpose: scaling from the current size instead of the designed one would
        // compound with each call.
        c.Layout.UpdateLeftMode();
        c.Layout.UpdateLeftMode();
        Assert.Equal(new Vector2(200f, 300f), c.Pedal.Size);
        Veltrane.Platform.Rendering.Screen.SetResolution(640, 360, false);
        // Called by hand because no frame runs here. Half the resolution halves the pedal, from
        // 200 × 300 to 100 × 150.
        c.Layout.SetControlRect();
        // The steering pad shrinks from 300 to 150 wide in the same way, and its half, 75, is what
        // the next check uses.
        Assert.Equal(new Vector2(100f, 150f), c.Pedal.Size);
        // The steering pad's place uses its width after scaling.
        Assert.Equal(640f - (c.Layout.pad_32 + 75f), c.Layout.guiRightPad!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void WindowResized_TheLayoutAndTheScreenRatiosFollowAtTheNextFrame()
    {
        Config.leftHand = false;
        Config.screenDPI = 149f;
        var c = new ControlsRig(Engine);
        // A first frame at the old size, so the next one has a change to notice.
        Engine.Run(1, 1f / 45f);
        Veltrane.Platform.Rendering.Screen.SetResolution(1920, 1080, false);
        Veltrane.Platform.Input.InputState.Of(Engine).ScreenSize = new Vector2(1920, 1080);
        Engine.Run(1, 1f / 45f);
        Assert.Equal(2.4f, Config.WidthRatio, 4);
        // The new screen is 1.5 times as wide and as high as the old one, so 200 × 300 becomes 300
        // × 450.
        Assert.Equal(new Vector2(300f, 450f), c.Pedal.Size);
        float s = 0.7f * c.Layout.size_Pad;
        Assert.Equal(new Rect(1920f - s, 1080f - s, s, s), c.Map.touchZone);
        Assert.Equal(1920f - (c.Layout.pad_32 + c.SteeringPad.Size.X / 2f), c.Layout.guiRightPad!.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// Pause depends on the step alone. The garage also needs free ride, and is hidden while paused
    /// although the pause button stays.
    /// </summary>
    [Theory]
    // step, mission step, pause shown, garage shown
    [InlineData(GameStep.CityStarted, MissionStage.FreeRide, true, true)]
    [InlineData(GameStep.Driving, MissionStage.FreeRide, true, true)]
    [InlineData(GameStep.Ready, MissionStage.FreeRide, true, true)]
    [InlineData(GameStep.Paused, MissionStage.FreeRide, true, false)]
    [InlineData(GameStep.Driving, MissionStage.Running, true, false)]
    [InlineData(GameStep.Lost, MissionStage.FreeRide, false, false)]
    [InlineData(GameStep.MissionsList, MissionStage.FreeRide, false, false)]
    [InlineData(GameStep.IntroCamera, MissionStage.FreeRide, false, false)]
    public void Buttons_PauseAndGarage_ShowByState(int step, int missionStep, bool pause, bool garage)
    {
        Assert.Equal(pause, ManageGUI.ShowsPause(step));
        Assert.Equal(garage, ManageGUI.ShowsGarage(step, missionStep));
    }

    [Theory]
    [InlineData(GameStep.Ready, MissionStage.FreeRide, true)]
    [InlineData(GameStep.Driving, MissionStage.Running, false)]
    [InlineData(GameStep.Paused, MissionStage.FreeRide, false)]
    public void GarageButton_AClickInFreeRide_LeavesForTheGarage(int step, int missionStep, bool leaves)
    {
        GuiModule.Of(Engine);
        Engine.Scenes.Register("Garage", () => new GameObject("GarageMarker"));
        var c = new ControlsRig(Engine);
        Config.Step = step;
        Config.MissionStep = missionStep;
        var input = Veltrane.Platform.Input.InputState.Of(Engine);
        // The rectangle is used as it stands, without ControlsRig.TopLeft, because the buttons are
        // laid out in the mouse's own coordinates.
        var at = c.Layout.rectCam.Center;
        input.PressMouse(0, at);
        input.ReleaseMouse(0, at);
        // Several frames leave time for the click to be handled and the scene to change.
        Frames(3);
        Assert.Equal(leaves, GameObject.Find("GarageMarker") != null);
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
