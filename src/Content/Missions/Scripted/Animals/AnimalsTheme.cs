using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Content.Figures;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Animals;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Missions.Scripted.Animals;

/// <summary>
/// The countryside missions: a timed drive round the forest loop while wild boars wake in the
/// undergrowth and cross in front of the car; and on the farms of Meadow Road, by the river, wolves to chase off
/// the fields and sheep to push home, among perched birds.
/// </summary>
public sealed class AnimalsTheme : IMissionTheme
{
    public const int BoarsId = 1101, WolvesId = 1102, SheepId = 1103;
    /// <summary>A type with no score lines of its own.</summary>
    public const int FarmType = 51;
    public const string MeadowRoad = "Meadow Road";
    /// <summary>A type whose score lines show the time left.</summary>
    public const int BoarsType = 44;
    public const string Theme = "Animals";
    /// <summary>The boars' road: the forest loop, under the trees.</summary>
    public const string ForestRoad = "Forest Track Loop";
    /// <summary>Metres along it of the boar run's finish.</summary>
    public const float BoarStart = 40f, BoarFinish = 360f;

    /// <summary>The boars: metres along the loop, metres right of it, heading relative to the road, and how they move.</summary>
    public static readonly (float along, float side, float turn, Action<SanglierOne> kind)[] Boars =
    [
        (70f, -14f, 90f, b => { b.typeMoveSlow = true; b.distMove = 26f; }),
        (110f, 12f, -90f, b => { b.typeMoveFast = true; b.typeTurnZigZag = true; b.aRot = 1.2f; b.accRot = 3f; b.distMove = 30f; }),
        (150f, -10f, 60f, b => { b.typeMoveFast = true; b.typeTurnCircle = true; b.accRot = 1.5f; b.distMove = 40f; }),
        (190f, 9f, -120f, b => { b.typeMoveSlow = true; b.typeTurnZigZag = true; b.aRot = 0.8f; b.accRot = 2f; }),
        (230f, -8f, 0f, b => b.typeTurnCircle = true),
    ];

    public IEnumerable<MissionResource> Missions()
    {
        yield return new(new ScriptedMission(new OneMission
        {
            Id = BoarsId, Type = BoarsType, line1 = "Boar Country",
            line2 = "Drive quickly through the forest without hitting the wild boars.",
            star3 = 0f, star2 = 1f, opt1 = 45f, coin = 400, spotId = 1, traffic = false,
        }, nameof(SanglierMain), Theme, MissionVehicle.Car), BuildBoars);
        yield return new(new ScriptedMission(new OneMission
        {
            Id = WolvesId, Type = FarmType, line1 = "Wolves at the Farm", opt1 = 1f,
            line2 = "Chase the five wolves off the fields of Meadow Road without hurting one.",
            star3 = 0f, star2 = 120f, coin = 400, spotId = 1, traffic = false,
        }, nameof(BirdExt), Theme, MissionVehicle.Car), () => BuildFarm(WolvesId, wolves: true));
        yield return new(new ScriptedMission(new OneMission
        {
            Id = SheepId, Type = FarmType, line1 = "Bring the Sheep Home", opt1 = 2f,
            line2 = "Push the five sheep back along Meadow Road to the farm, gently.",
            star3 = 0f, star2 = 1f, coin = 400, spotId = 1, traffic = false,
        }, nameof(BirdExt), Theme, MissionVehicle.Car), () => BuildFarm(SheepId, wolves: false));
    }

    /// <summary>Metres along Meadow Road of the five animals, and the side of the road each stands on.</summary>
    public static readonly (float along, float side)[] Flock = [(70f, 5.5f), (130f, -5.5f), (190f, 5.5f), (250f, -5.5f), (310f, 5.5f)];

    /// <summary>Metres along Meadow Road of the perched birds; they sit on the verge and fly on up the road.</summary>
    public static readonly float[] Perches = [50f, 160f, 280f];

