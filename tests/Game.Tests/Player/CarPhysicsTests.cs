/*
 * Exercises the car's drift scoring, payouts, record speed, wrong-way recovery, water loss and
 * physics reset on a plain rigid body with a HUD. Tests mostly go through Frame, which reports the
 * slide and then advances one physics step, and read the results from the car, the HUD, Config and
 * Prefs. Several write the meter, points or multiplier directly to reach a state without playing
 * up to it. Config is static and shared, so a test sets the mission stage or coins it depends on
 * before acting.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Player;

/// <summary>The drift meter, scoring, payouts, record speed and wrong way, on a car body without the kit.</summary>
[Collection("Config")]
public class CarPhysicsTests : GameTest
{
    private const float Dt = 0.02f;
    private readonly HudRig hud;
    private readonly CarPhysics car;
    private readonly Rigidbody body;

    public CarPhysicsTests()
    {
        hud = new HudRig();
        var go = new GameObject("Player");
        body = go.AddComponent<Rigidbody>();
        // With gravity off and no ground in the scene, the car keeps its height and speed unless
        // the code under test changes them.
        body.UseGravity = false;
        body.Mass = 1000f;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        car = go.AddComponent<CarPhysics>();
        Frames(1);
    }

    /// <summary>One frame (one physics step) with the slide reported as <paramref name="sliding"/>.</summary>
    private void Frame(bool sliding)
    {
        // The report comes before the tick, so the step that follows already works with this
        // frame's slide.
        car.UpdateDriftStatus(sliding);
        Engine.Tick(Dt);
    }

    [Fact]
    public void Creation_FindsTheHudAndShowsItsCanvas()
    {
        Assert.Same(hud.Hud, car.driftManager);
        Assert.True(hud.Hud.GameObject.ActiveSelf);
        Assert.False(hud.Hud.canvasWheelAll!.ActiveSelf);
    }

    [Fact]
    public void Meter_FromRest_ScoresAfterAboutPoint4Seconds_AndTheFirstScoringFrameAddsNothing()
    {
        Frame(true);
        Assert.True(car.isDrifting);
        Assert.True(hud.Hud.canvasWheelAll!.ActiveSelf);
        int frames = 1;
        while (!car.isDriftScoring && frames < 100) { Frame(true); frames++; }
        // That is 17 to 21 frames of 0.02 s. Counting starts at 1 because the first frame has
        // already been run above.
        Assert.InRange(frames * Dt, 0.34f, 0.42f);
        Assert.Equal(1, car.driftFactor);
        Assert.Equal(0f, car.driftPoint);
        // Points accrue from the frame after scoring starts: 2 at multiplier 1.
        Frame(true);
        Assert.Equal(2f, car.driftPoint, 3);
    }

    [Fact]
    public void Meter_SlideStopsAtTheTop_StopsScoringThenCompletes()
    {
        while (car.delayDrift < 1.2f) Frame(true);
        // The two phases are timed one after the other: 13 to 17 frames until scoring stops, then
        // about 39 to 46 until the drift ends. Together they empty a meter of 1.2 in roughly 1.2
        // s, or about one unit a second.
        float t = 0f;
        while (car.isDriftScoring) { Frame(false); t += Dt; }
        Assert.InRange(t, 0.26f, 0.34f);
        float end = 0f;
        while (car.isDrifting) { Frame(false); end += Dt; }
        Assert.InRange(end, 0.78f, 0.92f);
        Assert.Equal(0f, car.delayDrift);
        Assert.False(hud.Hud.canvasWheelAll!.ActiveSelf);
    }

    /// <summary>
    /// The thresholds are 200, 1200 and 3200 points. At multiplier 1, 198 + 2 = 200 stays, while
    /// 199 + 2 = 201 steps up; at 2, a frame adds 4, so 1196 reaches 1200 and stays; at 3 it adds
    /// 6, so 3195 reaches 3201 and becomes 4. Multiplier 4 stays at 4 even with 9000 points.
    /// </summary>
    [Theory]
    // multiplier, points before the frame, multiplier after (one frame adds factor × 2 points)
    [InlineData(1, 198f, 1)]
    [InlineData(1, 199f, 2)]
    [InlineData(2, 1196f, 2)]
    [InlineData(2, 1197f, 3)]
    [InlineData(3, 3194f, 3)]
    [InlineData(3, 3195f, 4)]
    [InlineData(4, 9000f, 4)]
    public void Multiplier_StepsOnlyStrictlyAboveItsThreshold(int factor, float points, int expected)
    {
        // One real frame starts the drift, so the values written next belong to a running one.
        Frame(true);
        car.delayDrift = 1.2f;
        car.driftFactor = factor;
        car.driftPoint = points;
        Frame(true);
        Assert.Equal(expected, car.driftFactor);
        // The HUD text is written when the multiplier changes, as "2X" for example, and otherwise
        // stays empty.
        Assert.Equal(expected != factor ? expected + "X" : "", hud.Hud.textFactor!.Value);
    }

    /// <summary>
    /// Points are rounded first and the tenth is then cut down to whole coins: 2.5 gives 2, 3.5
    /// gives 4, 2500.5 gives 2500, and 2509 pays 250.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 0)]
    [InlineData(3.5f, 4, 0)]
    [InlineData(2509f, 2509, 250)]
    [InlineData(2500.5f, 2500, 250)]
    [InlineData(7f, 7, 0)]
    public void DriftEnd_Completed_RoundsHalvesToEven_AndPaysATenthStoredAtOnce(float points, int total, int coins)
    {
        Config.COINS = 40;
        Frame(true);
        car.driftPoint = points;
        car.DriftEnd(true);
        Assert.Equal(total, car.driftPointTotal);
        Assert.Equal(40 + coins, Config.COINS);
        Assert.Equal(40 + coins, Prefs.GetInt("coins"));
        // The coins must already be saved, not merely set in memory, so that quitting straight
        // after a drift does not lose them.
        Assert.False(Prefs.Store.HasUnsavedChanges);
        // No "+0" for a drift that pays nothing.
        Assert.Equal(coins > 0, hud.Hud.totalCoins!.Value.Contains("<color=yellow>", StringComparison.Ordinal));
        // The HUD shows the balance from before the payout, with the gain beside it.
        if (coins > 0) Assert.Equal("40 <color=yellow><size=24>+" + coins + "</size></color>", hud.Hud.totalCoins.Value);
        Assert.False(car.isDrifting);
        Assert.Equal((0f, 0), (car.driftPoint, car.driftFactor));
    }

    [Fact]
    public void DriftEnd_WithARaceSubscribed_RaisesTheNotification_AndPaysNothing()
    {
        int raised = 0;
        // A subscriber takes over the result of the drift: it is told of the end and reads the
        // total, and the coin payout is skipped.
        car.GetDriftPointFunc += () => raised++;
        car.driftPoint = 3000f;
        car.DriftEnd(true);
        // A slide too short to score still completes: the race hears of it.
        car.DriftEnd(true);
        Assert.Equal(2, raised);
        // The second, empty end leaves the total of the first in place.
        Assert.Equal(3000, car.driftPointTotal);
        Assert.Equal(0, Config.COINS);
        Assert.False(Prefs.HasKey("coins"));
    }

    [Fact]
    public void DriftEnd_Failed_LosesThePoints_AndLocksOutNewDriftsForOneSecond()
    {
        Frame(true);
        car.driftPoint = 500f;
        car.delayDrift = 1.2f;
        car.DriftEnd(false);
        Assert.Equal(0, car.driftPointTotal);
        Assert.Equal(0, Config.COINS);
        // Failing loses the points but keeps the meter, which is why the next drift can score
        // straight away.
        Assert.Equal(1.2f, car.delayDrift);
        // 45 frames are 0.9 s, still inside the lockout of one second; the ten that follow bring
        // it to 1.1 s, just past it.
        for (int i = 0; i < 45; i++) Frame(true);
        Assert.False(car.isDrifting);
        Assert.Equal(1, car.sensDrift);
        for (int i = 0; i < 10; i++) Frame(true);
        Assert.True(car.isDrifting);
        // It starts from where the failed one left the meter: scoring at once.
        Assert.True(car.isDriftScoring);
    }

    /// <summary>
    /// Speed keeps its sign, so reversing at -30 reads as -30 and sets no record.
    /// </summary>
    [Theory]
    [InlineData(MissionStage.FreeRide, 20f, 20f)]
    [InlineData(MissionStage.FreeRide, -30f, 0f)]
    [InlineData(MissionStage.Running, 20f, 0f)]
    [InlineData(MissionStage.Chosen, 20f, 0f)]
    public void RecordSpeed_OnlyInFreeRide_AndNeverInReverse(int missionStep, float speed, float record)
    {
        Config.MissionStep = missionStep;
        body.Velocity = new Vector3(0f, 0f, speed);
        Frames(1);
        Assert.Equal(speed, car.Speed, 2);
        Assert.Equal(record, Config.MaxSpeed, 2);
        // The normalised speed ignores direction and is capped at 1: 20 gives 0.667, and -30 gives
        // 1.
        Assert.Equal(MathF.Min(MathF.Abs(speed) / 30f, 1f), car.Speed01, 3);
    }

    [Fact]
    public void WrongWay_ShownAfter1Point5Seconds_ThenPutBackFacingTheNode()
    {
        Config.MissionStep = MissionStage.Running;
        var node = new Vector3(0f, 0f, -50f);
        body.Velocity = new Vector3(0f, 0f, 8f);
        car.UpdateWrongWay(true, node);
        // The delay of 1.5 s is bracketed: still hidden at 1.4 s, shown at 1.6 s.
        Seconds(1.4f);
        Assert.False(car.isWrongWay);
        Seconds(0.2f);
        Assert.True(car.isWrongWay);
        Assert.True(hud.Hud.imgWrongWay!.ActiveSelf);
        // Further reports while shown change nothing.
        car.UpdateWrongWay(true, new Vector3(99f, 0f, 0f));
        // Now 4.4 s after the first report and still shown; the loop below then finds the exact
        // frame of the recovery.
        Seconds(2.8f);
        Assert.True(car.isWrongWay);
        float before = 0f;
        for (int guard = 0; car.isWrongWay && guard < 50; guard++)
        {
            // Keeps the height from just before the frame in which the recovery happens, so that
            // the lift can be measured alone.
            before = car.Transform.Position.Y;
            Frames(1);
        }
        Assert.Equal(MissionStage.Running, Config.MissionStep);
        Assert.False(hud.Hud.imgWrongWay.ActiveSelf);
        // Raised by 1 (less this frame's physics step, which ran before the recovery).
        Assert.InRange(car.Transform.Position.Y - before, 0.85f, 1.0f);
        Assert.True(Vector3.Dot(car.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        // Vertical speed is left out; what counts is that the car no longer drives along the
        // ground.
        Assert.True(new Vector2(body.Velocity.X, body.Velocity.Z).Length() < 0.01f);
    }

    [Fact]
    public void WrongWay_ACorrectingReportWhileCounting_CancelsIt()
    {
        Config.MissionStep = MissionStage.Running;
        car.UpdateWrongWay(true, Vector3.Zero);
        Seconds(1f);
        car.UpdateWrongWay(false, Vector3.Zero);
        // Far longer than the 1.5 s delay, so a timer that had merely been paused or left running
        // would show here.
        Seconds(5f);
        Assert.False(car.isWrongWay);
        Assert.Equal(0f, car.timeWrongWay);
    }

    [Fact]
    public void WrongWay_WhileShown_TheMeterMovesButNoPointsAccrue()
    {
        // A drift-track race: it takes the drifts.
        Config.MissionStep = MissionStage.Running;
        // The subscriber matters: in a running mission without one, no drift starts, as the
        // scripted mission test below shows.
        car.GetDriftPointFunc += () => { };
        car.UpdateWrongWay(true, Vector3.Zero);
        Seconds(1.6f);
        Assert.True(car.isWrongWay);
        // 0.8 s is about twice what the meter needs to reach scoring, so points would have built
        // up by now if they were not held back. It also ends before the recovery hides the
        // warning.
        for (int i = 0; i < 40; i++) Frame(true);
        Assert.True(car.isDriftScoring);
        Assert.Equal(0f, car.driftPoint);
    }

    [Fact]
    public void ScriptedMission_NoDriftStartsOrPays_AndOneRunningAtTheLaunchIsDroppedUnpaid()
    {
        Config.COINS = 100;
        while (car.delayDrift < 1.1f) Frame(true);
        // The drift began in free ride with the meter almost full; the change of stage alone must
        // end it, in the next frame and without a payout.
        Config.MissionStep = MissionStage.Running;
        Frame(true);
        Assert.False(car.isDrifting);
        Assert.False(hud.Hud.canvasWheelAll!.ActiveSelf);
        for (int i = 0; i < 60; i++) Frame(true);
        Assert.False(car.isDrifting);
        // A wall ahead: the contact fails no drift and shows no result.
        var wall = new GameObject("Wall");
        // The near face is at z = 3 and the car's nose at 2, so at speed 6 they meet after about
        // 0.17 s, well within the 30 frames below.
        wall.Transform.Position = new Vector3(0f, 0f, 3.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        body.Velocity = new Vector3(0f, 0f, 6f);
        bool touched = false;
        // No contact flag is read here. A drop below half the starting speed of 6 is the proof
        // that the car hit the wall.
        for (int i = 0; i < 30; i++) { Frame(false); touched |= body.Velocity.Z < 3f; }
        Assert.True(touched, "the car never met the wall");
        Assert.False(hud.Hud.textPointEnd!.GameObject.ActiveSelf);
        Assert.Equal(0f, car.waitDriftFailed);
        Assert.Equal((100, 0, 0f), (Config.COINS, car.driftPointTotal, car.driftPoint));
    }

    [Fact]
    public void FailedWater_SinksTheCar_AndLosesWithItsText()
    {
        car.FailedWater();
        Assert.False(body.UseGravity);
        Assert.Equal((5f, 0.8f), (body.Drag, body.AngularDrag));
        Assert.Equal("Don't fall in the water !", Config.failedExplication);
        Frames(10);
        // Gravity is off, so the downward speed has to come from the sinking itself.
        Assert.True(body.Velocity.Y < 0f);
        Assert.True(body.AngularVelocity.Length() > 0.1f);
    }

    [Fact]
    public void ResetPhysics_StopsTheCar_AndRestoresDragAndGravity()
    {
        body.Velocity = new Vector3(0f, 0f, 10f);
        body.Drag = 3f;
        // Gravity was switched off in the constructor and drag raised to 3 above, so the restored
        // values are real changes.
        car.ResetPhysics();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal((0.05f, 0.5f, true), (body.Drag, body.AngularDrag, body.UseGravity));
    }
}
