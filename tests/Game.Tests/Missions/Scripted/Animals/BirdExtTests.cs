using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Animals;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Missions.Scripted.Courses;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Missions.Scripted.Animals;

/// <summary>The farm mission: animals react to the vehicle's straight-line distance, the arrow follows the
/// nearest waiting one once a second, sheep go a point per push, birds fly their two goals and bank, and a
/// rated mission ends whatever step rated it.</summary>
[Collection("Config")]
public class BirdExtTests : GameTest
{
    private CourseRig rig = null!;

    private BirdExt Farm(float opt1, Action<GameObject>? place = null, float star3 = 0f, float star2 = 60f)
    {
        rig = new CourseRig(new OneMission { Id = 1, Type = 48, opt1 = opt1, star3 = star3, star2 = star2 }, 0, marker: false);
        rig.Player.Transform.Position = new Vector3(0f, 0f, -200f);
        place?.Invoke(rig.Mission);
        return rig.Start<BirdExt>(Engine);
    }

    /// <summary>An animal under "Mission" at <paramref name="at"/> with a path of points 30 m apart along +z.</summary>
    private static WolfOne Animal(GameObject mission, string name, Vector3 at, int points = 3)
    {
        var checks = new WolfCheck[points];
        for (int k = points - 1; k >= 0; k--)
        {
            var p = new GameObject(name + "Path" + k);
            p.Transform.SetParent(mission.Transform, false);
            p.Transform.Position = at + new Vector3(0f, 0f, 30f * (k + 1));
            checks[k] = p.AddComponent<WolfCheck>();
            checks[k].minDistanceOK = 3f;
            checks[k].nextId = k + 1 < points ? checks[k + 1] : null;
        }
        var go = new GameObject(name);
        go.Transform.SetParent(mission.Transform, false);
        go.Transform.Position = at;
        var wolf = go.AddComponent<WolfOne>();
        wolf.firstCheck = checks[0];
        return wolf;
    }

    [Theory]
    [InlineData(9.9f, 0f, 2)]
    [InlineData(10f, 0f, 1)]
    [InlineData(24.9f, 0f, 1)]
    [InlineData(25f, 0f, 0)]
    [InlineData(8f, 7f, 1)]
    [InlineData(20f, 16f, 0)]
    public void AnAnimal_FleesBelow10_ThreatensBelow25_ByStraightLineDistance(float ground, float height, int reaction)
    {
        WolfOne wolf = null!;
        Farm(1f, m => wolf = Animal(m, "Wolf", new Vector3(0f, 0f, 0f)));
        rig.DriveTo(Engine, new Vector3(-ground, height, 0f));
        Assert.Equal(reaction, wolf.stepAnim);
        Assert.Equal(reaction == 2, wolf.isAlmostOut);
    }

    [Fact]
    public void TheArrow_ReAimsAtTheNearestWaitingAnimal_AtMostOnceASecond()
    {
        WolfOne a = null!, b = null!;
        var farm = Farm(1f, m =>
        {
            a = Animal(m, "A", new Vector3(-100f, 0f, 0f));
            b = Animal(m, "B", new Vector3(100f, 0f, 0f));
        });
        rig.DriveTo(Engine, new Vector3(-60f, 0f, 0f));
        Seconds(1.05f);
        Assert.Same(a.Transform, rig.Overlay.radarTarget);
        rig.DriveTo(Engine, new Vector3(60f, 0f, 0f));
        Assert.Same(a.Transform, rig.Overlay.radarTarget);
        Assert.Equal(40f / 1.8f, Config.currentScore2, 3);
        Seconds(1.05f);
        Assert.Same(b.Transform, rig.Overlay.radarTarget);
        // A fleeing animal is no longer a target, however near.
        rig.DriveTo(Engine, new Vector3(95f, 0f, 0f));
        Assert.True(b.isAlmostOut);
        Seconds(1.05f);
        Assert.Same(a.Transform, rig.Overlay.radarTarget);
        Assert.False(farm.isFinished);
    }

    [Fact]
    public void ASheep_StopsAtEachPoint_AndWalksSlowerAfterItsFirstPush()
    {
        WolfOne sheep = null!;
        Farm(2f, m => sheep = Animal(m, "Sheep", Vector3.Zero));
        rig.DriveTo(Engine, new Vector3(0f, 0f, -8f));
        Assert.Equal(WolfOne.SheepRun, sheep.MAXSPEED);
        rig.DriveTo(Engine, new Vector3(0f, 0f, -150f));
        Seconds(10f);
        Assert.False(sheep.isAlmostOut || sheep.isOut);
        Assert.Equal(0, sheep.stepAnim);
        Assert.InRange(sheep.Transform.Position.Z, 26f, 28f);
        rig.DriveTo(Engine, sheep.Transform.Position - new Vector3(0f, 0f, 8f));
        Assert.Equal(WolfOne.SheepWalk, sheep.MAXSPEED);
        Assert.Equal(2, sheep.check);
    }

