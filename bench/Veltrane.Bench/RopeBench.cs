/*
 * Times physics steps twice in one loaded engine, first with the ropes and then without, so that
 * the difference between the two medians is what the ropes cost. Run builds the heads, ropes and
 * crates under one parent object, and switching that object off makes the second case. Each case
 * is warmed before Measure ticks the engine and collects its figures. CircleFlight moves the
 * kinematic heads, and the ball joints made by HangRope pull the segments after them. Joint gaps
 * and holding joints are read between the two timings, while the ropes are still active.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.App;
using Veltrane.Content.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Bench;

/// <summary>
/// Cost of ropes in the city: the city scene headless with 4 ropes of 15 segments hanging under kinematic heads that
/// fly circles above the Speed Track's start, one of them ending in a magnet that takes two crates with fixed joints
/// made at run time; then the same city with the ropes switched off. Reports the physics time of a step (its
/// callbacks included) against the 22 ms frame.
/// </summary>
public static class RopeBench
{
    private const int Ropes = 4, Segments = 15;
    private const float SegmentLength = 0.5f;

    /// <summary>
    /// Returns 0 when the engine counted no exceptions and both crate joints still hold after the
    /// roped timing, otherwise 1. The given seconds must cover at least one physics step, because
    /// Measure indexes into its list of steps.
    /// </summary>
    public static int Run(TextWriter output, double seconds, float frameDt)
    {
        var options = new AppOptions
        {
            Scene = CityScene.Name,
            Headless = true,
            FrameDt = frameDt,
            DataDir = Path.Combine(Path.GetTempPath(), "veltrane-bench-" + Environment.ProcessId),
        };
        Log.ToStandardError = false;
        using var host = new GameHost(options);
        host.LoadStartScene();
        var engine = host.Engine;

        var spot = CityScene.Plan.Tracks.First(t => t.Title == "Speed Track").SpawnStart.Position + new Vector3(0f, 35f, 0f);
        var all = new GameObject("Ropes");
        var ropes = new List<List<Rigidbody>>();
        for (int r = 0; r < Ropes; r++)
        {
            var head = new GameObject("RopeHead" + r);
            head.Transform.SetParent(all.Transform, false);
            var flight = head.AddComponent<CircleFlight>();
            // The centres lie at -75, -25, 25 and 75 m along X. With a radius of 20 m,
            // neighbouring circles stay 10 m apart, so the heads' paths do not cross.
            flight.Centre = spot + new Vector3(r * 50f - 75f, 0f, 0f);
            flight.Phase = r * 1.3f;
            // The head must be at its starting point before HangRope runs, since the rope is laid
            // out from the head's position.
            head.Transform.Position = flight.At(0f);
            var body = head.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            head.AddComponent<SphereCollider>().Radius = 0.1f;
            ropes.Add(HangRope(body, all.Transform, r == 0 ? 10f : 1f));
        }
        var magnet = ropes[0][^1];
        var crates = new[] { -0.6f, 0.6f }.Select(x =>
        {
            var go = new GameObject("Crate");
            go.Transform.SetParent(all.Transform, false);
            go.Transform.Position = magnet.Transform.Position + new Vector3(x, -0.6f, 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 8f;
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.6f, 0.5f);
            return rb;
        }).ToArray();
        // The crates are free bodies during these ticks, so the joints below are added to bodies
        // that have already been simulated.
        for (int i = 0; i < 10; i++) engine.Tick(frameDt);
        // Taken at run time, as a magnet takes what it touches.
        var joints = crates.Select(c =>
        {
            var j = c.GameObject.AddComponent<FixedJoint>();
            j.ConnectedBody = magnet;
            return j;
        }).ToArray();

        // PERF: the first seconds of a process run unoptimised code; both figures are taken after it has settled.
        Warm(engine, frameDt);
        var withRopes = Measure(engine, seconds, frameDt);
        float worstGap = ropes.Max(WorstGap);
        int holding = joints.Count(j => j.IsConnected);
        all.SetActive(false);
        Warm(engine, frameDt);
        var alone = Measure(engine, seconds, frameDt);

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "city alone: physics {0:F3} ms a step (p95 {1:F3}) = {2:F1} % of the {3} ms frame",
            alone.median, alone.p95, alone.median / SceneBench.BudgetMs * 100, SceneBench.BudgetMs));
        // The ropes' share is the difference of the two medians: 3.3 ms with ropes and 1.1 ms
        // without would give 2.2 ms, or 10 % of the frame.
        output.WriteLine(string.Format(inv,
            "with {0} ropes of {1} segments and {2} run-time fixed joints: physics {3:F3} ms a step (p95 {4:F3}) = {5:F1} %; the ropes add {6:F3} ms = {7:F1} % of the frame",
            Ropes, Segments, joints.Length, withRopes.median, withRopes.p95, withRopes.median / SceneBench.BudgetMs * 100,
            withRopes.median - alone.median, (withRopes.median - alone.median) / SceneBench.BudgetMs * 100));
        output.WriteLine(string.Format(inv, "{0} steps timed each; widest joint gap {1:F3} m; fixed joints holding {2}/{3}; exceptions {4}",
            withRopes.steps, worstGap, holding, joints.Length, engine.ExceptionCount));
        return engine.ExceptionCount == 0 && holding == joints.Length ? 0 : 1;
    }

    private static void Warm(Engine engine, float frameDt)
    {
        // This is wall-clock time, not game time, so a faster machine runs more ticks here and the
        // ropes fly further before timing starts.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 3) engine.Tick(frameDt);
    }

    /// <summary>Median and 95th percentile of physics milliseconds a step over <paramref name="seconds"/> of game time.</summary>
    private static (double median, double p95, int steps) Measure(Engine engine, double seconds, float frameDt)
    {
        var perStep = new List<double>();
        double until = engine.Clock.TimeAsDouble + seconds;
        while (engine.Clock.TimeAsDouble < until)
        {
            engine.Tick(frameDt);
            var cost = engine.LastFrameCost;
            // A tick may run several physics steps or none. Its physics time is shared evenly, so
            // 3 ms over 2 steps adds 1.5 ms twice, and a tick without steps adds nothing and never
            // divides by zero.
            for (int i = 0; i < cost.Steps; i++) perStep.Add(Engine.FrameCost.Ms(cost.Physics) / cost.Steps);
        }
        perStep.Sort();
        // For an even count the median is the upper of the two middle values. With 200 steps these
        // are entries 100 and 190 of the sorted list.
        return (perStep[perStep.Count / 2], perStep[(int)(perStep.Count * 0.95)], perStep.Count);
    }

    private static List<Rigidbody> HangRope(Rigidbody head, Transform parent, float endMass)
    {
        var top = head.Transform.Position;
        var above = head;
        var segments = new List<Rigidbody>();
        for (int i = 0; i < Segments; i++)
        {
            var go = new GameObject("Segment" + i);
            // Segments are siblings of the head, not its children, so the head's motion reaches
            // them through the joints alone.
            go.Transform.SetParent(parent, false);
            // Centres sit half a segment below each joint: 0.25 m under the head for the first,
            // 7.25 m for the fifteenth, which makes a rope 7.5 m long.
            go.Transform.Position = top - new Vector3(0f, SegmentLength * (i + 0.5f), 0f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = i == Segments - 1 ? endMass : 1f;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.05f;
            capsule.Height = SegmentLength;
            var joint = go.AddComponent<BallJoint>();
            joint.Anchor = new Vector3(0f, SegmentLength / 2f, 0f);
            joint.ConnectedBody = above;
            segments.Add(rb);
            above = rb;
        }
        // With the head at index 0, entry i hangs from entry i - 1, which WorstGap relies on, and
        // the last entry is the end weight.
        segments.Insert(0, head);
        return segments;
    }

    private static float WorstGap(List<Rigidbody> rope)
    {
        float worst = 0f;
        for (int i = 1; i < rope.Count; i++)
        {
            var joint = rope[i].GetComponent<BallJoint>()!;
            // The first segment hangs from the head's centre, each later one from the lower end of
            // the segment above. A tight joint has a gap of 0, and stretching shows as distance.
            var bottom = i == 1 ? rope[0].Transform.Position : rope[i - 1].Transform.TransformPoint(new Vector3(0f, -SegmentLength / 2f, 0f));
            worst = MathF.Max(worst, Vector3.Distance(joint.WorldAnchor, bottom));
        }
        return worst;
    }

    /// <summary>Flies its object along a 20 m circle at about 16 m/s, written every physics step as a winch under a helicopter.</summary>
    private sealed class CircleFlight : Behaviour
    {
        public Vector3 Centre;
        public float Phase;
        private float t;

        public Vector3 At(float time)
        {
            // One lap takes 8 s, so the speed is 2π · 20 / 8, about 15.7 m/s. The height swings by
            // 0.5 m three times a lap.
            float a = Phase + time * MathF.Tau / 8f;
            return Centre + new Vector3(20f * MathF.Sin(a), 0.5f * MathF.Sin(3f * a), 20f * MathF.Cos(a));
        }

        protected override void FixedUpdate()
        {
            // Time is summed from fixed steps, so the path depends on the number of physics steps
            // and not on the frame rate.
            t += Engine.Current.Clock.FixedDeltaTime;
            Transform.Position = At(t);
        }
    }
}
