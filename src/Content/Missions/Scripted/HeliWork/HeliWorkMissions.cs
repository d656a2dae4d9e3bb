/*
 * Builds five helicopter missions in code: Missions lists them, and each entry carries a Build
 * method that lays out its scene when invoked. A Build method picks its places from the city plan
 * through Route, Harbour, Clear or the track, then makes the root and mission objects and hands
 * markers and sounds to the mission's controller. The hanging gear comes separately: a GearRig on
 * the root waits for the player's winch, hangs the gear and passes it to that controller. The
 * showcase scenes put the same kinds of gear under a hovering helicopter.
 */
using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Content.Cars;
using Veltrane.Content.Figures;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Fire;
using Veltrane.Game.Missions.Scripted.Magnet;
using Veltrane.Game.Missions.Scripted.Rescue;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using static Veltrane.Content.Missions.MissionResourceKit;

namespace Veltrane.Content.Missions.Scripted.HeliWork;

/// <summary>
/// The helicopter's working missions: the rope-ladder rescue, fire fighting with a bucket at the harbour,
/// and the magnet's wreck transport in the forest and container unloading at the docks.
/// </summary>
public sealed class HeliWorkMissions : IMissionTheme
{
    public const int RescueId = 934, FireId = 935, WreckId = 937, DockerId = 939, ChaseId = 941;
    /// <summary>The opponents of the magnet chase.</summary>
    public const int Gangsters = 2;

    /// <summary>
    /// The lazy materials are created on the first read of Value and then shared by the objects
    /// that use them, so changing one at run time changes each of those objects. Crate makes its
    /// own copy for that reason.
    /// </summary>
    private static readonly Lazy<Material> flame = new(() => new Material(Shader.Plain, "Flames")
    {
        Color = new Color(1f, 0.45f, 0.05f),
        EmissionColor = new Color(1f, 0.4f, 0.05f),
    });
    private static readonly Lazy<Material> water = new(() => new Material(Shader.Find("Standard"), "Falling water")
    {
        Color = new Color(0.6f, 0.8f, 1f, 0.45f),
        Blend = BlendMode.AlphaBlend,
        DoubleSided = true,
    });
    private static readonly Lazy<Material> rust = new(() => new Material(Shader.Find("Standard"), "Wreck") { Color = new Color(0.45f, 0.3f, 0.22f) });
    private static readonly Lazy<Material> steel = new(() => new Material(Shader.Find("Standard"), "Magnet") { Color = new Color(0.25f, 0.25f, 0.28f) });
    private static readonly Lazy<Material> hull = new(() => new Material(Shader.Find("Standard"), "Boat hull") { Color = new Color(0.55f, 0.12f, 0.1f) });
    private static readonly Lazy<Material> concrete = new(() => new Material(Shader.Find("Standard"), "Platform") { Color = new Color(0.62f, 0.62f, 0.6f) });
    /// <summary>
    /// BuildDocker indexes this modulo its length, so a higher container count would repeat colours
    /// instead of running off the end. ShowMagnet takes entries 0 and 1 directly.
    /// </summary>
    private static readonly Color[] boxColours = [new(0.15f, 0.4f, 0.7f), new(0.75f, 0.35f, 0.1f), new(0.2f, 0.55f, 0.25f), new(0.7f, 0.65f, 0.15f)];

    /// <summary>
    /// Fills in what the missions share (400 coins, spot 1, star1 at 0, the helicopter) and takes
    /// the rest as arguments. The controller arrives as a type name from nameof, so it must match
    /// the component that the Build method adds to the mission object.
    /// </summary>
    private static ScriptedMission Entry(int id, int type, string line1, string line2, string controller, float star3, float star2, float opt1 = 0f) =>
        new(new OneMission
        {
            Id = id,
            Type = type,
            line1 = line1,
            line2 = line2,
            star3 = star3,
            star2 = star2,
            star1 = 0,
            opt1 = opt1,
            coin = 400,
            spotId = 1,
        }, controller, "Helicopter work", MissionVehicle.Helicopter);

    /// <summary>
    /// An iterator: enumerating it creates the mission entries, while the scenes are built when a
    /// resource's delegate is called. A second enumeration makes new entries, and each delegate
    /// keeps the entry it was yielded with.
    /// </summary>
    public IEnumerable<MissionResource> Missions()
    {
        var rescue = Entry(RescueId, 34, "Rope Ladder", "Lift the man with the ladder", nameof(RescueHeli), 2, 1);
        yield return new MissionResource(rescue, () => BuildRescue(rescue));
        var fire = Entry(FireId, 35, "Fire Fighter", "Put out the fires with the bucket", nameof(CanadairMain), 1, 1);
        yield return new MissionResource(fire, () => BuildFire(fire));
        var wreck = Entry(WreckId, 37, "Wreck Lifter", "Carry the wrecks to the yard", nameof(WreckMain), 1, 1);
        yield return new MissionResource(wreck, () => BuildWreck(wreck));
        var docker = Entry(DockerId, 39, "Docker", "Unload the boat's containers", nameof(DockerBoat), 1, 1);
        yield return new MissionResource(docker, () => BuildDocker(docker));
        var chase = Entry(ChaseId, 41, "Magnet Chase", "Grab the escaping cars", nameof(NoEscapeMagnet), 2, 1);
        // Entry has no parameter for opt2, so it is set here. The same constant drives the spawn
        // loop in BuildChase, which keeps the announced number and the cars on the road equal.
        chase.Mission.opt2 = Gangsters;
        yield return new MissionResource(chase, () => BuildChase(chase));
    }

