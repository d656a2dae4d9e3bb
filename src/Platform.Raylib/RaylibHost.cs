using Raylib_cs;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Raylib;

/// <summary>How the window opens; App fills it from the settings file and the command line.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Veltrane";
    /// <summary>Pixels; default 1280 x 720.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool FullScreen { get; init; }
    public bool Resizable { get; init; } = true;
    /// <summary>4 for 4x multisampling, 0 off (default: it costs a third of the frame rate in software GL).</summary>
    public int Msaa { get; init; }
    /// <summary>Screen density reported to the game; default 149 dpi.</summary>
    public float Dpi { get; init; } = DisplayState.DefaultDpi;
    /// <summary>Share of the window's size the 3D scene is drawn at, 0.25 to 1; default 1.</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>Frames a second the window is held to, 0 for none; null (default): the engine's target frame rate.</summary>
    public int? FrameCap { get; init; }
    /// <summary>Opens the window hidden (benchmarks and tests still render and read pixels).</summary>
    public bool Hidden { get; init; }
    /// <summary>Raise glibc's allocator thresholds before the window opens (much faster software GL).</summary>
    public bool TuneNativeMemory { get; init; } = true;
}

/// <summary>
/// The game window: opens it, puts the Raylib renderer behind the engine's <see cref="RenderModule"/>, and
/// runs frames on the real clock at the engine's target frame rate (45 by default). One per process.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static RaylibHost? open;
    private readonly Engine engine;
    private readonly RenderModule module;
    private readonly IRenderBackend previousBackend;
    private int targetFps;
    private (int w, int h) written;
    private bool firstFrame = true;
    private bool disposed;

    private RaylibHost(Engine engine, RaylibRenderBackend renderer, RenderModule module, IRenderBackend previous)
    {
        this.engine = engine;
        Renderer = renderer;
        this.module = module;
        previousBackend = previous;
    }

    /// <summary>True when a desktop display is there to open a window on.</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public Engine Engine => engine;

    /// <summary>Frames a second the window is held to (0: none), in place of the engine's target; null: the engine's.</summary>
    public int? FrameCap { get; set; }
    public RaylibRenderBackend Renderer { get; }

    /// <summary>Path of the overlay's TrueType font, or null when it uses Raylib's built-in one.</summary>
    public string? FontPath => ((RaylibOverlay)Renderer.Overlay).FontPath;

    /// <summary>The window was closed or the game asked to quit.</summary>
    public bool ShouldClose => disposed || Raylib_cs.Raylib.WindowShouldClose() || engine.QuitRequested;

    /// <summary>
    /// Opens the window for <paramref name="engine"/>; null (with the reason) when there is no display, a
    /// window is already open in this process, or the window or its shader cannot be made.
    /// </summary>
    public static RaylibHost? TryOpen(Engine engine, WindowSettings settings, out string? error)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        error = null;
        if (open != null) { error = "A window is already open in this process."; return null; }
        if (!DisplayAvailable) { error = "No display (DISPLAY is not set)."; return null; }
        if (settings.TuneNativeMemory) NativeMemoryTuning.Apply();

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            error = "The window could not be opened.";
            return null;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        if (settings.Resizable) Raylib_cs.Raylib.SetWindowMinSize(320, 240);

        var renderer = new RaylibRenderBackend();
        try { renderer.Load(); }
        catch (InvalidOperationException e)
        {
            error = e.Message;
            Raylib_cs.Raylib.CloseWindow();
            return null;
        }

        var module = RenderModule.For(engine);
        var host = new RaylibHost(engine, renderer, module, module.Backend);
        module.Backend = renderer;
        var display = module.Display;
        display.Dpi = settings.Dpi;
        display.Msaa = settings.Msaa;
        renderer.RenderScale = settings.RenderScale;
        host.FrameCap = settings.FrameCap;
        display.FullScreen = settings.FullScreen;
        if (settings.FullScreen && !Raylib_cs.Raylib.IsWindowFullscreen()) Raylib_cs.Raylib.ToggleFullscreen();
        host.SyncDisplay();
        open = host;
        return host;
    }

    /// <summary>Runs one engine frame of the real elapsed time, drawing it and waiting for the frame cap.</summary>
    public void Frame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        int fps = FrameCap ?? engine.Clock.TargetFrameRate;
        if (fps != targetFps) { Raylib_cs.Raylib.SetTargetFPS(fps); targetFps = fps; }
        SyncDisplay();
        float dt = firstFrame ? 1f / (fps > 0 ? fps : 45) : Raylib_cs.Raylib.GetFrameTime();
        firstFrame = false;
        engine.Tick(dt);
    }

    /// <summary>Runs frames until the window closes, the game quits, or <paramref name="maxFrames"/> frames (-1: no limit).</summary>
    public int Run(int maxFrames = -1)
    {
        int frames = 0;
        while (!ShouldClose && (maxFrames < 0 || frames < maxFrames))
        {
            Frame();
            frames++;
        }
        return frames;
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void TakeScreenshot(string path) => Renderer.TakeScreenshot(path);

    private void SyncDisplay()
    {
        var d = module.Display;
        bool full = Raylib_cs.Raylib.IsWindowFullscreen();
        if (d.FullScreen != full) Raylib_cs.Raylib.ToggleFullscreen();
        // A size the game asked for since our last write: apply it to the window.
        if ((d.Width, d.Height) != written && written != default && !d.FullScreen)
            Raylib_cs.Raylib.SetWindowSize(d.Width, d.Height);
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        if (written != default && (d.Width, d.Height) != written) (w, h) = (d.Width, d.Height);
        d.SetSize(w, h);
        written = (d.Width, d.Height);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ReferenceEquals(module.Backend, Renderer)) module.Backend = previousBackend;
        Renderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        if (open == this) open = null;
    }
}
