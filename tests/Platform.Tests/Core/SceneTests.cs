/*
 * Exercises scene loading through engine.Scenes: immediate loads, loads asked for during a frame,
 * background loads built step by step, cancellation, failing builders and the garbage collector's
 * mode. Most tests start from TwoScenes, whose "FreeFlight" makes one object per step, so a
 * background load can be stopped or watched halfway. The objects carry a Probe that writes to the
 * test's log, which tells what woke or died, while GameObject.Find tells what is in play.
 * Background work advances only as the test ticks the engine.
 */
using System.Runtime;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Tests.Core;

public class SceneTests
{
    private static Engine TwoScenes(List<string> log)
    {
        var engine = new Engine();
        engine.Scenes.Register("Menu", () => Journal.Add<Probe>(new GameObject("MenuThing"), log, "menu"));
        engine.Scenes.Register("FreeFlight", StepsOf(log));
        return engine;
    }

    /// <summary>
    /// Hands over a factory and not an enumerator, because an enumerator can be walked only once;
    /// calling the factory again starts a fresh build at City1.
    /// </summary>
    private static Func<IEnumerator<float>> StepsOf(List<string> log) => () => Build(log);

    /// <summary>
    /// The object is made before the yield, so the fraction counts it: 0.25 after City1, 1 after
    /// City4.
    /// </summary>
    private static IEnumerator<float> Build(List<string> log)
    {
        for (int i = 1; i <= 4; i++)
        {
            Journal.Add<Probe>(new GameObject("City" + i), log, "city" + i);
            yield return i / 4f;
        }
    }

    [Fact]
    public void Load_MatchesNamesWithoutCase_KeepsResidentObjects()
    {
        var log = new List<string>();
        using var engine = TwoScenes(log);
        engine.Scenes.Load("menu");
        Assert.Equal("Menu", engine.Scenes.ActiveSceneName);
        var keeper = new GameObject("Keeper");
        var child = new GameObject("KeeperChild");
        child.Transform.SetParent(keeper.Transform);
        EngineObject.DontDestroyOnLoad(child); // keeps the whole hierarchy
        var menuThing = GameObject.Find("MenuThing");
        Assert.NotNull(menuThing);

        // Loading the active scene again tears it down and rebuilds it, so the old reference is
        // dead while a new object answers to the same name.
        engine.Scenes.Load("MENU");
        Assert.False(menuThing.Exists());
        Assert.NotNull(GameObject.Find("MenuThing")); // a fresh one
        Assert.True(keeper.Exists());
        Assert.Same(child, GameObject.Find("KeeperChild"));
    }

    private sealed class Switcher : Behaviour
    {
        public void Go() => Scenes.Load("freeflight");
    }

    [Fact]
    public void LoadDuringFrame_CompletesAtTheActivationPointOfThatFrame()
    {
        var log = new List<string>();
        using var engine = TwoScenes(log);
        engine.Scenes.Load("Menu");
        var switcher = new GameObject("Switcher").AddComponent<Switcher>();
        // The zero delay makes the load start from inside the tick, unlike the load above, which
        // runs between frames.
        switcher.Invoke(nameof(Switcher.Go), 0f);
        string? duringFrame = null;
        // ??= keeps the first name seen, here the one after the late updates of the frame that
        // asked for the load.
        engine.AfterLateUpdate += () => duringFrame ??= engine.Scenes.ActiveSceneName;
        engine.Tick(0.02f);
        Assert.Equal("Menu", duringFrame);
        Assert.Equal("FreeFlight", engine.Scenes.ActiveSceneName);
        Assert.False(switcher.Exists());
        // City4 comes from the last step, so the stepped builder ran to its end within that single
        // tick.
        Assert.NotNull(GameObject.Find("City4"));
    }

