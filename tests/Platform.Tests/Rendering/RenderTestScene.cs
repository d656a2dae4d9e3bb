/*
 * Builds cameras and boxes for the rendering tests, runs frames and checks what was drawn. A test
 * places objects with MainCamera and Box, calls Frame to tick the engine once, then reads the
 * returned frame or passes it to Drawn.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Tests.Rendering;

/// <summary>Builders shared by the headless rendering tests.</summary>
internal static class RenderTestScene
{
    public static Camera MainCamera(Vector3 position, Vector3 forward)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.Forward = forward;
        return go.AddComponent<Camera>();
    }

    public static MeshRenderer Box(string name, Vector3 position, Material? material = null, int layer = 0, float size = 1f)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material(null, name);
        return r;
    }

    public static RenderFrame Frame(Engine engine)
    {
        engine.Tick(1f / 45f);
        return RenderModule.For(engine).LastFrame;
    }

    /// <summary>
    /// Matches on mesh and exact position as the renderer stands now, so ask before moving it or
    /// swapping its mesh. Two renderers sharing both can't be told apart.
    /// </summary>
    public static bool Drawn(RenderFrame frame, MeshRenderer r) =>
        frame.Views.Any(v => v.Opaque.Concat(v.Transparent).Any(i => i.Mesh == r.Mesh && i.World.Translation == r.Transform.Position));
}
