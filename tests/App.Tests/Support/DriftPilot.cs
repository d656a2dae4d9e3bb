using System.Numerics;
using Veltrane.Game.Player;
using Veltrane.Platform.Maths;

namespace Veltrane.App.Tests.Support;

/// <summary>
/// Drives a chain of points sliding wherever it bends, as a player scoring drift points does: before a bend it
/// flicks the tail out on the handbrake, then holds the slide on the throttle, widening or narrowing it with
/// the stick and lifting off when the car turns more than the chain, so that its path follows the chain; it
/// catches the slide (off the throttle) when the chain bends the other way and banks a drift once it is worth
/// <see cref="BankAt"/>. Between slides, and once <see cref="WantDrift"/> says enough, it drives as the
/// <see cref="NodeChainFollower"/> it holds, which also passes the points.
/// </summary>
public sealed class DriftPilot
{
    private readonly CarPilot pilot;
    private readonly CarPhysics car;
    private readonly IReadOnlyList<Vector3> points;
    private readonly NodeChainFollower clean;

    public DriftPilot(CarPilot pilot, CarPhysics car, IReadOnlyList<Vector3> points)
    {
        this.pilot = pilot;
        this.car = car;
        this.points = points;
        clean = new NodeChainFollower(pilot, points, () => car.thisRigidbody!.Position,
            () => Vector3.Dot(car.thisRigidbody!.Velocity, car.Transform.Forward) * 3.6f,
            () => car.thisRigidbody!.AngularVelocity.Y * Angles.Rad2Deg)
        { CruiseKmh = 75f, SlideFrom = 0f };
    }

    /// <summary>The follower that drives between slides; tune its speeds here.</summary>
    public NodeChainFollower Clean => clean;

    /// <summary>Metres ahead on the chain that the car's path aims at; default 14.</summary>
    public float LookAhead { get; set; } = 14f;

    /// <summary>km/h above which the throttle lifts in a slide; default 75.</summary>
    public float MaxKmh { get; set; } = 75f;

    /// <summary>km/h from which a flick is made; default 50.</summary>
    public float FlickFromKmh { get; set; } = 50f;

    /// <summary>Seconds a flick lasts at most (it ends once the tail swings); default 0.5.</summary>
    public float FlickLength { get; set; } = 0.5f;

    /// <summary>Stick of a flick, toward the bend; default 0.7.</summary>
    public float FlickStick { get; set; } = 0.7f;

    /// <summary>Degrees of body slip at which a flick lets go of the handbrake; default 8.</summary>
    public float FlickSlip { get; set; } = 8f;

    /// <summary>Degrees a second of path turning the chain must still ask for to hold a slide; default 20.</summary>
    public float HoldFromRate { get; set; } = 20f;

    /// <summary>Degrees the chain turns within <see cref="CornerAhead"/> metres from which a flick is made; default 30.</summary>
    public float FlickTurn { get; set; } = 30f;

    /// <summary>Metres of chain ahead whose turning makes a bend; default 22.</summary>
    public float CornerAhead { get; set; } = 22f;

    /// <summary>Whether the car also slides from side to side down the straights; default true.</summary>
    public bool Weave { get; set; } = true;

    /// <summary>Degrees (path angle to the line plus <see cref="WeaveOffset"/> per metre off it) a weave swings to; default 30.</summary>
    public float WeaveSwing { get; set; } = 30f;

    /// <summary>Degrees of swing a metre off the line counts for; default 2.</summary>
    public float WeaveOffset { get; set; } = 2f;

    /// <summary>Points of a running drift at which it is let end and banked; default 1500.</summary>
    public float BankAt { get; set; } = 1500f;

    /// <summary>Whether drifting is still wanted (say, until a points goal is banked); null: always.</summary>
    public Func<bool>? WantDrift { get; set; }

    /// <summary>Seconds left to finish the chain, or null for no limit.</summary>
    public Func<float>? TimeLeft { get; set; }

