namespace Veltrane.Platform.Kits.CarKit;

/// <summary>
/// A tyre's force against slip: grip rises to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>, then
/// falls to the sliding plateau <see cref="AsymptoteValue"/> from <see cref="AsymptoteSlip"/> on. Slips are
/// dimensionless (slip speed over rolling speed); values are multiples of the wheel's load.
/// </summary>
public sealed record TyreGrip(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue,
    float Stiffness = 1f)
{
    public TyreGrip WithStiffness(float stiffness) => this with { Stiffness = stiffness };
}

/// <summary>How a ground type changes the tyres and what the rear wheels throw up on it.</summary>
/// <param name="GripFactor">Multiplies every tyre's stiffness, default 1.</param>
/// <param name="ParticleIndex">Which of a rear wheel's particle systems emits while it slips (0 smoke).</param>
/// <param name="LeavesSkidMarks">Whether a slipping wheel leaves marks on it.</param>
public sealed record GroundSurface(string Name, float GripFactor = 1f, int ParticleIndex = 0, bool LeavesSkidMarks = true);

/// <summary>Steering, grip, anti-roll and assists: what a handling preset changes.</summary>
public sealed record HandlingSettings
{
    public required TyreGrip FrontForward { get; init; }
    public required TyreGrip FrontSideways { get; init; }
    public required TyreGrip RearForward { get; init; }
    public required TyreGrip RearSideways { get; init; }

    /// <summary>Degrees of front-wheel lock at rest, and the least it falls to at speed.</summary>
    public float MaxSteerAngle { get; init; } = 34f;
    public float MaxSteerAngleAtSpeed { get; init; } = 2.5f;
    /// <summary>km/h at which the lock is half of <see cref="MaxSteerAngle"/> (it falls with the square of speed).</summary>
    public float SteerHalfSpeed { get; init; } = 70f;
    /// <summary>Lock multiplier with the handbrake fully on (never beyond <see cref="MaxSteerAngle"/>); default 1.</summary>
    public float HandbrakeSteerBoost { get; init; } = 1f;
    /// <summary>Degrees per second the front wheels turn toward the asked angle.</summary>
    public float SteerRate { get; init; } = 180f;

    /// <summary>N per unit of travel difference across an axle (the controller's start values).</summary>
    public float AntiRollFront { get; init; } = 9000f;
    public float AntiRollRear { get; init; } = 7000f;

    /// <summary>Counter-steer assist: degrees of steer per degree of body slip while it is on, and its limit.</summary>
    public float CounterSteerGain { get; init; } = 0.9f;
    public float MaxCounterSteer { get; init; } = 28f;
    /// <summary>Share of the player's steering that stays in a slide under power while the assist is on.</summary>
    public float DriftSteerShare { get; init; } = 0.5f;
    /// <summary>Degrees of body slip from which a slide with throttle counts as a slide under power (it ends below 3°).</summary>
    public float PowerSlideStartAngle { get; init; } = 6f;
    /// <summary>Forward slip of a rear tyre (spinning) needed as well to start a slide under power.</summary>
    public float PowerSlideStartSpin { get; init; } = 0.2f;
    /// <summary>km/h above which no slide under power starts (one that runs on may go faster).</summary>
    public float PowerSlideMaxStartSpeed { get; init; } = 110f;
    /// <summary>Drift keeper: degrees of body slip it holds a slide under power at, and how far full steering moves that.</summary>
    public float DriftHoldAngle { get; init; } = 26f;
    public float DriftAngleRange { get; init; } = 14f;
    /// <summary>Degrees full counter-steer narrows the held angle by (the rest of the catch is the grip below); below 0: <see cref="DriftAngleRange"/>.</summary>
    public float DriftCounterRange { get; init; } = -1f;
    /// <summary>Rear side grip, as a share of the slide's, at full counter-steer in a slide under power: the tail runs
    /// wider instead of snapping back, so the path straightens while the car still drifts.</summary>
    public float DriftCounterGrip { get; init; } = 1f;
    /// <summary>The most counter-steer a slide under power reads (the steering is -1..1).</summary>
    public float DriftCounterLimit { get; init; } = 1f;
    /// <summary>N·m per radian of slip away from the held angle, and N·m·s per radian a second of its change; 0 switches it off.</summary>
    public float DriftKeepStiffness { get; init; }
    public float DriftKeepDamping { get; init; }
    /// <summary>Whether the assist starts on (the game may switch it).</summary>
    public bool CounterSteering { get; init; }

    /// <summary>Rear sideways stiffness multiplier with the handbrake fully on.</summary>
    public float HandbrakeGripFactor { get; init; } = 0.4f;
    /// <summary>Rear sideways stiffness multiplier in a slide under power.</summary>
    public float PowerSlideGripFactor { get; init; } = 1f;
    /// <summary>Drive torque is cut while a rear tyre's forward slip is above this; large values switch it off.</summary>
    public float TractionSlipLimit { get; init; } = 0.35f;
    /// <summary>N·m·s per rad: extra yaw damping that keeps a slide from turning into a spin.</summary>
    public float YawDamping { get; init; }