    [Fact]
    public void BackgroundLoad_ReportsProgress_HoldsActivation_ThenWakesEverything()
    {
        var log = new List<string>();
        using var engine = TwoScenes(log);
        engine.Scenes.Load("Menu");
        log.Clear();
        var load = engine.Scenes.LoadInBackground("FreeFlight")!;
        load.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { engine.Tick(0.02f); seen.Add(load.Progress); }
        // One step is built per tick and its fraction is scaled by 0.9: 0.25 gives 0.225 and 1
        // gives 0.9. Progress then stays at 0.9 for as long as activation is held back.
        Assert.Equal([0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f], seen.Select(p => MathF.Round(p, 3)));
        Assert.False(load.IsDone);
        Assert.DoesNotContain(log, s => s.StartsWith("city", StringComparison.Ordinal)); // nothing built is awake yet
        Assert.Null(GameObject.Find("City1"));
        Assert.NotNull(GameObject.Find("MenuThing"));

        load.AllowActivation = true;
        engine.Tick(0.02f);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Null(GameObject.Find("MenuThing"));
        // Each object gets Awake and OnEnable together, in build order. The exact list also shows
        // that no Start or Update reaches them in the activating tick.
        Assert.Equal(["city1.Awake", "city1.OnEnable", "city2.Awake", "city2.OnEnable", "city3.Awake",
            "city3.OnEnable", "city4.Awake", "city4.OnEnable"], log.Where(s => s.StartsWith("city", StringComparison.Ordinal)));
        Assert.Contains("menu.OnDestroy", log);
    }

    [Fact]
    public void BackgroundLoad_Cancelled_LeavesTheSceneAsItWas()
    {
        var log = new List<string>();
        using var engine = TwoScenes(log);
        engine.Scenes.Load("Menu");
        var load = engine.Scenes.LoadInBackground("FreeFlight")!;
        // Two of the four steps are done here, so the cancel lands in mid-build; the three ticks
        // after it would have been enough to finish.
        engine.Run(2, 0.02f);
        load.Cancel();
        engine.Run(3, 0.02f);
        Assert.Equal("Menu", engine.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("MenuThing"));
        Assert.Null(GameObject.Find("City1"));
        Assert.DoesNotContain(log, s => s.StartsWith("city", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BuildThatThrows_IsReportedFailed_CountedAndNeverActivated(bool background)
    {
        var log = new List<string>();
        using var engine = TwoScenes(log);
        // One object exists before the throw, so the test can tell whether the remains of a failed
        // build are cleared away.
        engine.Scenes.Register("Broken", () =>
        {
            new GameObject("HalfBuilt");
            throw new InvalidOperationException("no road");
        });
        var loaded = new List<string>();
        engine.Scenes.Loaded += loaded.Add;
        engine.Scenes.Load("Menu");

        if (background) engine.Scenes.LoadInBackground("Broken");
        else engine.Scenes.Load("Broken");
        engine.Run(2, 0.02f);

        // Neither way of loading throws at the caller: the failure shows up only in the list of
        // names and the exception count.
        Assert.Equal(["Broken"], engine.Scenes.FailedScenes);
        Assert.Equal(1, engine.ExceptionCount);
        Assert.Equal(["Menu"], loaded);
        Assert.Null(GameObject.Find("HalfBuilt"));
        // A background load leaves the scene in play; an immediate one has already let it go.
        Assert.Equal(background ? "Menu" : "", engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("built")]
    [InlineData("cancelled")]
    [InlineData("failed")]
    public void BackgroundBuild_CollectingEachFrame_HoldsOffBlockingCollectionsOnlyWhileItBuilds(string ending)
    {
        using var engine = new Engine();
        var during = new List<GCLatencyMode>();
        IEnumerator<float> Steps()
        {
            for (int i = 1; i <= 4; i++)
            {
                // The mode is read inside the builder because the test body sees it only between
                // ticks.
                during.Add(GCSettings.LatencyMode);
                new GameObject("Step" + i);
                if (ending == "failed" && i == 3) throw new InvalidOperationException("no road");
                yield return i / 4f;
            }
        }
        engine.Scenes.Register("City", Steps);
        engine.Scenes.CollectEachBuildFrame = true;
        // The mode belongs to the whole process, so the end is compared with what was found here
        // and not with a fixed value.
        var before = GCSettings.LatencyMode;

        var load = engine.Scenes.LoadInBackground("City")!;
        engine.Run(2, 0.02f);
        if (ending == "cancelled") load.Cancel();
        engine.Run(4, 0.02f);

        // Assert.All passes on an empty list, so this line makes sure the builder did run.
        Assert.NotEmpty(during);
        Assert.All(during, mode => Assert.Equal(GCLatencyMode.SustainedLowLatency, mode));
        Assert.Equal(before, GCSettings.LatencyMode);
        Assert.Equal(ending == "built" ? "City" : "", engine.Scenes.ActiveSceneName);
    }
}
