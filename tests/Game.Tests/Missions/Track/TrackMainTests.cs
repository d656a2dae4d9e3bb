/*
 * Drives whole track missions through TrackRig and checks the race from launch to result: clock,
 * nodes, laps, wrong-way sign, radar, damage, stars and abort. A test launches a catalogue entry,
 * sets Config.Step to Driving where the race has to run, moves the car by hand and steps frames.
 * Results are read from the TrackMain object, the HUD and the static Config, which the race, the
 * car and the tests share. Crossing the last node gives a provisional Won; the points are judged a
 * little later, so tests of the final result run on for a while first.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Track;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Missions.Track;

[Collection("Config")]
public class TrackMainTests : GameTest
{
    /// <summary>
    /// The optional callback edits the catalogue entry before the launch, because the race takes
    /// its goal, time and laps from it at set-up.
    /// </summary>
    private TrackRig Launch(int id, Action<OneMission>? entry = null) => new(Engine, id, entry);

    /// <summary>Past node n (1-based) of the rig's straight track.</summary>
    private static float Past(int n) => TrackRig.Spacing * n + 1f;

    /// <summary>Drives past every node of one lap, a frame at each.</summary>
    private static void DriveLap(TrackRig rig)
    {
        // The race passes one node per frame, so a single jump to the end would not complete a
        // lap. The car is left at z = 81, one metre past node 4.
        for (int n = 1; n <= TrackRig.NodeCount; n++)
        {
            rig.Place(rig.At(Past(n)));
            rig.Frames(1);
        }
    }

    // ---- set-up ----

    [Theory]
    [InlineData(1, 1500f, 80f, false)]
    [InlineData(17, 6900f, 65f, true)]
    public void Setup_TakesTheEntry_AndPutsTheCarAndHudInRaceMode(int id, float goal, float seconds, bool damage)
    {
        var rig = Launch(id);
        var race = rig.Race;
        Assert.Equal((goal, seconds, 1, damage), (race.TotalDrift, race.TimeLeft, race.NbLap, race.CarDamage));
        // While the race runs, currentScore holds the points still missing, so it starts at the
        // goal and falls: 1500 becomes 1000 after a drift of 500. Once the result is settled it
        // holds the points earned instead.
        Assert.Equal(goal, Config.currentScore);
        Assert.Equal(0f, Config.currentScore2);
        Assert.Equal("1", race.firstNode!.Name);
        Assert.Same(race.firstNode, race.goalNode);
        // The radar aims two nodes beyond the goal node, so it starts on node 3.
        Assert.Equal("3", race.goalRadar!.Name);
        Assert.True(rig.Hud.Race!.ActiveSelf);
        Assert.False(rig.Hud.FreeFlight!.ActiveSelf);
        Assert.Equal(damage, rig.Hud.carDamage!.ActiveSelf);
        Assert.Equal(damage ? 1f : 0f, rig.Car.CarDamage);
        // Both times lie between one and two minutes, hence the fixed "01:" prefix: 80 s reads
        // 01:20 and 65 s reads 01:05.
        Assert.Equal(("1/1", "01:" + (seconds - 60).ToString("00", CultureInfo.InvariantCulture), goal.ToString("0", CultureInfo.InvariantCulture)),
            (rig.Hud.textRaceLap!.Value, rig.Hud.textRaceTime!.Value, rig.Hud.textPointTotalRace!.Value));
        // Race mode: a completed drift goes to the race, not to the coins.
        rig.Drift(500f);
        Assert.Equal(0, Config.COINS);
        Assert.Equal(goal - 500f, Config.currentScore);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    // ---- clock ----

    [Fact]
    public void Clock_RunsOnlyWhileDriving_AndTimeUpLosesTheMission()
    {
        var rig = Launch(1);
        var race = rig.Race;
        rig.Seconds(2f);
        Assert.Equal(80f, race.TimeLeft); // waiting for the first pedal press
        Config.Step = GameStep.Driving;
        rig.Seconds(1f);
        Assert.InRange(race.TimeLeft, 78.9f, 79.1f);
        Config.Step = GameStep.Paused;
        rig.Seconds(1f);
        Assert.InRange(race.TimeLeft, 78.9f, 79.1f);
        Assert.Equal(Utils.FormatSeconds(race.TimeLeft), rig.Hud.textRaceTime!.Value);
        Config.Step = GameStep.Driving;
        // About 79 s are left after one driven second, since the paused second cost nothing, so
        // 79.2 s is just enough to run out.
        rig.Seconds(79.2f);
        Assert.Equal(0f, race.TimeLeft);
        Assert.True(race.isFinished);
        Assert.Equal(TrackMain.TimeUpText, Config.failedExplication);
        Assert.Equal(GameStep.Lost, Config.Step);
        Assert.Equal("00:00", rig.Hud.textRaceTime!.Value);
    }

    // ---- nodes and laps ----

    [Fact]
    public void Nodes_PassOnePerFrame_InOrder_AndTheLastOfTheOnlyLapFinishes()
    {
        var rig = Launch(1);
        var race = rig.Race;
        Config.Step = GameStep.Driving;
        rig.Frames(3);
        Assert.Equal("1", race.goalNode!.Name); // still before node 1's plane
        // Beyond every node at once: one node a frame.
        rig.Place(rig.At(Past(TrackRig.NodeCount)));
        rig.Frames(1);
        Assert.Equal("2", race.goalNode!.Name);
        Assert.Equal("4", race.goalRadar!.Name);
        rig.Frames(1);
        Assert.Equal("3", race.goalNode!.Name);
        // With node 3 as the goal, two ahead would be node 5, which a four-node track lacks, so
        // the radar has no target.
        Assert.Null(race.goalRadar);
        rig.Frames(2);
        Assert.True(race.isFinished);
        // No drift points were scored, yet the step is Won at this moment. The loss for missing
        // points comes only after the short wait that follows the finish.
        Assert.Equal((GameStep.Won, MissionStage.Finished), (Config.Step, Config.MissionStep));
        Assert.False(Config.AllControl!.ActiveSelf);
        float left = race.TimeLeft;
        rig.Seconds(1f);
        Assert.Equal(left, race.TimeLeft);
    }

    [Fact]
    public void Laps_TwoLaps_EndAtTheSecondPassOfTheLastNode_WithLapOnHudAndSign()
    {
        // The lap count drops the fraction: 2.7 gives 2 laps, where rounding would give 3.
        var rig = Launch(1, e => e.opt1 = 2.7f);
        var race = rig.Race;
        Assert.Equal(2, race.NbLap);
        Assert.Equal("1/2", rig.Hud.textRaceLap!.Value);
        Config.Step = GameStep.Driving;
        // The sign keeps the mission title until the 10th second, so the lap text is checked just
        // after it.
        rig.Seconds(10.1f);
        Assert.Equal("  LAP  ", SignMesh.Row(race.LedSign!, 0)[..7]);
        Assert.Equal("  1/2   ", SignMesh.Row(race.LedSign!, 1));
        DriveLap(rig);
        Assert.False(race.isFinished);
        Assert.Equal(2, race.currentLap);
        Assert.Same(race.firstNode, race.goalNode);
        Assert.Equal("2/2", rig.Hud.textRaceLap!.Value);
        Assert.Equal("FINISH! ", SignMesh.Row(race.LedSign!, 0));
        // Back behind node 1 for the second lap.
        rig.Place(rig.At(5f));
        // The car still stands past node 4 and so beyond node 1's plane too. Without this move the
        // next frame would count node 1 as passed and the goal would already be node 2.
        rig.Frames(1);
        Assert.Same(race.firstNode, race.goalNode);
        DriveLap(rig);
        Assert.True(race.isFinished);
    }

    // ---- wrong way ----

    [Theory]
    [InlineData(119f, false)]
    [InlineData(121f, true)]
    [InlineData(-150f, true)]
    [InlineData(200f, true)]
    [InlineData(300f, false)]
    public void WrongWay_MoreThan120DegreesFromTheNode(float yaw, bool wrong)
    {
        // The node has a heading of its own, so the result must come from the angle between the
        // two rotations. That angle is taken the short way round: 200 degrees counts as 160 and is
        // wrong, 300 counts as 60 and is fine.
        var node = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var car = node * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Assert.Equal(wrong, TrackMain.IsWrongWay(node, car));
    }

    [Fact]
    public void WrongWay_TurnedRound_IsShownAfterTheCarsDelay_AndClearedWhenFacingAgain()
    {
        var rig = Launch(1);
        Config.Step = GameStep.Driving;
        rig.Place(rig.At(12f), yaw: 180f);
        // The warning must still be hidden after 1 s and be up by 1.7 s. Facing the right way
        // again clears it within one frame, without a delay.
        rig.Seconds(1f);
        Assert.False(rig.Hud.imgWrongWay!.ActiveSelf);
        rig.Seconds(0.7f);
        Assert.True(rig.Hud.imgWrongWay!.ActiveSelf);
        rig.Place(rig.At(12f));
        rig.Frames(1);
        Assert.False(rig.Hud.imgWrongWay!.ActiveSelf);
    }

    // ---- radar ----

    [Fact]
    public void Radar_TurnsTheNeedleTowardTheNodeTwoAhead()
    {
        var rig = Launch(1);
        var race = rig.Race;
        Config.Step = GameStep.Driving;
        // Car facing +x: node 3 straight along +z lies 90 degrees to its left, so the needle turns to +90.
        rig.Place(rig.At(12f), yaw: 90f);
        rig.Frames(1);
        float first = rig.Hud.myRadar!.Transform.LocalEulerAngles.Z;
        // One frame is 0.02 s, so the first step is about 0.7 × 0.02 × 90 = 1.26 degrees. The
        // needle eases toward its target and must not overshoot 90.
        Assert.InRange(first, 0.5f, 2f); // 0.7 × dt of the 90 degrees
        rig.Seconds(1f);
        float later = rig.Hud.myRadar!.Transform.LocalEulerAngles.Z;
        Assert.InRange(later, first + 10f, 90f);
        Assert.NotNull(race.goalRadar);
    }

    // ---- damage ----

    [Fact]
    public void Damage_FirstCrashHalves_OneWithin2sIsIgnored_TheNextWrecks()
    {
        var rig = Launch(17);
        var race = rig.Race;
        rig.Car.NewCarDamage();
        Assert.Equal(1f, rig.Car.CarDamage); // not driving yet
        Config.Step = GameStep.Driving;
        rig.Car.NewCarDamage();
        Assert.Equal(0.5f, rig.Car.CarDamage);
        rig.Seconds(1.5f);
        rig.Car.NewCarDamage();
        Assert.Equal(0.5f, rig.Car.CarDamage);
        // This crash comes 2.1 s after the first one but 0.6 s after the ignored one. It counts,
        // so an ignored crash does not restart the 2 s window.
        rig.Seconds(0.6f);
        rig.Car.NewCarDamage();
        Assert.Equal(0f, rig.Car.CarDamage);
        Assert.True(race.isFinished);
        Assert.True(race.CrashedSmokes!.ActiveSelf);
        Assert.Equal(TrackMain.WreckedText, Config.failedExplication);
        Assert.Equal(GameStep.Lost, Config.Step);
    }

    [Fact]
    public void Damage_OffOutsideDamageMode()
    {
        var rig = Launch(1);
        Config.Step = GameStep.Driving;
        for (int i = 0; i < 3; i++)
        {
            rig.Car.NewCarDamage();
            // Waiting 2.1 s puts the next crash outside the 2 s window, so the window cannot be
            // what keeps the car whole.
            rig.Seconds(2.1f);
        }
        Assert.False(rig.Race.isFinished);
        Assert.Equal(GameStep.Driving, Config.Step);
    }

    // ---- points, stars and the end ----

    [Theory]
    [InlineData(1500, 1, 0f)]
    [InlineData(1649, 1, 9.9333f)]
    [InlineData(1650, 2, 10f)]
    [InlineData(1799, 2, 19.9333f)]
    [InlineData(1800, 3, 20f)]
    public void Win_StarsFromTheGoalPlusTenAndTwentyPercent(int points, int stars, float percent)
    {
        var rig = Launch(1);
        Config.Step = GameStep.Driving;
        rig.Drift(points);
        // currentScore2 is the percentage above the goal: 1649 against 1500 is 149 / 1500 =
        // 9.9333, just short of the second star at 10.
        Assert.Equal(percent, Config.currentScore2, 3);
        Assert.Equal(points.ToString(CultureInfo.InvariantCulture), rig.Hud.textPointTotalRace!.Value);
        Assert.Equal("DRIFTPOINT OK !", rig.Hud.raceDriftPointLeft!.Value);
        DriveLap(rig);
        rig.Frames(1);
        Assert.True(rig.Race.isFinished);
        Assert.Equal(GameStep.Won, Config.Step);
        // With no drift running, the result is settled within 0.6 s of the finish.
        rig.Seconds(0.6f);
        Assert.Equal((stars, (float)points), (Config.winNbStar, Config.currentScore));
        Assert.Equal((GameStep.Won, MissionStage.Finished), (Config.Step, Config.MissionStep));
    }

    /// <summary>
    /// The points left are the goal minus the points scored, with a space between thousands:
    /// mission 12 needs 11500, so 10266 leaves 1 234.
    /// </summary>
    [Theory]
    [InlineData(1, 1499, "1")]
    [InlineData(12, 10266, "1 234")]
    [InlineData(9, 0, "4 100")]
    public void Finish_ShortOfTheGoal_LosesWithThePointsLeft(int id, int points, string left)
    {
        var rig = Launch(id);
        Config.Step = GameStep.Driving;
        if (points > 0) rig.Drift(points);
        DriveLap(rig);
        rig.Seconds(0.6f);
        Assert.Equal($"Not enought Drift Points : <color=orange>{left}</color> DP left", Config.failedExplication);
        Assert.Equal(GameStep.Lost, Config.Step);
    }

    [Fact]
    public void Finish_WhileDrifting_WaitsForTheDrift_AndALaterDriftChangesNothing()
    {
        var rig = Launch(1);
        Config.Step = GameStep.Driving;
        // The flag is set by hand to hold a drift open across the finish; the race is then still
        // unsettled after 2 s, far beyond the usual wait.
        rig.Car.isDrifting = true;
        DriveLap(rig);
        Assert.True(rig.Race.isFinished);
        rig.Seconds(2f);
        Assert.Equal(GameStep.Won, Config.Step);
        rig.Drift(1700f); // the running drift ends inside the wait and counts
        rig.Seconds(1.6f);
        // 1700 is 13.3 percent over the goal of 1500, which gives two stars. If the 900 below were
        // added, the total of 2600 would give three.
        Assert.Equal((2, 1700f), (Config.winNbStar, Config.currentScore));
        rig.Drift(900f);
        Assert.Equal(1700f, Config.currentScore);
        Assert.Equal(2, Config.winNbStar);
    }

    // ---- the mission object going away ----

    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    public void Abort_EndsRaceMode_TheNextDriftPaysCoins(int id)
    {
        var rig = Launch(id);
        Config.Step = GameStep.Driving;
        rig.Drift(300f);
        Assert.Equal(0, Config.COINS);
        // From here on rig.Race must not be used, because it looks up the mission object that the
        // abort removes.
        rig.Missions.onClickAbortMission();
        rig.Frames(1);
        Assert.Null(GameObject.Find("M1-prefab"));
        Assert.False(rig.Hud.Race!.ActiveSelf);
        Assert.True(rig.Hud.FreeFlight!.ActiveSelf);
        Assert.False(rig.Hud.carDamage!.ActiveSelf);
        rig.Drift(300f);
        // Outside a race, drift points pay coins at ten to one, so 300 points give 30. The 300
        // scored during the race paid nothing.
        Assert.Equal(30, Config.COINS);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void Sign_ShowsTheTitle_ThenFinishFromThe10thSecondOfAOneLapRace()
    {
        var rig = Launch(1);
        var sign = rig.Race.LedSign!;
        Assert.Equal((" DOCKER ", " TRACK  "), (SignMesh.Row(sign, 0), SignMesh.Row(sign, 1)));
        // The step is never set to Driving here, so the sign's 10 s run from the launch while the
        // race clock is still waiting.
        rig.Seconds(9.8f);
        Assert.Equal(" DOCKER ", SignMesh.Row(sign, 0));
        rig.Seconds(0.4f);
        Assert.Equal(("FINISH! ", "        "), (SignMesh.Row(sign, 0), SignMesh.Row(sign, 1)));
    }
}
