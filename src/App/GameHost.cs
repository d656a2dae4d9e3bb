using System.Diagnostics;
using Veltrane.Content;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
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
        Input = InputState.Of(Engine);
        if (options.InputScript != null)
            Engine.AddModule(new InputScriptPlayer(InputScript.Parse(File.ReadAllText(options.InputScript))));
        ContentCatalog.Register(Engine);
    }

    public Engine Engine { get; }
    public InputState Input { get; }
    public DataFolder Data { get; }
    public Settings Settings { get; }
    public PreferenceStore Prefs { get; }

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

    /// <summary>Records a frame measured by a window loop.</summary>
    public void RecordFrame(double milliseconds) => frameMs.Add(milliseconds);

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
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.CloseFile();
    }
}
