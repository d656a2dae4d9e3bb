using System.Numerics;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Kits.CarKit;

public sealed partial class CarController
{
    [NonSerialized] private WheelHit[] hits = new WheelHit[4];
    [NonSerialized] private bool[] grounded = new bool[4];
    [NonSerialized] private float traction = 1f;
    [NonSerialized] private float lastSlipSize;

    /// <summary>Whether the last step's drive ran the reverse gear.</summary>
    public bool Reversing { get; private set; }

    /// <summary>Whether the rear is held loose by the throttle in a slide (see <see cref="HandlingSettings.PowerSlideGripFactor"/>).</summary>
    public bool PowerSliding { get; private set; }

    /// <summary>Degrees between the car's heading and its motion over the ground (positive: moving to its right).</summary>
    public float BodySlipAngle { get; private set; }

    private void Drive(Rigidbody rb, float dt)
    {
        var tr = Transform;
        var up = tr.Up;
        var fwd = tr.Forward;
        var right = tr.Right;
        var vel = rb.Velocity;
        float vz = Vector3.Dot(vel, fwd), vx = Vector3.Dot(vel, right);
        BodySlipAngle = MathF.Abs(vz) > 1f ? MathF.Atan2(vx, MathF.Abs(vz)) * Angles.Rad2Deg : 0f;

        bool anyGrounded = false;
        for (int i = 0; i < 4; i++)
        {
            grounded[i] = wheels[i].Collider.GetGroundHit(out hits[i]);
            anyGrounded |= grounded[i];
            wheels[i].GroundType = grounded[i] && IsTerrain(hits[i].Collider)
                ? carPhysics?.GroundTypeAt(wheels[i].Transform.Position) ?? 0
                : 0;
        }

        Steer(vz, dt);

        // Pedals: a negative throttle brakes while rolling forward, reverses once (nearly) stopped.
        float drive = 0f, footBrake = brake;
        bool reverse = false;
        if (throttle > 0f)
        {
            if (vz < -Settings.ReverseEngageSpeed) footBrake = MathF.Max(brake, throttle);
            else drive = throttle;
        }
        else if (throttle < 0f)
        {
            if (vz > Settings.ReverseEngageSpeed) footBrake = MathF.Max(brake, -throttle);
            else { reverse = true; drive = -throttle; footBrake = 0f; }
        }
        Reversing = reverse;
        // A slide under power: the rear stays loose while the throttle holds it out.
        float beta = MathF.Abs(BodySlipAngle);
        bool underPower = drive > 0f && !reverse && vz > 3f;
        // It starts only while the rear tyres spin and below a speed: a swerve is caught, not held.
        float rearSpin = 0f;
        for (int i = 2; i < 4; i++)
            if (grounded[i]) rearSpin = MathF.Max(rearSpin, hits[i].ForwardSlip);
        // Nor in a plain turn: at low speed a tight one slips the body toward the side the wheel and the nose turn
        // to, and read as a slide the other way it would be held there against the wheel.
        bool plainTurn = BodySlipAngle * steering > 0f && BodySlipAngle * Vector3.Dot(rb.AngularVelocity, up) > 0f;
        PowerSliding = underPower && (PowerSliding
            ? beta > 3f
            : beta > handling.PowerSlideStartAngle && rearSpin > handling.PowerSlideStartSpin &&
              SpeedKmh < handling.PowerSlideMaxStartSpeed && !plainTurn);

        var rl = wheels[2].Collider;
        var rr = wheels[3].Collider;
        float wheelRpm = (rl.Rpm + rr.Rpm) * 0.5f;
        float groundRpm = vz / (2f * MathF.PI * rl.Radius) * 60f;
        // The handbrake opens the clutch, so the rear wheels lock.
        bool clutch = EngineRunning && handbrake < 0.5f;
        float pedal = clutch ? drive : 0f;
        float torque = EngineRunning ? Drivetrain.Step(wheelRpm, groundRpm, pedal, reverse, dt) : 0f;
        // With the clutch in, the engine's inertia turns with the rear wheels.
        float reflected = clutch ? Drivetrain.ReflectedInertiaPerWheel : 0f;
        float limit = reverse ? Settings.ReverseTopSpeed : TopSpeed;
        // Fades out over the last km/h, so the car settles on its top speed.
        if (SpeedKmh > limit - 0.5f) torque *= Math.Clamp(limit + 0.5f - SpeedKmh, 0f, 1f);

        float slipNow = 0f;
        for (int i = 2; i < 4; i++)
            if (grounded[i]) slipNow = MathF.Max(slipNow, MathF.Abs(hits[i].ForwardSlip));
        traction = slipNow > handling.TractionSlipLimit
            ? MathF.Max(0.15f, traction - 6f * dt)
            : MathF.Min(1f, traction + 3f * dt);
        for (int i = 2; i < 4; i++)
        {
            var wc = wheels[i].Collider;
            wc.MotorTorque = torque * 0.5f * traction;
            // A disc's inertia is m·r²/2: the mass that carries the wheel's own inertia plus the engine's.
            wc.Mass = wheelMasses[i] + 2f * reflected / (wc.Radius * wc.Radius);
        }

        float front = footBrake * Settings.BrakeTorque * Settings.FrontBrakeShare * 2f;
        float rear = footBrake * Settings.BrakeTorque * (1f - Settings.FrontBrakeShare) * 2f + handbrake * Settings.HandbrakeTorque;
        wheels[0].Collider.BrakeTorque = front;
        wheels[1].Collider.BrakeTorque = front;
        rl.BrakeTorque = rear;
        rr.BrakeTorque = rear;
        wheels[0].Collider.MotorTorque = 0f;
        wheels[1].Collider.MotorTorque = 0f;

        SetGrip();
        AntiRoll(rb, 0, 1, AntiRollFront, up);
        AntiRoll(rb, 2, 3, AntiRollRear, up);

        if (anyGrounded)
        {
            float speedSq = vel.LengthSquared();
            // Nothing at a crawl, so that a standing car may fall asleep.
            if (Settings.Downforce > 0f && speedSq > 25f) rb.AddForce(-up * (Settings.Downforce * speedSq), ForceMode.Force);
            float yawTorque = 0f;
            if (handling.YawDamping > 0f) yawTorque -= Vector3.Dot(rb.AngularVelocity, up) * handling.YawDamping;
            yawTorque += DriftKeeper(dt);
            if (MathF.Abs(yawTorque) > 1f) rb.AddTorque(up * yawTorque, ForceMode.Force);
        }
    }

