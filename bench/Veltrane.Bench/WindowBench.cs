using System.Diagnostics;
using System.Globalization;
using Veltrane.App;
using Veltrane.Content.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Raylib;
using Veltrane.Platform.Ui;

namespace Veltrane.Bench;

/// <summary>
/// The game in a real window: a scripted drive through the city uncapped (frames a second, frame times, peak
/// memory), and the way from the menu's Play into the city (how long, and the slowest frame on the way).
/// Written against what every build of the game has, so the same file measures an older build side by side.
/// </summary>
public static class WindowBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static string DataDir(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"veltrane-bench-{what}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static RaylibHost? Open(GameHost host, TextWriter output, float renderScale)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            output.WriteLine("Window bench skipped: no display (run it under xvfb-run).");
            return null;
        }
        var window = RaylibHost.TryOpen(host.Engine, new WindowSettings { Width = 1280, Height = 720, Resizable = false }, out var error);
        if (window == null)
        {
            output.WriteLine($"Window bench skipped: {error}");
            return null;
        }
        // Set through reflection, so that a build without the setting still runs this bench at full scale.
        var scale = window.Renderer.GetType().GetProperty("RenderScale");
        if (renderScale < 1f)
        {
            if (scale == null) { output.WriteLine("this build has no render scale"); window.Dispose(); return null; }
            scale.SetValue(window.Renderer, renderScale);
        }
        return window;
    }

    /// <summary>Nanoseconds this thread has run on a processor (Linux), else 0.</summary>
    private static long ThreadCpuNs()
    {
        try { return long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0], Inv); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return 0; }
    }

    /// <summary>Peak resident memory of this process, MiB (Linux), else the peak working set.</summary>
    public static double PeakMiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], Inv) / 1024.0;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>Drives the city for <paramref name="seconds"/> of real time, uncapped; from the start nearest downtown when asked.</summary>
    public static int Drive(TextWriter output, double seconds, float renderScale, bool downtown, string? script)
    {
        var dir = DataDir("drive");
        Log.ToStandardError = false;
        // As the game's start does (its compiled code is part of the game's memory); done by the time the
        // player has gone through the menu.
        GameHost.StartPrecompile()?.Join();
        using var host = new GameHost(new AppOptions { Scene = CityScene.Name, InputScript = script, DataDir = dir, Seed = 1 });
        var at = downtown ? CityScene.Plan.CityCenter : CityScene.ReSpawnOf(0).position;
        host.Prefs.SetFloat("lastposX", at.X);
        host.Prefs.SetFloat("lastposY", at.Y);
        host.Prefs.SetFloat("lastposZ", at.Z);
        host.Prefs.SetInt("quality", 0);
        host.LoadStartScene();
        var window = Open(host, output, renderScale);
        if (window == null) return 0;
        using (window)
        {
            var times = new List<double>();
            var sw = new Stopwatch();
            var wall = Stopwatch.StartNew();
            int warm = 0;
            var process = Process.GetCurrentProcess();
            TimeSpan cpu0 = default;
            long main0 = 0;
            while (wall.Elapsed.TotalSeconds < seconds && !window.ShouldClose)
            {
                host.Engine.Clock.TargetFrameRate = 0;
                sw.Restart();
                window.Frame();
                // The first frames upload the city and settle the JIT: not counted.
                if (wall.Elapsed.TotalSeconds < 1.0 || warm < 30)
                {
                    warm++;
                    process.Refresh();
                    cpu0 = process.TotalProcessorTime;
                    main0 = ThreadCpuNs();
                    continue;
                }
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            process.Refresh();
            double cpuPerFrame = (process.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, times.Count);
            double mainPerFrame = (ThreadCpuNs() - main0) / 1e6 / Math.Max(1, times.Count);
            times.Sort();
            double mean = times.Count == 0 ? 0 : times.Average();
            double P(double q) => times.Count == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(q * times.Count) - 1, 0, times.Count - 1)];
            output.WriteLine(string.Create(Inv,
                $"window drive{(downtown ? " downtown" : "")}, 1280x720, render scale {renderScale:0.##}, uncapped: {1000.0 / Math.Max(1e-9, mean):F1} fps, " +
                $"frame mean {mean:F2} ms, p50 {P(0.5):F2}, p95 {P(0.95):F2}, max {(times.Count > 0 ? times[^1] : 0):F1} ms over {times.Count} frames, " +
                $"CPU of the main thread {mainPerFrame:F2} ms and of all threads {cpuPerFrame:F1} ms a frame; " +
                $"peak memory {PeakMiB():F0} MiB; exceptions {host.Engine.ExceptionCount}"));
            host.Finish(wall.Elapsed.TotalSeconds);
        }
        return host.Engine.ExceptionCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// The menu, Play, the loading panel until the city is built, Go as soon as it is offered, and the city's
    /// first frame: headless at 45 frames a second, or in the window.
    /// </summary>
    public static int Loading(TextWriter output, bool inWindow)
    {
        var dir = DataDir("loading");
        Log.ToStandardError = false;
        Veltrane.Game.Core.Config.ResetToDefaults();
        // As the game's start does.
        var precompiler = GameHost.StartPrecompile();
        var started = Stopwatch.StartNew();
        using var host = new GameHost(new AppOptions { Headless = !inWindow, DataDir = dir, Seed = 1 });
        host.LoadStartScene();
        RaylibHost? window = inWindow ? Open(host, output, 1f) : null;
        if (inWindow && window == null) return 0;
        try
        {
            var frame = new Stopwatch();
            double collecting = 0;
            double Tick()
            {
                var paused = GC.GetTotalPauseDuration();
                frame.Restart();
                if (window != null) window.Frame();
                else
                {
                    host.Engine.Tick(1f / 45f);
                    double left = 1000.0 / 45 - frame.Elapsed.TotalMilliseconds;
                    if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
                }
                collecting = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                return frame.Elapsed.TotalMilliseconds;
            }
            for (int i = 0; i < 30; i++) Tick();
            Press("Confirm");
            for (int i = 0; i < 5; i++) Tick();
            // A player spends a moment on the menu: Play once the start's background compile is done, as it is
            // by then in the game (it takes a second or two of a spare core).
            while (precompiler is { IsAlive: true } && started.Elapsed.TotalSeconds < 10) Tick();
            double playAt = started.Elapsed.TotalMilliseconds;

            var load = typeof(SceneRegistry).GetField("background", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var built = typeof(SceneLoad).GetField("built", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var menu = GameObject.Find("Menu")!.GetComponent<Veltrane.Game.Menu.Menu46>()!;
            var clock = Stopwatch.StartNew();
            Press("Play");
            double builtAt = 0, slowest = 0;
            int frames = 0, over50 = 0;
            double offeredAt = 0;
            // Until the city is built and Go is offered (the panel offers Go from 80 % of the build on).
            while ((menu.StepLoading != 2 || builtAt == 0) && clock.Elapsed.TotalSeconds < 60)
            {
                double ms = Tick();
                frames++;
                slowest = Math.Max(slowest, ms);
                if (ms > 50)
                {
                    over50++;
                    if (Environment.GetEnvironmentVariable("VELTRANE_BENCH_STEPS") == "1")
                        output.WriteLine(string.Create(Inv, $"  frame {frames}: {ms:F1} ms, progress {(load.GetValue(host.Engine.Scenes) as SceneLoad)?.Progress:F3}, collecting garbage {collecting:F1} ms"));
                }
                if (builtAt == 0 && load.GetValue(host.Engine.Scenes) is SceneLoad pending && (bool)built.GetValue(pending)!) builtAt = clock.Elapsed.TotalMilliseconds;
                if (offeredAt == 0 && menu.StepLoading == 2) offeredAt = clock.Elapsed.TotalMilliseconds;
            }
            var enter = Stopwatch.StartNew();
            var jit0 = System.Runtime.JitInfo.GetCompilationTime(true);
            string Jitted()
            {
                var now = System.Runtime.JitInfo.GetCompilationTime(true);
                var spent = now - jit0;
                jit0 = now;
                return string.Create(Inv, $" (of which compiling {spent.TotalMilliseconds:F0}, collecting garbage {collecting:F0})");
            }
            string Phases(Engine.FrameCost c) => string.Create(Inv,
                $"physics {Engine.FrameCost.Ms(c.Physics):F0}, update {Engine.FrameCost.Ms(c.Update):F0}, draw {Engine.FrameCost.Ms(c.Draw):F0}, end {Engine.FrameCost.Ms(c.Finish):F0} ms");
            // The figures' own formatting is compiled here, not counted in the frames they measure.
            _ = Phases(host.Engine.LastFrameCost) + Jitted();
            Press("Go");
            double activation = 0, firstCity = 0;
            double slowestAfterGo = 0;
            while (host.Engine.Scenes.ActiveSceneName != CityScene.Name && enter.Elapsed.TotalSeconds < 10)
            {
                double ms = Tick();
                activation += ms;
                slowestAfterGo = Math.Max(slowestAfterGo, ms);
            }
            string activationPhases = Phases(host.Engine.LastFrameCost) + Jitted();
            firstCity = Tick();
            slowestAfterGo = Math.Max(slowestAfterGo, firstCity);
            string firstPhases = Phases(host.Engine.LastFrameCost) + Jitted();
            double entered = enter.Elapsed.TotalMilliseconds;
            output.WriteLine(string.Create(Inv,
                $"menu to city ({(inWindow ? "window" : "headless, 45 fps")}): Play to city built {builtAt:F0} ms over {frames} loading-panel frames, " +
                $"slowest {slowest:F1} ms ({slowest / (1000.0 / 45):P0} of the 22 ms budget), {over50} over 50 ms; Go offered at {offeredAt:F0} ms (the panel's own minimum time); Play pressed {playAt:F0} ms after the start"));
            output.WriteLine(string.Create(Inv,
                $"  Go to city active {entered:F0} ms (activation frames {activation:F0} ms, first city frame {firstCity:F0} ms); " +
                $"slowest frame after Go {slowestAfterGo:F1} ms ({slowestAfterGo / (1000.0 / 45):P0}); Play to city active without the panel's wait: {builtAt + entered:F0} ms; exceptions {host.Engine.ExceptionCount}"));
            output.WriteLine($"  activation frame: {activationPhases}; first city frame: {firstPhases}");
            PrintBuildPhases(output);
        }
        finally { window?.Dispose(); }
        return host.Engine.ExceptionCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// The city build's phases (main-thread milliseconds in all, in the slowest step, steps), when this build
    /// records them; read through reflection so that the file still runs in a build without them.
    /// </summary>
    private static void PrintBuildPhases(TextWriter output)
    {
        if (typeof(CityScene).GetProperty("LastStats")?.GetValue(null) is not { } stats) return;
        if (stats.GetType().GetProperty("Phases")?.GetValue(stats) is not System.Collections.IEnumerable phases) return;
        var parts = new List<string>();
        double sum = 0;
        foreach (var p in phases)
        {
            var t = p.GetType();
            double total = (double)t.GetProperty("TotalMs")!.GetValue(p)!;
            sum += total;
            parts.Add(string.Create(Inv, $"{t.GetProperty("Name")!.GetValue(p)} {total:F0} (slowest {(double)t.GetProperty("SlowestMs")!.GetValue(p)!:F1}, {t.GetProperty("Steps")!.GetValue(p)} steps)"));
        }
        output.WriteLine(string.Create(Inv, $"  build on the main thread {sum:F0} ms: {string.Join(", ", parts)}"));
    }

    private static void Press(string button) => GameObject.Find(button)?.GetComponent<Button>()?.Press();
}
