using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Player;

/// <summary>
/// The player car's own component, beside the car kit's controller: turns the input adapter's commands
/// into controller inputs, measures the speed and the record speed, runs the drift meter and scores drifts,
/// pays free-ride drifts through the drift HUD or hands them to a running race, reports a wrong way during
/// a mission, and sinks the car in water. The controller calls <see cref="UpdateDriftStatus"/> every physics
/// step and <see cref="NewCarDamage"/> once per crash; contacts arrive after the solver.
/// </summary>
public class CarPhysics : Behaviour, ICarHooks, ICollisionHandler
{
    [NonSerialized] public Rigidbody? thisRigidbody;
    [NonSerialized] public Transform? thisTransform;
    /// <summary>Splash made where the car falls into water.</summary>
    public GameObject? heliSplash;
    /// <summary>Signed forward speed, m/s (velocity along the car's forward axis).</summary>
    [NonSerialized] public float Speed;
    /// <summary>|Speed| / 30, at most 1.</summary>
    [NonSerialized] public float Speed01;
    [NonSerialized] public ManageMission? manageMission;
    /// <summary>The body's paint material.</summary>
    public Material? bodyColor;
    [NonSerialized] public CarController? vehicleController;
    public bool isInCity = true;
    [NonSerialized] public TerrainTexture? myTerrainTexture;
    /// <summary>Start value and bound of the drift-meter rate, per second.</summary>
    public float maxspeedDelayDrift = 0.055f;
    /// <summary>Change of the drift-meter rate per second.</summary>
    public float accspeedDelayDrift = 0.1f;
    /// <summary>+1 while the controller reports a slide, −1 otherwise.</summary>
    public int sensDrift = -1;
    /// <summary>Race damage gauge, 1 intact, 0 wrecked; written only by <see cref="UpdateCarDamage"/>.</summary>
    [NonSerialized] public float CarDamage;
    /// <summary>Points of the completed drifts (each rounded, halves to even) since the last race start or stop.</summary>
    [NonSerialized] public int driftPointTotal;
    [NonSerialized] public bool isDrifting;
    [NonSerialized] public bool isDriftScoring;
    /// <summary>The drift meter, 0 to 1.2; scoring from 1.</summary>
    [NonSerialized] public float delayDrift;
    [NonSerialized] public float speedDelayDrift;
    [NonSerialized] public float driftPoint;
    /// <summary>Multiplier of the running drift: 0 (not scored yet), 1 to 4.</summary>
    [NonSerialized] public int driftFactor;
    /// <summary>Seconds during which no drift starts and no contact fails one, after a failed drift.</summary>
    [NonSerialized] public float waitDriftFailed;
    [NonSerialized] public bool isWrongWay;
    /// <summary>Wrong-way timer, seconds; counts below zero once shown.</summary>
    [NonSerialized] public float timeWrongWay;
    /// <summary>Track node the car faces when it is put back on track.</summary>
    [NonSerialized] public Vector3 currentNode;
    [NonSerialized] public DriftManager? driftManager;
    /// <summary>Once per crash the controller reports. Handlers read <see cref="CarDamage"/>.</summary>
    public event Action? GetCarDamageFunc;
    /// <summary>Once per completed drift; while it has a handler, drifts pay no coins. Handlers read <see cref="driftPointTotal"/>.</summary>
    public event Action? GetDriftPointFunc;
    [NonSerialized] public Vector3 currentVel;
    [NonSerialized] public Vector3 currentVelAngle;

    public const string TagRigidKine = Tags.RigidKine, TagTrafficCar = Tags.TrafficCar, TagDriftOK = Tags.DriftOK;

    protected override void Awake()
    {
        var gm = GameObject.Find(ObjectNames.GuiManager);
        var dialogs = gm?.GetComponent<ManageDialog>();
        var canvas = dialogs?.CanvasDrift;
        if (canvas.Exists())
        {
            driftManager = canvas.GetComponent<DriftManager>();
            canvas.SetActive(true);
        }
        myTerrainTexture = new TerrainTexture();
        thisRigidbody = GetComponent<Rigidbody>();
        vehicleController = GetComponent<CarController>();
        thisTransform = Transform;
        manageMission = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();
        if (vehicleController.Exists()) CarKitHooks.ApplyDriftMode(vehicleController, Config.MODE_DRIFT);
        speedDelayDrift = maxspeedDelayDrift;
    }

