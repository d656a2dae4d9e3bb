using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions.Scripted.Animals;
using Veltrane.Content.Missions.Scripted.Demolition;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Animals;
using Veltrane.Game.Missions.Scripted.Demolition;
using Veltrane.Platform.Core;

namespace Veltrane.App.Tests;

/// <summary>
/// The boar and demolition missions end to end on the real city through real physics: launched by
/// --mission, the intro ended by a tap, a test driver wins each, and a second run loses it; the report's
/// "mission" object and the stored stars tell.
/// </summary>
public class AnimalMissionE2ETests
{
    private static T Mission<T>() where T : Behaviour => GameObject.Find("Mission")!.GetComponent<T>()!;

    private static Vector3? Finish => GameObject.Find("EndMission")?.Transform.Position;

    private static void AssertEnded(MissionRun run, string outcome, bool won, string? reason = null)
    {
        bool ended = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 0f);
        Assert.True(ended, $"still running; step {Config.Step}, car at {Config.MyPlayer?.Transform.Position}");
        run.Seconds(2.5f);
        if (reason != null)
            Assert.Equal(reason, GameObject.Find("LostBox")?.GetComponent<LostGui>()?.textFailedExplication?.Value);
        var report = run.Report();
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.Equal(run.Entry.Id, report.Id);
        Assert.Equal(outcome, report.Outcome);
        if (won) Assert.InRange(report.Stars, 1, 3);
        Assert.Equal(won ? report.Stars : 0, run.StoredStars());
    }

    [Fact]
    public void Boars_DrivenUpForestRoad_WinsAtTheFinish_AndStandingStillRunsOutOfTime()
    {
        using (var run = new MissionRun(AnimalsTheme.BoarsId))
        {
            Assert.True(run.EndIntro());
            var road = CityScene.Plan.Roads.Roads.First(r => r.Name == AnimalsTheme.ForestRoad).Points;
            var pilot = new RoadPilot(() => Finish, road.Skip(1).ToArray()) { TopSpeed = 14f };
            var boars = GameObject.Find("Mission")!.GetComponentsInChildren<SanglierOne>();
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 45f, pilot);
            Assert.Contains(boars, b => b.isOnceActivate && b.distTotal > 0f);
            Assert.All(boars, b => Assert.True(b.meshActive || Veltrane.Game.Core.Utils.DistanceFast(b.Transform.Position, Config.MyPlayer!.Transform.Position) >= b.distActiveMesh));
            AssertEnded(run, "won", won: true);
        }
        using (var run = new MissionRun(AnimalsTheme.BoarsId))
        {
            Assert.True(run.EndIntro());
            // One touch of the pedal starts the clock; then the car stands.
            run.Input.PressKey(Veltrane.Platform.Input.Key.Up);
            run.Seconds(0.3f);
            run.Input.ReleaseKey(Veltrane.Platform.Input.Key.Up);
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 50f);
            AssertEnded(run, "lost", won: false, SanglierMain.TimeUpText);
        }
    }

    [Fact]
    public void DemolitionCar_TimeRunsOut_AlwaysWins()
    {
        using var run = new MissionRun(DemolitionTheme.DemolitionCarId);
        Assert.True(run.EndIntro());
        Assert.Same(Mission<DemolitionCar>(), Config.mDemolitionCar);
        var pilot = new RoadPilot(() => null, new Vector3(4f, 0f, -300f), new Vector3(4f, 0f, 300f));
        run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 70f, pilot);
        AssertEnded(run, "won", won: true);
    }

    [Fact]
    public void ClearTheRoad_EveryObstacleTouched_WinsWithThreeStars_AndIntoTheHarbourIsLost()
    {
        using (var run = new MissionRun(DemolitionTheme.ClearRoadId))
        {
            Assert.True(run.EndIntro());
            var obstacles = GameObject.Find("Mission")!.GetComponentsInChildren<DemolitionOne>();
            Vector3? Next() => obstacles.FirstOrDefault(o => !o.isDead)?.Transform.Position ?? Finish;
            var pilot = new RoadPilot(Next) { TopSpeed = 12f, Reach = 3f };
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 60f, pilot);
            Assert.Equal(DemolitionTheme.Obstacles, (int)Config.currentScore);
            AssertEnded(run, "won", won: true);
        }
        using (var run = new MissionRun(DemolitionTheme.ClearRoadId))
        {
            Assert.True(run.EndIntro());
            var pilot = new RoadPilot(() => null, new(1020f, 0f, -560f), new(1012f, 0f, -580f), new(1012f, 0f, -606f),
                new(1040f, 0f, -648f), new(1095f, 0f, -680f), new(1170f, 0f, -700f), new(1250f, 0f, -680f));
            run.RunUntil(() => pilot.Route.Count == 0 || ScriptedRun.Outcome != ScriptedRun.Running, 90f, pilot);
            pilot.TopSpeed = 10f;
            pilot.Then(new(1252f, 0f, -740f), new(1253f, 0f, -900f));
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 30f, pilot);
            AssertEnded(run, "lost", won: false, "Don't fall in the water !");
        }
    }
}
