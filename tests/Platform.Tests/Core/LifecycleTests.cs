/*
 * Checks the order in which the engine calls components and when objects wake, start, stop and
 * vanish. Probes write their label and callback name to a shared list through a Journal; a test
 * sets up objects, clears the list, ticks the engine and compares the entries. Clearing matters,
 * because Awake and OnEnable are logged as soon as a probe with a journal becomes active. New
 * objects belong to the engine the test has just created, so that comes first.
 */
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// How the list reaches the sort. CreationSpread is shuffled like Shuffled, but with filler
    /// objects made between the probes to widen the gaps in their creation numbers.
    /// </summary>
    public enum Arrangement { InOrder, Reversed, Shuffled, CreationSpread }

    [Theory]
    [InlineData(Arrangement.InOrder)]
    [InlineData(Arrangement.Reversed)]
    [InlineData(Arrangement.Shuffled)]
    [InlineData(Arrangement.CreationSpread)]
    public void SortByOrder_GivesExecutionOrderThenCreation_HoweverTheListComes(Arrangement arrangement)
    {
        using var engine = new Engine();
        var made = new List<Component>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("P" + i);
            go.SetActive(false);
            // Cycles late, normal, early, 100 of each, so creation order runs against execution
            // order and neither can stand in for the other.
            made.Add((i % 3) switch { 0 => go.AddComponent<LateProbe>(), 1 => go.AddComponent<Probe>(), _ => go.AddComponent<EarlyProbe>() });
            // Far apart creation numbers leave the slot sort for the general one.
            if (arrangement == Arrangement.CreationSpread)
                for (int k = 0; k < 20; k++) new GameObject("Filler").SetActive(false);
        }
        // The reference result comes from LINQ's sort with the engine's own comparison, so the
        // test checks the sorting and leaves the comparison itself to the first-frame test.
        var expected = made.OrderBy(c => c, Comparer<Component>.Create(Engine.CompareOrder)).ToArray();
        var items = arrangement switch
        {
            Arrangement.InOrder => expected.ToArray(),
            Arrangement.Reversed => made.AsEnumerable().Reverse().ToArray(),
            _ => made.ToArray(),
        };
        // The fixed seed gives the same shuffle on each run, so a failure can be repeated.
        if (arrangement is Arrangement.Shuffled or Arrangement.CreationSpread) new Random(7).Shuffle(items);

        Engine.SortByOrder(items.AsSpan());

        Assert.Equal(expected, items);
    }

    [Fact]
    public void AddComponent_OnActiveObject_AwakesAndEnablesBeforeReturning()
    {
        using var engine = new Engine();
        var go = new GameObject("A");
        var p = go.AddComponent<Probe>();
        // Awake ran synchronously: the journal hook did too.
        Assert.True(p.IsActiveAndEnabled);
        var log = new List<string>();
        var q = new GameObject("B");
        // Added to an inactive object, the probe does not wake yet, which leaves time to give it a
        // journal and label before its first callback.
        q.SetActive(false);
        var probe = q.AddComponent<Probe>();
        probe.Journal = new Book(log);
        probe.Label = "b";
        Assert.Empty(log);
        q.SetActive(true);
        Assert.Equal(["b.Awake", "b.OnEnable"], log);
    }

    [Fact]
    public void Instantiate_CreatesEveryComponentSynchronously_AndStartsAfterAllAwakes()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var template = new GameObject("T");
        // Kept inactive until both probes have their journals; otherwise their first callbacks
        // would go unlogged. The log is then cleared of the template's own wake-up.
        template.SetActive(false);
        var a = template.AddComponent<Probe>(); a.Journal = new Book(log); a.Label = "a";
        var child = new GameObject("Child"); child.Transform.SetParent(template.Transform);
        var b = child.AddComponent<Probe>(); b.Journal = new Book(log); b.Label = "b";
        template.SetActive(true);
        log.Clear();

        var copy = EngineObject.Instantiate(template);
        // The parent's component is woken and enabled before the child's is woken. The copies
        // write to the same list under the same labels as their sources.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], log);
        Assert.NotSame(template, copy);

        log.Clear();
        engine.Tick(0.02f);
        // Both starts (original and copy) precede any update of that frame.
        int lastStart = log.FindLastIndex(s => s.EndsWith("Start", StringComparison.Ordinal));
        // The dot keeps FixedUpdate and LateUpdate out of the match.
        int firstUpdate = log.FindIndex(s => s.EndsWith(".Update", StringComparison.Ordinal));
        Assert.True(lastStart < firstUpdate, string.Join(",", log));
        // A missing FixedUpdate would give index -1 and fail the comparison, so this also proves
        // that a fixed step ran.
        Assert.True(log.IndexOf("a.Start") < log.IndexOf("a.FixedUpdate"));
    }

    /// <summary>
    /// Probes are made in the order late, normal1, early, normal2. Sorting by execution order moves
    /// early to the front and late to the end, while the two normal ones keep their creation order,
    /// also with 6000 objects made between them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6000)]
    public void FirstFrame_RunsByExecutionOrderThenCreationOrder(int madeBetween)
    {
        using var engine = new Engine();
        var log = new List<string>();
        Journal.Add<LateProbe>(new GameObject("L"), log, "late");
        Journal.Add<Probe>(new GameObject("N1"), log, "normal1");
        // Creation numbers far apart: the order holds however they are spread.
        for (int i = 0; i < madeBetween; i++) new GameObject("Filler");
        Journal.Add<EarlyProbe>(new GameObject("E"), log, "early");
        Journal.Add<Probe>(new GameObject("N2"), log, "normal2");
        log.Clear();
        engine.Tick(0.001f);
        var starts = log.Where(s => s.EndsWith("Start", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["early.Start", "normal1.Start", "normal2.Start", "late.Start"], starts);
        var updates = log.Where(s => s.EndsWith(".Update", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["early.Update", "normal1.Update", "normal2.Update", "late.Update"], updates);
    }

    [Fact]
    public void Frame_RunsStepsThenUpdateThenDelayedThenRoutinesThenLateUpdate()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var p = Journal.Add<Probe>(new GameObject("P"), log, "p");
        // Gets Start out of the way, so that the frame compared below holds the per-frame calls
        // alone.
        engine.Tick(0.001f); // Start
        p.Invoke(nameof(Probe.Ping), 0f);
        p.StartRoutine(Routine(log));
        log.Clear();
        engine.Tick(0.02f);
        Assert.Equal(["p.FixedUpdate", "p.Update", "p.Ping", "routine", "p.LateUpdate"], log);
    }

    private static System.Collections.IEnumerator Routine(List<string> log)
    {
        // Makes the routine wait for a frame, so its entry falls in the tick after the log is
        // cleared.
        yield return null;
        log.Add("routine");
    }

    [Fact]
    public void Destroy_DisablesAndDestroysAtOnce_StopsCallbacks_DetachesAtFrameEnd()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var p = Journal.Add<Probe>(child, log, "c");
        engine.Tick(0.02f);
        log.Clear();

        EngineObject.Destroy(parent);
        // Logged before any tick: destroying the parent disables and destroys the child's
        // component within the call.
        Assert.Equal(["c.OnDisable", "c.OnDestroy"], log);
        Assert.False(parent.Exists());
        Assert.False(p.Exists());
        Assert.Null(GameObject.Find("Child"));
        Assert.Equal(1, parent.Transform.ChildCount); // still linked until the frame ends

        EngineObject.Destroy(parent); // twice does nothing
        EngineObject.Destroy(null);
        engine.Tick(0.02f);
        // The list is unchanged after a second Destroy and a tick: no callback came twice and no
        // Update reached the dead probe.
        Assert.Equal(["c.OnDisable", "c.OnDestroy"], log);
        Assert.DoesNotContain(parent, engine.Roots);
    }

    [Fact]
    public void Deactivate_DisablesChildren_AndReactivateEnablesWithoutSecondAwake()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        Journal.Add<Probe>(child, log, "c");
        // Drops the first Awake and OnEnable, so a second Awake on reactivation would show up in
        // the comparison.
        log.Clear();
        root.SetActive(false);
        Assert.Null(GameObject.Find("Child"));
        Assert.NotNull(root.Transform.Find("Child")); // child lookup sees inactive ones
        root.SetActive(true);
        Assert.Equal(["c.OnDisable", "c.OnEnable"], log);
    }

    [Fact]
    public void ThrowingCallback_IsCountedAndTheFrameGoesOn()
    {
        using var engine = new Engine();
        Log.ToStandardError = false;
        var thrower = new GameObject("T").AddComponent<Thrower>();
        var log = new List<string>();
        // Made after the thrower and late in execution order, so its updates would be lost if an
        // exception ended the frame.
        Journal.Add<LateProbe>(new GameObject("P"), log, "p");
        engine.Run(3, 0.02f);
        Assert.Equal(3, thrower.Updates);
        // One exception for each of the 3 frames: the thrower is not switched off after its first
        // failure.
        Assert.Equal(3, engine.ExceptionCount);
        Assert.Equal(3, log.Count(s => s == "p.Update"));
    }

    [Fact]
    public void Find_SeesActiveLiveObjects_AndTemplatesStayAsleep()
    {
        using var engine = new Engine();
        var log = new List<string>();
        // The factory leaves its object active, yet the log must stay empty: the engine keeps a
        // loaded template asleep, and just its instances wake.
        engine.Resources.Register("thing", () =>
        {
            var go = new GameObject("Thing");
            var p = go.AddComponent<Probe>();
            p.Journal = new Book(log); p.Label = "t";
            return go;
        });
        var template = engine.Resources.Load<GameObject>("thing")!;
        Assert.Empty(log);
        Assert.Null(GameObject.Find("Thing"));
        Assert.Null(engine.Resources.Load<GameObject>("absent"));

        var live = EngineObject.Instantiate(template);
        Assert.Equal(["t.Awake", "t.OnEnable"], log);
        Assert.Same(live, GameObject.Find("Thing"));
        // Lookup must follow the current name, so the old one stops matching as soon as the object
        // is renamed.
        live.Name = "Renamed";
        Assert.Null(GameObject.Find("Thing"));
        Assert.Same(live, GameObject.Find("Renamed"));
    }
}

