namespace Veltrane.Platform.Core;

/// <summary>Where an object lives: in play, in a resource template, or in a scene still being built.</summary>
internal enum ObjectHome { Live, Template, Staged }

/// <summary>
/// A named object in a scene: a transform, a tag, a layer, an active flag and components. Created with
/// <c>new GameObject(name)</c> in the current scene (or, inside a resource or scene builder, in what it
/// builds).
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal ObjectHome home;
    internal bool resident;
    internal long creationIndex;
    internal Engine engine;
    private string name;
    private bool activeSelf = true;
    private int layer;

    public GameObject(string name = "GameObject") : this(name, Engine.Current) { }

    internal GameObject(string name, Engine engine)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.engine = engine;
        Transform = new Transform { gameObjectField = this };
        components.Add(Transform);
        engine.Register(this);
    }

    public Transform Transform { get; }

    public override string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == name) return;
            engine.Rename(this, name, value);
            name = value;
        }
    }

    /// <summary>Free text; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            if (value != layer) Transform?.gridRenderer?.Unsettle();
            layer = value;
        }
    }

    /// <summary>The object's own flag, whatever its parents say.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public bool IsResident
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.resident) return true;
            return false;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) engine.OnActiveChanged(this, nowActive);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("Every object already has its Transform.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        c.gameObjectField = this;
        components.Add(c);
        engine.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>On this object or its descendants, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            if (child.destroyed) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeSelf)) return;
        // PERF: indexed loops; a scene-wide find walks tens of thousands of components.
        var own = components;
        for (int i = 0; i < own.Count; i++)
            if (own[i] is T t && !own[i].destroyed) list.Add(t);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>On this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>The first active object of that name in the loaded scene or among resident objects; null if none.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindByName(name);

    /// <summary>The first active object with that tag; null if none.</summary>
    public static GameObject? FindWithTag(string tag) => Engine.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.FindAllWithTag(tag);

    /// <summary>Makes an object with the given components, as <c>new GameObject(name)</c> then AddComponent.</summary>
    public static GameObject Create(string name, params Type[] componentTypes)
    {
        var go = new GameObject(name);
        foreach (var t in componentTypes) go.AddComponent(t);
        return go;
    }
}
