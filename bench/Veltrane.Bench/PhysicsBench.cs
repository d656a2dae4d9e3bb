/*
 * Times engine ticks in a crowded physics world and prints median, 95th percentile and allocation,
 * first on flat ground and then on terrain. Each pass has its own engine and a random source with
 * the same seed, and the terrain draws no random numbers, so both passes get the same obstacles
 * and the same kicks. A pass makes the engine first, then any terrain, then calls Build for the
 * rest, warms up, and times one Tick at a time. Build hands back the cars and crates so that the
 * loop can stir the crates and count the awake cars.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Bench;

/// <summary>
/// Cost of one physics step in a city-sized world: 2,000 static colliders (and 21 static triggers), 40 moving
/// bodies of which 10 are cars on 40 wheels, driving in circles while the other bodies are kept tumbling; once
/// on a flat box and once on a rolling terrain in 16 tiles as big as the city's (1.3M triangles), with the
/// memory and time its collision takes to make.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// AnimationBench uses this too, so changing it shifts the percentages of both benches. 1.1 ms
    /// reads as 5 %.
    /// </summary>
    public const float FrameBudgetMs = 22f;
    /// <summary>
    /// Untimed steps in which cars and crates drop to the ground and first-call costs pass.
    /// </summary>
    private const int WarmUpSteps = 1500;
    /// <summary>
    /// Stir runs every 50 steps from step 0, so the timed stretch has ten kicks.
    /// </summary>
    private const int TimedSteps = 500;

    public static void Run(TextWriter output)
    {
        Run(output, terrain: false);
        Run(output, terrain: true);
    }

    private static void Run(TextWriter output, bool terrain)
    {
        using var engine = new Engine(seed: 7);
        var world = PhysicsWorld.Of(engine);
        var random = new Random(7);
        var inv = CultureInfo.InvariantCulture;
        if (terrain)
        {
            // Passing true forces a collection on both readings, so the difference is memory that
            // stays in use. Both readings lie outside the stopwatch.
            long before = GC.GetTotalMemory(true);
            var made = Stopwatch.StartNew();
            int triangles = BuildTerrain();
            made.Stop();
            long after = GC.GetTotalMemory(true);
            output.WriteLine(string.Format(inv, "terrain collision: {0} triangles in 16 tiles, made in {1:F0} ms, {2:F1} MiB of managed memory",
                triangles, made.Elapsed.TotalMilliseconds, (after - before) / 1048576.0));
        }
        Build(random, terrain, out var cars, out var boxes);

        // Ticking by the fixed step length lets one Tick stand for one physics step in the report.
        float dt = engine.Clock.FixedDeltaTime;
        for (int i = 0; i < WarmUpSteps; i++) engine.Tick(dt);

        var times = new double[TimedSteps];
        var watch = new Stopwatch();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < TimedSteps; i++)
        {
            // The kicks come before the watch restarts: their cost is left out of the times, but
            // anything they allocate is in the bytes per step.
            if (i % 50 == 0) Stir(random, boxes);
            watch.Restart();
            engine.Tick(dt);
            watch.Stop();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        // In the 500 sorted times, index 250 is the median and 475 the 95th percentile.
        double median = times[TimedSteps / 2];
        double p95 = times[(int)(TimedSteps * 0.95)];
        output.WriteLine(string.Format(inv,
            "physics step on {8} ({0} static colliders, {1} moving bodies, {2} wheels): median {3:F3} ms, p95 {4:F3} ms = {5:F1} % / {6:F1} % of the {7} ms frame",
            2000, cars.Count + boxes.Count, cars.Count * 4, median, p95, median / FrameBudgetMs * 100, p95 / FrameBudgetMs * 100, FrameBudgetMs,
            terrain ? "the terrain" : "a box"));
        // The awake count shows whether the cars were still being simulated at the end, as
        // sleeping bodies would make a step cheaper.
        output.WriteLine(string.Format(inv, "bodies in world: {0}, awake cars: {1}/{2}, allocated {3:F0} bytes a step",
            world.BodyCount, cars.Count(c => !c.IsSleeping), cars.Count, allocated / (double)TimedSteps));
    }

    /// <summary>Metres of the rolling terrain's surface above 0 at (x, z).</summary>
    private static float Rolling(float x, float z) => 0.3f + 0.25f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);

    /// <summary>16 terrain tiles of 201² quads, 3.3 m apart, 2,670 m a side around the origin; the triangles they make.</summary>
    private static int BuildTerrain()
    {
        // A tile is 201 * 3.32 = 667.32 m wide. At two triangles a quad, 16 tiles come to
        // 1,292,832.
        const int quads = 201, tiles = 4;
        // Heights are stored as fractions of top. Rolling stays between 0.05 and 0.55 m, so the
        // fractions run from 0.025 to 0.275.
        const float spacing = 3.32f, top = 2f;
        float side = quads * spacing;
        int triangles = 0;
        for (int tj = 0; tj < tiles; tj++)
            for (int ti = 0; ti < tiles; ti++)
            {
                var go = new GameObject($"Terrain Tile ({ti}, {tj})") { Layer = 9 };
                // Corners fall at -2, -1, 0 and 1 tile widths, which centres the 4 by 4 grid on
                // the origin.
                var corner = new Vector3((ti - tiles / 2) * side, 0f, (tj - tiles / 2) * side);
                go.Transform.Position = corner;
                var t = go.AddComponent<Terrain>();
                t.Size = new Vector3(side, top, side);
                // One more sample than quads, indexed by z first. A tile's last column lies at the
                // same world x as its neighbour's first, and Rolling depends on world position
                // alone, so the tiles meet without a step.
                var h = new float[quads + 1, quads + 1];
                for (int z = 0; z <= quads; z++)
                    for (int x = 0; x <= quads; x++)
                        h[z, x] = Rolling(corner.X + x * spacing, corner.Z + z * spacing) / top;
                // The heights go in before the collider is added, because its triangle count is
                // read straight away.
                t.SetHeights(h);
                triangles += go.AddComponent<TerrainCollider>().TriangleCount;
            }
        return triangles;
    }

    private static void Build(Random random, bool terrain, out List<Rigidbody> cars, out List<Rigidbody> boxes)
    {
        if (!terrain)
        {
            var ground = new GameObject("Ground") { Layer = 9 };
            // The box is 1 m thick, so centring it at -0.5 puts its top at y = 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        }
        // Raises cars and crates above the terrain's highest point, 0.55 m, so that none starts
        // inside the ground.
        float lift = terrain ? 0.6f : 0f;

        // 1,999 more static boxes: buildings and props over a 400 m square, leaving the middle free.
        for (int i = 0; i < 1999; i++)
        {
            var go = new GameObject("Static" + i) { Layer = 9 };
            float x, z;
            // Draws again while the point is inside the middle 120 m square. Both coordinates must
            // be under 60 to be refused: (70, 0) stays.
            do { x = (float)(random.NextDouble() * 400 - 200); z = (float)(random.NextDouble() * 400 - 200); }
            while (MathF.Abs(x) < 60f && MathF.Abs(z) < 60f);
            var size = new Vector3(2f + (float)random.NextDouble() * 10f, 2f + (float)random.NextDouble() * 20f, 2f + (float)random.NextDouble() * 10f);
            // Half the height puts the base at y = 0, which on the terrain is slightly below the
            // surface, so no box floats.
            go.Transform.Position = new Vector3(x, size.Y * 0.5f, z);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * MathF.PI);
            go.AddComponent<BoxCollider>().Size = size;
        }

        // A trigger volume as wide as the city, cutting through the buildings, and a few pickups on the road.
        var haze = new GameObject("Haze") { Layer = 4 };
        // Spans y = 10 to 12, so buildings taller than 10 m reach into it.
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
            // Wheel centres start at 0.8 - 0.3 = 0.5 m above the flat ground, and with a radius of
            // 0.35 m they hang 0.15 m clear of it.
            car.Transform.Position = new Vector3(-45f + c * 10f, 0.8f + lift, -20f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
            // The front wheels hold a fixed 12 degree steer and the rear ones a constant torque,
            // which keeps the cars circling without further input.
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
            // Three layers of ten 1 m crates, with 0.2 m between layers so that they do not start
            // overlapping: b = 25 sits at x = 0, third layer.
            go.Transform.Position = new Vector3(-30f + (b % 10) * 6f, 1f + lift + (b / 10) * 1.2f, 25f);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 50f;
            go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            boxes.Add(rb);
        }
    }

    /// <summary>
    /// Gives each crate a velocity change of 4 upwards and between -2 and 2 along x and z. Without
    /// it the crates would come to rest and the steps would get cheaper.
    /// </summary>
    private static void Stir(Random random, List<Rigidbody> boxes)
    {
        foreach (var b in boxes)
            b.AddForce(new Vector3((float)random.NextDouble() * 4f - 2f, 4f, (float)random.NextDouble() * 4f - 2f), ForceMode.VelocityChange);
    }
}
