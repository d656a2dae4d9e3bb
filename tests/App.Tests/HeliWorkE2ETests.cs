using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.Missions.Scripted.HeliWork;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Fire;
using Veltrane.Game.Missions.Scripted.Magnet;
using Veltrane.Game.Missions.Scripted.Rescue;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Physics;

namespace Veltrane.App.Tests;

/// <summary>The helicopter's working missions end to end on the real city, launched by --mission and flown by the test pilot.</summary>
public class HeliWorkE2ETests
{
    private static Transform? Pad => GameObject.Find(ObjectNames.EndMission)?.Transform;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Ground(Vector3 p) => CityScene.Plan.GroundHeight(p.X, p.Z);

    /// <summary>Over the ground under both the helicopter and where it goes, with room for what hangs below it.</summary>
    private static float CruiseOver(Vector3 heli, Vector3 goal) => MathF.Max(Ground(heli), Ground(goal)) + 20f;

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
    private sealed class DownOnto(Func<Vector3> point, Vector3 avoid) : IMissionPilot
    {
        private readonly HelicopterPilot pilot = new();
        private bool descending;

        public void Fly(MissionRun run)
        {
            var p = point();
            var away = Flat(p - avoid);
            var approach = p + Vector3.Normalize(away) * 20f;
            var heli = HelicopterPilot.Heli;
            if (heli != null && !descending) descending = Flat(approach - heli.Transform.Position).Length() < 4f;
            pilot.PassHeight = descending ? 1.8f : 18f;
            pilot.Target = descending ? () => point() : () => approach;
            pilot.Fly(run);
        }
    }

