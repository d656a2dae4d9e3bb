using System.Diagnostics;
using Veltrane.Content;
using Veltrane.Content.World;
using Veltrane.Game.Missions.Scripted;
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

    /// <summary>Compiles the game's code on a background thread, once a process (only when the runtime is untiered).</summary>
    public static Thread? StartPrecompile() =>
        Precompiler.StartInBackground(typeof(Engine).Assembly, typeof(Jitter2.World).Assembly,
            typeof(Veltrane.Game.Core.Config).Assembly, typeof(CityScene).Assembly, typeof(GameHost).Assembly);

    public GameHost(AppOptions options)
    {
        this.options = options;
        CheckFiles(options);
        var script = options.InputScript != null ? InputScript.Parse(ReadScript(options.InputScript)) : null;
        Data = DataFolder.Resolve(options.DataDir);
        // Playing on with a folder that cannot keep the progress would lose all of it at the end.
        if (!Data.CheckUsable(out string problem))
            throw new UnusableDataFolderException(
                $"Veltrane cannot keep its progress in {Data.Path}: {problem}. Choose another folder with --data-dir or {DataFolder.EnvironmentVariable}.");
        errorsAtStart = Log.ErrorCount;
        Data.OpenLog();
        Settings = ApplyCommandLine(Settings.Load(Data), options);
        Engine = new Engine(options.Seed);
        // Short build steps share a frame, so the loading panel is not held up by a frame for each; a few
        // milliseconds of them, as each build frame also ends with a collection of what they made.
        Engine.Scenes.BuildMillisecondsPerFrame = 6;
        Engine.Scenes.CollectEachBuildFrame = true;
        // The store must exist before any game code touches Prefs, or progress would stay in memory.
        Prefs = Engine.AddModule(new PreferenceStore(Data));
        PlatformModules.AddAll(Engine);
        Engine.AddModule(new SettingsModule(Settings));
        Engine.AddModule(new Veltrane.Game.Menu.VersionCheck(Settings.StatsServer));
        Engine.AddModule(new Veltrane.Platform.Services.AdvertService(Settings.AdvertServer, Settings.SisterAdvertServer));
        Engine.AddModule(new Veltrane.Platform.Services.StatsServerAnalytics(Settings.StatsServer));
        Engine.AddModule(new Veltrane.Platform.Services.LinkOpener());
        Engine.AddModule(Settings.TestAdsOn
            ? new Veltrane.Platform.Services.TestAdNetwork(Settings.AdTestOutcome, Settings.AdLoadDelay) { CallbacksOnWorkerThread = true }
            : Veltrane.Platform.Services.TestAdNetwork.Unconfigured());
        Input = InputState.Of(Engine);
        Audio = AudioModule.Of(Engine);
        if (script != null) Engine.AddModule(new InputScriptPlayer(script));
        ContentCatalog.Register(Engine);
        if (options.Mission != null && !ScriptedMissions.TryParse(options.Mission, out missionEntry, out var error))
            throw new ArgumentException(error);
    }

    private readonly ScriptedMission? missionEntry;

    private readonly int errorsAtStart;

    /// <summary>
    /// Checks the files named on the command line before the run starts: the input script must be a file of
    /// at most <see cref="MaxInputScriptBytes"/>, and the report and screenshot must not name a folder.
    /// </summary>
    private static void CheckFiles(AppOptions o)
    {
        if (o.InputScript != null)
        {
            if (Directory.Exists(o.InputScript)) throw new ArgumentException($"--input-script: {AppOptions.Quoted(o.InputScript)} is a folder, not a file.");
            if (!File.Exists(o.InputScript)) throw new ArgumentException($"--input-script: there is no file {AppOptions.Quoted(o.InputScript)}.");
            long length = new FileInfo(o.InputScript).Length;
            if (length > MaxInputScriptBytes)
                throw new ArgumentException($"--input-script: {AppOptions.Quoted(o.InputScript)} is {length} bytes, more than the {MaxInputScriptBytes} allowed.");
        }
        foreach (var (option, path) in new[] { ("--report", o.Report), ("--screenshot", o.Screenshot) })
            if (path != null && (Directory.Exists(path) || path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar)))
                throw new ArgumentException($"{option}: {AppOptions.Quoted(path)} is a folder, not a file.");
    }

    /// <summary>Largest input script read, bytes (about 40 000 timed inputs).</summary>
    public const long MaxInputScriptBytes = 1024 * 1024;

    private static string ReadScript(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"--input-script: {AppOptions.Quoted(path)} cannot be read: {e.Message}", e);
        }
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

    /// <summary>Loads the first scene and reports how long it took; false when its build failed.</summary>
    public bool LoadStartScene()
    {
        string scene = options.Scene ?? (missionEntry != null ? CityScene.Name : ContentCatalog.StartScene);
        if (!Engine.Scenes.Exists(scene))
            throw new ArgumentException($"No scene named '{AppOptions.Quoted(scene)}'. Scenes: {string.Join(", ", Engine.Scenes.Names)}.");
        var sw = Stopwatch.StartNew();
        Engine.Scenes.Load(scene);
        Report.SceneLoadMs = sw.Elapsed.TotalMilliseconds;
        Report.Scene = Engine.Scenes.ActiveSceneName;
        if (missionEntry != null) new GameObject("MissionLaunch").AddComponent<MissionLaunch>().MissionId = missionEntry.Id;
        return Report.Scene.Length > 0;
    }

    /// <summary>
    /// Real seconds after which a run with a quit time ends even if game time stands still (paused, or a
    /// frame time too small to move it): twice the quit time and ten seconds more.
    /// </summary>
    private double RealTimeLimit => options.QuitAfter is double q ? 2.0 * q + 10.0 : double.PositiveInfinity;

    private bool RealTimeLimitReached(double realSeconds)
    {
        if (realSeconds < RealTimeLimit) return false;
        Log.Warning($"Game time stood still; stopping after {RealTimeLimit:0.#} s of run time.");
        return true;
    }

    /// <summary>Runs fixed-length frames until the quit time, a quit request or the frame limit.</summary>
    public void RunHeadless()
    {
        var wall = Stopwatch.StartNew();
        double quitAfter = options.QuitAfter ?? double.PositiveInfinity;
        var sw = new Stopwatch();
        while (!Engine.QuitRequested)
        {
            if (Engine.Clock.TimeAsDouble >= quitAfter - 1e-9) break;
            // A paused game stops game time; the run's own clock bounds it too.
            if (RealTimeLimitReached(Engine.Clock.UnscaledTimeAsDouble)) break;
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
            RenderScale = Settings.RenderScale,
            FrameCap = Settings.FrameCap,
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
                            (Engine.Clock.TimeAsDouble + Engine.Clock.UnscaledDeltaTime >= options.QuitAfter.Value - 1e-9 ||
                             RealTimeLimitReached(wall.Elapsed.TotalSeconds));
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
        Report.Errors = Log.ErrorCount - errorsAtStart;
        Report.FailedScenes = [.. Engine.Scenes.FailedScenes];
        Report.GameTime = Engine.Clock.TimeAsDouble;
        Report.RealTime = realSeconds;
        Report.FrameTimeMs = RunReport.Percentiles.Of(frameMs);
        Report.Mission = RunReport.MissionOf(ScriptedRun.Report(), Prefs);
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

/// <summary>The data folder cannot keep the game's files; the message is for the player.</summary>
public sealed class UnusableDataFolderException(string message) : Exception(message);
