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
/// The countryside missions: a timed drive up Forest Road to the forest while wild boars wake in the
/// undergrowth and cross in front of the car.
/// </summary>
public sealed class AnimalsTheme : IMissionTheme
{
    public const int BoarsId = 1101;
    /// <summary>A type whose score lines show the time left.</summary>
    public const int BoarsType = 44;
    public const string Theme = "Animals";
    public const string ForestRoad = "Forest Road";

    /// <summary>The boars: metres along Forest Road, metres right of it, heading relative to the road, and how they move.</summary>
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
            line2 = "Drive quickly up Forest Road without hitting the wild boars.",
            star3 = 0f, star2 = 1f, opt1 = 45f, coin = 400, spotId = 1, traffic = false,
        }, nameof(SanglierMain), Theme, MissionVehicle.Car), BuildBoars);
    }

    public static GameObject BuildBoars()
    {
        var road = new RoadPath(ForestRoad);
        var (start, yaw) = road.At(6f);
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
            var (at, heading) = road.At(along, side);
            Boar(mission.Transform, "Boar" + (i + 1), at, heading + turn, i, kind);
        }
        var (end, endYaw) = road.At(road.Length - 12f);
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
