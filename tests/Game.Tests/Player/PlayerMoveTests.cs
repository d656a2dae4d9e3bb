/*
 * Follows driving commands from the input adapter down to the kit's throttle, brake, steering and
 * handbrake. A fresh rig for each test starts at Ready with the handbrake held, and there the
 * first Forward call only starts the ride. Tests that need throttle therefore call Forward twice
 * or set Driving themselves. The first two tests skip the adapter and call CarPhysics directly, to
 * pin down the clamping beneath it.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;

namespace Veltrane.Game.Tests.Player;

/// <summary>The input adapter's commands on the real kit: what reaches the controller in which state.</summary>
[Collection("Config")]
public class PlayerMoveTests : GameTest
{
    private readonly PlayerCarRig rig;

    public PlayerMoveTests() => rig = new PlayerCarRig(Engine);

    /// <summary>
    /// Throttle is the force clamped to -1..1 and keeps its sign; the brake is the size of a
    /// negative force. So -0.3 gives throttle -0.3 with brake 0.3, and -3 gives -1 with 1.
    /// </summary>
    [Theory]
    // force, throttle, brake
    [InlineData(-1f, -1f, 1f)]
    [InlineData(0.5f, 0.5f, 0f)]
    [InlineData(-0.3f, -0.3f, 0.3f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-3f, -1f, 1f)]
    public void InputMotor_SetsThrottleAndBrake(float force, float throttle, float brake)
    {
        rig.Physics.InputMotor(force);
        Assert.Equal((throttle, brake), (rig.Kit.Throttle, rig.Kit.Brake));
    }

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(-0.4f, -0.4f)]
    public void InputSteer_ClampsToTheRange(float force, float steering)
    {
        rig.Physics.InputSteer(force);
        Assert.Equal(steering, rig.Kit.Steering);
    }

    [Fact]
    public void Creation_InDriftMode_SoftensTheAntiRoll_AndSwitchesCounterSteerOn()
    {
        var preset = Veltrane.Platform.Kits.CarKit.CarKitSettings.Current.Handling;
        // The rear anti-roll is the preset's value divided by 1.5, compared to three decimals.
        Assert.Equal(preset.AntiRollRear / 1.5f, rig.Kit.AntiRollRear, 3);
        Assert.True(rig.Kit.CounterSteering);
        Assert.Same(rig.Physics, rig.Kit.carPhysics);
        Assert.Same(rig.Hud.Hud, rig.Physics.driftManager);
    }

    [Fact]
    public void StartMe_HoldsTheHandbrake_UntilTheFirstPedalPress()
    {
        Assert.True(rig.Move.IsBreaking);
        Assert.Equal(1f, rig.Kit.Handbrake);
    }

    [Fact]
    public void Forward_AtStep5_OnlyStartsTheRide_ThenThePedalIsDigital()
    {
        // This press is spent on the change of state: it releases the handbrake and the throttle
        // stays at 0.
        rig.Move.Forward(0.3f);
        Assert.Equal(GameStep.Driving, Config.Step);
        Assert.Equal(0f, rig.Kit.Handbrake);
        Assert.False(rig.Move.IsBreaking);
        Assert.Equal(0f, rig.Kit.Throttle);
        rig.Move.Forward(0.3f);
        // The size of the force is lost: 0.3 gives full throttle, and -0.01 below gives full
        // reverse with full brake. Drag is 0.05 under throttle and 0.2 when the pedal is let go.
        Assert.Equal((1f, 0f, 0.05f), (rig.Kit.Throttle, rig.Kit.Brake, rig.Body.Drag));
        rig.Move.Forward(-0.01f);
        Assert.Equal((-1f, 1f), (rig.Kit.Throttle, rig.Kit.Brake));
        rig.Move.Forward(0f);
        Assert.Equal((0f, 0.2f), (rig.Kit.Throttle, rig.Body.Drag));
    }

    [Theory]
    [InlineData(GameStep.Paused)]
    [InlineData(GameStep.Lost)]
    [InlineData(GameStep.Won)]
    [InlineData(GameStep.MissionsList)]
    public void Commands_OutsideDriving_GiveNoThrottleAndNoSteering(int step)
    {
        // In these states Forward must not start the ride either, so the state is checked again
        // after the commands.
        Config.Step = step;
        rig.Move.Forward(1f);
        rig.Move.Turn(1f);
        Assert.Equal((0f, 0f), (rig.Kit.Throttle, rig.Kit.Steering));
        Assert.Equal(step, Config.Step);
    }

    [Fact]
    public void Breaks_WorksWhenReady_AndNotWhenPaused()
    {
        // The handbrake is on at the start, so releasing it at Ready is a visible change. The
        // paused call then has to leave it at 0, and the same call takes effect once driving.
        rig.Move.Breaks(false);
        Assert.Equal(0f, rig.Kit.Handbrake);
        Config.Step = GameStep.Paused;
        rig.Move.Breaks(true);
        Assert.Equal(0f, rig.Kit.Handbrake);
        Config.Step = GameStep.Driving;
        rig.Move.Breaks(true);
        Assert.Equal(1f, rig.Kit.Handbrake);
    }

    /// <summary>
    /// Buttons scale linearly by 0.7, so -0.5 gives -0.35. At full lock the wheel reaches 0.8 and
    /// tilt 0.75.
    /// </summary>
    [Theory]
    // pad mode, force, steering
    [InlineData(1, 1f, 0.7f)]
    [InlineData(1, -0.5f, -0.35f)]
    [InlineData(2, 1f, 0.8f)]
    [InlineData(2, -1f, -0.8f)]
    [InlineData(0, 1f, 0.75f)]
    [InlineData(0, 0f, 0f)]
    public void Turn_FollowsTheTablePerPadMode(int padMode, float force, float steering)
    {
        Config.PadMode = padMode;
        Config.Step = GameStep.Driving;
        rig.Move.Turn(force);
        Assert.Equal(steering, rig.Kit.Steering, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Turn_Curves_AreSoftNearTheCentre_AndRiseSteadily(int padMode)
    {
        float previous = 0f;
        // Twenty steps of 0.05 up to full lock; a flat stretch fails as well as a falling one,
        // since each value must exceed the last.
        for (int i = 1; i <= 20; i++)
        {
            float v = rig.Move.Steering(i / 20f, padMode);
            Assert.True(v > previous, $"not rising at {i / 20f}");
            previous = v;
        }
        // A quarter of the input gives less than 0.2, so the curve lies below a straight line of
        // slope one there.
        Assert.True(rig.Move.Steering(0.25f, padMode) < 0.2f);
    }

    [Fact]
    public void Reset_CutsThrottleAndSteering_AndPutsTheHandbrakeOn()
    {
        // The first call starts the ride and the second gives the throttle that Reset has to cut.
        rig.Move.Forward(1f);
        rig.Move.Forward(1f);
        rig.Move.Turn(1f);
        rig.Move.Reset(true);
        Assert.Equal((0f, 1f), (rig.Kit.Throttle, rig.Kit.Handbrake));
        // Reset leaves a steering remainder of 0.05, whose sign is not fixed here. IsBreaking
        // stays false although the handbrake is on, so the two must not be taken for the same
        // thing.
        Assert.Equal(0.05f, MathF.Abs(rig.Kit.Steering), 4);
        Assert.False(rig.Move.IsBreaking);
    }

    [Theory]
    [InlineData(GameStep.MissionsList)]
    [InlineData(GameStep.LowFpsDialog)]
    public void LeavingTheRide_ForTheMissionsListOrTheFpsDialog_StopsTheCarDrivingItself(int dialogStep)
    {
        rig.Move.Forward(1f);
        rig.Move.Forward(1f);
        rig.Move.Turn(1f);
        rig.Seconds(1f);
        Config.Step = dialogStep;
        // Two ticks are enough for the change of state to reach the kit, with no command sent by
        // the test.
        rig.Seconds(0.04f);
        Assert.Equal((0f, 0f, 1f), (rig.Kit.Throttle, rig.Kit.Steering, rig.Kit.Handbrake));
        // The dialog closes back to the waiting state: nothing drives the car there.
        Config.Step = GameStep.Ready;
        // The handbrake has to bring the car to a stop within three seconds, so the earlier
        // throttle must not come back at Ready.
        rig.Seconds(3f);
        Assert.True(rig.SpeedKmh < 1f, $"{rig.SpeedKmh} km/h");
    }
}
