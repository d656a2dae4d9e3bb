/*
 * Drives the helicopter controller through short simulated flights and checks its speed limits,
 * engine states and motion. A test takes either a parked helicopter from MakeHeli or an airborne
 * one at Engine_MAX from Flying, writes the public force inputs, lets Frames or Seconds run the
 * simulation, then reads the controller and its rigid body. Tests that stand on the ground must
 * call Ground before they make the helicopter. A few call ChangeAllMaxspeed, statusGround or
 * ManageInput directly, so that one rule shows without waiting for the physics to bring it about.
 */
using System.Numerics;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Vehicles.Helicopter;

/// <summary>Limits, engine states, lift and altitude hold, yaw, tilt and the speed cap.</summary>
[Collection("Config")]
public sealed class HeliFlightTests : HeliTest
{
    /// <summary>
    /// Halving the forward limit from 30 to 15 halves the backward limit and the altitude, forward
    /// and strafe accelerations. The others shrink less: landing and crash limits go from 18 to 15,
    /// the strafe limit from 9 to 6, turning from 15.667 to 15.
    /// </summary>
    [Theory]
    [InlineData(30f, 9f, 15.333f, 60f, 18f, 18f, 9f, 15.667f)]
    [InlineData(15f, 4.5f, 7.667f, 30f, 9f, 15f, 6f, 15f)]
    public void ChangeAllMaxspeed_ForwardLimit_DerivesTheOthers(float f, float back, float alt, float fwd, float strafe,
        float landCrash, float strafeMax, float turn)
    {
        var h = MakeHeli(new Vector3(0f, 50f, 0f));
        h.FORWARD_MAXSPEED = f;
        h.ChangeAllMaxspeed();
        // Expected at 17 in both rows, so this limit doesn't move with the forward one.
        Assert.Equal(17f, h.CRASH_LAND_MAXSPEED);
        Assert.Equal(back, h.BACKWARD_MAXSPEED, 3);
        Assert.Equal(alt, h.ALTITUDE_ACC, 3);
        Assert.Equal(fwd, h.FORWARD_ACC, 3);
        Assert.Equal(strafe, h.STRAFE_ACC, 3);
        Assert.Equal(landCrash, h.LAND_MAXSPEED, 3);
        Assert.Equal(landCrash, h.CRASH_MAXSPEED, 3);
        Assert.Equal(strafeMax, h.STRAFE_MAXSPEED, 3);
        Assert.Equal(turn, h.TURN_ACC, 3);
    }

    /// <summary>
    /// The threshold itself doesn't count: 0.2 leaves the engine off and 0.21 starts it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, HelicopterController.Engine_OFF)]
    [InlineData(0.21f, HelicopterController.Engine_START)]
    public void Engine_ClimbInputAtThreshold_StartsOnlyAbove(float input, int expected)
    {
        Ground();
        var h = MakeHeli(Vector3.Zero);
        Frames(1);
        h.forceAltitude = input;
        Frames(1);
        Assert.Equal(expected, h.EngineStatus);
        Assert.True(h.IsOnGround);
    }

    [Fact]
    public void Engine_StartOnGround_ReachesIdleThenLiftsOffTheStepAfter()
    {
        Ground();
        var h = MakeHeli(Vector3.Zero);
        Frames(1);
        h.forceAltitude = 0.21f;
        // Spool-up must end on exactly this product; the comparison below has no tolerance, so an
        // overshoot fails.
        float idle = h.baseGravity * h.StatusEngineIdlePercent;
        // Caps the wait at 200 steps, so an engine that never gets ready can't hang the run.
        int steps = 0;
        while (h.EngineStatus != HelicopterController.Engine_READY && steps++ < 200) Frames(1);
        Assert.Equal(idle, h.SpeedEngine);
        Assert.True(h.IsOnGround);
        Frames(1);
        Assert.False(h.IsOnGround);
    }

    [Fact]
    public void Engine_IdleAfterLanding_ReadyOneStepBeforeLiftOff()
    {
        Ground();
        var h = MakeHeli(Vector3.Zero);
        Frames(1);
        // Sets the landed idle state by hand, which skips the spool-up: one step with climb input
        // makes the engine ready, and only the next releases the ground.
        h.EngineStatus = HelicopterController.Engine_IDLEGROUND;
        h.forceAltitude = 1f;
        Frames(1);
        Assert.Equal(HelicopterController.Engine_READY, h.EngineStatus);
        Assert.True(h.IsOnGround);
        Frames(1);
        Assert.False(h.IsOnGround);
    }

    [Fact]
    public void Landing_WithForceStopEngine_StopsEngineIgnoringClimbUntilOff()
    {
        var h = Flying(new Vector3(0f, 50f, 0f));
        h.ForceStopEngine = true;
        // Reports the touchdown by hand, as no ground exists here. The landing uses up
        // ForceStopEngine, so the stop applies once.
        h.statusGround(true);
        Assert.Equal(HelicopterController.Engine_STOP, h.EngineStatus);
        Assert.False(h.ForceStopEngine);
        h.forceAltitude = 1f;
        Seconds(1f);
        Assert.Equal(HelicopterController.Engine_STOP, h.EngineStatus);
        // Climb input goes back to zero first, since above 0.2 it would start an engine that has
        // reached Engine_OFF.
        h.forceAltitude = 0f;
        Seconds(1.5f);
        Assert.Equal(HelicopterController.Engine_OFF, h.EngineStatus);
        Assert.Equal(0f, h.SpeedEngine);
    }

