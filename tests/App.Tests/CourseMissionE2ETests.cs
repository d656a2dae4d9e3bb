/*
 * Plays five course missions in the real city, each once to a win and once to a loss. A MissionRun
 * launches the mission, EndIntro gets past its intro, and RunUntil steps the game with a pilot
 * until ScriptedRun.Outcome leaves Running; AssertEnded then checks the result. Winning drives run
 * inside MissionRun.Attempts, which supplies the seed, while losing drives run once without one.
 * Pilots take their goal from a delegate that looks at live mission objects, so they follow the
 * mission's progress without being told.
 */
using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions.Scripted.Courses;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Platform.Core;

namespace Veltrane.App.Tests;

/// <summary>
/// The course missions end to end on the real city: launched by --mission, the intro ended by a tap, a test
/// pilot wins each, and a second run loses it; the report's "mission" object and the stored stars tell.
/// </summary>
public class CourseMissionE2ETests
{
    /// <summary>From Quay Road's end across the Docker track's open east side and the quay yard to its east end,
    /// beyond the quay's barriers.</summary>
    private static readonly Vector3[] IntoTheHarbour =
    [
        new(1040f, 0f, -648f), new(1095f, 0f, -680f),
        new(1170f, 0f, -700f), new(1250f, 0f, -680f),
    ];

