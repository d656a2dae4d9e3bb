namespace Veltrane.Platform.Core;

public sealed partial class Engine
{
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> fixedUpdaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    private readonly List<Behaviour> guiers = new();
    private readonly List<Behaviour> guiOrder = new();
    private bool destroyedThisFrame;

    /// <summary>Where the last frame's CPU time went, in stopwatch ticks, and what it allocated.</summary>
    public readonly record struct FrameCost(long Input, long Physics, long Update, long Draw, long Finish, long AllocatedBytes, int Steps)
    {
        public static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        public long Total => Input + Physics + Update + Draw + Finish;
    }

    public FrameCost LastFrameCost { get; private set; }

    /// <summary>True between the start and the end of <see cref="Tick"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Fires after the frame's updates and before drawing; for hosts and tests.</summary>
    public event Action? AfterLateUpdate;

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds: input, physics steps (each: physics-step callbacks,
    /// solver, contacts and triggers), pending first frames, updates, delayed calls, routines, after-updates,
    /// scene activation, draw with the GUI pass and retained-UI events, end-of-frame destruction.
    /// </summary>
    public void Tick(float realDelta)
    {
        current = this;
        if (InFrame) throw new InvalidOperationException("Tick called from inside a frame.");
        InFrame = true;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            int steps = Clock.BeginFrame(realDelta);
            foreach (var m in modules)
            {
                try { m.FrameStart(); }
                catch (Exception e) { ModuleFailed(m, e); }
            }
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

            for (int s = 0; s < steps; s++)
            {
                FlushStarts();
                Clock.BeginStep();
                try
                {
                    RunList(fixedUpdaters, 1);
                    float dt = Clock.FixedDeltaTime;
                    foreach (var m in modules)
                    {
                        try { m.FixedStep(dt); }
                        catch (Exception e) { ModuleFailed(m, e); }
                    }
                }
                finally { Clock.EndStep(); }
            }

            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            FlushStarts();
            RunList(updaters, 0);
            Delayed.Run();
            RunTimedDestroys();
            Routines.Run();
            RunList(lateUpdaters, 2);
            AfterLateUpdate?.Invoke();
            Scenes.RunActivation();
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();

            DrawModules(DrawStage.Scene);
            DrawModules(DrawStage.GuiBegin);
            RunGuiPass();
            DrawModules(DrawStage.GuiEnd);
            DrawModules(DrawStage.Ui);
            DrawModules(DrawStage.Present);

            long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            EndOfFrameDestruction();
            foreach (var m in modules)
            {
                try { m.FrameEnd(); }
                catch (Exception e) { ModuleFailed(m, e); }
            }
            long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
            LastFrameCost = new FrameCost(t1 - t0, t2 - t1, t3 - t2, t4 - t3, t5 - t4,
                GC.GetAllocatedBytesForCurrentThread() - alloc0, steps);
        }
        finally { InFrame = false; }
    }

    private void DrawModules(DrawStage stage)
    {
        foreach (var m in modules)
        {
            try { m.Draw(stage); }
            catch (Exception e) { ModuleFailed(m, e); }
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 45f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Run(frames, dt);
    }

    private void FlushStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        SortByOrder(batch.AsSpan());
        foreach (var b in batch)
        {
            if (b.destroyed || b.started) continue;
            // Asleep or disabled: it queues again when enabled (see QueueStart).
            if (!b.IsActiveAndEnabled) { b.startQueued = false; continue; }
            b.started = true;
            try { b.Start(); } catch (Exception e) { ReportException(b, nameof(Behaviour.Start), e); }
            var facts = FactsOf(b.GetType());
            if (facts.Update) InsertSorted(updaters, b);
            if (facts.FixedUpdate) InsertSorted(fixedUpdaters, b);
            if (facts.LateUpdate) InsertSorted(lateUpdaters, b);
            if (facts.Gui) InsertSorted(guiers, b);
        }
    }

    /// <summary>Queues the first frame of a woken, enabled behaviour that has not had it.</summary>
    internal void QueueStart(Behaviour b)
    {
        if (b.started || b.startQueued || b.destroyed) return;
        b.startQueued = true;
        pendingStart.Add(b);
    }

    private static void InsertSorted(List<Behaviour> list, Behaviour b)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (CompareOrder(list[mid], b) <= 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }

    private void RunList(List<Behaviour> list, int which)
    {
        // Components started during this pass join from the next pass on (they go through FlushStarts).
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (b.destroyed || !b.Enabled || !b.gameObjectField.ActiveInHierarchy) continue;
            try
            {
                switch (which)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                ReportException(b, which switch { 0 => "Update", 1 => "FixedUpdate", _ => "LateUpdate" }, e);
            }
        }
    }

    /// <summary>Component currently in its OnGUI call, if any.</summary>
    public Behaviour? CurrentGuiComponent { get; private set; }

    private void RunGuiPass()
    {
        if (guiers.Count == 0) return;
        guiOrder.Clear();
        foreach (var b in guiers)
            if (!b.destroyed && b.Enabled && b.gameObjectField.ActiveInHierarchy) guiOrder.Add(b);
        // Higher depth draws first, so lower depth ends on top; ties keep execution order (a stable
        // insertion sort: the list is short and almost always already in order).
        for (int i = 1; i < guiOrder.Count; i++)
        {
            var b = guiOrder[i];
            int j = i - 1;
            while (j >= 0 && guiOrder[j].guiDepth < b.guiDepth) { guiOrder[j + 1] = guiOrder[j]; j--; }
            guiOrder[j + 1] = b;
        }
        foreach (var b in guiOrder)
        {
            if (b.destroyed) continue;
            CurrentGuiComponent = b;
            try { b.OnGUI(); } catch (Exception e) { ReportException(b, nameof(Behaviour.OnGUI), e); }
        }
        CurrentGuiComponent = null;
    }

    private void EndOfFrameDestruction()
    {
        if (detachAtFrameEnd.Count > 0)
        {
            var batch = detachAtFrameEnd.ToArray();
            detachAtFrameEnd.Clear();
            foreach (var o in batch) Detach(o);
        }
        if (!destroyedThisFrame) return;
        destroyedThisFrame = false;
        updaters.RemoveAll(b => b.destroyed);
        fixedUpdaters.RemoveAll(b => b.destroyed);
        lateUpdaters.RemoveAll(b => b.destroyed);
        guiers.RemoveAll(b => b.destroyed);
        pendingStart.RemoveAll(b => b.destroyed);
    }

    /// <summary>Applies the end-of-frame work now; for hosts and tests outside a frame.</summary>
    public void FlushDestroyed()
    {
        if (InFrame) throw new InvalidOperationException("Destroyed objects are detached at the end of the frame.");
        EndOfFrameDestruction();
    }
}
