/*
 * Keeps a list of calls to make on components by method name through reflection, timed by the
 * engine clock's scaled time. Add resolves the name and queues an entry; Run copies the due
 * entries to a second list, sorts and invokes them, then drops finished ones. Cancelling only sets
 * a flag, so it can happen while Run is going through either list; flagged entries stay until Run
 * removes them.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Time;

/// <summary>
/// Named delayed and repeating calls of components, on scaled game time. Several calls may share a name;
/// they fire while their component is disabled or inactive and die with it.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Repeat;
        public long Seq;
        public bool Cancelled;
    }

    /// <summary>
    /// Shared by all engines and keyed by runtime type and name; a failed lookup is cached too, as
    /// null.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    private readonly List<Call> calls = new();
    private readonly List<Call> due = new();
    private readonly Engine engine;
    private long seq;

    internal DelayedCalls(Engine engine) => this.engine = engine;

    public int PendingCount => calls.Count(c => !c.Cancelled);

    internal void Add(Behaviour owner, string name, float delay, float repeat)
    {
        if (owner.destroyed) return;
        var method = methods.GetOrAdd((owner.GetType(), name), static key => Resolve(key.Item1, key.Item2));
        if (method == null)
            throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{name}' to invoke.", nameof(name));
        // A negative delay counts as 0. Seq grows with each entry, so it records the order of
        // adding.
        calls.Add(new Call
        {
            Owner = owner, Name = name, Method = method, Repeat = repeat, Seq = seq++,
            Due = engine.Clock.TimeAsDouble + Math.Max(0f, delay),
        });
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        // Goes from the most derived type up, one type at a time, because reflection on a derived
        // type does not return private methods of its bases.
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                      BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    }

    internal void Cancel(Behaviour owner, string? name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, string? name)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    internal void CancelAllOf(Behaviour owner) => Cancel(owner, null);

    internal void Clear()
    {
        calls.Clear();
        due.Clear();
    }

    /// <summary>Fires every call due by now, earliest first; calls added while firing wait for the next frame.</summary>
    internal void Run()
    {
        if (calls.Count == 0) return;
        double now = engine.Clock.TimeAsDouble;
        due.Clear();
        foreach (var c in calls)
            if (!c.Cancelled && c.Due <= now + 1e-9) due.Add(c);
        // List.Sort is not stable, so Seq keeps calls with equal Due in the order they were added.
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        foreach (var c in due)
        {
            if (c.Cancelled || c.Owner.destroyed) { c.Cancelled = true; continue; }
            // Set before invoking, so the method can cancel its own repeat. Due moves on from its
            // old value, not from now: with Repeat 0.1, Due 1.0 and now 1.35, it fires once and is
            // due again at 1.1, catching up one call per Run.
            if (c.Repeat > 0f) c.Due += c.Repeat;
            else c.Cancelled = true;
            engine.Guard(c.Owner, c.Name, () => c.Method.Invoke(c.Owner, null));
        }
        due.Clear();
        calls.RemoveAll(c => c.Cancelled || c.Owner.destroyed);
    }
}
