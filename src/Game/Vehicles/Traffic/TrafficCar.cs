using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Vehicles.Traffic;

/// <summary>
/// A traffic car: turns its traffic driver's commands into motion, near the player as a real car on its
/// wheel colliders, far away as a kinematic stand-in (the imposter) that slides along the ground. The spawner
/// switches the modes through the range callbacks; a hard hit by the player crashes the car (smoke, sound,
/// full brake) until the spawner reuses it. Speeds are m/s.
/// <para>It runs after the other components of its car (the driver steps first, then this car's step), and
/// wakes after them, so that its enable step finds the driver's id and the lane it was put on.</para>
/// </summary>
[ExecutionOrder(10)]
public class TrafficCar : Behaviour, ICollisionHandler
{
    /// <summary>The car is in imposter mode.</summary>
    public bool superSimplePhysics;
    /// <summary>Model shown in real mode, with the wheels and their colliders.</summary>
    public GameObject? RealCar;
    /// <summary>Model shown in imposter mode.</summary>
    public GameObject? ImposterCar;
    /// <summary>Steered and braked wheels.</summary>
    public WheelCollider[] FrontWheels = [];
    /// <summary>Driven and braked wheels.</summary>
    public WheelCollider[] BackWheels = [];
    /// <summary>Base top speed.</summary>
    public float MaxSpeed = 13f;
    /// <summary>Top speed on the current lane.</summary>
    public float currentMaxSpeed = 13f;
    public float mySpeed;
    /// <summary>The driver reports the car upside down.</summary>
    public bool upSideDown;
    /// <summary>The player can crash this car.</summary>
    public bool carCanCrash;
    /// <summary>The driver brakes.</summary>
    public bool isBreaking;
    /// <summary>N·m at full throttle.</summary>
    public float EngineTorque = 600f;
    /// <summary>m/s² above which the real car's drag rises.</summary>
    public float maxAcceleration = 5f;
    /// <summary>N·m at full brake.</summary>
    public float brakeTorque = 400f;
    public float vitesseXZ_imposter;
    public float goalVitesseXZ_imposter;
    /// <summary>Imposter acceleration; ×50 at creation (m/s²).</summary>
    public float accXZ_imposter = 0.1f;
    /// <summary>Imposter turn rate; ×50 at creation (degrees a second at full steering).</summary>
    public float turnSpeed_imposter = 3f;
    public bool crashed;
    /// <summary>Crash smoke, with an audio source for the crash sound; its object starts hidden.</summary>
    public ParticleSystem? crashedSmokes;
    public Transform? heliSplash;
    /// <summary>Relative speed above which a hit by the player crashes the car.</summary>
    public float minSpdForCrash = 10f;
    /// <summary>Centre-of-mass marker.</summary>
    public Transform? CoM;
    [NonSerialized] public Rigidbody? body;
    public float steering;
    [NonSerialized] public Transform? myTransform;
    [NonSerialized] public TrafficDriver? trafficAI;
    [NonSerialized] public LaneNavigator? trafficNav;
    public float lastSpeed;
    public float myAccel;
    /// <summary>Engine sound.</summary>
    [NonSerialized] public AudioSource? audioSource;
    public Vector3 currentSpeed_imposter;
    /// <summary>Layers of the imposter's ground ray: 9, 13, 14, 15.</summary>
    public int layerMask = LayerMasks.Scenery;
    [NonSerialized] public RaycastHit groundHit;
    /// <summary>Length of the last ground ray (5 when it hit nothing).</summary>
    public float groundDistance;
    /// <summary>Seconds between two ground rays.</summary>
    public float RefreshTime = 0.15f;
    public float countRefreshTime;
    /// <summary>The car is held: no motor, full brake.</summary>
    public bool isPause;

    /// <summary>Resource made where a car that went into water went in.</summary>
    public const string WaterSplashResource = "WatterSplash";
    private const float FastLaneValue = 500f, FastLaneFactor = 1.53f;

    [NonSerialized] private bool registered;

    protected override void Awake()
    {
        accXZ_imposter *= 50f;
        turnSpeed_imposter *= 50f;
        myTransform = Transform;
        body = GetComponent<Rigidbody>();
        trafficAI = GetComponent<TrafficDriver>();
        trafficNav = GetComponent<LaneNavigator>();
        audioSource = GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        MakeItReal(false);
        if (body.Exists() && CoM.Exists())
            body!.CenterOfMass = CoM.LocalPosition * (myTransform.Exists() ? myTransform : Transform).LocalScale;
        crashed = false;
        ParticleSystemExtension.EnableEmission(crashedSmokes, false);
        if (crashedSmokes.Exists()) crashedSmokes!.GameObject.SetActive(false);
        currentMaxSpeed = LaneMaxSpeed();
        vitesseXZ_imposter = currentMaxSpeed * 0.5f;
        int id = trafficAI.Exists() ? trafficAI.Id : 0;
        countRefreshTime = RefreshTime + RefreshTime * id / 10f;
    }

