/*
 * Builds a complete scene in one pass: render settings, camera and sun, then a 50 by 50 grid of
 * blocks with a gap in the middle, the ground, and last a marker in that gap. Blocks and ground
 * hang under one root, because StaticBatching.Combine is given that root once its children are in
 * place. The marker is made after the merge and outside the root, since its Spinner keeps turning
 * it while batched geometry has to stand still.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Content;

/// <summary>
/// A lit, fogged test scene of a few thousand static-batched blocks around a spinning marker, for smoke runs
/// of the host and measuring the window backend.
/// </summary>
public static class SandboxScene
{
    public static void Build()
    {
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.5f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.8f, 0.88f);
        RenderSettings.FogStartDistance = 150f;
        RenderSettings.FogEndDistance = 700f;

        var camera = new GameObject(ObjectNames.MainCamera) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.NearClipPlane = 0.65f;
        // Lies beyond the fog's end at 700, so distant blocks have faded into the fog colour
        // before the far plane cuts them off.
        camera.FarClipPlane = 800f;
        camera.Transform.Position = new Vector3(0, 80, -170);
        camera.Transform.LookAt(new Vector3(0, 0, 40));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));

        var random = new RandomSource(1234);
        var root = new GameObject("Blocks");
        var materials = new[]
        {
            new Material(null, "Concrete") { Color = new Color(0.7f, 0.7f, 0.68f) },
            new Material(null, "Brick") { Color = new Color(0.62f, 0.33f, 0.25f) },
            new Material(null, "Glass") { Color = new Color(0.45f, 0.6f, 0.72f) },
            new Material(null, "Plaster") { Color = new Color(0.85f, 0.8f, 0.65f) },
        };
        var box = MeshShapes.Box(1f);
        const int side = 50;
        const float spacing = 24f;
        for (int i = 0; i < side; i++)
            for (int j = 0; j < side; j++)
            {
                // With side 50 this drops i and j from 23 to 27, which is 25 cells, and leaves
                // 2475 blocks. The test comes before the random draws, so a skipped cell uses
                // none.
                if (Math.Abs(i - side / 2) < 3 && Math.Abs(j - side / 2) < 3) continue; // a square in the middle
                var go = new GameObject($"Block {i},{j}");
                go.Transform.SetParent(root.Transform, false);
                float h = random.Range(4f, 30f);
                // Half the height for y puts the foot of a box centred on its origin at y = 0. The
                // centres run from -25 * 24 = -600 to 24 * 24 = 576, inside the ground's 700 to
                // each side.
                go.Transform.LocalPosition = new Vector3((i - side / 2) * spacing, h * 0.5f, (j - side / 2) * spacing);
                go.Transform.LocalScale = new Vector3(spacing * 0.6f, h, spacing * 0.6f);
                go.AddComponent<MeshFilter>().SharedMesh = box;
                go.AddComponent<MeshRenderer>().SharedMaterial = materials[random.Range(0, materials.Length)];
            }
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(root.Transform, false);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(1400f, 1400f, 14, 14);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Ground") { Color = new Color(0.3f, 0.42f, 0.28f) };
        StaticBatching.Combine(root, 200f);

        var marker = new GameObject("Marker");
        marker.Transform.Position = new Vector3(0, 4, 0);
        marker.Transform.LocalScale = new Vector3(6, 6, 6);
        marker.AddComponent<MeshFilter>().SharedMesh = box;
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Marker") { Color = new Color(0.95f, 0.55f, 0.1f) };
        marker.AddComponent<Spinner>();
    }
}

/// <summary>Turns its object at a steady rate; the simplest thing that shows the frame loop runs.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees a second about y.</summary>
    public float Speed = 45f;

    /// <summary>
    /// Scaling by the frame time keeps the turn independent of the frame rate: at 45 degrees a
    /// second a full turn takes 8 seconds.
    /// </summary>
    protected override void Update() => Transform.Rotate(0, Speed * GameTime.DeltaTime, 0);
}
