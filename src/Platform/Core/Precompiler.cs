using System.Reflection;
using System.Runtime.CompilerServices;

namespace Veltrane.Platform.Core;

/// <summary>
/// Compiles the given assemblies' methods on a background thread, so that code first met in play (the first
/// crash, the first drift payout) does not stop a frame to be compiled. Only when the runtime compiles without
/// tiers: a tiered runtime's first compile is quick, and it recompiles hot code later anyway.
/// </summary>
public static class Precompiler
{
    private static int started;

    /// <summary>True where the runtime was configured without tiered compilation.</summary>
    public static bool Untiered =>
        AppContext.GetData("System.Runtime.TieredCompilation") is string s && bool.TryParse(s, out bool on) && !on;

    /// <summary>Starts the work once a process; returns the thread, or null when it does not apply or already ran.</summary>
    public static Thread? StartInBackground(params Assembly[] assemblies)
    {
        if (!Untiered || Interlocked.Exchange(ref started, 1) != 0) return null;
        var thread = new Thread(() => CompileAll(assemblies)) { IsBackground = true, Name = "Precompiler", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every method with a body on a closed type; constructors are left out (they run type initialisers).</summary>
    public static int CompileAll(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        int compiled = 0;
        foreach (var assembly in assemblies.Distinct())
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                    try
                    {
                        if (method.GetMethodBody() == null) continue;
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException or TypeLoadException or NotSupportedException)
                    {
                        // A method the runtime will not compile ahead is compiled at its first call, as before.
                    }
                }
            }
        }
        return compiled;
    }
}
