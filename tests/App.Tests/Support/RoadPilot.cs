using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;

namespace Veltrane.App.Tests.Support;

/// <summary>
/// A test driver of the player's car through the keyboard the player uses: steers toward the next point of
/// <see cref="Route"/> (dropping each point once within <see cref="Reach"/> metres), then toward
/// <see cref="Target"/>; holds a speed that falls off in turns, and backs out when stuck.
/// </summary>
public sealed class RoadPilot : IMissionPilot
{
    private readonly HashSet<Key> held = new();
    private readonly Queue<Vector3> route = new();
    private float stuck, reversing;

    public RoadPilot(Func<Vector3?> target, params Vector3[] route)
    {
        Target = target;
        foreach (var p in route) this.route.Enqueue(p);
    }

    /// <summary>Where to drive once the route is done; null stops the car.</summary>
    public Func<Vector3?> Target { get; set; }

    /// <summary>Points to drive through first.</summary>
    public IReadOnlyCollection<Vector3> Route => route;

    /// <summary>Metres at which a route point counts as reached.</summary>
    public float Reach { get; set; } = 8f;

    /// <summary>m/s on a straight.</summary>
    public float TopSpeed { get; set; } = 18f;

    public void Then(params Vector3[] points)
    {
        foreach (var p in points) route.Enqueue(p);
    }

    public void Fly(MissionRun run)
    {
        var want = new HashSet<Key>();
        var car = Config.MyPlayer;
        if (car.Exists() && Config.Step is GameStep.Driving or GameStep.Ready) Drive(car.Transform, want);
        foreach (var k in held.Except(want).ToList()) { run.Input.ReleaseKey(k); held.Remove(k); }
        foreach (var k in want.Except(held).ToList()) { run.Input.PressKey(k); held.Add(k); }
    }

    private void Drive(Transform car, HashSet<Key> keys)
    {
        var p = car.Position;
        while (route.Count > 0 && Flat(route.Peek() - p).Length() < Reach) route.Dequeue();
        Vector3? goal = route.Count > 0 ? route.Peek() : Target();
        if (goal is not Vector3 g) return;
        var to = Flat(g - p);
        var fwd = Flat(car.Forward);
        float err = Angle(fwd, to);
        var body = car.GameObject.GetComponent<Rigidbody>();
        float speed = body.Exists() ? Vector2.Dot(Flat(body.Velocity), Vector2.Normalize(fwd)) : 0f;
        float dt = 1f / 45f;

        if (reversing > 0f)
        {
            reversing -= dt;
            keys.Add(Key.Down);
            keys.Add(err > 0f ? Key.Left : Key.Right);
            return;
        }
        float want = MathF.Abs(err) > 50f ? 5f : MathF.Abs(err) > 20f ? 9f : TopSpeed;
        if (route.Count == 0) want = MathF.Min(want, MathF.Max(4f, to.Length() * 0.5f));
        if (speed < want - 0.5f) keys.Add(Key.Up);
        else if (speed > want + 2f) keys.Add(Key.Down);
        if (err > 4f) keys.Add(Key.Right);
        else if (err < -4f) keys.Add(Key.Left);

        stuck = keys.Contains(Key.Up) && MathF.Abs(speed) < 0.6f ? stuck + dt : 0f;
        if (stuck > 2f)
        {
            stuck = 0f;
            reversing = 1.5f;
        }
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, positive clockwise seen from above (a turn to the right).</summary>
    internal static float Angle(Vector2 from, Vector2 to)
    {
        float a = MathF.Atan2(to.X, to.Y) - MathF.Atan2(from.X, from.Y);
        a = MathF.IEEERemainder(a, 2f * MathF.PI);
        return a * 180f / MathF.PI;
    }
}

/// <summary>
/// Drives the player's car along a chain of points by pure pursuit: it aims at a point further along the
/// chain the faster it goes, so it keeps to the line between points and cuts no corner into a wall. It plans
/// its speed so that it can slow for each bend ahead and stop at the last point, waits when told to, and
/// backs out when it sticks against something.
/// </summary>
public sealed class RouteFollower(CarPilot pilot, CarPhysics car, IReadOnlyList<Vector3> points)
{
    /// <summary>km/h on a straight; default 70.</summary>
    public float CruiseKmh { get; set; } = 70f;