    /// <summary>Ground types, indexed by the terrain's layer; index 0 is also every non-terrain surface.</summary>
    public GroundSurface[] Grounds { get; init; } =
    [
        new("Asphalt"),
        new("Grass", 0.75f, 1, false),
        new("Dirt", 0.85f, 1, false),
        new("Sand", 0.65f, 1, false),
    ];

    public GroundSurface GroundOrDefault(int index) =>
        (uint)index < (uint)Grounds.Length ? Grounds[index] : Grounds.Length > 0 ? Grounds[0] : new GroundSurface("Default");
}

/// <summary>Engine torque against rpm, gears and brakes.</summary>
public sealed record EngineSettings
{
    /// <summary>(rpm, N·m) points in rising rpm, joined by straight lines, flat beyond the ends.</summary>
    public (float Rpm, float Torque)[] TorqueCurve { get; init; } =
        [(800f, 300f), (2000f, 430f), (3500f, 520f), (5000f, 570f), (6300f, 560f), (7200f, 430f)];

    public float IdleRpm { get; init; } = 850f;
    /// <summary>Rev limit: no torque above it.</summary>
    public float MaxRpm { get; init; } = 7200f;
    /// <summary>Engine rpm the slipping clutch holds at full throttle while the car is slow.</summary>
    public float LaunchRpm { get; init; } = 3200f;
    public float ShiftUpRpm { get; init; } = 6500f;
    public float ShiftDownRpm { get; init; } = 3000f;
    /// <summary>Seconds without drive during a gear change, and the least time between two changes.</summary>
    public float ShiftTime { get; init; } = 0.2f;
    public float MinTimeBetweenShifts { get; init; } = 0.6f;

    public float[] GearRatios { get; init; } = [3.2f, 2.2f, 1.7f, 1.38f, 1.15f, 0.95f];
    public float ReverseRatio { get; init; } = 3.2f;
    public float FinalDrive { get; init; } = 3.6f;
    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public float Efficiency { get; init; } = 0.9f;
    /// <summary>kg·m² of the engine's turning parts; through the gears it makes the driven wheels spin up slowly.</summary>
    public float EngineInertia { get; init; } = 0.15f;
    /// <summary>1/s: how fast the engine's rpm follows its target.</summary>
    public float RpmResponse { get; init; } = 12f;

    /// <summary>Torque of the engine at <paramref name="rpm"/>, N·m.</summary>
    public float TorqueAt(float rpm)
    {
        var c = TorqueCurve;
        if (c.Length == 0) return 0f;
        if (rpm <= c[0].Rpm) return c[0].Torque;
        for (int i = 1; i < c.Length; i++)
        {
            if (rpm <= c[i].Rpm)
            {
                float t = (rpm - c[i - 1].Rpm) / (c[i].Rpm - c[i - 1].Rpm);
                return c[i - 1].Torque + (c[i].Torque - c[i - 1].Torque) * t;
            }
        }
        return c[^1].Torque;
    }
}

/// <summary>Sound levels and the engine's pitch rule.</summary>
public sealed record CarSoundSettings
{
    public float IdlePitch { get; init; } = 0.7f;
    public float MaxPitch { get; init; } = 2.1f;
    public float EngineVolume { get; init; } = 0.8f;
    /// <summary>Rear sideways slip at which the skid sound is full.</summary>
    public float FullSkidSlip { get; init; } = 0.8f;
    /// <summary>Relative speed (m/s) of a crash that plays at full volume.</summary>
    public float LoudCrashSpeed { get; init; } = 20f;
}

/// <summary>Everything that tunes one car model, apart from its handling preset.</summary>
public sealed record CarSettings
{
    public EngineSettings Engine { get; init; } = new();
    public CarSoundSettings Sounds { get; init; } = new();

    /// <summary>km/h: the most the car drives backwards.</summary>
    public float ReverseTopSpeed { get; init; } = 45f;

    /// <summary>N·m per wheel of the foot brake at full pedal; front wheels take <see cref="FrontBrakeShare"/> of it × 2.</summary>
    public float BrakeTorque { get; init; } = 2600f;
    public float FrontBrakeShare { get; init; } = 0.6f;
    /// <summary>N·m on each rear wheel with the handbrake on.</summary>
    public float HandbrakeTorque { get; init; } = 4000f;
    /// <summary>m/s: below this forward speed a negative throttle reverses instead of braking.</summary>
    public float ReverseEngageSpeed { get; init; } = 0.6f;

    /// <summary>N per (m/s)²: pushes the car down at speed.</summary>
    public float Downforce { get; init; } = 0.9f;

    /// <summary>m/s of relative contact speed from which a contact is a crash (the minimum collision force).</summary>
    public float MinimumCollisionForce { get; init; } = 5f;
    /// <summary>Seconds after a crash during which further contacts are the same crash.</summary>
    public float CrashCooldown { get; init; } = 0.3f;

    /// <summary>Rear sideways slip (absolute) above which the car reports drifting.</summary>
    public float DriftSlip { get; init; } = 0.25f;
    /// <summary>
    /// km/h the car must move at for its slip to count as a drift, default 5: a car pinned against a wall with
    /// its wheels scrubbing slips too, but does not drift.
    /// </summary>
    public float MinDriftSpeed { get; init; } = 5f;
    /// <summary>Slip from which a rear wheel smokes and leaves marks.</summary>
    public float SmokeSlip { get; init; } = 0.3f;
}
