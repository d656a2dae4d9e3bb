namespace Veltrane.Platform.Kits.CarKit;

/// <summary>
/// Engine speed, automatic gearbox and the drive torque that reaches the driven wheels. Pure state and maths,
/// advanced once per physics step by the vehicle controller.
/// </summary>
public sealed class Drivetrain
{
    private readonly EngineSettings settings;
    private float shiftLeft, sinceShift;

    public Drivetrain(EngineSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Rpm = settings.IdleRpm;
        Gear = 1;
        sinceShift = settings.MinTimeBetweenShifts;
    }

    /// <summary>1 to the number of forward gears, or -1 for reverse.</summary>
    public int Gear { get; private set; }

    public float Rpm { get; private set; }

    /// <summary>True during the short torque gap of a gear change.</summary>
    public bool Shifting => shiftLeft > 0f;

    /// <summary>Raised with the new gear at each change (for the exhaust flame and sounds).</summary>
    public event Action<int>? GearChanged;

    public float Ratio => (Gear < 0 ? -settings.ReverseRatio : settings.GearRatios[Gear - 1]) * settings.FinalDrive;

    /// <summary>Total wheel torque, N·m, at the current gear and rpm with full throttle.</summary>
    public float WheelTorqueAt(float rpm) =>
        rpm > settings.MaxRpm ? 0f : settings.TorqueAt(rpm) * Ratio * settings.Efficiency;

    /// <summary>
    /// Advances one step. <paramref name="wheelRpm"/> is the mean rpm of the driven wheels (signed, forward
    /// positive), <paramref name="groundRpm"/> the rpm they would turn at without slip (from the car's speed);
    /// <paramref name="throttle"/> 0..1; <paramref name="reverse"/> picks the reverse gear.
    /// Returns the total drive torque for the driven wheels, N·m (negative in reverse).
    /// </summary>
    public float Step(float wheelRpm, float groundRpm, float throttle, bool reverse, float dt)
    {
        throttle = Math.Clamp(throttle, 0f, 1f);
        sinceShift += dt;
        if (shiftLeft > 0f) shiftLeft -= dt;

        if (reverse && Gear > 0) SetGear(-1, false);
        else if (!reverse && Gear < 0) SetGear(1, false);

        float ratio = MathF.Abs(Ratio);
        float geared = MathF.Abs(wheelRpm) * ratio;
        // A slipping clutch holds the engine up while the car is slow.
        float clutchRpm = settings.IdleRpm + throttle * (settings.LaunchRpm - settings.IdleRpm);
        float target = MathF.Max(geared, clutchRpm);
        float k = 1f - MathF.Exp(-settings.RpmResponse * dt);
        Rpm += (target - Rpm) * k;
        // The gearbox is stiff: never far below what the wheels impose.
        if (Rpm < geared * 0.9f) Rpm = geared * 0.9f;

        if (Gear > 0) AutoShift(geared, MathF.Abs(groundRpm) * ratio);

        if (shiftLeft > 0f || throttle <= 0f || Rpm >= settings.MaxRpm) return 0f;
        return settings.TorqueAt(Rpm) * Ratio * settings.Efficiency * throttle;
    }

    // Shifts by the car's speed rather than by spinning wheels, so wheelspin runs into the limiter
    // instead of up through the gears, and a slide does not hunt between two gears.
    private void AutoShift(float wheelGeared, float groundGeared)
    {
        if (sinceShift < settings.MinTimeBetweenShifts) return;
        int top = settings.GearRatios.Length;
        float up = MathF.Min(wheelGeared, groundGeared * 1.15f);
        float down = MathF.Max(wheelGeared, groundGeared);
        if (Gear < top && up > settings.ShiftUpRpm) SetGear(Gear + 1, true);
        else if (Gear > 1 && down < settings.ShiftDownRpm)
        {
            // Only when the lower gear does not put the engine straight back over the up-shift point.
            float lower = down * settings.GearRatios[Gear - 2] / settings.GearRatios[Gear - 1];
            if (lower < settings.ShiftUpRpm * 0.9f) SetGear(Gear - 1, false);
        }
    }

    /// <summary>kg·m² the engine and gearbox add to each driven wheel in the current gear.</summary>
    public float ReflectedInertiaPerWheel => settings.EngineInertia * Ratio * Ratio * 0.5f;

    private void SetGear(int gear, bool up)
    {
        if (gear == Gear) return;
        Gear = gear;
        sinceShift = 0f;
        shiftLeft = up ? settings.ShiftTime : settings.ShiftTime * 0.5f;
        GearChanged?.Invoke(gear);
    }

    /// <summary>Back to first gear at idle (a reset of the car).</summary>
    public void Reset()
    {
        Gear = 1;
        Rpm = settings.IdleRpm;
        shiftLeft = 0f;
        sinceShift = settings.MinTimeBetweenShifts;
    }
}
