using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Storm;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using static Veltrane.Content.Missions.MissionResourceKit;

namespace Veltrane.Content.Missions;

/// <summary>
/// The helicopter's flying-skill missions: landing on a moving truck's pad, and following the traitor's
/// helicopter along its route over the city.
/// </summary>
public sealed class FlyingSkillMissions : IMissionTheme
{
    public const int FollowId = 944, TruckId = 945;
    /// <summary>Metres above the ground the AI helicopter flies its route at: over the roofs.</summary>
    public const float FollowHeight = 45f;
    /// <summary>Gap (ground metres over 1.5) at which the player is outrun.</summary>
    public const float FollowLimit = 30f;
    /// <summary>km/h of the truck.</summary>
    public const float TruckSpeed = 22f;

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
    }

    /// <summary>The AI helicopter's route: every third node of the track, high over it.</summary>
    public static List<Vector3> FollowRoute(TrackPlan track)
    {
        var n = track.Nodes;
        var list = new List<Vector3>();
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
            last?.nextId.Add(point.GameObject);
            last = point;
        }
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
        for (int i = 1; i < Math.Min(n.Count, 22); i++) list.Add(OnGround(n[i].Position));
        return list;
    }

    private static GameObject BuildTruck(ScriptedMission entry, TrackPlan track)
    {
        var root = Root(entry);
        var route = TruckRoute(track);
        // The helicopter starts beside the road, a little behind the truck.
        var back = Vector3.Normalize(route[0] - route[1]);
        var side = new Vector3(back.Z, 0f, -back.X);
        var spawn = OnGround(route[0] + back * 25f + side * 12f, 0.2f);
        SpawnStart(root, spawn, RocketMissions.YawOf(spawn, route[1]));
        var mission = MissionObject(root, out _);
        var truck = RocketMissions.RefereedCar(root.Transform, "Truck", route, TruckSpeed, new Color(0.8f, 0.45f, 0.1f), 6f);
        var pad = TruckPad(truck.GameObject);
        truck.GameObject.AddComponent<TruckPadContact>().pad = pad.GetComponent<BoxCollider>();

        var slow = mission.AddComponent<BoxCollider>();
        slow.Size = new Vector3(30f, 24f, 30f);
        slow.IsTrigger = true;
        mission.Layer = PickupLayer;
        var main = mission.AddComponent<TruckMain>();
        main.myCar = truck;
        main.myTruckPad = pad.Transform;
        truck.GameObject.GetComponent<TruckPadContact>()!.mission = main;
        main.CameraFirstPos = CameraPoint(root.Transform, "CameraFirstPos", OnGround(route[0] + side * 18f, 9f), OnGround(route[0]));
        main.ForcePositionCopter = Marker(root.Transform, "ForcePositionCopter", spawn, RocketMissions.YawOf(spawn, route[1]));
        return root;
    }

    /// <summary>A flat pad on the truck's roof, its collider part of the truck's body.</summary>
    private static GameObject TruckPad(GameObject truck)
    {
        var body = truck.Transform.Find("Body")!.GameObject.GetComponent<BoxCollider>()!;
        float top = body.Center.Y + body.Size.Y / 2f;
        var size = new Vector3(3.4f, 0.2f, 5f);
        // Ground: the helicopter's skids land on nothing else.
        var pad = new GameObject("TruckPad") { Layer = Layers.Ground };
        pad.Transform.SetParent(truck.Transform, false);
        pad.Transform.LocalPosition = new Vector3(0f, top + 0.15f, body.Center.Z);
        pad.AddComponent<BoxCollider>().Size = size;
        pad.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size, "Truck pad");
        pad.AddComponent<MeshRenderer>().SharedMaterial = padPaint.Value;
        return pad;
    }
}
