/*
 * Checks how an AI car's run ends, by arrival, standing still, triggers or a direct call, and
 * which mission hears of it. ScriptedAiRig supplies missions that record their calls, a chain of
 * checks and a car moved at a set speed, so each outcome can be worked out from distance and time.
 * Tests advance the engine, then compare the car's flags with the recorded calls. A run has one
 * outcome: once a car is finished, later events must report nothing more.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Vehicles.Ai;

[Collection("Config")]
public class AIMainTests : GameTest
{
    /// <summary>
    /// Far enough away that the car cannot arrive during a test, which leaves only the other
    /// endings.
    /// </summary>
    private static readonly Vector3 Far = new(0, 0, 1000);

    /// <summary>
    /// Driving is a step in which cars run; tests about other steps set their own afterwards.
    /// </summary>
    public AIMainTests() => Config.Step = GameStep.Driving;

    [Fact]
    public void Route_CarDrivesThroughEveryCheck_FinishesOnceAtTheLast()
    {
        var (mission, _, _) = ScriptedAiRig.Missions(25);
        var chain = ScriptedAiRig.Chain([new(0, 0, 40), new(0, 0, 80), new(0, 0, 120)], radius: 10f);
        var ai = ScriptedAiRig.Car(Vector3.Zero, chain[0], speed: 10f);
        // At 10 m/s the edge of the last check, 120 - 10 = 110 m away, is reached after about 11
        // s: not yet at 10 s, but by 11.5 s. The 5 s that follow show that the finish is not
        // reported again.
        Seconds(10f);
        Assert.False(ai.isFinnish);
        Seconds(1.5f);
        Assert.True(ai.isFinnish);
        Assert.False(ai.inOUT);
        Seconds(5f);
        Assert.Equal(["finishOK"], mission.Calls);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(0f, 2.5f, 1.4f)] // still spells of 2.5 s and 1.4 s, then 0.5 s: 4.4 s in total
    [InlineData(-5f, 4.2f, 0f)] // reversing counts as standing still
    [InlineData(0.9f, 4.2f, 0f)]
    public void StandStill_MoreThanFourSecondsInTotal_DestroysAndReportsOnce(float slow, float first, float second)
    {
        var (mission, _, _) = ScriptedAiRig.Missions(25);
        var balloon = new GameObject("Balloon");
        balloon.SetActive(false);
        var ai = ScriptedAiRig.Car(Vector3.Zero, ScriptedAiRig.Chain([Far])[0], speed: slow);
        ai.balloonExplode = balloon;
        var driver = ai.GetComponent<VelocityDriver>()!;
        Seconds(first);
        // Two seconds of driving do not clear the time already counted. In the first row 2.5 + 1.4
        // = 3.9 s is still within the limit, and the last 0.5 s passes it.
        driver.Forward = 8f;
        Seconds(2f);
        driver.Forward = slow;
        Seconds(second);
        // Rows with no second spell have already lost the car in the first 4.2 s.
        if (second > 0f) Assert.False(ai.isFinnish);
        Seconds(0.5f);
        Assert.True(ai.inOUT);
        Assert.True(ai.isFinnish);
        Assert.Equal(["isOUT(True)"], mission.Calls);
        // Speed is signed and still measured after the loss.
        if (slow < 0f) Assert.True(ai.Speed < -4f);
        // The car stays; the balloon appears 2 m above it.
        Assert.True(ai.GameObject.Exists());
        // Inactive objects are searched too, so the hidden template has to be left out by
        // reference. A single copy shows that the loss ran once.
        var copies = EngineObject.FindObjectsOfType<Transform>(true).Where(t => t.Name.StartsWith("Balloon", StringComparison.Ordinal) && t.GameObject != balloon).ToList();
        Assert.Single(copies);
        Assert.True(copies[0].Position.Y - ai.Transform.Position.Y is > 1.9f and < 2.1f);
    }

    [Fact]
    public void LostAndArrivedInOneFrame_ReportsOnlyTheLoss()
    {
        var (mission, _, _) = ScriptedAiRig.Missions(25);
        var check = ScriptedAiRig.Chain([new(0, 0, 100)], radius: 20f)[0];
        var ai = ScriptedAiRig.Car(Vector3.Zero, check);
        Seconds(3.9f);
        Assert.False(ai.isFinnish);
        // The car is 100 m from the check, so widening the radius to 1000 m makes it arrive on the
        // next tick. That tick also takes the standstill from 3.9 to 4.2 s, so both endings fall
        // due together and the loss must win.
        check.minDistanceOK = 1000f;
        Engine.Tick(0.3f);
        Assert.True(ai.inOUT);
        Assert.Equal(["isOUT(True)"], mission.Calls);
    }

    [Fact]
    public void CarDestroy_AfterArrivalOrForcedFinish_ReportsNothingMore()
    {
        var (mission, _, _) = ScriptedAiRig.Missions(25);
        // Starts right on its only check, so it arrives within the two frames below.
        var arrived = ScriptedAiRig.Car(Vector3.Zero, ScriptedAiRig.Chain([Vector3.Zero])[0], speed: 5f);
        var stopped = ScriptedAiRig.Car(new Vector3(50, 0, 0), ScriptedAiRig.Chain([Far])[0], speed: 5f);
        Frames(2);
        // A forced finish is silent: the one recorded call belongs to the car that arrived.
        stopped.ForceFinnish();
        arrived.CarDestroy();
        stopped.CarDestroy();
        Assert.Equal(["finishOK"], mission.Calls);
        Assert.False(arrived.inOUT);
        Assert.False(stopped.inOUT);
    }

    /// <summary>
    /// The second value is the index of the mission that must get the one report. With -1 no index
    /// matches, so all three must stay silent.
    /// </summary>
    [Theory]
    [InlineData(25, 0)]
    [InlineData(40, 1)]
    [InlineData(41, 2)]
    [InlineData(47, -1)]
    public void Outcome_GoesToTheMissionOfTheCurrentType(int type, int expected)
    {
        var (a, b, c) = ScriptedAiRig.Missions(type);
        var ai = ScriptedAiRig.Car(Vector3.Zero, ScriptedAiRig.Chain([Far])[0], speed: 5f);
        Frames(2);
        ai.CarDestroy();
        List<string>[] calls = [a.Calls, b.Calls, c.Calls];
        for (int i = 0; i < 3; i++) Assert.Equal(i == expected ? 1 : 0, calls[i].Count);
    }

    /// <summary>
    /// Layer 4 destroys even with canExplose off, layer 11 only with it on, and layer 0 not even
    /// then. The step decides first: once the mission is lost, layer 4 has no effect.
    /// </summary>
    [Theory]
    [InlineData(GameStep.Ready, 4, false, true)]
    [InlineData(GameStep.Driving, 4, false, true)]
    [InlineData(GameStep.Lost, 4, false, false)] // mission lost: no longer judged
    [InlineData(GameStep.Driving, 11, false, false)]
    [InlineData(GameStep.Driving, 11, true, true)]
    [InlineData(GameStep.Driving, 0, true, false)]
    public void TriggerEnter_WaterOrExplosionByStep_Destroys(int step, int layer, bool canExplose, bool destroyed)
    {
        ScriptedAiRig.Missions(25);
        var ai = ScriptedAiRig.Car(Vector3.Zero, ScriptedAiRig.Chain([Far])[0], speed: 5f);
        ai.canExplose = canExplose;
        Frames(1);
        Config.Step = step;
        // Called directly, so the result depends on step, layer and flag and not on physics
        // contact.
        ai.OnTriggerEnter(new GameObject("Trigger") { Layer = layer }.AddComponent<BoxCollider>());
        Assert.Equal(destroyed, ai.inOUT);
    }

    [Fact]
    public void TriggerEnter_RealWaterVolume_Destroys()
    {
        ScriptedAiRig.Missions(25);
        var water = new GameObject("Water") { Layer = Layers.Water };
        water.Transform.Position = new Vector3(0, 0, 30);
        var box = water.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // The box is 10 m deep around z = 30, so its near face is at 25. The car is at about 20
        // after 2 s and 35 after 3.5 s.
        box.Size = new Vector3(40, 4, 10);
        var ai = ScriptedAiRig.Car(Vector3.Zero, ScriptedAiRig.Chain([Far])[0], speed: 10f);
        Seconds(2f);
        Assert.False(ai.inOUT);
        Seconds(1.5f);
        Assert.True(ai.inOUT);
    }

    [Theory]
    [InlineData(GameStep.Driving, true, true)]
    [InlineData(GameStep.UnusedLost, true, true)]
    [InlineData(GameStep.Lost, true, true)]
    [InlineData(GameStep.Won, true, true)]
    [InlineData(GameStep.Ready, true, false)]
    [InlineData(GameStep.Paused, true, false)]
    [InlineData(GameStep.Ready, false, true)]
    public void Running_OnlyInPlayStepsUnlessNotWaiting_MeasuresSpeedAndFreesTheBody(int step, bool waitPlayer, bool runs)
    {
        Config.Step = step;
        var ai = ScriptedAiRig.Car(Vector3.Zero, ScriptedAiRig.Chain([Far])[0], speed: 5f);
        ai.WaitPlayerStart = waitPlayer;
        var body = ai.GetComponent<Rigidbody>()!;
        // Set by the test so that the change back shows whether the car has begun to run.
        body.IsKinematic = true;
        Frames(3);
        Assert.Equal(runs, !body.IsKinematic);
        // Only once: a driver that makes the body kinematic again keeps it so.
        body.IsKinematic = true;
        Frames(10);
        Assert.True(body.IsKinematic);
        // The driver asks for 5 m/s, yet a car that is held back does not measure its speed.
        if (!runs) Assert.Equal(0f, ai.Speed);
    }

    [Fact]
    public void WaitBegin_WhileDriving_DelaysTheStandStillCount()
    {
        var ai = ScriptedAiRig.Car(Vector3.Zero, ScriptedAiRig.Chain([Far])[0]);
        ai.waitBegin = 1.5f;
        // The 1.5 s wait comes before the 4 s standstill limit, so the loss falls at about 5.5 s,
        // between the two checks at 5 s and 5.8 s.
        Seconds(5f);
        Assert.False(ai.isFinnish);
        Seconds(0.8f);
        Assert.True(ai.isFinnish);
    }

    /// <summary>
    /// The angle has no sign: a car to the right of a player at yaw 0 and one to the left of a
    /// player at yaw 90 both give 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, 180f)]
    [InlineData(0f, 10f, 0f, 90f)]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(90f, 0f, 10f, 90f)]
    [InlineData(0f, 0f, 0f, 0f)] // on top of the player: no direction
    public void AnglePlayer_FromPlayerHeadingToCar_OnGroundPlane(float playerYaw, float carX, float carZ, float expected)
    {
        var player = new GameObject("Player");
        player.Transform.Rotation = Veltrane.Platform.Maths.Angles.Euler(0f, playerYaw, 0f);
        // Height is ignored on both sides.
        var ai = ScriptedAiRig.Car(new Vector3(carX, 30f, carZ), ScriptedAiRig.Chain([Far])[0]);
        ai.waitBeginDist = 1f;
        Frames(2);
        Assert.Equal(expected, ai.AnglePlayer, 1);
    }

    [Fact]
    public void PassGoal_CountsLapsAgainstTheMission()
    {
        ScriptedAiRig.Missions(25); // opt1 = 2
        var ai = ScriptedAiRig.Car(Vector3.Zero, null);
        // Two laps take three passes: after the second the goal is not yet reached, and after the
        // third it is, with nbTour at 2.
        ai.passGoal();
        ai.passGoal();
        Assert.False(ai.isGoal);
        ai.passGoal();
        Assert.True(ai.isGoal);
        Assert.Equal(2, ai.nbTour);
    }
}
