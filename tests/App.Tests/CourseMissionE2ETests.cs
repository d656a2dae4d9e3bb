using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions.Scripted.Courses;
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
        pilot.Then(IntoTheHarbour);
        run.RunUntil(() => pilot.Route.Count == 0 || ScriptedRun.Outcome != ScriptedRun.Running, seconds, pilot);
        pilot.TopSpeed = 10f;
        pilot.Then(new(1252f, 0f, -740f), new(1253f, 0f, -900f));
        run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 30f, pilot);
    }

    private static T Mission<T>() where T : Behaviour => GameObject.Find("Mission")!.GetComponent<T>()!;

    private static Vector3? Finish => GameObject.Find("EndMission")?.Transform.Position;

    private static void AssertEnded(MissionRun run, string outcome, bool won)
    {
        bool ended = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 0f);
        Assert.True(ended, $"still running; step {Config.Step}, car at {Config.MyPlayer?.Transform.Position}");
        run.Seconds(2.5f);
        var report = run.Report();
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.Equal(run.Entry.Id, report.Id);
        Assert.Equal(outcome, report.Outcome);
        if (won) Assert.InRange(report.Stars, 1, 3);
        int stored = run.StoredStars();
        Assert.Equal(won ? report.Stars : 0, stored);
    }

    [Fact]
    public void Slalom_DrivenThroughEveryGate_WinsAtTheFinish_AndIntoTheHarbourIsLost()
    {
        using (var run = new MissionRun(CourseMissions.SlalomId))
        {
            Assert.True(run.EndIntro());
            var course = Mission<CheckMain>();
            var pilot = new RoadPilot(() => course.isFinnished ? Finish : course.currentCheck?.Transform.Position);
            run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 90f, pilot);
            Assert.True(course.isFinnished, $"stopped at {course.currentCheck?.GameObject.Name}");
            AssertEnded(run, "won", won: true);
        }
        using (var run = new MissionRun(CourseMissions.SlalomId))
        {
            Assert.True(run.EndIntro());
            DriveIntoTheHarbour(run, new RoadPilot(() => null, new Vector3(1020f, 0f, -560f), new(1012f, 0f, -580f), new(1012f, 0f, -606f)));
            AssertEnded(run, "lost", won: false);
        }
    }
}