    [Theory]
    [InlineData(false, 60f, 3)]
    [InlineData(true, 60f, 2)]
    [InlineData(false, 40f, 1)]
    public void Wolves_RatedByTheTimeAndHurts_TheHurtCountedLikeAnArrival(bool hurt, float star2, int stars)
    {
        WolfOne wolf = null!;
        var farm = Farm(1f, m => wolf = Animal(m, "Wolf", Vector3.Zero, points: 1), star2: star2);
        farm.mytime = 49.96f;
        if (hurt) farm.TouchObject();
        wolf.Death();
        Assert.True(farm.isFinished);
        Assert.Equal(stars, Config.winNbStar);
        Assert.Equal("50.0", Config.winScore);
        Assert.Equal(BirdExt.WolvesDone, rig.Overlay.msgTopLeft);
    }

    [Theory]
    [InlineData(GameStep.Driving)]
    [InlineData(GameStep.Ready)]
    public void WithNoAnimals_TheFirstBirdEndsTheMission_AtEitherStep(int step)
    {
        BirdExtOne bird = null!;
        Farm(2f, m => bird = Bird(m, Vector3.Zero, new Vector3(0f, 10f, 60f), new Vector3(0f, 0f, 120f)));
        Config.Step = step;
        rig.DriveTo(Engine, new Vector3(0f, 0f, -5f));
        Assert.True(bird.isOut);
        Seconds(4f);
        Assert.Equal(GameStep.Won, Config.Step);
    }

    private static BirdExtOne Bird(GameObject mission, Vector3 at, Vector3 first, Vector3 last)
    {
        var go = new GameObject("Bird");
        go.Transform.SetParent(mission.Transform, false);
        go.Transform.Position = at;
        var bird = go.AddComponent<BirdExtOne>();
        bird.firstCHECK = new GameObject("First").Transform;
        bird.firstCHECK.Position = first;
        bird.verylastCHECK = new GameObject("Last").Transform;
        bird.verylastCHECK.Position = last;
        return bird;
    }

    [Fact]
    public void ABird_SwitchesToItsLandingPointWithin6_ThenLandsLevelThere()
    {
        BirdExtOne bird = null!;
        Farm(1f, m =>
        {
            Animal(m, "Far", new Vector3(500f, 0f, 0f));
            bird = Bird(m, Vector3.Zero, new Vector3(0f, 10f, 60f), new Vector3(0f, 0f, 130f));
        });
        rig.DriveTo(Engine, new Vector3(0f, 0f, -5f));
        Assert.Equal(2, bird.AnimStep);
        bool switched = false;
        for (int i = 0; i < 400 && bird.AnimStep == 2; i++)
        {
            Frames(1);
            float toFirst = new Vector2(bird.Transform.Position.X, bird.Transform.Position.Z - 60f).Length();
            if (!switched && bird.currentGoal == bird.verylastCHECK!.Position)
            {
                switched = true;
                Assert.InRange(toFirst, 0f, BirdExtOne.GoalReach + 0.8f);
            }
            else if (!switched) Assert.True(toFirst >= BirdExtOne.GoalReach - 0.8f);
        }
        Assert.True(switched);
        Assert.Equal(0, bird.AnimStep);
        Assert.InRange(bird.Transform.Position.Z, 128f, 131f);
        Assert.Equal(0f, bird.tmpAngle.Z);
    }

    [Theory]
    [InlineData(0f, 20f, 0.1f, -7f)]
    [InlineData(-15f, 20f, 0.1f, -20f)]
    [InlineData(-22f, 40f, 0.1f, -29f)]
    [InlineData(-35f, 40f, 0.1f, -30f)]
    [InlineData(0f, -20f, 0.1f, 7f)]
    [InlineData(18f, -25f, 0.1f, 25f)]
    [InlineData(30f, -50f, 0.1f, 37f)]
    public void TheBank_RollsAt70TowardTheTurn_ThenTakesItCappedAt30(float bank, float angle, float dt, float expected)
    {
        Assert.Equal(expected, BirdExtOne.Bank(bank, angle, dt), 3);
    }
}
