/*
 * Checks the driving HUD by setting the car's speed and the game's step, then advancing time and
 * reading the board, Config and Prefs. Board creates the controls, the car and the component, and
 * runs one frame; stored values must be written before it, because the component reads them as it
 * starts. Tests use whole engine frames where layout, input or drawing matters, and call Tick
 * directly where a chosen time step is enough. Those that open another screen enter the test city
 * first and take the car from there.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Player;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Hud;

/// <summary>The HUD's fuel, distance, blink and layout, and what it draws in free ride and in a mission.</summary>
[Collection("Config")]
public class ToolBoardTests : GameTest
{
    /// <summary>
    /// Set by Board; the tests write its Speed in place of real driving.
    /// </summary>
    private CarPhysics car = null!;

    /// <summary>The controls, a car whose speed the test sets, and the HUD.</summary>
    private ToolBoard Board(bool inTestCity = false)
    {
        GuiModule.Of(Engine);
        new ControlsRig(Engine);
        // The city's car exists only after TestCity.Enter, so a test that passes true must make
        // that call first. Otherwise a bare object named Player carries the car.
        car = inTestCity ? TestCity.Car.GetComponent<CarPhysics>()! : new GameObject("Player").AddComponent<CarPhysics>();
        var board = new GameObject("ToolBoard").AddComponent<ToolBoard>();
        board.JaugeFuel = new Texture2D(4, 4);
        board.JaugeFill = new Texture2D(4, 4);
        board.SpeedTxt = new Texture2D(4, 4);
        Frames(1);
        return board;
    }

    [Theory]
    // stored fuel (NaN: none) → level, stored afterwards (NaN: none)
    [InlineData(0.4f, 0.4f, 0.4f)]
    [InlineData(float.NaN, 1f, float.NaN)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-0.3f, 1f, 1f)]
    public void Creation_StoredFuel_EmptyOrBelowStartsFull(float stored, float level, float storedAfter)
    {
        // NaN stands for a missing key, since a float test row cannot hold "nothing". A missing
        // value starts full without writing the key, whereas a stored zero or negative level is
        // replaced in the store too.
        if (!float.IsNaN(stored)) Prefs.SetFloat("fuel", stored);
        Prefs.SetFloat("distancekm", 12.5f);
        Prefs.SetFloat("maxspeed", 41f);
        var board = Board();
        Assert.Equal(level, board.FillFuelCL);
        Assert.Equal(!float.IsNaN(storedAfter), Prefs.HasKey("fuel"));
        if (!float.IsNaN(storedAfter)) Assert.Equal(storedAfter, Prefs.GetFloat("fuel"));
        Assert.Equal(12.5f, Config.DistanceKM);
        Assert.Equal(41f, Config.MaxSpeed);
    }

    [Theory]
    // step, mission step, speed → fuel burnt and distance added in one second
    [InlineData(GameStep.Driving, MissionStage.FreeRide, 25f, 0.00375f, 0.025f)]
    [InlineData(GameStep.Driving, MissionStage.FreeRide, -25f, 0.00375f, 0.025f)]   // reversing counts the same
    [InlineData(GameStep.Driving, MissionStage.Running, 25f, 0f, 0.025f)]          // a mission adds distance but burns nothing
    [InlineData(GameStep.Ready, MissionStage.FreeRide, 25f, 0f, 0f)]              // waiting at the start point: nothing
    [InlineData(GameStep.MissionsList, MissionStage.FreeRide, 25f, 0f, 0f)]
    public void Driving_BurnsFuelInFreeRideAndAddsDistance_ByAbsoluteSpeed(int step, int missionStep, float speed,
        float burnt, float distance)
    {
        // Step, mission step and speed are set after the board's first frame, so what is measured
        // comes from the 50 frames below, one second in all. Speed 25 covers 25 units, which count
        // as 0.025 km and burn 25 × 0.00015 = 0.00375 of a tank.
        var board = Board();
        Config.Step = step;
        Config.MissionStep = missionStep;
        car.Speed = speed;
        // The distance is a running total in static state, so the test compares the gain and not
        // the total.
        float d0 = Config.DistanceKM;
        Frames(50);
        Assert.Equal(1f - burnt, board.FillFuelCL, 5);
        Assert.Equal(distance, Config.DistanceKM - d0, 4);
    }

    [Fact]
    public void FullTank_AtTheSpeedOf100Kmh_LastsAbout267Seconds()
    {
        var board = Board();
        Assert.Equal("100 km/h", ToolBoard.SpeedText(25f));
        // FuelBurn is the share of a tank per unit of distance, so this is the time to burn a full
        // one.
        float seconds = 1f / (25f * ToolBoard.FuelBurn);
        Assert.Equal(266.7f, seconds, 1);
        car.Speed = 25f;
        Config.Step = GameStep.Driving;
        board.FillFuelCL = 1f;
        // One long step burns 265 × 0.00375 = 0.99375 and leaves 0.00625, so the refuel screen
        // must not open yet.
        board.Tick(265f);
        Assert.True(board.FillFuelCL > 0f && Config.Step == GameStep.Driving);
    }

    [Fact]
    public void EmptyTank_RefillsStoresFullAndOpensTheRefuelScreen_Once()
    {
        TestCity.Enter(Engine);
        var board = Board(inTestCity: true);
        Config.Step = GameStep.Driving;
        car.Speed = 25f;
        // One second at this speed burns 0.00375, more than is left, so a single Tick crosses
        // zero.
        board.FillFuelCL = 0.001f;
        // A stored half tank makes the write visible: the 1 read back below can only come from the
        // refill.
        Prefs.SetFloat("fuel", 0.5f);
        board.Tick(1f);
        Assert.Equal(1f, board.FillFuelCL);
        Assert.Equal(1f, Prefs.GetFloat("fuel"));
        Assert.Equal(GameStep.OutOfFuel, Config.Step);
        // The refuel screen's wait runs; the full tank burns no more until the ride goes on.
        board.Tick(1f);
        Assert.Equal(1f, board.FillFuelCL);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Theory]
    // times the HUD is hidden, seconds run → still blinking
    [InlineData(0, 19.9f, true)]
    [InlineData(0, 20.1f, false)]
    [InlineData(1, 5f, true)]
    [InlineData(2, 5f, false)]
    public void MissionsButton_BlinksFor20Seconds_OrUntilTheSecondHide(int hides, float seconds, bool blinking)
    {
        var board = Board();
        // Each round hides the HUD once and shows it again, as opening and leaving another screen
        // would. One hide leaves the blinking on; the second ends it.
        for (int i = 0; i < hides; i++)
        {
            board.GameObject.SetActive(false);
            board.GameObject.SetActive(true);
        }
        // The highlight goes on and off, so one look at the end could fall in a dark phase. It is
        // collected over all steps instead.
        bool sawHighlight = false;
        for (float t = 0f; t < seconds; t += 0.1f)
        {
            board.Tick(0.1f);
            sawHighlight |= board.mActive;
        }
        Assert.Equal(blinking, board.warnMission);
        if (!blinking) Assert.False(board.mActive);
        // With no hides the highlight must have been seen even in the 20.1 s row, where blinking
        // is over by the end. After two hides it was stopped before the first Tick, so nothing is
        // asked of it.
        if (seconds > 1f && (blinking || hides == 0)) Assert.True(sawHighlight);
    }

    [Fact]
    public void MissionsButton_Click_OpensTheMissionsList()
    {
        TestCity.Enter(Engine);
        var board = Board(inTestCity: true);
        Assert.Equal("Mission \n0/24", ToolBoard.MissionsText(Config.myMissionManager!.nbMissionFinished));
        var input = Veltrane.Platform.Input.InputState.Of(Engine);
        // Press and release are both queued before a frame runs. The board's first frame has
        // already set MissionsRect, so its centre is a real place to click.
        input.PressMouse(0, board.MissionsRect.Center);
        input.ReleaseMouse(0, board.MissionsRect.Center);
        Frames(3);
        Assert.Equal(GameStep.MissionsList, Config.Step);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    /// <summary>
    /// Speed is multiplied by 4 and rounded: 12.4 gives 49.6 and shows 50. -0.05 gives -0.2, which
    /// must read "0" without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(25f, "100 km/h")]
    [InlineData(12.4f, "50 km/h")]
    [InlineData(-10f, "-40 km/h")]
    [InlineData(-0.05f, "0 km/h")]
    public void SpeedText_IsKmhWithoutDecimals(float speed, string text) => Assert.Equal(text, ToolBoard.SpeedText(speed));

    [Fact]
    public void Layout_HangsJustUnderThePauseButton_ScaledByTheGuiRatio()
    {
        var board = Board();
        float w = Config.WidthRatio;
        var p = GameObject.Find("GuiControl")!.GetComponent<ManageGUI>()!.rectPause;
        // At ratio 1.6 the plate is 184.32 by 36 pixels.
        float pw = 256f * 0.45f * w, ph = 50f * 0.45f * w;
        Assert.Equal(new Rect(0f, p.YMax + 2f * w, pw, ph), board.SpeedPlateRect);
        Assert.Equal(26, board.BaseFontSize); // 25.6 rounded
        // The label's width follows the rounded font size, 6 × 26 = 156, while its left edge
        // follows the unrounded plate width, about 54.72.
        Assert.Equal(new Rect(0.296875f * pw, p.YMax + 2f * w, 6f * 26, ph), board.SpeedLabelRect);
        Assert.Equal(board.SpeedPlateRect.YMax + 4f * w, board.GaugeRect.Y, 3);
        Assert.Equal(new Rect(0f, board.GaugeRect.YMax + 4f * w, pw, pw / 2f), board.MissionsRect);

        // A resized window lays it out again at the new ratio.
        Screen.SetResolution(1600, 900, false);
        Frames(2);
        Assert.Equal(1600f / 800f, Config.WidthRatio, 4);
        Assert.Equal(256f * 0.45f * 2f, board.SpeedPlateRect.Width, 3);
        Assert.Equal(32, board.BaseFontSize);
    }

    [Theory]
    [InlineData(MissionStage.FreeRide, true)]
    [InlineData(MissionStage.Running, false)]
    public void Drawing_ShowsTheGaugeAndMissionsButtonOnlyInFreeRide_TheSpeedAlways(int missionStep, bool freeRide)
    {
        var board = Board();
        Config.MissionStep = missionStep;
        car.Speed = 10f;
        // Draws again after the mission step and speed have changed; the frame inside Board used
        // the earlier values.
        Frames(1);
        var overlay = (NullOverlayRenderer)RenderModule.For(Engine).Overlay;
        Assert.Contains("40 km/h", overlay.Texts);
        Assert.Equal(freeRide, overlay.Texts.Contains("0/24")); // the caption's second line
        Assert.Equal(freeRide, overlay.Commands.Any(c => c.Texture == board.JaugeFuel));
        if (freeRide)
        {
            var fill = overlay.Commands.Single(c => c.Texture == board.JaugeFill);
            // The fill spans the part of the plate between the two fractions. With no stored fuel
            // the tank is full, so the whole span is drawn: 0.73046875 × 184.32 is about 134.64
            // pixels.
            float width = 256f * 0.45f * Config.WidthRatio;
            Assert.Equal((0.95703125f - 0.2265625f) * width, fill.Size.X, 2);
        }
    }
}