    protected override void Start()
    {
        if (bodyColor != null) bodyColor.Color = Config.COLORCAR;
        if (!vehicleController.Exists()) vehicleController = GetComponent<CarController>();
        if (vehicleController.Exists())
        {
            CarCustomisation.SetSmokeColor(vehicleController, 0, Config.COLORSMOKE);
            CarCustomisation.ChangeWheelsFromRes(vehicleController, Config.TIRE);
        }
    }

    // ---- kit hooks ----

    public int QualityLevel => Config.Quality;

    public int GroundTypeAt(Vector3 worldPosition) => CarKitHooks.GroundTypeAt(myTerrainTexture, worldPosition);

    public float Sine(float radians) => CosSinFast.mSin != null ? CosSinFast.Sine(radians) : MathF.Sin(radians);

    /// <summary>
    /// Drifts count in free ride and in a drift-track race (which takes their points); during any other mission
    /// they neither show, score nor pay coins.
    /// </summary>
    public bool DriftsCount => Config.MissionStep == MissionStage.FreeRide || GetDriftPointFunc != null;

    /// <summary>Physics step, from the controller: whether the rear wheel slides.</summary>
    public void UpdateDriftStatus(bool isdrift)
    {
        if (isdrift)
        {
            if (!isDrifting && waitDriftFailed <= 0f && DriftsCount)
            {
                isDrifting = true;
                ShowGauge(true);
            }
            sensDrift = 1;
        }
        else sensDrift = -1;
    }

    /// <summary>Physics step (after the solver), from the controller: one crash.</summary>
    public void NewCarDamage() => GetCarDamageFunc?.Invoke();

    // ---- inputs ----

    /// <summary>Throttle = force; foot brake 0 when force &gt; 0, else min(−force, 1).</summary>
    public void InputMotor(float force)
    {
        if (!vehicleController.Exists()) return;
        vehicleController.Throttle = force;
        vehicleController.Brake = force > 0f ? 0f : MathF.Min(-force, 1f);
    }

    /// <summary>Steering −1 (left) to 1 (right).</summary>
    public void InputSteer(float force)
    {
        if (vehicleController.Exists()) vehicleController.Steering = Math.Clamp(force, -1f, 1f);
    }

    /// <summary>Handbrake: 1 held, 0 released.</summary>
    public void InputBreak(float force)
    {
        if (vehicleController.Exists()) vehicleController.Handbrake = force;
    }

    /// <summary>Rolling drag: 0.2 with no throttle, else 0.05.</summary>
    public void AddInertie(bool yes)
    {
        if (thisRigidbody.Exists()) thisRigidbody.Drag = yes ? 0.2f : 0.05f;
    }

    public void ResetPhysics()
    {
        var rb = thisRigidbody;
        if (!rb.Exists()) return;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.5f;
        rb.UseGravity = true;
        if (!rb.IsKinematic)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>km/h: the game's speed cap.</summary>
    public float GetMaxspeed() => vehicleController.Exists() ? vehicleController.maximumBrideSpeed : 0f;

    public void SetMaxspeed(float maxspeed)
    {
        if (vehicleController.Exists()) vehicleController.maximumBrideSpeed = maxspeed;
    }

    /// <summary>km/h: the car's own top speed.</summary>
    public float GetRealMaxspeed() => vehicleController.Exists() ? vehicleController.TopSpeed : 0f;

    public void SetRealMaxspeed(float maxspeed)
    {
        if (vehicleController.Exists()) vehicleController.TopSpeed = maxspeed;
    }

    // ---- every frame ----

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        var t = thisTransform.Exists() ? thisTransform : Transform;
        var rb = thisRigidbody;
        if (rb.Exists())
        {
            Speed = Vector3.Dot(rb.Velocity, t.Forward);
            if (Speed > Config.MaxSpeed && Config.MissionStep == MissionStage.FreeRide) Config.MaxSpeed = Speed;
            Speed01 = MathF.Min(MathF.Abs(Speed / 30f), 1f);
            if (!rb.UseGravity) rb.AddForce(new Vector3(0f, -1f, 0f), ForceMode.Acceleration);
        }
        if (isDrifting && !DriftsCount) DropDrift();
        if (isDrifting) RunDriftMeter(dt);
        if (waitDriftFailed > 0f) waitDriftFailed -= dt;
        if (Config.MissionStep == MissionStage.Running) RunWrongWay(dt);
    }