    protected override void Start()
    {
        if (registered || !trafficAI.Exists()) return;
        registered = true;
        trafficAI.Updated += OnAIUpdate;
        trafficAI.SpeedAsked += UpdateCarSpeed;
        trafficAI.CloserRange = OnCloserRange;
        trafficAI.FarRange = OnFarRange;
    }

    private float LaneMaxSpeed() =>
        trafficNav.Exists() && trafficNav.CurrentMaxSpeed > FastLaneValue ? MaxSpeed * FastLaneFactor : MaxSpeed;

    // ---- the driver's callbacks ----

    public void UpdateCarSpeed(out float carSpeed) => carSpeed = mySpeed / 1.5f;

    public void OnCloserRange()
    {
        if (superSimplePhysics && !crashed) MakeItReal(true);
    }

    public void OnFarRange()
    {
        if (!superSimplePhysics && !crashed) MakeItReal(false);
    }

    public void UpdateMaxSpeed() => currentMaxSpeed = LaneMaxSpeed();

    public void OnAIUpdate(float steering, float brake, float throttle, bool isUpSideDown)
    {
        this.steering = steering;
        upSideDown = isUpSideDown;
        currentMaxSpeed = LaneMaxSpeed();
        float steer = crashed ? 0f : Math.Clamp(steering, -1f, 1f) * 45f;
        float brakeNow = isPause || crashed ? brakeTorque : brakeTorque * brake;
        brakeNow = MathF.Max(0f, brakeNow);
        if (!superSimplePhysics)
        {
            foreach (var w in FrontWheels)
            {
                if (w == null) continue;
                w.SteerAngle = steer;
                w.BrakeTorque = brakeNow;
            }
            float motor = EngineTorque * throttle;
            if (isPause || crashed || mySpeed >= currentMaxSpeed || motor < 0f) motor = 0f;
            foreach (var w in BackWheels)
            {
                if (w == null) continue;
                w.BrakeTorque = brakeNow;
                w.MotorTorque = motor;
            }
        }
        isBreaking = brake > 0f;
    }

    /// <summary>The chase variant: steering to 30 degrees, a stronger motor, on every wheel in either mode.</summary>
    public void OnAIUpdateArrest(float steering, float brake, float throttle)
    {
        float steer = crashed ? 0f : Math.Clamp(steering, -1f, 1f) * 30f;
        float brakeNow = MathF.Max(0f, brakeTorque * brake * (crashed ? 150f : 1f));
        float motor = crashed ? 0f : EngineTorque * throttle * 1.3f;
        foreach (var w in FrontWheels)
        {
            if (w == null) continue;
            w.SteerAngle = steer;
            w.BrakeTorque = brakeNow;
        }
        foreach (var w in BackWheels)
        {
            if (w == null) continue;
            w.BrakeTorque = brakeNow;
            w.MotorTorque = motor;
        }
        isBreaking = brake > 0f;
    }

    public void UpdateCarArrest(float deltaTime)
    {
        if (body.Exists()) mySpeed = body!.Velocity.Length();
        UpdateEnginePitch();
    }

    // ---- modes ----

    public void MakeItReal(bool yes)
    {
        if (RealCar.Exists()) RealCar!.SetActive(yes);
        if (ImposterCar.Exists()) ImposterCar!.SetActive(!yes);
        if (!yes && body.Exists()) vitesseXZ_imposter = body!.Velocity.Length();
        superSimplePhysics = !yes;
        if (!body.Exists()) return;
        body!.IsKinematic = !yes;
        if (yes) body.Velocity = currentSpeed_imposter;
    }

    protected override void FixedUpdate() => UpdateCarTraffic(GameTime.FixedDeltaTime);

    public void UpdateCarTraffic(float dt)
    {
        if (dt <= 0f || !myTransform.Exists()) return;
        // A soft knock from the player leaves the body dynamic: such a car goes on as a real one.
        if (superSimplePhysics && body.Exists() && !body!.IsKinematic && !crashed && !upSideDown) MakeItReal(true);
        if (!superSimplePhysics || crashed || upSideDown) RealStep(dt);
        else ImposterStep(dt);
        UpdateEnginePitch();
    }