    [Fact]
    public void Rescue_LadderPicksThePersonUp_AndLandingWins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(HeliWorkMissions.RescueId, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = MissionRun.Mission<RescueHeli>();
        var pilot = new RescuePilot(main);
        Assert.True(run.RunUntil(() => main.Step == RescueHeli.stepManClimbLadder, 90f, pilot), $"never reached the ladder point; step {main.Step}, heli at {HelicopterPilot.Heli?.Transform.Position}, man at {main.myMan!.Transform.Position}, arrow {GameObject.Find(ObjectNames.MainCamera)!.GetComponent<Write>()!.radarTarget?.Position}");
        Assert.True(run.RunUntil(() => main.myMan!.stepAnim == ManBrain.Climbing, 60f, pilot), $"the person never climbed; state {main.myMan!.stepAnim}, ladder {main.myLadder?.Count}");
        Assert.True(run.RunUntil(() => main.Step == RescueHeli.stepGoBack, 30f, pilot), "the person never boarded");
        var report = Finish(run, 90f, pilot);
        Assert.Equal("won", report.Outcome);
        Assert.InRange(report.Stars, 1, 3);
    });

    [Fact]
    public void Rescue_FlyingIntoThePerson_Loses()
    {
        using var run = new MissionRun(HeliWorkMissions.RescueId);
        Assert.True(run.EndIntro());
        var main = MissionRun.Mission<RescueHeli>();
        var man = main.myMan!;
        // The usual way to the person, then straight down onto them.
        var pilot = new DownOnto(() => man.Transform.Position, main.CheckLadder!.Transform.Position);
        var report = Finish(run, 90f, pilot);
        Assert.Equal("lost", report.Outcome);
        Assert.True(man.stepAnim == ManBrain.Dead, $"state {man.stepAnim}, man at {man.Transform.Position}, heli at {HelicopterPilot.Heli?.Transform.Position}");
    }

    /// <summary>
    /// Dips the bucket until full, holding the helicopter a safe height over the water's surface, then
    /// waters each fire while the bucket's falling water is inside it, then lands.
    /// </summary>
    private sealed class FirePilot(CanadairMain main, Vector3 water) : IMissionPilot
    {
        /// <summary>The skids this far over the surface; the bucket hangs about 6.5 m below them.</summary>
        public const float OverWater = 2.8f;
        private readonly HelicopterPilot pilot = new() { MaxSpeed = 12f };

        public void Fly(MissionRun run)
        {
            var heli = HelicopterPilot.Heli;
            if (heli == null) return;
            var p = heli.Transform.Position;
            if (main.isFinnished)
            {
                if (main.isVidange) SecondButton(run);
                pilot.LandOn = () => Pad;
                pilot.Target = null;
                pilot.Altitude = null;
                pilot.Fly(run);
                return;
            }
            var fire = main.allChildren.FirstOrDefault(f => f.isLife > 0f);
            bool inWater = main.myBucket.Exists() && main.myBucket.isWatter;
            if (main.FillwaterCL < 0.3f || (main.FillwaterCL < 0.99f && inWater) || fire == null)
            {
                if (main.isVidange) SecondButton(run);
                pilot.Target = () => water;
                float off = Flat(water - p).Length();
                pilot.Altitude = () => off < 15f ? water.Y + OverWater : CruiseOver(p, water);
            }
            else
            {
                var at = fire.Transform.Position;
                pilot.Target = () => at;
                float off = Flat(at - p).Length();
                pilot.Altitude = () => off < 15f ? at.Y + 11f : CruiseOver(p, at);
                // Water only while it falls inside the fire, wherever the bucket has swung.
                bool wanted = fire.isPlayerIn && off < 6f;
                if (wanted != main.isVidange) SecondButton(run);
            }
            pilot.Fly(run);
        }
    }

    private static Vector3 Harbour => GameObject.Find("HarbourWater")!.Transform.Position + new Vector3(0f, 4f, 0f);

    [Fact]
    public void Fire_BucketFillsAndPutsOutEveryFire_AndLandingWins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(HeliWorkMissions.FireId, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = MissionRun.Mission<CanadairMain>();
        var pilot = new FirePilot(main, Harbour);
        Assert.True(run.RunUntil(() => main.FillwaterCL > 0.5f, 90f, pilot), $"the bucket never filled; heli at {HelicopterPilot.Heli?.Transform.Position}, crashed {HelicopterPilot.Heli?.IsCrashing}, bucket at {main.myBucket?.Transform.Position}, water {Harbour}");
        Assert.True(run.RunUntil(() => main.isFinnished, 150f, pilot), $"fires left {main.allChildren.Count(f => f.isLife > 0f)}; water {main.FillwaterCL}, heli at {HelicopterPilot.Heli?.Transform.Position}, crashed {HelicopterPilot.Heli?.IsCrashing}");
        var report = Finish(run, 90f, pilot);
        Assert.Equal("won", report.Outcome);
    });

    [Fact]
    public void Fire_CrashIntoTheWater_Loses()
    {
        using var run = new MissionRun(HeliWorkMissions.FireId);
        Assert.True(run.EndIntro());
        var water = Harbour;
        var pilot = new HelicopterPilot { Target = () => water, PassHeight = -3f };
        var report = Finish(run, 90f, pilot);
        Assert.Equal("lost", report.Outcome);
        Assert.True(HelicopterPilot.Heli == null || HelicopterPilot.Heli.IsCrashing);
    }

    [Theory]
    [InlineData(HeliWorkMissions.WreckId)]
    [InlineData(HeliWorkMissions.DockerId)]
    public void Magnet_DiveIntoTheGround_Loses(int id)
    {
        using var run = new MissionRun(id);
        Assert.True(run.EndIntro());
        var heli = HelicopterPilot.Heli!;
        var report = Finish(run, 60f, new DivePilot());
        Assert.Equal("lost", report.Outcome);
        Assert.True(heli.IsCrashing);
    }

    /// <summary>
    /// Flies the magnet onto a load: over it at a safe height, then down until the magnet's foot meets its top
    /// while the magnet hangs over it; a magnet swung aside, or resting on the load without taking it, is lifted
    /// clear and lowered again.
    /// </summary>
    private sealed class MagnetHand
    {
        private readonly HelicopterPilot pilot;
        private float touching;

        public MagnetHand(HelicopterPilot pilot) => this.pilot = pilot;

        public void Reach(Aimant magnet, Vector3 at, Func<float> loadTop)
        {
            var p = HelicopterPilot.Heli!.Transform.Position;
            float off = Flat(at - p).Length();
            var m = magnet.Transform.Position;
            float foot = magnet.GetComponent<Collider>()?.Bounds.Min.Y ?? m.Y - 0.25f;
            bool over = off < 4f && Flat(at - m).Length() < 1.4f;
            touching = over && foot < loadTop() + 0.3f ? touching + MissionRun.FrameDt : 0f;
            // Down onto it while over it; clear of it (for a moment, after two seconds on it that took nothing).
            float footWant = over && touching < 2f ? loadTop() - 0.6f : loadTop() + 2.5f;
            float top = loadTop();
            pilot.Target = () => at;
            pilot.Altitude = () => off < 14f
                ? MathF.Max(p.Y + (footWant - foot), top + 3f)
                : CruiseOver(p, at);
        }
    }

    /// <summary>Lowers the magnet onto each object still to deliver, carries it into the drop trigger, then lands.</summary>
    private sealed class MagnetPilot : IMissionPilot
    {
        private readonly HelicopterPilot pilot = new() { MaxSpeed = 9f };
        private readonly MagnetDelivery main;
        private readonly Transform drop;
        private readonly MagnetHand hand;

        public MagnetPilot(MagnetDelivery main, Transform drop)
        {
            this.main = main;
            this.drop = drop;
            hand = new MagnetHand(pilot);
        }

        public void Fly(MissionRun run)
        {
            var heli = HelicopterPilot.Heli;
            if (heli == null) return;
            var p = heli.Transform.Position;
            var magnet = main.myAimant;
            if (main.isFinnished)
            {
                pilot.LandOn = () => Pad;
                pilot.Target = null;
                pilot.Altitude = null;
            }
            else if (magnet.Exists() && magnet.isMagnet && magnet.AttachedObj.Count > 0)
            {
                // Carry the load's middle to the middle of the drop trigger.
                var load = magnet.AttachedObj[0];
                var centre = drop.Position;
                float lowest = load.GetComponent<Collider>()?.Bounds.Min.Y ?? load.Transform.Position.Y;
                float off = Flat(centre - p).Length();
                // Near it, toward where the load has swung out, which stills the swing.
                var swing = off < 15f ? Flat(load.Transform.Position - p) : Vector3.Zero;
                pilot.Target = () => centre + swing;
                pilot.Altitude = () => off < 14f ? MathF.Max(p.Y + (centre.Y - 2f - lowest), centre.Y) : CruiseOver(p, centre);
            }
            else
            {
                var next = main.allChildren.FirstOrDefault(c => !c.isInTrash);
                if (next != null && magnet.Exists())
                {
                    var box = next.GetComponent<Collider>();
                    hand.Reach(magnet, next.Transform.Position, () => box?.Bounds.Max.Y ?? next.Transform.Position.Y + 1f);
                }
                else
                {
                    // The magnet is hung once the helicopter is high enough.
                    pilot.Target = () => p;
                    pilot.Altitude = () => Ground(p) + 15f;
                }
            }
            pilot.Fly(run);
        }
    }

    [Theory]
    [InlineData(HeliWorkMissions.WreckId)]
    [InlineData(HeliWorkMissions.DockerId)]
    public void Magnet_CarriesEveryObjectToTheDropZone_AndLandingWins(int id) => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(id, seed);
        Assert.True(run.EndIntro(), "the intro never ended");
        var main = MissionRun.Mission<MagnetDelivery>();
        var pilot = new MagnetPilot(main, GameObject.Find("Drop")!.Transform);
        Assert.True(run.RunUntil(() => main.myAimant.Exists() && main.myAimant.isMagnet, 90f, pilot),
            $"never grabbed; heli at {HelicopterPilot.Heli?.Transform.Position}, magnet at {main.myAimant?.Transform.Position}, first at {main.allChildren[0].Transform.Position}");
        Assert.True(run.RunUntil(() => main.isFinnished, 150f, pilot),
            $"delivered {Config.currentScore2} of {main.allChildren.Length}; heli at {HelicopterPilot.Heli?.Transform.Position}, magnet at {main.myAimant?.Transform.Position}, holding {main.myAimant?.AttachedObj.Count}");
        var report = Finish(run, 90f, pilot);
        Assert.Equal("won", report.Outcome);
    });

    /// <summary>
    /// Waits on the gangsters' route ahead of the leading car that drives, at a point it can reach before the
    /// car does, with the magnet hung at the height of the car's body over the line the car comes along, so
    /// that the car runs into it; a car that goes by is overtaken to the next such point. Once every car is
    /// settled, it lands on the pad.
    /// </summary>
    private sealed class ChasePilot : IMissionPilot
    {
        private const float CarSpeed = 10.5f, HeliSpeed = 6f;
        private readonly HelicopterPilot pilot = new() { MaxSpeed = 14f };
        private readonly NoEscapeMagnet main;
        private readonly CanMagnet[] cars;
        private readonly List<Vector3> route;
        private CanMagnet? chased;
        private float post = -1f;

        public ChasePilot(NoEscapeMagnet main, CanMagnet[] cars, List<Vector3> route)
        {
            this.main = main;
            this.cars = cars;
            this.route = route;
        }

        /// <summary>The speed of the car the magnet took, the frame before it took it.</summary>
        public float GrabbedAtSpeed { get; private set; }

        private static Vector3 Velocity(CanMagnet car) => car.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;

        private static bool Free(CanMagnet car) =>
            car.Exists() && !car.isConnectedOnce && car.GetComponent<AIMain>() is { isFinnish: false };

        /// <summary>Metres along the route to its point nearest to <paramref name="at"/>, and that point's segment.</summary>
        private (float s, int segment) Progress(Vector3 at)
        {
            float best = float.MaxValue, along = 0f, total = 0f;
            int segment = 0;
            for (int i = 0; i + 1 < route.Count; i++)
            {
                var a = Flat(route[i]);
                var ab = Flat(route[i + 1]) - a;
                float length = ab.Length();
                float t = Math.Clamp(Vector3.Dot(Flat(at) - a, ab) / MathF.Max(length * length, 1e-3f), 0f, 1f);
                float d = Vector3.Distance(Flat(at), a + ab * t);
                if (d < best)
                {
                    best = d;
                    along = total + t * length;
                    segment = i;
                }
                total += length;
            }
            return (along, segment);
        }

        /// <summary>The route's point <paramref name="s"/> metres along it, and its segment.</summary>
        private (Vector3 at, int segment) PointAt(float s)
        {
            for (int i = 0; i + 1 < route.Count; i++)
            {
                float length = Flat(route[i + 1] - route[i]).Length();
                if (s <= length || i + 2 == route.Count) return (Vector3.Lerp(route[i], route[i + 1], Math.Clamp(s / length, 0f, 1f)), i);
                s -= length;
            }
            return (route[^1], route.Count - 2);
        }

        /// <summary>Waiting points along the long straights, where a car has come out of the bend before them.</summary>
        private IEnumerable<float> Posts()
        {
            float total = 0f;
            for (int i = 0; i + 1 < route.Count; i++)
            {
                float length = Flat(route[i + 1] - route[i]).Length();
                for (float s = 10f; s < length - 6f && length > 20f; s += 12f) yield return total + s;
                total += length;
            }
        }

        /// <summary>The first waiting point past the car that the helicopter reaches, and settles at, before it.</summary>
        private float PostFor(CanMagnet car, Vector3 heli)
        {
            float from = Progress(car.Transform.Position).s;
            float last = from;
            foreach (float s in Posts())
            {
                if (s < from + 5f) continue;
                last = s;
                if (Flat(PointAt(s).at - heli).Length() / HeliSpeed + 6f < (s - from) / CarSpeed) return s;
            }
            return last;
        }

        public void Fly(MissionRun run)
        {
            var heli = HelicopterPilot.Heli;
            if (heli == null) return;
            var p = heli.Transform.Position;
            var magnet = main.myRockets;
            if (main.isFinnished)
            {
                if (magnet.Exists() && magnet.isMagnet) SecondButton(run);
                pilot.LandOn = () => GameObject.Find(ObjectNames.EndMissionCopter)?.Transform;
                pilot.Target = null;
                pilot.Altitude = null;
                pilot.Fly(run);
                return;
            }
            if (magnet.Exists() && magnet.isMagnet)
            {
                // One held is stopped for good: let it go, and on to the next.
                SecondButton(run);
                return;
            }
            if (chased != null && !Free(chased)) (chased, post) = (null, -1f);
            var moving = cars.Where(c => Free(c) && Flat(Velocity(c)).Length() > 3f).ToList();
            chased ??= moving.OrderByDescending(c => Progress(c.Transform.Position).s).FirstOrDefault();
            var lead = chased ?? cars.FirstOrDefault(Free);
            if (lead == null || !magnet.Exists())
            {
                pilot.Target = () => p;
                pilot.Altitude = () => Ground(p) + 16f;
                pilot.Fly(run);
                return;
            }
            var car = lead.Transform.Position;
            var (carAt, carSegment) = Progress(car);
            // A post the car has passed is given up for one further on.
            if (post < 0f || carAt > post + 1.5f) post = PostFor(lead, p);
            var (aim, postSegment) = PointAt(post);
            var v = Flat(Velocity(lead));
            if (chased != null && v.Length() > 3f && carSegment == postSegment && post - carAt < 30f)
            {
                // Into the line the car comes along.
                var dir = Vector3.Normalize(v);
                float ahead = Vector3.Dot(Flat(aim - car), dir);
                if (ahead > 0f) aim = car + dir * ahead;
            }
            GrabbedAtSpeed = v.Length();
            float ground = Ground(aim);
            var body = lead.GetComponentInChildren<BoxCollider>()?.Bounds;
            // The magnet's middle at the middle of the car's body.
            float footWant = body is { } b ? ground + (b.Min.Y + b.Max.Y) / 2f - lead.Transform.Position.Y - 0.25f : ground + 0.45f;
            float foot = magnet.GetComponent<Collider>()?.Bounds.Min.Y ?? magnet.Transform.Position.Y - 0.25f;
            float off = Flat(aim - p).Length();
            pilot.Target = () => aim;
            // Low on the way, for there is not long to come down once there.
            pilot.Altitude = () => off < 30f ? MathF.Max(p.Y + (footWant - foot), ground + 5f) : MathF.Max(Ground(p), ground) + 13f;
            pilot.Fly(run);
        }
    }

    [Fact]
    public void MagnetChase_GrabbingAMovingGangster_AndLandingWins() => MissionRun.Attempts(seed =>
    {
        using var run = new MissionRun(HeliWorkMissions.ChaseId, seed);
        Assert.True(run.EndIntro());
        var main = MissionRun.Mission<NoEscapeMagnet>();
        var cars = GameObject.Find(ObjectNames.AllMagnet)!.GetComponentsInChildren<CanMagnet>(true);
        var route = main.Transform.Find("Route")!.GetComponent<WaypointsContainer>()!.waypoints.Select(w => w.Position).ToList();
        var pilot = new ChasePilot(main, cars, route);
        Assert.True(run.RunUntil(() => cars.Any(c => c.isConnectedOnce), 120f, pilot),
            $"never grabbed a car; heli at {HelicopterPilot.Heli?.Transform.Position}, magnet at {main.myRockets?.Transform.Position}, cars at {string.Join(", ", cars.Select(c => c.Transform.Position))}, settled {Config.currentScore2}");
        Assert.True(pilot.GrabbedAtSpeed > 2f, $"the car was grabbed at {pilot.GrabbedAtSpeed:F1} m/s");
        var report = Finish(run, 150f, pilot);
        Assert.Equal("won", report.Outcome);
        Assert.InRange(Config.currentScore, 1f, HeliWorkMissions.Gangsters);
    });

    [Fact]
    public void MagnetChase_AllGangstersEscaped_Loses()
    {
        using var run = new MissionRun(HeliWorkMissions.ChaseId);
        Assert.True(run.EndIntro());
        var report = Finish(run, 150f, new HelicopterPilot { Active = false });
        Assert.Equal("lost", report.Outcome);
        Assert.Equal(0f, Config.currentScore);
    }
}
