using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions.Scripted.Animals;
using Veltrane.Content.Missions.Scripted.Demolition;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Animals;
using Veltrane.Game.Missions.Scripted.Demolition;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Physics;

namespace Veltrane.App.Tests;

/// <summary>
/// The boar and demolition missions end to end on the real city through real physics: launched by
/// --mission, the intro ended by a tap, a test driver wins each, and a second run loses it; the report's
/// "mission" object and the stored stars tell.
/// </summary>
public class AnimalMissionE2ETests
{
    private static Vector3? Finish => GameObject.Find("EndMission")?.Transform.Position;

    /// <summary>A point <paramref name="behind"/> metres behind the nearest animal still waiting, seen from the
    /// point it would flee to: driving there chases it on without running it over. Null while none waits.</summary>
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

    [Fact]
    public void Wolves_ChasedOffAlongMeadowRoad_AllOut_WinsByItself() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(AnimalsTheme.WolvesId, seed);
        Assert.True(run.EndIntro());
        var main = MissionRun.Mission<BirdExt>();
        var animals = main.GetComponentsInChildren<WolfOne>();
        Assert.Equal(BirdExt.Animals, animals.Length);
        var pilot = new RoadPilot(() => BehindTheNextAnimal(animals)) { TopSpeed = 8f, Reach = 2f };
        run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 240f, pilot);
        Assert.True(main.isFinished, Animals(animals));
        Assert.Contains(main.GetComponentsInChildren<BirdExtOne>(), b => b.isOut);
        run.AssertEnded("won", won: true);
    });

    [Fact]
    public void Sheep_HerdedStageByStageAlongMeadowRoad_AllHome_WinsByItself() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(AnimalsTheme.SheepId, seed);
        Assert.True(run.EndIntro());
        var main = MissionRun.Mission<BirdExt>();
        var animals = main.GetComponentsInChildren<WolfOne>();
        Assert.Equal(BirdExt.Animals, animals.Length);
        run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 200f, new HerdPilot(animals));
        Assert.True(main.isFinished, Animals(animals));
        // Home stage by stage: every sheep not run over was pushed on at each point of its path.
        int hurt = (int)Config.currentScore;
        Assert.True(animals.Count(a => a.check < 3) <= hurt, Animals(animals));
        Assert.InRange(hurt, 0, 1);
        run.AssertEnded("won", won: true);
    });

    private static string Animals(WolfOne[] animals) =>
        $"out: {animals.Count(a => a.isOut)}, car at {Config.MyPlayer?.Transform.Position}; "
        + string.Join("; ", animals.Select(a => $"{a.Name} {a.Transform.Position} s{a.stepAnim} c{a.check} fleeing {a.isAlmostOut} out {a.isOut} goal {a.vGoal}"));

    /// <summary>
    /// Herds the sheep as a dog would: always the hindmost sheep still out in the fields, approached from behind
    /// on the line to the point it flees to, followed a few metres back while it walks, so that it is pushed on
    /// the moment it stops. The speed is held by feedback: slower the nearer the point behind the sheep.
    /// </summary>
    private sealed class HerdPilot(WolfOne[] sheep) : IMissionPilot
    {
        private const float Behind = 7f, Wide = 9f, Top = 8f;
        private readonly HashSet<Key> held = new();
        private float stuck, reversing;

        public void Fly(MissionRun run)
        {
            var want = new HashSet<Key>();
            var car = Config.MyPlayer;
            if (car.Exists() && Config.Step is GameStep.Driving or GameStep.Ready) Drive(car.Transform, want);
            foreach (var k in held.Except(want).ToList()) { run.Input.ReleaseKey(k); held.Remove(k); }
            foreach (var k in want.Except(held).ToList()) { run.Input.PressKey(k); held.Add(k); }
        }

        private void Drive(Transform car, HashSet<Key> keys)
        {
            var next = sheep.FirstOrDefault(a => !a.isOut);
            if (next == null) return;
            var p = car.Position;
            var s = next.Transform.Position;
            var ahead = Flat(next.vGoal - s);
            ahead = ahead.LengthSquared() < 0.01f ? Flat(next.Transform.Forward) : Vector2.Normalize(ahead);
            var rel = Flat(s - p);
            // Ahead of the sheep or beside it: round it wide on the car's side first, never through it.
            float along = -Vector2.Dot(rel, ahead);
            var side = new Vector2(ahead.Y, -ahead.X);
            float lateral = -Vector2.Dot(rel, side);
            Vector2 goal = along > -Behind * 0.5f
                ? Flat(s) - ahead * Behind + side * (lateral >= 0f ? Wide : -Wide)
                : Flat(s) - ahead * Behind;
            var to = goal - Flat(p);
            var fwd = Flat(car.Forward);
            float err = Angle(fwd, to);
            var body = car.GameObject.GetComponent<Rigidbody>();
            float speed = body.Exists() ? Vector2.Dot(Flat(body.Velocity), Vector2.Normalize(fwd)) : 0f;
            const float dt = MissionRun.FrameDt;
            if (reversing > 0f)
            {
                reversing -= dt;
                keys.Add(Key.Down);
                keys.Add(err > 0f ? Key.Left : Key.Right);
                return;
            }
            float wantSpeed = Math.Clamp(to.Length() * 0.6f, 0f, Top);
            if (MathF.Abs(err) > 50f) wantSpeed = MathF.Min(wantSpeed, 4f);
            // Close behind the sheep: stand, it will be pushed when it stops.
            if (rel.Length() < 6f) wantSpeed = 0f;
            if (speed < wantSpeed - 0.5f) keys.Add(Key.Up);
            else if (speed > wantSpeed + 1f && speed > 0.3f) keys.Add(Key.Down);
            if (to.Length() > 1.5f && speed > 0.2f || keys.Contains(Key.Up))
            {
                if (err > 4f) keys.Add(Key.Right);
                else if (err < -4f) keys.Add(Key.Left);
            }
            stuck = keys.Contains(Key.Up) && MathF.Abs(speed) < 0.6f ? stuck + dt : 0f;
            if (stuck > 2f)
            {
                stuck = 0f;
                reversing = 1.5f;
            }
        }

        private static Vector2 Flat(Vector3 v) => RoadPilot.Flat(v);

        private static float Angle(Vector2 from, Vector2 to) => RoadPilot.Angle(from, to);
    }

    [Theory]
    [InlineData(AnimalsTheme.WolvesId)]
    [InlineData(AnimalsTheme.SheepId)]
    public void FarmAnimals_LeftForTheRiver_IsLost(int id)
    {
        using var run = new MissionRun(id);
        Assert.True(run.EndIntro());
        // Round the north side of the house that stands between the start and the river.
        var pilot = new RoadPilot(() => null, new(566f, 0f, 592f), new(600f, 0f, 600f), new(650f, 0f, 610f)) { TopSpeed = 10f };
        run.RunUntil(() => pilot.Route.Count == 0 || ScriptedRun.Outcome != ScriptedRun.Running, 40f, pilot);
        pilot.Then(new(700f, 0f, 615f), new(760f, 0f, 620f));
        run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 40f, pilot);
        Assert.False(MissionRun.Mission<BirdExt>().isFinished);
        run.AssertEnded("lost", won: false, "Don't fall in the water !");
    }

    [Fact]
    public void Boars_DrivenRoundTheForestLoop_WinsAtTheFinish_AndStandingStillRunsOutOfTime()
    {
        MissionRun.Attempts(seed =>
        {
            using var run = new MissionRun(AnimalsTheme.BoarsId, seed);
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
            run.AssertEnded("won", won: true);
        });
        using (var run = new MissionRun(AnimalsTheme.BoarsId))
        {
            Assert.True(run.EndIntro());
            // One touch of the pedal starts the clock; then the car stands.
            run.Input.PressKey(Key.Up);
            run.Seconds(0.3f);
            run.Input.ReleaseKey(Key.Up);
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 50f);
            run.AssertEnded("lost", won: false, SanglierMain.TimeUpText);
        }
    }

    [Fact]
    public void DemolitionCar_TimeRunsOut_AlwaysWins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(DemolitionTheme.DemolitionCarId, seed);
        Assert.True(run.EndIntro());
        Assert.Same(MissionRun.Mission<DemolitionCar>(), Config.mDemolitionCar);
        var pilot = new RoadPilot(() => null, new Vector3(4f, 0f, -300f), new Vector3(4f, 0f, 300f));
        run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 70f, pilot);
        run.AssertEnded("won", won: true);
    });

    [Fact]
    public void ClearTheRoad_EveryObstacleTouched_WinsWithThreeStars_AndIntoTheHarbourIsLost()
    {
        MissionRun.Attempts(seed =>
        {
            using var run = new MissionRun(DemolitionTheme.ClearRoadId, seed);
            Assert.True(run.EndIntro());
            var obstacles = GameObject.Find("Mission")!.GetComponentsInChildren<DemolitionOne>();
            Vector3? Next() => obstacles.FirstOrDefault(o => !o.isDead)?.Transform.Position ?? Finish;
            var pilot = new RoadPilot(Next) { TopSpeed = 12f, Reach = 3f };
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 60f, pilot);
            Assert.Equal(DemolitionTheme.Obstacles, (int)Config.currentScore);
            run.AssertEnded("won", won: true);
        });
        using (var run = new MissionRun(DemolitionTheme.ClearRoadId))
        {
            Assert.True(run.EndIntro());
            var pilot = new RoadPilot(() => null, new(1020f, 0f, -560f), new(1012f, 0f, -580f), new(1012f, 0f, -606f),
                new(1040f, 0f, -648f), new(1095f, 0f, -680f), new(1170f, 0f, -700f), new(1250f, 0f, -680f));
            run.RunUntil(() => pilot.Route.Count == 0 || ScriptedRun.Outcome != ScriptedRun.Running, 90f, pilot);
            pilot.TopSpeed = 10f;
            pilot.Then(new(1252f, 0f, -740f), new(1253f, 0f, -900f));
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 30f, pilot);
            run.AssertEnded("lost", won: false, "Don't fall in the water !");
        }
    }
}
