/*
 * Guards the border between the physics layer and the Jitter2 library behind it. By reflection it
 * walks the exported types of the assembly that holds PhysicsWorld, looks at base types,
 * interfaces and the signatures of visible members, and asks FromJitter about each type found
 * there.
 */
using System.Reflection;
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Tests.Physics.Contract;

/// <summary>The physics layer's public face.</summary>
public class PhysicsApiTests
{
    [Fact]
    public void PublicApi_ShowsNoJitterType()
    {
        var asm = typeof(PhysicsWorld).Assembly;
        // Leaks are gathered and checked at the end, so one failing run lists them all by name.
        var leaks = new List<string>();
        // Non-public members are fetched too, because protected ones are among them. The
        // visibility test below sorts out the rest.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in asm.GetExportedTypes())
        {
            if (FromJitter(type.BaseType)) leaks.Add(type.Name + " base");
            leaks.AddRange(type.GetInterfaces().Where(FromJitter).Select(i => type.Name + " : " + i.Name));
            foreach (var m in type.GetMembers(all))
            {
                // Protected counts as visible, since a subclass outside the assembly can use it. A
                // property is visible if either of its accessors is.
                bool visible = m switch
                {
                    MethodBase mb => mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly,
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetMethod is { } g && (g.IsPublic || g.IsFamily || g.IsFamilyOrAssembly) ||
                                      p.SetMethod is { } s && (s.IsPublic || s.IsFamily || s.IsFamilyOrAssembly),
                    EventInfo e => e.AddMethod is { IsPublic: true },
                    _ => false,
                };
                if (!visible) continue;
                // Constructors need a case of their own, as they have parameters but no return
                // type.
                var types = m switch
                {
                    MethodInfo mi => mi.GetParameters().Select(p => p.ParameterType).Append(mi.ReturnType),
                    ConstructorInfo ci => ci.GetParameters().Select(p => p.ParameterType),
                    FieldInfo f => new[] { f.FieldType },
                    PropertyInfo p => new[] { p.PropertyType },
                    EventInfo e => new[] { e.EventHandlerType! },
                    _ => Array.Empty<Type>(),
                };
                if (types.Any(FromJitter)) leaks.Add($"{type.Name}.{m.Name}");
            }
        }
        Assert.Empty(leaks);
    }

    /// <summary>
    /// Unwraps a type until it finds a Jitter2 namespace. Arrays, pointers and ref parameters lead
    /// to their element type, and generic types to their arguments, so a List of Jitter2 bodies is
    /// caught although List itself belongs to System.
    /// </summary>
    private static bool FromJitter(Type? t)
    {
        // Interfaces and System.Object have no base type, so null is an ordinary input here.
        if (t == null) return false;
        if (t.HasElementType) return FromJitter(t.GetElementType());
        if (t.IsGenericType && t.GetGenericArguments().Any(FromJitter)) return true;
        return t.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true;
    }
}
