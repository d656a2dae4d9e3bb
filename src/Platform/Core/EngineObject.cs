namespace Veltrane.Platform.Core;

/// <summary>
/// Base of everything the engine owns: objects and their components. Destruction is deferred to the end of
/// the frame but visible at once through <see cref="EngineObjectExtensions.Exists"/>; a C# null check does not see it.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once destroyed (or while its object is being destroyed).</summary>
    public bool IsDestroyed => destroyed;

    public abstract string Name { get; set; }

    /// <summary>
    /// Destroys an object (with its children) or a component at the end of this frame; callbacks stop at once.
    /// Destroying a destroyed or absent object does nothing.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) =>
        (obj switch { GameObject g => g.engine, Component c => c.GameObject?.engine, _ => null } ?? Engine.Current).Destroy(obj, delay);

    /// <summary>Clones an object's hierarchy (references inside it point at the copy) at its own pose.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        Engine.Current.Instantiate(original, null, null, parent);

    /// <summary>Clones an object's hierarchy at a world pose.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Engine.Current.Instantiate(original, position, rotation, parent);

    /// <summary>Clones the object that carries <paramref name="original"/> and returns the copy's counterpart.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        Engine.Current.Instantiate(original.GameObject, null, null, parent, out var map);
        return (T)map[original];
    }

    /// <summary>Keeps an object's whole hierarchy alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => Engine.Current.MakeResident(obj);

    /// <summary>Every live component of type T (active ones only unless asked), in creation order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.FindObjectsOfType<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.FindObjectOfType<T>(includeInactive);

    public override string ToString() => Name;
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for a destroyed object or component.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.destroyed;
}
