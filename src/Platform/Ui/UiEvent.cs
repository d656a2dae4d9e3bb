using System.Collections.Concurrent;
using System.Reflection;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Ui;

/// <summary>
/// Listeners of a UI event (a click, a value change). Two kinds: code listeners added with
/// <see cref="AddListener(Action)"/>, and bound listeners (a target component and a method name, with an
/// optional fixed argument) as scene data makes them. A copied element keeps its bound listeners, pointed at
/// the copy's counterparts, and starts without code listeners. Each listener that throws is logged and the
/// others still run.
/// </summary>
public class UiEvent
{
    private readonly List<Action> listeners = new();
    internal readonly BoundCalls bound;
    internal Component? owner;

    internal UiEvent(BoundCalls bound) => this.bound = bound;

    /// <summary>An event with no owner (tests, widgets built in code).</summary>
    public UiEvent() : this(new BoundCalls()) { }

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes the code listeners; bound listeners stay, as they are the element's data.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls <paramref name="method"/> of <paramref name="target"/> with no argument or the fixed one.</summary>
    public void AddBoundListener(Component target, string method, object? argument = null) => bound.Add(target, method, argument, null);

    public int ListenerCount => listeners.Count + bound.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) Guarded("listener", l);
        bound.InvokeAll(owner, null, false);
    }

    internal void Guarded(string what, Action a)
    {
        var engine = Engine.CurrentOrNull;
        if (engine != null && owner != null) engine.Guard(owner, what, a);
        else a();
    }
}

/// <summary>An event with a value (a slider's value, a toggle's state).</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    internal readonly BoundCalls bound;
    internal Component? owner;

    internal UiEvent(BoundCalls bound) => this.bound = bound;

    public UiEvent() : this(new BoundCalls()) { }

    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls <paramref name="method"/> of <paramref name="target"/> with the new value, or with the fixed
    /// argument when one is given.</summary>
    public void AddBoundListener(Component target, string method, object? argument = null) =>
        bound.Add(target, method, argument, typeof(T));

    public int ListenerCount => listeners.Count + bound.Count;

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            var engine = Engine.CurrentOrNull;
            if (engine != null && owner != null) engine.Guard(owner, "listener", () => l(value));
            else l(value);
        }
        bound.InvokeAll(owner, value, true);
    }
}

/// <summary>
/// Bound listeners as three lists held by the owning component, so that copying the component redirects
/// targets inside the copied hierarchy.
/// </summary>
internal sealed class BoundCalls
{
    public List<Component?> Targets = new();
    public List<string> Methods = new();
    public List<object?> Arguments = new();

    public BoundCalls() { }

    public BoundCalls(List<Component?> targets, List<string> methods, List<object?> arguments)
    {
        Targets = targets; Methods = methods; Arguments = arguments;
    }

    public int Count => Targets.Count;

    public void Add(Component target, string method, object? argument, Type? valueType)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Find(target.GetType(), method, argument, valueType) == null)
            throw new ArgumentException(
                $"{target.GetType().Name} has no method '{method}' taking {(argument == null ? "nothing or the event's value" : argument.GetType().Name)}.",
                nameof(method));
        Targets.Add(target);
        Methods.Add(method);
        Arguments.Add(argument);
    }

    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> cache = new();

    private static MethodInfo? Find(Type type, string name, object? argument, Type? valueType)
    {
        var argType = argument?.GetType();
        return cache.GetOrAdd((type, name, argType ?? valueType), static key =>
        {
            var (t, n, a) = key;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != n) continue;
                var ps = m.GetParameters();
                if (a != null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(a)) return m;
            }
            foreach (var m in t.GetMethods(flags))
                if (m.Name == n && m.GetParameters().Length == 0) return m;
            return null;
        });
    }

    public void InvokeAll(Component? owner, object? value, bool hasValue)
    {
        for (int i = 0; i < Targets.Count; i++)
        {
            var target = Targets[i];
            if (!target.Exists()) continue;
            var arg = Arguments[i] ?? (hasValue ? value : null);
            var m = Find(target.GetType(), Methods[i], arg, null);
            if (m == null) continue;
            object?[] args = m.GetParameters().Length == 0 ? [] : [arg];
            var engine = Engine.CurrentOrNull;
            void Call() => m.Invoke(target, args);
            if (engine != null) engine.Guard(owner ?? target, Methods[i], Call);
            else Call();
        }
    }
}
