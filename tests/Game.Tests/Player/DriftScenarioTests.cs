/*
 * Plays a whole drift from key presses to stored coins: a test holds keys in the input state, the
 * rig ticks the engine, and the assertions read the car's drift state, the config and the
 * preferences. StartASlide leaves Up and Left held, so the test goes on from a moving,
 * counter-steering car. Watch is handed to the timed runs and keeps the peaks in the two top
 * fields, because the live factor and points can have dropped by the time they are asserted.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Player;

/// <summary>Free ride on a flat test ground, driven from the keyboard as a player drives: drifts score and pay.</summary>
[Collection("Config")]
public class DriftScenarioTests : GameTest
{
    private readonly PlayerCarRig rig;
    private readonly InputState keys;
    private int topFactor;
    private float topPoints;

    public DriftScenarioTests()
    {
        rig = new PlayerCarRig(Engine, withControls: true);
        keys = InputState.Of(Engine);
        // Memory and storage start from the same balance, so that a payout can be checked in both
        // as 100 plus the reward.
        Config.COINS = 100;
        Prefs.SetInt("coins", 100);
    }

    private void Watch()
    {
        topFactor = Math.Max(topFactor, rig.Physics.driftFactor);
        topPoints = MathF.Max(topPoints, rig.Physics.driftPoint);
    }

    /// <summary>Up to 60 km/h, turn right and pull the handbrake, let it go, then counter-steer left.</summary>
    private void StartASlide()
    {
        keys.PressKey(Key.Up);
        // The first press of Up also takes the game from Ready to Driving, which the next
        // assertion confirms. Until does not fail at its limit, so a car too slow for 60 km/h
        // would go on into the turn.
        rig.Until(() => rig.SpeedKmh >= 60f, 12f);
        Assert.Equal(GameStep.Driving, Config.Step);
        keys.PressKey(Key.Right);
        keys.PressKey(Key.Space);
        rig.Seconds(0.4f, Watch);
        keys.ReleaseKey(Key.Space);
        rig.Seconds(0.3f, Watch);
        keys.ReleaseKey(Key.Right);
        keys.PressKey(Key.Left);
    }

    [Theory]
    // steering mode: buttons (× 0.7), wheel and tilt (their curves read the keyboard's axis)
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)]
    public void HeldSlide_Scores_ReachesTheSecondMultiplier_AndPaysATenthInStoredCoins(int padMode)
    {
        Config.PadMode = padMode;
        StartASlide();
        rig.Seconds(3.5f, Watch);
        Assert.True(rig.Physics.isDrifting || rig.Physics.driftPointTotal > 0, "no drift");
        keys.ReleaseAll();
        // Scoring can go on after the keys are let go, so the peaks are still watched until the
        // drift closes and the total is settled.
        rig.Until(() => !rig.Physics.isDrifting, 6f, Watch);
        Assert.False(rig.Physics.isDrifting);
        int total = rig.Physics.driftPointTotal;
        Assert.True(total > 200, $"scored {total} (best {topPoints:0})");
        Assert.True(topFactor >= 2, $"multiplier reached {topFactor}");
        // Integer division drops the remainder: a total of 257 pays 25 and leaves 125 coins.
        Assert.Equal(100 + total / 10, Config.COINS);
        Assert.Equal(100 + total / 10, Prefs.GetInt("coins"));
        Assert.False(Prefs.Store.HasUnsavedChanges);
        Assert.True(Config.MaxSpeed * 3.6f >= 59f);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void SlideIntoAWall_FailsTheRunningDrift_PaysNothing_AndReportsTheCrash()
    {
        int crashes = 0;
        rig.Physics.GetCarDamageFunc += () => crashes++;
        StartASlide();
        rig.Until(() => rig.Physics.isDriftScoring, 3f, Watch);
        Assert.True(rig.Physics.isDriftScoring, "the slide never scored");
        // A wall across the car's path, just ahead of it.
        var body = rig.Body;
        // The vertical speed is left out so that the wall stands upright. The car must be moving
        // here, since normalising a zero vector gives NaN.
        var heading = new Vector3(body.Velocity.X, 0f, body.Velocity.Z);
        heading = Vector3.Normalize(heading);
        var wall = new GameObject("Wall");
        wall.Transform.Position = rig.Car.Transform.Position + heading * 6f + Vector3.UnitY;
        wall.Transform.Rotation = Platform.Maths.Angles.LookRotation(heading);
        // The rotation points the box's z axis along the heading, so the 30 lies across the path
        // and the 1 is the thickness.
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 4f, 1f);
        rig.Until(() => rig.Physics.waitDriftFailed > 0f, 3f, Watch);
        Assert.True(rig.Physics.waitDriftFailed > 0f, "no contact");
        Assert.False(rig.Physics.isDrifting);
        Assert.Equal(0, rig.Physics.driftPointTotal);
        Assert.Equal(100, Config.COINS);
        Assert.Equal(100, Prefs.GetInt("coins"));
        Assert.True(topPoints > 0f);
        // Running on after the impact gives a lasting contact time to report again; the count must
        // still be one.
        rig.Seconds(0.5f);
        Assert.Equal(1, crashes);
    }
}
