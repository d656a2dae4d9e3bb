using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Content.Audio;
using Veltrane.Content.Cars;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Missions.Scripted.Courses;

/// <summary>
/// The course missions, laid out in the docks: a cone slalom down Quay Road, a race round the Docker track
/// against three AI cars, a money-bag heist from a shed on the quay yard, a drive behind a friend's car to a
/// parking bay, and the helicopter school with its rings over the yard. Each resource holds "SpawnStart" (where
/// the player's vehicle starts) and "Mission" with its controller, checkpoints, pickups and AI cars; the
/// finish "EndMission" lies beside them.
/// </summary>
public static class CourseMissions
{
    public const int SlalomId = 301, SchoolId = 302, HeistId = 303, RaceId = 304, ParkingId = 305, BorderId = 306;
    /// <summary>The type number given to the parking mission, which no code tests.</summary>
    public const int ParkingType = 21;

    private static CityPlan Plan => CityScene.Plan;

    /// <summary>The entries, each with its builder.</summary>
    public static IEnumerable<MissionResource> Missions()
    {
        MissionResource Car(int id, int type, string controller, string title, string line2, int coin, Func<GameObject> build,
            float star3 = 0f, float star2 = 0f, float opt1 = 0f, float opt2 = 0f) =>
            new(new ScriptedMission(new OneMission
            {
                Id = id, Type = type, line1 = title, line2 = line2, star3 = star3, star2 = star2, opt1 = opt1, opt2 = opt2,
                coin = coin, spotId = 1, traffic = false,
            }, controller, Theme, MissionVehicle.Car), build);
        yield return Car(SlalomId, CheckWarn.CourseType, nameof(CheckMain), "Harbour Slalom",
            "Weave through the gates down Quay Road without touching a cone.", 400, Slalom, star2: 40f, opt1: 0f);
        yield return Car(BorderId, CheckWarn.CourseType, nameof(CheckMain), "Quay Sprint",
            "Race along Quay Road through the gates, keeping off the grass.", 400, Border, star2: 22f, opt1: 2f);
        yield return new(new ScriptedMission(new OneMission
        {
            Id = SchoolId, Type = CheckWarn.UntimedCourseType, line1 = "Pilot School",
            line2 = "Learn to fly the helicopter, then go through the rings and land on the pad.", coin = 300, spotId = 1,
        }, nameof(CheckMain), Theme, MissionVehicle.Helicopter), School);
        yield return Car(HeistId, 22, nameof(ParcoursMain), "The Heist",
            "Fetch the two money bags from the shed on the quay.", 500, Heist, star3: 2f, star2: 1f);
        yield return Car(RaceId, CheckWarn.RaceType, nameof(RaceCheckpoint), "Harbour Race",
            "Two laps of the Docker track against three drivers.", 600, Race, star3: 1f, star2: 2f, opt1: 2f, opt2: Racers + 1);
        yield return Car(ParkingId, ParkingType, nameof(ParkingMain), "Follow the Van",
            "Follow your friend to the parking bay, picking up the stars on the way.", 300, Parking, star3: 3f, star2: 2f);
    }

    public const string Theme = "Courses";


    /// <summary>The surface a vehicle stands on: the road's where there is one, else the ground.</summary>
    public static float Surface(float x, float z) =>
        Plan.Roads.Nearest(x, z, 8f, out var road, out float d, out float h) && d <= road.HalfWidth + 0.5f ? h : Plan.GroundHeight(x, z);

    public static Vector3 On(float x, float z, float lift = 0f) => new(x, Surface(x, z) + lift, z);

    private static Quaternion Yaw(float degrees) => Angles.Euler(0f, degrees, 0f);

    /// <summary>Facing from <paramref name="from"/> toward <paramref name="to"/> on the ground plane.</summary>
    private static Quaternion Facing(Vector3 from, Vector3 to) => Angles.LookRotation(new Vector3(to.X - from.X, 0f, to.Z - from.Z), Vector3.UnitY);