    /// <summary>km/h at a bend that turns 90° within 25 m; default 25.</summary>
    public float TurnKmh { get; set; } = 25f;

    /// <summary>m/s² the speed plan counts on when slowing; default 4.</summary>
    public float Braking { get; set; } = 4f;

    /// <summary>
    /// The largest stick it gives; default 0.45. Past about half the stick, under full throttle, the car's
    /// counter-steer assist takes over and the car turns the other way.
    /// </summary>
    public float MaxStick { get; set; } = 0.45f;

    /// <summary>A speed cap read every frame (say, to keep a gap); below 3 the car waits on the brake. Null: none.</summary>
    public Func<float>? LimitKmh { get; set; }

    /// <summary>Metres from the last point, on the last leg, at which the chain is done; default 6.</summary>
    public float EndRadius { get; set; } = 6f;

    /// <summary>The car is at the last point (or past it).</summary>
    public bool Done { get; private set; }

    /// <summary>km/h the last frame's plan allowed for the bends ahead (before <see cref="LimitKmh"/>).</summary>
    public float Planned { get; private set; }

    /// <summary>The point aimed at in the last frame.</summary>
    public Vector3 Aim { get; private set; }

    /// <summary>The leg the car is on: from point <c>Segment − 2</c> of the chain to point <c>Segment − 1</c> (the first leg starts where the car stood).</summary>
    public int Segment => seg;

    private readonly List<Vector2> line = new();
    private int seg = 1;
    private float stuck, backing, dither;

    /// <summary>One frame of driving; once done the car is held on the brake.</summary>
    public void Update(float dt = 1f / 45f)
    {
        var at = Flat(car.Transform.Position);
        if (line.Count == 0)
        {
            // From where the car stands, so the first leg is a line too.
            line.Add(at);
            // Points that repeat the one before would make legs of no length, which the car never reaches.
            foreach (var p in points.Select(Flat))
                if (Vector2.Distance(p, line[^1]) > 0.5f) line.Add(p);
            if (line.Count == 1) line.Add(at);
        }
        var body = car.thisRigidbody!;
        float kmh = Vector3.Dot(body.Velocity, car.Transform.Forward) * 3.6f;
        Advance(at);
        if (Done || (seg == line.Count - 1 && Vector2.Distance(at, line[^1]) < EndRadius))
        {
            Done = true;
            Hold(kmh);
            return;
        }

        float ahead = Math.Clamp(MathF.Abs(kmh) / 3.6f * 0.8f, 6f, 18f);
        var aim = PointAhead(at, ahead);
        Aim = new Vector3(aim.X, car.Transform.Position.Y, aim.Y);

        float target = Planned = PlannedKmh(at);
        if (LimitKmh != null) target = MathF.Min(target, LimitKmh());
        if (target < 3f)
        {
            stuck = backing = 0f;
            Hold(kmh);
            return;
        }

        // Stuck against something: back out, swinging the nose toward the aim, until it points there.
        stuck = MathF.Abs(kmh) < 2f && backing <= 0f ? stuck + dt : 0f;
        if (stuck > 1f) { backing = 3f; stuck = 0f; }
        if (backing > 0f)
        {
            backing -= dt;
            float off = pilot.HeadingErrorTo(Aim);
            if (backing < 2.2f && MathF.Abs(off) < 35f) backing = 0f;
            else
            {
                pilot.Reverse(-Math.Clamp(off / 30f, -1f, 1f));
                return;
            }
        }

        float yawRate = body.AngularVelocity.Y * Angles.Rad2Deg;
        float error = pilot.HeadingErrorTo(Aim) - yawRate * 0.12f;
        float stick = Stick(error / 25f);
        // The pilot's own brake comes on only well above the speed: the plan wants it sooner.
        if (kmh > target + 4f && kmh > 5f) pilot.Reverse(stick);
        else
        {
            pilot.DriveTo(Aim, target);
            pilot.Steer(stick);
        }
    }

