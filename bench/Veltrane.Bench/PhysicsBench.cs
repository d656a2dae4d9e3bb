using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Bench;

/// <summary>
/// Cost of one physics step in a city-sized world: 2,000 static colliders (and 21 static triggers), 40 moving
/// bodies of which 10 are cars on 40 wheels, driving in circles while the other bodies are kept tumbling.
/// </summary>
public static class PhysicsBench
{
    public const float FrameBudgetMs = 22f;
    private const int WarmUpSteps = 300;
    private const int TimedSteps = 500;

    public static void Run(TextWriter output)
    {
        using var engine = new Engine(seed: 7);
        var world = PhysicsWorld.Of(engine);
        var random = new Random(7);
        Build(random, out var cars, out var boxes);

        float dt = engine.Clock.FixedDeltaTime;
        for (int i = 0; i < WarmUpSteps; i++) engine.Tick(dt);

        var times = new double[TimedSteps];
        var watch = new Stopwatch();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < TimedSteps; i++)
        {
            if (i % 50 == 0) Stir(random, boxes);
            watch.Restart();
            engine.Tick(dt);
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        double median = times[TimedSteps / 2];
        double p95 = times[(int)(TimedSteps * 0.95)];
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv,
            "physics step ({0} static colliders, {1} moving bodies, {2} wheels): median {3:F3} ms, p95 {4:F3} ms = {5:F1} % / {6:F1} % of the {7} ms frame",
            2000, cars.Count + boxes.Count, cars.Count * 4, median, p95, median / FrameBudgetMs * 100, p95 / FrameBudgetMs * 100, FrameBudgetMs));
        output.WriteLine(string.Format(inv, "bodies in world: {0}, awake cars: {1}/{2}, allocated {3:F0} bytes a step",
            world.BodyCount, cars.Count(c => !c.IsSleeping), cars.Count, allocated / (double)TimedSteps));
    }

    private static void Build(Random random, out List<Rigidbody> cars, out List<Rigidbody> boxes)
    {
        var ground = new GameObject("Ground") { Layer = 9 };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);

        // 1,999 more static boxes: buildings and props over a 400 m square, leaving the middle free.
        for (int i = 0; i < 1999; i++)
        {
            var go = new GameObject("Static" + i) { Layer = 9 };
            float x, z;
            do { x = (float)(random.NextDouble() * 400 - 200); z = (float)(random.NextDouble() * 400 - 200); }
            while (MathF.Abs(x) < 60f && MathF.Abs(z) < 60f);
            var size = new Vector3(2f + (float)random.NextDouble() * 10f, 2f + (float)random.NextDouble() * 20f, 2f + (float)random.NextDouble() * 10f);
            go.Transform.Position = new Vector3(x, size.Y * 0.5f, z);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.PI);
            go.AddComponent<BoxCollider>().Size = size;
        }

        // A trigger volume as wide as the city, cutting through the buildings, and a few pickups on the road.
        var haze = new GameObject("Haze") { Layer = 4 };
        haze.Transform.Position = new Vector3(0f, 11f, 0f);
        var hazeBox = haze.AddComponent<BoxCollider>();
        hazeBox.Size = new Vector3(400f, 2f, 400f);
        hazeBox.IsTrigger = true;
        for (int p = 0; p < 20; p++)
        {
            var pickup = new GameObject("Pickup" + p) { Layer = 4 };
            pickup.Transform.Position = new Vector3(-50f + p * 5f, 1f, 10f);
            var sphere = pickup.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;
        }

        cars = new List<Rigidbody>();
        for (int c = 0; c < 10; c++)
        {
            var car = new GameObject("Car" + c) { Layer = 8 };
            car.Transform.Position = new Vector3(-45f + c * 10f, 0.8f, -20f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
            foreach (var (x, z, front) in new[] { (-0.8f, 1.3f, true), (0.8f, 1.3f, true), (-0.8f, -1.3f, false), (0.8f, -1.3f, false) })
            {
                var w = new GameObject("Wheel") { Layer = 8 };
                w.Transform.SetParent(car.Transform, false);
                w.Transform.LocalPosition = new Vector3(x, -0.3f, z);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.35f;
                wc.MotorTorque = front ? 0f : 250f;
                wc.SteerAngle = front ? 12f : 0f;
            }
            cars.Add(rb);
        }

        boxes = new List<Rigidbody>();
        for (int b = 0; b < 30; b++)
        {
            var go = new GameObject("Crate" + b);
            go.Transform.Position = new Vector3(-30f + (b % 10) * 6f, 1f + (b / 10) * 1.2f, 25f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 50f;
            go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            boxes.Add(rb);
        }
    }

    private static void Stir(Random random, List<Rigidbody> boxes)
    {
        foreach (var b in boxes)
            b.AddForce(new Vector3((float)random.NextDouble() * 4f - 2f, 4f, (float)random.NextDouble() * 4f - 2f), ForceMode.VelocityChange);
    }
}
