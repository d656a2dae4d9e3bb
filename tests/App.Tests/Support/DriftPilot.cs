using System.Numerics;
using Veltrane.Game.Player;
using Veltrane.Platform.Maths;

namespace Veltrane.App.Tests.Support;

/// <summary>
/// Drives a chain of points in one long slide wherever it can, as a player scoring drift points does: it flicks
/// the tail out on the handbrake, holds the slide on the throttle and steers its path with the stick along the
/// chain; where the chain bends the other way, or down a straight once the path has swung across the line, it
/// throws the slide over to the other side without letting it die, so one drift runs on and its multiplier
/// climbs. It banks a drift (lets it end) once it is worth <see cref="BankAt"/>. Between slides, and once
/// <see cref="WantDrift"/> says enough or the time left asks for it, it drives as the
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

    /// <summary>Metres ahead on the chain that the car's path aims at; default 16.</summary>
    public float LookAhead { get; set; } = 16f;

    /// <summary>km/h above which the throttle lifts in a slide; default 70.</summary>
    public float MaxKmh { get; set; } = 70f;

    /// <summary>Degrees a second a slide turns its path at most, which sets how fast it may go into a bend; default 35.</summary>
    public float SlideTurnRate { get; set; } = 35f;

    /// <summary>Metres ahead within which bends set the slide's speed; default 40.</summary>
    public float BrakeAhead { get; set; } = 40f;

    /// <summary>km/h below which a slide is given up; default 28.</summary>
    public float MinKmh { get; set; } = 28f;

    /// <summary>km/h from which a flick is made; default 50.</summary>
    public float FlickFromKmh { get; set; } = 50f;

    /// <summary>Seconds a flick lasts at most (it ends once the tail swings); default 0.5.</summary>
    public float FlickLength { get; set; } = 0.5f;

    /// <summary>Stick of a flick, toward the bend; default 0.7.</summary>
    public float FlickStick { get; set; } = 0.7f;

    /// <summary>Stick of a flick on a straight, where the path should swing less; default 0.45.</summary>
    public float WeaveFlickStick { get; set; } = 0.45f;

    /// <summary>Degrees of body slip at which a flick or a switch counts as a slide; default 8.</summary>
    public float FlickSlip { get; set; } = 8f;

    /// <summary>Degrees a second of path-rate error that ask for the full stick in a slide; default 25.</summary>
    public float PathGain { get; set; } = 25f;

    /// <summary>Degrees a second a held slide keeps turning its path toward its side, even on a straight; default 10.</summary>
    public float HoldRate { get; set; } = 10f;

    /// <summary>Degrees a second the chain must ask for the other way before the slide is thrown over; default 12.</summary>
    public float SwitchRate { get; set; } = 12f;

    /// <summary>Seconds a slide is held at least before it is thrown over, unless a bend the other way comes; default 0.6.</summary>
    public float HoldAtLeast { get; set; } = 0.6f;

    /// <summary>Share of the stick a held slide steers into its turn at most (more widens it and slows it); default 0.5.</summary>
    public float IntoStick { get; set; } = 0.5f;

    /// <summary>Seconds of travel the aim point is ahead at speed, if that is further than <see cref="LookAhead"/>; default 0.9.</summary>
    public float LookAheadTime { get; set; } = 0.9f;

    /// <summary>Degrees a second of the body's swing (beyond its path's turning) that a catch meets with the full stick; default 90.</summary>
    public float CatchYawRate { get; set; } = 90f;

    /// <summary>Seconds a switch of sides may take before the slide is given up; default 1.2.</summary>
    public float SwitchLength { get; set; } = 1.2f;

    /// <summary>Degrees the chain turns within <see cref="CornerAhead"/> metres from which a flick goes into the bend; default 30.</summary>
    public float FlickTurn { get; set; } = 30f;

    /// <summary>Metres of chain ahead whose turning makes a bend; default 22.</summary>
    public float CornerAhead { get; set; } = 22f;

    /// <summary>Whether the car also slides from side to side down the straights; default true.</summary>
    public bool Weave { get; set; } = true;

    /// <summary>Points of a running drift at which it is let end and banked; default 4000.</summary>
    public float BankAt { get; set; } = 4000f;

    /// <summary>Whether drifting is still wanted (say, until a points goal is banked); null: always.</summary>
    public Func<bool>? WantDrift { get; set; }

    /// <summary>Seconds left to finish the chain, or null for no limit.</summary>
    public Func<float>? TimeLeft { get; set; }

    /// <summary>Seconds kept in hand over the clean drive of the rest: below them the rest is driven clean; default 10.</summary>
    public float TimeMargin { get; set; } = 10f;

    public int Next => clean.Next;

    /// <summary>Metres the car was off the chain's line at the last update, positive to its right.</summary>
    public float Offset { get; private set; }

    public bool Done => clean.Done;

    /// <summary>Lines of what the pilot saw and did, when <see cref="Tracing"/>.</summary>
    public List<string> Trace { get; } = [];

    public bool Tracing { get; set; }

    private enum Mode { Clean, Flick, Hold, Switch, Catch }

    private Mode mode = Mode.Clean;
    private float modeTime, side = 1f, flickStick, time, lastGoing, smoothRate;
    private bool banking;
    private float[]? cleanTimes;

    public void Update(float dt = 1f / 45f)
    {
        time += dt;
        modeTime += dt;
        clean.Track();
        if (Done) { pilot.Release(); return; }
        var body = car.thisRigidbody!;
        var kit = car.vehicleController!;
        var at = body.Position;
        var vel = Flat(body.Velocity);
        float kmh = vel.Length() * 3.6f;
        var aim = AimPoint(at, MathF.Max(LookAhead, vel.Length() * LookAheadTime));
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
        Offset = LineOffset(at);
        // As fast as the sharpest bend close ahead lets a slide follow it.
        float bendKmh = MathF.Min(MaxKmh, SlideTurnRate * Angles.Deg2Rad / MathF.Max(1e-4f, SharpestAhead(at)) * 3.6f);
        float pathRate = kmh > 5f ? Angles.DeltaAngle(lastGoing, going) / dt : 0f;
        lastGoing = going;
        smoothRate += (pathRate - smoothRate) * 0.3f;
        pathRate = smoothRate;
        if (banking && !car.isDrifting) banking = false;
        if (car.driftPoint >= BankAt) banking = true;
        // Slides cost time: none once the rest of the chain, driven clean, would only just fit in what is left.
        bool inTime = TimeLeft == null || TimeLeft() - CleanTimeFrom(at) > TimeMargin;
        bool wanted = (WantDrift?.Invoke() ?? true) && !banking && inTime;
        bool sliding = MathF.Abs(beta) >= 5f && kmh > 15f;
        // The side the slide turns the car to (+1 right): the body's slip is the other way.
        float slideSide = -MathF.Sign(beta);
        bool spun = MathF.Abs(beta) > 55f || kmh < MinKmh;

        switch (mode)
        {
            case Mode.Flick:
                if (!wanted || spun) Go(Mode.Catch);
                else if (slideSide == side && MathF.Abs(beta) >= FlickSlip) Go(Mode.Hold);
                else if (modeTime > FlickLength) Go(sliding ? Mode.Catch : Mode.Clean);
                break;
            case Mode.Hold:
            {
                if (spun || !sliding || slideSide != side) { Go(sliding ? Mode.Catch : Mode.Clean); break; }
                // Enough: let it go once it is steady, so that it straightens without a swing.
                if (!wanted)
                {
                    if (modeTime > 0.3f) Go(Mode.Catch);
                    break;
                }
                // Throw the slide over rather than let it go: for a bend the other way, or when the chain asks for
                // the other way (soon after the last throw only if it asks hard), but never just before a bend this way.
                bool bendThisWay = turnAhead >= FlickTurn * 0.5f && bendSide == side;
                bool bendOtherWay = turnAhead >= FlickTurn && bendSide != side;
                float ask = needRate * side;
                if (ask < -2.5f * SwitchRate || (bendOtherWay && ask < SwitchRate) ||
                    (Weave && ask < -SwitchRate && !bendThisWay && modeTime >= HoldAtLeast))
                {
                    side = -side;
                    Go(Mode.Switch);
                }
                break;
            }
            case Mode.Switch:
                if (MathF.Abs(beta) > 60f || kmh < MinKmh) Go(Mode.Catch);
                else if (slideSide == side && MathF.Abs(beta) >= FlickSlip) Go(Mode.Hold);
                else if (modeTime > SwitchLength) Go(sliding ? Mode.Catch : Mode.Clean);
                break;
            case Mode.Catch:
                if (!sliding) Go(Mode.Clean);
                break;
            case Mode.Clean when sliding:
                // The tail has come out by itself: hold it if a drift is wanted, else catch it.
                if (wanted && !spun && MathF.Abs(beta) >= FlickSlip)
                {
                    side = slideSide;
                    Go(Mode.Hold);
                }
                else if (!wanted || spun) Go(Mode.Catch);
                break;
        }
        if (mode == Mode.Clean && wanted && kmh >= FlickFromKmh && (turnAhead >= FlickTurn || Weave) && MathF.Abs(yaw) < 30f)
        {
            // Into the bend; on a straight, toward where the line is.
            flickStick = turnAhead >= FlickTurn ? FlickStick : WeaveFlickStick;
            side = turnAhead >= FlickTurn ? bendSide : MathF.Abs(error) > 2f ? MathF.Sign(error) : -side;
            Go(Mode.Flick);
        }

        switch (mode)
        {
            case Mode.Flick:
                // The stick toward the bend, the handbrake only until the tail has begun to swing.
                pilot.Steer(side * flickStick);
                pilot.Throttle(true);
                pilot.Handbrake(modeTime > 0.06f && modeTime < 0.3f);
                break;
            case Mode.Hold:
            {
                // The stick steers the slide's path: against it runs it straighter, into it tighter. It keeps
                // turning toward its side until the chain asks for the other way.
                float rate = MathF.Max(needRate * side, Weave ? HoldRate : 0f);
                pilot.Steer(side * Math.Clamp((rate - pathRate * side) / PathGain, -1f, IntoStick));
                pilot.Throttle(kmh < bendKmh);
                pilot.Handbrake(false);
                break;
            }
            case Mode.Switch:
                // Off the power while the tail swings through, then on it again steering into the new side.
                pilot.Steer(side);
                pilot.Throttle(slideSide == side || MathF.Abs(beta) < 10f);
                pilot.Handbrake(false);
                break;
            case Mode.Catch:
                // Off the throttle, steered along the path and against the body's swing; the counter-steer assist does the rest.
                pilot.Steer(Math.Clamp(error / 30f - (yaw - pathRate) / CatchYawRate, -1f, 1f));
                pilot.Throttle(false);
                pilot.Handbrake(false);
                break;
            default:
                clean.Update(dt);
                break;
        }
        if (Tracing && ((int)(time * 45f)) % 9 == 0)
            Trace.Add(FormattableString.Invariant(
                $"t {time:0.0} n {Next} {mode} side {side} kmh {kmh:0} beta {beta:0} yaw {yaw:0} need {needRate:0} rate {pathRate:0} err {error:0} turn {turnAhead * bendSide:0} off {Offset:0.0} bendkmh {bendKmh:0} rear {kit.RearSlip:0.00} ps {kit.PowerSliding} meter {car.delayDrift:0.00} pts {car.driftPoint:0} x{car.driftFactor} total {car.driftPointTotal} at {at.X:0},{at.Z:0}"));
    }

    private void Go(Mode next)
    {
        mode = next;
        modeTime = 0f;
    }

    /// <summary>The point <paramref name="ahead"/> metres on along the chain from the car's place on it.</summary>
    private Vector3 AimPoint(Vector3 at, float ahead)
    {
        int next = Next;
        var a = next > 0 ? points[next - 1] : at;
        var b = points[next];
        var ab = Flat(b - a);
        float len = ab.Length();
        float s = len > 1e-3f ? Math.Clamp(Vector3.Dot(Flat(at - a), ab) / len, 0f, len) : 0f;
        float left = ahead + s;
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

    /// <summary>
    /// Seconds the follower takes from the car to the chain's end driving clean: each leg at the speed it
    /// slows to for the turn there, a sixth more for braking and pulling away.
    /// </summary>
    private float CleanTimeFrom(Vector3 at)
    {
        if (cleanTimes == null)
        {
            // From each point to the end.
            cleanTimes = new float[points.Count];
            for (int i = points.Count - 2; i >= 0; i--)
            {
                float turn = i > 0 ? MathF.Abs(TurnAt(i)) : 0f;
                float kmh = MathF.Max(20f, clean.CruiseKmh - (clean.CruiseKmh - clean.TurnKmh) * Math.Clamp(turn / 45f, 0f, 1.5f));
                cleanTimes[i] = cleanTimes[i + 1] + Flat(points[i + 1] - points[i]).Length() / (kmh / 3.6f) * 1.17f;
            }
        }
        int next = Next;
        float first = Flat(points[next] - at).Length() / (clean.TurnKmh / 3.6f);
        return first + cleanTimes[next];
    }

    /// <summary>Metres from the chain's line (the legs about the next point) to <paramref name="at"/>, positive to the line's right.</summary>
    private float LineOffset(Vector3 at)
    {
        float best = float.MaxValue, offset = 0f;
        for (int i = Math.Max(1, Next - 1); i <= Math.Min(points.Count - 1, Next + 1); i++)
        {
            var a = Flat(points[i - 1]);
            var d = Flat(points[i]) - a;
            float len = d.Length();
            if (len < 1e-3f) continue;
            d /= len;
            var rel = Flat(at) - a;
            float along = Math.Clamp(Vector3.Dot(rel, d), 0f, len);
            float dist = (rel - d * along).Length();
            if (dist >= best) continue;
            best = dist;
            // Right of the line is positive: (d.z, -d.x) points right of d in this game's axes.
            offset = rel.X * d.Z - rel.Z * d.X;
        }
        return offset;
    }

    /// <summary>
    /// The chain's sharpest bend starting within <see cref="BrakeAhead"/> metres: the most it turns at the points
    /// within any <see cref="CornerAhead"/> metres of it, per metre (radians).
    /// </summary>
    private float SharpestAhead(Vector3 at)
    {
        int next = Next;
        float sharpest = 0f, start = Flat(points[next] - at).Length();
        for (int i = Math.Max(1, next); i + 1 < points.Count && start < BrakeAhead; i++)
        {
            float sum = 0f, run = 0f;
            for (int j = i; j + 1 < points.Count && run <= CornerAhead; j++)
            {
                sum += TurnAt(j);
                run += Flat(points[j + 1] - points[j]).Length();
            }
            sharpest = MathF.Max(sharpest, MathF.Abs(sum) * Angles.Deg2Rad / CornerAhead);
            start += Flat(points[i + 1] - points[i]).Length();
        }
        return sharpest;
    }

    /// <summary>Degrees the chain turns at point <paramref name="i"/> (from the leg before it to the leg after), positive to the right.</summary>
    private float TurnAt(int i)
    {
        var d0 = Flat(points[i] - points[i - 1]);
        var d1 = Flat(points[i + 1] - points[i]);
        return Angles.DeltaAngle(MathF.Atan2(d0.X, d0.Z) * Angles.Rad2Deg, MathF.Atan2(d1.X, d1.Z) * Angles.Rad2Deg);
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