    private static (GameObject root, GameObject mission) Root(int id, Pose spawn)
    {
        var root = new GameObject(ScriptedMission.PrefabNameOf(id));
        CourseKit.Child(root.Transform, ObjectNames.SpawnStart, spawn.Position, spawn.Rotation);
        var mission = CourseKit.Child(root.Transform, ObjectNames.Mission, spawn.Position, Quaternion.Identity);
        var ok = mission.AddComponent<AudioSource>();
        ok.Clip = StockSounds.Star();
        ok.PlayOnAwake = false;
        ok.SpatialBlend = 0f;
        return (root, mission);
    }

    private static AudioSource BonusSound(GameObject mission)
    {
        var s = mission.AddComponent<AudioSource>();
        s.Clip = StockSounds.Star();
        s.Pitch = 1.4f;
        s.PlayOnAwake = false;
        s.SpatialBlend = 0f;
        return s;
    }

    // ---- the cone slalom (type 5) ----

    /// <summary>Quay Road's southward run, x = 1020, from z −300: gates every 44 m, cones weaving between them.</summary>
    public static GameObject Slalom()
    {
        var (root, mission) = Root(SlalomId, new Pose(On(1020f, -300f, 0.6f), Yaw(180f)));
        var checks = new List<CheckWarn>();
        for (int i = 0; i < 6; i++)
        {
            float z = -340f - 44f * i, x = 1020f + (i % 2 == 0 ? -1.5f : 1.5f);
            checks.Add(CourseKit.Gate(mission.Transform, "Check" + (i + 1), new Pose(On(x, z), Yaw(180f))));
            if (i == 5) break;
            // Halfway to the next gate, a pair of cones on the line between the two: the car weaves round them.
            float cz = z - 22f, cx = 1020f;
            CourseKit.Cone(mission.Transform, On(cx - 0.6f, cz));
            CourseKit.Cone(mission.Transform, On(cx + 0.6f, cz));
        }
        CourseKit.Chain(checks);
        var course = mission.AddComponent<CheckMain>();
        course.firstCheck = checks[0];
        course.audioStar = BonusSound(mission);
        CourseKit.Star<CheckStar>(mission.Transform, "Star", On(1024.5f, -450f));
        CourseKit.Finish(root.Transform, new Pose(On(1020f, -592f), Yaw(180f)), 11f, marker: true);
        return root;
    }

    // ---- the border course (type 5) ----

    /// <summary>Quay Road's eastward run, z = −240, from x 800: five gates, grass strips along both kerbs.</summary>
    public static GameObject Border()
    {
        var (root, mission) = Root(BorderId, new Pose(On(805f, -240f, 0.6f), Yaw(90f)));
        var checks = new List<CheckWarn>();
        for (int i = 0; i < 5; i++)
            checks.Add(CourseKit.Gate(mission.Transform, "Check" + (i + 1), new Pose(On(840f + 36f * i, -240f), Yaw(90f))));
        CourseKit.Chain(checks);
        foreach (float side in new[] { -1f, 1f })
            CourseKit.Grass(mission.Transform, new Pose(On(900f, -240f + side * 7.5f), Yaw(90f)), new Vector3(3f, 0f, 180f));
        var course = mission.AddComponent<CheckMain>();
        course.firstCheck = checks[0];
        course.audioStar = BonusSound(mission);
        course.MsgBegin = "Show me you can keep it on the road ! Go through the checkpoints without touching the grass.";
        CourseKit.Star<CheckStar>(mission.Transform, "Star", On(930f, -243f));
        CourseKit.Finish(root.Transform, new Pose(On(1000f, -240f), Yaw(90f)), 11f, marker: true);
        return root;
    }

    // ---- the race (type 24) ----

    public const int Racers = 3;