public class FirstFrameTests
{
    [Fact]
    public void DisabledComponent_StartsWhenFirstEnabled_OnlyOnce()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var go = new GameObject("P");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Journal = new Book(log); p.Label = "p";
        // Disabled before the object becomes active, so the probe goes through three frames
        // without being started.
        p.Enabled = false;
        go.SetActive(true);
        engine.Run(3, 0.02f);
        Assert.DoesNotContain("p.Start", log);
        p.Enabled = true;
        engine.Run(2, 0.02f);
        // Switches off and on again after Start has run; the frames that follow must not start it
        // a second time.
        p.Enabled = false;
        p.Enabled = true;
        engine.Run(2, 0.02f);
        Assert.Single(log, s => s == "p.Start");
        Assert.True(log.IndexOf("p.Start") < log.IndexOf("p.Update"));
    }
}

public class EngineEndTests
{
    [Fact]
    public void DisposedEngine_LeavesNoObjectThatStillExists_AndDestroyRoutesToTheOwnEngine()
    {
        // Disposed by hand halfway through, because the test looks at its objects after its end
        // and then makes a second engine.
        var first = new Engine();
        var kept = new GameObject("Kept");
        first.Resources.Register("thing", () => new GameObject("Thing"));
        var template = first.Resources.Load<GameObject>("thing")!;
        first.Dispose();
        Assert.False(kept.Exists());
        // Templates held by Resources end with the engine just as scene objects do.
        Assert.False(template.Exists());

        using var second = new Engine();
        var other = new GameObject("Other");
        EngineObject.Destroy(kept); // another engine's object: nothing happens here
        Assert.True(other.Exists());
    }
}
