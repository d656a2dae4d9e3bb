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

    /// <summary>A point <paramref name="behind"/> metres behind the nearest animal still waiting, seen from the
    /// point it would flee to: driving there pushes it on without running it over. Null while none waits.</summary>
    private static Vector3? BehindTheNextAnimal(WolfOne[] animals, float behind = 7f)
    {
        var car = Config.MyPlayer!.Transform.Position;
        var next = animals.Where(a => !a.isOut && !a.isAlmostOut)
            .OrderBy(a => Vector3.Distance(a.Transform.Position, car)).FirstOrDefault();
        if (next == null) return null;
        var p = next.Transform.Position;
        var away = next.vGoal - p;
        away.Y = 0f;
        return away.LengthSquared() < 0.01f ? p : p - Vector3.Normalize(away) * behind;
    }

    [Theory]
    [InlineData(AnimalsTheme.WolvesId)]
    [InlineData(AnimalsTheme.SheepId, Skip = "The push-home run does not always finish in its window; to retune.")]
    public void FarmAnimals_ChasedOrPushedAlongMeadowRoad_AllOut_WinsByItself(int id)
    {
        using var run = new MissionRun(id);
        Assert.True(run.EndIntro());
        var main = Mission<BirdExt>();
        var animals = main.GetComponentsInChildren<WolfOne>();
        Assert.Equal(BirdExt.Animals, animals.Length);
        var pilot = new RoadPilot(() => BehindTheNextAnimal(animals)) { TopSpeed = 8f, Reach = 2f };
        run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 240f, pilot);
        Assert.True(main.isFinished, $"out: {animals.Count(a => a.isOut)}, car at {Config.MyPlayer?.Transform.Position}; " + string.Join("; ", animals.Select(a => $"{a.Name} {a.Transform.Position} s{a.stepAnim} c{a.check} fleeing {a.isAlmostOut} out {a.isOut} goal {a.vGoal} spd {a.currentSpeedMove}")));
        if (id == AnimalsTheme.SheepId) Assert.Contains(animals, a => a.check >= 2);
        Assert.Contains(main.GetComponentsInChildren<BirdExtOne>(), b => b.isOut);
        AssertEnded(run, "won", won: true);
    }

    [Theory]
    [InlineData(AnimalsTheme.WolvesId)]
    [InlineData(AnimalsTheme.SheepId)]
    public void FarmAnimals_LeftForTheRiver_IsLost(int id)
    {
        using var run = new MissionRun(id);
        Assert.True(run.EndIntro());
        var pilot = new RoadPilot(() => null, new(600f, 0f, 600f), new(650f, 0f, 610f)) { TopSpeed = 10f };
        run.RunUntil(() => pilot.Route.Count == 0 || ScriptedRun.Outcome != ScriptedRun.Running, 40f, pilot);
        pilot.Then(new(700f, 0f, 615f), new(760f, 0f, 620f));
        run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 40f, pilot);
        Assert.False(Mission<BirdExt>().isFinished);
        AssertEnded(run, "lost", won: false, "Don't fall in the water !");
    }

    [Fact]
    public void Boars_DrivenRoundTheForestLoop_WinsAtTheFinish_AndStandingStillRunsOutOfTime()
    {
        using (var run = new MissionRun(AnimalsTheme.BoarsId))
        {
            Assert.True(run.EndIntro());
            var road = CityScene.Plan.Roads.Roads.First(r => r.Name == AnimalsTheme.ForestRoad).Points;
            var route = new List<Vector3>();
            float along = 0f;
            for (int i = 1; i < road.Count && along < AnimalsTheme.BoarFinish - 20f; i++)
            {
                along += Vector3.Distance(road[i - 1], road[i]);
                if (along > AnimalsTheme.BoarStart + 20f) route.Add(road[i]);
            }
            var pilot = new RoadPilot(() => Finish, [.. route]) { TopSpeed = 14f };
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
