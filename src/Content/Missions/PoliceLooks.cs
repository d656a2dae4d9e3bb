/*
 * Stages a dusk view of one police car on the track of spot 2: it aims the given camera, replaces
 * the global sky and ambient light, dims the lights and then creates the car with a lit bar. The
 * render settings are not restored afterwards.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Content.World;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Missions;

/// <summary>A look at the police light bar: a police car with its bar on, at a start point of the city at dusk.</summary>
public static class PoliceLooks
{
    public const string SceneName = "CityViewPoliceDusk";

    public static void Dusk(Camera cam)
    {
        var start = CityScene.Plan.TrackForSpot(2)!.SpawnStart;
        var at = start.Position + start.Forward * 10f;
        // With forward along +Z, the camera is 7 m behind the car, 3 m toward +X and 2.2 m up. Set
        // it before LookAt, which aims from the current position.
        cam.Transform.Position = at - start.Forward * 7f + Vector3.Cross(Vector3.UnitY, start.Forward) * 3f + new Vector3(0f, 2.2f, 0f);
        cam.Transform.LookAt(at + new Vector3(0f, 0.8f, 0f));
        RenderSettings.Skybox = SkyMaterials.Gradient("Dusk sky", new Color(0.08f, 0.1f, 0.25f), new Color(0.85f, 0.45f, 0.25f),
            new Color(0.12f, 0.1f, 0.12f), fog: new Color(0.35f, 0.25f, 0.3f), fogStart: 60f, fogEnd: 600f);
        RenderSettings.AmbientLight = new Color(0.22f, 0.2f, 0.3f);
        // Runs before the car exists, so lights created with the car or its bar are not dimmed.
        foreach (var light in EngineObject.FindObjectsOfType<Light>())
        {
            light.Intensity = 0.35f;
            light.Color = new Color(1f, 0.6f, 0.4f);
        }
        float yaw = MathF.Atan2(start.Forward.X, start.Forward.Z) * Angles.Rad2Deg;
        var car = AiCarModels.Create("Police", at + new Vector3(0f, 0.3f, 0f), yaw, car: 2, police: true);
        car.Gyrophare?.SetActive(false);
        var bar = CarMissionKit.LightBar(car.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 1.45f, -0.1f);
        bar.GetComponent<GyroManage>()!.isActive = true;
    }
}
