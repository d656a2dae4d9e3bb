using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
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

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, positive clockwise seen from above (a turn to the right).</summary>
    private static float Angle(Vector2 from, Vector2 to)
    {
        float a = MathF.Atan2(to.X, to.Y) - MathF.Atan2(from.X, from.Y);
        a = MathF.IEEERemainder(a, 2f * MathF.PI);
        return a * 180f / MathF.PI;
    }
}
