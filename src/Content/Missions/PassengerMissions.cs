/*
 * Builds four car missions, each as an entry plus a builder that receives the entry and a track.
 * Three builders lay their route over the whole track and pick goals as fractions of its point
 * list; the bridge builder ignores the track and cuts its route from the road that carries the
 * first bridge. Each calls Start first, which gives the root and the Mission object, then adds its
 * controller there and wires beacons, triggers and sounds into it. Triggers that report to a
 * controller get their reference after it has been added.
 */
using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Game.Missions.Scripted.Passenger;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using static Veltrane.Content.Missions.CarMissionKit;
using static Veltrane.Content.Missions.MissionResourceKit;
using static Veltrane.Content.Missions.PoliceMissions;

namespace Veltrane.Content.Missions;

/// <summary>The passenger missions: the boss's chauffeur, the meeting with Bobby, the rescue race and the
/// bridge crossing among oncoming cars.</summary>
public sealed class PassengerMissions : IMissionTheme
{
    public const int DriverId = 914, MeetingId = 915, RescueId = 916, BridgeId = 917;
    /// <summary>Types of the controllers that test none.</summary>
    public const int RescueType = 48, BridgeType = 49;

    public IEnumerable<MissionResource> Missions()
    {
        // The delegate fills in the star thresholds, reward and options on the mission data;
        // fields it leaves out are not set here.
        yield return Mission(DriverId, 46, nameof(DriverMain), "The Boss's Driver", "Drive the boss without speeding or crashing",
            spot: 2, m => { m.star3 = 1f; m.star2 = 3f; m.coin = 300; }, BuildDriver, "Passenger");
        yield return Mission(MeetingId, 42, nameof(MeetingMain), "Meet Bobby", "Meet Bobby, then carry the money bag",
            spot: 8, m => { m.opt1 = 150f; m.opt2 = 1f; m.star3 = 80f; m.star2 = 40f; m.coin = 300; }, BuildMeeting, "Passenger");
        yield return Mission(RescueId, RescueType, nameof(RescueMain), "Accident !", "Race to the accident place",
            spot: 1, m => { m.opt1 = 120f; m.opt2 = 1f; m.star3 = 60f; m.star2 = 30f; m.coin = 300; }, BuildRescue, "Passenger");
        yield return Mission(BridgeId, BridgeType, nameof(DodgeMain), "The Bridge", "Cross the bridge, dodge the cars",
            spot: 1, m => { m.star3 = 0f; m.star2 = 1f; m.coin = 300; }, BuildBridge, "Passenger");
    }

    /// <summary>The goal a little more than half way round the loop, so the drive crosses the whole district.</summary>
    private static GameObject BuildDriver(Game.Missions.Scripted.ScriptedMission entry, TrackPlan track)
    {
        var route = Route(track, 0, track.Nodes.Count);
        var root = Start(entry, route, out var mission, out _);
        var main = mission.AddComponent<DriverMain>();
        var horn = mission.AddComponent<AudioSource>();
        horn.Clip = Audio.StockSounds.Crash();
        horn.PlayOnAwake = false;
        horn.SpatialBlend = 0f;
        main.audioViolation = horn;
        // Multiplying before dividing keeps the fraction in whole numbers: 50 points give point
        // 20, whereas 2 / 5 on its own would be 0.
        var goal = route[route.Count * 2 / 5];
        Finish(root.Transform, goal);
        Beacon(root.Transform, OnGround(goal));
        return root;
    }

    private static GameObject BuildMeeting(Game.Missions.Scripted.ScriptedMission entry, TrackPlan track)
    {
        var route = Route(track, 0, track.Nodes.Count);
        var root = Start(entry, route, out var mission, out var success);
        var main = mission.AddComponent<MeetingMain>();
        var coffee = route[route.Count / 4];
        var house = route[route.Count / 2];
        (main.CameraFirstPos, main.CameraFirstLook) = IntroCamera(root.Transform, route[0], Along(route, 25f));
        main.Has2Step = true;
        main.FirstBecon = Marker(root.Transform, "FirstBecon", OnGround(coffee));
        main.SecondBeacon = Marker(root.Transform, "SecondBeacon", OnGround(house));
        var i = route.Count / 4;
        // The marker faces along the road, from the meeting point to the next one. That next index
        // stays inside the list as long as the route has two points or more.
        main.LookAtSecondStep = Marker(root.Transform, "LookAtSecondStep", OnGround(coffee), YawOf(route[i], route[i + 1]));
        main.Beacon = Beacon(root.Transform, OnGround(route[0])).Transform;
        main.EndMission = Finish(root.Transform, house).Transform;
        main.CrashedSmokes = Smoke(root.Transform, route[0]);
        // Centred 2 m up and 4 m high, the box reaches from the ground to 4 m, where a car drives
        // through it.
        var place = Zone(mission.Transform, "MeetingPlace", OnGround(coffee, 2f), new Vector3(14f, 4f, 14f));
        var first = place.AddComponent<MeetingFirst>();
        first.myMission = main;
        first.audioOk = success;
        return root;
    }