    private void RunDriftMeter(float dt)
    {
        float m = maxspeedDelayDrift;
        speedDelayDrift = Math.Clamp(speedDelayDrift + dt * accspeedDelayDrift * sensDrift, -0.48f * m, 1.1f * m);
        delayDrift += dt * speedDelayDrift * 45f;
        if (driftManager.Exists()) driftManager.UpdateWheel(delayDrift);
        isDriftScoring = false;
        if (delayDrift <= 0f)
        {
            delayDrift = 0f;
            DriftEnd(true);
            return;
        }
        if (delayDrift < 1f) return;
        isDriftScoring = true;
        if (delayDrift >= 1.2f)
        {
            speedDelayDrift = 0f;
            delayDrift = 1.2f;
        }
        if (isWrongWay) return;
        driftPoint += dt * driftFactor * 100f;
        if (driftManager.Exists()) driftManager.UpdatePoint(driftPoint);
        // One step a frame at most, tested after the points: the first scoring frame adds nothing.
        int next = driftFactor switch
        {
            0 => 1,
            1 when driftPoint > 200f => 2,
            2 when driftPoint > 1200f => 3,
            3 when driftPoint > 3200f => 4,
            _ => driftFactor,
        };
        if (next != driftFactor)
        {
            driftFactor = next;
            if (driftManager.Exists()) driftManager.UpdateFactor(driftFactor);
        }
    }

    /// <summary>Ends the running drift: completed (scored and paid or handed to the race) or failed.</summary>
    public void DriftEnd(bool isOK)
    {
        if (driftManager.Exists()) driftManager.UpdatePointEnd(isOK);
        if (isOK)
        {
            int r = Rounding.RoundToInt(driftPoint);
            driftPointTotal += r;
            if (GetDriftPointFunc != null) GetDriftPointFunc.Invoke();
            else if (driftManager.Exists()) driftManager.UpdatePointFreeFlight(r);
        }
        else waitDriftFailed = 1f;
        driftPoint = 0f;
        if (driftManager.Exists()) driftManager.UpdatePoint(0f);
        driftFactor = 0;
        if (driftManager.Exists()) driftManager.UpdateFactor(0);
        speedDelayDrift = maxspeedDelayDrift;
        ShowGauge(false);
        isDrifting = false;
    }

    /// <summary>A drift running when a mission that does not count drifts takes over: gone, with no popup and no pay.</summary>
    private void DropDrift()
    {
        delayDrift = driftPoint = 0f;
        driftFactor = 0;
        if (driftManager.Exists())
        {
            driftManager.UpdatePoint(0f);
            driftManager.UpdateFactor(0);
        }
        speedDelayDrift = maxspeedDelayDrift;
        ShowGauge(false);
        isDrifting = false;
    }

    private void ShowGauge(bool show)
    {
        var gauge = driftManager.Exists() ? driftManager.canvasWheelAll : null;
        if (gauge.Exists()) gauge.SetActive(show);
    }

    // ---- wrong way ----

    /// <summary>From the drift track every frame of a race: whether the car faces the wrong way, and the node to face.</summary>
    public void UpdateWrongWay(bool iswrongway, Vector3 node)
    {
        if (iswrongway)
        {
            if (!isWrongWay && timeWrongWay <= 0f)
            {
                timeWrongWay = 1.5f;
                currentNode = node;
            }
            return;
        }
        if (timeWrongWay > 0f)
        {
            isWrongWay = false;
            timeWrongWay = 0f;
            if (driftManager.Exists()) driftManager.UpdateWrongWay(false);
        }
        else if (isWrongWay)
        {
            isWrongWay = false;
            if (driftManager.Exists()) driftManager.UpdateWrongWay(false);
        }
    }

