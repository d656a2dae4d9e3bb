using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Tests.Core;
using Veltrane.Platform.Ui;

namespace Veltrane.Platform.Tests.Rendering;

/// <summary>
/// A scene being loaded hands a backend that takes them ahead the meshes its cameras will see first and the
/// textures it holds, before it activates, whether it is loaded at once or in the background.
/// </summary>
public class UploadAheadTests
{
    private sealed class Recorder(DisplayState display) : IRenderBackend, IUploadAhead
    {
        private readonly NullRenderBackend inner = new(display);
        public readonly List<string> Log = new();
        public IOverlayRenderer Overlay => inner.Overlay;
        public void BeginFrame(DisplayState d) => inner.BeginFrame(d);
        public void DrawScene(RenderFrame frame) => inner.DrawScene(frame);
        public void EndFrame() { }
        public void Dispose() { }
        public void UploadAhead(Mesh mesh) => Log.Add("mesh " + mesh.Name);
        public void UploadAhead(Texture2D texture) => Log.Add("texture " + texture.Name);
        public void EndUploadsAhead() => Log.Add("end");
    }

    /// <summary>A behaviour that draws a picture of its own (as a GUI does).</summary>
    private sealed class Painter : Probe
    {
        public Texture2D? Picture;
    }

    private static Mesh Kept(string name)
    {
        var mesh = MeshShapes.Box(Vector3.One, name);
        mesh.ReleaseAfterUpload();
        return mesh;
    }

    private static void Lab(List<string> log)
    {
        var eye = new GameObject("Eye");
        eye.AddComponent<Camera>().FarClipPlane = 100f;
        Renderer("Near", new Vector3(0f, 0f, 20f), Kept("NearMesh"), new Texture2D(2, 2, "Brick"));
        Renderer("Far", new Vector3(0f, 0f, 500f), Kept("FarMesh"), null);
        // Its own vertices kept: drawn on first use as before.
        Renderer("Plain", new Vector3(0f, 0f, 5f), MeshShapes.Box(Vector3.One, "PlainMesh"), null);
        Renderer("Off", new Vector3(0f, 0f, 6f), Kept("OffMesh"), null).Enabled = false;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RawImage>().Texture = new Texture2D(2, 2, "Photo");
        var painter = Journal.Add<Painter>(new GameObject("Painter"), log, "Painter");
        painter.Picture = new Texture2D(2, 2, "Map");
    }

    private static MeshRenderer Renderer(string name, Vector3 at, Mesh mesh, Texture2D? texture)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { MainTexture = texture };
        return r;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SceneLoaded_HandsItsNearMeshesAndItsTexturesOverBeforeItWakes(bool inBackground)
    {
        var log = new List<string>();
        using var engine = new Engine();
        var render = RenderModule.For(engine);
        var recorder = new Recorder(render.Display);
        render.Backend = recorder;
        engine.Scenes.Register("Menu", () => new GameObject("MenuThing"));
        engine.Scenes.Register("Lab", () => Lab(log));
        engine.Scenes.Load("Menu");
        engine.Tick(0.02f);
        recorder.Log.Clear();

        if (!inBackground) engine.Scenes.Load("Lab");
        else
        {
            engine.Scenes.BuildMillisecondsPerFrame = 0;
            var load = engine.Scenes.LoadInBackground("Lab")!;
            load.AllowActivation = false;
            engine.Run(8, 0.02f);
            // Handed over while the scene waits, nothing of it awake.
            Assert.Empty(log);
            Assert.Equal(4, recorder.Log.Count);
            Assert.DoesNotContain("end", recorder.Log);
            load.AllowActivation = true;
            engine.Run(2, 0.02f);
            Assert.True(load.IsDone);
        }

        // Out of the camera's reach, switched off, or with vertices of its own: left to its first draw.
        Assert.Equal(["mesh NearMesh", "texture Brick", "texture Map", "texture Photo"],
            recorder.Log.Take(4).Order(StringComparer.Ordinal));
        Assert.Equal(["end"], recorder.Log.Skip(4));
        Assert.Contains("Painter.Awake", log);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
