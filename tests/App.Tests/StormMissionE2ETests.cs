using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Storm;
using Veltrane.Platform.Core;

namespace Veltrane.App.Tests;

/// <summary>The storm, truck and follow missions end to end on the real city, launched by --mission and flown by test pilots.</summary>
public class StormMissionE2ETests
{
    private static T Mission<T>() where T : Component => GameObject.Find(ObjectNames.Mission)!.GetComponent<T>()!;

    private static RunReport.MissionInfo Finish(MissionRun run, float seconds, IMissionPilot pilot, Func<string> state)
    {
        bool done = run.RunUntil(() => ScriptedRun.Outcome != ScriptedRun.Running, seconds, pilot);
        Assert.True(done, $"no outcome after {seconds} s; {state()}");
        run.Seconds(2f);
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
        return run.Report();
    }

    /// <summary>Over a point, then straight down onto it once above it and slow; the hold on the way down
    /// keeps it there against a gust.</summary>
    internal sealed class LandAt(Func<Vector3> point) : IMissionPilot
    {
        public readonly HelicopterPilot Pilot = new();

        public void Fly(MissionRun run)
        {
            var heli = HelicopterPilot.Heli;
            var p = point();
            if (heli != null)
            {
                var d = p - heli.Transform.Position;
                var v = heli.GetComponent<Veltrane.Platform.Physics.Rigidbody>()!.Velocity;
                bool over = new Vector2(d.X, d.Z).Length() < 3f && new Vector2(v.X, v.Z).Length() < 2.5f;
                Pilot.PassHeight = over ? -6f : 8f;
            }
            Pilot.Target = () => p;
            Pilot.Fly(run);
        }
    }

    /// <summary>Lands in the zone by the cylinders, waits for the pad phase, then lands on the pad.</summary>
    private sealed class StormPilot(TempestMain main, Vector3 zone) : IMissionPilot
    {
        private readonly LandAt toZone = new(() => zone);
        private readonly HelicopterPilot home = new() { LandOn = () => GameObject.Find(ObjectNames.EndMission)?.Transform };

        public void Fly(MissionRun run)
        {
            if (!main.isFinnished) toZone.Fly(run);
            else if (main.Colis.Exists() && main.Colis!.ActiveSelf) toZone.Pilot.Release(run);
            else home.Fly(run);
        }
    }

