using System.Diagnostics;
using Veltrane.Content;
using Veltrane.Platform;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Raylib;
using Veltrane.Platform.Storage;

namespace Veltrane.App;

/// <summary>Builds an engine with the game's modules and content, and runs it headless or in a window.</summary>
public sealed class GameHost : IDisposable
{
    private readonly AppOptions options;
    private readonly List<double> frameMs = new();

    public GameHost(AppOptions options)
    {
        this.options = options;
        Data = DataFolder.Resolve(options.DataDir);
        Data.EnsureExists();
        Data.OpenLog();
        Settings = ApplyCommandLine(Settings.Load(Data), options);
        Engine = new Engine(options.Seed);
        // The store must exist before any game code touches Prefs, or progress would stay in memory.
        Prefs = Engine.AddModule(new PreferenceStore(Data));
        PlatformModules.AddAll(Engine);
        Engine.AddModule(new SettingsModule(Settings));
        Engine.AddModule(new Veltrane.Game.Menu.VersionCheck(Settings.StatsServer));
        Engine.AddModule(new Veltrane.Platform.Services.AdvertService(Settings.AdvertServer, Settings.SisterAdvertServer));
        Engine.AddModule(new Veltrane.Platform.Services.StatsServerAnalytics(Settings.StatsServer));
        Engine.AddModule(new Veltrane.Platform.Services.LinkOpener());
        Engine.AddModule(new Veltrane.Platform.Services.TestAdNetwork(Settings.AdTestOutcome, Settings.AdLoadDelay) { CallbacksOnWorkerThread = true });
        Input = InputState.Of(Engine);
        Audio = AudioModule.Of(Engine);
        if (options.InputScript != null)
            Engine.AddModule(new InputScriptPlayer(InputScript.Parse(File.ReadAllText(options.InputScript))));
        ContentCatalog.Register(Engine);
    }

    public Engine Engine { get; }
    public InputState Input { get; }
    public DataFolder Data { get; }
    public Settings Settings { get; }
    public PreferenceStore Prefs { get; }
    public AudioModule Audio { get; }

    private static Settings ApplyCommandLine(Settings s, AppOptions o) => s with
    {
        WindowWidth = o.Width ?? s.WindowWidth,
        WindowHeight = o.Height ?? s.WindowHeight,
        FullScreen = o.FullScreen ?? s.FullScreen,
    };
    public RunReport Report { get; } = new();

    /// <summary>Loads the first scene and reports how long it took.</summary>
    public void LoadStartScene()
    {
        string scene = options.Scene ?? ContentCatalog.StartScene;
        if (!Engine.Scenes.Exists(scene))
            throw new ArgumentException($"No scene named '{scene}'. Scenes: {string.Join(", ", Engine.Scenes.Names)}.");
        var sw = Stopwatch.StartNew();
        Engine.Scenes.Load(scene);
        Report.SceneLoadMs = sw.Elapsed.TotalMilliseconds;
        Report.Scene = Engine.Scenes.ActiveSceneName;
    }

    /// <summary>Runs fixed-length frames until the quit time, a quit request or the frame limit.</summary>
    public void RunHeadless()
    {
        var wall = Stopwatch.StartNew();
        double quitAfter = options.QuitAfter ?? double.PositiveInfinity;
        // A paused game stops game time; real time bounds the run too.
        double realLimit = options.QuitAfter.HasValue ? options.QuitAfter.Value + 60.0 : double.PositiveInfinity;
        var sw = new Stopwatch();
        while (!Engine.QuitRequested)
        {
            if (Engine.Clock.TimeAsDouble >= quitAfter - 1e-9) break;
            if (Engine.Clock.UnscaledTimeAsDouble >= realLimit)
            {
                Log.Warning($"Game time stood still; stopping after {realLimit:0} s of run time.");
                break;
            }
            sw.Restart();
            Engine.Tick(options.FrameDt);
            frameMs.Add(sw.Elapsed.TotalMilliseconds);
        }
        Finish(wall.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Opens the window and runs real-time frames until it closes, the game quits or the quit time; saves the
    /// last frame as a screenshot when asked. False (with the reason logged) when no window can be opened.
    /// </summary>
    public bool RunWindowed()
    {
        var window = RaylibHost.TryOpen(Engine, new WindowSettings
        {
            Width = Settings.WindowWidth,
            Height = Settings.WindowHeight,
            FullScreen = Settings.FullScreen,
            Msaa = Settings.Msaa ? 4 : 0,
            Dpi = Settings.ScreenDpi,
        }, out var error);
        if (window == null)
        {
            Log.Error($"The game window cannot open: {error}");
            return false;
        }
        using (window)
        {
            Engine.AddModule(new RaylibInput());
            Audio.UseDevice(new RaylibAudio());
            var wall = Stopwatch.StartNew();
            var sw = new Stopwatch();
            while (!window.ShouldClose)
            {
                bool last = options.QuitAfter.HasValue &&
                            Engine.Clock.TimeAsDouble + Engine.Clock.UnscaledDeltaTime >= options.QuitAfter.Value - 1e-9;
                if (last && options.Screenshot != null) window.TakeScreenshot(options.Screenshot);
                sw.Restart();
                window.Frame();
                frameMs.Add(sw.Elapsed.TotalMilliseconds);
                if (last) break;
                if (QuitTimeReached)
                {
                    // A frame longer than the one before went past the quit time unforeseen: shoot one more.
                    if (options.Screenshot != null)
                    {
                        window.TakeScreenshot(options.Screenshot);
                        window.Frame();
                    }
                    break;
                }
            }
            if (!options.QuitAfter.HasValue && options.Screenshot != null)
            {
                window.TakeScreenshot(options.Screenshot);
                window.Frame();
            }
            Finish(wall.Elapsed.TotalSeconds);
            // Closes the window's sound stream before the window goes.
            Audio.UseDevice(new NullAudioDevice());
        }
        return true;
    }

    public bool QuitTimeReached =>
        options.QuitAfter.HasValue && Engine.Clock.TimeAsDouble >= options.QuitAfter.Value - 1e-9;

    public void Finish(double realSeconds)
    {
        Engine.NotifyQuit();
        Report.Frames = Engine.Clock.FrameCount;
        Report.Exceptions = Engine.ExceptionCount;
        Report.GameTime = Engine.Clock.TimeAsDouble;
        Report.RealTime = realSeconds;
        Report.FrameTimeMs = RunReport.Percentiles.Of(frameMs);
        Report.Player = PlayerState();
    }

    private static RunReport.PlayerState? PlayerState()
    {
        var player = Veltrane.Game.Core.Config.MyPlayer;
        if (!player.Exists()) return null;
        var p = player.Transform.Position;
        var body = player.GetComponent<Veltrane.Platform.Physics.Rigidbody>();
        float? height = null;
        // From a metre above its origin (which sits on the ground at rest), ground layer only.
        if (Veltrane.Platform.Physics.Physics.Raycast(p + System.Numerics.Vector3.UnitY, -System.Numerics.Vector3.UnitY, out var hit, 2000f,
                1 << Veltrane.Game.Core.Layers.Ground, Veltrane.Platform.Physics.QueryTriggerInteraction.Ignore))
            height = p.Y - hit.Point.Y;
        return new RunReport.PlayerState
        {
            Position = [p.X, p.Y, p.Z],
            SpeedKmh = body.Exists() ? body.Velocity.Length() * 3.6f : 0f,
            HeightAboveGround = height,
        };
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.CloseFile();
    }
}