    /// <summary>Stands on the brake, without backing up.</summary>
    private void Hold(float kmh)
    {
        pilot.Release();
        if (kmh > 1f) pilot.Reverse(0f);
    }

    /// <summary>A small correction is given as the dead zone's edge part of the time, so it still steers on average.</summary>
    private float Stick(float raw)
    {
        const float edge = 0.21f;
        raw = Math.Clamp(raw, -MaxStick, MaxStick);
        if (MathF.Abs(raw) >= edge) { dither = 0f; return raw; }
        dither += MathF.Abs(raw) / edge;
        if (dither < 1f) return 0f;
        dither -= 1f;
        return MathF.Sign(raw) * edge;
    }

    /// <summary>Moves on to a later leg when the car is nearer to it than to the present one.</summary>
    private void Advance(Vector2 at)
    {
        int best = seg;
        float bestD = DistanceTo(seg, at, out float bestT);
        for (int i = seg + 1; i < Math.Min(line.Count, seg + 5); i++)
        {
            float d = DistanceTo(i, at, out float t);
            if (d < bestD) { best = i; bestD = d; bestT = t; }
        }
        seg = best;
        if (seg == line.Count - 1 && bestT >= 1f) Done = true;
    }

    private float DistanceTo(int i, Vector2 at, out float t)
    {
        var a = line[i - 1];
        var d = line[i] - a;
        float len2 = d.LengthSquared();
        t = len2 > 1e-6f ? Vector2.Dot(at - a, d) / len2 : 1f;
        return Vector2.Distance(at, a + d * Math.Clamp(t, 0f, 1f));
    }

    /// <summary>The point <paramref name="metres"/> along the chain beyond the car's foot on its leg.</summary>
    private Vector2 PointAhead(Vector2 at, float metres)
    {
        DistanceTo(seg, at, out float t);
        var a = line[seg - 1];
        var from = a + (line[seg] - a) * Math.Clamp(t, 0f, 1f);
        for (int i = seg; i < line.Count; i++)
        {
            float len = Vector2.Distance(from, line[i]);
            if (metres <= len) return from + (line[i] - from) * (len > 1e-4f ? metres / len : 0f);
            metres -= len;
            from = line[i];
        }
        return line[^1];
    }

    /// <summary>
    /// The speed now that still lets the car slow, at <see cref="Braking"/>, to each bend's speed by the time it
    /// gets there, and to a stop at the last point.
    /// </summary>
    private float PlannedKmh(Vector2 at)
    {
        float v = CruiseKmh / 3.6f;
        float run = Vector2.Distance(at, line[seg]);
        for (int i = seg; i < line.Count && run < 300f; i++)
        {
            float bend = i + 1 < line.Count ? BendKmh(i) / 3.6f : 0f;
            v = MathF.Min(v, MathF.Sqrt(bend * bend + 2f * Braking * run));
            if (i + 1 < line.Count) run += Vector2.Distance(line[i], line[i + 1]);
        }
        return MathF.Max(v * 3.6f, 8f);
    }

    /// <summary>km/h for the bend at point <paramref name="i"/>: by the turning over the next 25 m of chain.</summary>
    private float BendKmh(int i)
    {
        float sum = 0f, run = 0f;
        for (int k = i; k + 1 < line.Count && run < 25f; k++)
        {
            var a = line[k] - line[k - 1];
            var b = line[k + 1] - line[k];
            if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f)
                sum += MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b)), -1f, 1f)) * Angles.Rad2Deg;
            run += b.Length();
        }
        return CruiseKmh - (CruiseKmh - TurnKmh) * Math.Clamp(sum / 90f, 0f, 1f);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
