/*
 * Flies helicopter missions from intro to outcome with scripted pilots, then checks the result and
 * the mission state behind it. Each test builds a MissionRun, ends the intro, looks up the live
 * mission objects and passes a pilot to RunUntil, directly or through Finish. The pilots are small
 * state machines: on each Fly they read positions and mission flags, set the goals of a
 * HelicopterPilot and let it fly, and those chasing a moving vehicle add Tracked for its velocity
 * and Heading for the nose. Flights that must win go through MissionRun.Attempts, which supplies
 * the seed, while those that must lose run once. The outcome and the helicopter are read from
 * statics, not from the run.
 */
using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Storm;
using Veltrane.Platform.Core;

namespace Veltrane.App.Tests;

/// <summary>The storm flight and rescue, the truck and boat landings and follow-the-copter end to end on the real city,
/// launched by --mission and flown by test pilots.</summary>
public class StormMissionE2ETests
{
    /// <summary>
    /// Runs until the outcome leaves Running, then two seconds more, so an exception thrown just
    /// after the ending also fails the test and the report is read after it. The state callback is
    /// evaluated only when the message is built, so it describes the scene at that moment.
    /// </summary>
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
        /// <summary>
        /// Exposed so that StormPilot can let go of the controls through the same pilot.
        /// </summary>
        public readonly HelicopterPilot Pilot = new();

