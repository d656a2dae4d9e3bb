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
    public const int Width = 320, Height = 240;

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;

    public WindowFixture()
    {
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        thread.Start();
        Invoke(() =>
        {
            Engine = new Engine();
            Host = RaylibHost.TryOpen(Engine, new WindowSettings { Width = Width, Height = Height, Resizable = false }, out var error);
            Error = error;
            return 0;
        });
    }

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
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
            {
                why = $"Display {display} has no X server socket.";
                return false;
            }
        }
        return true;
    }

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

    private bool Ready()
    {
        if (window.Host != null) return true;
        output.WriteLine($"Window test not run: {window.Error}");
        return false;
    }

    /// <summary>A fresh scene: camera at the origin looking along +z, a sun shining along +z, no fog, black background.</summary>
    private static (Camera camera, Light sun) NewScene(Engine engine)
    {
        foreach (var root in engine.Roots.ToArray()) engine.DestroyImmediate(root);
        var env = RenderModule.For(engine).Environment;
        env.Fog = false;
        env.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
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

    private static int shots;

    private Texture2D Capture()
    {
        var host = window.Host!;
        host.Frame();
        host.Frame();
        Texture2D? shot = null;
        host.Renderer.CaptureNextFrame(t => shot = t);
        host.Frame();
        if (shot != null && Environment.GetEnvironmentVariable("VELTRANE_DEBUG_SHOTS") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, $"shot{++shots}.png"), shot.EncodeToPng());
        return shot ?? throw new InvalidOperationException("No frame was captured.");
    }

    private static Color At(Texture2D shot, float fx, float fy) => shot.GetPixel((int)(fx * shot.Width), (int)(fy * shot.Height));

    private static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    [WindowFact]
    public void Screenshot_LitScene_SavesPngThatIsNotBlank()
    {
        if (!Ready()) return;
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
            Box("Marker", new Vector3(3f, 2f, 10f), Color.White, 1.5f).Material.Unlit = true;
            return Capture();
        });
        double sx = 0, sy = 0;
        int n = 0;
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
            var (_, sun) = NewScene(window.Engine);
            Box("Box", new Vector3(0f, 0f, 6f), Color.White);
            var a = At(Capture(), 0.5f, 0.5f);
            sun.Transform.Forward = -Vector3.UnitZ;
            var b = At(Capture(), 0.5f, 0.5f);
            return (a, b);
        });
        Assert.True(Brightness(lit) > 0.8f, $"lit face {lit}");
        Assert.InRange(Brightness(dark), 0.05f, 0.2f);
    }

    [WindowFact]
    public void LinearFog_PullsDistantSurfacesToTheFogColour()
    {
        if (!Ready()) return;
        var (clear, fogged) = window.Invoke(() =>
        {
            NewScene(window.Engine);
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
}
