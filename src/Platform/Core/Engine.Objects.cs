/*
 * Keeps the engine's objects and drives their lifecycle callbacks. An object is registered under
 * the current home: live ones are listed as roots, found by name and woken, while staged ones wait
 * without callbacks until MoveStagedToLive. Waking runs Awake, OnEnable and then QueueStart, with
 * the enableCalled flag pairing each OnEnable with one OnDisable. Destruction marks and notifies
 * at once but leaves the hierarchy links in place until Detach, normally at the end of the frame.
 * Instantiate and staged activation both finish building before they wake anything, in sorted
 * order.
 */
using System.Numerics;

namespace Veltrane.Platform.Core;

public sealed partial class Engine
{
    private readonly List<GameObject> liveRoots = new();
    /// <summary>
    /// Live objects by exact name, inactive ones included. A name whose last object goes is
    /// removed, so no empty list stays behind.
    /// </summary>
    private readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    private readonly List<GameObject> stagedRoots = new();
    /// <summary>
    /// Objects and components already marked destroyed but still linked into the hierarchy.
    /// EndOfFrameDestruction empties it.
    /// </summary>
    private readonly List<EngineObject> detachAtFrameEnd = new();
    /// <summary>
    /// Pending delayed destructions with the clock time at which each falls due.
    /// </summary>
    private readonly List<(EngineObject obj, double due)> timedDestroys = new();
    /// <summary>
    /// The home that Register gives to new objects; BuildInto switches it for a while.
    /// </summary>
    private ObjectHome home = ObjectHome.Live;
    /// <summary>
    /// One counter for objects and components together, so their indexes can be compared as
    /// creation order.
    /// </summary>
    private long nextCreationIndex;
    /// <summary>
    /// While above zero, added or activated components are not woken. It is a count and not a flag,
    /// so that a nested Instantiate does not end the hold of the outer one.
    /// </summary>
    private int lifecycleHold;

    /// <summary>Root objects in play (the loaded scene and the resident ones), in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => liveRoots;

    /// <summary>
    /// Sends objects created until the result is disposed to the given home. Each call restores the
    /// home it found, so nested uses must be disposed in reverse order, as using blocks do.
    /// </summary>
    internal IDisposable BuildInto(ObjectHome target)
    {
        var previous = home;
        home = target;
        return new Restore(() => home = previous);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    internal void Register(GameObject go)
    {
        // Every object starts out listed as a root; OnParentChanged takes it off when it gets a
        // parent. Only live objects enter the name index, so a staged scene cannot be found by
        // name before its activation.
        go.home = home;
        go.creationIndex = nextCreationIndex++;
        switch (home)
        {
            case ObjectHome.Live: liveRoots.Add(go); Index(go); break;
            case ObjectHome.Staged: stagedRoots.Add(go); stagedVersion++; break;
        }
    }

    private void Index(GameObject go)
    {
        if (!byName.TryGetValue(go.Name, out var list)) byName[go.Name] = list = new List<GameObject>(1);
        list.Add(go);
    }

    /// <summary>
    /// Takes the name as an argument because Rename must remove the object from under its old name.
    /// </summary>
    private void Unindex(GameObject go, string name)
    {
        if (byName.TryGetValue(name, out var list))
        {
            list.Remove(go);
            if (list.Count == 0) byName.Remove(name);
        }
    }

    internal void Rename(GameObject go, string oldName, string newName)
    {
        // A staged scene's names are indexed ahead of its activation (see PrepareStaged).
        if (go.home == ObjectHome.Staged) stagedVersion++;
        // Staged names join the index at activation, and DestroyObject has already taken a
        // destroyed object out of it.
        if (go.home != ObjectHome.Live || go.destroyed) return;
        Unindex(go, oldName);
        if (!byName.TryGetValue(newName, out var list)) byName[newName] = list = new List<GameObject>(1);
        // Keep creation order so that Find is stable.
        int i = list.FindIndex(o => o.creationIndex > go.creationIndex);
        // With indexes 4 and 9 in the list, an object with index 7 goes in at position 1; with
        // none higher, it goes to the end.
        if (i < 0) list.Add(go); else list.Insert(i, go);
    }

    /// <summary>
    /// Runs after the new parent is set, so a refusal has to put the old one back before it throws.
    /// A hierarchy must stay within one home, because waking, indexing and root lists all go by it.
    /// </summary>
    internal void OnParentChanged(GameObject go, Transform? oldParent)
    {
        var parent = go.Transform.Parent;
        if (parent != null && parent.GameObject.home != go.home)
        {
            go.Transform.SetParentSilently(oldParent);
            throw new InvalidOperationException(
                $"'{go.Name}' ({go.home}) cannot be parented to '{parent.Name}' ({parent.GameObject.home}).");
        }
        var roots = go.home switch { ObjectHome.Live => liveRoots, ObjectHome.Staged => stagedRoots, _ => null };
        if (roots == null) return;
        // Only a move between root and child changes the list; going from one parent to another
        // leaves it alone.
        if (oldParent == null && parent != null) roots.Remove(go);
        else if (oldParent != null && parent == null) roots.Add(go);
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        var go = c.gameObjectField;
        Touch(go);
        // A copied component arrives with its original's index, which is replaced here. Both this
        // and the execution order are set before Awaken can run.
        c.creationIndex = nextCreationIndex++;
        c.executionOrder = OrderOf(c);
        // Otherwise the component sleeps until its object is activated, the hold ends in a
        // hierarchy wake, or its scene goes live.
        if (go.home == ObjectHome.Live && lifecycleHold == 0 && go.ActiveInHierarchy) Awaken(c);
    }

    /// <summary>Creation: Awake, then OnEnable if enabled, then the first frame is queued.</summary>
    private void Awaken(Component c)
    {
        if (c.awoken || c.destroyed) return;
        // Set before the callback, so that an Awake which re-enters the engine, say by activating
        // its own object, cannot be woken twice.
        c.awoken = true;
        StructureVersion++;
        if (c is not Behaviour b) return;
        try { b.Awake(); } catch (Exception e) { ReportException(b, nameof(Behaviour.Awake), e); }
        // Awake may destroy its own component, which must then get neither OnEnable nor Start.
        if (b.destroyed) return;
        // If Awake switched Enabled off and on again, OnEnabledChanged has already called
        // OnEnable, and enableCalled prevents a second call.
        if (b.Enabled && b.gameObjectField.ActiveInHierarchy && !b.enableCalled)
        {
            b.enableCalled = true;
            try { b.OnEnable(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnEnable), e); }
        }
        // Queued even when disabled: FlushStarts drops such an entry and clears startQueued, and
        // the next enable queues it again.
        QueueStart(b);
    }

