using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>
/// The vehicle controller on a car's root: four raycast wheels "Wheel_FL", "Wheel_FR", "Wheel_RL",
/// "Wheel_RR" (front steers, rear drives), an engine with an automatic gearbox, brakes and a handbrake that
/// breaks the rear grip, speed-sensitive steering, anti-roll, a counter-steer assist that (in the drift
/// preset) also holds a slide under power at an angle the player steers, sounds, rear-wheel smoke and skid
/// marks.
/// <para>Every physics step, in this order: the speed cap (<see cref="maximumBrideSpeed"/>), the drift
/// status from the rear-right wheel into <see cref="carPhysics"/>, the engine sound (with its wobble at the
/// cap), then the drive for the coming solver step. Crashes arrive after the solver, from the car's contacts.</para>
/// <para>Creation order: the controller wakes before the other components of the car (execution order -100),
/// so that a game component that changes its anti-roll or assists at its own creation sees the preset's
/// values already in place.</para>
/// </summary>
[ExecutionOrder(-100)]
public sealed partial class CarController : Behaviour, ICollisionHandler
{
    public const string FrontLeft = "Wheel_FL", FrontRight = "Wheel_FR", RearLeft = "Wheel_RL", RearRight = "Wheel_RR";
    private const float TwoPi = 6.2831855f;

    /// <summary>Tuning of this car model. Set before the car is made (or call <see cref="ApplySettings"/>).</summary>
    public CarSettings Settings = new();

    /// <summary>km/h: the car's own top speed (the drive fades out there), default 220.</summary>
    public float TopSpeed = 220f;

    /// <summary>km/h: the game's speed cap, set to <see cref="TopSpeed"/> at creation, default 220.</summary>
    public float maximumBrideSpeed = 220f;

    /// <summary>The game's car component on this object; found at creation.</summary>
    [NonSerialized] public ICarHooks? carPhysics;

    /// <summary>Engine-on pitch held while the car runs at the cap.</summary>
    public float lastStablePitch = 1f;

    /// <summary>Radians: phase of the engine pitch wobble at the cap, 0 to 2π.</summary>
    public float lastStablePitchCount;

    /// <summary>N per unit of travel difference across the front and rear axles; from the preset at creation.</summary>
    public float AntiRollFront, AntiRollRear;

    /// <summary>Counter-steer assist on; from the preset at creation.</summary>
    public bool CounterSteering;

    /// <summary>Whether the exhaust shows a flame at up-shifts. Default true.</summary>
    public bool ExhaustFlame = true;

    /// <summary>False stops the engine: no drive, no engine sound.</summary>
    public bool EngineRunning = true;

    /// <summary>Clips of the sounds; a missing one is made up by the kit.</summary>
    public AudioClip? EngineIdleClip, EngineOnClip, SkidClip, CrashClip;

    private float throttle, brake, steering, handbrake;

    /// <summary>-1 (reverse) to 1. A negative value brakes while the car rolls forward and reverses once it stands.</summary>
    public float Throttle { get => throttle; set => throttle = Clamp(value, -1f, 1f); }

    /// <summary>Foot brake, 0..1. Ignored while the throttle asks to reverse at a standstill.</summary>
    public float Brake { get => brake; set => brake = Clamp(value, 0f, 1f); }

    /// <summary>-1 (full left) to 1 (full right).</summary>
    public float Steering { get => steering; set => steering = Clamp(value, -1f, 1f); }

    /// <summary>0 (released) to 1 (held): brakes the rear wheels and cuts their sideways grip.</summary>
    public float Handbrake { get => handbrake; set => handbrake = Clamp(value, 0f, 1f); }

    [NonSerialized] private CarWheel[] wheels = [];
    [NonSerialized] private float[] wheelMasses = [];
    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private HandlingSettings handling = CarKitSettings.CustomHandling;
    [NonSerialized] private Drivetrain? drivetrain;
    [NonSerialized] private float steerAngle;

    /// <summary>Wheels in the order FL, FR, RL, RR (empty until the car's first step).</summary>
    public IReadOnlyList<CarWheel> Wheels => wheels;

    public Rigidbody Body => body ??= GetComponent<Rigidbody>()
        ?? throw new InvalidOperationException($"Car '{Name}' needs a Rigidbody on its root.");

    /// <summary>The handling the car took from the global preset at creation.</summary>
    public HandlingSettings Handling => handling;

    public Drivetrain Drivetrain => drivetrain ??= new Drivetrain(Settings.Engine);

    /// <summary>km/h: the body's speed as of this step's start.</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>m/s along the car's forward axis (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Degrees the front wheels are turned (positive right).</summary>
    public float SteerAngle => steerAngle;

    private static float Clamp(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    protected internal override void Awake()
    {
        carPhysics = GetComponent<ICarHooks>();
        maximumBrideSpeed = TopSpeed;
        handling = CarKitSettings.Of(gameObjectField.engine).Handling;
        AntiRollFront = handling.AntiRollFront;
        AntiRollRear = handling.AntiRollRear;
        CounterSteering = handling.CounterSteering;
    }

    protected internal override void Start()
    {
        carPhysics ??= GetComponent<ICarHooks>();
        FindWheels();
        CreateSounds();
    }

    protected internal override void OnCloned()
    {
        // A copy starts with its own runtime state: the copier leaves these null.
        wheels = [];
        wheelMasses = [];
        hits = new WheelHit[4];
        grounded = new bool[4];
        traction = 1f;
    }

    /// <summary>Takes a new <see cref="Settings"/> record (engine and gears start over).</summary>
    public void ApplySettings(CarSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        drivetrain = new Drivetrain(settings.Engine);
    }

    /// <summary>Finds the four wheels by name under the car; call again after the wheels change.</summary>
    public void FindWheels()
    {
        var list = new CarWheel[4];
        string[] names = [FrontLeft, FrontRight, RearLeft, RearRight];
        for (int i = 0; i < 4; i++)
        {
            var t = Transform.FindDeep(names[i])
                ?? throw new InvalidOperationException($"Car '{Name}' has no wheel object named '{names[i]}'.");
            list[i] = t.GameObject.GetComponent<CarWheel>() ?? t.GameObject.AddComponent<CarWheel>();
            _ = list[i].Collider;
        }
        // The drive adds the engine's inertia to the rear wheels' own; keep what they weigh alone.
        var masses = new float[4];
        for (int i = 0; i < 4; i++)
            masses[i] = ReferenceEquals(wheels.ElementAtOrDefault(i), list[i]) ? wheelMasses[i] : list[i].Collider.Mass;
        wheels = list;
        wheelMasses = masses;
    }

    protected internal override void FixedUpdate()
    {
        if (wheels.Length != 4) return;
        float dt = gameObjectField.engine.Clock.FixedDeltaTime;
        var rb = Body;
        carPhysics ??= GetComponent<ICarHooks>();

        ApplySpeedCap(rb);
        ReportDrift();
        UpdateEngineSound(dt);
        Drive(rb, dt);
        UpdateWheelEffects();
        crashCooldown -= dt;
    }
}
