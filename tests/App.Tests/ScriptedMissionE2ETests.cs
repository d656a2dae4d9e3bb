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

    [Fact]
    public void FirstFlight_PilotDivesIntoTheGround_CrashLosesTheMission()
    {
        using var run = new MissionRun(FlightMissions.FirstFlightId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var dive = new DivePilot();
        bool ended = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, 60f, dive);
        Assert.True(ended, $"no outcome; step {Config.Step}");
        Assert.True(HelicopterPilot.Heli!.IsCrashing);
        run.Seconds(2f);
        var report = run.Report();
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        Assert.Equal("lost", report.Outcome);
        Assert.Equal(0, report.Stars);
        Assert.Equal(6, report.Step);
        Assert.Equal(0, run.StoredStars());
    }

    /// <summary>Climbs 35 m on full power, then dives forward at full speed into the ground.</summary>
    private sealed class DivePilot : IMissionPilot
    {
        private float startY = float.NaN;
        private bool diving;

        public void Fly(MissionRun run)
        {
            var heli = HelicopterPilot.Heli;
            if (heli == null) return;
            float y = heli.Transform.Position.Y;
            if (float.IsNaN(startY)) startY = y;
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