    /// <summary>Wakes every sleeping component of the active part of a hierarchy, by execution order.</summary>
    private void AwakenHierarchy(GameObject root)
    {
        // The list is complete before the first Awake, so callbacks may add components or children
        // without disturbing the walk. Awaken skips whatever has meanwhile been woken or
        // destroyed.
        var list = new List<Component>();
        CollectActive(root, list);
        SortByOrder(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        foreach (var c in list) Awaken(c);
    }

    /// <summary>
    /// An inactive object cuts off its whole branch. Only ActiveSelf is tested, so the caller must
    /// know that everything above the starting object is active.
    /// </summary>
    private static void CollectActive(GameObject go, List<Component> into)
    {
        if (!go.ActiveSelf || go.destroyed) return;
        foreach (var c in go.components) if (!c.destroyed) into.Add(c);
        foreach (var child in go.Transform.children) CollectActive(child.GameObject, into);
    }

    /// <summary>
    /// Brings the callbacks in line after an object's activity changed. Staged objects and held
    /// builds only count the change, since their wake comes later as a whole.
    /// </summary>
    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        Touch(go);
        if (go.home != ObjectHome.Live || lifecycleHold > 0) return;
        if (nowActive)
        {
            var list = new List<Component>();
            CollectActive(go, list);
            SortByOrder(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
            foreach (var c in list)
            {
                // A component that was never active gets its full creation sequence now; one that
                // woke before gets only OnEnable.
                if (!c.awoken) { Awaken(c); continue; }
                // Tested at its turn and not while collecting, because an earlier callback in this
                // loop may have disabled, destroyed or already enabled it.
                if (c is Behaviour { destroyed: false, enableCalled: false } b && b.Enabled && b.gameObjectField.ActiveInHierarchy)
                {
                    b.enableCalled = true;
                    try { b.OnEnable(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnEnable), e); }
                    QueueStart(b);
                }
            }
        }
        else
        {
            DisableHierarchy(go);
        }
    }

