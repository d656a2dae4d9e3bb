/*
 * Copies an object tree for Engine.Instantiate in three passes. CopyTree builds the new objects
 * with shallow component copies and records each original and its copy in a map; Remap then
 * rewrites the fields of each copy through that map; OnCloned runs last. The map must be complete
 * before the first Remap, since a field may point to an object later in the tree. PlanOf decides
 * by reflection what happens to each field and caches the answer per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Veltrane.Platform.Core;

/// <summary>
/// Copies a hierarchy: objects, transforms and components. References to objects and components inside the
/// copied hierarchy are redirected to their copies; arrays and lists are copied (with the same redirection);
/// delegates and [NonSerialized] fields start at their defaults; any other reference is shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Reset clears the field, Reference looks its value up in the map, and Array and List make a
    /// new container and look up what it holds.
    /// </summary>
    private enum FieldKind { Reset, Reference, Array, List }

    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind);

    /// <summary>
    /// Reflection results by concrete component type, kept for the life of the process so that
    /// later copies of a type skip the field scan.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();

    public static GameObject Clone(GameObject original, out IReadOnlyDictionary<object, object> mapOut)
    {
        // Keys compare by identity, so a type that overrides Equals cannot make two originals
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyTree(original, null, map, copies);
        foreach (var c in copies) Remap(c, map);
        // A separate loop, so that OnCloned sees the whole hierarchy remapped and not only its own
        // component.
        foreach (var c in copies) c.OnCloned();
        mapOut = map;
        return root;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var engine = src.engine;
        var dst = new GameObject(src.Name, engine) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            // The new object already has its own Transform, filled above. Destroyed components
            // stay in the list until the end of the frame, so they are skipped here.
            if (c is Transform || c.destroyed) continue;
            // A member-wise copy carries over the owner and lifecycle flags too. PlanOf stops
            // short of the base classes that hold them, so they are set by hand below.
            var copy = c.CloneShallow();
            copy.gameObjectField = dst;
            copy.destroyed = false;
            copy.awoken = false;
            if (copy is Behaviour b) { b.started = false; b.startQueued = false; b.enableCalled = false; }
            map[c] = copy;
            dst.components.Add(copy);
            // Gives the copy its own creation index. Instantiate holds wakes meanwhile; without
            // that, Awake could run here with fields still pointing at the original.
            engine.OnComponentAdded(copy);
            copies.Add(copy);
        }
        foreach (var child in src.Transform.children)
            if (!child.destroyed) CopyTree(child.GameObject, dst.Transform, map, copies);
        return dst;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var plan in PlanOf(copy.GetType()))
        {
            var f = plan.Field;
            switch (plan.Kind)
            {
                case FieldKind.Reset:
                    // No constructor or field initializer runs for a copy, so a reference field is
                    // null afterwards, even one declared with a new object. OnCloned is where a
                    // component can rebuild it.
                    f.SetValue(copy, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                    break;
                case FieldKind.Reference:
                    var v = f.GetValue(copy);
                    // A miss means the target lies outside the copied tree, and the copy goes on
                    // sharing it.
                    if (v != null && map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
                    break;
                case FieldKind.Array:
                    if (f.GetValue(copy) is Array arr)
                    {
                        // Without a new array, the original and the copy would write into the same
                        // one. Elements are looked up only when the element type is an
                        // EngineObject.
                        var clone = (Array)arr.Clone();
                        if (typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()))
                            for (int i = 0; i < clone.Length; i++)
                            {
                                var e = clone.GetValue(i);
                                if (e != null && map.TryGetValue(e, out var m)) clone.SetValue(m, i);
                            }
                        f.SetValue(copy, clone);
                    }
                    break;
                case FieldKind.List:
                    if (f.GetValue(copy) is IList list)
                    {
                        // Makes the same closed List type and refills it in order. A null list
                        // stays null, and null elements are kept so that indexes match.
                        var clone = (IList)Activator.CreateInstance(list.GetType())!;
                        foreach (var e in list)
                            clone.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                        f.SetValue(copy, clone);
                    }
                    break;
            }
        }
    }

    private static FieldPlan[] PlanOf(Type type) => plans.GetOrAdd(type, static t =>
    {
        var list = new List<FieldPlan>();
        // Climbs class by class with DeclaredOnly, because GetFields on a derived type does not
        // return the private fields of its bases.
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
#pragma warning disable SYSLIB0050 // [NonSerialized] marks runtime state, not a serializer setting
                bool runtimeState = (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050
                // Tested first, so a [NonSerialized] list is cleared and not copied. A field that
                // matches no case, such as a number, a string or a dictionary, gets no plan and
                // keeps the shallow copy's value.
                if (runtimeState || typeof(Delegate).IsAssignableFrom(ft)) list.Add(new FieldPlan(f, FieldKind.Reset));
                else if (typeof(EngineObject).IsAssignableFrom(ft) || ft == typeof(object)) list.Add(new FieldPlan(f, FieldKind.Reference));
                else if (ft.IsArray) list.Add(new FieldPlan(f, FieldKind.Array));
                else if (IsList(ft)) list.Add(new FieldPlan(f, FieldKind.List));
            }
        }
        return list.ToArray();
    });

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