    private static GameObject BuildRescue(Game.Missions.Scripted.ScriptedMission entry, TrackPlan track)
    {
        var route = Route(track, 0, track.Nodes.Count);
        var root = Start(entry, route, out var mission, out _);
        var main = mission.AddComponent<RescueMain>();
        var place = route[route.Count / 3];
        main.Beacon = Beacon(root.Transform, OnGround(place)).Transform;
        var wreck = new GameObject("Wreck");
        wreck.Transform.SetParent(root.Transform, false);
        // The 6 m shift along world X comes after the ground lookup, so the wreck keeps the height
        // of the route point and not that of the ground beneath it. It gets a mesh but no collider
        // here.
        wreck.Transform.Position = OnGround(place, 0.6f) + new Vector3(6f, 0f, 0f);
        wreck.Transform.Rotation = Angles.Euler(0f, 35f, 160f);
        wreck.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(1.8f, 1.2f, 4.2f), "Wreck");
        wreck.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Plain, "Wreck") { Color = new Color(0.3f, 0.3f, 0.33f) };
        Smoke(root.Transform, wreck.Transform.Position + Vector3.UnitY, followPlayer: false);
        return root;
    }

    private static GameObject BuildBridge(Game.Missions.Scripted.ScriptedMission entry, TrackPlan track)
    {
        var plan = CityScene.Plan;
        var span = plan.Roads.Bridges[0];
        var road = plan.Roads.Roads[span.RoadId];
        var pts = road.Points;
        // Adds up to four road points before the span and three after it, cut off at the road's
        // ends. A span from point 10 to 14 gives 6 to 17, twelve points with both ends included.
        int a = Math.Max(0, span.FirstPoint - 4), b = Math.Min(pts.Count - 1, span.LastPoint + 3);
        var route = pts.Skip(a).Take(b - a + 1).Select(p => p).ToList();
        var root = Start(entry, route, out var mission, out var success);
        var main = mission.AddComponent<DodgeMain>();
        main.audioHit = success;
        main.balloonExplode = BalloonBurst(root.Transform).Transform;
        var end = Finish(root.Transform, route[^1], road.Width + 4f);
        // Takes the height from the road point itself, 2 m above it, replacing the position Finish
        // gave. The beacon below likewise uses the road point without a ground lookup.
        end.Transform.Position = route[^1] + new Vector3(0f, 2f, 0f);
        Beacon(root.Transform, route[^1]);

        // Oncoming cars in the other lane.
        var dir = Vector3.Normalize(route[^1] - route[0]);
        // For a bridge running along +Z this is -X. It is one fixed direction, taken from the
        // straight line between the route's ends, so the shifted lane stays parallel to the road
        // only where the road is nearly straight.
        var left = Vector3.Cross(dir, Vector3.UnitY);
        // AsEnumerable picks the LINQ Reverse, which returns a new sequence; the list's own
        // Reverse works in place and returns nothing. A road 12 m wide puts the cars 3 m off its
        // points.
        var back = route.AsEnumerable().Reverse().Select(p => p + left * (road.Width / 4f)).ToList();
        for (int k = 0; k < 3; k++)
        {
            // The distances passed to Along are 20, 65 and 110, which spreads the three cars out,
            // and the car numbers are 3, 4 and 5.
            var car = RefereedCar(mission.Transform, "Oncoming" + (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                [Along(back, 20f + 45f * k), .. back.Skip(2)], kmh: 45f, car: 3 + k);
            car.GameObject.AddComponent<DodgeHit>().myMission = main;
        }

        // Below the deck, the length of the span and wide of it.
        var p0 = pts[span.FirstPoint];
        var p1 = pts[span.LastPoint];
        var fall = new GameObject("FallBridge") { Layer = PickupLayer };
        fall.Transform.SetParent(root.Transform, false);
        fall.Transform.Position = (p0 + p1) / 2f - new Vector3(0f, 9f, 0f);
        // Turns the box's Z axis along the span, so the Z size below is its length and the X size
        // its width.
        fall.Transform.Rotation = Angles.LookRotation(p1 - p0, Vector3.UnitY);
        var box = fall.AddComponent<BoxCollider>();
        // At 12 m high and centred 9 m down, the box lies 3 to 15 m below the span's midpoint when
        // the bridge is level. It reaches 30 m past each road edge and 5 m past each end.
        box.Size = new Vector3(road.Width + 60f, 12f, Vector3.Distance(p0, p1) + 10f);
        box.IsTrigger = true;
        fall.AddComponent<FallBridge>().myCheckmain = main;
        return root;
    }
}
