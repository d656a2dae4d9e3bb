using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Rockets;
using Veltrane.Platform.Core;

namespace Veltrane.App.Tests;

/// <summary>The rocket missions end to end on the real city, launched by --mission and flown by a test gunner.</summary>
public class RocketMissionE2ETests
{
    private static IEnumerable<Transform> LiveObstacles() =>
        (GameObject.Find("AllTarget")?.GetComponentsInChildren<DemolitionHeliOne>() ?? [])
        .Where(o => !o.isDead).Select(o => o.Transform);

    /// <summary>The church road's node before the obstacle's: on the road, with a clear line along it.</summary>
    private static System.Numerics.Vector3? RoadBehind(Transform obstacle)
    {
        var nodes = Veltrane.Content.World.CityScene.Plan.TrackForSpot(5)!.Nodes;
        int i = Enumerable.Range(0, nodes.Count)
            .MinBy(k => System.Numerics.Vector3.DistanceSquared(nodes[k].Position, obstacle.Position));
        return MissionResourceKit.OnGround(nodes[Math.Max(0, i - 1)].Position);
    }

    [Fact]
    public void RoadClearing_GunnerBurstsEveryObstacle_WinsWithThreeStars()
    {
        using var run = new MissionRun(RocketMissions.RoadClearingId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var gunner = new RocketPilot(LiveObstacles) { StandFor = RoadBehind };
        bool done = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 150f, gunner);
        Assert.True(done, $"no outcome; hits {Config.currentScore}, shots {gunner.Shots}, heli at {HelicopterPilot.Heli?.Transform.Position}");
        string state = $"hits {Config.currentScore}, shots {gunner.Shots}, crashed {HelicopterPilot.Heli?.IsCrashing}, at {HelicopterPilot.Heli?.Transform.Position}, t {run.Time:F1}";
        run.Seconds(2f);
        var report = run.Report();
        Assert.True(report.Outcome == "won", state);
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.Equal("won", report.Outcome);
        Assert.Equal(3, report.Stars);
        Assert.Equal(RocketMissions.ObstacleCount.ToString(System.Globalization.CultureInfo.InvariantCulture), Config.winScore);
    }
}
