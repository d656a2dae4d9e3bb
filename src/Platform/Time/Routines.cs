using System.Collections;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Time;

/// <summary>Something a routine can wait on; it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IWaitInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits seconds of scaled game time (frozen at time scale 0).</summary>
public sealed class WaitSeconds(float seconds) : IWaitInstruction
{
    internal double? until;
    public float Seconds { get; } = seconds;
    bool IWaitInstruction.KeepWaiting => Engine.Current.Clock.TimeAsDouble < (until ??= Engine.Current.Clock.TimeAsDouble + Seconds);
}

/// <summary>Waits real seconds, also at time scale 0.</summary>
public sealed class WaitRealSeconds(float seconds) : IWaitInstruction
{
    private double? until;
    public float Seconds { get; } = seconds;
    bool IWaitInstruction.KeepWaiting => Engine.Current.Clock.UnscaledTimeAsDouble < (until ??= Engine.Current.Clock.UnscaledTimeAsDouble + Seconds);
}

/// <summary>Waits a number of frames (one is the same as yielding null).</summary>
public sealed class WaitFrames(int frames) : IWaitInstruction
{
    private int left = frames;
    bool IWaitInstruction.KeepWaiting => --left > 0;
}

public sealed class WaitUntil(Func<bool> condition) : IWaitInstruction
{
    bool IWaitInstruction.KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWaitInstruction
{
    bool IWaitInstruction.KeepWaiting => condition();
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : IWaitInstruction
{
    internal readonly Stack<IEnumerator> stack = new();
    internal IWaitInstruction? waiting;
    internal Behaviour Owner { get; }
    internal int startedFrame = -1;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        stack.Clear();
        waiting = null;
    }

    bool IWaitInstruction.KeepWaiting => !IsDone;

    /// <summary>Runs until the next yield that waits; returns false once finished.</summary>
    internal bool Advance()
    {
        if (IsDone) return false;
        if (waiting != null)
        {
            if (waiting.KeepWaiting) return true;
            waiting = null;
        }
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more = top.MoveNext();
            if (IsDone) return false;
            if (!more) { stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return true;
                case IWaitInstruction wait:
                    if (wait.KeepWaiting) { waiting = wait; return true; }
                    continue;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                default:
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}

/// <summary>The engine's running routines, resumed once a frame after the delayed calls.</summary>
public sealed class Routines
{
    private readonly List<Routine> running = new();
    private readonly Engine engine;

    internal Routines(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body) { startedFrame = engine.Clock.FrameCount };
        if (owner.destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error($"Routine of {owner.GetType().Name} on '{owner.Name}' not started: the object is inactive.");
            r.Stop();
            return r;
        }
        bool alive = true;
        engine.Guard(owner, "routine", () => alive = r.Advance());
        if (alive && !r.IsDone) running.Add(r);
        else r.Stop();
        return r;
    }

    internal void Clear()
    {
        foreach (var r in running) r.Stop();
        running.Clear();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var r in running)
            if (r.Owner.GameObject == go) r.Stop();
    }

    internal void Run()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            // Started by an update of this frame: its first yield lasts until the next frame.
            if (r.startedFrame == engine.Clock.FrameCount) continue;
            if (r.Owner.destroyed || !r.Owner.GameObject.ActiveInHierarchy) { r.Stop(); continue; }
            bool alive = false;
            if (!engine.Guard(r.Owner, "routine", () => alive = r.Advance())) r.Stop();
            else if (!alive) r.Stop();
        }
        running.RemoveAll(r => r.IsDone);
    }
}