    /// <summary>
    /// Yaw torque (N·m about up) that holds a slide under power at the preset's drift angle, which the player
    /// widens by steering into the turn and narrows by counter-steering; 0 outside such a slide.
    /// </summary>
    private float DriftKeeper(float dt)
    {
        float beta = BodySlipAngle;
        float size = MathF.Abs(beta);
        float rate = (size - lastSlipSize) / dt;
        lastSlipSize = size;
        if (!PowerSliding || handling.DriftKeepStiffness <= 0f || SpeedKmh < 15f) return 0f;
        // Slip below zero: the car moves to its left, so it turns right, and steering right is into the turn.
        float into = -MathF.Sign(beta) * SlideSteering();
        float range = into < 0f && handling.DriftCounterRange >= 0f ? handling.DriftCounterRange : handling.DriftAngleRange;
        float target = handling.DriftHoldAngle + range * into;
        float push = handling.DriftKeepStiffness * (target - size) * Angles.Deg2Rad
                     - handling.DriftKeepDamping * rate * Angles.Deg2Rad;
        // Positive yaw turns the nose right, which widens a slide with negative slip.
        return -MathF.Sign(beta) * push;
    }

    private void Steer(float vz, float dt)
    {
        // Lock falls with the square of speed, as the grip a turn needs grows with it, so that a key held at
        // speed asks for a turn the tyres can give.
        float q = SpeedKmh / MathF.Max(1f, handling.SteerHalfSpeed);
        float lockAngle = MathF.Max(handling.MaxSteerAngleAtSpeed, handling.MaxSteerAngle / (1f + q * q));
        // A handbrake turn swings the tail out: the rear lets go, so the front may ask for more.
        lockAngle = MathF.Min(handling.MaxSteerAngle, lockAngle * (1f + (handling.HandbrakeSteerBoost - 1f) * handbrake));
        float target = steering * lockAngle;
        if (CounterSteering && vz > 2f && MathF.Abs(BodySlipAngle) > 2f)
        {
            // Turn the front wheels toward where the car is going, so a slide is caught instead of spun;
            // in a slide under power the player's steering only trims the angle.
            float assist = Math.Clamp(BodySlipAngle * handling.CounterSteerGain, -handling.MaxCounterSteer, handling.MaxCounterSteer);
            if (PowerSliding) target = SlideSteering() * lockAngle * handling.DriftSteerShare;
            target = Math.Clamp(target + assist, -handling.MaxSteerAngle, handling.MaxSteerAngle);
        }
        float step = handling.SteerRate * dt;
        steerAngle += Math.Clamp(target - steerAngle, -step, step);
        wheels[0].Collider.SteerAngle = steerAngle;
        wheels[1].Collider.SteerAngle = steerAngle;
    }