    [Fact]
    public void StormFlight_LandsByTheCylinders_ThenOnThePad_Wins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(StormMissions.StormId, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = Mission<TempestMain>();
        var zone = GameObject.Find("LandingZone")!.Transform.Position;
        var pilot = new StormPilot(main, zone);
        Assert.True(run.RunUntil(() => main.isFinnished, 150f, pilot), $"never landed by the cylinders; heli at {HelicopterPilot.Heli?.Transform.Position}, zone {zone}, slow {main.SlowMode}");
        Assert.True(main.Colis!.ActiveSelf);
        var report = Finish(run, 150f, pilot, () => $"heli at {HelicopterPilot.Heli?.Transform.Position}, cylinders {main.Colis.ActiveSelf}");
        Assert.Equal("won", report.Outcome);
        Assert.InRange(report.Stars, 1, 3);
    });

    [Fact]
    public void StormFlight_DiveIntoTheMountain_CrashLoses()
    {
        using var run = new MissionRun(StormMissions.StormId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var report = Finish(run, 60f, new RocketMissionE2ETests.DivePilot(), () => $"heli at {HelicopterPilot.Heli?.Transform.Position}");
        Assert.Equal("lost", report.Outcome);
        Assert.True(HelicopterPilot.Heli == null || HelicopterPilot.Heli.IsCrashing);
    }

    private static Transform? AiHeli => GameObject.Find("AI")?.Transform;

    /// <summary>Keeps at the AI helicopter's height, aiming a little ahead of it along its heading.</summary>
    private sealed class Follower : IMissionPilot
    {
        private readonly HelicopterPilot pilot = new() { PassHeight = 0f, CruiseHeight = 0f };

        public Follower() => pilot.Target = () => AiHeli is { } ai ? ai.Position + ai.Forward * 15f : null;

        public void Fly(MissionRun run) => pilot.Fly(run);
    }

    [Fact]
    public void FollowTheCopter_KeepingUpToTheRouteEnd_Wins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(FlyingSkillMissions.FollowId, seed);
        Assert.True(run.EndIntro(), "the mission never started");
        var main = AiHeli!.GameObject.GetComponent<FollowMeCopter>()!;
        var report = Finish(run, 180f, new Follower(), () => $"gap {main.distance}, largest {main.maxDistance}, heli at {HelicopterPilot.Heli?.Transform.Position}, AI at {AiHeli?.Position}");
        Assert.True(report.Outcome == "won", $"largest gap {main.maxDistance}, last {main.distance}");
        var m = run.Entry.Mission;
        Assert.Equal(FollowMeCopter.Stars(main.maxDistance, m.star3, m.star2), report.Stars);
    });

    [Fact]
    public void FollowTheCopter_StayingOnTheGround_IsOutrun()
    {
        using var run = new MissionRun(FlyingSkillMissions.FollowId);
        Assert.True(run.EndIntro(), "the mission never started");
        var main = AiHeli!.GameObject.GetComponent<FollowMeCopter>()!;
        var report = Finish(run, 90f, new HelicopterPilot { Active = false }, () => $"gap {main.distance}");
        Assert.Equal("lost", report.Outcome);
        Assert.True(main.distance > FlyingSkillMissions.FollowLimit);
    }

    [Fact]
    public void TruckLanding_NeverLanding_TheTruckReachesItsRouteEndAndLoses()
    {
        using var run = new MissionRun(FlyingSkillMissions.TruckId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = Mission<TruckMain>();
        // Up and hovering where it took off: the truck sets off once the player flies.
        var over = HelicopterPilot.Heli!.Transform.Position + new Vector3(0f, 15f, 0f);
        var report = Finish(run, 240f, new HelicopterPilot { Target = () => over, PassHeight = 0f }, () => $"truck at {main.myCar?.Transform.Position}, finished {main.myCar?.isFinnish}");
        Assert.Equal("lost", report.Outcome);
        Assert.True(main.myCar!.isFinnish);
    }

    /// <summary>Over the truck's pad at its speed, then down onto it once above it and matched.</summary>
    private sealed class TruckPilot : IMissionPilot
    {
        private readonly HelicopterPilot pilot = new() { CruiseHeight = 9f, HoldWithin = 25f };
        private bool descending;
        private readonly TruckMain main;

        public TruckPilot(TruckMain main)
        {
            this.main = main;
            pilot.Target = () => main.myTruckPad!.Position + TruckVelocity * 0.3f;
            pilot.TargetVelocity = () => TruckVelocity;
        }

        private Vector3 TruckVelocity => main.myCar!.GetComponent<Veltrane.Platform.Physics.Rigidbody>()!.Velocity;

        public void Fly(MissionRun run)
        {
            var heli = HelicopterPilot.Heli;
            if (heli != null)
            {
                var d = main.myTruckPad!.Position - heli.Transform.Position;
                var rel = heli.GetComponent<Veltrane.Platform.Physics.Rigidbody>()!.Velocity - TruckVelocity;
                float off = new Vector2(d.X, d.Z).Length();
                bool over = off < 1.5f && new Vector2(rel.X, rel.Z).Length() < 1.2f;
                // Down once over it and matched; back up to try again only when well off it.
                descending = over || (descending && off < 4f);
                // Slowly down: no more than about 1.5 m/s, or it bounces off the roof.
                float above = heli.Transform.Position.Y - main.myTruckPad.Position.Y;
                pilot.PassHeight = !descending ? 9f : rel.Y < -1.5f ? above : -4f;
            }
            pilot.Fly(run);
            // Nose along the truck's way, as the hold's forward speed is the larger one.
            foreach (var k in turning) run.Input.ReleaseKey(k);
            turning.Clear();
            if (heli == null || heli.IsOnGround) return;
            var tf = main.myCar!.Transform.Forward;
            var hf = heli.Transform.Forward;
            float yawError = MathF.Atan2(hf.X * tf.Z - hf.Z * tf.X, hf.X * tf.X + hf.Z * tf.Z) * 180f / MathF.PI;
            var key = yawError > 4f ? Veltrane.Platform.Input.Key.A : yawError < -4f ? Veltrane.Platform.Input.Key.D : (Veltrane.Platform.Input.Key?)null;
            if (key is { } k2)
            {
                run.Input.PressKey(k2);
                turning.Add(k2);
            }
        }

        private readonly List<Veltrane.Platform.Input.Key> turning = new();
    }

    [Fact]
    public void TruckLanding_OnTheMovingTrucksPad_Wins() => MissionRun.Attempts(LandOnTruck);

    private static void LandOnTruck(int seed)
    {
        using var run = new MissionRun(FlyingSkillMissions.TruckId, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = Mission<TruckMain>();
        var tp = new TruckPilot(main);
        run.RunUntil(() => main.isFinnished, 200f, tp);
        var heli = HelicopterPilot.Heli!.Transform.Position;
        var pad = main.myTruckPad!.Position;
        Assert.True(main.isFinnished && heli.Y > pad.Y - 0.3f && new Vector2(heli.X - pad.X, heli.Z - pad.Z).Length() < 2.5f, $"not down on the pad: heli at {heli}, pad at {pad}, finished {main.isFinnished}");
        var report = Finish(run, 200f, tp, () => $"heli at {HelicopterPilot.Heli?.Transform.Position}, pad at {main.myTruckPad?.Position}, slow {main.SlowMode}, crashed {HelicopterPilot.Heli?.IsCrashing}");
        Assert.True(report.Outcome == "won", $"heli at {HelicopterPilot.Heli?.Transform.Position}, pad at {main.myTruckPad?.Position}, truck done {main.myCar?.isFinnish}");
        Assert.InRange(report.Stars, 1, 3);
        Assert.True(main.myCar!.isFinnish, "the truck did not stop under the helicopter");
    }
}
