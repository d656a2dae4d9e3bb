/*
 * Builds three helicopter missions: one follows an AI helicopter, two land on a moving vehicle.
 * Missions pairs each entry with a delegate that builds its object tree when called. The route
 * methods turn the city plan into world points, and the Build methods string markers along them or
 * pass them to the vehicle's factory. The truck and boat landings share the TruckMain controller,
 * which sits on the object made by Slow, while a TruckPadContact on the vehicle refers both to the
 * pad's collider and back to that controller. The follow mission instead puts its controller on
 * the AI helicopter itself.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Storm;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using static Veltrane.Content.Missions.MissionResourceKit;

namespace Veltrane.Content.Missions;

/// <summary>
/// The helicopter's flying-skill missions: landing on a moving truck's pad, and following the traitor's
/// helicopter along its route over the city. The boat variant of the landing sails the harbour.
/// </summary>
public sealed class FlyingSkillMissions : IMissionTheme
{
    public const int FollowId = 944, TruckId = 945, BoatId = 946;
    /// <summary>m/s of the boat.</summary>
    public const float BoatSpeed = 5f;
    /// <summary>Metres above the ground the AI helicopter flies its route at: over the roofs.</summary>
    public const float FollowHeight = 45f;
    /// <summary>Gap (ground metres over 1.5) at which the player is outrun.</summary>
    public const float FollowLimit = 30f;
    /// <summary>km/h of the truck.</summary>
    public const float TruckSpeed = 22f;

    /// <summary>
    /// Made on first use and then shared by the truck's and the boat's pad, so changing this
    /// material at run time recolours both.
    /// </summary>
    private static readonly Lazy<Material> padPaint = new(() => new Material(Shader.Find("Standard"), "Truck pad") { Color = new Color(0.85f, 0.85f, 0.8f) });

    public IEnumerable<MissionResource> Missions()
    {
        var follow = new ScriptedMission(new OneMission
        {
            Id = FollowId,
            Type = 0,
            line1 = "Follow the Copter",
            line2 = "Keep up with the traitor's helicopter",
            star3 = 12,
            star2 = 20,
            star1 = 0,
            coin = 450,
            spotId = 1,
        }, nameof(FollowMeCopter), "Flying skill", MissionVehicle.Helicopter);
        yield return new MissionResource(follow, () => BuildFollow(follow, CityScene.Plan.TrackForSpot(1)!));

        var truck = new ScriptedMission(new OneMission
        {
            Id = TruckId,
            Type = 0,
            line1 = "Truck Landing",
            line2 = "Land on the moving truck",
            star2 = 40,
            star1 = 0,
            coin = 450,
            spotId = 2,
        }, nameof(TruckMain), "Flying skill", MissionVehicle.Helicopter);
        yield return new MissionResource(truck, () => BuildTruck(truck, CityScene.Plan.TrackForSpot(2)!));

        var boat = new ScriptedMission(new OneMission
        {
            Id = BoatId,
            Type = 0,
            line1 = "Boat Landing",
            line2 = "Land on the boat in the harbour",
            star2 = 40,
            star1 = 0,
            coin = 450,
            spotId = 7,
        }, nameof(TruckMain), "Flying skill", MissionVehicle.Helicopter);
        // Unlike the other two, this builder takes no track: its positions come from the harbour
        // and the docks district in the city plan.
        yield return new MissionResource(boat, () => BuildBoat(boat));
    }

    /// <summary>The boat's way: from the deep water nearest the docks out into the basin, across and back,
    /// in legs long enough for its wide turns; and the quay beside its start.</summary>
    public static (List<Vector3> route, Vector3 quay) BoatRoute(CityPlan plan)
    {
        // Single throws unless exactly one body of water has this name, so renaming the harbour or
        // adding a second one stops the mission from building.
        var harbour = plan.Water.Single(w => w.Name == "Harbour");
        var docks = plan.DistrictOf(DistrictKind.Docks);
        var c = (docks.Min + docks.Max) / 2f;
        var v = harbour.Triggers[0].Volume;
        // From the docks toward the basin's middle, to the first water deep enough and 20 m further.
        var away = Vector2.Normalize(new Vector2(v.Center.X, v.Center.Z) - c);
        var p = c;
        // Walks from the docks' centre in 2 m steps until the point is in water and
        // WaterDepthInside gives at least 8. The cap ends the walk after 1000 steps, 2000 m out.
        for (int i = 0; i < 1000 && !(plan.IsInWater(p.X, p.Y) && plan.WaterDepthInside(p.X, p.Y) >= 8f); i++) p += away * 2f;
        // Taken before p moves on: the quay lies 30 m back from the point found and the start 20 m
        // beyond it, so the two are 50 m apart. Swapping these lines would shift the quay.
        var quay = p - away * 30f;
        p += away * 20f;
        var a = new Vector3(away.X, 0f, away.Y);
        // Perpendicular to the heading on the water plane. With away along +Z, side is +X, and the
        // four points are the corners of a rectangle 120 m along Z and 80 m along X.
        var side = new Vector3(away.Y, 0f, -away.X);
        var start = new Vector3(p.X, harbour.SurfaceY, p.Y);
        return ([start, start + a * 120f, start + a * 120f + side * 80f, start + side * 80f], OnGround(new Vector3(quay.X, 0f, quay.Y)));
    }

    private static GameObject BuildBoat(ScriptedMission entry)
    {
        var root = Root(entry);
        var (route, quay) = BoatRoute(CityScene.Plan);
        var holder = new GameObject("BoatRoute");
        holder.Transform.SetParent(root.Transform, false);
        AIChecks? first = null, last = null;
        for (int i = 1; i < route.Count; i++)
        {
            // Markers begin at route[1] because the boat itself is placed at route[0]. Each marker
            // is linked from the one before it, and the last gets no nextId here, so the chain is
            // open-ended.
            var check = Marker(holder.Transform, "BoatCheck" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), route[i]).GameObject.AddComponent<AIChecks>();
            check.minDistanceOK = 8f;
            if (last != null) last.nextId = check;
            first ??= check;
            last = check;
        }
        // The boat's origin is raised by WaterLine above the surface height stored in the route;
        // the pad's local height below relies on the same offset.
        var boat = AiBoatModel.Create(first, route[0] + Vector3.UnitY * AiBoatModel.WaterLine, RocketMissions.YawOf(route[0], route[1]), BoatSpeed, 12f);
        boat.Transform.SetParent(root.Transform, true);
        // The helicopter starts on the quay behind the boat's start.
        var spawn = OnGround(Scripted.HeliWork.HeliWorkMissions.Clear(quay, 8f), 0.2f);
        // Horizontal direction from the boat's start to the helicopter. The camera point below
        // goes 25 m the opposite way and looks at the boat's start, so the helicopter stands
        // beyond the boat in that view.
        var outward = Vector3.Normalize(new Vector3(spawn.X - route[0].X, 0f, spawn.Z - route[0].Z));
        var toRoute = RocketMissions.YawOf(spawn, route[1]);
        SpawnStart(root, spawn, toRoute);

        var pad = new GameObject("BoatPad") { Layer = Layers.Ground };
        pad.Transform.SetParent(boat.Transform, false);
        var size = new Vector3(3.4f, 0.2f, 4f);
        // Subtracting WaterLine cancels the lift given to the boat, which puts the pad's centre 1
        // m above the water and, with a 0.2 m thick box, its landing face at 1.1 m. Change the
        // lift and this height together.
        pad.Transform.LocalPosition = new Vector3(0f, -AiBoatModel.WaterLine + 1.0f, -1.6f);
        pad.AddComponent<BoxCollider>().Size = size;
        pad.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size, "Boat pad");
        pad.AddComponent<MeshRenderer>().SharedMaterial = padPaint.Value;
        var contact = boat.GameObject.AddComponent<TruckPadContact>();
        contact.pad = pad.GetComponent<BoxCollider>();

        var mission = Slow(root);
        var main = mission.AddComponent<TruckMain>();
        main.isBoat = true;
        main.myBoat = boat;
        main.myTruckPad = pad.Transform;
        // The contact is made with the pad, before the controller exists, so this link can only be
        // set now.
        contact.mission = main;
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", route[0] - outward * 25f + Vector3.UnitY * 10f, route[0]);
        main.ForcePositionCopter = Marker(root.Transform, "ForcePositionCopter", spawn, toRoute);
        return root;
    }

    /// <summary>"Mission" with the slow zone that rides with it around the vehicle.</summary>
    private static GameObject Slow(GameObject root)
    {
        var mission = MissionObject(root, out _);
        // The trigger is centred on the Mission object's own origin, reaching 15 m to each side
        // and 12 m up and down, so it covers the vehicle only while that object is kept at the
        // vehicle.
        var slow = mission.AddComponent<BoxCollider>();
        slow.Size = new Vector3(30f, 24f, 30f);
        slow.IsTrigger = true;
        mission.Layer = PickupLayer;
        return mission;
    }

    /// <summary>The AI helicopter's route: every third node of the track, high over it.</summary>
    public static List<Vector3> FollowRoute(TrackPlan track)
    {
        var n = track.Nodes;
        var list = new List<Vector3>();
        // Takes nodes 2, 5, 8 and so on up to 23, at most eight points; a track of 10 nodes gives
        // three. Fewer than three nodes give an empty list, and BuildFollow then fails on
        // route[0]. The height is measured from the ground under each node, so the path rises and
        // falls with the terrain.
        for (int i = 2; i < Math.Min(n.Count, 26); i += 3) list.Add(OnGround(n[i].Position, FollowHeight));
        return list;
    }

    private static GameObject BuildFollow(ScriptedMission entry, TrackPlan track)
    {
        var root = Root(entry);
        var start = track.SpawnStart;
        var f = start.Forward;
        SpawnStart(root, OnGround(start.Position, 0.2f), MathF.Atan2(f.X, f.Z) * Angles.Rad2Deg);
        MissionObject(root, out _);
        var route = FollowRoute(track);
        ParcoursInit? last = null;
        for (int i = 0; i < route.Count; i++)
        {
            var point = Marker(root.Transform, "ParcoursPos" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), route[i]).GameObject.AddComponent<ParcoursInit>();
            point.minDistanceOK = 8f;
            // Here nextId is a collection of game objects, unlike the single reference in the
            // boat's markers. The first pass has no earlier point and adds nothing.
            last?.nextId.Add(point.GameObject);
            last = point;
        }
        // The AI helicopter begins 20 m ahead of the player's start and 15 m up, already turned
        // toward the first route point.
        var from = OnGround(start.Position + f * 20f, 15f);
        var ai = AiCopterModels.Create(from, RocketMissions.YawOf(from, route[0]));
        ai.Transform.SetParent(root.Transform, true);
        ai.GameObject.AddComponent<AiPointToPointMove>();
        var main = ai.GameObject.AddComponent<FollowMeCopter>();
        main.DistanceFailed = FollowLimit;
        // The player's helicopter takes off first.
        main.waitBegin = 4f;
        return root;
    }

    /// <summary>The truck's route: along the track from its start, a lap's first part.</summary>
    public static List<Vector3> TruckRoute(TrackPlan track)
    {
        var n = track.Nodes;
        var list = new List<Vector3>();
        // Starts at node 1 and stops at node 21, so at most 21 points. BuildTruck reads the first
        // two, which takes a track of at least three nodes.
        for (int i = 1; i < Math.Min(n.Count, 22); i++) list.Add(OnGround(n[i].Position));
        return list;
    }

    private static GameObject BuildTruck(ScriptedMission entry, TrackPlan track)
    {
        var root = Root(entry);
        var route = TruckRoute(track);
        // The helicopter starts beside the road, a little behind the truck.
        var back = Vector3.Normalize(route[0] - route[1]);
        // Horizontal and square to the road. For a truck heading along +Z, back is -Z and side is
        // -X, so the helicopter stands 25 m behind and 12 m toward -X, about 28 m away.
        var side = new Vector3(back.Z, 0f, -back.X);
        var spawn = OnGround(route[0] + back * 25f + side * 12f, 0.2f);
        SpawnStart(root, spawn, RocketMissions.YawOf(spawn, route[1]));
        var mission = Slow(root);
        var truck = RocketMissions.RefereedCar(root.Transform, "Truck", route, TruckSpeed, new Color(0.8f, 0.45f, 0.1f), 6f);
        var pad = TruckPad(truck.GameObject);
        truck.GameObject.AddComponent<TruckPadContact>().pad = pad.GetComponent<BoxCollider>();

        var main = mission.AddComponent<TruckMain>();
        main.myCar = truck;
        main.myTruckPad = pad.Transform;
        truck.GameObject.GetComponent<TruckPadContact>()!.mission = main;
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", OnGround(route[0] + side * 18f, 9f), OnGround(route[0]));
        // Same position and heading as SpawnStart above; move both together.
        main.ForcePositionCopter = Marker(root.Transform, "ForcePositionCopter", spawn, RocketMissions.YawOf(spawn, route[1]));
        return root;
    }

    /// <summary>A flat pad on the truck's roof, its collider part of the truck's body.</summary>
    public static GameObject TruckPad(GameObject truck)
    {
        var body = truck.Transform.Find("Body")!.GameObject.GetComponent<BoxCollider>()!;
        // Upper face of the body's box in the Body object's local space. It is used below as a
        // height in the truck's space, which holds while Body sits unscaled and unrotated at the
        // truck's origin.
        float top = body.Center.Y + body.Size.Y / 2f;
        var size = new Vector3(3.4f, 0.2f, 5f);
        // Ground: the helicopter's skids land on nothing else.
        var pad = new GameObject("TruckPad") { Layer = Layers.Ground };
        pad.Transform.SetParent(truck.Transform, false);
        // The pad's centre is 0.4 m over the roof and the pad 0.2 m thick, leaving a 0.3 m gap.
        // With a box centred at 1 m and 2 m high, the roof is at 2 m and the landing face at 2.5
        // m.
        pad.Transform.LocalPosition = new Vector3(0f, top + 0.4f, body.Center.Z);
        pad.AddComponent<BoxCollider>().Size = size;
        pad.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size, "Truck pad");
        pad.AddComponent<MeshRenderer>().SharedMaterial = padPaint.Value;
        return pad;
    }
}
