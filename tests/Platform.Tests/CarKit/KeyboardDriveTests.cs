/*
 * Drives the car through key presses, checking that slides can be started, held and ended from a
 * keyboard and that ordinary steering starts none. Tests press keys in the engine's InputState,
 * and the rig's hooks turn them into car inputs once ReadKeyboard is on. A key stays down across
 * steps until it is released, so the Run calls between presses set how long each is held.
 */
using Veltrane.Platform.Input;
using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.Platform.Tests.CarKit;

/// <summary>The car as a keyboard player drives it: digital pedal, eased steering × 0.7, Space as handbrake.</summary>
public class KeyboardDriveTests
{
    [Theory]
    [InlineData(Key.Left)]   // counter-steer
    [InlineData(Key.None)]   // hands off the steering
    public void DriftPreset_HandbrakeFlickThenThrottleAndCounterSteer_HoldsTheSlide(Key counter)
    {
        using var rig = new CarRig(HandlingPreset.Drift);
        rig.Hooks.ReadKeyboard = true;
        var keys = InputState.Of(rig.Engine);
        keys.PressKey(Key.Up);
        // The speed is reached by driving, not by Launch, so the wheels and gearbox are in the
        // state a player would have. The wait gives up after 10 s without failing.
        rig.RunUntil(() => rig.SpeedKmh >= 60f, 10f);
        keys.PressKey(Key.Right);
        keys.PressKey(Key.Space);
        rig.Run(0.4f);
        keys.ReleaseKey(Key.Space);
        rig.Run(0.3f);
        keys.ReleaseKey(Key.Right);
        // Key.None stands for pressing nothing, which leaves the steering to ease back by itself.
        if (counter != Key.None) keys.PressKey(counter);
        float held = 0f, longest = 0f;
        rig.Run(4f, () =>
        {
            // One step without drifting sets the time back to zero, so the 3 s asked for below
            // must be unbroken within the 4 s run.
            held = rig.Hooks.Drifting ? held + CarRig.Step : 0f;
            longest = MathF.Max(longest, held);
            Assert.True(rig.ForwardSpeed > 3f, "the car spun round");
        });
        Assert.True(longest >= 3f, $"held {longest:0.00} s");
        // Lifting off ends it.
        keys.ReleaseAll();
        rig.Run(2.5f);
        Assert.False(rig.Hooks.Drifting);
    }

    [Fact]
    public void CustomPreset_FloorItAndSteerGently_NoDrift()
    {
        using var rig = new CarRig(HandlingPreset.Custom);
        rig.Hooks.ReadKeyboard = true;
        var keys = InputState.Of(rig.Engine);
        keys.PressKey(Key.Up);
        rig.Run(3f);
        Assert.Equal(0, rig.Hooks.DriftingReports);
        // Tap the steering, as on a wide road bend.
        for (int i = 0; i < 4; i++)
        {
            // Each round is 5 steps pressed and 20 released, so the eased steering never gets near
            // full lock.
            keys.PressKey(Key.Right);
            rig.Run(0.1f);
            keys.ReleaseKey(Key.Right);
            rig.Run(0.4f);
        }
        // The counts were not cleared in between, so this covers the acceleration and the bends
        // together.
        Assert.Equal(0, rig.Hooks.DriftingReports);
    }

    [Theory]
    [InlineData(HandlingPreset.Custom, 90f)]
    [InlineData(HandlingPreset.Custom, 150f)]
    [InlineData(HandlingPreset.Custom, 200f)]
    [InlineData(HandlingPreset.Drift, 150f)]
    public void Swerve_FullKeysRightThenLeftAtSpeed_CaughtWithoutDrifting(HandlingPreset preset, float kmh)
    {
        using var rig = new CarRig(preset);
        rig.Launch(kmh / 3.6f);
        rig.Hooks.ResetCounts();
        // Turned on only after the launch, so the keyboard plays no part while the car is brought
        // up to speed.
        rig.Hooks.ReadKeyboard = true;
        var keys = InputState.Of(rig.Engine);
        float widest = 0f;
        keys.PressKey(Key.Up);
        keys.PressKey(Key.Right);
        // The widest slip is carried through all three phases, because the tail may swing out most
        // after the steering is reversed or let go.
        rig.Run(0.6f, () => widest = MathF.Max(widest, MathF.Abs(rig.Car.BodySlipAngle)));
        keys.ReleaseKey(Key.Right);
        keys.PressKey(Key.Left);
        rig.Run(0.6f, () => widest = MathF.Max(widest, MathF.Abs(rig.Car.BodySlipAngle)));
        keys.ReleaseKey(Key.Left);
        rig.Run(2f, () => widest = MathF.Max(widest, MathF.Abs(rig.Car.BodySlipAngle)));
        Assert.Equal(0, rig.Hooks.DriftingReports);
        Assert.True(widest < 12f, $"slid to {widest:0.0} degrees");
        // Two seconds after the last steering key the car must run almost straight, not merely
        // have stayed under the limit.
        Assert.InRange(rig.Car.BodySlipAngle, -1f, 1f);
    }

    [Theory]
    [InlineData(HandlingPreset.Custom)]
    [InlineData(HandlingPreset.Drift)]
    public void HandbrakeTurn_OffThePedalAt60_BreaksTheRearLoose(HandlingPreset preset)
    {
        using var rig = new CarRig(preset);
        rig.Hooks.ReadKeyboard = true;
        var keys = InputState.Of(rig.Engine);
        keys.PressKey(Key.Up);
        rig.RunUntil(() => rig.SpeedKmh >= 60f, 10f);
        // Off the pedal (the game's coasting drag), then steer and pull the handbrake.
        keys.ReleaseKey(Key.Up);
        // Clears whatever was reported while accelerating, so only the handbrake turn and the
        // coast after it count.
        rig.Hooks.ResetCounts();
        keys.PressKey(Key.Left);
        keys.PressKey(Key.Space);
        rig.Run(0.6f);
        keys.ReleaseAll();
        rig.Run(2f);
        // About 20 of the 130 steps since the reset must have been drifting.
        Assert.True(rig.Hooks.DriftingReports * CarRig.Step >= 0.4f, $"drifted {rig.Hooks.DriftingReports * CarRig.Step:0.00} s");
        Assert.False(rig.Hooks.Drifting);
    }
}
