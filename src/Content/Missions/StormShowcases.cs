/*
 * Builds two still scenes for looking at helicopter pieces without a mission around them. Both
 * start with Stage, which lays out camera, sun, grass and a strip of road, and then put kinematic
 * bodies on it so that physics doesn't move them. The rocket scene is set going by timed calls,
 * while the truck scene needs none.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Missions;

/// <summary>
/// Showcase scenes of the rocket and landing missions' pieces on open ground: "RocketHit" (a hovering
/// helicopter fires at a road block, which bursts apart in a fireball) and "TruckPad" (the helicopter set down
/// on the truck's roof pad).
/// </summary>
public static class StormShowcases
{
    public const string RocketScene = "RocketHit", TruckScene = "TruckPad";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(RocketScene, BuildRocketHit);
        engine.Scenes.Register(TruckScene, BuildTruckPad);
    }

    private static void Stage(Vector3 camera, Vector3 lookAt)
    {
        ShowcaseStage.CameraAndSun(camera, lookAt, 50f);
        ShowcaseStage.Ground(200f, "Showcase ground", ShowcaseStage.Grass);
        var road = new GameObject("Road");
        // Raised 0.02 above the ground plane, since two surfaces at the same height would flicker
        // through each other.
        road.Transform.Position = new Vector3(0f, 0.02f, 20f);
        road.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(9f, 120f, 1, 1, "Showcase road");
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"), "Showcase road") { Color = new Color(0.3f, 0.3f, 0.32f) };
    }

    private static HelicopterController HoveringHeli(Vector3 at)
    {
        var heli = HelicopterModels.Create(at, 0f);
        // StartAir is called by name after 0.05 s, ahead of the rocket launch at 0.4 s. Keep that
        // order if either delay changes.
        heli.Invoke(nameof(HelicopterController.StartAir), 0.05f);
        if (heli.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        return heli;
    }

    private static void BuildRocketHit()
    {
        Stage(new Vector3(12f, 5f, -8f), new Vector3(0f, 2f, 22f));
        // The road block first: the pod lists its targets when it wakes.
        var mission = new GameObject(ObjectNames.Mission);
        var targets = new GameObject("AllTarget");
        targets.Transform.SetParent(mission.Transform, false);
        RocketMissions.Obstacle(targets.Transform, "Obstacle1", new Vector3(0f, 0f, 40f), 0f);
        var heli = HoveringHeli(new Vector3(0f, 1.2f, 0f));
        var pod = HelicopterModels.AddRocketPod(heli);
        pod.Invoke(nameof(WeaponSystem.Launch), 0.4f);
    }

    private static void BuildTruckPad()
    {
        Stage(new Vector3(9f, 6.5f, -9f), new Vector3(0f, 2f, 2f));
        // The last argument is a callback that disables the component it is handed, so the truck
        // isn't driven away.
        var truck = AiCarModels.Create("Truck", new Vector3(0f, 0.3f, 0f), 0f, 3, new Color(0.8f, 0.45f, 0.1f), false, d => d.Enabled = false);
        if (truck.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        var pad = FlyingSkillMissions.TruckPad(truck.GameObject);
        // The pad hangs on the truck, so it must exist before the helicopter can be set 0.1 above
        // its world position.
        var heli = HelicopterModels.Create(pad.Transform.Position + new Vector3(0f, 0.1f, 0f), 160f);
        if (heli.GetComponent<Rigidbody>() is { } hb) hb.IsKinematic = true;
    }
}
