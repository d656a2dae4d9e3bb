/*
 * Plays the road clearing and rocket chase missions through to a win or a loss on a headless run.
 * Each test opens a MissionRun, gets past the intro, then lets RunUntil tick until
 * ScriptedRun.Outcome leaves Running or the time limit passes. A pilot object steers by pressing
 * keys or firing, and without one the helicopter gets no input from the test. Scores are read from
 * the static Config, and the final outcome and stars from the run's report.
 */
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
    /// <summary>
    /// Searches the scene again whenever it is enumerated, so obstacles destroyed since the last
    /// look drop out. Without an AllTarget object it yields nothing instead of failing.
    /// </summary>
    private static IEnumerable<Transform> LiveObstacles() =>
        (GameObject.Find("AllTarget")?.GetComponentsInChildren<DemolitionHeliOne>() ?? [])
        .Where(o => !o.isDead).Select(o => o.Transform);

    /// <summary>The church road's node before the obstacle's: on the road, with a clear line along it.</summary>
    private static System.Numerics.Vector3? RoadBehind(Transform obstacle)
    {
        var nodes = Veltrane.Content.World.CityScene.Plan.TrackForSpot(5)!.Nodes;
        // Squared distance is enough to find the nearest node, since only the order matters.
        int i = Enumerable.Range(0, nodes.Count)
            .MinBy(k => System.Numerics.Vector3.DistanceSquared(nodes[k].Position, obstacle.Position));
        // An obstacle nearest to node 7 gives node 6; one nearest to node 0 gives node 0 itself,
        // as the index is clamped.
        return MissionResourceKit.OnGround(nodes[Math.Max(0, i - 1)].Position);
    }

    [Fact]
    public void RoadClearing_GunnerBurstsEveryObstacle_WinsWithThreeStars() => MissionRun.Attempts(ClearRoad);

    private static void ClearRoad(int seed)
    {
        using var run = new MissionRun(RocketMissions.RoadClearingId, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var gunner = new RocketPilot(LiveObstacles) { StandFor = RoadBehind };
        bool done = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 150f, gunner);
        Assert.True(done, $"no outcome; hits {Config.currentScore}, shots {gunner.Shots}, heli at {HelicopterPilot.Heli?.Transform.Position}");
        // Taken before the extra two seconds, so a failure message shows the score and position at
        // the moment of the outcome.
        string state = $"hits {Config.currentScore}, shots {gunner.Shots}, crashed {HelicopterPilot.Heli?.IsCrashing}, at {HelicopterPilot.Heli?.Transform.Position}, t {run.Time:F1}";
        run.Seconds(2f);
        var report = run.Report();
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.True(report.Outcome == "won", state);
        Assert.Equal(3, report.Stars);
        // winScore is text, so the expected count is formatted with the invariant culture to match
        // on any machine.
        Assert.Equal(RocketMissions.ObstacleCount.ToString(System.Globalization.CultureInfo.InvariantCulture), Config.winScore);
    }

    /// <summary>
    /// A target must be neither dead nor finished, and its AI must still exist; Exists is tested
    /// first because isFinnish is read from that AI.
    /// </summary>
    private static IEnumerable<Transform> LiveOpponents() =>
        (GameObject.Find("AllTarget")?.GetComponentsInChildren<NoEscapeOne>() ?? [])
        .Where(o => !o.isDead && o.myAi.Exists() && !o.myAi.isFinnish).Select(o => o.Transform);

    [Fact]
    public void RocketChase_GunnerFiresDownTheRoad_CatchesOpponentsAndWinsAtOnce() => MissionRun.Attempts(StopTheChase);

    private static void StopTheChase(int seed)
    {
        using var run = new MissionRun(RocketMissions.RocketChaseId, seed);
        Assert.True(run.EndIntro(), "the mission never started");
        // Over a point ahead of the nearest car, above the lamps, firing whenever the nose is on it: the
        // homing rockets do the rest, and a car that got away is run down at full speed.
        var gunner = new RocketPilot(LiveOpponents) { ClimbFirst = false, Standoff = 25f, LeadSeconds = 3f, PassHeight = 3f, CruiseHeight = 7f, FireRange = 45f };
        bool done = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 120f, gunner);
        Assert.True(done, $"no outcome; caught {Config.currentScore}, settled {Config.currentScore2}, shots {gunner.Shots}");
        string state = $"caught {Config.currentScore}, settled {Config.currentScore2}, crashed {HelicopterPilot.Heli?.IsCrashing}";
        // Read at the moment of the outcome, then used both for the wreck count and for the stars
        // expected below.
        int caught = (int)Config.currentScore;
        // The caught cars are wrecks, not drivers going on along the route.
        var wrecks = GameObject.Find("AllTarget")!.GetComponentsInChildren<NoEscapeOne>().Where(o => o.isDead).ToList();
        Assert.Equal(caught, wrecks.Count);
        Assert.All(wrecks, o => Assert.True(o.GetComponent<Veltrane.Game.Vehicles.Ai.AICarController>()!.IsCrashed));
        run.Seconds(2f);
        var report = run.Report();
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.True(report.Outcome == "won", state);
        // Settled covers more than caught: every opponent must be accounted for, even when fewer
        // were stopped.
        Assert.Equal(RocketMissions.OpponentCount, (int)Config.currentScore2);
        // Three or more catches give three stars and two give two; a win with fewer gives one.
        Assert.Equal(caught >= 3 ? 3 : caught >= 2 ? 2 : 1, report.Stars);
    }

    [Fact]
    public void RocketChase_NoShotFired_AllOpponentsEscapeAndTheMissionIsLost()
    {
        using var run = new MissionRun(RocketMissions.RocketChaseId);
        Assert.True(run.EndIntro(), "the mission never started");
        // No pilot is passed, so nobody fires and the score must still be 0 when the outcome
        // comes.
        bool done = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 120f);
        Assert.True(done, $"no outcome; settled {Config.currentScore2}");
        Assert.Equal(0f, Config.currentScore);
        // Leaves time for the lost dialog to come up before its text is read.
        run.Seconds(1.5f);
        var lost = GameObject.Find("LostBox")!.GetComponent<Veltrane.Game.Dialogs.LostGui>()!;
        Assert.Equal(NoEscapeRocket.FailedText, lost.textFailedExplication!.Value);
        var report = run.Report();
        Assert.Equal("lost", report.Outcome);
        Assert.Equal(0, report.Stars);
    }

    [Fact]
    public void RoadClearing_PilotDivesIntoTheGround_CrashBurnsAndLoses()
    {
        using var run = new MissionRun(RocketMissions.RoadClearingId);
        Assert.True(run.EndIntro(), "the intro never ended");
        // Kept from before the dive, so the crash check reads this same helicopter whatever the
        // static property returns afterwards.
        var heli = HelicopterPilot.Heli!;
        bool ended = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 60f, new DivePilot());
        Assert.True(ended, $"no outcome; step {Config.Step}");
        Assert.True(heli.IsCrashing);
        // Half a second of play lets the fire emit, since the check below needs live particles and
        // not just a particle system.
        run.Seconds(0.5f);
        // The wreck burns: its fire and smoke are live particle systems.
        var fire = EngineObject.FindObjectsOfType<Veltrane.Platform.Rendering.ParticleSystem>()
            .Where(p => p.GameObject.ActiveInHierarchy && p.Transform.Root.GameObject.Name.StartsWith("WreckFire", StringComparison.Ordinal));
        Assert.Contains(fire, p => p.ParticleCount > 0);
        var report = run.Report();
        Assert.Equal("lost", report.Outcome);
    }

    /// <summary>Climbs 35 m, then dives forward at full speed.</summary>
    internal sealed class DivePilot : IMissionPilot
    {
        /// <summary>
        /// NaN means no height has been taken yet; the first call that finds a helicopter sets it.
        /// </summary>
        private float startY = float.NaN;
        /// <summary>
        /// Once set it stays set, so the dive keys are pressed a single time and the climb never
        /// resumes.
        /// </summary>
        private bool diving;

        public void Fly(MissionRun run)
        {
            var heli = HelicopterPilot.Heli;
            // Returns before touching any state, so the start height is still taken from the first
            // real position.
            if (heli == null) return;
            float y = heli.Transform.Position.Y;
            if (float.IsNaN(startY)) startY = y;
            // From a start height of 12 m the dive begins above 47 m. Space is let go first so
            // that the climb key does not work against the descent.
            if (!diving && y > startY + 35f)
            {
                diving = true;
                run.Input.ReleaseKey(Veltrane.Platform.Input.Key.Space);
                run.Input.PressKey(Veltrane.Platform.Input.Key.LeftShift);
                run.Input.PressKey(Veltrane.Platform.Input.Key.W);
            }
            else if (!diving) run.Input.PressKey(Veltrane.Platform.Input.Key.Space);
        }
    }
}
