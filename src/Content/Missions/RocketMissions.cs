/*
 * Builds the two helicopter rocket missions and the refereed AI cars that one of them uses.
 * Missions pairs each score card with a deferred builder, and both builders begin with
 * MissionWithTargets, which makes the root, the controller and the "AllTarget" node. What the
 * rockets should hit must be parented under that node: crates for the clearing, cars for the
 * chase. The chase takes its routes from ChaseRoute and passes each to RefereedCar, which lays one
 * chain of markers that both the driver and its referee follow.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Rockets;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using static Veltrane.Content.Missions.MissionResourceKit;

namespace Veltrane.Content.Missions;

/// <summary>
/// The helicopter's rocket missions: clearing the church road of the obstacles that block it, and stopping the
/// gangsters' cars before they escape over the bridge.
/// </summary>
public sealed class RocketMissions : IMissionTheme
{
    public const int RoadClearingId = 930, RocketChaseId = 940;
    /// <summary>
    /// ObstacleCount also sets the clearing's star marks. OpponentCount sets opt2 and the chase
    /// loop, but the chase's star marks and its three paints are written out by hand, so a fourth
    /// car would need a fourth paint.
    /// </summary>
    public const int ObstacleCount = 4, OpponentCount = 3;
    /// <summary>km/h of the opponents.</summary>
    public const float OpponentSpeed = 45f;
    /// <summary>Seconds the opponents wait while the story is told: the helicopter takes off meanwhile.</summary>
    public const float HeadStart = 12f;

    /// <summary>
    /// Made on first use and then shared by the crates of all obstacles, so a change to this
    /// material shows on every one of them.
    /// </summary>
    private static readonly Lazy<Material> crate = new(() => new Material(Shader.Find("Standard"), "Road block") { Color = new Color(0.75f, 0.5f, 0.2f) });
    private static readonly Lazy<Material> stripe = new(() => new Material(Shader.Find("Standard"), "Road block stripe") { Color = new Color(0.9f, 0.15f, 0.1f) });

    public IEnumerable<MissionResource> Missions()
    {
        var clearing = new ScriptedMission(new OneMission
        {
            Id = RoadClearingId,
            Type = DemolitionHeli.MissionType,
            line1 = "Road Clearing",
            line2 = "Clear the road to the church with rockets",
            star3 = ObstacleCount,
            star2 = ObstacleCount - 1,
            star1 = 0,
            coin = 400,
            spotId = 5,
        }, nameof(DemolitionHeli), "Rockets", MissionVehicle.Helicopter);
        // The 5 repeats the card's spotId, as the 8 does for the chase; each pair has to be
        // changed together or the scene lands on another spot's track.
        yield return new MissionResource(clearing, () => BuildClearing(clearing, CityScene.Plan.TrackForSpot(5)!));

        var chase = new ScriptedMission(new OneMission
        {
            Id = RocketChaseId,
            Type = NoEscapeRocket.MissionType,
            line1 = "No Escape",
            line2 = "Stop the gangsters before the bridge",
            opt2 = OpponentCount,
            star3 = 3,
            star2 = 2,
            star1 = 1,
            coin = 450,
            spotId = 8,
        }, nameof(NoEscapeRocket), "Rockets", MissionVehicle.Helicopter);
        yield return new MissionResource(chase, () => BuildChase(chase, CityScene.Plan.TrackForSpot(8)!));
    }

    /// <summary>Where the obstacles stand: spread along the church road, from a quarter of the way on.</summary>
    public static List<(Vector3 at, float yaw)> ObstaclePlaces(TrackPlan track)
    {
        var n = track.Nodes;
        var list = new List<(Vector3, float)>();
        for (int i = 0; i < ObstacleCount; i++)
        {
            // Starts an eighth of the way along by node count and takes every second node: 40
            // nodes give 5, 7, 9 and 11. Min holds the index to the last node on a short track, so
            // 6 nodes give 0, 2, 4 and 5. Below 6 the last places coincide, and the track must
            // have at least one node.
            var node = n[Math.Min(n.Count - 1, n.Count / 8 + i * 2)];
            var f = node.Forward;
            // Heading in degrees from +Z towards +X, so a road running along +X gives 90 and the
            // crates, set out on the local X axis, lie across it.
            list.Add((OnGround(node.Position), MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg));
        }
        return list;
    }

    /// <summary>
    /// The mission's root, its spawn start at the track's start, "Mission" with <typeparamref name="T"/> on it and,
    /// under that, "AllTarget", where the rocket pod looks for its targets.
    /// </summary>
    private static T MissionWithTargets<T>(ScriptedMission entry, TrackPlan track, out GameObject root, out Transform targets, out AudioSource success)
        where T : Behaviour, new()
    {
        root = Root(entry);
        var start = track.SpawnStart;
        var f = start.Forward;
        SpawnStart(root, OnGround(start.Position, 0.2f), MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg);
        var mission = MissionObject(root, out success);
        var main = mission.AddComponent<T>();
        // Callers parent their targets here, so the node must be under the mission object before
        // it is handed out.
        targets = new GameObject("AllTarget").Transform;
        targets.SetParent(mission.Transform, false);
        return main;
    }

    private static GameObject BuildClearing(ScriptedMission entry, TrackPlan track)
    {
        var main = MissionWithTargets<DemolitionHeli>(entry, track, out var root, out var targets, out var success);
        main.audioOk = success;
        var places = ObstaclePlaces(track);
        for (int i = 0; i < places.Count; i++) Obstacle(targets, "Obstacle" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), places[i].at, places[i].yaw);
        main.myRockets = HelicopterModels.RocketPod(track.SpawnStart.Position, false, root.Transform);
        main.myBeacon = Beacon(root.Transform, places[0].at);
        // The first obstacle anchors the beacon and the intro camera, which looks at it from 18 m
        // up and about 42 m away on the level.
        var first = places[0].at;
        main.CameraFirstPosEnd = Marker(root.Transform, "CameraFirstPosEnd", first);
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", first + new Vector3(-30f, 18f, -30f), first);
        return root;
    }

    /// <summary>A road block: three crates across the road, each a kinematic body, in a trigger the rockets enter first.</summary>
    public static DemolitionHeliOne Obstacle(Transform parent, string name, Vector3 groundPoint, float yaw)
    {
        var go = new GameObject(name) { Layer = PickupLayer };
        go.Transform.SetParent(parent, false);
        go.Transform.SetPositionAndRotation(groundPoint, Angles.Euler(0f, yaw, 0f));
        // The box reaches 4.5 m to each side, 2 m to front and back and from 0.5 m below the
        // ground point to 5.5 m above it. The crates reach only about 3.6 m out and 1.6 m up, so
        // they stay inside it.
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(9f, 6f, 4f);
        trigger.Center = new Vector3(0f, 2.5f, 0f);
        trigger.IsTrigger = true;
        for (int i = 0; i < 3; i++)
        {
            var box = new GameObject("Crate" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = Layers.Obstacle };
            box.Transform.SetParent(go.Transform, false);
            // Centres at -2.6, 0 and 2.6 m, with the outer two turned 12 degrees opposite ways.
            // The height of 0.8 is half a crate, so each rests on the ground point's level.
            box.Transform.LocalPosition = new Vector3((i - 1) * 2.6f, 0.8f, 0f);
            box.Transform.LocalRotation = Angles.Euler(0f, (i - 1) * 12f, 0f);
            var body = box.AddComponent<Rigidbody>();
            body.Mass = 120f;
            // Holds the crate where it is placed; the mass only counts once the body is no longer
            // kinematic.
            body.IsKinematic = true;
            box.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1.6f, 1.6f);
            box.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(1.6f, 1.6f, 1.6f), "Road block crate");
            box.AddComponent<MeshRenderer>().SharedMaterial = i == 1 ? stripe.Value : crate.Value;
        }
        return go.AddComponent<DemolitionHeliOne>();
    }

    /// <summary>The bridge road's node where the opponents are away: the head of the bridge.</summary>
    public const int EscapeNode = 16;

    /// <summary>The opponents' route: along the bridge road, each a little further ahead, to the bridge's head.</summary>
    public static List<Vector3> ChaseRoute(TrackPlan track, int car)
    {
        var n = track.Nodes;
        var list = new List<Vector3>();
        // Car 0 drives nodes 2 to 16, car 1 starts at 4 and car 2 at 6, so all end at the same
        // node. The remainder wraps the index on a track of fewer than 17 nodes. RefereedCar needs
        // two points, which holds up to car 6; car 7 would get only node 16.
        for (int i = 2 + car * 2; i <= EscapeNode; i++) list.Add(OnGround(n[i % n.Count].Position));
        return list;
    }

    private static GameObject BuildChase(ScriptedMission entry, TrackPlan track)
    {
        var main = MissionWithTargets<NoEscapeRocket>(entry, track, out var root, out var targets, out var success);
        main.audioOk = success;
        var paints = new[] { new Color(0.1f, 0.1f, 0.12f), new Color(0.5f, 0.05f, 0.05f), new Color(0.2f, 0.22f, 0.25f) };
        for (int i = 0; i < OpponentCount; i++)
        {
            var route = ChaseRoute(track, i);
            // Parented to the targets node so the cars count among the rocket pod's targets.
            var car = RefereedCar(targets, "Gangster" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), route, OpponentSpeed, paints[i], HeadStart);
            car.GameObject.AddComponent<NoEscapeOne>();
        }
        main.myRockets = HelicopterModels.RocketPod(track.SpawnStart.Position, true, root.Transform);
        return root;
    }

    /// <summary>A scripted car: an AI driver on the route's waypoints, refereed by an <see cref="AIMain"/> on checks at the same points.</summary>
    public static AIMain RefereedCar(Transform parent, string name, IReadOnlyList<Vector3> route, float kmh, Color paint, float waitBegin = 0f)
    {
        // The markers hang on a holder beside the car, not on the car itself, or they would travel
        // along with it.
        var holder = new GameObject(name + " route");
        holder.Transform.SetParent(parent, false);
        var waypoints = holder.AddComponent<WaypointsContainer>();
        AIChecks? first = null, last = null;
        // Starts at 1 because point 0 is where the car stands. Four points give WP1, WP2 and WP3,
        // each check linked to the next and the last left without a nextId, which ends the chain.
        // Each marker faces the way the car arrives.
        for (int i = 1; i < route.Count; i++)
        {
            var wp = Marker(holder.Transform, "WP" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), route[i] + Vector3.UnitY, YawOf(route[i - 1], route[i]));
            waypoints.waypoints.Add(wp);
            var check = wp.GameObject.AddComponent<AIChecks>();
            check.minDistanceOK = 15f;
            if (last != null) last.nextId = check;
            first ??= check;
            last = check;
        }
        // Comes after the loop so that the driver receives a filled container. The route must have
        // at least two points, or the heading cannot be read from route[1].
        var driver = AiCarModels.Create(name, OnGround(route[0], 0.3f), YawOf(route[0], route[1]), 3, paint, false, d =>
        {
            d.waypointsContainer = waypoints;
            d.originalMaxSpeed = kmh;
            d.nbLap = 1;
            // Kept just inside the checks' 15 m, so the driver does not turn for the next waypoint
            // before it is in reach of the check on this one.
            d.nextWaypointPassRadius = 14;
            d.CrashIfStoped = false;
            d.waitBegin = waitBegin;
        });
        driver.Transform.SetParent(parent, true);
        var referee = driver.GameObject.AddComponent<AIMain>();
        referee.firstCheck = first;
        referee.modeCourse = 1;
        // The same wait as the driver's, so the referee does not start on a car that is still held
        // back.
        referee.waitBegin = waitBegin;
        return referee;
    }

    /// <summary>
    /// Height is ignored: 0 is +Z, 90 is +X and 180 is -Z. Two equal points give 0 rather than an
    /// error.
    /// </summary>
    public static float YawOf(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * Angles.Rad2Deg;
}