    private void RunWrongWay(float dt)
    {
        if (!(timeWrongWay > 0f || isWrongWay)) return;
        timeWrongWay -= dt;
        if (timeWrongWay > 0f) return;
        isWrongWay = true;
        if (driftManager.Exists()) driftManager.UpdateWrongWay(true);
        if (timeWrongWay >= -3f) return;
        // 4.5 s without a correction: face the node and start again from rest.
        var t = thisTransform.Exists() ? thisTransform : Transform;
        var look = currentNode - t.Position;
        var rotation = look.LengthSquared() > 1e-10f ? Angles.LookRotation(look) : t.Rotation;
        var position = t.Position + Vector3.UnitY;
        if (thisRigidbody.Exists())
        {
            thisRigidbody.Rotation = rotation;
            thisRigidbody.Position = position;
        }
        else t.SetPositionAndRotation(position, rotation);
        isWrongWay = false;
        timeWrongWay = 0f;
        if (driftManager.Exists()) driftManager.UpdateWrongWay(false);
        ResetPhysics();
    }

    public void UpdateCarDamage(float p)
    {
        CarDamage = p;
        if (driftManager.Exists()) driftManager.UpdateCarDamage(p);
    }

    public void StartRace()
    {
        UpdateWrongWay(false, Vector3.Zero);
        if (driftManager.Exists()) driftManager.StartRace();
        driftPointTotal = 0;
    }

    public void StopRace()
    {
        UpdateWrongWay(false, Vector3.Zero);
        if (driftManager.Exists()) driftManager.StopRace();
        driftPointTotal = 0;
    }

    // ---- physics ----

    protected override void FixedUpdate()
    {
        if (!thisRigidbody.Exists()) return;
        currentVel = thisRigidbody.Velocity;
        currentVelAngle = thisRigidbody.AngularVelocity;
    }

    public void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        string tag = collision.Collider.Tag;
        if (tag == Tags.Untagged) tag = other.Tag;
        bool knockLoose = tag == TagRigidKine || tag == TagTrafficCar;
        if (knockLoose)
        {
            // A tagged object without a body of its own has nothing to knock loose.
            var body = collision.Rigidbody;
            if (body.Exists()) body.IsKinematic = false;
            if (thisRigidbody.Exists() && !thisRigidbody.IsKinematic)
            {
                thisRigidbody.Velocity = currentVel;
                thisRigidbody.AngularVelocity = currentVelAngle;
            }
        }
        if (waitDriftFailed <= 0f && tag != TagRigidKine && tag != TagDriftOK && DriftsCount) DriftEnd(false);
    }

    public void OnCollisionStay(Collision collision) { }
    public void OnCollisionExit(Collision collision) { }

    /// <summary>The car falls into the water: it sinks tumbling and the ride or mission is lost.</summary>
    public void FailedWater()
    {
        var rb = thisRigidbody;
        if (rb.Exists())
        {
            rb.UseGravity = false;
            rb.Drag = 5f;
            rb.AngularDrag = 0.8f;
            int s1 = Utils.nbRandomSens();
            int s2 = Utils.nbRandomSens();
            rb.AddRelativeTorque(new Vector3(30000f, s1 * 20000f, s2 * 20000f), ForceMode.Impulse);
        }
        if (heliSplash.Exists()) Instantiate(heliSplash, (thisTransform.Exists() ? thisTransform : Transform).Position, Quaternion.Identity);
        Config.failedExplication = "Don't fall in the water !";
        (manageMission.Exists() ? manageMission : Config.myMissionManager)?.LostMission();
        // The loss slows every car with a drag of 0.5; in the water that lets a fast car glide on under the
        // surface, strike the bed and, without gravity, bounce back up out of the sea. The water's drag holds.
        if (rb.Exists() && !rb.UseGravity) rb.Drag = 5f;
    }
}
