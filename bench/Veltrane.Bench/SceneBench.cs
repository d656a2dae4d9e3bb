/*
 * Runs one scene in a headless GameHost and turns the engine's per-frame costs into a text report
 * and, if asked, a CSV. Run prepares input and saved position, waits for precompilation, loads the
 * scene at once or over frames, and ticks a warm-up before the measured loop. A car can be dropped
 * on the track, or the player's car moved to a busy lane so that the traffic spawner has room to
 * work. Each measured frame adds one entry to several parallel lists, which the report later reads
 * by the same index. Thread CPU time and the broadphase figures come from a native call and from
 * reflection, and both have a fallback where they cannot be read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Veltrane.App;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.TestKit;

namespace Veltrane.Bench;

/// <summary>
/// Plays a scene headless from an input script for a fixed game time and reports, per frame, the CPU time of
/// input, physics, updates and draw preparation, and the bytes allocated, each against the 22 ms budget.
/// </summary>
public static class SceneBench
{
    /// <summary>
    /// RopeBench reports against this limit too, so changing it moves the percentages of both
    /// benches. The report's texts spell out 22 ms separately.
    /// </summary>
    public const double BudgetMs = 22.0;

    /// <summary>Keys for a car dropped with <c>--car</c> when no script is given: full throttle down the straight.</summary>
    private const string DriveScript = "0 down W\n";

    /// <summary>
    /// A negative traffic leaves the spawner alone, while 0 or more is the car count to hold. A
    /// negative spot means none is chosen, and a spot of 0 or more takes precedence over downtown.
    /// Returns 0 when the engine counted no exceptions, otherwise 1.
    /// </summary>
    public static int Run(string scene, string? script, double seconds, float frameDt, string? perFrameCsv, TextWriter output,
        bool car = false, bool background = false, int traffic = -1, bool downtown = false, int spot = -1)
    {
        // A script given by the caller is kept even with a car. The process id in the file name
        // keeps benches running side by side from overwriting each other's script.
        if (car && script == null)
        {
            script = Path.Combine(Path.GetTempPath(), $"veltrane-bench-drive-{Environment.ProcessId}.txt");
            File.WriteAllText(script, DriveScript);
        }
        var options = new AppOptions
        {
            Scene = scene,
            Headless = true,
            InputScript = script,
            QuitAfter = seconds,
            FrameDt = frameDt,
            DataDir = Path.Combine(Path.GetTempPath(), "veltrane-bench-" + Environment.ProcessId),
        };
        Log.ToStandardError = false;
        // As the game's start does.
        var precompiler = GameHost.StartPrecompile();
        using var host = new GameHost(options);
        if (downtown || spot >= 0)
        {
            // The position is stored before the scene loads, so it is already in place when the
            // city's start flow puts down the player's car.
            var at = spot >= 0 ? CityScene.ReSpawnOf(spot).position : CityScene.Plan.CityCenter;
            host.Prefs.SetFloat("lastposX", at.X);
            host.Prefs.SetFloat("lastposY", at.Y);
            host.Prefs.SetFloat("lastposZ", at.Z);
        }
        if (precompiler != null)
        {
            // Done before the city loads, as the menu's seconds cover it in the game: what it leaves behind is
            // then promoted with the city, not in the middle of the drive.
            var wait = Stopwatch.StartNew();
            precompiler.Join();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"background precompile waited for {wait.Elapsed.TotalMilliseconds:F0} ms before the load"));
        }
        // Started after the join, so the wait for precompilation is not counted as load time.
        var load = Stopwatch.StartNew();
        if (background) LoadInBackground(host, scene, frameDt, output);
        else host.LoadStartScene();
        double loadMs = load.Elapsed.TotalMilliseconds;
        // Taken before a car is dropped and before any measured frame, so the report can tell the
        // load's peak from that of the whole run.
        double peakAfterLoad = WindowBench.PeakMiB();
        CarController? player = car ? DropCar(output) : null;
        float topKmh = 0f;
        var trace = new System.Text.StringBuilder();

        // These four lists grow together, one entry per measured frame. Entry i of each must
        // describe the same frame, because the slow-frame summary looks up JIT and GC times by the
        // index of a CPU time.
        var costs = new List<Engine.FrameCost>();
        var cpuMs = new List<double>();
        var jitMs = new List<double>();
        var gcMs = new List<double>();
        // Warm-up frames let the JIT settle; they are not counted.
        var spawner = traffic >= 0 ? GameObject.Find("TrafficCarsContainer")?.GetComponent<Veltrane.Platform.Kits.TrafficKit.TrafficSpawner>() : null;
        // The run goes on without traffic in this case, and the later traffic steps are skipped
        // because the spawner is null.
        if (traffic >= 0 && spawner == null) output.WriteLine("no traffic in this scene");
        long trafficSum = 0;
        // The largest int stands for no sample yet, and the report prints it as 0.
        int trafficMax = 0, trafficMin = int.MaxValue;
        // These ticks also advance the engine's clock, and the loop below compares that clock with
        // the full seconds. At a frame time of 1/45 s they take about 0.44 s off the measured
        // part.
        for (int i = 0; i < 20; i++) host.Engine.Tick(frameDt);
        // After the warm-up: the city's start flow places the player's car in its first frames.
        if (spawner != null) PutAmongTraffic(spawner, player, output);
        while (host.Engine.Clock.TimeAsDouble < seconds && !host.Engine.QuitRequested)
        {
            // Set again before each tick, so a different count set during the previous tick does
            // not last.
            if (spawner != null) spawner.CarCount = traffic;
            long cpuBefore = ThreadCpuNs();
            var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            // The pause total covers the whole process, whereas the CPU and JIT readings around it
            // cover just this thread.
            var pausedBefore = GC.GetTotalPauseDuration();
            host.Engine.Tick(frameDt);
            gcMs.Add((GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds);
            // A value of -1 marks a frame whose CPU clock could not be read. The CPU summary
            // checks the last entry and is left out when that is negative.
            cpuMs.Add(cpuBefore < 0 ? -1 : (ThreadCpuNs() - cpuBefore) / 1e6);
            jitMs.Add((System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds);
            if (spawner != null)
            {
                trafficSum += spawner.ActiveDrivers.Count;
                trafficMax = Math.Max(trafficMax, spawner.ActiveDrivers.Count);
                // The first refreshes are still filling the ring.
                if (host.Engine.Clock.TimeAsDouble > 3.0) trafficMin = Math.Min(trafficMin, spawner.ActiveDrivers.Count);
            }
            costs.Add(host.Engine.LastFrameCost);
            if (player != null)
            {
                topKmh = Math.Max(topKmh, player.SpeedKmh);
                // Forty-five frames make one second of game time at a frame time of 1/45 s.
                // Another frame time changes the spacing: at 1/60 s a reading comes every 0.75 s.
                if (costs.Count % 45 == 0) trace.Append(string.Create(CultureInfo.InvariantCulture, $" {player.SpeedKmh:F0}"));
            }
        }

        output.WriteLine($"scene {host.Engine.Scenes.ActiveSceneName}: load {loadMs:F1} ms ({loadMs / BudgetMs:P0} of one frame budget)");
        if (player != null)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"car: top {topKmh:F0} km/h, {player.SpeedKmh:F0} km/h at the end, at {player.Transform.Position}; km/h each second:{trace}"));
        output.WriteLine($"{costs.Count} frames of {frameDt * 1000:F1} ms game time, exceptions {host.Engine.ExceptionCount}");
        output.WriteLine("phase        mean ms   p95 ms   max ms   mean share of 22 ms");
        void Row(string name, Func<Engine.FrameCost, double> ms)
        {
            // Sorting makes a copy and leaves costs in frame order for the CSV. The p95 is the
            // nearest rank: for 50 frames, 47.5 rounds up to 48, which is index 47.
            var v = costs.Select(ms).OrderBy(x => x).ToArray();
            if (v.Length == 0) return;
            double mean = v.Average(), p95 = v[(int)Math.Min(v.Length - 1, Math.Ceiling(v.Length * 0.95) - 1)], max = v[^1];
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-12} {mean,7:F3}  {p95,7:F3}  {max,7:F3}   {mean / BudgetMs,6:P1}"));
        }
        Row("input", c => Engine.FrameCost.Ms(c.Input));
        Row("physics", c => Engine.FrameCost.Ms(c.Physics));
        Row("update", c => Engine.FrameCost.Ms(c.Update));
        Row("draw prep", c => Engine.FrameCost.Ms(c.Draw));
        Row("end", c => Engine.FrameCost.Ms(c.Finish));
        Row("total", c => Engine.FrameCost.Ms(c.Total));
        // Average throws on an empty sequence, hence the check for a run without measured frames.
        // The median is printed beside it because a few frames with large allocations can raise
        // the mean a lot.
        double bytes = costs.Count == 0 ? 0 : costs.Average(c => (double)c.AllocatedBytes);
        var sortedBytes = costs.Select(c => (double)c.AllocatedBytes).Order().ToArray();
        double bytesMedian = sortedBytes.Length == 0 ? 0 : sortedBytes[sortedBytes.Length / 2];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated    {bytes,7:F0} bytes a frame on average, median {bytesMedian:F0}"));
        var render = Veltrane.Platform.Rendering.RenderModule.For(host.Engine);
        int over8 = costs.Count(c => Engine.FrameCost.Ms(c.Total) > 8.0);
        // Dividing by at least 1 keeps the traffic average defined when no frame was measured. The
        // minimum has samples only from after 3 s of game time, so a shorter run shows 0 there.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames over 8 ms of CPU: {over8}; renderers {render.RendererCount}; traffic cars {(spawner == null ? "-" : string.Create(CultureInfo.InvariantCulture, $"{trafficSum / (double)Math.Max(1, costs.Count):F1} on average, {(trafficMin == int.MaxValue ? 0 : trafficMin)} at least after 3 s, {trafficMax} at most"))}; " +
            $"peak memory {WindowBench.PeakMiB():F0} MiB, {peakAfterLoad:F0} MiB by the end of the load (managed heap now {GC.GetTotalMemory(false) / 1048576.0:F0} MiB)"));

        if (cpuMs.Count > 0 && cpuMs[^1] >= 0)
        {
            // The clock also counts time the machine's other work held the core; the budget is about our own work.
            var spent = cpuMs.Order().ToArray();
            double p95 = spent[(int)Math.Ceiling(spent.Length * 0.95) - 1];
            // Keeps frame indices instead of times, so the same frames can be looked up in the JIT
            // and GC lists. A 12 ms frame with 7 ms of JIT counts as mostly compiling; one with 5
            // ms does not.
            var over = Enumerable.Range(0, cpuMs.Count).Where(i => cpuMs[i] > 8.0).ToArray();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame CPU of this thread: p95 {p95:F3} ms ({p95 / BudgetMs:P1} of 22 ms), max {spent[^1]:F3} ms ({spent[^1] / BudgetMs:P1}); " +
                $"frames over 8 ms of it: {over.Length}, {over.Count(i => jitMs[i] > 0.5 * cpuMs[i])} of them mostly compiling code " +
                $"(JIT {over.Sum(i => jitMs[i]):F0}, collecting garbage {over.Sum(i => gcMs[i]):F0} of {over.Sum(i => cpuMs[i]):F0} ms); JIT on this thread {jitMs.Sum():F0} ms in all"));
        }
        output.WriteLine(Broadphase(host.Engine));

        if (perFrameCsv != null)
        {
            using var csv = new StreamWriter(perFrameCsv);
            csv.WriteLine("frame,steps,input_ms,physics_ms,update_ms,draw_ms,end_ms,total_ms,allocated_bytes");
            for (int i = 0; i < costs.Count; i++)
            {
                var c = costs[i];
                // The invariant culture keeps a point as the decimal mark; a comma would split one
                // figure into two columns.
                csv.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i},{c.Steps},{Engine.FrameCost.Ms(c.Input):F4},{Engine.FrameCost.Ms(c.Physics):F4},{Engine.FrameCost.Ms(c.Update):F4},{Engine.FrameCost.Ms(c.Draw):F4},{Engine.FrameCost.Ms(c.Finish):F4},{Engine.FrameCost.Ms(c.Total):F4},{c.AllocatedBytes}"));
            }
            output.WriteLine($"per-frame figures written to {perFrameCsv}");
        }
        return host.Engine.ExceptionCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// The field order and sizes must match the C timespec that clock_gettime fills, which has two
    /// 64-bit fields on 64-bit Linux.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>This thread's CPU time in ns (Linux); -1 where it cannot be read.</summary>
    private static long ThreadCpuNs()
    {
        const int ThreadCpuClock = 3;
        // The clock number is Linux's own, so other systems return before the native call is
        // tried.
        if (!OperatingSystem.IsLinux()) return -1;
        // A non-zero result means the call failed. A missing library or entry point ends in the
        // same -1, so callers have a single value to test.
        try { return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    /// <summary>Nodes of the physics broadphase tree in use and allocated (read through reflection: any build).</summary>
    private static string Broadphase(Engine engine)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var physics = engine.GetModule<Veltrane.Platform.Physics.PhysicsWorld>();
        // The private field is looked up by name on the module's exact type. A renamed field, a
        // missing module or another kind of world all end in the same short text instead of an
        // exception.
        if (physics?.GetType().GetField("world", Private)?.GetValue(physics) is not Jitter2.World world) return "broadphase: no physics";
        // The whole backing array gives the allocated count, while the public view gives the nodes
        // in use. If the field is not found, the capacity is reported as 0.
        var nodes = typeof(Jitter2.Collision.DynamicTree).GetField("nodes", Private)?.GetValue(world.DynamicTree) as Array;
        int used = world.DynamicTree.Nodes.Length, capacity = nodes?.Length ?? 0;
        double mib = capacity * (double)System.Runtime.CompilerServices.Unsafe.SizeOf<Jitter2.Collision.DynamicTree.Node>() / 1048576.0;
        return string.Create(CultureInfo.InvariantCulture,
            $"broadphase: {world.DynamicTree.Proxies.Count} shapes, {used} tree nodes of {capacity} allocated ({mib:F0} MiB)");
    }

    /// <summary>Loads the scene over frames as the game does; reports the slowest building frame and the activation frame.</summary>
    private static void LoadInBackground(GameHost host, string scene, float frameDt, TextWriter output)
    {
        var load = host.Engine.Scenes.LoadInBackground(scene) ?? throw new ArgumentException($"No scene named '{scene}'.");
        double slowest = 0, last = 0;
        int frames = 0;
        // Each tick carries the load forward, so the loop must keep ticking until the load is done
        // or cancelled.
        while (!load.IsDone && !load.IsCancelled)
        {
            var sw = Stopwatch.StartNew();
            host.Engine.Tick(frameDt);
            last = sw.Elapsed.TotalMilliseconds;
            // The tick that finishes the load is left out of the slowest building frame and stays
            // in last as the activation frame. Ticks of 12, 18 and 95 ms, done at the third,
            // report 18 and 95.
            if (!load.IsDone) slowest = Math.Max(slowest, last);
            if (Environment.GetEnvironmentVariable("VELTRANE_BENCH_STEPS") == "1")
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frames}: {last:F1} ms, progress {load.Progress:F3}"));
            frames++;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"background load: {frames} frames, slowest building frame {slowest:F1} ms, activation frame {last:F1} ms"));
    }

    /// <summary>The kit's car at the start of the city's Speed Track, on the player's layer, driven by the keys.</summary>
    private static CarController DropCar(TextWriter output)
    {
        var start = CityScene.Plan.Tracks.First(t => t.Title == "Speed Track").SpawnStart;
        var forward = Vector3.Transform(Vector3.UnitZ, start.Rotation);
        // The heading is measured from +Z towards +X: a start facing +Z gives 0°, one facing +X
        // gives 90°.
        float yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        var car = CarFactory.Create("Player", start.Position + new Vector3(0f, 0.5f, 0f), yaw,
            addHooks: go => go.AddComponent<TestCarDriver>().ReadKeyboard = true);
        // Applied to the whole hierarchy, since each child object has a layer of its own.
        SetLayer(car.Transform, Layers.PlayerVehicle);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"car dropped at {start.Position}, heading {yaw:F0}°"));
        return car;
    }

    /// <summary>
    /// Moves the player's car onto the city lane with the most lane places in the spawner's ring, so that the
    /// game's own spawner can keep the wanted cars about it (the start spot has no lanes in reach).
    /// </summary>
    private static void PutAmongTraffic(Veltrane.Platform.Kits.TrafficKit.TrafficSpawner spawner, CarController? dropped, TextWriter output)
    {
        // A car dropped by this bench comes first; otherwise the scene's own player car is found
        // by the spawner's tag, which is why the warm-up has to run before this.
        var car = dropped?.GameObject ?? GameObject.FindWithTag(spawner.PlayerTag);
        var lanes = spawner.Lanes;
        if (car == null || lanes == null) { output.WriteLine("traffic: no player car or no lanes to place it on"); return; }
        var candidates = new List<(int lane, float distance)>();
        // Gathers lane places up to 600 m from the city centre. Each one tried below is judged by
        // how many places lie between the spawner's minimum and maximum distance from it.
        lanes.FindPlaces(CityScene.Plan.CityCenter, 0f, 600f, candidates);
        var ring = new List<(int lane, float distance)>();
        int best = -1, bestCount = -1;
        // Every 8th candidate is plenty and keeps the search short; the order is the graph's, so the pick is fixed.
        for (int i = 0; i < candidates.Count; i += 8)
        {
            ring.Clear();
            lanes.FindPlaces(lanes[candidates[i].lane].PointAt(candidates[i].distance), spawner.SpawnDistanceMin, spawner.SpawnDistanceMax, ring);
            // Strictly greater, so the earliest candidate wins a tie. Starting from -1 lets a
            // candidate with no places in its ring still be chosen, so best stays negative only
            // when there were no candidates.
            if (ring.Count > bestCount) { best = i; bestCount = ring.Count; }
        }
        if (best < 0) { output.WriteLine("traffic: no lanes near the city centre"); return; }
        var (laneId, s) = candidates[best];
        var p = lanes[laneId].PointAt(s, out var dir);
        // Dropping the vertical part keeps the car level on a sloping lane. A direction that is
        // nearly vertical leaves no heading, so +Z is used instead.
        var flat = new Vector3(dir.X, 0f, dir.Z);
        var rotation = Veltrane.Platform.Maths.Angles.LookRotation(flat.LengthSquared() > 1e-8f ? flat : Vector3.UnitZ);
        var body = car.GetComponent<Veltrane.Platform.Physics.Rigidbody>();
        car.Transform.SetPositionAndRotation(p + new Vector3(0f, 0.6f, 0f), rotation);
        if (body != null)
        {
            // The body gets the new pose along with the transform, and its velocities are cleared
            // so that motion from the warm-up does not carry the car off the lane.
            body.Position = car.Transform.Position;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        // The spawner has to follow the car that was moved, or its ring would not lie around the
        // chosen lane.
        spawner.Player = car.Transform;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"player car put on lane {laneId} at {p} ({bestCount} lane places in the spawn ring)"));
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }
}
