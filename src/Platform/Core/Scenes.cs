using Veltrane.Platform.Time;

namespace Veltrane.Platform.Core;

/// <summary>
/// A scene load in the background: it builds over several frames, reports <see cref="Progress"/> (up to 0.9
/// while built and held), waits for <see cref="AllowActivation"/>, then replaces the scene (1, done).
/// </summary>
public sealed class SceneLoad : IWaitInstruction
{
    internal IEnumerator<float>? steps;
    internal Func<IEnumerator<float>>? start;
    internal bool built;
    internal System.Runtime.GCLatencyMode? latencyBefore;

    internal SceneLoad(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while building; 0.9 once built and waiting; 1 when activated.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false a built scene waits; set true to let it replace the current one.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }
    public bool IsCancelled { get; private set; }

    /// <summary>Stops the load; what it built so far is discarded.</summary>
    public void Cancel() => IsCancelled = true;

    bool IWaitInstruction.KeepWaiting => !IsDone && !IsCancelled;
}

/// <summary>
/// Scenes by name, matched without regard to case. Loading one destroys every object that is not resident
/// and builds the new scene; an immediate load requested during a frame completes at that frame's scene
/// activation point, after the updates. A build that throws is logged, counted as an exception and reported
/// by <see cref="Failed"/>; nothing of it is activated.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, (string name, Func<IEnumerator<float>> build)> scenes =
        new(StringComparer.OrdinalIgnoreCase);
    private readonly Engine engine;
    private string? pendingImmediate;
    private SceneLoad? background;

    internal SceneRegistry(Engine engine) => this.engine = engine;

    /// <summary>
    /// A background load starts further build steps in the same frame while less than this has passed since
    /// its first step of the frame, counting the next step as long as the last (milliseconds; default 0: one
    /// step a frame).
    /// </summary>
    public double BuildMillisecondsPerFrame { get; set; }

    /// <summary>
    /// When set, each frame of a background build ends with a collection of the young generations, so that what
    /// the build keeps moves to the old generation a frame's worth at a time (left to itself the collector
    /// promotes a whole city at once, in one frame of 30–60 ms), and once more when it is done, as does an
    /// immediate load; while a background build runs, full collections run in the background rather than
    /// stopping a frame.
    /// </summary>
    public bool CollectEachBuildFrame { get; set; }

    private static void CollectYoung() => GC.Collect(1, GCCollectionMode.Forced, blocking: true);

    private void BeginBuildCollections(SceneLoad load)
    {
        if (!CollectEachBuildFrame || load.latencyBefore != null) return;
        load.latencyBefore = System.Runtime.GCSettings.LatencyMode;
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
    }

    private static void EndBuildCollections(SceneLoad load)
    {
        if (load.latencyBefore is not { } before) return;
        load.latencyBefore = null;
        System.Runtime.GCSettings.LatencyMode = before;
    }

    /// <summary>Name of the scene in play, as registered; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Fires after a scene is built and woken, with its registered name.</summary>
    public event Action<string>? Loaded;

    /// <summary>Fires when a scene's build throws, with its registered name; the scene is not activated.</summary>
    public event Action<string>? Failed;

    /// <summary>Names of the scenes whose build threw, in order, once each.</summary>
    public IReadOnlyList<string> FailedScenes => failed;

    private readonly List<string> failed = new();

    internal void Clear()
    {
        scenes.Clear();
        pendingImmediate = null;
        background = null;
        Loaded = null;
        Failed = null;
    }

    private void BuildFailed(string name, Exception e)
    {
        engine.CountException();
        Log.Error($"Scene '{name}' failed to build: {e}");
        if (!failed.Contains(name)) failed.Add(name);
        Failed?.Invoke(name);
    }

    public IEnumerable<string> Names => scenes.Values.Select(v => v.name);

    public bool Exists(string name) => scenes.ContainsKey(name);

    /// <summary>Registers a scene built in one go.</summary>
    public void Register(string name, Action build) =>
        Register(name, () => Once(build));

    /// <summary>Registers a scene built in steps; each step yields the progress reached, 0 to 1.</summary>
    public void Register(string name, Func<IEnumerator<float>> buildSteps)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        scenes[name] = (name, buildSteps);
    }

    private static IEnumerator<float> Once(Action build)
    {
        build();
        yield return 1f;
    }

    /// <summary>Loads a scene: now when outside a frame, else at this frame's activation point.</summary>
    public void Load(string name)
    {
        if (!scenes.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene of that name.");
            return;
        }
        if (engine.InFrame) { pendingImmediate = name; return; }
        LoadNow(name);
    }

    /// <summary>Starts building a scene over the coming frames.</summary>
    public SceneLoad? LoadInBackground(string name)
    {
        if (!scenes.TryGetValue(name, out var entry))
        {
            Log.Error($"Scene '{name}' cannot be loaded: no scene of that name.");
            return null;
        }
        if (background != null) { background.Cancel(); Advance(background); }
        background = new SceneLoad(entry.name) { start = entry.build };
        return background;
    }

    internal void RunActivation()
    {
        if (pendingImmediate != null)
        {
            var name = pendingImmediate;
            pendingImmediate = null;
            LoadNow(name);
        }
        if (background != null)
        {
            Advance(background);
            if (background.IsDone || background.IsCancelled) background = null;
        }
    }

    private void Advance(SceneLoad load)
    {
        if (load.IsCancelled)
        {
            EndBuildCollections(load);
            engine.DiscardStaged();
            load.steps?.Dispose();
            load.steps = null;
            return;
        }
        if (!load.built)
        {
            using (engine.BuildInto(ObjectHome.Staged))
            {
                bool more;
                try
                {
                    // Short steps share a frame, up to a few milliseconds of it, so a build of many small steps
                    // does not take one frame each.
                    BeginBuildCollections(load);
                    load.steps ??= ThenPrepared(load.start!(), inBackground: true);
                    long start = System.Diagnostics.Stopwatch.GetTimestamp();
                    double last;
                    do
                    {
                        long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
                        more = load.steps.MoveNext();
                        if (more) load.Progress = Math.Clamp(load.steps.Current, 0f, 1f) * 0.9f;
                        last = System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
                    }
                    // The next step is taken to be as long as the last: one that would overrun waits for the next frame.
                    while (more && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds + last < BuildMillisecondsPerFrame);
                }
                catch (Exception e)
                {
                    BuildFailed(load.SceneName, e);
                    engine.DiscardStaged();
                    load.Cancel();
                    EndBuildCollections(load);
                    return;
                }
                if (more)
                {
                    if (CollectEachBuildFrame) CollectYoung();
                    return;
                }
                load.built = true;
                load.Progress = 0.9f;
                // The build's own state (a whole city's plan and working arrays) is not needed once built.
                load.steps.Dispose();
                load.steps = null;
                load.start = null;
                // What the build let go of, while it is still young.
                if (CollectEachBuildFrame) CollectYoung();
                EndBuildCollections(load);
            }
        }
        if (!load.AllowActivation) return;
        engine.DestroySceneObjects();
        engine.MoveStagedToLive();
        ActiveSceneName = load.SceneName;
        load.Progress = 1f;
        load.IsDone = true;
        Loaded?.Invoke(ActiveSceneName);
    }

    /// <summary>A scene's build steps, then the modules' preparation of what it built (at progress 1).</summary>
    private IEnumerator<float> ThenPrepared(IEnumerator<float> build, bool inBackground)
    {
        using (build)
            while (build.MoveNext()) yield return build.Current;
        using var prepare = engine.PrepareStaged(inBackground);
        while (prepare.MoveNext()) yield return 1f;
    }

    private void LoadNow(string name)
    {
        var (registered, build) = scenes[name];
        if (background != null) { background.Cancel(); Advance(background); background = null; }
        engine.DestroySceneObjects();
        using (engine.BuildInto(ObjectHome.Staged))
        {
            try
            {
                using var steps = ThenPrepared(build(), inBackground: false);
                while (steps.MoveNext()) { }
            }
            catch (Exception e)
            {
                // Half a scene is not played: only the resident objects stay.
                BuildFailed(registered, e);
                engine.DiscardStaged();
                ActiveSceneName = "";
                return;
            }
        }
        engine.MoveStagedToLive();
        // The load's frame is long anyway: what it made and woke is promoted now, not in a frame of play.
        if (CollectEachBuildFrame) CollectYoung();
        ActiveSceneName = registered;
        Loaded?.Invoke(registered);
    }
}
