/*
 * Drives an AI car through its wheel colliders. The inputs and the speed are set from outside;
 * each physics step OnAIUpdate turns the inputs into steer angles and torques and records whether
 * the car brakes. Each frame, Update derives an engine speed from the road speed and the gear,
 * pitches the sound by it, picks the gear that the next frame will use, and switches the brake
 * lights from the recorded braking.
 */
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Ai;

/// <summary>
/// The AI car's drive: turns three inputs into steer angles, motor and brake torques on its wheel colliders.
/// The gears only set the engine pitch.
/// </summary>
public class SimpleCarPhysic : Behaviour
{
    public const float MaxSteerAngle = 40f;
    /// <summary>Seconds the brake lights stay on after the last braking.</summary>
    public const float BrakeLightHold = 2f;

    /// <summary>Steered and braked.</summary>
    public List<WheelCollider> FrontWheels = new();
    /// <summary>Driven and braked.</summary>
    public List<WheelCollider> BackWheels = new();
    /// <summary>km/h, written by the driver every frame.</summary>
    public float speed;
    public bool isBreaking;
    public float EngineTorque = 1500f;
    public float brakeTorque = 1500f;
    public List<float> GearRatio = new() { 3.5f, 2.5f, 2.0f, 1.5f, 1.0f };
    public int CurrentGear;
    public float MaxEngineRPM = 3000f;
    public float MinEngineRPM = 1000f;
    public float EngineRPM;
    /// <summary>Wheel speed: km/h × 100.</summary>
    public float RPM;
    public List<GameObject> brakeLigths = new();
    public Transform? CoM;
    public AudioSource? audioSource;
    /// <summary>1 forward, −1 reverse.</summary>
    public float direction = 1f;
    public float gasInput;
    public float steerInput;
    public float brakeInput;

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private bool isBrakingLight;
    [NonSerialized] private float timeBrakingLight;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (!audioSource.Exists()) audioSource = GetComponent<AudioSource>();
        if (audioSource.Exists() && !audioSource.IsPlaying) audioSource.Play();
    }

    protected override void OnEnable()
    {
        // Sets the lamps as well as the flag, so both agree whatever state the lamps were in; this
        // can run again, as ControlAI switches cars off and on.
        SetBrakeLights(false);
        if (CoM.Exists() && body.Exists())
            body.CenterOfMass = CoM.LocalPosition * Transform.LocalScale;
        CurrentGear = 0;
    }

    protected override void FixedUpdate() => OnAIUpdate(steerInput, brakeInput, gasInput, GameTime.FixedDeltaTime);

    /// <summary>Applies the inputs to the wheels; <paramref name="deltaTime"/> is not needed.</summary>
    public void OnAIUpdate(float steering, float brake, float throttle, float deltaTime)
    {
        // Steering alone is clamped; brake and throttle scale the torques as given, so a brake of
        // 0.5 makes 750 on each wheel.
        float steer = Math.Clamp(steering, -1f, 1f) * MaxSteerAngle;
        float brakeNm = brakeTorque * brake;
        foreach (var w in FrontWheels)
        {
            if (!w.Exists()) continue;
            w.SteerAngle = steer;
            w.BrakeTorque = brakeNm;
        }
        foreach (var w in BackWheels)
        {
            if (!w.Exists()) continue;
            w.MotorTorque = EngineTorque * throttle;
            w.BrakeTorque = brakeNm;
        }
        isBreaking = brake > 0.1f;
        // Stamped again on every braking step, so the hold time counts from the last one.
        if (isBreaking) timeBrakingLight = GameTime.Time;
    }

    protected override void Update()
    {
        // Must come before ShiftGears, which reads the RPM and EngineRPM computed here.
        SoundEngine();
        ShiftGears();
        BrakeLight();
    }

    public void SoundEngine()
    {
        RPM = speed * 100f;
        EngineRPM = RPM * Ratio(CurrentGear);
        // 0.75 at rest, 1.75 at MaxEngineRPM, capped at 2 from 1.25 times that.
        if (audioSource.Exists() && MaxEngineRPM > 0f)
            audioSource.Pitch = MathF.Min(MathF.Abs(EngineRPM / MaxEngineRPM) + 0.75f, 2f);
    }

    public void ShiftGears()
    {
        if (GearRatio.Count == 0) return;
        if (EngineRPM >= MaxEngineRPM)
        {
            // Shifts up to the lowest gear that keeps the engine under the maximum: at 10 km/h RPM
            // is 1000, first gear gives 3500, second 2500, so second is taken. From 30 km/h no
            // ratio fits and the gear stays.
            for (int i = 0; i < GearRatio.Count; i++)
                if (RPM * GearRatio[i] < MaxEngineRPM) { CurrentGear = i; break; }
        }
        else if (EngineRPM <= MinEngineRPM)
        {
            // Shifts down from the top: at 10 km/h in fifth the engine is at 1000, so fourth with
            // 1500 is taken. If even first gear is too slow, the gear stays.
            for (int i = GearRatio.Count - 1; i >= 0; i--)
                if (RPM * GearRatio[i] > MinEngineRPM) { CurrentGear = i; break; }
        }
    }

    public void BrakeLight()
    {
        if (isBreaking)
        {
            if (!isBrakingLight) SetBrakeLights(true);
        }
        else if (isBrakingLight && GameTime.Time - timeBrakingLight > BrakeLightHold) SetBrakeLights(false);
    }

    public bool BrakeLightsOn => isBrakingLight;

    /// <summary>
    /// A gear outside the list counts as ratio 1, so an empty list still gives a pitch.
    /// </summary>
    private float Ratio(int gear) => gear >= 0 && gear < GearRatio.Count ? GearRatio[gear] : 1f;

    private void SetBrakeLights(bool on)
    {
        isBrakingLight = on;
        foreach (var l in brakeLigths)
            if (l.Exists()) l.SetActive(on);
    }
}
