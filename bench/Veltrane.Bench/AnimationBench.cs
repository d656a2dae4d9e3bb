/*
 * Measures what animated figures cost, either as engine time per headless tick or, with the window
 * flag, as the difference between whole window frames. Both routes build their scene through
 * Stage, which needs an Engine to exist already because it registers its content on
 * Engine.Current. Stage hands back each figure's animation with its two clip names, and that list
 * is what the routes use to switch clips or to stop, hide and restart the figures. Run takes its
 * timings from LastFrameCost after each Tick, while RunInWindow puts a stopwatch around
 * host.Frame. Percentages in both are of PhysicsBench.FrameBudgetMs.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Content.Figures;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Raylib;
using Veltrane.Platform.Rendering;

namespace Veltrane.Bench;

/// <summary>
/// Cost of the animation player: 20 figures (people, wolves, sheep, boars, birds) in view of one camera,
/// each playing a looping clip and cross-fading to another every 2 s, headless. The frame's update phase
/// holds the players and the skinning (there is nothing else in the scene); draw preparation holds the
/// culling of their meshes.
/// </summary>
public static class AnimationBench
{
    /// <summary>
    /// Stage lays the figures out in rows of ten by index, and the headless report prints this
    /// number as its draw count too.
    /// </summary>
    private const int Figures = 20;
    /// <summary>
    /// At 1/45 s a tick this is about 2.7 s of play left out of the figures, so that first-call
    /// costs such as JIT compilation do not count.
    /// </summary>
    private const int WarmUpFrames = 120;
    /// <summary>
    /// 900 ticks of 1/45 s are 20 s, in which the cross-fade comes round ten times (f = 0, 90, ...
    /// 810).
    /// </summary>
    private const int TimedFrames = 900;

    public static void Run(TextWriter output, bool window = false)
    {
        using var engine = new Engine(seed: 3);
        if (window)
        {
            RunInWindow(engine, output);
            return;
        }
        var players = Stage();

        const float dt = 1f / 45f;
        for (int i = 0; i < WarmUpFrames; i++) engine.Tick(dt);
        // Both arrays exist before the allocation counter is read, so they stay out of the bytes
        // per frame.
        var update = new double[TimedFrames];
        var draw = new double[TimedFrames];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < TimedFrames; f++)
        {
            // 90 ticks make 2 s. A figure on its first clip fades to the second, otherwise back to
            // the first; the 0.3 s fade spans about 13 ticks.
            if (f % 90 == 0)
                foreach (var (anim, a, b) in players) anim.CrossFade(anim.CurrentClip == a ? b : a, 0.3f);
            engine.Tick(dt);
            var cost = engine.LastFrameCost;
            update[f] = Engine.FrameCost.Ms(cost.Update);
            draw[f] = Engine.FrameCost.Ms(cost.Draw);
        }
        // Counts this thread only, and includes what the CrossFade calls allocate.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Sorting gives up the frame order so that percentiles can be read by index: 450 is the
        // median and 855 the 95th percentile of 900.
        Array.Sort(update);
        Array.Sort(draw);
        var inv = CultureInfo.InvariantCulture;
        double median = update[TimedFrames / 2], p95 = update[(int)(TimedFrames * 0.95)];
        output.WriteLine(string.Format(inv,
            "animation ({0} figures in view, cross-fading every 2 s): players and skinning median {1:F3} ms, p95 {2:F3} ms = {3:F1} % / {4:F1} % of the {5} ms frame",
            Figures, median, p95, median / PhysicsBench.FrameBudgetMs * 100, p95 / PhysicsBench.FrameBudgetMs * 100, PhysicsBench.FrameBudgetMs));
        // Expects a skinned renderer with a mesh under each figure; a figure without one would
        // fail here, after the timing.
        int triangles = players.Sum(p => p.anim.GetComponentInChildren<Veltrane.Platform.Animation.SkinnedMeshRenderer>()!.SharedMesh!.TriangleCount);
        output.WriteLine(string.Format(inv,
            "draw preparation median {0:F3} ms; {1} triangles in {2} draws; allocated {3:F0} bytes a frame",
            draw[TimedFrames / 2], triangles, Figures, allocated / (double)TimedFrames));
    }

    // The camera and the 20 figures, each playing its first clip.
    private static List<(Veltrane.Platform.Animation.Animation anim, string a, string b)> Stage()
    {
        FigureContent.RegisterFigures(Engine.Current);
        var cam = new GameObject(ObjectNames.MainCamera) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 6f, -14f);
        // The camera stands 14 m back and 6 m up and aims at z = 4, the line of the second row of
        // figures.
        cam.Transform.Rotation = Angles.LookRotation(new Vector3(0f, 0f, 4f) - cam.Transform.Position);

        (string path, string a, string b)[] kinds =
        [
            (FigureContent.Man, "walking", "phonelong"), (FigureContent.Woman, "waiting", "waving"),
            (FigureContent.Wolf, "run", "standBite"), (FigureContent.Sheep, "walk", "idle1"),
            (FigureContent.Boar, "run", "walk"), (FigureContent.Bird, "fly", "idle1"),
        ];
        var players = new List<(Veltrane.Platform.Animation.Animation anim, string a, string b)>();
        for (int i = 0; i < Figures; i++)
        {
            // Indices 0 to 7 alternate man and woman; 8 to 19 cycle through the four animals, so 8
            // is a wolf, 11 a bird and 12 a wolf again. That gives four of each person and three
            // of each animal.
            var (path, a, b) = kinds[i < 8 ? i % 2 : 2 + (i - 8) % 4];
            // Ten columns 2 m apart from x = -9 to 9, in rows 4 m apart by integer division: i =
            // 13 stands at x = -3, z = 4.
            var go = FigureContent.Place(path, new Vector3(-9f + (i % 10) * 2f, 0f, (i / 10) * 4f), 180f)!;
            var anim = go.GetComponent<Veltrane.Platform.Animation.Animation>()!;
            anim.Play(a);
            players.Add((anim, a, b));
        }
        return players;
    }

    /// <summary>Milliseconds a window frame takes with the 20 figures in view, and with them switched off.</summary>
    private static void RunInWindow(Engine engine, TextWriter output)
    {
        if (!RaylibHost.DisplayAvailable)
        {
            output.WriteLine("figures --window skipped: no display (run under xvfb-run)");
            return;
        }
        // A using variable may be null, so a failed open falls through to the check below and ends
        // with a message instead of an exception.
        using var host = RaylibHost.TryOpen(engine, new WindowSettings { Width = 1280, Height = 720, Resizable = false }, out var error);
        if (host == null)
        {
            output.WriteLine("figures --window skipped: " + error);
            return;
        }
        // Takes the frame-rate cap off, so that Measure sees the cost of a frame and not a wait.
        engine.Clock.TargetFrameRate = 0;
        var players = Stage();
        // Ground and sun stay on in all three cases, so their cost cancels out of the difference.
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(80f, 80f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Ground") { Color = new Color(0.45f, 0.5f, 0.4f) };
        new GameObject("Sun").AddComponent<Light>().Transform.Rotation = Angles.Euler(45f, 25f, 0f);
        // Mean milliseconds over 150 frames, after 20 untimed ones that let the state just
        // switched settle.
        double Measure()
        {
            for (int i = 0; i < 20; i++) host.Frame();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 150; i++) host.Frame();
            return sw.Elapsed.TotalMilliseconds / 150;
        }
        // The machine is noisy: the three cases take turns, and each keeps its best run.
        double with = double.MaxValue, still = double.MaxValue, without = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            // Each round has to switch the figures on and play again, because the round before
            // ended with them stopped and inactive.
            foreach (var (anim, a, _) in players) { anim.GameObject.SetActive(true); anim.Play(a); }
            with = Math.Min(with, Measure());
            // Stopped figures stay active, so this case keeps their drawing but not their playing.
            foreach (var (anim, _, _) in players) anim.Stop();
            still = Math.Min(still, Measure());
            foreach (var (anim, _, _) in players) anim.GameObject.SetActive(false);
            without = Math.Min(without, Measure());
        }
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "standing still (drawn, not posed): {0:F2} ms", still));
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv,
            "window frame with {0} figures {1:F2} ms, without {2:F2} ms: the figures cost {3:F2} ms = {4:F1} % of the {5} ms frame",
            Figures, with, without, with - without, (with - without) / PhysicsBench.FrameBudgetMs * 100, PhysicsBench.FrameBudgetMs));
    }
}
