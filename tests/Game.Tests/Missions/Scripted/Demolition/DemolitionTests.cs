using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Demolition;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Missions.Scripted.Courses;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Missions.Scripted.Demolition;

/// <summary>The demolition runs: the timed wrecking run always wins, each road obstacle counts once.</summary>
[Collection("Config")]
public class DemolitionTests : GameTest
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 3)]
    public void TheTimedRun_EndsAsWonWhenTheTimeIsUp_RatedByTheCarsDestroyed(int destroyed, int stars)
    {
        var rig = new CourseRig(new OneMission { Id = 1, Type = 26, opt1 = 5f, star3 = 6f, star2 = 3f }, 0, marker: false);
        var pose = new GameObject("ForcePosHeli");
        pose.Transform.Position = new Vector3(7f, 1f, 9f);
        var run = rig.Start<DemolitionCar>(Engine, d => d.ForcePosHeli = pose.Transform);
        Assert.Same(run, Config.mDemolitionCar);
        for (int i = 0; i < destroyed; i++) Config.mDemolitionCar!.CarDestroyed();
        Seconds(5.2f);
        Assert.True(run.isFinnished);
        Assert.Equal(stars, Config.winNbStar);
        Assert.Equal(destroyed.ToString(System.Globalization.CultureInfo.InvariantCulture), Config.winScore);
        Assert.Equal(pose.Transform.Position, Config.ForcePositionCopter);
        run.CarDestroyed();
        Assert.Equal(destroyed, Config.currentScore);
        run.Enabled = false;
        Assert.Null(Config.mDemolitionCar);
    }

    [Theory]
    [InlineData(GameStep.Driving)]
    [InlineData(GameStep.Ready)]
    public void AnObstacle_TouchedTwice_CountsOnce_AtAnyStep(int step)
    {
        var rig = new CourseRig(new OneMission { Id = 1, Type = 47, star3 = 2f, star2 = 1f }, 0, marker: false);
        var obstacles = new[] { new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 40f) }.Select((at, i) =>
        {
            var go = CourseRig.Trigger("Obstacle" + i, at, rig.Mission.Transform);
            return go.AddComponent<DemolitionOne>();
        }).ToArray();
        var count = rig.Start<DemolitionCount>(Engine);
        Config.Step = step;
        rig.DriveTo(Engine, new Vector3(0f, 0f, 20f));
        rig.DriveTo(Engine, new Vector3(30f, 0f, 20f));
        rig.DriveTo(Engine, new Vector3(0f, 0f, 20f));
        Assert.Equal(1f, Config.currentScore);
        Assert.True(obstacles[0].isDead && !obstacles[1].isDead);
        count.RateMission();
        Assert.Equal(2, Config.winNbStar);
        Assert.Equal("1", Config.winScore);
    }
}
