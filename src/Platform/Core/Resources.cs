namespace Veltrane.Platform.Core;

/// <summary>
/// Resources by path ("car/Car1", "MainGui"): built on first load and kept. A resource that is an object is
/// a template: it is never in play and never wakes; instantiate it to get a live copy.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object>> factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private readonly Engine engine;

    internal ResourceRegistry(Engine engine) => this.engine = engine;

    public IEnumerable<string> Paths => factories.Keys;

    public bool Has(string path) => factories.ContainsKey(path);

    public void Register(string path, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        factories[path] = factory;
        loaded.Remove(path);
    }

    internal IEnumerable<GameObject> LoadedObjects() => loaded.Values.OfType<GameObject>();

    internal void Clear()
    {
        factories.Clear();
        loaded.Clear();
    }

    /// <summary>The resource at <paramref name="path"/> if it exists and is a <typeparamref name="T"/>; else null.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (loaded.TryGetValue(path, out var cached)) return cached as T;
        if (!factories.TryGetValue(path, out var factory)) return null;
        object made;
        using (engine.BuildInto(ObjectHome.Template))
        {
            try { made = factory(); }
            catch (Exception e)
            {
                Log.Error($"Resource '{path}' failed to build: {e}");
                return null;
            }
        }
        loaded[path] = made;
        return made as T;
    }
}