    /// <summary>Drives <see cref="IntoTheHarbour"/>, then slowly down the bank at the yard's east end into the water.</summary>
    private static void DriveIntoTheHarbour(MissionRun run, RoadPilot pilot, float seconds = 90f)
    {
        // The harbour points are added to the pilot's route, so a caller can first give it the
        // points that lead from the start to the road's end.
        pilot.Then(IntoTheHarbour);
        // The wait also ends when the mission is decided on the way, so an early loss does not use
        // up the 90 seconds.
        run.RunUntil(() => pilot.Route.Count == 0 || ScriptedRun.Outcome != ScriptedRun.Running, seconds, pilot);
        pilot.TopSpeed = 10f;
        pilot.Then(new(1252f, 0f, -740f), new(1253f, 0f, -900f));
        run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 30f, pilot);
    }

    /// <summary>
    /// Looked up afresh on each read and null while no such object is found, so pilots must accept
    /// having no target.
    /// </summary>
    private static Vector3? Finish => GameObject.Find("EndMission")?.Transform.Position;

    [Fact]
    public void Slalom_DrivenThroughEveryGate_WinsAtTheFinish_AndIntoTheHarbourIsLost()
    {
        MissionRun.Attempts(seed =>
        {
            using var run = new MissionRun(CourseMissions.SlalomId, seed);
            Assert.True(run.EndIntro());
            var course = MissionRun.Mission<CheckMain>();
            // The delegate is evaluated anew as the drive goes on: the goal moves from gate to
            // gate with currentCheck, then to the finish once isFinnished is set.
            var pilot = new RoadPilot(() => course.isFinnished ? Finish : course.currentCheck?.Transform.Position);
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 90f, pilot);
            Assert.True(course.isFinnished, $"stopped at {course.currentCheck?.GameObject.Name}");
            run.AssertEnded("won", won: true);
        });
        using (var run = new MissionRun(CourseMissions.SlalomId))
        {
            Assert.True(run.EndIntro());
            DriveIntoTheHarbour(run, new RoadPilot(() => null, new Vector3(1020f, 0f, -560f), new(1012f, 0f, -580f), new(1012f, 0f, -606f)));
            run.AssertEnded("lost", won: false, "Don't fall in the water !");
        }
    }

    [Fact]
    public void Race_TwoLapsDrivenAheadOfTheAiCars_WinsWithAPlace_AndTheWrongWayLoses()
    {
        // The plan's own track nodes serve as the route; the pilot below gets the list twice, once
        // for each lap.
        var nodes = CityScene.Plan.TrackForSpot(1)!.Nodes.Select(n => n.Position).ToArray();
        MissionRun.Attempts(seed =>
        {
            using var run = new MissionRun(CourseMissions.RaceId, seed);
            Assert.True(run.EndIntro());
            var race = MissionRun.Mission<RaceCheckpoint>();
            Assert.Equal(CourseMissions.Racers, race.AIcars.Length);
            var pilot = new RoadPilot(() => race.currentCheck?.Transform.Position, [.. nodes, .. nodes]) { Reach = 10f, TopSpeed = 22f };
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 150f, pilot);
            Assert.Equal(1, (int)Config.currentScore);
            run.AssertEnded("won", won: true);
        });
        using (var run = new MissionRun(CourseMissions.RaceId))
        {
            Assert.True(run.EndIntro());
            var overlay = GameObject.Find("Main Camera")!.GetComponent<Write>()!;
            bool warned = false;
            // Turned round on the start straight, then parked off the track inside the loop while the others lap.
            var pilot = new RoadPilot(() => null, new Vector3(872f, 0f, -746f), new(900f, 0f, -716f), new(930f, 0f, -712f)) { Reach = 6f, TopSpeed = 8f };
            run.RunUntil(() =>
            {
                // The stop condition doubles as a sampler: it notes a warning seen at any check,
                // since the alert may be gone by the time the race is lost.
                warned |= overlay.activeAlert;
                return ScriptedRun.Outcome != ScriptedRun.Running;
            }, 150f, pilot);
            Assert.True(warned, "no wrong-way warning");
            run.AssertEnded("lost", won: false, RaceCheckpoint.LostText);
        }
    }

    [Fact]
    public void Heist_BothBagsFetchedFromTheShed_WinsThreeStars_AndIntoTheHarbourIsLost()
    {
        MissionRun.Attempts(seed =>
        {
            using var run = new MissionRun(CourseMissions.HeistId, seed);
            Assert.True(run.EndIntro());
            // The bags are collected once, before any is taken, so the array keeps both and
            // ActiveSelf tells which are still to fetch.
            var bags = GameObject.Find("Mission")!.GetComponentsInChildren<ParcoursStar>().Select(b => b.GameObject).ToArray();
            Assert.Equal(2, bags.Length);
            // With both bags inactive FirstOrDefault gives null, the position is null too, and the
            // target falls through to the finish. The fixed points lead round to the yard first.
            var pilot = new RoadPilot(() => bags.FirstOrDefault(b => b.ActiveSelf)?.Transform.Position ?? Finish,
                new(1020f, 0f, -600f), new(1040f, 0f, -648f), new(1095f, 0f, -680f), new(1170f, 0f, -655f))
            { TopSpeed = 14f };
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 90f, pilot);
            Assert.Equal(2, (int)Config.currentScore);
            run.AssertEnded("won", won: true);
        });
        using (var run = new MissionRun(CourseMissions.HeistId))
        {
            Assert.True(run.EndIntro());
            DriveIntoTheHarbour(run, new RoadPilot(() => null, new Vector3(1020f, 0f, -600f)));
            run.AssertEnded("lost", won: false, "Don't fall in the water !");
        }
    }

    [Fact]
    public void Parking_BehindTheFriendOverTheStars_WinsAtTheBay_AndIntoTheHarbourIsLost()
    {
        MissionRun.Attempts(seed =>
        {
            using var run = new MissionRun(CourseMissions.ParkingId, seed);
            Assert.True(run.EndIntro());
            // Sorting by name fixes the order in which the stars are sought, and the wait below
            // relies on it: indexes 0 and 1 must be the two on the road.
            var stars = GameObject.Find("Mission")!.GetComponentsInChildren<ParkingStar>().Select(b => b.GameObject).OrderBy(g => g.Name).ToArray();
            var pilot = new RoadPilot(() => null, new Vector3(1020f, 0f, -460f)) { TopSpeed = 10f };
            // Aims at the first star still active, and at nothing once all are taken.
            pilot.Target = () => stars.FirstOrDefault(b => b.ActiveSelf)?.Transform.Position;
            // Waits for the first two stars only. The detour is added after that, as steering
            // straight for the third would meet the barrier.
            run.RunUntil(() => !stars[0].ActiveSelf && !stars[1].ActiveSelf, 60f, pilot);
            // The last lies in the yard: round the end of the road's barrier, the way the friend drives.
            pilot.Then(new(1022f, 0f, -605f), new(1042f, 0f, -650f));
            run.RunUntil(() => stars.All(b => !b.ActiveSelf), 60f, pilot);
            pilot.Then(new(1095f, 0f, -680f), new(1170f, 0f, -705f));
            // The target changes to the finish only after the third star is gone, so the pilot
            // cannot end the mission with a star missing.
            pilot.Target = () => Finish;
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 60f, pilot);
            Assert.Equal(3, (int)Config.currentScore);
            run.AssertEnded("won", won: true);
        });
        using (var run = new MissionRun(CourseMissions.ParkingId))
        {
            Assert.True(run.EndIntro());
            DriveIntoTheHarbour(run, new RoadPilot(() => null, new Vector3(1020f, 0f, -600f)));
            run.AssertEnded("lost", won: false, "Don't fall in the water !");
        }
    }

    [Fact]
    public void School_TutorialTappedOn_RingsFlownAndPadReached_Wins_AndDivingIntoTheHarbourIsLost()
    {
        MissionRun.Attempts(seed =>
        {
            using var run = new MissionRun(CourseMissions.SchoolId, seed);
            Assert.True(run.EndIntro());
            Assert.NotNull(HelicopterPilot.Heli);
            var course = MissionRun.Mission<CheckMain>();
            var tutorial = MissionRun.Mission<Veltrane.Game.Missions.Scripted.Tutorial>();
            // Two taps skip the greeting and the welcome.
            run.Tap();
            run.Tap();
            // Step 2 shows that both taps were taken, one step each, before the flight begins.
            Assert.Equal(2, tutorial.Step);
            var pilot = new HelicopterPilot { PassHeight = 0f, CruiseHeight = 0f };
            // Adding to a null position gives null, so a missing gate or finish means no target
            // rather than an exception. The offsets aim 6 m above a gate and 3 m above the pad.
            pilot.Target = () => course.isFinnished
                ? Finish + new Vector3(0f, 3f, 0f)
                : course.currentCheck?.Transform.Position + new Vector3(0f, 6f, 0f);
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 150f, pilot);
            Assert.True(course.isFinnished, $"stopped at {course.currentCheck?.GameObject.Name}, heli at {HelicopterPilot.Heli?.Transform.Position}");
            run.AssertEnded("won", won: true);
        });
        using (var run = new MissionRun(CourseMissions.SchoolId))
        {
            Assert.True(run.EndIntro());
            // The negative PassHeight sends the helicopter below its target point instead of over
            // it, which is what takes it down into the harbour.
            var pilot = new HelicopterPilot { PassHeight = -12f, CruiseHeight = 15f, Target = () => new Vector3(1160f, 36f, -860f) };
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 90f, pilot);
            run.AssertEnded("lost", won: false, "Don't fall in the water !");
        }
    }
}
