/*
 * Tests the layer that writes a mission's texts: the typed story, the goal line with its radar
 * arrow, warnings, intro, pause and result labels, score lines and the damage gauge. Layer builds
 * the screen, skin, player and Write component, and must be called first in a test, since it also
 * sets the static Config values the layer reads. Most tests then write a label, run frames and
 * look at what the headless overlay recorded. Others read the layer's own rectangles and flags, or
 * call ScoreLines directly. Expected sizes are computed from the screen ratios and Measured.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Game.Tests.Missions.Scripted;

/// <summary>The mission text layer: typing, label placement, the radar arrow, score lines, gauge and clearing.</summary>
[Collection("Config")]
public class WriteTests : GameTest
{
    private const int W = 1280, H = 720;
    /// <summary>
    /// The layout is based on 800 × 480, so on this screen widths scale by 1.6 and heights by 1.5.
    /// The two differ, so a mix-up of the ratios shows in the positions.
    /// </summary>
    private const float Wr = W / 800f, Hr = H / 480f;
    private Transform player = null!;
    private AudioSource sound = null!;

    /// <summary>
    /// Holds what the latest frame drew, so a frame must run after a change before this is read.
    /// </summary>
    private NullOverlayRenderer Overlay => (NullOverlayRenderer)RenderModule.For(Engine).Overlay;

    /// <summary>A 1280 × 720 screen, a skin whose styles have no padding but the right inset the layer sets,
    /// the player's car at the origin facing +z, and the layer with its canvas, text and sound.</summary>
    private Write Layer()
    {
        GuiModule.Of(Engine);
        Screen.SetResolution(W, H, false);
        InputState.Of(Engine).ScreenSize = new Vector2(W, H);
        Config.WidthRatio = Wr;
        Config.HeightRatio = Hr;
        var skin = new GuiSkin("MainGui");
        foreach (var name in new[] { "GameLabelTopLeft", "GameLabelLimit", "GameLabelLeft", "GameLabelLeft2" })
            skin.AddStyle(new GuiStyle(name));
        Config.guiskin = skin;
        Config.showGUI = true;
        Config.Step = GameStep.Driving;
        // Registered before the layer exists, in time for it to load its arrow texture.
        Engine.Resources.Register("img/fleche", () => new Texture2D(4, 4));
        player = new GameObject("Player").Transform;

        var canvas = new GameObject("InstructionCanvas");
        canvas.AddComponent<Canvas>();
        var text = new GameObject("InstructionText");
        text.Transform.SetParent(canvas.Transform);
        var cam = new GameObject("Main Camera");
        sound = cam.AddComponent<AudioSource>();
        // A clip of 4410 samples lasts a tenth of a second. It loops, so it goes on playing until
        // the layer stops it, and IsPlaying tells whether typing is under way.
        sound.Clip = AudioClip.Create("keys", new float[4410], 1, 44100);
        sound.Loop = true;
        var write = cam.AddComponent<Write>();
        write.InstructionCanvas = canvas;
        write.InstructionText = text.AddComponent<Text>();
        write.audioTypeWriter = sound;
        write.JaugeDamage = new Texture2D(4, 4);
        write.JaugeFill = new Texture2D(4, 4);
        // The gauge frame uses the same texture as JaugeDamage, so tests recognise the gauge by
        // finding that texture among the commands.
        write.JaugeRightCurrent = write.JaugeDamage;
        return write;
    }

    /// <summary>
    /// Halves go to the even number. The sizes used here come out as 19 × 1.6 = 30.4 to 30, 13 ×
    /// 1.6 = 20.8 to 21 and 32 × 1.6 = 51.2 to 51.
    /// </summary>
    private static int Nearest(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>The headless measure: half the font size a letter, 1.2 × the size a line.</summary>
    private static Vector2 Measured(string text, int size) => new(text.Length * size * 0.5f, size * 1.2f);

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    // ---- the story text ----

    [Fact]
    public void StoryText_WithADelay_TypesALetterEvery60ms_AndIsCompleteAfterDelayPlusLetters()
    {
        var write = Layer();
        Frames(1);
        const string msg = "Twenty letters here.";
        Assert.Equal(20, msg.Length);
        // Twenty letters at 0.06 seconds take 1.2, so with the delay of 0.3 the text is complete
        // at 1.5 seconds. The checks fall at 0.3, 0.9, 1.4 and 1.6.
        write.InstructionMsg(msg, 10f, 0.3f);
        Assert.True(write.InstructionCanvas!.ActiveSelf);
        Seconds(0.3f);
        Assert.Equal("", write.InstructionText!.Value);
        Assert.False(sound.IsPlaying);
        Seconds(0.6f);
        int shown = write.InstructionText.Value.Length;
        // Ten letters are due after 0.6 seconds; the range leaves room for letters that wait for
        // the next frame.
        Assert.InRange(shown, 8, 10);
        Assert.True(sound.IsPlaying);
        Seconds(0.5f);
        Assert.NotEqual(msg, write.InstructionText.Value);
        Seconds(0.2f);
        Assert.Equal(msg, write.InstructionText.Value);
        Assert.False(sound.IsPlaying);
        // Typing is over, but the text stays up because its 10 seconds have not passed.
        Assert.True(write.isInstruction);
    }

    [Fact]
    public void StoryText_InLongFrames_GainsAtMostOneLetterAFrame()
    {
        var write = Layer();
        write.InstructionMsg("Slow frames", 0f, 0f);
        var lengths = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // A quarter of a second is worth about four letters at 0.06 each, yet the text must
            // not jump to catch up.
            Engine.Tick(0.25f);
            lengths.Add(write.InstructionText!.Value.Length);
        }
        for (int i = 1; i < lengths.Count; i++) Assert.InRange(lengths[i] - lengths[i - 1], 0, 1);
    }

    /// <summary>
    /// A time of 0 means no limit: the text is still up after 120 seconds and goes when
    /// InstructionEnd is called. With 5 seconds it goes by itself, and the call to InstructionEnd
    /// that follows finds it already hidden.
    /// </summary>
    [Theory]
    // time given, seconds run → still up
    [InlineData(0f, 120f, true)]
    [InlineData(5f, 4.8f, true)]
    [InlineData(5f, 5.2f, false)]
    public void StoryText_StaysItsTime_OrUntilEndedWhenGivenNone(float time, float run, bool up)
    {
        var write = Layer();
        write.InstructionMsg("Hello", time, 0f);
        Seconds(run);
        Assert.Equal(up, write.isInstruction);
        Assert.Equal(up, write.InstructionCanvas!.ActiveSelf);
        write.InstructionEnd();
        Assert.False(write.InstructionCanvas.ActiveSelf);
    }

    [Fact]
    public void StoryText_EndedWhileTyping_StopsTheSound()
    {
        var write = Layer();
        write.InstructionMsg("A long text that is still typing", 0f, 0f);
        // The 32 letters need about 1.9 seconds, so at 0.5 the sound is still running when the
        // text is ended.
        Seconds(0.5f);
        Assert.True(sound.IsPlaying);
        write.InstructionEnd();
        Assert.False(sound.IsPlaying);
    }

    /// <summary>
    /// An empty text still counts as a story text on screen, so the goal line and gauge stay hidden
    /// until InstructionEnd, although there is nothing to type and no sound to play.
    /// </summary>
    [Fact]
    public void EmptyStoryText_TypesNothing_YetHoldsTheGoalLineAndGaugeBack()
    {
        var write = Layer();
        Config.ShowCarDamage = true;
        write.ecrireTopLeft("Goal", 0, false);
        write.InstructionMsg("", 0f, 0f);
        Frames(20);
        Assert.False(sound.IsPlaying);
        Assert.Equal("", write.InstructionText!.Value);
        Assert.DoesNotContain("Goal", Overlay.Texts);
        Assert.DoesNotContain(Overlay.Commands, c => c.Texture == write.JaugeDamage);
        write.InstructionEnd();
        Frames(1);
        Assert.Contains("Goal", Overlay.Texts);
        Assert.Contains(Overlay.Commands, c => c.Texture == write.JaugeDamage);
    }

    // ---- the goal line and its arrow ----

    [Fact]
    public void GoalLine_SitsAtTheTopRight_SizedByItsText_WithTheArrowLeftOfIt()
    {
        var write = Layer();
        write.ecrireTopLeft("Find the car", 2, true);
        Frames(1);
        // Here font = 30 and inset = 16. The 12 letters measure 12 × 15 = 180, so the label is 212
        // wide, starts at 1280 - 212 = 1068 and is 36 + 6.4 = 42.4 high.
        int font = Nearest(Wr * 19f), inset = Nearest(Wr * 10f);
        var s = Measured("Find the car", font);
        float w = s.X + inset + inset;
        AssertRect(new Rect(W - w, Hr * 12f, w, s.Y + Wr * 4f), write.labelRectTopLeft);
        // The arrow begins 0.9 × 1.6 × 54 = 77.76 to the left of the label, at 990.24. A longer
        // goal text therefore pushes it further left.
        Assert.Equal(write.labelRectTopLeft.X - 0.9f * Wr * 54f, write.radarRectTopLeft.X, 3);
        Assert.Equal(Wr * 2f, write.radarRectTopLeft.Y, 3);
        var label = Overlay.Commands.Single(c => c.Text == "Find the car");
        Assert.Equal(font, label.FontSize);
        Assert.Equal(write.colorVert, label.Color);
    }

    /// <summary>
    /// The angle is measured from the car's forward axis in the ground plane, positive to the
    /// right: (50, 50) is 45 degrees and (-50, 0) is -90. The beacon's height of 3 has no
    /// influence.
    /// </summary>
    [Theory]
    // beacon (x, z) from a car at the origin facing +z → arrow turned, degrees clockwise
    [InlineData(0f, 50f, 0f)]
    [InlineData(50f, 50f, 45f)]
    [InlineData(-50f, 0f, -90f)]
    [InlineData(-50f, -50f, -135f)]
    public void RadarArrow_TurnsTowardTheBeacon_AboutItsCentre(float x, float z, float degrees)
    {
        var write = Layer();
        new GameObject("Beacon").Transform.Position = new Vector3(x, 3f, z);
        write.ecrireTopLeft("Go", 0, true);
        Frames(2);
        var arrow = Overlay.Commands.Single(c => c.Texture == write.RadarTexture);
        Assert.Equal(degrees, arrow.RotationDegrees, 2);
        // The arrow's centre stays at the pivot whatever the turn.
        var pivot = write.radarRectTopLeft.Position + write.radarCenter;
        // The recorded position is the corner after the turn. Adding half the size, turned by the
        // same angle, leads back to the centre, which must match the pivot in every row.
        var centre = arrow.Position + Vector2.Transform(arrow.Size / 2f, Matrix3x2.CreateRotation(arrow.RotationDegrees * MathF.PI / 180f));
        Assert.Equal(pivot.X, centre.X, 1);
        Assert.Equal(pivot.Y, centre.Y, 1);
    }

    [Fact]
    public void GoalLine_WithoutABeacon_KeepsItsTarget_AndWithoutATargetDrawsNoArrow()
    {
        var write = Layer();
        write.ecrireTopLeft("Go", 0, true);
        Frames(1);
        Assert.Null(write.radarTarget);
        Assert.DoesNotContain(Overlay.Commands, c => c.Texture == write.RadarTexture);
        var other = new GameObject("Truck").Transform;
        write.changeBeacon(other);
        // There is still no object named Beacon, so a new goal line keeps the target that
        // changeBeacon set instead of clearing it.
        write.ecrireTopLeft("Go on", 0, true);
        Assert.Same(other, write.radarTarget);
    }

    [Fact]
    public void GoalColour_ThreeKeepsThePreviousColour()
    {
        var write = Layer();
        write.ecrireTopLeft("a", 1, false);
        // The colour index 3 leaves the red from index 1 in place; index 0 sets white again.
        write.ecrireTopLeft("b", 3, false);
        Assert.Equal(write.colorRouge, write.colorTopLeft);
        write.ecrireTopLeft("c", 0, false);
        Assert.Equal(Color.White, write.colorTopLeft);
    }

    [Fact]
    public void WrongWay_OnAfterTwoSecondsFacingAway_OffAboutOneAndAThirdSecondsAfterTurningBack()
    {
        var write = Layer();
        Config.currentMISSION = new OneMission { Type = Write.RaceType };
        new GameObject("Beacon").Transform.Position = new Vector3(0f, 0f, -100f);
        write.ecrireTopLeft("Lap 1", 0, true);
        // The car faces +z with the beacon behind it. The warning is still off at 1.9 seconds and
        // on at 2.2.
        Seconds(1.9f);
        Assert.False(write.labelLimit);
        Seconds(0.3f);
        Assert.True(write.labelLimit);
        Assert.Equal(Write.WrongWayText, write.msgLimit);
        Frames(1);
        Assert.Contains(Write.WrongWayText, Overlay.Texts);
        Seconds(3f);
        // The counter stops just above 2, although the car has faced away for more than 5 seconds
        // by now. Without that cap a long wrong turn would delay the moment the warning goes off.
        Assert.InRange(write.beginCountAlert, 2f, 2.03f);

        // Half a turn about the vertical axis points the car at the beacon. The warning must
        // outlast 1.2 seconds and be gone by 1.45.
        player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Seconds(1.2f);
        Assert.True(write.labelLimit);
        Seconds(0.25f);
        Assert.False(write.labelLimit);
    }

    // ---- what shows when ----

    [Theory]
    // step, HUD on → goal line and gauge drawn
    [InlineData(GameStep.Driving, true, true)]
    [InlineData(GameStep.IntroCamera, true, false)]
    [InlineData(GameStep.Driving, false, false)]
    public void IntroCameraOrHudOff_HideGoalAndGauge_ButTheWarningLineStillShows(int step, bool gui, bool drawn)
    {
        var write = Layer();
        Config.ShowCarDamage = true;
        write.ecrireTopLeft("Goal", 0, false);
        write.ecrireLimit(true, "Careful");
        // Step and showGUI change after the labels are written, so they act on what is drawn and
        // not on what the layer has stored.
        Config.Step = step;
        Config.showGUI = gui;
        Frames(1);
        Assert.Equal(drawn, Overlay.Texts.Contains("Goal"));
        Assert.Equal(drawn, Overlay.Commands.Any(c => c.Texture == write.JaugeDamage));
        // Single also proves that the warning is drawn in every row, once, whether or not the HUD
        // is on.
        var limit = Overlay.Commands.Single(c => c.Text == "Careful");
        Assert.Equal(Nearest(Wr * 32f), limit.FontSize);
    }

    [Fact]
    public void PauseThenIntroThenMissionLabel_EachIsTheOnlyThingDrawn_InThatPriority()
    {
        var write = Layer();
        Config.MissionStep = MissionStage.Running;
        Config.currentMISSION = new OneMission { Id = 12, Type = 33 };
        write.ecrireTopLeft("Goal", 0, false);
        write.ecrireMission("Mission lost", 1);
        write.ecrireIntro("Intro", 1f);
        // All four labels are now set at once. Each one comes into view when the one above it
        // goes: the pause by clearPause, the intro when its second is over, and the mission label
        // by Clear.
        write.ecrirePause();
        Frames(1);
        Assert.Equal(["Pause : Mission 12"], Overlay.Texts.ToArray());
        write.clearPause();
        Frames(1);
        Assert.Equal(["Intro"], Overlay.Texts.ToArray());
        Seconds(1f);
        Assert.Equal(["Mission lost"], Overlay.Texts.ToArray());
        Assert.Equal(write.colorRouge, Overlay.Commands.Single(c => c.Kind == OverlayCommandKind.Text).Color);
        write.Clear();
        Frames(1);
        Assert.Empty(Overlay.Texts);
    }

    [Fact]
    public void GoalLine_AfterAnIntroLabel_KeepsItsOwnSizeAndColour()
    {
        var write = Layer();
        write.ecrireTopLeft("Goal", 1, false);
        Frames(1);
        write.ecrireIntro("A longer intro", 0.5f);
        // The intro lasts 0.5 seconds, so the goal line is back by now. It must be drawn with its
        // own font of 30 and its red, not with what the intro label used.
        Seconds(0.6f);
        var goal = Overlay.Commands.Single(c => c.Text == "Goal");
        Assert.Equal(Nearest(Wr * 19f), goal.FontSize);
        Assert.Equal(write.colorRouge, goal.Color);
    }

    [Fact]
    public void MissionLabel_CarriesTheFailureText_AndEndsTheStoryText()
    {
        var write = Layer();
        write.InstructionMsg("Story", 0f, 0f);
        // The flag and the text go together: ecrireMission then appends the explanation on a new
        // line under the label. The same call ends the story text, so the two do not compete for
        // the screen.
        write.hasFailedExplication = true;
        write.failedExplication = "The copter crashed";
        write.ecrireMission("Mission failed", 0);
        Assert.Equal("Mission failed\nThe copter crashed", write.msgMission);
        Assert.Equal(Color.White, write.colorMission);
        Assert.False(write.isInstruction);
        Assert.False(write.InstructionCanvas!.ActiveSelf);
    }

    [Fact]
    public void Clear_DropsEveryLabelAndTheWatch_AndEndsTheStoryText()
    {
        var write = Layer();
        write.ecrireTopLeft("Goal", 0, true);
        // Set by hand so that Clear has a running watch to drop.
        write.radarAlert = true;
        write.ecrireLimit(true, "Careful");
        write.ecrireIntro("Intro", 5f);
        write.ecrireMission("Done", 0);
        write.InstructionMsg("Story", 0f, 0f);
        write.Clear();
        // Compared as one tuple, so a failure shows the whole state that Clear left behind.
        Assert.Equal((0f, false, false, false, false, false, false, ""),
            (write.deltaIntro, write.labelMission, write.labelIntro, write.labelTopLeft, write.labelLimit, write.radarAlert,
             write.isInstruction, write.msgLimit));
        Frames(1);
        Assert.Empty(Overlay.Texts);
    }

    // ---- score lines and the gauge ----

    [Theory]
    // type, opt1, opt2, score, score2, winScore, damage → line 1, line 2
    [InlineData(5, 0f, 0f, 0f, 0f, "12.5", 1f, "Time : 12.5 sec", "Touched Cone : NO")]
    [InlineData(5, 1f, 0f, 1f, 0f, "9", 1f, "Time : 9 sec", "Reach 240 km/h : YES")]
    [InlineData(5, 7f, 0f, 1f, 0f, "9", 1f, "Time : 9 sec", "")]
    [InlineData(8, 50f, 80f, -1f, 0f, "3", 1f, "Max Distance : -- m", "")]
    [InlineData(8, 50f, 80f, 41.24f, 0f, "3", 1f, "Max Distance : 41.2 m", "")]
    [InlineData(22, 0f, 0f, 1f, 0f, "", 1f, "Stars collected: 1 / 2", "")]
    [InlineData(24, 0f, 0f, 0f, 2.9f, "", 1f, "Position : 2nd", "")]
    [InlineData(26, 0f, 0f, 3f, 0f, "40", 1f, "Destroyed Cars : 3", "Timeleft : 40 sec")]
    [InlineData(42, 0f, 0f, 120.5f, 0f, "30", 1f, "Timeleft : 30 sec", "Distance : 120.5 m")]
    [InlineData(43, 0f, 0f, 0f, 0f, "", 0.456f, "Arrest : 46 %", "")]
    [InlineData(44, 0f, 0f, 0f, 0f, "17", 1f, "Timeleft : 17 sec", "")]
    [InlineData(45, 50f, 80f, -1f, 0f, "12", 1f, "Distance : -- m", "Max Distance : -- m")]
    [InlineData(45, 50f, 80f, 60f, 0f, "55.5", 1f, "Distance : 55.5 m", "Max Distance : 60.0 m")]
    [InlineData(46, 0f, 0f, 2f, 151.5f, "", 1f, "Violations : 2", "Maxspeed : 151.5 km/h")]
    [InlineData(33, 0f, 0f, 5f, 5f, "5", 1f, "", "")]
    [InlineData(47, 0f, 0f, 5f, 5f, "5", 1f, "", "")]
    public void ScoreLines_ByMissionType(int type, float opt1, float opt2, float score, float score2, string win, float damage,
        string line1, string line2)
    {
        var write = Layer();
        // The meaning of the scores depends on the mission type. Type 45 takes the current
        // distance from winScore and the largest from currentScore, while type 8 shows
        // currentScore as the largest; in both, -1 means no distance yet and prints as two dashes.
        Config.currentScore = score;
        Config.currentScore2 = score2;
        Config.winScore = win;
        Config.CarDamage = damage;
        // Numbers are formatted per line: 41.24 becomes 41.2, a damage of 0.456 becomes 46 %, and
        // a position of 2.9 is cut to 2 and reads 2nd. Types 33 and 47 give two empty lines.
        var lines = write.ScoreLines(new OneMission { Type = type, opt1 = opt1, opt2 = opt2 });
        Assert.Equal((line1, line2), (lines.Line1, lines.Line2));
    }

    /// <summary>
    /// Both warnings are inclusive: 49.9 is white, 50 orange and 80 red. The distance is parsed
    /// from winScore, and text that is not a number gives white, as does a best distance of -1,
    /// even at 81.
    /// </summary>
    [Theory]
    // type, best distance, current distance (warnings at 50 and 80) → first line's colour: 0 white, 1 orange, 2 red
    [InlineData(8, 10f, "49.9", 0)]
    [InlineData(8, 10f, "50", 1)]
    [InlineData(8, 10f, "80", 2)]
    [InlineData(45, 10f, "81", 2)]
    [InlineData(45, -1f, "81", 0)]
    [InlineData(45, 10f, "not a number", 0)]
    public void ScoreLines_DistanceColour_FromTheCurrentDistanceAgainstTheTwoWarnings(int type, float score, string win, int colour)
    {
        var write = Layer();
        Config.currentScore = score;
        Config.winScore = win;
        var lines = write.ScoreLines(new OneMission { Type = type, opt1 = 50f, opt2 = 80f });
        var expected = colour switch
        {
            1 => new Color(0.9f, 0.46f, 0.17f, 1f),
            2 => new Color(0.9f, 0.18f, 0.18f, 1f),
            _ => Color.White,
        };
        Assert.Equal(expected, lines.Color1);
    }

    [Fact]
    public void ScoreLines_ASecondLineWider_GivesBothLinesItsSize_AndTheGaugeSitsUnderThem()
    {
        var write = Layer();
        Config.MissionStep = MissionStage.Running;
        Config.currentMISSION = new OneMission { Type = 46 };
        Config.currentScore = 1f;
        Config.currentScore2 = 123.5f;
        Config.ShowCarDamage = true;
        Config.CarDamage = 0.5f;
        // Extra room kept above the gauge; it returns as the 20 in gaugeY.
        write.nextAvailableLeftY = 20f;
        write.ecrireTopLeft("Drive", 0, false);
        Frames(2);
        int inset = Nearest(Wr * 10f);
        // The 21 letters at size 21 measure 220.5, and the two insets of 16 make w = 252.5. The
        // height is 25.2 + 9.6 = 34.8.
        var s2 = Measured("Maxspeed : 123.5 km/h", Nearest(Wr * 13f)) + new Vector2(inset, 0f);
        float w = s2.X + inset, h = s2.Y + Wr * 6f;
        float y1 = write.labelRectTopLeft.Y + Hr * 6f + write.labelRectTopLeft.Height;
        var first = Overlay.Commands.Single(c => c.Text == "Violations : 1");
        var second = Overlay.Commands.Single(c => c.Text == "Maxspeed : 123.5 km/h");
        // labelRectLeft holds the second line's rectangle. The goal line ends at 60.4, so the
        // first line starts at 69.4 and the second at 69.4 + 34.8 + 1.6 = 105.8.
        Assert.Equal(y1 + h + Wr, write.labelRectLeft.Y, 2);
        AssertRect(new Rect(W - w, y1 + h + Wr, w, h), write.labelRectLeft);
        Assert.True(second.Position.Y > first.Position.Y);

        // Continuing the same sum, the gauge starts at 105.8 + 34.8 + 20 + 12.8 = 173.4, so it
        // moves down when the score lines grow.
        float gaugeY = write.labelRectLeft.Y + h + 20f + Wr * 8f;
        var frame = Overlay.Commands.Single(c => c.Texture == write.JaugeDamage);
        var fill = Overlay.Commands.Single(c => c.Texture == write.JaugeFill);
        float b = Wr * 256f * 0.57f;
        Assert.Equal(gaugeY, frame.Position.Y, 2);
        Assert.Equal(W - b, frame.Position.X, 2);
        // The fill covers the part of the gauge between two fractions of its width, scaled by
        // CarDamage. With b = 233.47 that part is 172.37 wide, so a damage value of 0.5 gives
        // 86.18. The right edge is fixed and the bar changes length on its left.
        Assert.Equal((b * 0.96484375f - b * 0.2265625f) * 0.5f, fill.Size.X, 2);
        Assert.Equal(W - b * 0.2265625f, fill.Position.X + fill.Size.X, 2);
        // Later commands lie on top, so the fill must come first for the frame to cover its edges.
        Assert.True(Overlay.Commands.ToList().IndexOf(fill) < Overlay.Commands.ToList().IndexOf(frame));
    }

    [Fact]
    public void ScoreLines_OnlyWhileAMissionRuns()
    {
        var write = Layer();
        Config.currentMISSION = new OneMission { Type = 44 };
        Config.winScore = "9";
        write.ecrireTopLeft("Drive", 0, false);
        // Goal line and mission type are the same in both halves of the test, so the stage alone
        // decides whether the time line is drawn.
        Config.MissionStep = MissionStage.Chosen;
        Frames(1);
        Assert.DoesNotContain("Timeleft : 9 sec", Overlay.Texts);
        Config.MissionStep = MissionStage.Running;
        Frames(1);
        Assert.Contains("Timeleft : 9 sec", Overlay.Texts);
    }
}