    /// <summary>m/s the car makes good driving clean; default 17.</summary>
    public float CleanSpeed { get; set; } = 17f;

    /// <summary>Seconds kept in hand: below them the rest is driven clean; default 10.</summary>
    public float TimeMargin { get; set; } = 10f;

    public int Next => clean.Next;

    public bool Done => clean.Done;

    /// <summary>Lines of what the pilot saw and did, when <see cref="Tracing"/>.</summary>
    public List<string> Trace { get; } = [];

    public bool Tracing { get; set; }

    private float flick, flickSide = 1f, time;
    private bool holding, banking;

    public void Update(float dt = 1f / 45f)
    {
        time += dt;
        clean.Track();
        if (Done) { pilot.Release(); return; }
        var body = car.thisRigidbody!;
        var kit = car.vehicleController!;
        var at = body.Position;
        var vel = Flat(body.Velocity);
        float kmh = vel.Length() * 3.6f;
        var aim = AimPoint(at);
        float beta = kit.BodySlipAngle;
        float yaw = body.AngularVelocity.Y * Angles.Rad2Deg;
        // Path heading error: from where the car goes to where it should go, positive to the right.
        var to = Flat(aim - at);
        float want = MathF.Atan2(to.X, to.Z) * Angles.Rad2Deg;
        float going = kmh > 5f ? MathF.Atan2(vel.X, vel.Z) * Angles.Rad2Deg : car.Transform.EulerAngles.Y;
        float error = Angles.DeltaAngle(going, want);
        // The path rate that pure pursuit asks for, degrees a second.
        float needRate = 2f * MathF.Sin(error * Angles.Deg2Rad) * (kmh / 3.6f) / MathF.Max(4f, to.Length()) * Angles.Rad2Deg;
        float turnAhead = TurnAhead(at, out float bendSide);
        if (banking && !car.isDrifting) banking = false;
        if (car.driftPoint >= BankAt) banking = true;
        // Slides cost time: none once the rest of the chain, driven clean, would only just fit in what is left.
        bool inTime = TimeLeft == null || TimeLeft() - Remaining(at) / CleanSpeed > TimeMargin;
        bool wanted = (WantDrift?.Invoke() ?? true) && !banking && inTime;
        bool sliding = MathF.Abs(beta) >= 5f && kmh > 15f;
        // How far the car swings to the right of the chain's line: its path's angle to it and its offset.
        float swing = Swing(at, going);
        float side = -MathF.Sign(beta);
        string mode;

        if (flick > 0f)
        {
            // A flick: the stick toward the bend, the handbrake only until the tail has begun to swing.
            flick -= dt;
            bool swung = -MathF.Sign(beta) == flickSide && MathF.Abs(beta) >= FlickSlip;
            pilot.Steer(flickSide * FlickStick);
            pilot.Throttle(true);
            pilot.Handbrake(!swung && flick < FlickLength - 0.06f && flick > FlickLength - 0.3f);
            mode = "flick";
            if (swung) { flick = 0f; holding = true; }
        }
        else if (wanted && holding && sliding && MathF.Abs(beta) < 50f &&
                 (needRate * side > HoldFromRate || (Weave && turnAhead < FlickTurn && swing * side < WeaveSwing)))
        {
            // The slide turns the car toward its side at a rate the throttle holds: keep it while the chain
            // bends as much; the stick only sets the angle.
            pilot.Steer(side * Math.Clamp((needRate * side - yaw * side) / 30f, -1f, 1f));
            pilot.Throttle(kmh < MaxKmh);
            pilot.Handbrake(false);
            mode = "hold";
        }
        else if (sliding)
        {
            // Catch it: off the throttle, steered along the path; the counter-steer assist does the rest.
            holding = false;
            pilot.Steer(Math.Clamp(error / 30f, -1f, 1f));
            pilot.Throttle(false);
            pilot.Handbrake(false);
            mode = "catch";
        }
        else if (wanted && kmh >= FlickFromKmh && (turnAhead >= FlickTurn || Weave) && MathF.Abs(yaw) < 30f)
        {
            holding = false;
            // Into the bend; on a straight, back toward the line.
            flickSide = turnAhead >= FlickTurn ? bendSide : MathF.Abs(swing) > 2f ? -MathF.Sign(swing) : -flickSide;
            flick = FlickLength;
            pilot.Steer(flickSide * FlickStick);
            pilot.Throttle(true);
            pilot.Handbrake(false);
            mode = "flick";
        }
        else
        {
            holding = false;
            clean.Update(dt);
            mode = "clean";
        }
        if (Tracing && ((int)(time * 45f)) % 9 == 0)
            Trace.Add(FormattableString.Invariant(
                $"t {time:0.0} n {Next} {mode} kmh {kmh:0} beta {beta:0} yaw {yaw:0} need {needRate:0} err {error:0} turn {turnAhead * bendSide:0} swing {swing:0} rear {kit.RearSlip:0.00} ps {kit.PowerSliding} meter {car.delayDrift:0.00} pts {car.driftPoint:0} x{car.driftFactor} total {car.driftPointTotal} at {at.X:0},{at.Z:0}"));
    }

