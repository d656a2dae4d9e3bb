using System.Collections.Concurrent;
using System.Reflection;
using Veltrane.Platform.Time;

namespace Veltrane.Platform.Core;

/// <summary>
/// The engine: one world of objects with its clock, scenes, resources and modules. The engine made last on
/// a thread is that thread's <see cref="Current"/>, which the static helpers (Find, Destroy, GameTime...) use.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    /// <summary>The engine of this thread.</summary>
    public static Engine Current =>
        current ?? throw new InvalidOperationException("No engine on this thread: make one with new Engine().");

    public static Engine? CurrentOrNull => current;

    private readonly List<EngineModule> moduleList = new();
    // Frame passes walk this snapshot, so a module added during a pass joins from the next pass on.
    private EngineModule[] modules = [];

    public Engine(int seed = 1)
    {
        current = this;
        Clock = new Clock();
        Delayed = new DelayedCalls(this);
        Routines = new Routines(this);
        Scenes = new SceneRegistry(this);
        Resources = new ResourceRegistry(this);
        Random = new RandomSource(seed);
        CosmeticRandom = new RandomSource(seed * 7919 + 17);
    }

    public Clock Clock { get; }
    public DelayedCalls Delayed { get; }
    public Routines Routines { get; }
    public SceneRegistry Scenes { get; }
    public ResourceRegistry Resources { get; }

    /// <summary>Date and time (UTC) as the game sees it.</summary>
    public IWallClock WallClock { get; set; } = new SystemWallClock();

    /// <summary>Gameplay randomness.</summary>
    public RandomSource Random { get; }

    /// <summary>Randomness of looks and sounds only, so that it never shifts gameplay.</summary>
    public RandomSource CosmeticRandom { get; }

    /// <summary>How many callbacks threw so far (each is logged and the frame goes on).</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Set by the host when the player or the system asks to quit.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    public void MakeCurrent() => current = this;

    // ---- modules ----

    public T AddModule<T>(T module) where T : EngineModule
    {
        if (module.Engine != null) throw new InvalidOperationException($"{typeof(T).Name} already belongs to an engine.");
        module.Engine = this;
        moduleList.Add(module);
        moduleList.Sort((a, b) => a.Order.CompareTo(b.Order));
        modules = moduleList.ToArray();
        return module;
    }

    public T? GetModule<T>() where T : class
    {
        foreach (var m in modules)
            if (m is T t) return t;
        return null;
    }

    public IReadOnlyList<EngineModule> Modules => moduleList;

    // ---- application events ----

    /// <summary>The app went to the background (true) or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        IsPaused = paused;
        foreach (var b in AwakeBehaviours())
            Guard(b, nameof(Behaviour.OnApplicationPause), () => b.OnApplicationPause(paused));
        foreach (var m in modules) GuardModule(m, () => m.ApplicationPause(paused));
    }

    public void SetApplicationFocus(bool focused)
    {
        foreach (var b in AwakeBehaviours())
            Guard(b, nameof(Behaviour.OnApplicationFocus), () => b.OnApplicationFocus(focused));
    }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Tells every component and module that the game ends; the host calls it once before closing.</summary>
    public void NotifyQuit()
    {
        foreach (var b in AwakeBehaviours())
            Guard(b, nameof(Behaviour.OnApplicationQuit), () => b.OnApplicationQuit());
        foreach (var m in modules) GuardModule(m, () => m.ApplicationQuit());
    }

    private List<Behaviour> AwakeBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var root in liveRoots.ToArray())
            root.CollectInChildren(list, false);
        list.RemoveAll(b => !b.awoken || !b.Enabled);
        return list;
    }

    /// <summary>
    /// Ends the engine: modules shut down and every object it holds tests as destroyed from now on, so that a
    /// handle kept in static game state never reaches into a world that is gone.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var m in modules) GuardModule(m, () => m.Shutdown());
        var all = new List<GameObject>();
        foreach (var root in liveRoots) Collect(root, all);
        foreach (var root in stagedRoots) Collect(root, all);
        foreach (var go in Resources.LoadedObjects()) Collect(go, all);
        foreach (var go in all)
        {
            go.destroyed = true;
            foreach (var c in go.components) c.destroyed = true;
        }
        if (current == this) current = null;
        // A handle that outlives the engine (a static event's subscriber, say) must not keep its whole world,
        // physics and terrain included, reachable: it keeps its own object and that object's components only.
        foreach (var go in all) go.Transform.Sever();
        Delayed.Clear();
        Routines.Clear();
        Resources.Clear();
        Scenes.Clear();
        moduleList.Clear();
        modules = [];
        liveRoots.Clear();
        stagedRoots.Clear();
        activationOrder = null;
        byName.Clear();
        pendingStart.Clear();
        updaters.Clear();
        fixedUpdaters.Clear();
        lateUpdaters.Clear();
        guiers.Clear();
        guiOrder.Clear();
        detachAtFrameEnd.Clear();
        timedDestroys.Clear();
    }

    private bool disposed;

    public bool IsDisposed => disposed;

    // ---- guarded calls ----

    /// <summary>Runs a callback; an exception is logged with its component and callback and counted.</summary>
    internal bool Guard(Component owner, string callback, Action action)
    {
        try { action(); return true; }
        catch (Exception e) { ReportException(owner, callback, e); return false; }
    }

    internal void ReportException(Component owner, string callback, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        ExceptionCount++;
        string name = owner.gameObjectField?.Name ?? "?";
        Log.Error($"{owner.GetType().Name}.{callback} on '{name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    internal void CountException() => ExceptionCount++;

    private void GuardModule(EngineModule m, Action action)
    {
        try { action(); }
        catch (Exception e) { ModuleFailed(m, e); }
    }

    private void ModuleFailed(EngineModule m, Exception e)
    {
        ExceptionCount++;
        Log.Error($"{m.GetType().Name} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---- per-type callback facts ----

    internal sealed class TypeFacts
    {
        public int Order;
        public bool Update, FixedUpdate, LateUpdate, Gui;
    }

    private static readonly ConcurrentDictionary<Type, TypeFacts> typeFacts = new();

    internal static TypeFacts FactsOf(Type t) => typeFacts.GetOrAdd(t, static type =>
    {
        bool Overrides(string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
                null, Type.EmptyTypes, null);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
        return new TypeFacts
        {
            Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
            Update = Overrides(nameof(Behaviour.Update)),
            FixedUpdate = Overrides(nameof(Behaviour.FixedUpdate)),
            LateUpdate = Overrides(nameof(Behaviour.LateUpdate)),
            Gui = Overrides(nameof(Behaviour.OnGUI)),
        };
    });

    internal static int OrderOf(Component c) => c is Behaviour ? FactsOf(c.GetType()).Order : int.MinValue;

    /// <summary>
    /// Sorts by execution order, then creation. PERF: on one number per component, a scene's tens of thousands
    /// of components sort in a few milliseconds rather than tens.
    /// </summary>
    internal static void SortByOrder<T>(Span<T> items) where T : Component
    {
        if (items.Length < 2 || InOrder(items) || SortedBySlots(items)) return;
        const int orderBits = 20, indexBits = 42;
        var keys = new long[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var c = items[i];
            long order = c.executionOrder == int.MinValue ? -(1L << orderBits) : c.executionOrder;
            if (Math.Abs(order) > 1L << orderBits || c.creationIndex >= 1L << indexBits)
            {
                items.Sort(CompareOrder);
                return;
            }
            keys[i] = (order << indexBits) + c.creationIndex;
        }
        keys.AsSpan().Sort(items);
    }

    /// <summary>
    /// PERF: a scene's components were made one after another, so their creation numbers fill a short range:
    /// placed by number, then read out once per execution order, they sort in linear time. False (nothing
    /// changed) when the numbers are too spread or the orders too many.
    /// </summary>
    private static bool SortedBySlots<T>(Span<T> items) where T : Component
    {
        long min = long.MaxValue, max = long.MinValue;
        Span<int> orders = stackalloc int[8];
        int orderCount = 0;
        foreach (var c in items)
        {
            min = Math.Min(min, c.creationIndex);
            max = Math.Max(max, c.creationIndex);
            if (orders[..orderCount].Contains(c.executionOrder)) continue;
            if (orderCount == orders.Length) return false;
            orders[orderCount++] = c.executionOrder;
        }
        long range = max - min + 1;
        if (range > 4L * items.Length + 1024) return false;
        var known = orders[..orderCount];
        known.Sort();
        Span<int> next = stackalloc int[8];
        var slots = new T?[range];
        foreach (var c in items)
        {
            ref var slot = ref slots[c.creationIndex - min];
            if (slot != null) return false;
            slot = c;
            next[known.IndexOf(c.executionOrder)]++;
        }
        // Each order's first place, then one pass in creation order.
        for (int o = 0, at = 0; o < orderCount; o++) (next[o], at) = (at, at + next[o]);
        foreach (var c in slots)
            if (c != null) items[next[known.IndexOf(c.executionOrder)]++] = c;
        return true;
    }

    // A scene's first frames are queued in waking order, which is already this order.
    private static bool InOrder<T>(Span<T> items) where T : Component
    {
        for (int i = 1; i < items.Length; i++)
            if (CompareOrder(items[i - 1], items[i]) > 0) return false;
        return true;
    }

    internal static int CompareOrder(Component a, Component b) =>
        a.executionOrder != b.executionOrder ? a.executionOrder.CompareTo(b.executionOrder) : a.creationIndex.CompareTo(b.creationIndex);
}
