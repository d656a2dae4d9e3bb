using Veltrane.Platform.Core;

namespace Veltrane.Platform.Tests.Core;

/// <summary>A component that writes every callback it gets into a shared journal.</summary>
public class Probe : Behaviour
{
    // A shared holder, not a list field: copies of a component get copies of its lists.
    public Book? Journal;
    public string Label = "";
    public Action<Probe>? OnAwakeDo;

    private void Note(string what) => Journal?.Lines.Add($"{Label}.{what}");

    protected internal override void Awake() { Note("Awake"); OnAwakeDo?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public void Ping() => Note("Ping");
    public void Pong() => Note("Pong");
}

[ExecutionOrder(-100)]
public sealed class EarlyProbe : Probe { }

[ExecutionOrder(100)]
public sealed class LateProbe : Probe { }

public sealed class Thrower : Behaviour
{
    public int Updates;
    protected internal override void Update()
    {
        Updates++;
        throw new InvalidOperationException("boom");
    }
}

public sealed class Book(List<string> lines)
{
    public List<string> Lines { get; } = lines;
}

public static class Journal
{
    public static T Add<T>(GameObject go, List<string> journal, string label) where T : Probe, new()
    {
        // Journal must be set before Awake, so add to an inactive object and activate.
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var p = go.AddComponent<T>();
        p.Journal = new Book(journal);
        p.Label = label;
        go.SetActive(wasActive);
        return p;
    }
}