    [Theory]
    [InlineData(HelicopterController.Engine_MAX, HelicopterController.Engine_IDLEGROUND)]
    [InlineData(HelicopterController.Engine_OFF, HelicopterController.Engine_OFF)]
    public void Landing_WithoutForceStop_PositiveStateIdles(int before, int after)
    {
        var h = Flying(new Vector3(0f, 50f, 0f));
        h.EngineStatus = before;
        h.statusGround(true);
        Assert.Equal(after, h.EngineStatus);
    }

    [Fact]
    public void Lift_FullEngineNoInput_HoldsItsHeightWithoutHold()
    {
        var h = Flying(new Vector3(0f, 50f, 0f));
        // Ten metres above the helicopter; with all inputs at zero it must not be pulled there.
        h.goalHeight = 60f;
        Seconds(2f);
        Assert.Equal(50f, h.Transform.Position.Y, 0);
        // With nothing below to measure, the distance reads 300.
        Assert.Equal(300f, h.GroundDistance);
    }

    [Fact]
    public void AltitudeHold_WithTurnInput_PullsTowardTheHeldHeight()
    {
        var h = Flying(new Vector3(0f, 50f, 0f));
        // A small correction: above 4 m/s of climb the held height would follow the helicopter.
        h.goalHeight = 52f;
        // Just enough input to bring the altitude hold into play, and too little to turn the
        // helicopter much.
        h.forceRight = 0.01f;
        Seconds(3f);
        Assert.InRange(h.Transform.Position.Y, 51.2f, 53f);
    }

    [Fact]
    public void Lift_ClimbInput_RisesAndMovesTheHeldHeight()
    {
        var h = Flying(new Vector3(0f, 50f, 0f));
        h.forceAltitude = 1f;
        Seconds(2f);
        Assert.True(h.Transform.Position.Y > 55f);
        Assert.True(h.SpeedAltitude > 4f);
        // The held height has to travel with the climb, or the hold would drag the helicopter back
        // towards 50.
        Assert.InRange(h.goalHeight, h.Transform.Position.Y - 1.5f, h.Transform.Position.Y + 1.5f);
    }

    [Fact]
    public void Yaw_TurnInput_TurnsRightCappedNearLimit_NoInputNoTorque()
    {
        var h = Flying(new Vector3(0f, 50f, 0f));
        Seconds(1f);
        Assert.Equal(0f, Body(h).AngularVelocity.Y, 3);
        h.forceRight = 1f;
        Seconds(1.2f);
        // Forward starts along +z, so a positive X means a right turn; 0.2 is about 11.5 degrees.
        Assert.True(h.Transform.Forward.X > 0.2f);
        Seconds(2f);
        // The limit is approached by torque, so up to 30% over TURN_MAXSPEED is accepted.
        Assert.InRange(Body(h).AngularVelocity.Y, 0.5f, h.TURN_MAXSPEED * 1.3f);
    }

    [Fact]
    public void Tilt_ForwardAndTurn_PitchNoseDownAndRollIntoTheTurn()
    {
        var h = Flying(new Vector3(0f, 50f, 0f));
        h.forceForward = 1f;
        h.forceRight = 1f;
        Seconds(2f);
        // Checks the tilt values first and the body's real attitude after, because a tilt of the
        // right size could still be applied with the wrong sign.
        Assert.True(h.hTilt.Y > 5f);
        Assert.True(h.hTilt.X > 5f);
        // Nose below the horizon, right side down.
        Assert.True(h.Transform.Forward.Y < -0.05f);
        Assert.True(h.Transform.Right.Y < -0.05f);
        Assert.True(h.SpeedForward > 3f);
    }

    [Fact]
    public void Inertia_AboveInput_FallsBackAndMayCrossZero()
    {
        var h = Flying(new Vector3(0f, 50f, 0f));
        h.hMove = new Vector2(0f, 0.6f);
        h.forceForward = 0.5f;
        h.ManageInput(0.02f);
        // Excess over the input decays at 2 per second: 0.6 - 2 * 0.02 = 0.56.
        Assert.Equal(0.56f, h.hMove.Y, 4);
        h.forceForward = 0f;
        h.hMove = new Vector2(0f, 0.01f);
        h.ManageInput(0.02f);
        // The same 0.04 comes off without stopping at zero: 0.01 - 0.04 = -0.03.
        Assert.Equal(-0.03f, h.hMove.Y, 4);
        h.hAltitude = 0.1f;
        h.forceAltitude = -0.5f;
        h.ManageInput(0.02f);
        // Here the input's size is a factor too: 0.1 - 0.04 = 0.06.
        Assert.Equal(0.1f - 2f * 2f * 0.02f * 0.5f, h.hAltitude, 4);
    }

    [Theory]
    [InlineData(29f, false)]
    [InlineData(31f, true)]
    public void SpeedCap_AfterSlowZone_StillAtCreationThresholdThenNewLimit(float speed, bool capped)
    {
        var h = Flying(new Vector3(0f, 200f, 0f));
        // Lowered after Flying has created and stepped the helicopter, so the threshold was fixed
        // under the old limit. That is why 29 passes although the new limit is 15, while 31 is cut
        // to 15 in one step.
        h.FORWARD_MAXSPEED = 15f;
        h.ChangeAllMaxspeed();
        Body(h).Velocity = new Vector3(speed, 0f, 0f);
        Frames(1);
        float v = Body(h).Velocity.Length();
        if (capped) Assert.InRange(v, 14f, 15.01f);
        else Assert.InRange(v, 27f, 29f);
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(5000f, 3000f)]
    [InlineData(120f, 120f)]
    public void RotarSpeed_OutOfRange_Clamped(float set, float read)
    {
        var rotor = new GameObject("Rotor").AddComponent<HeliRotorController>();
        rotor.RotarSpeed = set;
        // No step runs between write and read, so the property itself must keep the value within 0
        // to 3000.
        Assert.Equal(read, rotor.RotarSpeed);
    }
}
