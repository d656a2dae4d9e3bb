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

    /// <summary>
    /// One frame of driving toward <paramref name="target"/> at about <paramref name="targetKmh"/>; with
    /// <paramref name="steer"/> false the stick stays where it was.
    /// </summary>
    public void DriveTo(Vector3 target, float targetKmh, bool handbrake = false, bool steer = true)
    {
        var body = car.thisRigidbody!;
        float yawRate = body.AngularVelocity.Y * Angles.Rad2Deg;
        float error = HeadingErrorTo(target) - yawRate * YawDamping;
        if (steer) Steer(Math.Clamp(error / FullSteerError, -1f, 1f));
        float kmh = Vector3.Dot(body.Velocity, car.Transform.Forward) * 3.6f;
        Set(Key.Up, ref up, kmh < targetKmh);
        // Brakes only well above the speed and while rolling forward, so the pedal never reverses.
        Set(Key.Down, ref down, kmh > targetKmh + 12f && kmh > 5f);
        Set(Key.Space, ref space, handbrake);
    }

    /// <summary>One frame of backing up (the pedal reversed) with the stick at <paramref name="stick"/>.</summary>
    public void Reverse(float stick)
    {
        Steer(stick);
        Set(Key.Up, ref up, false);
        Set(Key.Space, ref space, false);
        Set(Key.Down, ref down, true);
    }

    /// <summary>Stick position −1 (left) to 1 (right); beyond the stick's dead zone it moves the car's axis.</summary>
    public void Steer(float stick) => input.GamepadStick = new Vector2(Math.Clamp(stick, -1f, 1f), 0f);

    /// <summary>Holds or lets go of the pedal (Up); the brake (Down) is let go.</summary>
    public void Throttle(bool on)
    {
        Set(Key.Down, ref down, false);
        Set(Key.Up, ref up, on);
    }

    /// <summary>Holds or lets go of the handbrake (Space).</summary>
    public void Handbrake(bool on) => Set(Key.Space, ref space, on);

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
/// chain (or within <see cref="PassRadius"/> of it). It slows for the turns ahead, slides through the sharp
/// ones on the handbrake and the throttle (as a player scoring drift points does), and backs out when it
/// sticks against something.
/// </summary>
public sealed class NodeChainFollower(CarPilot pilot, IReadOnlyList<Vector3> points, Func<Vector3> carPosition, Func<float> carKmh,
    Func<float> yawRate)
{
    /// <summary>km/h on a straight; default 90.</summary>
    public float CruiseKmh { get; set; } = 90f;

    /// <summary>km/h for a turn of 90° within <see cref="LookAhead"/>; default 40.</summary>
    public float TurnKmh { get; set; } = 40f;

    /// <summary>Metres of chain ahead whose turning sets the speed; default 45.</summary>
    public float LookAhead { get; set; } = 45f;

    /// <summary>Degrees of turn at a point from which the car slides through it; 0 never slides. Default 35.</summary>
    public float SlideFrom { get; set; } = 35f;

    /// <summary>Metres: a point this close counts as passed; default 6.</summary>
    public float PassRadius { get; set; } = 6f;

    /// <summary>
    /// Seconds between short handbrake pulls that keep the rear sliding, so one drift runs on and its
    /// multiplier climbs; 0 (the default) pulls only at sharp turns.
    /// </summary>
    public float PulseEvery { get; set; }

    /// <summary>Seconds each pull lasts; default 0.15.</summary>
    public float PulseLength { get; set; } = 0.15f;

    /// <summary>Stick added toward the bend during a pull; default 0.6.</summary>
    public float PulseSteer { get; set; } = 0.6f;

    /// <summary>Degrees of heading error above which no pull is made; default 15.</summary>
    public float PulseMaxError { get; set; } = 15f;

    /// <summary>Whether drifting is still wanted (say, until a points goal is met); null: always.</summary>
    public Func<bool>? WantDrift { get; set; }

    /// <summary>Index of the point being driven to; <see cref="Points"/>.Count once the chain is done.</summary>
    public int Next { get; private set; }

    public IReadOnlyList<Vector3> Points => points;

    public bool Done => Next >= points.Count;

    private float stuck, backing, kick, pulse, sincePulse, pulseSide = 1f;
    private int kicked = -1;

    /// <summary>Passes the points the car has reached, without driving (for a pilot that drives itself for a while).</summary>
    public void Track()
    {
        var at = carPosition();
        while (!Done && Passed(at)) Next++;
    }

    /// <summary>One frame: passes the point reached, then drives toward the next.</summary>
    public void Update(float dt = 1f / 45f)
    {
        if (Done) { pilot.Release(); return; }
        Track();
        if (Done) { pilot.Release(); return; }
        var at = carPosition();
        var p = points[Next];
        float kmh = carKmh();

        // Stuck against something: back out, steering the other way, then go on.
        stuck = MathF.Abs(kmh) < 3f && backing <= 0f ? stuck + dt : 0f;
        if (stuck > 0.8f) { backing = 1.3f; stuck = 0f; }
        if (backing > 0f)
        {
            backing -= dt;
            pilot.Reverse(-Math.Clamp(pilot.HeadingErrorTo(p) / 30f, -1f, 1f));
            return;
        }

        float turn = TurnAhead(at);
        float target = MathF.Max(20f, CruiseKmh - (CruiseKmh - TurnKmh) * Math.Clamp(turn / 90f, 0f, 1.5f));
        // Sharp turn at the next point, close by: swing the tail out on the handbrake, then power through.
        float here = TurnAt(Next);
        float distance = Flat(p - at).Length();
        if (SlideFrom > 0f && here >= SlideFrom && distance < 14f && kicked != Next && kmh > 35f && (WantDrift?.Invoke() ?? true))
        {
            kicked = Next;
            kick = 0.3f;
        }
        sincePulse += dt;
        bool wanted = WantDrift?.Invoke() ?? true;
        // Only from a steady car on its line: a pull while it swings round would spin it.
        if (PulseEvery > 0f && wanted && sincePulse >= PulseEvery && kmh > 35f && kick <= 0f &&
            MathF.Abs(pilot.HeadingErrorTo(p)) < PulseMaxError && MathF.Abs(yawRate()) < 35f)
        {
            sincePulse = 0f;
            pulse = PulseLength;
        }
        if (pulse > 0f)
        {
            // A pull: the handbrake, steering toward where the chain bends (by turns on a straight).
            pulse -= dt;
            var beyond = Next + 1 < points.Count ? points[Next + 1] : p;
            float bend = pilot.HeadingErrorTo(beyond);
            if (MathF.Abs(bend) < 3f) bend = pulseSide;
            pilot.DriveTo(p, target, handbrake: true);
            pilot.Steer(Math.Clamp(pilot.HeadingErrorTo(p) / 30f + PulseSteer * MathF.Sign(bend), -1f, 1f));
            if (pulse <= 0f) pulseSide = -pulseSide;
            return;
        }
        if (kick > 0f)
        {
            kick -= dt;
            float side = MathF.Sign(pilot.HeadingErrorTo(Next + 1 < points.Count ? points[Next + 1] : p));
            pilot.Steer(side);
            pilot.DriveTo(p, target, handbrake: true, steer: false);
            return;
        }
        pilot.DriveTo(p, target);
    }

    private bool Passed(Vector3 at)
    {
        var to = Flat(points[Next] - at);
        return Vector3.Dot(Along(Next), to) < 0f || to.Length() < PassRadius;
    }

    /// <summary>Degrees the chain turns over <see cref="LookAhead"/> metres from the car.</summary>
    private float TurnAhead(Vector3 at)
    {
        float sum = 0f, run = Flat(points[Next] - at).Length();
        for (int i = Next; i + 1 < points.Count && run < LookAhead; i++)
        {
            sum += TurnAt(i);
            run += Flat(points[i + 1] - points[i]).Length();
        }
        return sum;
    }

    private float TurnAt(int i) => i + 1 < points.Count ? Angle(Along(i), Along(i + 1)) : 0f;

    /// <summary>Ground direction of the chain at point <paramref name="i"/>: from the one before to it.</summary>
    private Vector3 Along(int i)
    {
        var d = Flat(points[i] - (i > 0 ? points[i - 1] : carPosition()));
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Angles.Rad2Deg;
}