    private void RealStep(float dt)
    {
        if (!body.Exists()) return;
        var rb = body!;
        mySpeed = rb.Velocity.Length();
        myAccel = (mySpeed - lastSpeed) / dt;
        float drag = rb.Drag;
        if (myAccel > maxAcceleration) drag += dt * 5f;
        else if (drag > 0.1f) drag = MathF.Max(0f, drag - dt * 5f);
        rb.Drag = MathF.Max(drag, mySpeed / 125f);
        lastSpeed = mySpeed;
    }

    private void ImposterStep(float dt)
    {
        var t = myTransform!;
        t.Rotate(Vector3.UnitY, turnSpeed_imposter * dt * steering, Space.Self);

        goalVitesseXZ_imposter = isBreaking || isPause
            ? 0f
            : currentMaxSpeed * Math.Clamp(1f - MathF.Abs(2f * steering), 0.2f, 1f);
        if (vitesseXZ_imposter < goalVitesseXZ_imposter)
            vitesseXZ_imposter = MathF.Min(vitesseXZ_imposter + accXZ_imposter * dt, goalVitesseXZ_imposter);
        else if (vitesseXZ_imposter > goalVitesseXZ_imposter)
            vitesseXZ_imposter = MathF.Max(vitesseXZ_imposter - 2f * accXZ_imposter * dt, goalVitesseXZ_imposter);
        vitesseXZ_imposter = Math.Clamp(vitesseXZ_imposter, 0f, MathF.Max(0f, currentMaxSpeed));

        countRefreshTime += dt;
        if (countRefreshTime >= RefreshTime)
        {
            countRefreshTime -= RefreshTime;
            var up = t.Up;
            if (PhysicsApi.Raycast(t.Position + up, -up, out var hit, 5f, layerMask, QueryTriggerInteraction.Ignore))
            {
                groundHit = hit;
                groundDistance = hit.Distance;
            }
            else groundDistance = 5f;
        }

        float yaw = t.EulerAngles.Y * (MathF.PI / 180f);
        float v = vitesseXZ_imposter;
        currentSpeed_imposter = new Vector3(v * CosSinFast.Sine(yaw), -10f * (groundDistance - 1f), v * CosSinFast.Cose(yaw));
        t.Position += currentSpeed_imposter * dt;

        // Before the first hit there is no normal to align to.
        var normal = groundHit.Normal;
        if (normal.LengthSquared() > 0.25f)
        {
            var rot = t.Rotation;
            var target = Angles.FromToRotation(t.Up, Vector3.Normalize(normal)) * rot;
            t.Rotation = Quaternion.Normalize(Quaternion.Lerp(rot, target, Math.Clamp(dt * 4f, 0f, 1f)));
        }
        lastSpeed = mySpeed = vitesseXZ_imposter;
    }

    private void UpdateEnginePitch()
    {
        if (audioSource.Exists() && audioSource!.Enabled && MaxSpeed != 0f)
            audioSource.Pitch = MathF.Min(MathF.Abs(mySpeed / MaxSpeed) + 0.75f, 2f);
    }

    // ---- crash ----

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Tag != Tags.Player) return;
        if (!carCanCrash || collision.RelativeVelocity.Length() <= minSpdForCrash) return;
        GoingCrash();
        if (superSimplePhysics) MakeItReal(true);
    }

    public void OnCollisionStay(Collision collision) { }
    public void OnCollisionExit(Collision collision) { }

    public void GoingCrash()
    {
        if (crashed) return;
        if (audioSource.Exists()) audioSource!.Stop();
        crashed = true;
        if (trafficAI.Exists()) trafficAI.Crashed = true;
        if (!crashedSmokes.Exists()) return;
        crashedSmokes!.GameObject.SetActive(true);
        ParticleSystemExtension.EnableEmission(crashedSmokes, true);
        crashedSmokes.Play();
        var bang = crashedSmokes.GetComponent<AudioSource>();
        if (bang.Exists()) bang!.Play();
    }

    public void ForceFinnishCrashed(bool iswater)
    {
        if (iswater)
        {
            var splash = Resources.Load(WaterSplashResource);
            if (splash != null)
            {
                var at = crashedSmokes.Exists() ? crashedSmokes!.Transform.Position : Transform.Position;
                Instantiate(splash, at, Quaternion.Identity);
            }
        }
        GoingCrash();
    }

    public void SetPause(bool yes, bool setSpeedInit)
    {
        isPause = yes;
        if (!setSpeedInit || yes) return;
        if (body.Exists()) body!.Velocity = Transform.Forward * 10f;
        vitesseXZ_imposter = 10f;
    }
}
