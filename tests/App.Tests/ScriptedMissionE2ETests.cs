using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;

namespace Veltrane.App.Tests;

/// <summary>The first helicopter flight end to end: launched by --mission, flown by the test pilot on the real city.</summary>
public class ScriptedMissionE2ETests
{
    [Fact]
    public void FirstFlight_PilotFliesThroughTheZoneAndLands_WinsAndStoresTheStars()
    {
        using var run = new MissionRun(FlightMissions.FirstFlightId);
        Assert.True(run.EndIntro(), "the intro never ended");
        Assert.True(HelicopterPilot.Heli != null, "the player is not in the helicopter");
        var pilot = new HelicopterPilot();
        bool won = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 120f, pilot);
        Assert.True(won, $"no outcome after 120 s; step {Config.Step}, heli at {HelicopterPilot.Heli?.Transform.Position}");
        run.Seconds(2.5f);
        var report = run.Report();
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.Equal("won", report.Outcome);
        Assert.Equal(FlightMissions.FirstFlightId, report.Id);
        Assert.InRange(report.Stars, 1, 3);
        Assert.Equal(report.Stars, run.StoredStars());
    }
}
