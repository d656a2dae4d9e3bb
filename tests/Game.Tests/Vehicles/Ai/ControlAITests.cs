/*
 * Checks the controller that wakes waiting cars near the player and removes those left behind. The
 * constructor sets the Driving step and creates a player at the origin facing +z before the
 * controller. Car adds each car to control.allAI, the list the controller works from. Tests then
 * move the car and let frames run.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Vehicles.Ai;

/// <summary>
/// Sharing a collection stops xUnit from running this class in parallel with others in it, which
/// matters because Config.Step is static.
/// </summary>
[Collection("Config")]
public class ControlAITests : GameTest
{
    private readonly ControlAI control;

    public ControlAITests()
    {
        Config.Step = GameStep.Driving;
        new GameObject("Player");
        control = new GameObject("AI").AddComponent<ControlAI>();
    }

    /// <summary>
    /// The single check lies 5 km away, so the route does not end during a test.
    /// </summary>
    private AIMain Car(Vector3 position, float wakeDistance, float speed = 5f)
    {
        var ai = ScriptedAiRig.Car(position, ScriptedAiRig.Chain([new(0, 0, 5000)])[0], speed);
        ai.waitBeginDist = wakeDistance;
        control.allAI.Add(ai);
        return ai;
    }

    [Theory]
    [InlineData(50f, 30f, 30f, false)] // 42 m straight, but 60 m as |dx| + |dz|
    [InlineData(50f, 20f, 20f, true)]
    [InlineData(0f, 0f, 0f, false)] // no wake distance: never wakes
    public void Wake_ByGroundManhattanDistance(float wakeDistance, float x, float z, bool wakes)
    {
        var ai = Car(new Vector3(300, 0, 300), wakeDistance);
        Frames(2);
        Assert.False(ai.GameObject.ActiveSelf);
        // The height of 40 m must not count: 20 + 20 = 40 is within 50, but adding it would give
        // 80 and keep the car asleep.
        ai.Transform.Position = new Vector3(x, 40f, z);
        Frames(2);
        Assert.Equal(wakes, ai.GameObject.ActiveSelf);
    }

    [Fact]
    public void BehindPlayer_RemovedFiveSecondsAfterFirstRequest_EvenBackInView()
    {
        // 130° off the player's heading (the player looks along +z).
        float a = 130f * MathF.PI / 180f;
        // With speed 0 the car keeps its angle, and |dx| + |dz| is about 28 m, well inside the
        // wake distance of 100.
        var ai = Car(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 20f, 100f, speed: 0f);
        Frames(3);
        Assert.True(ai.GameObject.ActiveSelf);
        Assert.True(ai.AnglePlayer > 120f);
        Seconds(1f);
        ai.Transform.Position = new Vector3(0, 0, 30);
        // About 4.7 s after the request the car still exists although it is now in front; half a
        // second later it is gone. Coming back into view does not cancel the removal.
        Seconds(3.7f);
        Assert.True(ai.AnglePlayer < 10f);
        Assert.True(ai.Exists());
        Seconds(0.5f);
        Assert.False(ai.Exists());
        // Further frames show that the controller goes on without exceptions once a car it managed
        // has been destroyed.
        Frames(5);
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
