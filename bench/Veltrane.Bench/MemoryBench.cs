/*
 * Plays a scene headless for a stretch of simulated time, then reports process memory, heap
 * figures and a table of live data by holder. Run reads the peak first, forces collections, reads
 * the heap and resident sizes, and only then calls Walk, whose own bookkeeping would otherwise
 * show up in them. Walk goes breadth-first through object references, labels what it finds with
 * Holder and adds up sizes estimated from Fields and Layout. Those two cache their answers per
 * type in static dictionaries without a lock, so the walk has to stay on one thread.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Veltrane.App;
using Veltrane.Platform.Core;

namespace Veltrane.Bench;

/// <summary>
/// Where the memory of a headless drive goes: the process's peak and resident set, the managed heap's size,
/// free space and commit, and the live managed data by what holds it (physics, meshes, textures, terrain
/// maps, audio, objects...), walked by reflection from the engine and every static field of the game's and
/// the physics library's types. Touches only what every build has, so it can be copied into an older one.
/// </summary>
public static class MemoryBench
{
    /// <summary>
    /// The seconds are simulated: each tick is 1/45 s, so 60 s take about 2,700 ticks however long
    /// they last on the clock. A quit request from the engine ends the drive early.
    /// </summary>
    public static int Run(TextWriter output, string scene, string? script, double seconds)
    {
        // The process id in the data folder's name keeps benches running side by side out of each
        // other's files.
        var options = new AppOptions
        {
            Scene = scene,
            Headless = true,
            InputScript = script,
            QuitAfter = seconds,
            FrameDt = 1f / 45f,
            DataDir = Path.Combine(Path.GetTempPath(), "veltrane-bench-" + Environment.ProcessId),
        };
        Log.ToStandardError = false;
        using var host = new GameHost(options);
        host.LoadStartScene();
        while (host.Engine.Clock.TimeAsDouble < seconds && !host.Engine.QuitRequested) host.Engine.Tick(1f / 45f);
        // Has to come before the collections and the walk, which could raise the peak themselves.
        double peak = WindowBench.PeakMiB();
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second frees what they still held, leaving live data for the figures below.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Describes the latest collection, which is the one just forced.
        var gc = GC.GetGCMemoryInfo();
        double rss = Status("VmRSS:");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"after {seconds:F0} s of {scene}: peak {peak:F0} MiB; now resident {rss:F0} MiB = managed heap committed {Mi(gc.TotalCommittedBytes):F0} " +
            $"(live {Mi(GC.GetTotalMemory(false)):F0}, free in it {Mi(gc.FragmentedBytes):F0}) + runtime, code and native {rss - Mi(gc.TotalCommittedBytes):F0}"));
        var (categories, count) = Walk(host.Engine);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"live managed data by holder ({count} objects walked), MiB:"));
        // Largest first. Holders under 256 KiB (0.25 MiB) get no row, so the rows may add up to
        // less than the data walked.
        foreach (var (name, bytes) in categories.OrderByDescending(kv => kv.Value))
            if (bytes >= 256 * 1024) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-34} {Mi(bytes),7:F1}"));
        return 0;
    }

    private static double Mi(long bytes) => bytes / 1048576.0;

    /// <summary>
    /// Reads one entry of the Linux process status in MiB: for a line "VmRSS: 204800 kB" the text
    /// after the key gives 204800, and dividing by 1024 gives 200. The key includes its colon so
    /// that the number comes next. Returns 0 when the file or the key is missing.
    /// </summary>
    private static double Status(string key)
    {
        if (!File.Exists("/proc/self/status")) return 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return double.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>The holder an object's type names; objects of no such type count for whoever reached them first.</summary>
    private static string? Holder(Type t)
    {
        // The order of the tests matters: narrow names come before the prefix that also covers
        // them, such as the broadphase tree before the rest of Jitter2, or Terrain before the rest
        // of Platform.Physics. Exact names match that type alone, so a Mesh is "meshes" but a
        // Mesh[] falls to the rendering prefix.
        string n = t.FullName ?? t.Name;
        if (n.StartsWith("Jitter2.Collision.DynamicTree", StringComparison.Ordinal)) return "physics: broadphase tree";
        // Contains also catches generic collections with ColliderTriangle as an argument, since a
        // closed generic type's full name spells out its arguments.
        if (n.Contains("ColliderTriangle", StringComparison.Ordinal) || n.StartsWith("Jitter2.Collision.Shapes.Triangle", StringComparison.Ordinal))
            return "physics: triangle colliders";
        if (n.StartsWith("Jitter2", StringComparison.Ordinal)) return "physics: bodies and shapes";
        if (n == "Veltrane.Platform.Physics.Terrain" || n == "Veltrane.Platform.Physics.TerrainWeights" || n == "Veltrane.Game.Player.TerrainTexture"
            || n == "Veltrane.Content.World.TerrainPlan")
            return "terrain maps (heights, weights)";
        if (n.StartsWith("Veltrane.Platform.Physics", StringComparison.Ordinal)) return "physics: colliders and bodies";
        if (n == "Veltrane.Platform.Rendering.Mesh") return "meshes";
        if (n == "Veltrane.Platform.Rendering.Texture2D") return "textures";
        if (n.StartsWith("Veltrane.Platform.Audio", StringComparison.Ordinal)) return "audio";
        if (n.StartsWith("Veltrane.Platform.Animation", StringComparison.Ordinal)) return "animation";
        if (n.StartsWith("Veltrane.Platform.Rendering", StringComparison.Ordinal)) return "rendering (renderers, index)";
        if (n.StartsWith("Veltrane.Platform.Ui", StringComparison.Ordinal) || n.StartsWith("Veltrane.Platform.Gui", StringComparison.Ordinal)) return "user interface";
        if (n.StartsWith("Veltrane.Platform.Kits.TrafficKit", StringComparison.Ordinal)) return "traffic";
        if (n.StartsWith("Veltrane.Content.World", StringComparison.Ordinal)) return "city plan";
        // Comes last, so that components in the namespaces above keep their narrower label.
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Engine)) return "objects and components";
        return null;
    }

    private static readonly Dictionary<Type, FieldInfo[]> fieldsOf = new();
    private static readonly Dictionary<Type, (int size, bool refs)> layoutOf = new();

    /// <summary>
    /// Goes up the base types one at a time because reflection does not return a base class's
    /// private fields from the derived type. DeclaredOnly keeps inherited fields from being listed,
    /// and so counted, twice.
    /// </summary>
    private static FieldInfo[] Fields(Type t)
    {
        if (fieldsOf.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        for (var x = t; x != null; x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fieldsOf[t] = list.ToArray();
    }

    /// <summary>
    /// Bytes a field or array element of this type takes in its container, and whether following it
    /// can lead to objects: Vector3 gives (12, false), a string field (8, true).
    /// </summary>
    private static (int size, bool refs) Layout(Type t)
    {
        // References count as 8 bytes, as in a 64-bit process. Pointer types are not value types
        // either and also return (8, true), so callers test IsPointer before following a field.
        if (!t.IsValueType) return (8, true);
        if (layoutOf.TryGetValue(t, out var l)) return l;
        // SizeOf is generic and the type is known only at run time, hence the call through
        // reflection; the cache keeps it to one per type.
        int size = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
        bool refs = !t.IsPrimitive && !t.IsEnum && !t.IsPointer &&
            (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;
        return layoutOf[t] = (size, refs);
    }

    /// <summary>
    /// A field that cannot be read for one of these reasons counts as null, so one failing type
    /// initializer does not end the walk. Other exceptions pass through.
    /// </summary>
    private static object? Read(FieldInfo f, object? o)
    {
        try { return f.GetValue(o); }
        catch (Exception e) when (e is FieldAccessException or TargetInvocationException or TypeInitializationException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    private static (Dictionary<string, long> categories, int count) Walk(Engine engine)
    {
        // Compares by reference, so equal but separate objects each count and no type's own Equals
        // runs. Membership also stops the walk from looping on cycles.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // A queue instead of recursion keeps long object chains off the call stack, and lets the
        // nearest root claim an object first.
        var queue = new Queue<(object o, string holder)>();
        var categories = new Dictionary<string, long>();
        void Push(object? o, string holder)
        {
            // Reflection objects are skipped because they lead into the runtime's own metadata.
            // The Add comes last, so it records only objects that will be queued.
            if (o == null || o is MemberInfo or Assembly or Module || !seen.Add(o)) return;
            queue.Enqueue((o, Holder(o.GetType()) ?? holder));
        }
        Push(engine, "objects and components");
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            string name = a.GetName().Name ?? "";
            // Assemblies with Bench in their name are no roots, which keeps the measuring code's
            // statics out of the result.
            bool game = name.StartsWith("Veltrane", StringComparison.Ordinal) && !name.Contains("Bench", StringComparison.Ordinal);
            if (!game && !name.StartsWith("Jitter", StringComparison.Ordinal)) continue;
            Type[] types;
            // When some types of an assembly fail to load, the exception still carries the others,
            // with nulls in the gaps.
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // An open generic type has no static storage to read.
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    // Constants have no storage, and primitives lead to no objects.
                    if (f.IsLiteral || f.FieldType.IsPrimitive) continue;
                    Push(Read(f, null), Holder(t) ?? "other statics");
                }
            }
        }
        while (queue.Count > 0)
        {
            var (o, holder) = queue.Dequeue();
            var t = o.GetType();
            // Sizes are estimates: a fixed header plus contents, without padding. A string of 10
            // characters comes to 22 + 20 = 42 bytes.
            long size;
            if (o is Array arr)
            {
                var et = t.GetElementType()!;
                var (es, refs) = Layout(et);
                // A Vector3[1000] comes to 24 + 12,000 bytes. The cast to long comes before the
                // multiplication, so large arrays do not overflow an int.
                size = 24 + (long)arr.Length * es;
                // Arrays whose elements hold no references are sized but not scanned, which keeps
                // large number arrays cheap.
                if (refs)
                {
                    // Reference elements are queued directly. Structs holding references are boxed
                    // one by one and searched, in one-dimensional arrays only, as GetValue here
                    // takes a single index.
                    if (!et.IsValueType) foreach (var e in arr) Push(e, holder);
                    else if (arr.Rank == 1) for (int i = 0; i < arr.Length; i++) Inner(arr.GetValue(i), et, holder);
                }
            }
            else if (o is string s) size = 22 + 2L * s.Length;
            else
            {
                size = 16;
                foreach (var f in Fields(t))
                {
                    var (fs, refs) = Layout(f.FieldType);
                    size += fs;
                    if (refs && !f.FieldType.IsPointer) Inner(Read(f, o), f.FieldType, holder);
                }
            }
            categories[holder] = categories.GetValueOrDefault(holder) + size;
        }
        return (categories, seen.Count);

        // Follows a field's value to the objects it refers to. A struct's own bytes are already in
        // its container's size through Layout, so this adds none and only goes down through nested
        // structs until it reaches references to push.
        void Inner(object? v, Type declared, string holder)
        {
            if (v == null) return;
            if (!declared.IsValueType) { Push(v, holder); return; }
            foreach (var f in Fields(declared))
                if (Layout(f.FieldType).refs && !f.FieldType.IsPointer) Inner(Read(f, v), f.FieldType, holder);
        }
    }
}