    /// <summary>The point <see cref="LookAhead"/> metres on along the chain from the car's place on it.</summary>
    private Vector3 AimPoint(Vector3 at)
    {
        int next = Next;
        var a = next > 0 ? points[next - 1] : at;
        var b = points[next];
        var ab = Flat(b - a);
        float len = ab.Length();
        float s = len > 1e-3f ? Math.Clamp(Vector3.Dot(Flat(at - a), ab) / len, 0f, len) : 0f;
        float left = LookAhead + s;
        int i = next;
        while (true)
        {
            if (left <= len || i + 1 >= points.Count)
                return len > 1e-3f ? a + (b - a) * (left / len) : b;
            left -= len;
            a = b;
            b = points[++i];
            ab = Flat(b - a);
            len = ab.Length();
        }
    }

    /// <summary>Metres of chain from the car to its end.</summary>
    private float Remaining(Vector3 at)
    {
        float sum = Flat(points[Next] - at).Length();
        for (int i = Next; i + 1 < points.Count; i++) sum += Flat(points[i + 1] - points[i]).Length();
        return sum;
    }

    private float Swing(Vector3 at, float going)
    {
        int next = Next;
        var a = next > 0 ? points[next - 1] : points[next] - Flat(points[Math.Min(next + 1, points.Count - 1)] - points[next]);
        var d = Flat(points[next] - a);
        if (d.LengthSquared() < 1e-6f) return 0f;
        d = Vector3.Normalize(d);
        var rel = Flat(at - a);
        // Right of the line is positive: (d.z, -d.x) points right of d in this game's axes.
        float off = rel.X * d.Z - rel.Z * d.X;
        float line = MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg;
        return Angles.DeltaAngle(line, going) + WeaveOffset * off;
    }

    /// <summary>Degrees the chain turns over <see cref="CornerAhead"/> metres from the car, and to which side (+1 right).</summary>
    private float TurnAhead(Vector3 at, out float side)
    {
        int next = Next;
        float sum = 0f, run = Flat(points[next] - at).Length();
        var prev = Flat(points[next] - (next > 0 ? points[next - 1] : at));
        for (int i = next; i + 1 < points.Count && run < CornerAhead; i++)
        {
            var d = Flat(points[i + 1] - points[i]);
            if (prev.LengthSquared() > 1e-6f && d.LengthSquared() > 1e-6f)
                sum += Angles.DeltaAngle(MathF.Atan2(prev.X, prev.Z) * Angles.Rad2Deg, MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg);
            run += d.Length();
            prev = d;
        }
        side = MathF.Sign(sum);
        return MathF.Abs(sum);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
