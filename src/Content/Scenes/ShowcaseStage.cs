using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content;

/// <summary>The stage the showcase scenes share: a camera on a pale sky, the sun with its ambient light, flat ground.</summary>
public static class ShowcaseStage
{
    public static readonly Color Sky = new(0.55f, 0.66f, 0.78f);

    /// <summary>The green of open ground.</summary>
    public static readonly Color Grass = new(0.38f, 0.48f, 0.32f);

    /// <summary>"Main Camera" at <paramref name="position"/>, looking at <paramref name="lookAt"/>; the sun and ambient light with it.</summary>
    public static Camera CameraAndSun(Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        var cam = new GameObject(ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.BackgroundColor = Sky;
        cam.Transform.SetPositionAndRotation(position, Angles.LookRotation(lookAt - position));
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.Rotation = Angles.Euler(50f, 30f, 0f);
        RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.52f);
        return camera;
    }

    /// <summary>A square of ground <paramref name="size"/> m across at y = 0 on the ground layer, with a 1 m slab under it to stand on.</summary>
    public static GameObject Ground(float size, string name, Color color)
    {
        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(size, size, 1, 1, name);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"), name) { Color = color };
        var slab = new GameObject("GroundCollider") { Layer = Layers.Ground };
        slab.Transform.SetParent(ground.Transform, false);
        slab.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return ground;
    }
}