    /// <summary>Round the Docker track: its nodes are the AI cars' route, every third one a checkpoint.</summary>
    public static GameObject Race()
    {
        var track = Plan.TrackForSpot(1)!;
        var start = track.SpawnStart;
        var (right, fwd) = (Vector3.Transform(Vector3.UnitX, start.Rotation), Vector3.Transform(Vector3.UnitZ, start.Rotation));
        var (root, mission) = Root(RaceId, new Pose(start.Position + right * 3f, start.Rotation));

        var checks = new List<CheckWarn>();
        var nodes = track.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (i % 3 != 0 && i != nodes.Count - 1) continue;
            var n = nodes[i];
            checks.Add(CourseKit.Gate(mission.Transform, "Check" + (checks.Count + 1), new Pose(On(n.Position.X, n.Position.Z), n.Rotation)));
        }
        CourseKit.Chain(checks);

        var route = CourseKit.Child(mission.Transform, "Route", nodes[0].Position, Quaternion.Identity);
        var waypoints = route.AddComponent<WaypointsContainer>();
        foreach (var n in nodes) CourseKit.Child(route.Transform, n.Name, n.Position, n.Rotation);

        // Brake zones before the tight turns: the racers take the straights fast and the hairpins slowly.
        for (int i = 0; i < nodes.Count; i++)
        {
            var a = nodes[(i - 1 + nodes.Count) % nodes.Count].Position;
            var b = nodes[i].Position;
            var c = nodes[(i + 1) % nodes.Count].Position;
            var d1 = Vector3.Normalize(b - a);
            var d2 = Vector3.Normalize(c - b);
            if (Vector3.Dot(d1, d2) > MathF.Cos(28f * MathF.PI / 180f)) continue;
            var zone = CourseKit.Child(mission.Transform, "BrakeZone" + nodes[i].Name, b - d1 * 6f, nodes[i].Rotation);
            var box = zone.AddComponent<Veltrane.Platform.Physics.BoxCollider>();
            box.Size = new Vector3(18f, 5f, 18f);
            box.Center = new Vector3(0f, 2.5f, 0f);
            box.IsTrigger = true;
            zone.AddComponent<BrakeZone>().targetSpeed = 32f;
        }

