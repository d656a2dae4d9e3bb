/*
 * Describes two demolition missions and builds the object tree for each. Missions pairs each
 * description with its builder, passed as a delegate. Both builders start from Root, which makes
 * the spawn marker and the "Mission" object, and then add the controller whose type name the
 * description carries, so the two must change together. The wrecking run adds little more, while
 * the road-clearing run also lays out obstacles, a shared burst effect and a finish pad.
 */
using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Demolition;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Missions.Scripted.Demolition;

/// <summary>
/// The demolition runs: a timed wrecking spree through downtown traffic from Central Avenue, and clearing
/// Quay Road of crates and barrels down to a finish by the Docker track.
/// </summary>
public sealed class DemolitionTheme : IMissionTheme
{
    /// <summary>
    /// Each id is used twice, in the mission's description and in the prefab name that Root derives
    /// from it, so a builder must pass the same constant as its entry.
    /// </summary>
    public const int DemolitionCarId = 1201, ClearRoadId = 1202;
    /// <summary>The type whose score lines count destroyed cars and time left.</summary>
    public const int DemolitionCarType = 26;
    /// <summary>A type with no score lines of its own.</summary>
    public const int ClearRoadType = 52;
    public const string Theme = "Demolition";
    /// <summary>Obstacles on Quay Road's southward run.</summary>
    public const int Obstacles = 8;

    /// <summary>
    /// Created when the first crate or barrel is built, then shared, so a change of colour would
    /// show on all obstacles of that kind.
    /// </summary>
    private static readonly Lazy<Material> cratePaint = new(() => new Material(Shader.Plain, "Crate") { Color = new Color(0.62f, 0.42f, 0.2f) });
    private static readonly Lazy<Material> barrelPaint = new(() => new Material(Shader.Plain, "Barrel") { Color = new Color(0.8f, 0.22f, 0.12f) });

    public IEnumerable<MissionResource> Missions()
    {
        // Traffic is on because the builder places no cars of its own: those to be wrecked come
        // from the city.
        yield return new(new ScriptedMission(new OneMission
        {
            Id = DemolitionCarId, Type = DemolitionCarType, line1 = "Diversion",
            line2 = "Wreck as many cars as you can in the city before the time runs out.",
            star3 = 6f, star2 = 3f, opt1 = 60f, coin = 500, spotId = 1, traffic = true,
        }, nameof(DemolitionCar), Theme, MissionVehicle.Car), BuildDemolitionCar);
        // The star marks follow the obstacle count: 8 for the upper and 8 / 2 = 4 for the lower.
        // The division is between integers, so 7 obstacles would give 3.
        yield return new(new ScriptedMission(new OneMission
        {
            Id = ClearRoadId, Type = ClearRoadType, line1 = "Clear the Road",
            line2 = "Knock every crate and barrel off Quay Road on the way to the yard.",
            star3 = Obstacles, star2 = Obstacles / 2, coin = 400, spotId = 1, traffic = false,
        }, nameof(DemolitionCount), Theme, MissionVehicle.Car), BuildClearRoad);
    }

    /// <summary>
    /// The spawn is a world position and serves both the marker and the "Mission" object. Yaw turns
    /// only the marker; "Mission" stays unrotated.
    /// </summary>
    private static (GameObject root, GameObject mission, AudioSource sound) Root(int id, Vector3 spawn, float yaw, AudioClip clip)
    {
        var root = new GameObject(ScriptedMission.PrefabNameOf(id));
        MissionResourceKit.Marker(root.Transform, ObjectNames.SpawnStart, spawn, yaw);
        var mission = new GameObject(ObjectNames.Mission);
        mission.Transform.SetParent(root.Transform, false);
        mission.Transform.Position = spawn;
        // The source stays silent until some code plays it, and a spatial blend of 0 makes it
        // equally loud wherever the camera is.
        var sound = mission.AddComponent<AudioSource>();
        sound.Clip = clip;
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 0f;
        return (root, mission, sound);
    }

    /// <summary>Central Avenue northward from the south edge of downtown, traffic on.</summary>
    public static GameObject BuildDemolitionCar()
    {
        // The height is read from the road at the same x and z as the spawn, then raised 0.6 m so
        // that the car does not start sunk into the surface. Moving the start means changing both
        // pairs of coordinates.
        var start = new Vector3(4f, RoadPath.Surface(4f, -420f) + 0.6f, -420f);
        var (root, mission, _) = Root(DemolitionCarId, start, 0f, StockSounds.Coins());
        var demolition = mission.AddComponent<DemolitionCar>();
        demolition.ForcePosHeli = MissionResourceKit.Marker(root.Transform, "ForcePosHeli", start, 0f);
        return root;
    }

