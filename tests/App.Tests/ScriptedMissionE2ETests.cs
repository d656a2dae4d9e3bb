/*
 * Plays the first flight mission inside a running game and checks how it ends: won, crashed, lost
 * by a direct call, aborted, or handed back to the car. A MissionRun starts the mission and moves
 * time forward; its RunUntil waits for a condition while a pilot works the keys. Results are read
 * from the static Config and ScriptedRun, the run's report and the stored stars. Order matters:
 * the intro has to end before flying, and some time must pass after the outcome before its results
 * are read.
 */
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Platform.Core;
using GameStep = Veltrane.Game.Core.GameStep;

namespace Veltrane.App.Tests;

/// <summary>The first helicopter flight end to end: launched by --mission, flown by the test pilot on the real city.</summary>
public class ScriptedMissionE2ETests
{
    [Fact]
    public void FirstFlight_PilotFliesThroughTheZoneAndLands_WinsAndStoresTheStars() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(FlightMissions.FirstFlightId, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        Assert.True(HelicopterPilot.Heli != null, "the player is not in the helicopter");
        var pilot = new HelicopterPilot();
        // The wait ends on either result, so true means the flight was decided within 120 s; the
        // report's outcome below tells whether it was a win.
        bool won = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 120f, pilot);
        Assert.True(won, $"no outcome after 120 s; step {Config.Step}, heli at {HelicopterPilot.Heli?.Transform.Position}");
        run.Seconds(2.5f);
        var report = run.Report();
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.Equal("won", report.Outcome);
        Assert.Equal(FlightMissions.FirstFlightId, report.Id);
        Assert.InRange(report.Stars, 1, 3);
        Assert.Equal(report.Stars, run.StoredStars());
    });

    [Fact]
    public void FirstFlight_PilotDivesIntoTheGround_CrashLosesTheMission()
    {
        using var run = new MissionRun(FlightMissions.FirstFlightId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var dive = new DivePilot();
        bool ended = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 60f, dive);
        Assert.True(ended, $"no outcome; step {Config.Step}");
        Assert.True(HelicopterPilot.Heli!.IsCrashing);
        run.Seconds(2f);
        var report = run.Report();
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.Equal("lost", report.Outcome);
        Assert.Equal(0, report.Stars);
        Assert.Equal(6, report.Step);
        Assert.Equal(0, run.StoredStars());
    }

    /// <summary>Climbs 35 m on full power, then dives forward at full speed into the ground.</summary>
    private sealed class DivePilot : IMissionPilot
    {
        /// <summary>
        /// NaN means not measured yet. The first call that finds a helicopter stores its height, so
        /// the 35 m count from where it stands: from 12 m, the dive begins above 47 m.
        /// </summary>
        private float startY = float.NaN;
        /// <summary>
        /// Goes from false to true once; after that neither branch of Fly runs, and the dive keys
        /// are left held.
        /// </summary>
        private bool diving;

        public void Fly(MissionRun run)
        {
            var heli = HelicopterPilot.Heli;
            if (heli == null) return;
            float y = heli.Transform.Position.Y;
            if (float.IsNaN(startY)) startY = y;
            if (!diving && y > startY + 35f)
            {
                diving = true;
                // Space is the climb key held by the branch below, so it has to come up or the
                // climb would work against the dive.
                run.Input.ReleaseKey(Veltrane.Platform.Input.Key.Space);
                run.Input.PressKey(Veltrane.Platform.Input.Key.LeftShift);
                run.Input.PressKey(Veltrane.Platform.Input.Key.W);
            }
            else if (!diving) run.Input.PressKey(Veltrane.Platform.Input.Key.Space);
        }
    }
}

/// <summary>The loose ends a scripted mission leaves, on the real city.</summary>
public class ScriptedMissionEndsTests
{
    [Fact]
    public void Loss_ShowsTheMissionsOwnText_ClearsIt_AndDropsARespawnPose()
    {
        using var run = new MissionRun(FlightMissions.FirstFlightId);
        Assert.True(run.EndIntro());
        // Has to differ from zero: the check for Vector3.Zero below would prove nothing if no pose
        // had been put here.
        Config.ForcePositionCopter = new System.Numerics.Vector3(1f, 2f, 3f);
        MissionOutcome.Lose(MissionPartners.Find(helicopter: true), "Out of luck !");
        run.Seconds(1.5f);
        var lost = Veltrane.Platform.Core.GameObject.Find("LostBox")!.GetComponent<Veltrane.Game.Dialogs.LostGui>()!;
        Assert.Equal("Out of luck !", lost.textFailedExplication!.Value);
        // The text has to be in the dialog and gone from the static field, which could otherwise
        // carry it into a later loss.
        Assert.Equal("", Config.failedExplication);
        Assert.Equal(System.Numerics.Vector3.Zero, Config.ForcePositionCopter);
        Assert.Equal("lost", run.Report().Outcome);
    }

