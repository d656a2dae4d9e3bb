using System.Globalization;
using System.Numerics;
using Veltrane.Content.Figures;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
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
    private const int Figures = 20;
    private const int WarmUpFrames = 120;
    private const int TimedFrames = 900;

    public static void Run(TextWriter output)
    {
        using var engine = new Engine(seed: 3);
        FigureContent.RegisterFigures(engine);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 6f, -14f);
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
            var (path, a, b) = kinds[i < 8 ? i % 2 : 2 + (i - 8) % 4];
            var go = FigureContent.Place(path, new Vector3(-9f + (i % 10) * 2f, 0f, (i / 10) * 4f), 180f)!;
            var anim = go.GetComponent<Veltrane.Platform.Animation.Animation>()!;
            anim.Play(a);
            players.Add((anim, a, b));
        }

        const float dt = 1f / 45f;
        for (int i = 0; i < WarmUpFrames; i++) engine.Tick(dt);
        var update = new double[TimedFrames];
        var draw = new double[TimedFrames];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < TimedFrames; f++)
        {
            if (f % 90 == 0)
                foreach (var (anim, a, b) in players) anim.CrossFade(anim.CurrentClip == a ? b : a, 0.3f);
            engine.Tick(dt);
            var cost = engine.LastFrameCost;
            update[f] = Engine.FrameCost.Ms(cost.Update);
            draw[f] = Engine.FrameCost.Ms(cost.Draw);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(update);
        Array.Sort(draw);
        var inv = CultureInfo.InvariantCulture;
        double median = update[TimedFrames / 2], p95 = update[(int)(TimedFrames * 0.95)];
        output.WriteLine(string.Format(inv,
            "animation ({0} figures in view, cross-fading every 2 s): players and skinning median {1:F3} ms, p95 {2:F3} ms = {3:F1} % / {4:F1} % of the {5} ms frame",
            Figures, median, p95, median / PhysicsBench.FrameBudgetMs * 100, p95 / PhysicsBench.FrameBudgetMs * 100, PhysicsBench.FrameBudgetMs));
        int triangles = players.Sum(p => p.anim.GetComponentInChildren<Veltrane.Platform.Animation.SkinnedMeshRenderer>()!.SharedMesh!.TriangleCount);
        output.WriteLine(string.Format(inv,
            "draw preparation median {0:F3} ms; {1} triangles in {2} draws; allocated {3:F0} bytes a frame",
            draw[TimedFrames / 2], triangles, Figures, allocated / (double)TimedFrames));
    }
}
