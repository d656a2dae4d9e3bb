/*
 * Checks when the controller reports a drift to its hooks, and when it must not. Each test
 * launches a CarRig, scripts its inputs and then reads the counts and the latest status kept by
 * the hooks. Launching and building up a slide can leave reports behind, so tests that count from
 * a later moment clear them first with ResetCounts. Reports come once a physics step, so a count
 * times CarRig.Step gives seconds.
 */
using System.Numerics;
using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.Platform.Tests.CarKit;

/// <summary>The drift status the controller reports: the whole drift game counts on it.</summary>
public class DriftStatusTests
{
    [Theory]
    [InlineData(HandlingPreset.Custom, 30f)]
    [InlineData(HandlingPreset.Custom, 120f)]
    [InlineData(HandlingPreset.Custom, 215f)]
    [InlineData(HandlingPreset.Drift, 60f)]
    [InlineData(HandlingPreset.Drift, 215f)]
    public void Straight_AnySpeed_NeverDrifting(HandlingPreset preset, float kmh)
    {
        using var rig = new CarRig(preset);
        rig.Launch(kmh / 3.6f);
        rig.Hooks.ResetCounts();
        rig.Cruise(kmh, 0f, 3f);
        // Three seconds are 150 steps, with one allowed to go missing. Without this check, a
        // controller that reported nothing at all would pass the next line.
        Assert.True(rig.Hooks.DriftReports >= 149);
        Assert.Equal(0, rig.Hooks.DriftingReports);
    }

    [Theory]
    [InlineData(HandlingPreset.Custom, 0.2f)]
    [InlineData(HandlingPreset.Custom, -0.2f)]
    [InlineData(HandlingPreset.Drift, 0.2f)]
    public void GentleCorner_60Kmh_NeverDrifting(HandlingPreset preset, float steering)
    {
        using var rig = new CarRig(preset);
        rig.Launch(60f / 3.6f);
        // Read after the launch, so the turn measured below comes from the cornering alone.
        float yaw0 = rig.Yaw;
        rig.Hooks.ResetCounts();
        rig.Cruise(60f, steering, 4f);
        Assert.Equal(0, rig.Hooks.DriftingReports);
        // It did turn: a real corner, not a straight line.
        Assert.True(MathF.Abs(Veltrane.Platform.Maths.Angles.DeltaAngle(yaw0, rig.Yaw)) > 60f);
    }