    [Fact]
    public void AbortDuringTheIntro_ReattachesTheCamera_ClearsTheOverlay_AndGivesBackTheCar()
    {
        using var run = new MissionRun(FlightMissions.FirstFlightId);
        Assert.True(run.RunUntil(() => Config.Step == GameStep.IntroCamera, 10f));
        var cam = Veltrane.Platform.Core.GameObject.Find("Main Camera")!;
        // Without this check, the opposite one after the abort could pass on a camera that had
        // been attached all along.
        Assert.True(cam.GetComponent<Veltrane.Game.Cameras.CameraMove>()!.isDecroching);
        Config.myMissionManager!.onClickAbortMission();
        run.Seconds(0.5f);
        Assert.False(cam.GetComponent<Veltrane.Game.Cameras.CameraMove>()!.isDecroching);
        var write = cam.GetComponent<Write>()!;
        Assert.False(write.labelTopLeft);
        Assert.False(write.isInstruction);
        Assert.False(Config.MyPlayer!.IsCopter);
        Assert.Equal(Veltrane.Game.Core.MissionStage.FreeRide, Config.MissionStep);
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
    }

    [Fact]
    public void PadWin_IsRatedByThisMission_NotByStarsAnEarlierOneLeft() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(FlightMissions.FirstFlightId, seed);
        // Plants a rating as if left by an earlier mission. A win that kept it or added to it
        // would not end at 1.
        Config.winNbStar = 3;
        Assert.True(run.EndIntro());
        bool done = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 120f, new HelicopterPilot());
        Assert.True(done);
        Assert.Equal(ScriptedRun.Won, ScriptedRun.Outcome);
        // No bonus star taken: one star, whatever the last mission won.
        Assert.Equal(1, Config.winNbStar);
        run.Seconds(2f);
        Assert.Equal(1, run.StoredStars());
    });
}

/// <summary>The helicopter as the player's vehicle on the real city: its camera, controls, input and the way back to the car.</summary>
public class HelicopterAsPlayerTests
{
    /// <summary>
    /// Counts the calls that reach a rescue controller. The override leaves out the base method, so
    /// a press does nothing else.
    /// </summary>
    private sealed class SecondButtonProbe : Veltrane.Game.Missions.Scripted.Rescue.RescueHeli
    {
        public int presses;
        public override void SecondBT() => presses++;
    }

    /// <summary>The texts the HUD's speed plate drew in one frame.</summary>
    private static List<string> SpeedTexts(MissionRun run)
    {
        // Recording means handing the GUI a list, playing one frame and taking the list away, so
        // later frames add nothing to it. A call therefore moves the game on by one frame.
        var gui = Veltrane.Platform.Gui.GuiModule.Of(run.Host.Engine);
        var drawn = new List<Veltrane.Platform.Gui.GuiDrawn>();
        gui.Drawn = drawn;
        run.Frame();
        gui.Drawn = null;
        return [.. drawn.Where(d => d.Owner == nameof(Veltrane.Game.Hud.ToolBoard) && d.Text != null).Select(d => d.Text!)];
    }