    /// <summary>Quay Road from its bend at x 1020 south to the finish by the Docker track.</summary>
    public static GameObject BuildClearRoad()
    {
        // A yaw of 180 faces the car toward falling z, where the first obstacle waits 40 m ahead
        // at z = -330.
        var start = new Vector3(1020f, RoadPath.Surface(1020f, -290f) + 0.6f, -290f);
        var (root, mission, _) = Root(ClearRoadId, start, 180f, StockSounds.Star());
        mission.AddComponent<DemolitionCount>();
        // One burst object serves every obstacle, so it is made before the loop, and it hangs from
        // the root rather than from any obstacle.
        var burst = Burst(root.Transform);
        for (int i = 0; i < Obstacles; i++)
        {
            // Obstacles stand 28 m apart, 2.2 m to alternate sides of x = 1020, the last of the 8
            // at z = -526. The finish pad begins at -586.5, so a tenth would still fit at -582,
            // but an eleventh would land beyond it at -610.
            float z = -330f - 28f * i, x = 1020f + (i % 2 == 0 ? -2.2f : 2.2f);
            // The remainder test makes i = 1, 4 and 7 barrels and the other five crates.
            Obstacle(mission.Transform, "Obstacle" + (i + 1), new Vector3(x, RoadPath.Surface(x, z), z), barrel: i % 3 == 1, burst);
        }
        // The finish is a child of the root, beside "Mission" and not inside it. Its trigger is
        // centred at half its 4 m height so that it rests on the road.
        var finish = new GameObject(ObjectNames.EndMission) { Layer = MissionResourceKit.PickupLayer };
        finish.Transform.SetParent(root.Transform, false);
        finish.Transform.Position = new Vector3(1020f, RoadPath.Surface(1020f, -592f), -592f);
        finish.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(new Vector3(11f, 0.08f, 11f), "Finish pad");
        finish.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Plain, "Finish pad") { Color = Color.White };
        var box = finish.AddComponent<BoxCollider>();
        box.Size = new Vector3(11f, 4f, 11f);
        box.Center = new Vector3(0f, 2f, 0f);
        box.IsTrigger = true;
        finish.AddComponent<EndMission>();
        return root;
    }

    /// <summary>
    /// The parent carries the trigger, sound and behaviour, and a child carries the visible model.
    /// The only collider is a trigger, so the obstacle itself does not stop the car.
    /// </summary>
    private static void Obstacle(Transform parent, string name, Vector3 at, bool barrel, GameObject burst)
    {
        var go = new GameObject(name) { Layer = MissionResourceKit.PickupLayer };
        go.Transform.SetParent(parent, false);
        // Set after parenting, since the parent already stands at the spawn. Set before, -330
        // would be kept as a local offset from -290 and the obstacle would end up at z = -620.
        go.Transform.Position = at;
        var trigger = go.AddComponent<BoxCollider>();
        // Wider than the model on purpose: a 1 m crate leaves 0.4 m of trigger on each side, so a
        // close graze counts as a touch.
        trigger.Size = new Vector3(1.8f, 1.6f, 1.8f);
        trigger.Center = new Vector3(0f, 0.8f, 0f);
        trigger.IsTrigger = true;
        var sound = go.AddComponent<AudioSource>();
        sound.Clip = AnimalSounds.Knock();
        sound.PlayOnAwake = false;
        go.AddComponent<DemolitionOne>().balloonExplode = burst;
        var model = new GameObject("Model") { Layer = Layers.Small };
        model.Transform.SetParent(go.Transform, false);
        // The lift is half the model's height, 0.55 for the 1.1 m barrel and 0.5 for the 1 m
        // crate, which stands either on the road. Change it together with the mesh sizes below.
        model.Transform.Position = at + new Vector3(0f, barrel ? 0.55f : 0.5f, 0f);
        model.AddComponent<MeshFilter>().SharedMesh = barrel ? MeshShapes.Cylinder(0.35f, 1.1f, 12, "Barrel") : MeshShapes.Box(new Vector3(1f, 1f, 1f), "Crate");
        model.AddComponent<MeshRenderer>().SharedMaterial = barrel ? barrelPaint.Value : cratePaint.Value;
    }

    /// <summary>A short burst of splinters, kept inactive and copied at each touch.</summary>
    private static GameObject Burst(Transform parent) => BurstEffects.Burst(parent, "ObstacleBurst",
        new(new Color(0.75f, 0.55f, 0.3f), Radius: 0.6f, Rate: 140f, Lifetime: 0.8f, Speed: 5f, Size: 0.3f, MaxParticles: 160, Life: 0.7f));
}