        var race = mission.AddComponent<RaceCheckpoint>();
        race.firstCheck = checks[0];
        Vector3[] grid = [-right * 3f, right * 3f - fwd * 9f, -right * 3f - fwd * 9f];
        Color[] paints = [new(0.85f, 0.12f, 0.1f), new(0.1f, 0.35f, 0.85f), new(0.95f, 0.75f, 0.1f)];
        var cars = new AICarController[Racers];
        for (int i = 0; i < Racers; i++)
        {
            var at = start.Position + grid[i];
            cars[i] = AiCarModels.Create("Racer" + (i + 1), new Vector3(at.X, Surface(at.X, at.Z) + 0.3f, at.Z), YawOf(start.Rotation),
                car: 1 + i % 2, paint: paints[i], configure: ai =>
                {
                    ai.waypointsContainer = waypoints;
                    ai.nbLap = 2;
                    ai.originalMaxSpeed = 62f + 4f * i;
                    // A racer that runs into a barrier backs out and goes on rather than smoking where it stands.
                    ai.CrashIfStoped = false;
                    // The track turns tighter than the city streets: the wheel has to come round quicker.
                    ai.SteerACC = 1.2f;
                    ai.SteerATT = 2.5f;
                    // The track's cones are knocked aside, not steered round into the barriers.
                    ai.obstacleLayers &= ~((1 << Layers.LooseProp) | (1 << Layers.Small));
                    ai.nextWaypointPassRadius = 8;
                    ai.OffsetCheckpointPos = 2;
                    ai.waitBegin = 0.6f * i;
                    // The race's checkpoints tell AI cars by this layer.
                    foreach (var c in ai.allCollider) c.Layer = CheckWarn.AiCarLayer;
                });
            cars[i].Transform.SetParent(mission.Transform, true);
        }
        race.AIcars = cars;
        return root;
    }

    private static float YawOf(Quaternion q) => Angles.ToEuler(q).Y;

    // ---- the heist (type 22) ----

    public static readonly Vector3 ShedCentre = new(1195f, 0f, -655f);

    /// <summary>Two money bags in an open shed on the quay yard; the finish on the yard's north side.</summary>
    public static GameObject Heist()
    {
        var (root, mission) = Root(HeistId, new Pose(On(1020f, -520f, 0.6f), Yaw(180f)));
        var shed = Shed(root.Transform);
        var parcours = mission.AddComponent<ParcoursMain>();
        parcours.CameraFirstPos = CourseKit.Child(root.Transform, "CameraFirstPos", On(1150f, -600f, 28f), Yaw(135f)).Transform;
        parcours.CameraFirstLook = shed;
        CourseKit.Star<ParcoursStar>(mission.Transform, "Bag1", On(ShedCentre.X + 4f, ShedCentre.Z - 5f));
        CourseKit.Star<ParcoursStar>(mission.Transform, "Bag2", On(ShedCentre.X + 4f, ShedCentre.Z + 5f));
        parcours.EndMission = CourseKit.Finish(root.Transform, new Pose(On(1130f, -612f), Yaw(0f)), 10f, marker: false);
        return root;
    }

    private static readonly Lazy<Material> shedMaterial = new(() => new Material(Shader.Plain, "Shed") { Color = new Color(0.55f, 0.32f, 0.22f) });

    /// <summary>A shed open to the west: two side walls, a back wall and a roof, solid.</summary>
    private static Transform Shed(Transform parent)
    {
        var c = On(ShedCentre.X, ShedCentre.Z);
        var shed = CourseKit.Child(parent, "Shed", c, Quaternion.Identity);
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var w = CourseKit.Child(shed.Transform, name, c + centre, Quaternion.Identity, Layers.Medium);
            w.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size, name);
            w.AddComponent<MeshRenderer>().SharedMaterial = shedMaterial.Value;
            w.AddComponent<Veltrane.Platform.Physics.BoxCollider>().Size = size;
        }
        Wall("Back", new Vector3(12f, 3f, 0f), new Vector3(0.4f, 6f, 24f));
        Wall("North", new Vector3(0f, 3f, 12f), new Vector3(24f, 6f, 0.4f));
        Wall("South", new Vector3(0f, 3f, -12f), new Vector3(24f, 6f, 0.4f));
        Wall("Roof", new Vector3(0f, 6.2f, 0f), new Vector3(24.4f, 0.4f, 24.4f));
        return CourseKit.Child(shed.Transform, "Inside", c + new Vector3(2f, 1f, 0f), Quaternion.Identity).Transform;
    }

    // ---- behind a friend to a parking bay (ParkingMain) ----

    public static readonly Vector3[] FriendRoute =
    [
        new(1020f, 0f, -440f), new(1020f, 0f, -560f), new(1022f, 0f, -612f), new(1045f, 0f, -655f),
        new(1095f, 0f, -680f), new(1170f, 0f, -700f), new(1214f, 0f, -702f),
    ];

    public static readonly Vector3 ParkingBay = new(1214f, 0f, -722f);

    public static GameObject Parking()
    {
        var (root, mission) = Root(ParkingId, new Pose(On(1020f, -330f, 0.6f), Yaw(180f)));
        mission.AddComponent<ParkingMain>();
        var route = CourseKit.Child(mission.Transform, "FriendRoute", On(FriendRoute[0].X, FriendRoute[0].Z), Quaternion.Identity);
        var waypoints = route.AddComponent<WaypointsContainer>();
        for (int i = 0; i < FriendRoute.Length; i++)
        {
            var p = FriendRoute[i];
            var next = FriendRoute[Math.Min(i + 1, FriendRoute.Length - 1)];
            CourseKit.Child(route.Transform, "WP" + (i + 1), On(p.X, p.Z), i + 1 < FriendRoute.Length ? Facing(p, next) : Yaw(90f));
        }
        var friend = AiCarModels.Create("Friend", On(1020f, -365f, 0.3f), 180f, car: 3, paint: new Color(0.2f, 0.7f, 0.35f), configure: ai =>
        {
            ai.waypointsContainer = waypoints;
            ai.originalMaxSpeed = 42f;
            ai.nextWaypointPassRadius = 8;
            ai.WaitIfPlayerTooFar = true;
            ai.waitBegin = 2f;
            foreach (var c in ai.allCollider) c.Layer = CheckWarn.AiCarLayer;
        });
        friend.Transform.SetParent(mission.Transform, true);
        foreach (var (x, z, n) in new[] { (1020f, -460f, 1), (1020f, -540f, 2), (1060f, -664f, 3) })
            CourseKit.Star<ParkingStar>(mission.Transform, "Star" + n, On(x, z));
        CourseKit.Finish(root.Transform, new Pose(On(ParkingBay.X, ParkingBay.Z), Yaw(90f)), 5f, marker: false);
        return root;
    }

    // ---- the helicopter school (type 33 with the tutorial) ----

    /// <summary>Ring centres, metres above the yard: the helicopter rises from the yard and goes round them.</summary>
    public static readonly Vector3[] SchoolRings =
    [
        new(1150f, 14f, -680f), new(1095f, 16f, -725f), new(1040f, 16f, -690f), new(1080f, 14f, -630f),
    ];

    public static GameObject School()
    {
        var (root, mission) = Root(SchoolId, new Pose(On(1150f, -615f, 0.2f), Yaw(180f)));
        var checks = new List<CheckWarn>();
        for (int i = 0; i < SchoolRings.Length; i++)
        {
            var r = SchoolRings[i];
            var next = SchoolRings[Math.Min(i + 1, SchoolRings.Length - 1)];
            var from = i > 0 ? SchoolRings[i - 1] : new Vector3(1150f, 0f, -615f);
            var facing = Facing(from, i + 1 < SchoolRings.Length ? next : r + (r - from));
            // The ring's trigger is centred 6 m above its base.
            checks.Add(CourseKit.AirRing(mission.Transform, "Ring" + (i + 1), new Pose(On(r.X, r.Z, r.Y - 6f), facing)));
        }
        CourseKit.Chain(checks);
        var course = mission.AddComponent<CheckMain>();
        course.firstCheck = checks[0];
        course.audioStar = BonusSound(mission);
        course.MsgEnd = "Good job ! Land on the pad";
        var tutorial = mission.AddComponent<Tutorial>();
        tutorial.ForceHeliPos = CourseKit.Child(root.Transform, "ForceHeliPos", On(1150f, -625f, 8f), Yaw(180f)).Transform;
        tutorial.guiHand = Hand(root.Transform);
        CourseKit.Finish(root.Transform, new Pose(On(1205f, -640f), Yaw(0f)), 14f, marker: true, height: 6f);
        return root;
    }

    private static readonly Lazy<Sprite> handSprite = new(() =>
    {
        var p = new Painter(72, 100);
        var ink = new Color(0.1f, 0.1f, 0.12f, 1f);
        var skin = new Color(1f, 0.86f, 0.72f, 1f);
        // A pointing hand, finger up: the finger, the fist, the thumb; ink first, skin inside.
        p.FillRoundedRect(24, 2, 20, 56, 10, ink);
        p.FillRoundedRect(10, 40, 54, 56, 16, ink);
        p.FillRoundedRect(27, 5, 14, 52, 7, skin);
        p.FillRoundedRect(13, 43, 48, 50, 13, skin);
        p.Line(44, 56, 60, 52, 2.5f, ink);
        p.Line(44, 70, 61, 68, 2.5f, ink);
        var tex = p.ToTexture("TutorialHand");
        return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height), "TutorialHand", Vector4.Zero);
    });

    /// <summary>The tutorial's hand on a canvas of its own in screen pixels, above the controls, hidden until a step shows it.</summary>
    private static RectTransform Hand(Transform parent)
    {
        var canvasObject = CourseKit.Child(parent, "TutorialCanvas", Vector3.Zero, Quaternion.Identity);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 40;
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(canvasObject.Transform, false);
        var rt = hand.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        var image = hand.AddComponent<Image>();
        image.Sprite = handSprite.Value;
        image.RaycastTarget = false;
        hand.SetActive(false);
        return rt;
    }
}