    [Theory]
    [InlineData(HandlingPreset.Custom, 0.7f)]
    [InlineData(HandlingPreset.Custom, -0.7f)]
    [InlineData(HandlingPreset.Drift, 0.7f)]
    [InlineData(HandlingPreset.Drift, -0.7f)]
    public void HandbrakeTurn_60Kmh_DriftsAtLeastFourTenths(HandlingPreset preset, float steering)
    {
        using var rig = new CarRig(preset);
        rig.Launch(60f / 3.6f);
        rig.Hooks.ResetCounts();
        rig.Inputs(steering: steering, handbrake: 1f);
        rig.Run(0.5f);
        rig.Inputs();
        rig.Run(2.5f);
        // Needs about 20 drifting reports out of the 150 steps, handbrake phase included; they
        // need not be in a row.
        Assert.True(rig.Hooks.DriftingReports * CarRig.Step >= 0.4f, $"drifted {rig.Hooks.DriftingReports * CarRig.Step:0.00} s");
        // And it ends: the car comes out of it by itself.
        Assert.False(rig.Hooks.Drifting);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.35f)]
    [InlineData(-0.7f)]
    public void PowerSlide_DriftPresetThrottleAndCounterSteer_HoldsThreeSecondsWithoutSpinning(float counterSteer)
    {
        using var rig = new CarRig(HandlingPreset.Drift);
        rig.Launch(55f / 3.6f);
        // Kick the tail out to the left in a right turn: handbrake, then power.
        rig.Inputs(throttle: 1f, steering: 0.7f, handbrake: 1f);
        rig.Run(0.3f);
        rig.Inputs(throttle: 1f, steering: 0.7f);
        rig.Run(0.3f);
        rig.Inputs(throttle: 1f);
        rig.Run(0.2f);
        float held = 0f, longest = 0f, widest = 0f;
        rig.Inputs(throttle: 1f, steering: counterSteer);
        // Runs 175 steps, of which about 150 in a row must count. That leaves half a second for
        // the slide to settle after the steering changes.
        rig.Run(3.5f, () =>
        {
            // Counted only while the slide keeps its side: a slide that flips over is not held.
            held = rig.Hooks.Drifting && rig.Car.BodySlipAngle < 0f ? held + CarRig.Step : 0f;
            longest = MathF.Max(longest, held);
            // Keeps the largest angle on either side, so the range check below rejects both a
            // slide too shallow to be one and a near spin.
            widest = MathF.Max(widest, MathF.Abs(rig.Car.BodySlipAngle));
            // Run calls this after the engine's tick, not inside it, so a failure ends the test at
            // once and is not logged as a callback's exception.
            Assert.True(rig.ForwardSpeed > 3f, "the car spun round");
        });
        Assert.True(longest >= 3f, $"held {longest:0.00} s");
        Assert.InRange(widest, 10f, 60f);
    }

    [Fact]
    public void PowerSlide_ThrottleReleased_CarStraightensAndStopsDrifting()
    {
        using var rig = new CarRig(HandlingPreset.Drift);
        rig.Launch(55f / 3.6f);
        rig.Inputs(throttle: 1f, steering: 0.7f, handbrake: 1f);
        rig.Run(0.3f);
        rig.Inputs(throttle: 1f, steering: 0.7f);
        rig.Run(1.5f);
        // Proves there is a slide to end; otherwise the checks after the throttle is released
        // would pass on a car that never drifted.
        Assert.True(rig.Hooks.Drifting);
        rig.Inputs();
        rig.Run(2f);
        Assert.False(rig.Hooks.Drifting);
        Assert.InRange(MathF.Abs(rig.Car.BodySlipAngle), 0f, 5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(-1f)]
    public void PinnedAgainstAWall_FullThrottle_NeverDrifting(float steering)
    {
        // Passing buildGround replaces the rig's default ground, so the ground must be made here
        // too. The wall is then in place before the car is created.
        using var rig = new CarRig(HandlingPreset.Drift, buildGround: () =>
        {
            CarFactory.CreateGround(8000f);
            var wall = new Veltrane.Platform.Core.GameObject("Wall");
            // The near face is at 3.5 m, so a car whose position stays below 3 m has not passed
            // through.
            wall.Transform.Position = new Vector3(0f, 1f, 4f);
            wall.AddComponent<Veltrane.Platform.Physics.BoxCollider>().Size = new Vector3(30f, 2f, 1f);
        });
        rig.Inputs(throttle: 1f, steering: steering);
        // The wheels can spin under full power while the body stands still, and that alone must
        // not count as a drift over these 300 steps.
        rig.Run(6f);
        Assert.True(rig.Car.Transform.Position.Z < 3f, "went through the wall");
        Assert.Equal(0, rig.Hooks.DriftingReports);
    }

    [Fact]
    public void Airborne_WhileSliding_ReportsNoDrift()
    {
        using var rig = new CarRig(HandlingPreset.Custom);
        rig.Launch(60f / 3.6f);
        rig.Inputs(steering: 0.7f, handbrake: 1f);
        // RunUntil also returns when its limit runs out, so the next line confirms that the slide
        // really began.
        rig.RunUntil(() => rig.Hooks.Drifting, 2f);
        Assert.True(rig.Hooks.Drifting);
        // Lift it well clear of the ground, still sliding.
        rig.Body.Position = rig.Body.Position + new Vector3(0f, 30f, 0f);
        // The step of the lift still reads the touch of the step before.
        rig.Run(CarRig.Step);
        rig.Hooks.ResetCounts();
        // Half a second of falling is far too short to come down from 30 m, so the car stays
        // airborne throughout.
        rig.Run(0.5f);
        Assert.False(rig.Car.Wheels[3].Collider.IsGrounded);
        Assert.Equal(0, rig.Hooks.DriftingReports);
        Assert.Equal(0f, rig.Car.RearSlip);
        Assert.Equal(0f, rig.Car.DriftAngle);
    }

    [Fact]
    public void DriftAngle_FirstDriftingStepZeroThenThreeQuartersOfSlip()
    {
        using var rig = new CarRig(HandlingPreset.Custom);
        rig.Launch(60f / 3.6f);
        rig.Inputs(steering: 0.7f, handbrake: 1f);
        // The condition is tested before each tick, so this stops right after the first drifting
        // step, the one in which the angle must still be zero.
        rig.RunUntil(() => rig.Hooks.Drifting, 2f);
        Assert.True(rig.Hooks.Drifting);
        Assert.Equal(0f, rig.Car.DriftAngle);
        rig.Run(CarRig.Step);
        Assert.True(rig.Hooks.Drifting);
        // From the second drifting step the angle follows the slip: a rear slip of 0.4 would give
        // 0.3.
        Assert.Equal(rig.Car.RearSlip * 0.75f, rig.Car.DriftAngle, 5);
    }
}