    /// <summary>
    /// Follows one flight through its stages: on the ground, climbing, the round button, the win.
    /// They share one run and build on each other, so their order matters.
    /// </summary>
    [Fact]
    public void HelicopterMission_FliesWithItsOwnControls_AndTheWinGivesBackTheCar()
    {
        using var run = new MissionRun(FlightMissions.FirstFlightId);
        Assert.True(run.EndIntro());
        run.Seconds(0.2f);
        var heli = HelicopterPilot.Heli!;
        var player = Veltrane.Platform.Core.GameObject.Find("Player")!;
        Assert.Same(heli.GameObject, player);
        var cam = Veltrane.Platform.Core.GameObject.Find("Main Camera")!.GetComponent<Veltrane.Game.Cameras.CameraMove>()!;
        Assert.Same(heli.Transform, cam.target);
        var gui = Config.AllControl!.GetComponent<Veltrane.Game.Player.Controls.ManageGUI>()!;
        Assert.True(gui.copterControls);
        Assert.Same(gui.guiCopterLeftPad, gui.guiLeftPad);
        Assert.True(gui.guiSecondButton!.GameObject.ActiveInHierarchy);
        Assert.False(Veltrane.Platform.Core.GameObject.Find("LeftPad").Exists());
        var image = gui.guiSecondButton.GetComponent<Veltrane.Platform.Ui.Image>()!;
        gui.RefreshSecondBTTexture(true);
        Assert.Same(gui.SecondBT1, image.Sprite);
        gui.RefreshSecondBTTexture(false);
        Assert.Same(gui.SecondBT0, image.Sprite);

        // Standing on the ground the helicopter shows no speed plate; flying, its own speed.
        Assert.True(heli.IsOnGround);
        Assert.DoesNotContain(SpeedTexts(run), t => t.EndsWith(" km/h", StringComparison.Ordinal));

        // The left stick, held in its upper half with the mouse, starts the engine and climbs.
        float screenH = run.Input.ScreenSize.Y;
        var zone = gui.padCopterLeft!.touchZone;
        // The touch zone counts y from the bottom and the mouse from the top, hence the
        // subtraction. On a screen 720 high, with a zone centred at 150 and 200 high, the point is
        // 720 - (150 + 80) = 490, inside the upper half, which ends 100 above the centre.
        var up = new System.Numerics.Vector2(zone.Center.X, screenH - (zone.Center.Y + zone.Height * 0.4f));
        run.Input.PressMouse(0, up);
        run.Seconds(3f);
        Assert.True(heli.forceAltitude > 0.5f, $"climb {heli.forceAltitude}");
        Assert.Equal(GameStep.Driving, Config.Step);
        Assert.False(heli.IsOnGround);
        Assert.Contains(SpeedTexts(run), t => t.EndsWith(" km/h", StringComparison.Ordinal));
        run.Input.ReleaseMouse(0, up);
        run.Seconds(0.2f);
        Assert.Equal(0f, heli.forceAltitude);

        // The round button reaches the controller the running type stored.
        var probe = new Veltrane.Platform.Core.GameObject("Probe").AddComponent<SecondButtonProbe>();
        heli.GetComponent<Veltrane.Game.Vehicles.Helicopter.PlayerMoveCopter2>()!.myRescueHeli = probe;
        var entry = ScriptedMissions.Find(FlightMissions.FirstFlightId)!;
        // The entry is looked up in ScriptedMissions, not made by this run, so a changed Type
        // could outlast the test. The finally block puts the old value back even if an input step
        // throws.
        int type = entry.Mission.Type;
        entry.Mission.Type = 34;
        try
        {
            var b = gui.buttonSecond!.touchZone;
            var at = new System.Numerics.Vector2(b.Center.X, screenH - b.Center.Y);
            run.Input.PressMouse(0, at);
            run.Seconds(0.3f);
            run.Input.ReleaseMouse(0, at);
            run.Seconds(0.2f);
            run.Input.PressKey(Veltrane.Platform.Input.Key.F);
            run.Frame();
            run.Input.ReleaseKey(Veltrane.Platform.Input.Key.F);
            run.Frame();
        }
        finally { entry.Mission.Type = type; }
        // One press comes from the click, held for 0.3 s, and one from the F key. A button that
        // repeated while held would give more than 2.
        Assert.Equal(2, probe.presses);

        // Won: once the dialog is up, Escape returns to free ride in the car.
        Config.myMissionManager!.WinMission();
        run.Seconds(1.5f);
        run.Input.PressKey(Veltrane.Platform.Input.Key.Escape);
        run.Frame();
        run.Input.ReleaseKey(Veltrane.Platform.Input.Key.Escape);
        run.Seconds(0.5f);
        Assert.Equal(GameStep.Ready, Config.Step);
        Assert.Equal(Veltrane.Game.Core.MissionStage.FreeRide, Config.MissionStep);
        Assert.False(Config.MyPlayer!.IsCopter);
        // Looked up again because the name has changed hands: during the flight Player was the
        // helicopter, now it must be the car.
        var car = Veltrane.Platform.Core.GameObject.Find("Player")!;
        Assert.Same(Config.MyPlayer.GameObject, car);
        Assert.Same(car.Transform, cam.target);
        // The variable still refers to the old object, so Exists has to tell whether the engine
        // still has it.
        Assert.False(heli.Exists());
        Assert.False(gui.copterControls);
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
    }
}
