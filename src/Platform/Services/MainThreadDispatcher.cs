using Veltrane.Platform.Core;

namespace Veltrane.Platform.Services;

/// <summary>
/// Runs actions handed over from any thread on the main thread, in the next frame's update of this
/// component, in the order they came.
/// </summary>
[ExecutionOrder(-500)]
public sealed class MainThreadDispatcher : Behaviour
{
    private static readonly Queue<Action> queue = new();
    private static readonly object gate = new();

    /// <summary>Queues an action; safe from any thread.</summary>
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) queue.Enqueue(action);
    }

    public static int Pending { get { lock (gate) return queue.Count; } }

    /// <summary>Drops queued actions (a new game in the same process, a test).</summary>
    public static void Clear() { lock (gate) queue.Clear(); }

    protected internal override void Update()
    {
        Action[] batch;
        lock (gate)
        {
            if (queue.Count == 0) return;
            batch = queue.ToArray();
            queue.Clear();
        }
        foreach (var a in batch)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Dispatched action threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
