using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Veltrane.Platform.Core;

/// <summary>
/// Compiles the given assemblies' methods on a background thread, so that code first met in play (the first
/// crash, the first drift payout) does not stop a frame to be compiled. Only when the runtime compiles without
/// tiers: a tiered runtime's first compile is quick, and it recompiles hot code later anyway.
/// </summary>
/// <remarks>
/// A method's own compile does not reach the closed generics it calls (<c>Has&lt;Car&gt;</c>, a
/// <c>List&lt;Contact&gt;</c>'s methods): those are found in its IL, compiled too, and followed into their
/// own IL where it belongs to the given assemblies.
/// </remarks>
public static class Precompiler
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
    private const BindingFlags DeclaredInstance = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>Beyond this many steps from a non-generic caller, instantiations are left to their first call.</summary>
    private const int MaxGenericDepth = 6;

    private static int started;

    // Shared by the start-up pass and a scene's compile-ahead, which may run at once.
    private static readonly ConcurrentDictionary<Assembly, byte> scannedAssemblies = new();
    private static readonly ConcurrentDictionary<MethodBase, byte> compiledInstantiations = new();
    private static readonly ConcurrentDictionary<Assembly, Type[]> assemblyTypes = new();
    private static readonly ConcurrentDictionary<(MethodInfo definition, string scanned), MethodInfo[]> overrides = new();

    private static readonly OpCode[] oneByte = new OpCode[256];
    private static readonly OpCode[] twoByte = new OpCode[256];
    private static readonly bool[] known1 = new bool[256];
    private static readonly bool[] known2 = new bool[256];

    static Precompiler()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) { oneByte[v] = op; known1[v] = true; }
            else { twoByte[v & 0xFF] = op; known2[v & 0xFF] = true; }
        }
    }

    /// <summary>True where the runtime was configured without tiered compilation.</summary>
    public static bool Untiered =>
        AppContext.GetData("System.Runtime.TieredCompilation") is string s && bool.TryParse(s, out bool on) && !on;

    /// <summary>
    /// Starts the work once a process, on a few threads of low priority (a quarter of the cores, one to three);
    /// returns the thread that ends when all is compiled, or null when it does not apply or already ran.
    /// </summary>
    public static Thread? StartInBackground(params Assembly[] assemblies)
    {
        if (!Untiered || Interlocked.Exchange(ref started, 1) != 0) return null;
        int threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        var thread = new Thread(() => CompileAll(assemblies, threads)) { IsBackground = true, Name = "Precompiler", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Compiles every method and instance constructor with a body on a closed type, and the closed generics they
    /// call; type initialisers are left to their first use. The types are shared out to
    /// <paramref name="threads"/> threads, this one among them. Returns how many methods were compiled.
    /// </summary>
    public static int CompileAll(IEnumerable<Assembly> assemblies, int threads = 1)
    {
        var list = assemblies.Distinct().ToArray();
        foreach (var a in list) scannedAssemblies.TryAdd(a, 0);
        // In the order given: what is met first in play comes first.
        var types = list.SelectMany(TypesOf).ToArray();
        int next = -1, compiled = 0;
        void Work()
        {
            int mine = 0;
            for (int i = Interlocked.Increment(ref next); i < types.Length; i = Interlocked.Increment(ref next))
                mine += CompileMethodsOf(types[i], list, null);
            Interlocked.Add(ref compiled, mine);
        }
        var helpers = Enumerable.Range(1, Math.Max(1, threads) - 1)
            .Select(k => new Thread(Work) { IsBackground = true, Name = $"Precompiler {k}", Priority = Thread.CurrentThread.Priority })
            .ToArray();
        foreach (var h in helpers) h.Start();
        Work();
        foreach (var h in helpers) h.Join();
        return compiled;
    }

    /// <summary>
    /// Compiles the methods one closed type declares and the closed generics they call (followed where their
    /// code is in an assembly given to <see cref="CompileAll"/>); returns how many were compiled. An open type
    /// compiles nothing.
    /// </summary>
    public static int CompileMethodsOf(Type type) => CompileMethodsOf(type, [.. scannedAssemblies.Keys], null);

    internal static int CompileMethodsOf(Type type, IReadOnlyCollection<Assembly> scanned, Action<MethodBase>? compiledInstantiation)
    {
        if (type.ContainsGenericParameters) return 0;
        var instantiation = InstantiationOf(type, null);
        var pending = new Stack<(MethodBase method, int depth)>();
        int compiled = 0;
        // A type initialiser is compiled too (compiling does not run it: it still runs at the type's first use).
        IEnumerable<MethodBase> own = type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(DeclaredInstance));
        if (type.TypeInitializer is { } initialiser) own = own.Append(initialiser);
        foreach (var method in own)
        {
            if (method.IsAbstract || method.ContainsGenericParameters || !TryPrepare(method, instantiation)) continue;
            compiled++;
            if (scanned.Contains(method.Module.Assembly)) pending.Push((method, 0));
        }
        while (pending.Count > 0)
        {
            var (caller, depth) = pending.Pop();
            foreach (var callee in ClosedGenericsCalledBy(caller, scanned))
            {
                if (!compiledInstantiations.TryAdd(callee, 0)) continue;
                if (!TryPrepare(callee, InstantiationOf(callee.DeclaringType!, callee))) continue;
                compiled++;
                compiledInstantiation?.Invoke(callee);
                if (depth + 1 < MaxGenericDepth && (scanned.Contains(callee.Module.Assembly) || OverValueTypes(callee))) pending.Push((callee, depth + 1));
            }
        }
        return compiled;
    }

    /// <summary>
    /// A library generic over a value type (a <c>HashSet&lt;ulong&gt;</c>, a sort of our structs) has code of its own
    /// that the library does not carry ready-made: its inner calls are followed too.
    /// </summary>
    private static bool OverValueTypes(MethodBase m) =>
        (m.DeclaringType is { IsGenericType: true } t && t.GetGenericArguments().Any(a => a.IsValueType))
        || (m.IsGenericMethod && m.GetGenericArguments().Any(a => a.IsValueType));

    private static RuntimeTypeHandle[]? InstantiationOf(Type type, MethodBase? method)
    {
        // The runtime takes the type's arguments first, then the method's.
        var args = type.IsGenericType ? type.GetGenericArguments() : Type.EmptyTypes;
        if (method is { IsGenericMethod: true }) args = [.. args, .. method.GetGenericArguments()];
        return args.Length == 0 ? null : Array.ConvertAll(args, a => a.TypeHandle);
    }

    private static bool TryPrepare(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        if ((method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return false;
        try
        {
            if (method.GetMethodBody() == null) return false;
            // An interface method's implementation is left alone by PrepareMethod until its entry point exists.
            if (method.IsVirtual && instantiation == null) method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            return true;
        }
        catch (Exception e) when (IsSkippable(e))
        {
            // A method the runtime will not compile ahead is compiled at its first call, as before.
            return false;
        }
    }

    private static bool IsSkippable(Exception e) =>
        e is BadImageFormatException or InvalidOperationException or ArgumentException or TypeLoadException or NotSupportedException
            or TypeInitializationException or MissingMemberException or IOException;

    /// <summary>The closed generic methods, and methods of closed generic types, that the method's IL calls or takes the address of.</summary>
    private static List<MethodBase> ClosedGenericsCalledBy(MethodBase caller, IReadOnlyCollection<Assembly> scanned)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try { il = caller.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (IsSkippable(e)) { return found; }
        if (il == null) return found;
        var typeArgs = caller.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = caller.IsGenericMethod ? caller.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE)
            {
                if (i + 1 >= il.Length || !known2[il[i + 1]]) return found;
                op = twoByte[il[i + 1]];
                i += 2;
            }
            else
            {
                if (!known1[il[i]]) return found;
                op = oneByte[il[i]];
                i++;
            }
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length && op != OpCodes.Jmp)
            {
                int token = BitConverter.ToInt32(il, i);
                try
                {
                    var resolved = caller.Module.ResolveMethod(token, typeArgs, methodArgs);
                    // A generic type's constructor (a field's `new List<Touch>()`); its type initialiser runs at first use.
                    if (resolved is ConstructorInfo { IsStatic: false } ctor && !ctor.ContainsGenericParameters && ctor.DeclaringType is { IsGenericType: true })
                        found.Add(ctor);
                    else if (resolved is MethodInfo m && IsClosedGeneric(m))
                    {
                        if (!m.IsAbstract) found.Add(m);
                        // A generic virtual call compiles its target at the first call: the overrides are found here.
                        if (m.IsGenericMethod && m.IsVirtual) found.AddRange(OverridesOf(m, scanned));
                    }
                }
                catch (Exception e) when (IsSkippable(e)) { }
            }
            i += OperandSize(op.OperandType, il, i);
        }
        return found;
    }

    private static bool IsClosedGeneric(MethodInfo m) =>
        !m.ContainsGenericParameters && (m.IsGenericMethod || m.DeclaringType is { IsGenericType: true });

    /// <summary>The non-abstract overrides and interface implementations of a closed generic virtual method, in the scanned assemblies.</summary>
    private static IEnumerable<MethodInfo> OverridesOf(MethodInfo m, IReadOnlyCollection<Assembly> scanned)
    {
        var args = m.GetGenericArguments();
        foreach (var target in overrides.GetOrAdd((m.GetGenericMethodDefinition(), string.Join("|", scanned.Select(a => a.FullName))), key => OpenOverridesOf(key.definition, scanned)))
        {
            if (target.GetGenericArguments().Length != args.Length) continue;
            MethodInfo? closed = null;
            try { closed = target.MakeGenericMethod(args); }
            catch (ArgumentException) { }
            if (closed != null) yield return closed;
        }
    }

    private static MethodInfo[] OpenOverridesOf(MethodInfo definition, IReadOnlyCollection<Assembly> scanned)
    {
        var declaring = definition.DeclaringType!;
        var found = new List<MethodInfo>();
        foreach (var t in scanned.SelectMany(TypesOf))
        {
            if (t == declaring || t.IsInterface || t.ContainsGenericParameters || !declaring.IsAssignableFrom(t)) continue;
            MethodInfo? target = null;
            if (declaring.IsInterface)
            {
                var map = t.GetInterfaceMap(declaring);
                int i = Array.FindIndex(map.InterfaceMethods, x => x.MetadataToken == definition.MetadataToken);
                if (i >= 0 && map.TargetMethods[i].DeclaringType == t) target = map.TargetMethods[i];
            }
            else
            {
                var baseDefinition = definition.GetBaseDefinition();
                target = t.GetMethods(Declared).FirstOrDefault(x => x.IsVirtual && x.IsGenericMethodDefinition
                    && x.GetBaseDefinition() is var b && b.MetadataToken == baseDefinition.MetadataToken && b.Module == baseDefinition.Module);
            }
            if (target is { IsAbstract: false, IsGenericMethodDefinition: true }) found.Add(target);
        }
        return [.. found];
    }

    private static Type[] TypesOf(Assembly assembly) => assemblyTypes.GetOrAdd(assembly, a =>
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    });

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        // A count, then that many 4-byte targets.
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * Math.Max(0, BitConverter.ToInt32(il, at)) : il.Length,
        _ => 4,
    };
}