    private void DisableHierarchy(GameObject go)
    {
        // Works on a snapshot, as OnDisable may add components to this object.
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour { enableCalled: true } b)
            {
                // Cleared before the call, so that an OnDisable which changes Enabled or activity
                // does not set off a second OnDisable.
                b.enableCalled = false;
                try { b.OnDisable(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnDisable), e); }
            }
        }
        // Deactivation ends the object's routines. Its delayed calls are left alone here and stay
        // pending.
        Routines.StopAllOn(go);
        // A child that is itself inactive went through this when it was switched off, so its
        // branch is passed over.
        foreach (var child in go.Transform.children.ToArray())
            if (child.GameObject.ActiveSelf) DisableHierarchy(child.GameObject);
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        StructureVersion++;
        // A sleeping component only stores the flag; Awaken reads it later.
        if (!b.awoken || b.destroyed || b.gameObjectField.home != ObjectHome.Live) return;
        // Compares the wanted state with what was last announced. Disabling a component on an
        // inactive object changes nothing here, because its OnDisable already ran at the
        // deactivation.
        bool shouldBeOn = b.Enabled && b.gameObjectField.ActiveInHierarchy;
        if (shouldBeOn && !b.enableCalled)
        {
            b.enableCalled = true;
            try { b.OnEnable(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnEnable), e); }
            QueueStart(b);
        }
        else if (!shouldBeOn && b.enableCalled)
        {
            b.enableCalled = false;
            try { b.OnDisable(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnDisable), e); }
        }
    }

    // ---- destruction ----

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (!obj.Exists()) return;
        // At clock time 10 a delay of 2.5 gives a due time of 12.5; RunTimedDestroys comes back
        // with delay 0 in the first frame that reaches it.
        if (delay > 0f) { timedDestroys.Add((obj, Clock.TimeAsDouble + delay)); return; }
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            // Must stand before the Component case, which a Transform would match too.
            case Transform t: throw new ArgumentException($"Destroy the object '{t.Name}', not its Transform.", nameof(obj));
            case Component c: DestroyComponent(c); break;
        }
    }

    /// <summary>Destroys at once what is left of a scene or a test; use <see cref="EngineObject.Destroy"/> in game code.</summary>
    public void DestroyImmediate(GameObject go)
    {
        // DestroyObject also queues the object for the end of the frame. That second Detach finds
        // nothing left to remove and only raises StructureVersion again.
        DestroyObject(go);
        Detach(go);
    }

    /// <summary>
    /// Destroys a hierarchy in three passes: mark all, then all OnDisable calls, then all OnDestroy
    /// calls. The objects stay linked meanwhile, so callbacks can still reach their parents and
    /// children.
    /// </summary>
    private void DestroyObject(GameObject go)
    {
        Touch(go);
        var all = new List<GameObject>();
        Collect(go, all);
        // Mark first, so no further callbacks reach any part of the hierarchy.
        foreach (var o in all)
        {
            o.destroyed = true;
            foreach (var c in o.components) c.destroyed = true;
            // Leaves the name index at once, ahead of the detach, so no later search by name meets
            // it.
            if (o.home == ObjectHome.Live) Unindex(o, o.Name);
        }
        foreach (var o in all)
            foreach (var c in o.components)
                if (c is Behaviour { enableCalled: true } b)
                {
                    b.enableCalled = false;
                    try { b.OnDisable(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnDisable), e); }
                }
        // Starts after the last OnDisable of the hierarchy, so no part gets OnDestroy while
        // another still awaits OnDisable.
        foreach (var o in all)
            foreach (var c in o.components)
                if (c is Behaviour b)
                {
                    Delayed.CancelAllOf(b);
                    Routines.StopAll(b);
                    // A component that never woke had no Awake, so it gets no OnDestroy either.
                    if (b.awoken)
                        try { b.OnDestroy(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnDestroy), e); }
                }
        // Only the top object is queued: cutting it loose takes everything below along.
        detachAtFrameEnd.Add(go);
        // Tells EndOfFrameDestruction to purge the update lists, a scan it skips in frames without
        // destruction.
        destroyedThisFrame = true;
    }

    /// <summary>
    /// Lists a parent before its children and includes inactive objects, unlike CollectActive.
    /// </summary>
    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.children) Collect(child.GameObject, into);
    }

    private void DestroyComponent(Component c)
    {
        Touch(c.gameObjectField);
        // Marked before the callbacks, so Awaken and QueueStart refuse the component if OnDisable
        // or OnDestroy touches it.
        c.destroyed = true;
        if (c is Behaviour b)
        {
            if (b.enableCalled)
            {
                b.enableCalled = false;
                try { b.OnDisable(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnDisable), e); }
            }
            Delayed.CancelAllOf(b);
            Routines.StopAll(b);
            if (b.awoken)
                try { b.OnDestroy(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnDestroy), e); }
        }
        // Removal from the object's list waits until the end of the frame, so loops now running
        // over that list are not broken.
        detachAtFrameEnd.Add(c);
        destroyedThisFrame = true;
    }

    /// <summary>
    /// Changes whenever an object or component is added, destroyed, detached, re-parented, activated or
    /// deactivated, enabled or disabled: caches of who is where in the hierarchy compare it.
    /// </summary>
    public int StructureVersion { get; internal set; }

    /// <summary>A change to the hierarchy: <see cref="StructureVersion"/>, and for a staged object the staged scene's own count.</summary>
    internal void Touch(GameObject go)
    {
        StructureVersion++;
        if (go.home == ObjectHome.Staged) stagedVersion++;
    }

    // Changes with every object, component, parent or activity change of a staged object (see Touch).
    private int stagedVersion;

    /// <summary>
    /// Cuts a destroyed object or component out of the hierarchy without callbacks; those ran when
    /// it was marked.
    /// </summary>
    private void Detach(EngineObject obj)
    {
        Touch(obj as GameObject ?? ((Component)obj).gameObjectField);
        switch (obj)
        {
            case GameObject go:
                var parent = go.Transform.Parent;
                // A root is in at most one of the two lists, and Remove on the other does nothing.
                if (parent != null) parent.children.Remove(go.Transform);
                else { liveRoots.Remove(go); stagedRoots.Remove(go); }
                go.Transform.SetParentSilently(null);
                break;
            case Component c:
                c.gameObjectField.components.Remove(c);
                break;
        }
    }

    private void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        double now = Clock.TimeAsDouble;
        var due = timedDestroys.FindAll(d => d.due <= now);
        if (due.Count == 0) return;
        // Uses the same time as the search above, so exactly the found entries go. They leave the
        // list before any callback runs, because an OnDestroy may schedule new ones.
        timedDestroys.RemoveAll(d => d.due <= now);
        foreach (var (obj, _) in due) Destroy(obj, 0f);
    }

    internal void MakeResident(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go == null || go.destroyed) return;
        // The mark goes on the root, since DestroySceneObjects looks only there: making one child
        // resident keeps its whole hierarchy.
        go.Transform.Root.GameObject.resident = true;
    }

    /// <summary>Destroys every object in play that is not resident (a scene change).</summary>
    internal void DestroySceneObjects()
    {
        // Modules hear of the unload first, while the scene's objects are still intact.
        foreach (var m in modules) GuardModule(m, () => m.SceneUnloading());
        foreach (var root in liveRoots.ToArray())
            if (!root.resident && !root.destroyed) DestroyObject(root);
        // Drops timers whose targets have just gone; those of resident objects keep running.
        timedDestroys.RemoveAll(d => !d.obj.Exists());
    }

    // ---- finding ----

    internal GameObject? FindByName(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        // Inactive objects are in the index too, so the first active one wins, and there may be
        // none.
        foreach (var go in list)
            if (!go.destroyed && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>
    /// Searches depth first, root by root, and returns the first match, a parent ahead of its
    /// children.
    /// </summary>
    internal GameObject? FindWithTag(string tag)
    {
        foreach (var root in liveRoots)
        {
            var found = FindTag(root, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        // Testing ActiveSelf from the root down amounts to ActiveInHierarchy, and saves walking a
        // switched-off branch.
        if (go.destroyed || !go.ActiveSelf) return null;
        if (go.Tag == tag) return go;
        foreach (var c in go.Transform.children)
        {
            var f = FindTag(c.GameObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in liveRoots) CollectTag(root, tag, list);
        return list.ToArray();
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> into)
    {
        if (go.destroyed || !go.ActiveSelf) return;
        if (go.Tag == tag) into.Add(go);
        foreach (var c in go.Transform.children) CollectTag(c.GameObject, tag, into);
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        // Walks live roots only, so objects of a staged scene are not returned.
        foreach (var root in liveRoots) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var root in liveRoots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    // ---- instantiation ----

    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent) =>
        Instantiate(original, position, rotation, parent, out _);

    internal GameObject Instantiate(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent,
        out IReadOnlyDictionary<object, object> map)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException($"'{original.Name}' is destroyed and cannot be copied.", nameof(original));
        // A copy takes its parent's home, because OnParentChanged refuses to join two homes.
        // Without a parent it goes where new objects currently go.
        var target = parent?.GameObject.home ?? home;
        GameObject copy;
        // Held so that nothing wakes while fields still point at the original and the pose is not
        // final.
        lifecycleHold++;
        try
        {
            using (BuildInto(target)) copy = Cloner.Clone(original, out map);
            if (parent != null) copy.Transform.SetParent(parent, false);
            else
            {
                // CopyTree copied only local values, but a copy without a parent should stand
                // where the original does. An unrotated, unscaled parent at x = 10 and a local x
                // of 1 give the copy x = 11.
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
            // Given values come last and override the pose from either branch.
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        }
        finally { lifecycleHold--; }
        // Wakes the finished copy in one go, so Awake sees its final parent, position and
        // redirected references. A staged copy waits for its scene.
        if (target == ObjectHome.Live && copy.ActiveInHierarchy) AwakenHierarchy(copy);
        return copy;
    }

    /// <summary>Wakes a hierarchy that was built while wakes were held (scene builds).</summary>
    internal void Activate(IEnumerable<GameObject> roots)
    {
        // One list and one sort across all roots, so execution order holds for the scene as a
        // whole and not just within each root.
        var list = new List<Component>();
        foreach (var r in roots) CollectActive(r, list);
        SortByOrder(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        foreach (var c in list) Awaken(c);
    }

    /// <summary>
    /// The modules' work on the built, staged scene ahead of its activation, in steps; for a load in the
    /// background, its code compiled too.
    /// </summary>
    internal IEnumerator<float> PrepareStaged(bool inBackground)
    {
        // As an iterator, it does nothing until it is stepped, and each step runs to the next
        // yield.
        var roots = stagedRoots.Where(r => !r.destroyed).ToArray();
        if (inBackground)
        {
            // The templates loaded so far (a scene's start-up copies them as it wakes) and the modules run too.
            // Not waited for: the load's frames must not hang on how busy the machine is.
            var types = TypesIn([.. roots, .. Resources.LoadedObjects()]);
            foreach (var m in modules) types.Add(m.GetType());
            // A thread of its own, not the pool's: the scene's and the services' own work keeps its threads.
            new Thread(() => CompileAhead(types)) { IsBackground = true, Name = "Compile ahead" }.Start();
        }
        // Each module's progress values are passed straight on, so the caller gets control back
        // between its steps.
        foreach (var m in modules)
            foreach (float done in m.PrepareScene(roots))
                yield return done;
        // PERF: which components wake and in what order, a walk and a sort of a city's tens of thousands
        // (a third of its activation frame), found here; it stands while nothing staged changes.
        activationOrder = null;
        var list = new List<Component>();
        foreach (var r in stagedRoots) if (!r.destroyed) CollectActive(r, list);
        // Hands control back so that the walk and the sort fall into separate steps.
        yield return 1f;
        SortByOrder(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        activationOrder = list;
        // MoveStagedToLive uses the prepared order and names only if the count is still this one;
        // a staged object renamed or added later raises it, and they are built afresh.
        activationOrderVersion = stagedVersion;
        // PERF: likewise its objects by name for finding, as the activation would index them one by one.
        var names = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
        foreach (var r in stagedRoots) if (!r.destroyed) GroupByName(r, names);
        stagedNames = names;
    }

    /// <summary>
    /// Prepared name groups of the staged scene, valid only together with activationOrder.
    /// </summary>
    private Dictionary<string, List<GameObject>>? stagedNames;

    /// <summary>
    /// Includes inactive objects, as Index does, since they may be activated and searched for
    /// later.
    /// </summary>
    private static void GroupByName(GameObject go, Dictionary<string, List<GameObject>> into)
    {
        if (!into.TryGetValue(go.Name, out var list)) into[go.Name] = list = new List<GameObject>(1);
        list.Add(go);
        foreach (var c in go.Transform.children) GroupByName(c.GameObject, into);
    }

    private List<Component>? activationOrder;
    private int activationOrderVersion;

    /// <summary>
    /// Collects the component types of whole hierarchies, inactive objects included. An explicit
    /// stack takes the place of recursion.
    /// </summary>
    private static HashSet<Type> TypesIn(GameObject[] roots)
    {
        var types = new HashSet<Type>();
        var stack = new Stack<GameObject>(roots);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            foreach (var c in go.components) types.Add(c.GetType());
            foreach (var child in go.Transform.children) stack.Push(child.GameObject);
        }
        return types;
    }

    /// <summary>
    /// PERF: the first frames of a scene call hundreds of methods for the first time, and compiling them then
    /// is tens of milliseconds of its first frame; compiled here, on a worker thread, they are ready.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> compiledTypes = new();

    /// <summary>
    /// DeclaredOnly, because CompileAhead climbs the base types itself and would otherwise meet
    /// inherited fields again.
    /// </summary>
    private const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static |
        System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;

    /// <summary>
    /// Walks outwards from the given types through base types, field types and nested types, then
    /// compiles what it found. Field types are followed two levels deep: a component is depth 0,
    /// its field's type 1 and that type's field types 2, which are compiled without following their
    /// own fields.
    /// </summary>
    private static void CompileAhead(HashSet<Type> types)
    {
        var found = new List<Type>();
        var seen = new HashSet<Type>();
        var queue = new Queue<(Type type, int depth)>(types.Select(t => (t, 0)));
        while (queue.Count > 0)
        {
            var (type, depth) = queue.Dequeue();
            // The seen test also ends the climb, as the bases of a visited type were handled with
            // it.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && seen.Add(t); t = t.BaseType)
            {
                if (t.ContainsGenericParameters || t.IsPrimitive || t.IsArray || t.IsPointer) continue;
                // Types from an earlier load are not compiled again, but their fields are still
                // followed.
                if (compiledTypes.TryAdd(t, true)) found.Add(t);
                // What a component keeps (its settings, lists, helpers) and its lambdas are what its first frames call into.
                if (depth < 2)
                    foreach (var f in t.GetFields(Declared))
                        queue.Enqueue((f.FieldType, depth + 1));
                // Nested types keep the depth of their owner, so the classes that hold lambdas do
                // not use up a level.
                foreach (var nested in t.GetNestedTypes(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                    queue.Enqueue((nested, depth));
            }
        }
        foreach (var t in found) Precompiler.CompileMethodsOf(t);
    }

    /// <summary>
    /// Turns the staged scene live: homes and names first, then the wakes, then the modules. An
    /// Awake can therefore find any object of the new scene, whatever its place in the order.
    /// </summary>
    internal void MoveStagedToLive()
    {
        // Any staged change since the preparation makes both results unusable, and the slower path
        // below does the same work on the spot.
        bool unchanged = activationOrder != null && activationOrderVersion == stagedVersion;
        var order = unchanged ? activationOrder : null;
        var names = unchanged ? stagedNames : null;
        activationOrder = null;
        stagedNames = null;
        // The staged list is emptied before the first callback, so anything staged during the
        // wakes starts a new list.
        var roots = stagedRoots.ToArray();
        stagedRoots.Clear();
        foreach (var r in roots)
        {
            if (r.destroyed) continue;
            // Indexes one by one only without prepared names; doing both would enter each object
            // twice.
            SetHome(r, ObjectHome.Live, names == null);
            liveRoots.Add(r);
        }
        if (names != null)
            foreach (var (name, group) in names)
            {
                // A name already in use, say by a resident object, keeps its list and gains the
                // new objects behind it. A new name simply takes over the prepared list.
                if (byName.TryGetValue(name, out var list)) list.AddRange(group);
                else byName[name] = group;
            }
        if (order != null) foreach (var c in order) Awaken(c);
        else Activate(roots.Where(r => !r.destroyed));
        // Comes after all wakes, so modules see the scene awake.
        foreach (var m in modules) GuardModule(m, m.SceneActivated);
    }

    /// <summary>
    /// Drops a staged scene that will not be activated. Its components never woke, so marking them
    /// is enough and no OnDisable or OnDestroy is due.
    /// </summary>
    internal void DiscardStaged()
    {
        activationOrder = null;
        stagedNames = null;
        foreach (var r in stagedRoots.ToArray()) MarkDestroyed(r);
        stagedRoots.Clear();
    }

    /// <summary>Marks a hierarchy destroyed without any callback (it never woke, or its engine is gone).</summary>
    private static void MarkDestroyed(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        foreach (var o in all) { o.destroyed = true; foreach (var c in o.components) c.destroyed = true; }
    }

    /// <summary>
    /// Changes the home of the whole hierarchy, inactive children included, because OnParentChanged
    /// compares the homes of single objects.
    /// </summary>
    private void SetHome(GameObject go, ObjectHome h, bool index)
    {
        go.home = h;
        if (index && h == ObjectHome.Live) Index(go);
        foreach (var c in go.Transform.children) SetHome(c.GameObject, h, index);
    }
}