    /// <summary>The nearest point to <paramref name="want"/> on dry ground with no scenery within
    /// <paramref name="radius"/> metres and a flat-enough ground, on the city's ground.</summary>
    public static Vector3 Clear(Vector3 want, float radius)
    {
        var plan = CityScene.Plan;
        // A point is free when it passes three tests in turn: off the water by a margin,
        // near-level ground, and no scenery in reach. The scenery loop comes last because it is
        // the longest.
        bool Free(Vector3 p)
        {
            // Being out of the water is not enough: the depth reading must be -6 or lower, which
            // also rules out points close to the bank.
            if (plan.IsInWater(p.X, p.Z) || plan.WaterDepthInside(p.X, p.Z) > -6f) return false;
            float h = Ground(p.X, p.Z);
            // Eight samples, 45 degrees apart on the rim, are compared with the centre's height.
            // With a centre at 10 m, a rim sample at 11.3 m rejects the point and one at 11.1 m
            // passes.
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                if (MathF.Abs(Ground(p.X + MathF.Cos(a) * radius, p.Z + MathF.Sin(a) * radius) - h) > 1.2f) return false;
            }
            foreach (var item in plan.Scenery)
            {
                // The item counts as a square of its longer side, so its rotation does not matter.
                // For a radius of 9 and an item of 4 by 10 the reach is 9 + 5 = 14, and the point
                // fails when both the X and Z distances are below 14.
                float reach = radius + 0.5f * MathF.Max(item.Size.X, item.Size.Z);
                if (MathF.Abs(item.Position.X - p.X) < reach && MathF.Abs(item.Position.Z - p.Z) < reach) return false;
            }
            return true;
        }
        // Searches outward in rings 4 m apart, so the first hit is the nearest to within a ring.
        // Ring 0 tests the wanted point once, the ring at 4 m has 3 points and the one at 100 m
        // has 80, which keeps neighbours on a ring roughly 8 m apart.
        for (float r = 0f; r < 200f; r += 4f)
            for (int k = 0; k < Math.Max(1, (int)(r * 0.8f)); k++)
            {
                float a = k * MathF.Tau / Math.Max(1, (int)(r * 0.8f));
                var p = want + new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                if (Free(p)) return OnGround(p);
            }
        // With no free point on the rings, the last at 196 m, the wanted point itself is put on
        // the ground, so a caller gets a position in every case.
        return OnGround(want);
    }

    /// <summary>
    /// Heading in degrees from one point to another, with height ignored. X goes first into Atan2,
    /// so 0 faces +Z and 90 faces +X: a target 10 m along +X gives Atan2(10, 0), which is 90.
    /// </summary>
    private static float Yaw(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Angles.Rad2Deg;

    /// <summary>
    /// Drops the height and scales to length 1. The input needs some horizontal length, because
    /// normalising a zero vector yields NaN, which would spread into each position built from it.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    // ---- Rope-ladder rescue ----

    /// <summary>The rope-ladder rescue's resource for <paramref name="entry"/>; other themes build on it (a storm).</summary>
    public static GameObject BuildRescue(ScriptedMission entry)
    {
        // The route comes from the track of spot 1, the same spot that Entry writes into the
        // mission, and the plan must have that track.
        var (start, yaw, zone, pad, _) = FlightMissions.Route(CityScene.Plan.TrackForSpot(1)!);
        var root = Root(entry);
        // The rig goes on the root because Main looks for the mission object as a child of the
        // rig's own transform.
        root.AddComponent<RescueRig>();
        SpawnStart(root, OnGround(start, 0.2f), yaw);
        var mission = MissionObject(root, out var success);
        var main = mission.AddComponent<RescueHeli>();
        var dir = Flat(zone - start);
        // A quarter turn of dir on the ground: dir (0, 0, 1) gives side (1, 0, 0). The man stands
        // 4 m to one side of the zone and the hover point 3 m to the other, so they are 7 m apart
        // across the line of flight.
        var side = new Vector3(dir.Z, 0f, -dir.X);
        var manAt = OnGround(zone + side * 4f);
        var check = OnGround(zone - side * 3f);

        var man = new GameObject("Man");
        man.Transform.SetParent(mission.Transform, false);
        man.Transform.SetPositionAndRotation(manAt, Angles.Euler(0f, Yaw(manAt, check), 0f));
        var hit = man.AddComponent<CapsuleCollider>();
        hit.Radius = 0.8f;
        hit.Height = 2f;
        // Half the capsule's height of 2, which puts its lower end at the man's feet, where the
        // object's origin is.
        hit.Center = new Vector3(0f, 1f, 0f);
        hit.IsTrigger = true;
        // Kinematic, so gravity and knocks do not move the man while his trigger still takes part
        // in physics.
        man.AddComponent<Rigidbody>().IsKinematic = true;
        var wave = man.AddComponent<AudioSource>();
        wave.Clip = StockSounds.Star();
        wave.PlayOnAwake = false;
        var death = man.AddComponent<AudioSource>();
        death.Clip = StockSounds.Star();
        death.PlayOnAwake = false;
        var brain = man.AddComponent<ManBrain>();
        brain.audioDeath = death;
        // opt1 chooses the figure: 1 gives the woman and other values the man. The entry from
        // Missions leaves it at 0, while a theme that calls BuildRescue with its own entry can set
        // it.
        brain.HidePerso = FigureContent.Place(entry.Mission.opt1 == 1 ? FigureContent.Woman : FigureContent.Man, manAt, Yaw(manAt, check), man.Transform);
        main.myMan = brain;

        var slow = Zone(mission.Transform, "SlowMode", OnGround(zone, 15f), new Vector3(70f, 40f, 70f));
        slow.AddComponent<SlowMode>();
        // The helicopter is held here; tall, so that a pass above still meets it.
        var ladderPoint = new GameObject("CheckLadder") { Layer = PickupLayer };
        ladderPoint.Transform.SetParent(mission.Transform, false);
        // The object sits 4.1 m above the ground. Its box is 40 m tall and centred 18 m higher, so
        // it reaches from 2.1 m to 42.1 m. The extra 90 degrees lay the 5 m long arrows across the
        // line to the man.
        ladderPoint.Transform.SetPositionAndRotation(check + new Vector3(0f, 4.1f, 0f), Angles.Euler(0f, Yaw(check, manAt) + 90f, 0f));
        var box = ladderPoint.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 40f, 6f);
        box.Center = new Vector3(0f, 18f, 0f);
        box.IsTrigger = true;
        var arrows = new GameObject("Fleches");
        arrows.Transform.SetParent(ladderPoint.Transform, false);
        // Takes back most of the parent's 4.1 m, which leaves the arrows 0.2 m above the ground.
        arrows.Transform.LocalPosition = new Vector3(0f, -3.9f, 0f);
        arrows.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(0.6f, 0.1f, 5f), "Arrows");
        arrows.AddComponent<MeshRenderer>().SharedMaterial = flame.Value;
        var lc = ladderPoint.AddComponent<LadderCheck>();
        lc.Fleches = arrows.Transform;
        main.CheckLadder = ladderPoint;

        main.Beacon = Beacon(root.Transform, manAt).Transform;
        main.Beacon1pos = Marker(root.Transform, "Beacon1pos", manAt);
        var padAt = OnGround(start + dir * 14f);
        main.Beacon2pos = Marker(root.Transform, "Beacon2pos", padAt);
        // Both second-beacon fields point at one marker, so moving that marker would move both.
        main.Beacon2bpos = main.Beacon2pos;
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", manAt + new Vector3(-18f, 12f, -18f), manAt);
        main.CameraClimbLadder = CameraPoint(root.Transform, "CameraClimbLadder", check + side * 14f + dir * 8f + new Vector3(0f, 3f, 0f), check);
        // One star lies halfway out and the other halfway back. The pad is 14 m ahead of the
        // start, so the second midpoint falls 7 m further along the route and the stars do not
        // coincide.
        var star = Star(mission.Transform, "Star1", OnGround(Vector3.Lerp(start, zone, 0.5f), 12f));
        star.AddComponent<RescueHeliStar>();
        var star2 = Star(mission.Transform, "Star2", OnGround(Vector3.Lerp(zone, padAt, 0.5f), 12f));
        star2.AddComponent<RescueHeliStar>();
        main.Star2 = star2;
        main.GetComponent<AudioSource>()!.Clip = success.Clip;
        LandingPad(root.Transform, padAt);
        return root;
    }

    /// <summary>Hangs the mission's gear under the player's helicopter once it flies high enough for it to hang clear.</summary>
    private abstract class GearRig : Behaviour
    {
        /// <summary>
        /// The height above ground that the winch must reach before the gear is hung. Zero turns
        /// the test off, so a rig that does not override it hangs its gear as soon as the winch is
        /// found.
        /// </summary>
        protected virtual float Clearance => 0f;
        /// <summary>Hang at once, wherever the helicopter is (a showcase off the city).</summary>
        public bool AnyHeight;
        /// <summary>
        /// Set just before Hang runs and not cleared again, so a rig hangs its gear a single time
        /// although TryHang is called on each physics step.
        /// </summary>
        private bool hung;

        /// <summary>
        /// Looked up by name at each read and null while no such object is found, which is why
        /// TryHang keeps asking instead of storing the first answer.
        /// </summary>
        protected static Transform? Winch => GameObject.Find(ObjectNames.PlayerLadder)?.Transform;
        /// <summary>
        /// Finds the controller in either layout: on the mission object below the rig in a real
        /// mission, or on the rig's own object in a showcase. The result is null when the mission
        /// uses another controller type, so callers must check it.
        /// </summary>
        protected T? Main<T>() where T : Component => Transform.Find(ObjectNames.Mission)?.GetComponent<T>() ?? GetComponent<T>();

        protected override void Awake()
        {
            // The rope starts right under the helicopter. Without this pair of layers ignoring
            // each other, the rope and the hull would collide and push each other about.
            Veltrane.Platform.Physics.Physics.IgnoreLayerCollision(Layers.Rope, Layers.PlayerVehicle);
            TryHang();
        }

        /// <summary>
        /// Tries again on each physics step until the winch exists and is high enough; after that,
        /// hung ends the call at once.
        /// </summary>
        protected override void FixedUpdate() => TryHang();

        private void TryHang()
        {
            if (hung) return;
            var winch = Winch;
            if (winch == null) return;
            // Measures the winch against the city's ground right below it. With ground at 3 m and
            // a clearance of 9, a winch at 11 m waits and one at 12 m hangs. AnyHeight is tested
            // first, so with it set the city plan is not consulted.
            if (!AnyHeight && Clearance > 0f && winch.Position.Y - CityScene.Plan.GroundHeight(winch.Position.X, winch.Position.Z) < Clearance) return;
            hung = true;
            Hang(winch);
        }

        /// <summary>
        /// Called once per rig with a winch that was found. An override builds the gear, gives it
        /// the winch as its target and passes it to the controller if Main finds one.
        /// </summary>
        protected abstract void Hang(Transform winch);

        /// <summary>A rope of <paramref name="segments"/> below the winch, every part of it on the rope layer.</summary>
        protected List<Rigidbody> Rope(Transform winch, int segments, float loadMass)
        {
            // Starts 0.2 m along the winch's own up axis and then 0.5 m straight down, so 0.3 m
            // below the winch when the helicopter is level. Callers rely on the order of the list:
            // the first body is the top joint and the last is the load.
            var bodies = HelicopterRope.Hang(winch.Position + winch.Up * 0.2f - new Vector3(0f, 0.5f, 0f), segments, 0.5f, loadMass, Transform);
            // The collision exemption set in Awake works by layer, so a rope part left on another
            // layer would not be covered by it.
            foreach (var b in bodies) b.GameObject.Layer = Layers.Rope;
            return bodies;
        }
    }

    /// <summary>
    /// Unlike the other rigs it builds no rope of bodies and sets no Clearance: the Ladder
    /// component gets the winch as its target, and the ladder is there from the moment the winch is
    /// found.
    /// </summary>
    private sealed class RescueRig : GearRig
    {
        protected override void Hang(Transform winch)
        {
            var holder = new GameObject("Ladder");
            holder.Transform.SetParent(Transform, false);
            var ladder = holder.AddComponent<Ladder>();
            ladder.Target = winch;
            ladder.treuilDebut = StockSounds.EngineLoad();
            ladder.treuilFin = StockSounds.Star();
            holder.AddComponent<AudioSource>().SpatialBlend = 0f;
            var main = Main<RescueHeli>();
            if (main != null) main.myLadder = ladder;
        }
    }

    // ---- Fire fighting ----

    /// <summary>A point of the harbour's water nearest the docks, and a spot on land beside it.</summary>
    private static (Vector3 water, Vector3 land) Harbour()
    {
        var plan = CityScene.Plan;
        var docks = plan.DistrictOf(DistrictKind.Docks);
        var c = (docks.Min + docks.Max) / 2f;
        Vector2 best = c;
        float bestD = float.MaxValue, surface = plan.WaterSurface;
        foreach (var w in plan.Water)
            for (int i = 0; i < Math.Min(w.LeftEdge.Count, w.RightEdge.Count); i++)
            {
                var m = (w.LeftEdge[i] + w.RightEdge[i]) / 2f;
                // Takes midpoints with a depth reading of 8 or more, so narrow or marginal water
                // is passed over even when it is nearer to the docks.
                if (!plan.IsInWater(m.X, m.Y) || plan.WaterDepthInside(m.X, m.Y) < 8f) continue;
                float d = Vector2.Distance(m, c);
                if (d < bestD)
                {
                    bestD = d;
                    best = m;
                    // The height is taken from the water that won, since it may differ from the
                    // plan's general water surface used as the starting value.
                    surface = w.SurfaceY;
                }
            }
        var waterAt = new Vector3(best.X, surface, best.Y);
        // Out of the water toward the docks, then a little further onto open ground.
        var toward = Vector2.Normalize(c - best);
        var p = best;
        // Walks 2 m at a time until the point leaves the water. The limit of 200 steps, or 400 m,
        // makes sure that the loop ends. The 25 m added afterwards take the point inland from the
        // bank.
        for (int i = 0; i < 200 && plan.IsInWater(p.X, p.Y); i++) p += toward * 2f;
        p += toward * 25f;
        return (waterAt, OnGround(new Vector3(p.X, 0f, p.Y)));
    }

    private static GameObject BuildFire(ScriptedMission entry)
    {
        var (waterAt, land) = Harbour();
        var root = Root(entry);
        root.AddComponent<BucketRig>();
        var dir = Flat(land - waterAt);
        var side = new Vector3(dir.Z, 0f, -dir.X);
        // The start lies about 20 m further inland than the land point, moved by Clear if that
        // spot is taken, and faces the water, where the bucket is filled first.
        var startAt = Clear(land + dir * 20f, 9f);
        SpawnStart(root, startAt + new Vector3(0f, 0.2f, 0f), Yaw(startAt, waterAt));
        var mission = MissionObject(root, out var success);
        var main = mission.AddComponent<CanadairMain>();
        main.isCarAccident = false;
        var fall = mission.AddComponent<AudioSource>();
        fall.Clip = StockSounds.EngineLoad();
        fall.Loop = true;
        fall.PlayOnAwake = false;
        main.audioWaterfall = fall;
        main.audioOk = success;

        // A pool the bucket dips into: a trigger of the water layer at the harbour's surface.
        var pool = new GameObject("HarbourWater") { Layer = Layers.Water };
        pool.Transform.SetParent(root.Transform, false);
        // Half the box's height of 8 below the surface, so the trigger's top is level with the
        // water and it reaches 8 m down.
        pool.Transform.Position = waterAt + new Vector3(0f, -4f, 0f);
        var poolBox = pool.AddComponent<BoxCollider>();
        poolBox.Size = new Vector3(30f, 8f, 30f);
        poolBox.IsTrigger = true;

        var all = new GameObject(ObjectNames.AllFire);
        all.Transform.SetParent(mission.Transform, false);
        var fireCentre = Clear(land + dir * 30f, 10f);
        // The fires stand 6 m either side of the centre, 12 m apart. Their triggers are 7 m wide,
        // so they do not overlap and each fire is hit separately. Each gets its own ground height,
        // as the centre's may not fit both.
        for (int i = 0; i < 2; i++) Fire(all.Transform, "Fire" + (i + 1), OnGround(fireCentre + side * (i == 0 ? -6f : 6f)));
        var slow = Zone(mission.Transform, "SlowModeCanadair", fireCentre + new Vector3(0f, 15f, 0f) + new Vector3(0f, OnGround(fireCentre).Y, 0f), new Vector3(60f, 40f, 60f));
        slow.AddComponent<SlowModeCanadair>();
        Star(mission.Transform, "Star1", Vector3.Lerp(waterAt, OnGround(fireCentre), 0.5f) + new Vector3(0f, 14f, 0f)).AddComponent<CanadairStar>();
        main.myBeacon = Beacon(root.Transform, waterAt);
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", OnGround(fireCentre) + dir * 25f + new Vector3(0f, 14f, 0f), OnGround(fireCentre));
        LandingPad(root.Transform, Clear(startAt - side * 18f, 9f));
        return root;
    }

    /// <summary>One fire: its trigger, the flames ("ColFire") and the smoke over them.</summary>
    private static GameObject Fire(Transform parent, string name, Vector3 at)
    {
        var f = new GameObject(name) { Layer = PickupLayer };
        f.Transform.SetParent(parent, false);
        f.Transform.Position = at;
        var t = f.AddComponent<BoxCollider>();
        t.Size = new Vector3(7f, 40f, 7f);
        // Half of the 40 m height, so the trigger stands on the ground and reaches up to where the
        // helicopter passes.
        t.Center = new Vector3(0f, 20f, 0f);
        t.IsTrigger = true;
        var flames = new GameObject("ColFire");
        flames.Transform.SetParent(f.Transform, false);
        // Half the flames' height of 2.4, so that a mesh centred on its origin stands on the
        // ground. The smoke starts at 2.4 m, the top of the full-sized flames.
        flames.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        flames.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Cylinder(1.6f, 2.4f, 10, "Flames");
        flames.AddComponent<MeshRenderer>().SharedMaterial = flame.Value;
        var smoke = new GameObject("Smoke");
        smoke.Transform.SetParent(f.Transform, false);
        // A column rising from the flames: the cone points up.
        smoke.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        smoke.Transform.LocalRotation = Angles.Euler(-90f, 0f, 0f);
        var ps = smoke.AddComponent<ParticleSystem>();
        CarEffects.DriftSmoke(ps, new Color(0.16f, 0.15f, 0.15f, 0.7f));
        ps.Shape = ParticleShape.Cone;
        ps.ShapeAngle = 14f;
        ps.ShapeRadius = 0.8f;
        ps.StartSize = 1.2f;
        ps.EndSizeFactor = 4f;
        ps.StartLifetime = 4.5f;
        ps.StartSpeed = 2.6f;
        ps.Drag = 0.15f;
        ps.GravityModifier = -0.03f;
        // At the full rate of 14 a second and a lifetime of 4.5 seconds about 63 puffs are alive
        // at once, so this cap leaves room and does not cut the column short.
        ps.MaxParticles = 90;
        ps.EnableEmission = true;
        f.AddComponent<CanadairFire>().colfire = flames;
        // FireLook fetches CanadairFire from its own object in Start, so the two components must
        // stay on the same object.
        var look = f.AddComponent<FireLook>();
        look.flames = flames.Transform;
        look.smoke = ps;
        return f;
    }

    /// <summary>Flames that shrink with the fire's life, and smoke that thins with it and stops when it is out.</summary>
    private sealed class FireLook : Behaviour
    {
        /// <summary>
        /// Particles per second while the fire has its full life.
        /// </summary>
        private const float SmokeRate = 14f;
        public Transform? flames;
        public ParticleSystem? smoke;
        private CanadairFire? fire;

        protected override void Start() => fire = GetComponent<CanadairFire>();

        protected override void Update()
        {
            if (fire == null) return;
            // Clamped so that a life outside 0 to 1 can neither enlarge the flames beyond full
            // size nor turn the smoke rate negative.
            float life = Math.Clamp(fire.isLife, 0f, 1f);
            if (smoke.Exists())
            {
                // Full life gives 14 puffs a second and half life 8.75. The rate nears 3.5 as the
                // fire dies, and the next line then stops emission at zero, so a weak fire still
                // shows some smoke.
                smoke.RateOverTime = SmokeRate * (0.25f + 0.75f * life);
                smoke.EnableEmission = life > 0f;
            }
            // Checked after the smoke, so the smoke goes on following the fire's life even when
            // the flames object is gone.
            if (!flames.Exists()) return;
            // The scale runs from 1 at full life through 0.65 at half life to 0.3 at zero. The
            // flames shrink here but do not disappear; hiding them is not this component's work.
            float s = 0.3f + 0.7f * life;
            // The height swings by 12 percent either way, a little under two times a second. The X
            // position shifts the phase, so fires at different X do not flicker in step.
            float flicker = 1f + 0.12f * MathF.Sin(Veltrane.Platform.Time.GameTime.Time * 11f + Transform.Position.X);
            flames.LocalScale = new Vector3(s, s * flicker, s);
        }
    }

    private sealed class BucketRig : GearRig
    {
        /// <summary>
        /// Nine metres leave room for the rope of twelve segments and the bucket to hang free
        /// instead of being created inside the ground.
        /// </summary>
        protected override float Clearance => 9f;

        protected override void Hang(Transform winch)
        {
            var bodies = Rope(winch, 12, 20f);
            var load = bodies[^1].GameObject;
            var bucket = load.AddComponent<Bucket>();
            bucket.firstJoin = bodies[0];
            bucket.Target = winch;
            // The falling water: a column under the bucket, seen and felt only while dropping.
            var stream = new GameObject("WaterZone") { Layer = CanadairFire.WaterZoneLayer };
            stream.Transform.SetParent(load.Transform, false);
            // Half the column's 16 m, so the trigger reaches from the bucket down to 16 m below
            // it.
            stream.Transform.LocalPosition = new Vector3(0f, -8f, 0f);
            var c = stream.AddComponent<BoxCollider>();
            c.Size = new Vector3(2f, 16f, 2f);
            c.IsTrigger = true;
            // The visible column is an object of its own, so it can be switched off while
            // WaterStream, which sits on the load, keeps running and can switch it on again.
            var look = new GameObject("Stream");
            look.Transform.SetParent(load.Transform, false);
            look.Transform.LocalPosition = new Vector3(0f, -8f, 0f);
            look.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Cylinder(0.45f, 16f, 10, "Falling water");
            look.AddComponent<MeshRenderer>().SharedMaterial = water.Value;
            var main = Main<CanadairMain>();
            if (main != null) main.myBucket = bucket;
            var shower = load.AddComponent<WaterStream>();
            shower.look = look;
            shower.main = main;
        }
    }

    /// <summary>Shows the stream while the bucket drops water.</summary>
    private sealed class WaterStream : Behaviour
    {
        public GameObject? look;
        public CanadairMain? main;

        protected override void Update()
        {
            // A missing or destroyed controller counts as not dropping, so the stream is hidden.
            // SetActive is called just when the state changes.
            bool on = main.Exists() && main.isVidange;
            if (look.Exists() && look.ActiveSelf != on) look.SetActive(on);
        }
    }

    // ---- Magnet ----

    private static GameObject Crate(Transform parent, string name, Vector3 at, Vector3 size, float yaw, Material paint, bool canFlip)
    {
        // The magnet's layer and tag go on together, as they do on the gangsters' cars in
        // BuildChase. The given position is the point under the crate, and the centre is raised by
        // half the height: a 2.4 m crate gets its centre 1.2 m higher.
        var go = new GameObject(name) { Layer = CanMagnet.Layer, Tag = Tags.Aimant };
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(at + new Vector3(0f, size.Y / 2f, 0f), Angles.Euler(0f, yaw, 0f));
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 80f;
        rb.Drag = 0.2f;
        rb.AngularDrag = 0.8f;
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size, name);
        // A new material with the paint's shader and colour, so changing one crate's look leaves
        // the shared paint alone. Other settings of the paint, such as its blend mode, are not
        // carried over.
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(paint.Shader, name) { Color = paint.Color };
        var hit = go.AddComponent<AudioSource>();
        hit.Clip = StockSounds.Star();
        hit.PlayOnAwake = false;
        var can = go.AddComponent<CanMagnet>();
        can.canFlip = canFlip;
        return go;
    }

    /// <summary>Metres: the magnet's disc.</summary>
    public const float MagnetRadius = 0.6f;

    private sealed class MagnetRig : GearRig
    {
        protected override float Clearance => 9f;

        protected override void Hang(Transform winch)
        {
            var bodies = Rope(winch, 12, 30f);
            var magnet = bodies[^1].GameObject;
            // MagnetShow finds the magnet by this name, so the two strings must change together.
            magnet.Name = "Aimant";
            // A broad disc, as wide as a car's roof is narrow: the rope's head is a bucket's width.
            var shape = magnet.GetComponent<CylinderCollider>();
            // Collider and mesh get the same radius so that the disc touches where it is seen to
            // touch. The mesh takes its height from the collider, or 0.5 m when there is none.
            if (shape != null) shape.Radius = MagnetRadius;
            var mesh = magnet.GetComponent<MeshFilter>();
            if (mesh != null) mesh.SharedMesh = MeshShapes.Cylinder(MagnetRadius, shape?.Height ?? 0.5f, 20, "Magnet");
            var r = magnet.GetComponent<MeshRenderer>();
            if (r != null) r.SharedMaterial = steel.Value;
            var aimant = magnet.AddComponent<Aimant>();
            aimant.firstJoin = bodies[0];
            aimant.Target = winch;
            var clank = magnet.AddComponent<AudioSource>();
            clank.Clip = StockSounds.Star();
            clank.PlayOnAwake = false;
            // The zone is a trigger of radius 3 around a disc of radius 0.6, so it meets a load
            // before the disc does. It is a child of the magnet and follows its swing.
            var zone = new GameObject("MagnetZone") { Layer = CanMagnet.ZoneLayer };
            zone.Transform.SetParent(magnet.Transform, false);
            var z = zone.AddComponent<SphereCollider>();
            z.Radius = 3f;
            z.IsTrigger = true;
            // One rig serves the transports and the chase. It asks for both controller types and
            // fills in whichever is there; the magnet showcase has neither, and the magnet works
            // without one.
            var main = Main<MagnetDelivery>();
            if (main != null) main.myAimant = aimant;
            var chase = Main<NoEscapeMagnet>();
            if (chase != null) chase.myRockets = aimant;
        }
    }

    /// <summary>A drop platform: a raised slab with the delivery trigger above it and a slow zone around.</summary>
    private static void DropPlatform<TDrop, TZone>(Transform mission, Vector3 ground, float size) where TDrop : MagnetDrop, new() where TZone : MagnetZone, new()
    {
        // The type parameters let each mission put its own drop and zone components on the same
        // layout. The slab is 1 m thick and centred 0.5 m up, so loads rest 1 m above the ground.
        var slab = new GameObject("Platform") { Layer = Layers.Ground };
        slab.Transform.SetParent(mission, false);
        slab.Transform.Position = ground + new Vector3(0f, 0.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        slab.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(size, 1f, size), "Platform");
        slab.AddComponent<MeshRenderer>().SharedMaterial = concrete.Value;
        var drop = new GameObject("Drop") { Layer = PickupLayer };
        drop.Transform.SetParent(mission, false);
        // Centred at 6 m with a height of 10, the trigger covers 1 m to 11 m and so begins exactly
        // at the slab's top.
        drop.Transform.Position = ground + new Vector3(0f, 6f, 0f);
        var t = drop.AddComponent<BoxCollider>();
        t.Size = new Vector3(size, 10f, size);
        t.IsTrigger = true;
        drop.AddComponent<TDrop>();
        // The zone is 30 m wider than the slab, 44 m for a size of 14. ID 1 marks the drop side,
        // against 0 on the grab zones, which use the same component type. BuildDocker looks this
        // object up by its name.
        Zone(mission, "DropZone", ground + new Vector3(0f, 15f, 0f), new Vector3(size + 30f, 30f, size + 30f)).AddComponent<TZone>().ID = 1;
    }

    private static GameObject BuildWreck(ScriptedMission entry)
    {
        var plan = CityScene.Plan;
        var forest = plan.DistrictOf(DistrictKind.Forest);
        var c = (forest.Min + forest.Max) / 2f;
        var wreckAt = Clear(new Vector3(c.X, 0f, c.Y), 6f);
        var track = plan.TrackForSpot(1)!;
        // The yard lies toward the city from the forest.
        var toCity = Flat(plan.CityCenter - wreckAt);
        // The layout is a line toward the city: the wreck, the yard 120 m on, and the start 30 m
        // beyond the yard. The player flies out over the yard and carries the wreck back the same
        // way; Clear may shift each point a little.
        var yard = Clear(wreckAt + toCity * 120f, 10f);
        var root = Root(entry);
        root.AddComponent<MagnetRig>();
        var startAt = Clear(yard + toCity * 30f, 9f);
        SpawnStart(root, startAt + new Vector3(0f, 0.2f, 0f), Yaw(startAt, wreckAt));
        var mission = MissionObject(root, out var success);
        var main = mission.AddComponent<WreckMain>();
        main.audioOk = success;
        var all = new GameObject(ObjectNames.AllMagnet);
        all.Transform.SetParent(mission.Transform, false);
        Crate(all.Transform, "Wreck1", wreckAt, new Vector3(1.8f, 1.3f, 4f), 20f, rust.Value, false);
        var grab = Zone(mission.Transform, "GrabZone", wreckAt + new Vector3(0f, 15f, 0f), new Vector3(40f, 30f, 40f));
        grab.AddComponent<WreckSlowmode>().ID = 0;
        main.SlowModeGrab = grab;
        DropPlatform<WreckEnd, WreckSlowmode>(mission.Transform, yard, 14f);
        main.myBeacon = Beacon(root.Transform, wreckAt);
        main.beaconPos2 = Marker(root.Transform, "BeaconYard", yard);
        // Same place and heading as the start, 0.5 m above the ground, so a helicopter set here
        // faces the wreck again.
        main.ForcePosHeli = Marker(root.Transform, "ForcePosHeli", startAt + new Vector3(0f, 0.5f, 0f), Yaw(startAt, wreckAt));
        Star(mission.Transform, "Star1", Vector3.Lerp(wreckAt, yard, 0.5f) + new Vector3(0f, 14f, 0f)).AddComponent<WreckStar>();
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", wreckAt + new Vector3(-15f, 10f, -15f), wreckAt);
        LandingPad(root.Transform, Clear(startAt - new Vector3(toCity.Z, 0f, -toCity.X) * 16f, 9f));
        _ = track;
        return root;
    }

    private static GameObject BuildDocker(ScriptedMission entry)
    {
        var (waterAt, land) = Harbour();
        var dir = Flat(land - waterAt);
        var side = new Vector3(dir.Z, 0f, -dir.X);
        var root = Root(entry);
        root.AddComponent<MagnetRig>();
        var startAt = Clear(land + dir * 20f, 9f);
        SpawnStart(root, startAt + new Vector3(0f, 0.2f, 0f), Yaw(startAt, waterAt));
        var mission = MissionObject(root, out var success);
        var main = mission.AddComponent<DockerBoat>();
        main.audioOk = success;

        // The container boat: a hull on the water with a flat deck.
        var boat = new GameObject("ContainerBoat") { Layer = Layers.Ground };
        boat.Transform.SetParent(root.Transform, false);
        // The hull is 4 m high and its centre lies 1 m above the water, so it reaches from 1 m
        // below the surface to 3 m above, which is where deck is set. The extra 90 degrees turn
        // its 26 m length broadside to the land.
        boat.Transform.SetPositionAndRotation(waterAt + new Vector3(0f, 1f, 0f), Angles.Euler(0f, Yaw(waterAt, land) + 90f, 0f));
        var hullSize = new Vector3(9f, 4f, 26f);
        boat.AddComponent<BoxCollider>().Size = hullSize;
        boat.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(hullSize, "Boat hull");
        boat.AddComponent<MeshRenderer>().SharedMaterial = hull.Value;
        var deck = waterAt + new Vector3(0f, 3f, 0f);
        var all = new GameObject(ObjectNames.AllMagnet);
        all.Transform.SetParent(mission.Transform, false);
        float boatYaw = boat.Transform.EulerAngles.Y;
        // The boat's lengthwise direction in world space. The containers stand 5 m either side of
        // the middle and are 5 m long, so they end 7.5 m out, well inside the hull's 13 m, with a
        // gap of 5 m between them.
        var along = Vector3.Transform(Vector3.UnitZ, Angles.Euler(0f, boatYaw, 0f));
        for (int i = 0; i < 2; i++)
            Crate(all.Transform, "Container" + (i + 1), deck + along * (i == 0 ? -5f : 5f), new Vector3(2.4f, 2.4f, 5f), boatYaw,
                new Material(Shader.Find("Standard"), "Container") { Color = boxColours[i % boxColours.Length] }, true);
        var grab = Zone(mission.Transform, "GrabZone", waterAt + new Vector3(0f, 15f, 0f), new Vector3(40f, 30f, 40f));
        grab.AddComponent<DockerBslow>().ID = 0;
        main.slowModeGrab = grab;
        var platformAt = Clear(land + side * 12f, 10f);
        DropPlatform<DockerBend, DockerBslow>(mission.Transform, platformAt, 14f);
        // DropPlatform returns nothing, so its zone is fetched by name, and this must come after
        // that call. If the name did not match, the field would be null.
        main.slowModeDrop = mission.Transform.Find("DropZone")?.GameObject;
        Star(mission.Transform, "Star1", Vector3.Lerp(waterAt, platformAt, 0.5f) + new Vector3(0f, 16f, 0f)).AddComponent<DockerBstar>();
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", deck + dir * 20f + new Vector3(0f, 12f, 0f), deck);
        Beacon(root.Transform, deck);
        LandingPad(root.Transform, Clear(startAt - side * 18f, 9f));
        return root;
    }

    // ---- Magnet chase ----

    /// <summary>How many of the track's nodes the gangsters' route takes.</summary>
    public const int ChaseNodes = 14;

    private static GameObject BuildChase(ScriptedMission entry)
    {
        var track = CityScene.Plan.TrackForSpot(1)!;
        // Takes the first nodes of the track, or fewer if it is shorter. The code below reads
        // nodes 0, 1 and 3, so the track must have at least four.
        var nodes = track.Nodes.Take(Math.Min(ChaseNodes, track.Nodes.Count)).ToList();
        var root = Root(entry);
        root.AddComponent<MagnetRig>();
        var first = nodes[0].Position;
        var dir = Flat(nodes[1].Position - first);
        var side = new Vector3(dir.Z, 0f, -dir.X);
        // 25 m off the road beside the first node. The helicopter faces the fourth node and so
        // looks along the way the cars will take.
        var startAt = Clear(first - side * 25f, 9f);
        SpawnStart(root, startAt + new Vector3(0f, 0.2f, 0f), Yaw(startAt, nodes[3].Position));
        var mission = MissionObject(root, out var success);
        var main = mission.AddComponent<NoEscapeMagnet>();
        main.audioOk = success;

        var route = new GameObject("Route");
        route.Transform.SetParent(mission.Transform, false);
        var waypoints = route.AddComponent<WaypointsContainer>();
        // Two parallel sets are made from the same nodes: waypoints that the cars steer by, and
        // checks that AIMain follows. The checks form a chain through nextId, so 14 nodes give 14
        // checks and 13 links, and the last check gets no successor here.
        AIChecks? firstCheck = null, last = null;
        foreach (var n in nodes)
        {
            var w = Marker(route.Transform, n.Name, OnGround(n.Position), 0f);
            // Replaces the heading of 0 given to Marker with the node's own rotation.
            w.Rotation = n.Rotation;
            waypoints.waypoints.Add(w);
            var check = Marker(mission.Transform, "Check" + n.Name, OnGround(n.Position)).GameObject.AddComponent<AIChecks>();
            check.minDistanceOK = 10f;
            if (last != null) last.nextId = check;
            firstCheck ??= check;
            last = check;
        }
        var all = new GameObject(ObjectNames.AllMagnet);
        all.Transform.SetParent(mission.Transform, false);
        for (int i = 0; i < Gangsters; i++)
        {
            // The first car stands on the first node and the second 12 m behind it, so they do not
            // start inside each other. Both are placed 0.3 m above the ground.
            var at = OnGround(first - dir * (12f * i), 0.3f);
            var car = AiCarModels.Create("Gangster" + (i + 1), at, Yaw(first, nodes[1].Position), car: 1 + i % 2,
                paint: new Color(0.15f, 0.15f, 0.17f), configure: ai =>
                {
                    ai.waypointsContainer = waypoints;
                    ai.originalMaxSpeed = 38f;
                    ai.CrashIfStoped = false;
                    ai.nextWaypointPassRadius = 8;
                    // The magnet is no obstacle to steer round: it is what stops them.
                    ai.obstacleLayers &= ~((1 << Layers.Rope) | (1 << Layers.PlayerVehicle));
                    // The car's colliders sit on objects of their own, so changing the layer of
                    // the root below would not reach them.
                    foreach (var c in ai.allCollider) c.Layer = CanMagnet.Layer;
                    // They set off once the story is told, one after the other.
                    ai.waitBegin = 6f + 5f * i;
                    var go = ai.GameObject;
                    go.Layer = CanMagnet.Layer;
                    go.Tag = Tags.Aimant;
                    var referee = go.AddComponent<AIMain>();
                    referee.firstCheck = firstCheck;
                    // Copied from the driver, so that the referee and the car share the same wait:
                    // 6 for the first car and 11 for the second. It has to follow the assignment
                    // to ai.waitBegin.
                    referee.waitBegin = ai.waitBegin;
                    go.AddComponent<CanMagnet>();
                });
            car.Transform.SetParent(all.Transform, true);
        }
        main.myBeacon = Beacon(root.Transform, startAt);
        LandingPad(root.Transform, Clear(startAt + side * 14f, 9f), name: ObjectNames.EndMissionCopter);
        return root;
    }

    // ---- Showcase scenes ----

    public const string LadderScene = "HeliLadder", BucketScene = "HeliBucket", MagnetScene = "HeliMagnet";

    /// <summary>
    /// Registers factories, so a showcase is built when its scene is opened. The ladder scene
    /// hovers at 4.6 m instead of 9 so that the ladder can reach the person on the ground.
    /// </summary>
    public static void RegisterShowcases(Engine engine)
    {
        engine.Scenes.Register(LadderScene, () => Showcase(ShowLadder, 4.6f));
        engine.Scenes.Register(BucketScene, () => Showcase(ShowBucket));
        engine.Scenes.Register(MagnetScene, () => Showcase(ShowMagnet));
    }

    /// <summary>A hovering helicopter 9 m over open ground, a camera on it and what <paramref name="rig"/> hangs under it.</summary>
    private static void Showcase(Action<Veltrane.Game.Vehicles.Helicopter.HelicopterController, Transform> rig, float height = 9f)
    {
        // Camera and target scale with the hover height to keep the helicopter and its load in
        // view: 4.95 m and 4.05 m at a height of 9, 2.53 m and 2.07 m at 4.6.
        ShowcaseStage.CameraAndSun(new Vector3(7f, height * 0.55f, -11f), new Vector3(0f, height * 0.45f, 0f), 50f);
        ShowcaseStage.Ground(160f, "Work ground", ShowcaseStage.Grass);
        // Repeated here because the ladder scene has no GearRig whose Awake would do it.
        Veltrane.Platform.Physics.Physics.IgnoreLayerCollision(Layers.Rope, Layers.PlayerVehicle);
        var heli = HelicopterModels.Create(new Vector3(0f, height, 0f), 0f);
        heli.Invoke(nameof(Veltrane.Game.Vehicles.Helicopter.HelicopterController.StartAir), 0.05f);
        var body = heli.GetComponent<Rigidbody>();
        // Kinematic, so the helicopter stays exactly where it was placed with nobody flying it,
        // and the load swings from a fixed point.
        if (body != null) body.IsKinematic = true;
        rig(heli, heli.Transform.Find(ObjectNames.PlayerLadder)!);
    }

    private static void ShowLadder(Veltrane.Game.Vehicles.Helicopter.HelicopterController heli, Transform winch)
    {
        var holder = new GameObject("Ladder");
        // The Ladder is made directly instead of through RescueRig, so that its speeds can be set
        // here and LadderShow can be given the reference.
        var ladder = holder.AddComponent<Ladder>();
        ladder.Target = winch;
        ladder.MaxSpeed = 0.04f;
        ladder.AccSpeed = 5f;
        var man = new GameObject("Man");
        // The person stands on the ground 0.45 m behind the winch and faces the same way as it
        // does, and so is next to the ladder when it comes down.
        var foot = winch.Position - winch.Forward * 0.45f;
        man.Transform.SetPositionAndRotation(new Vector3(foot.X, 0f, foot.Z), Angles.Euler(0f, winch.EulerAngles.Y, 0f));
        var brain = man.AddComponent<ManBrain>();
        brain.HidePerso = FigureContent.Place(FigureContent.Man, man.Transform.Position, winch.EulerAngles.Y, man.Transform);
        holder.AddComponent<LadderShow>().Set(ladder, brain);
    }

    /// <summary>Lowers the ladder, then sets the person climbing it.</summary>
    private sealed class LadderShow : Behaviour
    {
        private Ladder? ladder;
        private ManBrain? man;
        private bool started, climbing;

        /// <summary>
        /// Must be called after adding the component; until both references are there, Update
        /// returns without doing anything.
        /// </summary>
        public void Set(Ladder l, ManBrain m) => (ladder, man) = (l, m);

        protected override void Update()
        {
            if (ladder == null || man == null) return;
            // Two steps, each taken once: the ladder is told to extend in the first update, and
            // the climb starts in the first update in which it reports ready.
            if (!started)
            {
                started = true;
                ladder.ExtandRope();
            }
            if (climbing || !ladder.isLadderReady) return;
            climbing = true;
            man.GoLadder();
            // Set after GoLadder, so this is the value that stands whatever that call does to the
            // step.
            man.stepAnim = ManBrain.Turning;
        }
    }

    private static void ShowBucket(Veltrane.Game.Vehicles.Helicopter.HelicopterController heli, Transform winch)
    {
        var missionGo = new GameObject(ObjectNames.Mission);
        var all = new GameObject(ObjectNames.AllFire);
        all.Transform.SetParent(missionGo.Transform, false);
        Fire(all.Transform, "Fire1", Vector3.Zero).GetComponent<CanadairFire>()!.timeToExtinguish = 60f;
        // The controller is added before the rig on the same object, so the rig's Main finds it
        // through its GetComponent fallback and can pass the bucket on.
        var main = missionGo.AddComponent<CanadairMain>();
        missionGo.AddComponent<BucketRig>().AnyHeight = true;
        // The scene has no water to dip into, so the fill is set directly, before the drop is
        // triggered. SecondBT is invoked half a second later, which leaves time for the rig to
        // hang the bucket.
        main.FillwaterCL = 1f;
        main.Invoke(nameof(CanadairMain.SecondBT), 0.5f);
    }

    private static void ShowMagnet(Veltrane.Game.Vehicles.Helicopter.HelicopterController heli, Transform winch)
    {
        var boat = new GameObject("ContainerBoat") { Layer = Layers.Ground };
        // Centred 1 m up with a height of 2, so the deck lies at 2 m, the height at which the
        // container is placed. Turned 90 degrees, the hull's length runs along X, and the
        // container at X = 6 is within its 13 m half length.
        boat.Transform.SetPositionAndRotation(new Vector3(0f, 1f, 4f), Angles.Euler(0f, 90f, 0f));
        var hullSize = new Vector3(9f, 2f, 26f);
        boat.AddComponent<BoxCollider>().Size = hullSize;
        boat.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(hullSize, "Boat hull");
        boat.AddComponent<MeshRenderer>().SharedMaterial = hull.Value;
        var all = new GameObject(ObjectNames.AllMagnet);
        Crate(all.Transform, "Container2", new Vector3(6f, 2f, 4f), new Vector3(2.4f, 2.4f, 5f), 90f, new Material(Shader.Find("Standard"), "Container") { Color = boxColours[1] }, true);
        var missionGo = new GameObject(ObjectNames.Mission);
        missionGo.AddComponent<MagnetRig>().AnyHeight = true;
        var hang = new GameObject("Container1");
        // Parked 20 m below the ground, out of sight, until MagnetShow moves it to the magnet.
        var crate = Crate(all.Transform, "Container1", new Vector3(0f, -20f, 0f), new Vector3(2.4f, 2.4f, 5f), 0f, new Material(Shader.Find("Standard"), "Container") { Color = boxColours[0] }, true);
        hang.AddComponent<MagnetShow>().crate = crate.GetComponent<CanMagnet>();
    }

    /// <summary>Puts the container under the magnet, lets it take it and sets it swinging.</summary>
    private sealed class MagnetShow : Behaviour
    {
        public CanMagnet? crate;
        private bool done;

        protected override void FixedUpdate()
        {
            if (done || crate == null) return;
            // The magnet does not exist until the rig has hung it, so the lookup is repeated on
            // each physics step until it succeeds. After that, done stops further work.
            var magnet = GameObject.Find("Aimant")?.GetComponent<Aimant>();
            if (magnet == null) return;
            done = true;
            // The container is 2.4 m high, so its top lies 1.6 - 1.2 = 0.4 m below the magnet's
            // centre, close enough to attach without overlapping it.
            var under = magnet.Transform.Position - new Vector3(0f, 1.6f, 0f);
            crate.Transform.SetPositionAndRotation(under, Quaternion.Identity);
            var rb = crate.GetComponent<Rigidbody>();
            // The body's position is set along with the transform, so that physics and scene agree
            // on where the container is when it is attached.
            if (rb != null) rb.Position = under;
            // Attached before the velocity is set, so the push acts on a load that already hangs
            // from the rope and nothing in the attaching can undo it.
            magnet.AttachObject(crate);
            // Set swinging, as a load carried and stopped does.
            if (rb != null) rb.Velocity = new Vector3(3f, 0f, 1.5f);
        }
    }
}
