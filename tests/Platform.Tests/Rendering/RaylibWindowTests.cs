/*
 * Draws real scenes in a window and checks the pixels that come out. WindowFactAttribute skips the
 * tests where no display is found, and WindowFixture owns the engine, the window and the single
 * thread they run on. A test calls Ready, then passes its work to Invoke, where it clears the
 * shared engine with NewScene, builds objects and calls Capture; the asserts mostly run back on
 * the test's thread. Whatever touches the window or the engine belongs inside Invoke. Settings
 * that NewScene doesn't reset stay in place for later tests.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Raylib;
using Veltrane.Platform.Rendering;
using Xunit.Abstractions;

namespace Veltrane.Platform.Tests.Rendering;

/// <summary>A fact that runs only where a window can be had (an X display, real or virtual).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit takes Skip from the attribute, so a machine without a display reports the tests as
    /// skipped, with the reason. This looks for a display but opens no window; opening can still
    /// fail later, and Ready deals with that.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!WindowFixture.DisplayLooksUsable(out var why)) Skip = why;
    }
}

/// <summary>
/// One window for the whole class, owned by one thread: a GL context belongs to the thread that made it, and
/// Raylib has one window per process.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    /// <summary>
    /// The 4:3 shape and these sizes are built into the expected positions in the tests, some of
    /// them as plain pixel numbers, so a change here means working those out again.
    /// </summary>
    public const int Width = 320, Height = 240;

    /// <summary>
    /// Work for the window thread, run one action at a time in the order it was added.
    /// </summary>
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public WindowFixture()
    {
        // The loop waits for work and ends once CompleteAdding has been called and the queue is
        // empty. An exception escaping an action would end the thread, so Invoke catches them
        // inside the action. As a background thread it doesn't keep the process alive.
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        thread.Start();
        // The thread has to be running already, because Invoke blocks until the action is done. If
        // the window can't be opened, Host is null and Error holds the reason, while the engine
        // exists either way. The 0 is there because Invoke needs a result.
        Invoke(() =>
        {
            Engine = new Engine();
            Host = RaylibHost.TryOpen(Engine, new WindowSettings { Width = Width, Height = Height, Resizable = false }, out var error);
            Error = error;
            return 0;
        });
    }

    /// <summary>
    /// Set on the window thread, but the constructor waits for that, so tests see it filled in.
    /// </summary>
    public Engine Engine { get; private set; } = null!;
    public RaylibHost? Host { get; private set; }
    public string? Error { get; private set; }

    public static bool DisplayLooksUsable(out string why)
    {
        why = "";
        if (!RaylibHost.DisplayAvailable) { why = "No display (DISPLAY is not set); run under xvfb-run."; return false; }
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        // A local display ":N" needs its socket; remote ones are left to the window to find out.
        if (display.StartsWith(':'))
        {
            // Drops the leading colon and the screen number: \":1.0\" becomes \"1\", whose socket
            // is X1.
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
            {
                why = $"Display {display} has no X server socket.";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Runs f on the window thread and waits for its result. Calling it from that thread would wait
    /// for itself forever, so code inside an Invoke must call its helpers directly. An exception in
    /// f, including a failed assert, is carried back and thrown here in its own type, because
    /// GetAwaiter().GetResult() doesn't wrap it. After CompleteAdding no more work is accepted and
    /// Add throws.
    /// </summary>
    public T Invoke<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The window and the engine are disposed on the thread that made them, the window first
        // because it was opened on the engine. The queue may be closed only after this, or the
        // action could not be added. The wait for the thread is limited to 5 seconds.
        Invoke(() =>
        {
            Host?.Dispose();
            Engine.Dispose();
            return 0;
        });
        work.CompleteAdding();
        thread.Join(5000);
    }
}

public sealed class RaylibWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture window;
    private readonly ITestOutputHelper output;

    public RaylibWindowTests(WindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>
    /// Lets a test return early, with the reason in its output, when a display was found but the
    /// window didn't open. Tests use window.Host without a null check after this call.
    /// </summary>
    private bool Ready()
    {
        if (window.Host != null) return true;
        output.WriteLine($"Window test not run: {window.Error}");
        return false;
    }

    /// <summary>A fresh scene: camera at the origin looking along +z, a sun shining along +z, no fog, black background.</summary>
    private static (Camera camera, Light sun) NewScene(Engine engine)
    {
        // The roots are copied first because destroying them changes the list. They go at once,
        // not at the end of a frame, so no camera or light of the previous test shows up in the
        // next picture.
        foreach (var root in engine.Roots.ToArray()) engine.DestroyImmediate(root);
        var env = RenderModule.For(engine).Environment;
        // The environment outlives the scene objects, so a test that switches fog on relies on
        // this line to clear it for the next one. The skybox isn't reset here.
        env.Fog = false;
        env.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // A solid black background lets tests find their objects by brightness alone.
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.FieldOfView = 60f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Forward = Vector3.UnitZ;
        return (cam, sun);
    }

    private static MeshRenderer Box(string name, Vector3 position, Color color, float size = 2f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(null, name) { Color = color };
        return r;
    }

    /// <summary>
    /// Static, so the numbering runs on across tests and one picture doesn't overwrite another
    /// within a run.
    /// </summary>
    private static int shots;

    /// <summary>
    /// Runs three frames and returns the picture of the third, so the scene has been through two
    /// complete frames first. Every call therefore moves the engine on by three frames, which
    /// matters for animation and for the upload counters. It must run on the window thread.
    /// </summary>
    private Texture2D Capture()
    {
        var host = window.Host!;
        host.Frame();
        host.Frame();
        Texture2D? shot = null;
        // The request has to come before the frame that fulfils it. The callback runs during that
        // frame; if it doesn't, the null is turned into an exception below.
        host.Renderer.CaptureNextFrame(t => shot = t);
        host.Frame();
        if (shot != null && Environment.GetEnvironmentVariable("VELTRANE_DEBUG_SHOTS") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"shot{++shots}.png"), shot.EncodeToPng());
        return shot ?? throw new InvalidOperationException("No frame was captured.");
    }

    /// <summary>
    /// Takes shares of the picture from 0 up to but not including 1, with y counted from the
    /// bottom: (0.25, 0.9) is pixel (80, 216) at 320 by 240. A share of exactly 1 would point one
    /// pixel past the edge.
    /// </summary>
    private static Color At(Texture2D shot, float fx, float fy) => shot.GetPixel((int)(fx * shot.Width), (int)(fy * shot.Height));

    /// <summary>
    /// A plain mean of the channels: white gives 1 and a pure red, green or blue just a third, so
    /// the limit of 0.5 used below picks out white things and passes over pure colours.
    /// </summary>
    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    [WindowFact]
    public void Screenshot_LitScene_SavesPngThatIsNotBlank()
    {
        if (!Ready()) return;
        // The process number keeps test runs at the same time from sharing the file.
        string path = Path.Combine(Path.GetTempPath(), $"veltrane-window-{Environment.ProcessId}.png");
        var (decoded, distinct) = window.Invoke(() =>
        {
            var (cam, _) = NewScene(window.Engine);
            cam.ClearFlags = CameraClearFlags.Sky;
            Box("Left", new Vector3(-2f, 0f, 8f), Color.Red);
            Box("Right", new Vector3(2f, -1f, 8f), Color.Green);
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -2f, 0f);
            ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(200f, 200f);
            ground.AddComponent<MeshRenderer>().SharedMaterial = new Material { Color = Color.Gray };
            // The picture is requested before the frame and read after it, since the file is
            // written while the frame runs.
            window.Host!.TakeScreenshot(path);
            window.Host.Frame();
            var tex = Texture2D.FromImage(File.ReadAllBytes(path));
            var colours = tex?.GetPixels32().Select(p => p.Packed).Distinct().Count() ?? 0;
            return (tex, colours);
        });
        if (Environment.GetEnvironmentVariable("VELTRANE_DEBUG_SHOTS") is { Length: > 0 } dir) File.Copy(path, Path.Combine(dir, "screenshot.png"), true);
        File.Delete(path);
        Assert.NotNull(decoded);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (decoded.Width, decoded.Height));
        // Sky gradient, ground and two lit boxes: far more than a handful of colours.
        Assert.True(distinct > 20, $"only {distinct} distinct colours in the screenshot");
    }

    [WindowFact]
    public void ObjectRightOfAndAboveCamera_ShowsInTheRightAndUpperHalf()
    {
        if (!Ready()) return;
        var shot = window.Invoke(() =>
        {
            NewScene(window.Engine);
            // Unlit makes the marker white whatever the sun does. At a depth of 10 m the view is
            // about 15.4 m wide and 11.5 m high, so the centre lands near 0.69 across and 0.67 up.
            Box("Marker", new Vector3(3f, 2f, 10f), Color.White, 1.5f).Material.Unlit = true;
            return Capture();
        });
        double sx = 0, sy = 0;
        int n = 0;
        // Averages the positions of the bright pixels to find the marker's centre. The background
        // is black, so no other pixel passes; the count is checked before the averages are used.
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Brightness(shot.GetPixel(x, y)) > 0.5f) { sx += x; sy += y; n++; }
        Assert.True(n > 20, $"the marker covers {n} pixels");
        Assert.True(sx / n > shot.Width * 0.5, $"marker centre x {sx / n:F0} of {shot.Width}: +x must show on the right");
        // Pixel rows count upward from the bottom.
        Assert.True(sy / n > shot.Height * 0.5, $"marker centre y {sy / n:F0} of {shot.Height}: +y must show on top");
    }

    [WindowFact]
    public void SunBehindCamera_LightsTheFacingSide_AndTurnedAwayLeavesAmbient()
    {
        if (!Ready()) return;
        var (lit, dark) = window.Invoke(() =>
        {
            // NewScene's sun shines along +z, away from the camera, so it strikes the face the
            // camera sees.
            var (_, sun) = NewScene(window.Engine);
            Box("Box", new Vector3(0f, 0f, 6f), Color.White);
            var a = At(Capture(), 0.5f, 0.5f);
            sun.Transform.Forward = -Vector3.UnitZ;
            var b = At(Capture(), 0.5f, 0.5f);
            return (a, b);
        });
        Assert.True(Brightness(lit) > 0.8f, $"lit face {lit}");
        // With the sun on the far side, white times the ambient light of 0.1 is what remains. The
        // lower bound proves that ambient light is applied at all.
        Assert.InRange(Brightness(dark), 0.05f, 0.2f);
    }

    [WindowFact]
    public void LinearFog_PullsDistantSurfacesToTheFogColour()
    {
        if (!Ready()) return;
        var (clear, fogged) = window.Invoke(() =>
        {
            NewScene(window.Engine);
            // The front face stands at 15 - 3 = 12 m. At 12 / 16 = 0.75 fog, white keeps a quarter
            // of its red while blue stays full.
            Box("Far", new Vector3(0f, 0f, 15f), Color.White, 6f);
            var a = At(Capture(), 0.5f, 0.5f);
            var env = RenderModule.For(window.Engine).Environment;
            env.Fog = true;
            env.FogMode = FogMode.Linear;
            env.FogColor = Color.Blue;
            env.FogStartDistance = 0f;
            env.FogEndDistance = 16f;
            var b = At(Capture(), 0.5f, 0.5f);
            return (a, b);
        });
        Assert.True(clear.R > 0.8f && clear.B > 0.8f, $"without fog {clear}");
        // About 12 m of 16: three quarters fog.
        Assert.True(fogged.B > 0.8f && fogged.R < 0.45f, $"with fog {fogged}");
    }

    [WindowFact]
    public void Sky_FillsOnlyWhatTheSceneLeaves_EvenNextToTheFarPlane()
    {
        if (!Ready()) return;
        var shot = window.Invoke(() =>
        {
            var (cam, _) = NewScene(window.Engine);
            cam.ClearFlags = CameraClearFlags.Sky;
            // Places the second box across the far plane: its centre is at 99 m and its front face
            // at 89 m, close to the depth at which a sky might be drawn.
            cam.FarClipPlane = 100f;
            // The fixture's engine is shared: a red sky material for this test only.
            var env = RenderModule.For(window.Engine).Environment;
            var sky = new Material(null, "Red sky");
            foreach (var name in new[] { "_SkyTop", "_SkyHorizon", "_SkyBottom" }) sky.SetColor(name, Color.Red);
            env.Skybox = sky;
            Box("Near", new Vector3(-3f, 0f, 10f), Color.White, 3f).Material.Unlit = true;
            Box("Far", new Vector3(30f, 0f, 99f), Color.White, 20f).Material.Unlit = true;
            // NewScene leaves the skybox alone, so it has to be put back here even when the
            // capture fails, or later tests with a sky would get the red one.
            try { return Capture(); }
            finally { env.Skybox = null; }
        });
        var sky = At(shot, 0.5f, 0.9f);
        Assert.True(sky.R > 0.9f && sky.G < 0.1f, $"sky {sky}");
        // The sample points fall on the front faces: the near box covers about 0.16 to 0.38 of the
        // width and the far one 0.65 to 0.79. Red sky has a brightness of a third, so it can't
        // pass for a white box.
        foreach (var (x, name) in new[] { (0.35f, "near"), (0.68f, "far") })
        {
            var c = At(shot, x, 0.5f);
            Assert.True(Brightness(c) > 0.9f, $"{name} box {c}: the sky painted over it");
        }
    }

    /// <summary>
    /// OnGUI runs during each frame of the capture and draws the whole test pattern again. Overlay
    /// points count from the top left, while rows of the captured picture count from the bottom, so
    /// heights are turned over in the checks.
    /// </summary>
    private sealed class OverlayProbe : Behaviour
    {
        public Texture2D? Texture;

        protected internal override void OnGUI()
        {
            var o = RenderModule.For(GameObject.engine).Overlay;
            // Whole texture, upright, in the top-left quarter.
            o.DrawTexture(Texture, new Vector2(0, 0), new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f), Color.White);
            // Only its top half, in the top-right quarter.
            o.DrawTexture(Texture, new Vector2(WindowFixture.Width / 2f, 0), new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f),
                new Vector4(0f, 0.5f, 1f, 0.5f), Color.White);
            // The text begins at 180 of 240 rows, which puts it in the bottom quarter, where the
            // lit pixels are counted.
            o.DrawText("Veltrane 123", new Vector2(10, WindowFixture.Height * 0.75f), 24f, Color.White);
            // A green square near the top left, turned half a turn about the screen centre: it lands bottom right.
            var centre = new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f);
            o.DrawTexture(null, new Vector2(20, 20), new Vector2(30, 30), OverlayExtensions.FullWindow, Color.Green, 180f, centre);
        }
    }

    [WindowFact]
    public void Overlay_TextureShowsUpright_WindowPicksItsPart_AndTextDraws()
    {
        if (!Ready()) return;
        var (shot, measured) = window.Invoke(() =>
        {
            NewScene(window.Engine);
            // Point filtering keeps the two rows apart; blending would mix red and blue around the
            // middle.
            var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Color.Red); tex.SetPixel(1, 0, Color.Red);     // bottom row
            tex.SetPixel(0, 1, Color.Blue); tex.SetPixel(1, 1, Color.Blue);   // top row
            tex.Apply();
            new GameObject("Gui").AddComponent<OverlayProbe>().Texture = tex;
            var size = RenderModule.For(window.Engine).Overlay.MeasureText("Veltrane 123", 24f);
            return (Capture(), size);
        });
        // Screenshot rows count from the bottom: the top-left quarter spans y 0.5..1.
        Assert.True(At(shot, 0.25f, 0.9f).B > 0.9f, $"top of the texture {At(shot, 0.25f, 0.9f)}");
        Assert.True(At(shot, 0.25f, 0.6f).R > 0.9f, $"bottom of the texture {At(shot, 0.25f, 0.6f)}");
        // Both heights are blue because the window (0, 0.5, 1, 0.5) takes the upper half of the
        // texture and stretches it over the whole quarter. With the whole texture, the lower
        // sample would be red.
        Assert.True(At(shot, 0.75f, 0.6f).B > 0.9f && At(shot, 0.75f, 0.9f).B > 0.9f, "the window shows only the top half");
        // Counts bright pixels in the bottom quarter. The turned green square lies there too, but
        // its brightness of a third keeps it out of the count.
        int lit = 0;
        for (int y = 0; y < shot.Height / 4; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Brightness(shot.GetPixel(x, y)) > 0.5f) lit++;
        Assert.True(lit > 50, $"text lit {lit} pixels");
        // Turned about the centre: from x 20..50, y 20..50 (top down) to x 270..300, y 190..220.
        var turned = shot.GetPixel(285, WindowFixture.Height - 1 - 205);
        // Column 285 and row 205 from the top are the middle of the turned square; that row is 240
        // - 1 - 205 = 34 from the bottom.
        Assert.True(turned.G > 0.9f && turned.R < 0.1f, $"turned square {turned}");
        Assert.InRange(measured.X, 80f, 250f);
        Assert.InRange(measured.Y, 18f, 40f);
    }

    [WindowFact]
    public void ParticlesAndTrails_DrawInFrontOfTheCamera()
    {
        if (!Ready()) return;
        var shot = window.Invoke(() =>
        {
            NewScene(window.Engine);
            var ps = new GameObject("Smoke").AddComponent<ParticleSystem>();
            ps.Transform.Position = new Vector3(-2f, 0f, 10f);
            ps.RateOverTime = 0f;
            ps.StartSpeed = 0f;
            ps.StartSize = 2f;
            // With no radius and no speed the five particles lie on one another, so their soft,
            // partly transparent centres add up to a clear bright spot.
            ps.ShapeRadius = 0f;
            ps.Emit(5);
            var trail = new GameObject("Skid").AddComponent<TrailStrip>();
            trail.Color = Color.White;
            trail.Width = 2f;
            // A ribbon standing up, facing the camera, to the right.
            trail.AddPoint(new Vector3(2f, -2f, 10f), -Vector3.UnitZ);
            trail.AddPoint(new Vector3(2f, 2f, 10f), -Vector3.UnitZ);
            return Capture();
        });
        // 2 m off centre at 10 m with a 60 degree view at 4:3: 0.13 of the width from the middle.
        Assert.True(Brightness(At(shot, 0.37f, 0.5f)) > 0.5f, $"particle puff {At(shot, 0.37f, 0.5f)}");
        // The second sample is higher up in the same column, so the puff must have faded towards
        // it.
        Assert.True(Brightness(At(shot, 0.37f, 0.62f)) < Brightness(At(shot, 0.37f, 0.5f)), "the puff is soft at its edge");
        // Both triangles of the ribbon: near its bottom-right and top-left corners.
        // It spans x 0.57..0.69 and y 0.33..0.67 of the screen.
        Assert.True(Brightness(At(shot, 0.67f, 0.36f)) > 0.9f, $"trail {At(shot, 0.67f, 0.36f)}");
        Assert.True(Brightness(At(shot, 0.59f, 0.64f)) > 0.9f, $"trail {At(shot, 0.59f, 0.64f)}");
    }

    [WindowFact]
    public void UvRewriteAndPixelEdits_ShowOnTheNextFrame()
    {
        if (!Ready()) return;
        var (before, afterUv, afterPixels) = window.Invoke(() =>
        {
            NewScene(window.Engine);
            var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
            tex.SetPixel(0, 0, Color.Red);
            tex.SetPixel(1, 0, Color.Blue);
            tex.Apply();
            var sign = Box("Sign", new Vector3(0f, 0f, 5f), Color.White, 3f);
            sign.Material.MainTexture = tex;
            sign.Material.Unlit = true;
            var filter = sign.GetComponent<MeshFilter>()!;
            // Mesh gives this sign a copy of its own to edit, so the changes below go to no other
            // object.
            var mesh = filter.Mesh!;
            // With one coordinate for all vertices, the whole sign shows one texel. In a texture 2
            // wide, the texel centres are at 0.25 (red) and 0.75 (blue).
            mesh.Uv = Enumerable.Repeat(new Vector2(0.25f, 0.5f), mesh.VertexCount).ToArray();
            var a = At(Capture(), 0.5f, 0.5f);
            mesh.Uv = Enumerable.Repeat(new Vector2(0.75f, 0.5f), mesh.VertexCount).ToArray();
            var b = At(Capture(), 0.5f, 0.5f);
            // The coordinates still point at the right texel, so this time the change to green can
            // come from the texture's new pixels alone.
            tex.SetPixel(1, 0, Color.Green);
            tex.Apply();
            var c = At(Capture(), 0.5f, 0.5f);
            return (a, b, c);
        });
        Assert.True(before.R > 0.9f && before.B < 0.1f, $"before {before}");
        Assert.True(afterUv.B > 0.9f && afterUv.R < 0.1f, $"after the UV rewrite {afterUv}");
        Assert.True(afterPixels.G > 0.9f && afterPixels.B < 0.1f, $"after the pixel edit {afterPixels}");
    }

    [WindowFact]
    public void ReleasedMesh_DrawsFromTheWindowsBuffers_AndReadsBackAsItWas_WhenTouched()
    {
        if (!Ready()) return;
        var r = window.Invoke(() =>
        {
            NewScene(window.Engine);
            var mesh = TwoHalvesPlane();
            // Gives each vertex its own red level and its own coordinates, so data read back in
            // the wrong order would be noticed. The lowest level, 200 of 255, is about 0.78, hence
            // the limit of 0.75 below.
            mesh.Colors32 = Enumerable.Range(0, mesh.VertexCount).Select(i => new Color32((byte)(200 + i), 0, 0, 255)).ToArray();
            mesh.Uv = Enumerable.Range(0, mesh.VertexCount).Select(i => new Vector2(i * 0.5f, -i)).ToArray();
            // The record is taken before the release, because reading the arrays afterwards would
            // fetch them back and spoil the test.
            var (v, n, c, uv) = (mesh.Vertices, mesh.Normals, mesh.Colors32, mesh.Uv);
            // This gives leave to drop the arrays; the upload during the first capture is what
            // leads to the release.
            mesh.ReleaseAfterUpload();
            var board = Box("Board", new Vector3(0f, 0f, 6f), Color.White);
            board.Transform.Rotation = Angles.Euler(-90f, 0f, 0f);
            board.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            board.SharedMaterials = [new Material { Unlit = true }, new Material { Unlit = true }];
            var first = At(Capture(), 0.4f, 0.5f);
            bool released = mesh.IsReleased;
            // Holds the counter's starting value and, two lines on, the difference. The second
            // capture must add no upload, so the released mesh is drawn from the buffers already
            // there.
            int uploads = window.Host!.Renderer.MeshUploads;
            var kept = At(Capture(), 0.4f, 0.5f);
            uploads = window.Host.Renderer.MeshUploads - uploads;
            // Reading Vertices fetches the data back, so the check of IsReleased has to come after
            // it. Comparing every array shows that the buffers held the exact values.
            bool same = mesh.Vertices.SequenceEqual(v) && mesh.Normals.SequenceEqual(n) && mesh.Colors32.SequenceEqual(c) && mesh.Uv.SequenceEqual(uv);
            bool readable = !mesh.IsReleased;
            // After the fetch the mesh is editable again, and green on screen shows that the edit
            // reached the buffers.
            mesh.Colors32 = Enumerable.Repeat(new Color32(0, 255, 0, 255), mesh.VertexCount).ToArray();
            var edited = At(Capture(), 0.4f, 0.5f);
            return (first, released, uploads, kept, same, readable, edited);
        });
        Assert.True(r.released, "the mesh kept its CPU copy after the upload");
        Assert.True(r.first.R > 0.75f && r.first.G < 0.1f, $"first frame {r.first}");
        Assert.Equal(r.first, r.kept);
        Assert.Equal(0, r.uploads);
        Assert.True(r.same && r.readable, "the data read back differs from what was drawn");
        Assert.True(r.edited.G > 0.9f && r.edited.R < 0.1f, $"after an edit {r.edited}");
    }

    [WindowFact]
    public void ReleasedMesh_ThatIsGone_HasItsBuffersFreed()
    {
        if (!Ready()) return;
        var (whileDrawn, afterwards) = window.Invoke(() =>
        {
            NewScene(window.Engine);
            var renderer = window.Host!.Renderer;
            // The window is shared, so meshes of earlier tests may still be uploaded; the test
            // therefore compares differences from this number.
            int before = renderer.UploadedMeshes;
            DrawReleasedBox();
            int drawn = renderer.UploadedMeshes - before;
            // Several steps lead to the freeing, in this order: the scene lets go of the box, a
            // frame replaces what the renderer last drew, the collector finds the mesh and runs
            // finalizers, and another frame gives the renderer, on its own thread, the chance to
            // free the buffers.
            NewScene(window.Engine);
            window.Host.Frame();
            for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
            window.Host.Frame();
            return (drawn, renderer.UploadedMeshes - before);
        });
        Assert.Equal(1, whileDrawn);
        Assert.Equal(0, afterwards);
    }

    /// <summary>A wide plane whose left and right halves are two sub-meshes.</summary>
    private static Mesh TwoHalvesPlane()
    {
        // Two cells by one make 4 triangles or 12 indices, and the first 6 belong to the left
        // cell.
        var mesh = MeshShapes.Plane(8f, 4f, 2, 1);
        var all = mesh.Triangles;
        mesh.SubMeshCount = 2;
        mesh.SetIndices(all[..6], 0);
        mesh.SetIndices(all[6..], 1);
        return mesh;
    }

    /// <summary>
    /// Kept out of line so that the references to the mesh and the box end with this method.
    /// Inlined, they could stay alive in the caller, and the collector would then leave the mesh
    /// alone.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void DrawReleasedBox()
    {
        var box = Box("Released", new Vector3(0f, 0f, 6f), Color.White);
        var mesh = MeshShapes.Box(2f);
        mesh.ReleaseAfterUpload();
        // Replaces the mesh that Box assigned before any frame is drawn, so a single upload is
        // counted.
        box.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        Capture();
        // Runs on the window thread; if it fails, Invoke passes the exception on to the test.
        Assert.True(mesh.IsReleased);
    }

    [WindowFact]
    public void SubMeshes_EachDrawWithTheirMaterial()
    {
        if (!Ready()) return;
        var shot = window.Invoke(() =>
        {
            NewScene(window.Engine);
            // Left half of a wide plane red, right half green: two sub-meshes of one mesh.
            var mesh = TwoHalvesPlane();
            var r = Box("Board", new Vector3(0f, 0f, 6f), Color.White);
            r.Transform.Rotation = Angles.Euler(-90f, 0f, 0f); // face the camera
            r.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            r.SharedMaterials = [new Material { Color = Color.Red, Unlit = true }, new Material { Color = Color.Green, Unlit = true }];
            return Capture();
        });
        // The board is 8 m wide at 6 m, filling about 0.07 to 0.93 of the width, so the two
        // samples lie well inside its halves, on either side of the seam at 0.5.
        var left = At(shot, 0.35f, 0.5f);
        var right = At(shot, 0.65f, 0.5f);
        Assert.True(left.R > 0.9f && left.G < 0.1f, $"left {left}");
        Assert.True(right.G > 0.9f && right.R < 0.1f, $"right {right}");
    }

    [WindowFact]
    public void SkinnedFigure_MovesOnScreen_ByRefillingItsBuffers_NotRebuildingThem()
    {
        if (!Ready()) return;
        var (uploads, refills, before, after) = window.Invoke(() =>
        {
            NewScene(window.Engine);
            var root = new GameObject("Figure");
            root.Transform.Position = new Vector3(0f, 0f, 8f);
            var bone = new GameObject("Bone");
            bone.Transform.SetParent(root.Transform, false);
            var anim = root.AddComponent<Veltrane.Platform.Animation.Animation>();
            anim.Culling = Veltrane.Platform.Animation.AnimationCulling.AlwaysAnimate;
            // Moves the bone from x -2.5 to 2.5 over 10 s at an even pace, so at 9 s it stands at
            // -2.5 + 0.9 × 5 = 2.
            anim.AddClip(new Veltrane.Platform.Animation.AnimationClip("slide", 10f, Veltrane.Platform.Animation.WrapMode.Once)
            {
                Interpolation = Veltrane.Platform.Animation.KeyInterpolation.Linear,
            }.Move("Bone", (0f, new Vector3(-2.5f, 0f, 0f)), (10f, new Vector3(2.5f, 0f, 0f))));
            var skin = root.AddComponent<Veltrane.Platform.Animation.SkinnedMeshRenderer>();
            // One bone index for each of the box's 24 vertices, 4 on each of 6 faces; all are 0,
            // so the whole box follows the one bone.
            skin.Bind(MeshShapes.Box(1.5f), new int[24], [bone.Transform], new Material(null, "Skin") { Color = Color.White, Unlit = true });
            anim.Play("slide");
            var a = Capture();
            // Read after the first capture, so the upload that creates the buffers isn't counted.
            // The second capture runs three frames, which is why at least three refills are
            // expected.
            int up = window.Host!.Renderer.MeshUploads, re = window.Host.Renderer.MeshRefills;
            // Jumps ahead in the clip instead of running the engine for nine seconds.
            anim["slide"]!.Time = 9f;
            var b = Capture();
            return (window.Host.Renderer.MeshUploads - up, window.Host.Renderer.MeshRefills - re, Centre(a), Centre(b));
        });
        Assert.Equal(0, uploads);
        Assert.True(refills >= 3, $"{refills} refills");
        Assert.True(before < 0.4f && after > 0.6f, $"the box went from x {before:F2} to {after:F2} of the screen");
    }

    // The share of the screen's width at which the bright pixels' centre stands.
    private static float Centre(Texture2D shot)
    {
        double sx = 0;
        int n = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (Brightness(shot.GetPixel(x, y)) > 0.5f) { sx += x; n++; }
        // With no bright pixel the result is NaN, for which any comparison is false, so a check on
        // the position fails instead of passing by accident.
        return n == 0 ? float.NaN : (float)(sx / n / shot.Width);
    }

    [WindowFact]
    public void LensFlare_GlowsAtItsPoint_AndNotBehindAWall()
    {
        if (!Ready()) return;
        var (glow, corner, walled) = window.Invoke(() =>
        {
            var (cam, _) = NewScene(window.Engine);
            cam.GameObject.AddComponent<FlareLayer>();
            var lamp = new GameObject("Lamp");
            lamp.Transform.Position = new Vector3(1.5f, 1f, 10f);
            var flare = lamp.AddComponent<LensFlare>();
            flare.Color = new Color(1f, 0.8f, 0.4f);
            flare.Size = 0.1f;
            var shot = Capture();
            // Gives shares of the screen with y upward, as At expects, so the sample follows the
            // lamp without worked-out numbers.
            var vp = cam.WorldToViewportPoint(lamp.Transform.Position);
            var at = At(shot, vp.X, vp.Y);
            // A corner far from the lamp must stay dark, which shows that the glow is local and
            // doesn't brighten the whole picture.
            var far = At(shot, 0.05f, 0.05f);
            var wall = Box("Wall", new Vector3(1.5f, 1f, 5f), Color.Black, 3f);
            // The collider matches the drawn box and stands across the sight line, which passes z
            // = 5 at (0.75, 0.5). The box is black, so light left at that point would have to come
            // from the flare.
            wall.GameObject.AddComponent<Veltrane.Platform.Physics.BoxCollider>().Size = new Vector3(3f);
            var hidden = At(Capture(), vp.X, vp.Y);
            return (at, far, hidden);
        });
        Assert.True(glow.R > 0.8f && glow.G > 0.6f, $"at the flare {glow}");
        Assert.True(Brightness(corner) < 0.05f, $"far from it {corner}");
        Assert.True(Brightness(walled) < 0.1f, $"behind the wall {walled}");
    }
}