    /// <summary>
    /// Meadow Road's farms: five animals on the verges, each with a path of three points up the road (the
    /// wolves run it through and off the property; the sheep go a point per push, home to the farm), and birds.
    /// </summary>
    public static GameObject BuildFarm(int id, bool wolves)
    {
        var road = new RoadPath(MeadowRoad);
        var (start, yaw) = road.At(10f);
        var root = new GameObject(ScriptedMission.PrefabNameOf(id));
        MissionResourceKit.Marker(root.Transform, ObjectNames.SpawnStart, start + new Vector3(0f, 0.6f, 0f), yaw);
        var mission = new GameObject(ObjectNames.Mission);
        mission.Transform.SetParent(root.Transform, false);
        mission.Transform.Position = start;
        var calls = Sound(mission, wolves ? AnimalSounds.Howl() : AnimalSounds.Bleats()[0], 0f);
        calls.Volume = 0.7f;
        var main = mission.AddComponent<BirdExt>();
        main.audioHurt = Sound(mission, AnimalSounds.Hurt(), 0f);
        main.audioOk = Sound(mission, StockSounds.Star(), 0f);
        main.succes = StockSounds.Win();
        var bleats = AnimalSounds.Bleats();
        (main.clip1, main.clip2, main.clip3) = (bleats[0], bleats[1], bleats[2]);

        for (int i = 0; i < Flock.Length; i++)
        {
            var (along, side) = Flock[i];
            var (at, heading) = road.At(along, side);
            var checks = new WolfCheck[3];
            for (int k = 2; k >= 0; k--)
            {
                var (p, _) = road.At(along + 22f * (k + 1), side * (wolves && k == 2 ? 3f : 1f));
                var point = new GameObject("Path" + (i + 1) + "-" + (k + 1));
                point.Transform.SetParent(mission.Transform, false);
                point.Transform.Position = p;
                checks[k] = point.AddComponent<WolfCheck>();
                checks[k].minDistanceOK = wolves ? 6f : 4f;
                checks[k].nextId = k < 2 ? checks[k + 1] : null;
            }
            Animal(mission.Transform, (wolves ? "Wolf" : "Sheep") + (i + 1), wolves, at, heading, checks[0]);
        }
        Fences(road, root.Transform, wolves);
        for (int i = 0; i < Perches.Length; i++)
        {
            var (at, heading) = road.At(Perches[i], i % 2 == 0 ? -5.5f : 5.5f);
            var (first, _) = road.At(Perches[i] + 60f, 0f);
            var (last, _) = road.At(Perches[i] + 110f, i % 2 == 0 ? -9f : 9f);
            Bird(mission.Transform, "Bird" + (i + 1), at, heading, i, first + new Vector3(0f, 12f, 0f), last);
        }
        return root;
    }

    /// <summary>Metres right and left of Meadow Road of the fields' fences, and where along the road they run.</summary>
    public const float FenceSide = 11f, FenceFrom = 45f, FenceTo = 400f;
    /// <summary>Metres of a fence panel, and of the gaps the wolves run off through.</summary>
    private const float Panel = 6f, Gate = 12f;

    private static readonly Lazy<Material> fencePaint = new(() => new Material(Shader.Plain, "Fence") { Color = new Color(0.55f, 0.42f, 0.3f) });