        public void Fly(MissionRun run)
        {
            var heli = HelicopterPilot.Heli;
            var p = point();
            if (heli != null)
            {
                var d = p - heli.Transform.Position;
                var v = heli.GetComponent<Veltrane.Platform.Physics.Rigidbody>()!.Velocity;
                // Both limits are horizontal, so sinking does not count as speed. An offset of (1,
                // 2) is 2.2 m and a drift of (2, 1) is 2.2 m/s, which passes both. Nothing is
                // latched: drifting past either limit puts the height back to 8 on that frame.
                bool over = new Vector2(d.X, d.Z).Length() < 3f && new Vector2(v.X, v.Z).Length() < 2.5f;
                // The negative height aims below the point, so the descent does not level off
                // before touching down.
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

        /// <summary>
        /// The phase comes from mission state, not from a counter: fly to the zone until
        /// isFinnished is set, keep the controls released while Colis is active, then head for the
        /// pad once it is gone or inactive.
        /// </summary>
        public void Fly(MissionRun run)
        {
            if (!main.isFinnished) toZone.Fly(run);
            else if (main.Colis.Exists() && main.Colis!.ActiveSelf) toZone.Pilot.Release(run);
            else home.Fly(run);
        }
    }

    [Fact]
    public void StormFlight_LandsByTheCylinders_ThenOnThePad_Wins() => MissionRun.Attempts(FlyTheStorm);

    private static void FlyTheStorm(int seed)
    {
        using var run = new MissionRun(StormMissions.StormId, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = MissionRun.Mission<TempestMain>();
        var zone = GameObject.Find("LandingZone")!.Transform.Position;
        // The same pilot serves both waits below, so the second continues from where the first
        // stopped.
        var pilot = new StormPilot(main, zone);
        Assert.True(run.RunUntil(() => main.isFinnished, 150f, pilot), $"never landed by the cylinders; heli at {HelicopterPilot.Heli?.Transform.Position}, zone {zone}, slow {main.SlowMode}");
        // Colis must be active at this point, or the pilot would skip its waiting phase and leave
        // for the pad at once.
        Assert.True(main.Colis!.ActiveSelf);
        var report = Finish(run, 150f, pilot, () => $"heli at {HelicopterPilot.Heli?.Transform.Position}, cylinders {main.Colis.ActiveSelf}");
        Assert.Equal("won", report.Outcome);
        Assert.InRange(report.Stars, 1, 3);
    }

    [Fact]
    public void StormFlight_DiveIntoTheMountain_CrashLoses()
    {
        using var run = new MissionRun(StormMissions.StormId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var report = Finish(run, 60f, new DivePilot(), () => $"heli at {HelicopterPilot.Heli?.Transform.Position}");
        Assert.Equal("lost", report.Outcome);
        // Ties the loss to a crash: the helicopter is either already gone or still going down.
        Assert.True(HelicopterPilot.Heli == null || HelicopterPilot.Heli.IsCrashing);
    }

    /// <summary>
    /// Looked up by name on each read, so it gives null whenever no such object is found.
    /// </summary>
    private static Transform? AiHeli => GameObject.Find("AI")?.Transform;

    /// <summary>Holds a point behind the AI helicopter at its height and speed, nose along its heading.</summary>
    private sealed class Follower : IMissionPilot
    {
        /// <summary>
        /// Both heights are zero because the target already carries the AI helicopter's own height.
        /// </summary>
        private readonly HelicopterPilot pilot = new() { PassHeight = 0f, CruiseHeight = 0f, HoldWithin = 80f };
        private readonly Heading heading = new();
        private readonly Tracked ai = new(() => AiHeli!.Position);

        public Follower()
        {
            pilot.Target = () => AiHeli is { } h ? h.Position - h.Forward * 8f : null;
            pilot.TargetVelocity = () => ai.Velocity;
        }

        public void Fly(MissionRun run)
        {
            // Measured before the pilot flies, since TargetVelocity reads the result during that
            // call.
            ai.Measure();
            pilot.Fly(run);
            heading.Align(run, AiHeli?.Forward);
        }
    }

    /// <summary>A moving point's velocity, measured frame to frame (a kinematic body reports none).</summary>
    private sealed class Tracked(Func<Vector3> at)
    {
        /// <summary>
        /// Null until the first Measure, which only stores a position and leaves Velocity at zero.
        /// </summary>
        private Vector3? last;
        public Vector3 Velocity { get; private set; }

        public void Measure()
        {
            var now = at();
            // Moves a fifth of the way to the newest reading, which smooths jitter at the cost of
            // lag: at a steady 10 m/s the value goes 2, 3.6, 4.9. Dividing by one frame's length
            // is right only if Measure is called exactly once per frame.
            if (last is { } was) Velocity = Vector3.Lerp(Velocity, (now - was) / MissionRun.FrameDt, 0.2f);
            last = now;
        }
    }

    /// <summary>Turns the helicopter's nose onto a heading with the turn keys, beside what the pilot holds.</summary>
    private sealed class Heading
    {
        private Veltrane.Platform.Input.Key? turning;

        public void Align(MissionRun run, Vector3? forward)
        {
            // Last frame's key is let go before the early return below, so no turn key stays down
            // once the helicopter lands, disappears or has no heading to follow.
            if (turning is { } held) run.Input.ReleaseKey(held);
            turning = null;
            var heli = HelicopterPilot.Heli;
            if (heli == null || heli.IsOnGround || forward is not { } tf) return;
            var hf = heli.Transform.Forward;
            // Signed angle over the ground from the two forwards' cross and dot products. With the
            // nose along +Z and the wanted heading along +X, the cross is -1 and the dot 0, giving
            // -90 and so key D. Within 4 degrees either way neither key is pressed, which keeps
            // the nose from hunting.
            float yawError = MathF.Atan2(hf.X * tf.Z - hf.Z * tf.X, hf.X * tf.X + hf.Z * tf.Z) * 180f / MathF.PI;
            turning = yawError > 4f ? Veltrane.Platform.Input.Key.A : yawError < -4f ? Veltrane.Platform.Input.Key.D : null;
            if (turning is { } k) run.Input.PressKey(k);
        }
    }

    [Fact]
    public void FollowTheCopter_KeepingUpToTheRouteEnd_Wins() => MissionRun.Attempts(FollowToTheEnd);

    private static void FollowToTheEnd(int seed)
    {
        using var run = new MissionRun(FlyingSkillMissions.FollowId, seed);
        Assert.True(run.EndIntro(), "the mission never started");
        // The mission script sits on the AI helicopter itself, so it is fetched from there.
        var main = AiHeli!.GameObject.GetComponent<FollowMeCopter>()!;
        var report = Finish(run, 180f, new Follower(), () => $"gap {main.distance}, largest {main.maxDistance}, heli at {HelicopterPilot.Heli?.Transform.Position}, AI at {AiHeli?.Position}");
        Assert.True(report.Outcome == "won", $"largest gap {main.maxDistance}, last {main.distance}");
        var m = run.Entry.Mission;
        // The expected stars are recomputed from the largest gap of this very flight, so the check
        // holds however closely the pilot followed.
        Assert.Equal(FollowMeCopter.Stars(main.maxDistance, m.star3, m.star2), report.Stars);
    }

    [Fact]
    public void FollowTheCopter_StayingOnTheGround_IsOutrun()
    {
        using var run = new MissionRun(FlyingSkillMissions.FollowId);
        Assert.True(run.EndIntro(), "the mission never started");
        var main = AiHeli!.GameObject.GetComponent<FollowMeCopter>()!;
        var report = Finish(run, 90f, new HelicopterPilot { Active = false }, () => $"gap {main.distance}");
        Assert.Equal("lost", report.Outcome);
        // Shows that the gap was over the limit, so the loss is not put down to some other cause.
        Assert.True(main.distance > FlyingSkillMissions.FollowLimit);
    }

    [Fact]
    public void TruckLanding_NeverLanding_TheTruckReachesItsRouteEndAndLoses()
    {
        using var run = new MissionRun(FlyingSkillMissions.TruckId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = MissionRun.Mission<TruckMain>();
        // Up and hovering where it took off: the truck sets off once the player flies.
        var over = HelicopterPilot.Heli!.Transform.Position + new Vector3(0f, 15f, 0f);
        var report = Finish(run, 240f, new HelicopterPilot { Target = () => over, PassHeight = 0f }, () => $"truck at {main.myCar?.Transform.Position}, finished {main.myCar?.isFinnish}");
        Assert.Equal("lost", report.Outcome);
        // This is the vehicle's own end-of-route flag, separate from the mission's isFinnished.
        Assert.True(main.myCar!.isFinnish);
    }

    /// <summary>Over the truck's (or boat's) pad at its speed, then down onto it once above it and matched.</summary>
    private sealed class TruckPilot : IMissionPilot
    {
        private readonly HelicopterPilot pilot = new() { CruiseHeight = 9f, HoldWithin = 25f };
        private readonly Heading heading = new();
        private readonly Tracked pad;
        private readonly TruckMain main;
        /// <summary>
        /// Carries the decision to descend from one frame to the next, so that a small slip does
        /// not break off the landing.
        /// </summary>
        private bool descending;

        public TruckPilot(TruckMain main)
        {
            this.main = main;
            pad = new(() => main.myTruckPad!.Position);
            // Leads the pad by 0.3 s of its travel, 3 m at 10 m/s, so the helicopter does not
            // trail behind it.
            pilot.Target = () => main.myTruckPad!.Position + pad.Velocity * 0.3f;
            pilot.TargetVelocity = () => pad.Velocity;
        }

        private Transform Vehicle => main.isBoat ? main.myBoat!.Transform : main.myCar!.Transform;

        public void Fly(MissionRun run)
        {
            pad.Measure();
            var heli = HelicopterPilot.Heli;
            if (heli != null)
            {
                var d = main.myTruckPad!.Position - heli.Transform.Position;
                // Velocity relative to the pad: X and Z tell whether the speeds match, Y how fast
                // the helicopter sinks towards it.
                var rel = heli.GetComponent<Veltrane.Platform.Physics.Rigidbody>()!.Velocity - pad.Velocity;
                float off = new Vector2(d.X, d.Z).Length();
                bool over = off < 1.5f && new Vector2(rel.X, rel.Z).Length() < 1.2f;
                // Down once over it and matched; back up to try again only when well off it.
                descending = over || (descending && off < 4f);
                // Slowly down: no more than about 1.5 m/s, or it bounces off the roof.
                float above = heli.Transform.Position.Y - main.myTruckPad.Position.Y;
                // While sinking too fast, the goal becomes the present height above the pad: 3 m
                // up and falling at 2 m/s gives 3, so the pilot checks the fall. Once slower, -4
                // again aims below the pad.
                pilot.PassHeight = !descending ? 9f : rel.Y < -1.5f ? above : -4f;
            }
            pilot.Fly(run);
            // Nose along the vehicle's way, as the hold's forward speed is the larger one.
            heading.Align(run, Vehicle.Forward);
        }
    }

    [Fact]
    public void TruckLanding_OnTheMovingTrucksPad_Wins() => MissionRun.Attempts(LandOnTruck);

    [Fact]
    public void BoatLanding_OnTheBoatInTheHarbour_Wins() => MissionRun.Attempts(seed => LandOn(FlyingSkillMissions.BoatId, seed));

    private static void LandOnTruck(int seed) => LandOn(FlyingSkillMissions.TruckId, seed);

    private static void LandOn(int id, int seed)
    {
        using var run = new MissionRun(id, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = MissionRun.Mission<TruckMain>();
        var tp = new TruckPilot(main);
        // The result is not asserted here, because the check below tests the flag together with
        // the position and reports both.
        run.RunUntil(() => main.isFinnished, 200f, tp);
        var heli = HelicopterPilot.Heli!.Transform.Position;
        var pad = main.myTruckPad!.Position;
        // The flag alone is not enough: the helicopter must also be within 2.5 m of the pad
        // sideways and no more than 0.3 m below it, which rules out a landing beside the vehicle.
        Assert.True(main.isFinnished && heli.Y > pad.Y - 0.3f && new Vector2(heli.X - pad.X, heli.Z - pad.Z).Length() < 2.5f, $"not down on the pad: heli at {heli}, pad at {pad}, finished {main.isFinnished}");
        // The same pilot keeps flying after touchdown, holding the helicopter to the pad until the
        // outcome is set.
        var report = Finish(run, 200f, tp, () => $"heli at {HelicopterPilot.Heli?.Transform.Position}, pad at {main.myTruckPad?.Position}, slow {main.SlowMode}, crashed {HelicopterPilot.Heli?.IsCrashing}");
        Assert.True(report.Outcome == "won", $"heli at {HelicopterPilot.Heli?.Transform.Position}, pad at {main.myTruckPad?.Position}, truck done {main.myCar?.isFinnish}");
        Assert.InRange(report.Stars, 1, 3);
        Assert.True(main.isBoat ? main.myBoat!.isFinnish : main.myCar!.isFinnish, "the vehicle did not stop under the helicopter");
    }

    [Fact]
    public void BoatLanding_NeverLanding_TheBoatEndsItsWayAndLoses()
    {
        using var run = new MissionRun(FlyingSkillMissions.BoatId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = MissionRun.Mission<TruckMain>();
        // Read once, so the goal stays a fixed point 15 m above the start and does not climb with
        // the helicopter.
        var over = HelicopterPilot.Heli!.Transform.Position + new Vector3(0f, 15f, 0f);
        var report = Finish(run, 240f, new HelicopterPilot { Target = () => over, PassHeight = 0f }, () => $"boat at {main.myBoat?.Transform.Position}");
        Assert.Equal("lost", report.Outcome);
        Assert.True(main.myBoat!.isFinnish);
    }

    [Fact]
    public void StormRescue_TheRescueFliesUnderTheStormsSkyFogAndGusts()
    {
        using var run = new MissionRun(StormMissions.StormRescueId);
        Assert.True(run.EndIntro(), "the intro never ended");
        var storm = MissionRun.Mission<TempestSimple>();
        // Both scripts must be present: TempestSimple for the weather and RescueHeli for the
        // rescue itself.
        Assert.NotNull(GameObject.Find(ObjectNames.Mission)!.GetComponent<Veltrane.Game.Missions.Scripted.Rescue.RescueHeli>());
        Assert.Same(storm.skyTempest, Veltrane.Platform.Rendering.RenderSettings.Skybox);
        Assert.True(Veltrane.Platform.Rendering.RenderSettings.Fog);
        var over = HelicopterPilot.Heli!.Transform.Position + new Vector3(0f, 20f, 0f);
        var pilot = new HelicopterPilot { Target = () => over, PassHeight = 0f };
        float strongest = 0f;
        // The condition also records the largest gust seen so far. Abs counts gusts to either
        // side, and the wait ends at the first above 0.3 or after 20 s, leaving the assertion
        // below to judge.
        run.RunUntil(() =>
        {
            strongest = MathF.Max(strongest, MathF.Abs(HelicopterPilot.Heli!.tempestRight));
            return strongest > 0.3f;
        }, 20f, pilot);
        Assert.True(strongest > 0.3f, $"no gust turned the helicopter; strongest {strongest}");
        Assert.Equal(0, run.Host.Engine.ExceptionCount);
    }
}