    /// <summary>The steering a slide under power reads: counter-steer counts up to <see cref="HandlingSettings.DriftCounterLimit"/>,
    /// so that a full stick runs the slide straight without snapping it back to grip.</summary>
    private float SlideSteering()
    {
        float counter = MathF.Sign(BodySlipAngle);
        return PowerSliding && counter * steering > handling.DriftCounterLimit ? counter * handling.DriftCounterLimit : steering;
    }

    /// <summary>0..1: how far the player steers against a slide under power, fading in from 30 to 45 km/h (a slow
    /// one is caught, not run on) and out over the 30 km/h below the speed a slide may start at (so is a fast one).</summary>
    private float CounterSteerShare() =>
        PowerSliding
            ? Math.Clamp(MathF.Sign(BodySlipAngle) * SlideSteering(), 0f, 1f) *
              Math.Clamp((SpeedKmh - 30f) / 15f, 0f, 1f) *
              Math.Clamp((handling.PowerSlideMaxStartSpeed - SpeedKmh) / 30f, 0f, 1f)
            : 0f;

    private void SetGrip()
    {
        for (int i = 0; i < 4; i++)
        {
            var ground = handling.GroundOrDefault(wheels[i].GroundType);
            bool isFront = i < 2;
            var fwdGrip = isFront ? handling.FrontForward : handling.RearForward;
            var sideGrip = isFront ? handling.FrontSideways : handling.RearSideways;
            float side = ground.GripFactor;
            if (!isFront)
            {
                side *= 1f + (handling.HandbrakeGripFactor - 1f) * handbrake;
                if (PowerSliding) side *= handling.PowerSlideGripFactor * (1f + (handling.DriftCounterGrip - 1f) * CounterSteerShare());
            }
            var wc = wheels[i].Collider;
            wc.ForwardFriction = ToCurve(fwdGrip, ground.GripFactor);
            wc.SidewaysFriction = ToCurve(sideGrip, side);
        }
    }

    private static WheelFrictionCurve ToCurve(TyreGrip g, float factor) => new()
    {
        ExtremumSlip = g.ExtremumSlip,
        ExtremumValue = g.ExtremumValue,
        AsymptoteSlip = g.AsymptoteSlip,
        AsymptoteValue = g.AsymptoteValue,
        Stiffness = g.Stiffness * factor,
    };

    private void AntiRoll(Rigidbody rb, int left, int right, float stiffness, Vector3 up)
    {
        if (stiffness <= 0f) return;
        float tl = Travel(left), tr = Travel(right);
        float force = (tl - tr) * stiffness;
        if (MathF.Abs(force) < 1f) return;
        if (grounded[left]) rb.AddForceAtPosition(up * -force, wheels[left].Transform.Position, ForceMode.Force);
        if (grounded[right]) rb.AddForceAtPosition(up * force, wheels[right].Transform.Position, ForceMode.Force);
    }

    /// <summary>0 fully compressed .. 1 fully extended (also in the air).</summary>
    private float Travel(int i)
    {
        if (!grounded[i]) return 1f;
        var wc = wheels[i].Collider;
        float y = wheels[i].Transform.InverseTransformPoint(hits[i].Point).Y;
        return Math.Clamp((-y - wc.Radius) / MathF.Max(0.01f, wc.SuspensionDistance), 0f, 1f);
    }

    private static bool IsTerrain(Collider? c) => c is TerrainCollider;

    private void UpdateWheelEffects()
    {
        int quality = carPhysics?.QualityLevel ?? 0;
        float skid = 0f;
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            float side = grounded[i] ? MathF.Abs(hits[i].SidewaysSlip) : 0f;
            float fwd = grounded[i] ? MathF.Abs(hits[i].ForwardSlip) : 0f;
            bool sliding = SpeedKmh > 5f && (side > Settings.SmokeSlip || fwd > 0.6f);
            var ground = handling.GroundOrDefault(w.GroundType);
            w.UpdateEffects(sliding, hits[i], grounded[i], ground, quality);
            if (i >= 2 && SpeedKmh > 5f) skid = MathF.Max(skid, MathF.Max(side - Settings.SmokeSlip * 0.5f, fwd - 0.5f));
        }
        if (skidSound != null)
            skidSound.Volume = Math.Clamp(skid / MathF.Max(0.01f, Settings.Sounds.FullSkidSlip), 0f, 1f);
    }
}
