using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Rescue;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.App.Tests;

/// <summary>The helicopter's working missions end to end on the real city, launched by --mission and flown by the test pilot.</summary>
public class HeliWorkE2ETests
{
    private static T Mission<T>() where T : Component => GameObject.Find(ObjectNames.Mission)!.GetComponent<T>()!;

    private static Transform? Pad => GameObject.Find(ObjectNames.EndMission)?.Transform;

    /// <summary>One press and release of the second button (F).</summary>
    private static void SecondButton(MissionRun run)
    {
        run.Input.PressKey(Key.F);
        run.Frame();
        run.Input.ReleaseKey(Key.F);
        run.Frame();
    }

    private static RunReport.MissionInfo Finish(MissionRun run, float seconds, IMissionPilot pilot)
    {
        bool done = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, seconds, pilot);
        Assert.True(done, $"no outcome after {seconds} s; step {Config.Step}, heli at {HelicopterPilot.Heli?.Transform.Position}, arrow {GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>()?.radarTarget?.Position}");
        run.Seconds(2f);
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        return run.Report();
    }

    private sealed class RescuePilot(RescueHeli main) : IMissionPilot
    {
        public readonly HelicopterPilot Pilot = new();

        public void Fly(MissionRun run)
        {
            Pilot.Active = main.Step != RescueHeli.stepManClimbLadder;
            if (main.Step == RescueHeli.stepGoBack) Pilot.LandOn = () => Pad;
            Pilot.Fly(run);
        }
    }

    /// <summary>Flies to a point 20 m beyond <paramref name="point"/> away from <paramref name="avoid"/>, then
    /// comes down onto it from there.</summary>
    private sealed class DownOnto(Func<System.Numerics.Vector3> point, System.Numerics.Vector3 avoid) : IMissionPilot
    {
        private readonly HelicopterPilot pilot = new();
        private bool descending;

        public void Fly(MissionRun run)
        {
            var p = point();
            var away = p - avoid;
            away.Y = 0f;
            var approach = p + System.Numerics.Vector3.Normalize(away) * 20f;
            var heli = HelicopterPilot.Heli;
            if (heli != null && !descending)
            {
                var d = approach - heli.Transform.Position;
                d.Y = 0f;
                descending = d.Length() < 4f;
            }
            pilot.PassHeight = descending ? 1.8f : 18f;
            pilot.Target = descending ? () => point() : () => approach;
            pilot.Fly(run);
        }
    }

    [Fact]
    public void Rescue_LadderPicksThePersonUp_AndLandingWins()
    {
        using var run = new MissionRun(HeliWorkMissions.RescueId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = Mission<RescueHeli>();
        var pilot = new RescuePilot(main);
        Assert.True(run.RunUntil(() => main.Step == RescueHeli.stepManClimbLadder, 90f, pilot), $"never reached the ladder point; step {main.Step}, heli at {HelicopterPilot.Heli?.Transform.Position}, man at {main.myMan!.Transform.Position}, arrow {GameObject.Find(ObjectNames.MainCamera)!.GetComponent<Write>()!.radarTarget?.Position}");
        Assert.True(run.RunUntil(() => main.myMan!.stepAnim == ManBrain.Climbing, 60f, pilot), $"the person never climbed; state {main.myMan!.stepAnim}, ladder {main.myLadder?.Count}");
        Assert.True(run.RunUntil(() => main.Step == RescueHeli.stepGoBack, 30f, pilot), "the person never boarded");
        var report = Finish(run, 90f, pilot);
        Assert.Equal("won", report.Outcome);
        Assert.InRange(report.Stars, 1, 3);
    }

    [Fact]
    public void Rescue_FlyingIntoThePerson_Loses()
    {
        using var run = new MissionRun(HeliWorkMissions.RescueId);
        Assert.True(run.EndIntro());
        var main = Mission<RescueHeli>();
        var man = main.myMan!;
        // The usual way to the person, then straight down onto them.
        var pilot = new DownOnto(() => man.Transform.Position, main.CheckLadder!.Transform.Position);
        var report = Finish(run, 90f, pilot);
        Assert.Equal("lost", report.Outcome);
        Assert.True(man.stepAnim == ManBrain.Dead, $"state {man.stepAnim}, man at {man.Transform.Position}, heli at {HelicopterPilot.Heli?.Transform.Position}");
    }
}
