/*
 * Exercises two rocket missions: DemolitionHeli, won by bursting the obstacles on a road, and
 * NoEscapeRocket, where opponents are either caught or get away. RoadBlock builds the scene for
 * the first, and the chase tests build theirs inline. Hits are made by passing a collider from
 * Loose straight to OnTriggerEnter or Hit, so no physics contact has to occur. The mission goes
 * into Config.currentMISSION before its component is added, a frame runs, and then Config.Step
 * becomes Driving. Scores, stars and the outcome are read back from the same static Config.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Rockets;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Missions.Scripted;

[Collection("Config")]
public class RocketMissionTests : GameTest
{
    /// <summary>
    /// Layer and tag together decide whether a hit counts: a rocket on the PlayerVehicle layer
    /// does, while an untagged body on that layer or a rocket on the Default layer does not.
    /// Gravity is off so that the collider does not fall during the frames that follow.
    /// </summary>
    private static BoxCollider Loose(string name, int layer, string tag = Tags.Untagged)
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        go.AddComponent<Rigidbody>().UseGravity = false;
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>"Mission" with the road-clearing controller and <paramref name="count"/> two-piece obstacles under "AllTarget".</summary>
    private (DemolitionHeli main, List<DemolitionHeliOne> obstacles) RoadBlock(int count)
    {
        // Bursting every obstacle meets star3 exactly, so a count of 3 takes 3 hits for three
        // stars.
        Config.currentMISSION = new OneMission { Id = 940, Type = DemolitionHeli.MissionType, star3 = count, star2 = count - 1 };
        new GameObject(ObjectNames.Missions).AddComponent<ManageMission>();
        var root = new GameObject("S940-prefab");
        var mission = new GameObject(ObjectNames.Mission);
        mission.Transform.SetParent(root.Transform);
        var main = mission.AddComponent<DemolitionHeli>();
        var all = new GameObject("AllTarget");
        all.Transform.SetParent(mission.Transform);
        var list = new List<DemolitionHeliOne>();
        for (int i = 0; i < count; i++)
        {
            var o = new GameObject("Obstacle" + i);
            o.Transform.SetParent(all.Transform);
            for (int k = 0; k < 2; k++)
            {
                var piece = new GameObject("Crate");
                piece.Transform.SetParent(o.Transform);
                // Pieces stand 3 apart and obstacles 10 apart in height: obstacle 1 has its pieces
                // at (0, 110, 0) and (3, 110, 0).
                piece.Transform.LocalPosition = new Vector3(k * 3f, 100f + i * 10f, 0f);
                piece.AddComponent<Rigidbody>().UseGravity = false;
                piece.AddComponent<BoxCollider>();
            }
            // Added last, so the pieces are already children with bodies when it gathers them into
            // AllChildren.
            list.Add(o.AddComponent<DemolitionHeliOne>());
        }
        Frames(1);
        Config.Step = GameStep.Driving;
        return (main, list);
    }

    [Fact]
    public void Obstacle_FirstRocketBurstsIt_ASecondOneOrThePlayersVehicleIsNotCounted()
    {
        var (_, obstacles) = RoadBlock(2);
        var o = obstacles[0];
        var pieces = o.AllChildren;
        Assert.All(pieces, b => Assert.True(b.IsKinematic));
        o.OnTriggerEnter(Loose("Body", Layers.PlayerVehicle));
        o.OnTriggerEnter(Loose("Stray", Layers.Default, Tags.Rocket));
        Assert.Equal(0f, Config.currentScore);
        Assert.False(o.isDead);

        var rocket = Loose("Rocket", Layers.PlayerVehicle, Tags.Rocket);
        o.OnTriggerEnter(rocket);
        Assert.True(o.isDead);
        Assert.Equal(1f, Config.currentScore);
        Assert.All(pieces, b => Assert.False(b.IsKinematic));
        // The pieces stop being kinematic within the hit itself; the frame lets the physics turn
        // the push into velocity.
        Frames(1);
        // Thrown up and along: 20 m/s up in each piece's axes, and 40 m/s to one side.
        Assert.All(pieces, b => Assert.Equal(20f, b.Velocity.Y, 2));
        Assert.All(pieces, b => Assert.Equal(40f, MathF.Abs(b.Velocity.Z), 2));

        o.OnTriggerEnter(Loose("Rocket2", Layers.PlayerVehicle, Tags.Rocket));
        Assert.Equal(1f, Config.currentScore);
        // One of two obstacles is down. Three seconds is longer than the 2.1 in which a full clear
        // turns into a win, so a mission that ended too early would show here.
        Seconds(3f);
        Assert.Equal(GameStep.Driving, Config.Step);
    }

    [Fact]
    public void RoadClearing_EveryObstacleDown_IsRatedAndWon()
    {
        var (main, obstacles) = RoadBlock(3);
        foreach (var o in obstacles) o.OnTriggerEnter(Loose("Rocket", Layers.PlayerVehicle, Tags.Rocket));
        Assert.True(main.isFinnished);
        // The last hit sets isFinnished at once, but the win comes later, within 2.1 seconds.
        Assert.Equal(GameStep.Driving, Config.Step);
        Seconds(2.1f);
        Assert.Equal(GameStep.Won, Config.Step);
        Assert.Equal(3, Config.winNbStar);
        Assert.Equal("3", Config.winScore);
    }

    /// <summary>
    /// With star3 = 3 and star2 = 2, two catches reach star2 for two stars, one catch is below both
    /// limits yet still wins with one star, and no catch at all loses.
    /// </summary>
    [Theory]
    // opponents, star3, star2, caught then escaped: step, stars
    [InlineData(3, 3, 2, 2, 1, GameStep.Won, 2)]
    [InlineData(3, 3, 2, 3, 0, GameStep.Won, 3)]
    [InlineData(3, 3, 2, 1, 2, GameStep.Won, 1)]
    [InlineData(3, 3, 2, 0, 3, GameStep.Lost, 0)]
    public void RocketChase_EndsAtOnceWhenAllAreSettled_RatedByTheCatches(int opponents, int star3, int star2, int caught, int escaped, int step, int stars)
    {
        Config.currentMISSION = new OneMission { Id = 941, Type = NoEscapeRocket.MissionType, opt2 = opponents, star3 = star3, star2 = star2 };
        new GameObject(ObjectNames.Missions).AddComponent<ManageMission>();
        var main = new GameObject(ObjectNames.Mission).AddComponent<NoEscapeRocket>();
        Frames(1);
        Config.Step = GameStep.Driving;
        // Config is static, so a star count left from before must not pass for this result.
        Config.winNbStar = 0;
        // Catches come first, so in the row with no escapes the last catch settles the mission and
        // the loop below does not run.
        for (int i = 0; i < caught; i++) main.isOUT(true);
        for (int i = 0; i < escaped; i++)
        {
            // Not settled before the last one.
            Assert.Equal(GameStep.Driving, Config.Step);
            main.finishOK();
        }
        Assert.Equal(step, Config.Step);
        Assert.Equal(stars, Config.winNbStar);
        Assert.Equal(caught, (int)Config.currentScore);
        // currentScore2 counts the settled opponents, caught or escaped (2 + 1 = 3 in the first
        // row), while currentScore counts the catches alone.
        Assert.Equal(opponents, (int)Config.currentScore2);
        if (step == GameStep.Lost) Assert.Equal(NoEscapeRocket.FailedText, Config.failedExplication);
        else Assert.Equal(caught.ToString(System.Globalization.CultureInfo.InvariantCulture), Config.winScore);

        // Once settled, a late hit or arrival changes nothing.
        main.isOUT(true);
        main.finishOK();
        Assert.Equal(caught, (int)Config.currentScore);
        Assert.Equal(opponents, (int)Config.currentScore2);
    }

    [Fact]
    public void OpponentCar_FirstRocketThrowsItOffAndCatchesIt_ASecondIsNotCounted()
    {
        Config.currentMISSION = new OneMission { Id = 941, Type = NoEscapeRocket.MissionType, opt2 = 2, star3 = 2, star2 = 1 };
        new GameObject(ObjectNames.Missions).AddComponent<ManageMission>();
        var main = new GameObject(ObjectNames.Mission).AddComponent<NoEscapeRocket>();
        // The checkpoint is 500 m ahead, so a car at 10 m/s does not get there in these few frames
        // and the rocket alone settles it.
        var checks = ScriptedAiRig.Chain([new Vector3(0f, 0f, 500f)]);
        var car = ScriptedAiRig.Car(Vector3.Zero, checks[0], speed: 10f);
        var target = car.GameObject.AddComponent<NoEscapeOne>();
        Frames(1);
        Config.Step = GameStep.Driving;
        Frames(5);

        target.Hit(Loose("Body", Layers.PlayerVehicle));
        Assert.False(target.isDead);
        // The rig's driver would hold its speed; the hit throws it free.
        car.GetComponent<VelocityDriver>()!.Enabled = false;
        target.Hit(Loose("Rocket", Layers.PlayerVehicle, Tags.Rocket));
        Assert.True(target.isDead);
        Assert.True(car.inOUT);
        Frames(1);
        var v = car.GetComponent<Rigidbody>()!.Velocity;
        // Thrown well past its own 10 m/s, and up.
        Assert.True(v.Length() > 25f && v.Y > 5f, $"velocity {v}");
        // The car is already dead, so both scores stay at 1. With opt2 = 2 one opponent is still
        // open, which keeps the mission in Driving.
        target.Hit(Loose("Rocket2", Layers.PlayerVehicle, Tags.Rocket));
        Assert.Equal(1f, Config.currentScore);
        Assert.Equal(1f, Config.currentScore2);
        Assert.Equal(GameStep.Driving, Config.Step);
        Assert.False(main.isFinnished);
    }
}
