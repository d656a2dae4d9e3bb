namespace Veltrane.Platform.Core;

/// <summary>
/// A part of an object. Components are made with <see cref="GameObject.AddComponent{T}"/> and need a
/// parameterless constructor. Instantiate copies a component field by field: fields that point into the
/// copied hierarchy are redirected to the copy, arrays and lists are copied, delegates and fields marked
/// <see cref="NonSerializedAttribute"/> start at their defaults; other references are shared.
/// </summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal GameObject gameObjectField = null!;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal long creationIndex;
    /// <summary>The type's execution order, looked up once when added: sorting thousands of components compares it.</summary>
    [NonSerialized] internal int executionOrder;

    public GameObject GameObject => gameObjectField;
    public Transform Transform => gameObjectField.Transform;

    /// <summary>The object's name.</summary>
    public override string Name { get => gameObjectField.Name; set => gameObjectField.Name = value; }

    public string Tag { get => gameObjectField.Tag; set => gameObjectField.Tag = value; }
    public bool CompareTag(string tag) => gameObjectField.Tag == tag;

    public T? GetComponent<T>() where T : class => gameObjectField.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObjectField.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObjectField.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObjectField.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObjectField.GetComponentInParent<T>(includeInactive);

    internal Component CloneShallow() => (Component)MemberwiseClone();

    /// <summary>Called on a fresh copy after its fields are remapped, before it wakes. Reset native handles here.</summary>
    protected internal virtual void OnCloned() { }
}
