using System.Numerics;
using Veltrane.Game.Player;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;

namespace Veltrane.App.Tests.Support;

/// <summary>
/// A test driver for the player's car that uses only the player's input: the gamepad stick for proportional
/// steering, the Up and Down keys for the pedal and brake, Space for the handbrake. Call one of its
/// commands every frame.
/// </summary>
public sealed class CarPilot(InputState input, CarPhysics car)
{
    /// <summary>Degrees of heading error that ask for full steering; default 30.</summary>
    public float FullSteerError { get; set; } = 30f;

    /// <summary>Seconds of yaw rate taken off the heading error, so the car does not weave; default 0.15.</summary>
    public float YawDamping { get; set; } = 0.15f;

    private bool up, down, space;

    /// <summary>Degrees from the car's heading to <paramref name="target"/> over the ground, positive to the right.</summary>
    public float HeadingErrorTo(Vector3 target)
    {
        var t = car.Transform;
        var to = target - t.Position;
        float want = MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg;
        return Angles.DeltaAngle(t.EulerAngles.Y, want);
    }

    /// <summary>One frame of driving toward <paramref name="target"/> at about <paramref name="targetKmh"/>.</summary>
    public void DriveTo(Vector3 target, float targetKmh, bool handbrake = false)
    {
        var body = car.thisRigidbody!;
        float yawRate = body.AngularVelocity.Y * Angles.Rad2Deg;
        float error = HeadingErrorTo(target) - yawRate * YawDamping;
        Steer(Math.Clamp(error / FullSteerError, -1f, 1f));
        float kmh = Vector3.Dot(body.Velocity, car.Transform.Forward) * 3.6f;
        Set(Key.Up, ref up, kmh < targetKmh);
        // Brakes only well above the speed and while rolling forward, so the pedal never reverses.
        Set(Key.Down, ref down, kmh > targetKmh + 12f && kmh > 5f);
        Set(Key.Space, ref space, handbrake);
    }

    /// <summary>Stick position −1 (left) to 1 (right); beyond the stick's dead zone it moves the car's axis.</summary>
    public void Steer(float stick) => input.GamepadStick = new Vector2(Math.Clamp(stick, -1f, 1f), 0f);

    /// <summary>Lets go of everything.</summary>
    public void Release()
    {
        Steer(0f);
        Set(Key.Up, ref up, false);
        Set(Key.Down, ref down, false);
        Set(Key.Space, ref space, false);
    }

    private void Set(Key key, ref bool held, bool want)
    {
        if (want == held) return;
        held = want;
        if (want) input.PressKey(key);
        else input.ReleaseKey(key);
    }
}

/// <summary>
/// Follows a chain of points, each passed once the car is beyond the plane through it that faces along the
/// chain (or within <see cref="PassRadius"/> of it), slowing for the turn at each point.
/// </summary>
public sealed class NodeChainFollower(CarPilot pilot, IReadOnlyList<Vector3> points, Func<Vector3> carPosition)
{
    /// <summary>km/h on a straight; default 90.</summary>
    public float CruiseKmh { get; set; } = 90f;

    /// <summary>km/h for a turn of 90° at a point; default 40.</summary>
    public float TurnKmh { get; set; } = 40f;

    /// <summary>Metres: a point this close counts as passed; default 6.</summary>
    public float PassRadius { get; set; } = 6f;

    /// <summary>Index of the point being driven to; <see cref="Points"/>.Count once the chain is done.</summary>
    public int Next { get; private set; }

    public IReadOnlyList<Vector3> Points => points;

    public bool Done => Next >= points.Count;

    /// <summary>One frame: passes the point reached, then drives toward the next.</summary>
    public void Update()
    {
        if (Done) { pilot.Release(); return; }
        var at = carPosition();
        var p = points[Next];
        var along = Along(Next);
        var to = new Vector3(p.X - at.X, 0f, p.Z - at.Z);
        if (Vector3.Dot(along, to) < 0f || to.Length() < PassRadius)
        {
            Next++;
            if (Done) { pilot.Release(); return; }
            p = points[Next];
            to = new Vector3(p.X - at.X, 0f, p.Z - at.Z);
        }
        // Slow for the turn at the next point, in time for it.
        float turn = Next + 1 < points.Count ? Angle(Along(Next), Along(Next + 1)) : 0f;
        float corner = CruiseKmh - (CruiseKmh - TurnKmh) * Math.Clamp(turn / 90f, 0f, 1.4f);
        float distance = to.Length();
        float brakingRoom = MathF.Max(0f, (CruiseKmh * CruiseKmh - corner * corner) / 3.6f / 3.6f / (2f * 7f));
        float target = distance < brakingRoom + 10f ? MathF.Max(corner, 20f) : CruiseKmh;
        pilot.DriveTo(p, target);
    }

    /// <summary>Ground direction of the chain at point <paramref name="i"/>: from the one before to it.</summary>
    private Vector3 Along(int i)
    {
        var from = i > 0 ? points[i - 1] : carPosition();
        var d = points[i] - from;
        d.Y = 0f;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Angles.Rad2Deg;
}