    /// <summary>
    /// Post-and-rail fences along both sides of the fields, one mesh a side; each panel sits on the ground and
    /// stops the car. The wolves' escape paths leave the property through gates.
    /// </summary>
    private static void Fences(RoadPath road, Transform parent, bool wolves)
    {
        foreach (float side in new[] { FenceSide, -FenceSide })
        {
            var fence = new GameObject(side > 0f ? "FenceRight" : "FenceLeft") { Layer = Layers.Small };
            fence.Transform.SetParent(parent, false);
            var mesh = new MeshBuilder();
            for (float s = FenceFrom; s + Panel <= FenceTo; s += Panel)
            {
                float mid = s + Panel * 0.5f;
                // Each wolf's last leg crosses the fence line about halfway between its last two points.
                if (wolves && Flock.Any(f => MathF.Sign(f.side) == MathF.Sign(side) && MathF.Abs(mid - (f.along + 55f)) < Gate * 0.5f)) continue;
                var (at, yaw) = road.At(mid, side);
                var rot = RoadPath.Yaw(yaw);
                var local = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at);
                mesh.AddMesh(PanelMesh.Value, local);
                var panel = new GameObject("Panel") { Layer = Layers.Small };
                panel.Transform.SetParent(fence.Transform, false);
                panel.Transform.SetPositionAndRotation(at, rot);
                var box = panel.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.2f, 1.2f, Panel);
                box.Center = new Vector3(0f, 0.6f, 0f);
            }
            fence.AddComponent<MeshFilter>().SharedMesh = mesh.ToMesh("Fence");
            fence.AddComponent<MeshRenderer>().SharedMaterial = fencePaint.Value;
        }
    }

    /// <summary>A panel along its z axis: a post at its start and two rails.</summary>
    private static readonly Lazy<Mesh> PanelMesh = new(() =>
    {
        var b = new MeshBuilder();
        MeshShapes.AddBox(b, new Vector3(0f, 0.55f, -Panel * 0.5f), new Vector3(0.16f, 1.1f, 0.16f));
        MeshShapes.AddBox(b, new Vector3(0f, 0.5f, 0f), new Vector3(0.07f, 0.12f, Panel));
        MeshShapes.AddBox(b, new Vector3(0f, 0.92f, 0f), new Vector3(0.07f, 0.12f, Panel));
        return b.ToMesh("Fence panel");
    });

    private static AudioSource Sound(GameObject go, AudioClip clip, float spatial = 1f)
    {
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.PlayOnAwake = false;
        s.SpatialBlend = spatial;
        return s;
    }

    /// <summary>A wolf or sheep: its figure on a body that stays upright, a box the car hits, its own call.</summary>
    private static void Animal(Transform parent, string name, bool wolf, Vector3 at, float yaw, WolfCheck first)
    {
        var go = FigureContent.Place(wolf ? FigureContent.Wolf : FigureContent.Sheep, at + new Vector3(0f, 0.05f, 0f), yaw, parent) ?? new GameObject(name);
        go.Name = name;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = wolf ? 40f : 60f;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.55f, 0.9f, 1.2f);
        box.Center = new Vector3(0f, 0.45f, 0.1f);
        Sound(go, wolf ? AnimalSounds.Growl() : AnimalSounds.Bleats()[1]).Volume = 0.65f;
        var animal = go.AddComponent<WolfOne>();
        animal.firstCheck = first;
        animal.currentCheck = first;
        animal.vGoal = first.Transform.Position;
        animal.MAXSPEED = wolf ? 0.2f : 0.1f;
        animal.MAXTURN = 4f;
    }

    private static void Bird(Transform parent, string name, Vector3 at, float yaw, int id, Vector3 first, Vector3 last)
    {
        var go = FigureContent.Place(FigureContent.Bird, at, yaw, parent) ?? new GameObject(name);
        go.Name = name;
        var s = Sound(go, AnimalSounds.Chirps()[0], 0.8f);
        s.Volume = 0.47f;
        var bird = go.AddComponent<BirdExtOne>();
        bird.ID = id;
        bird.birdSound = [.. AnimalSounds.Chirps()];
        bird.flySound = AnimalSounds.Wings();
        bird.firstCHECK = Point(parent, name + "First", first);
        bird.verylastCHECK = Point(parent, name + "Land", last);
    }

    private static Transform Point(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        return go.Transform;
    }

    public static GameObject BuildBoars()
    {
        var road = new RoadPath(ForestRoad);
        // Clear of the drift track's start gate.
        var (start, yaw) = road.At(BoarStart);
        var root = new GameObject(ScriptedMission.PrefabNameOf(BoarsId));
        MissionResourceKit.Marker(root.Transform, ObjectNames.SpawnStart, start + new Vector3(0f, 0.6f, 0f), yaw);
        var mission = new GameObject(ObjectNames.Mission);
        mission.Transform.SetParent(root.Transform, false);
        mission.Transform.Position = start;
        var hit = mission.AddComponent<AudioSource>();
        hit.Clip = AnimalSounds.BoarGrunt();
        hit.PlayOnAwake = false;
        hit.SpatialBlend = 0f;
        mission.AddComponent<SanglierMain>();
        for (int i = 0; i < Boars.Length; i++)
        {
            var (along, side, turn, kind) = Boars[i];
            var (at, heading) = road.At(BoarStart + along, side);
            Boar(mission.Transform, "Boar" + (i + 1), at, heading + turn, i, kind);
        }
        var (end, endYaw) = road.At(BoarFinish);
        var finish = new GameObject(ObjectNames.EndMission) { Layer = MissionResourceKit.PickupLayer };
        finish.Transform.SetParent(root.Transform, false);
        finish.Transform.SetPositionAndRotation(end, RoadPath.Yaw(endYaw));
        finish.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(11f, 0.08f, 11f), "Finish pad");
        finish.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Plain, "Finish pad") { Color = Color.White };
        var box = finish.AddComponent<BoxCollider>();
        box.Size = new Vector3(11f, 4f, 11f);
        box.Center = new Vector3(0f, 2f, 0f);
        box.IsTrigger = true;
        finish.AddComponent<EndMission>();
        return root;
    }

    /// <summary>A boar figure with a kinematic body, a box the car hits, and its gait: walking 4 m/s, running 9 m/s.</summary>
    private static void Boar(Transform parent, string name, Vector3 at, float yaw, int id, Action<SanglierOne> kind)
    {
        var go = FigureContent.Place(FigureContent.Boar, at, yaw, parent) ?? new GameObject(name);
        go.Name = name;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 0.9f, 1.4f);
        box.Center = new Vector3(0f, 0.45f, 0.1f);
        var boar = go.AddComponent<SanglierOne>();
        boar.ID = id;
        boar.accMove = 0.02f;
        kind(boar);
        boar.maxSpeed = boar.typeMoveSlow ? 0.08f : 0.18f;
    }
}
