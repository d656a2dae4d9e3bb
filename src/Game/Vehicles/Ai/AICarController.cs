/*
 * Each frame `Tick` measures the speed, turns the route or chase goal into wanted steering, gas
 * and brake, and passes these to the `SimpleCarPhysic` on the same object. The order inside `Tick`
 * matters: `Navigation` uses the ray result left by the previous frame, `FixedRaycasts` then
 * renews it, `FeedCar` smooths and hands over the inputs, and `Resetting` last chooses between
 * driving forward and backing up. Collision and trigger callbacks do not steer; they leave
 * brake-zone values, forced-brake seconds or a crash flag for the next frame to act on.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Vehicles.Ai;

public enum AIType
{
    FollowWaypoints = 0,
    /// <summary>
    /// The target is `targetChase`, which becomes the player only when nothing else was assigned
    /// before `Awake`.
    /// </summary>
    ChasePlayer = 1,
}

/// <summary>
/// The driver of an AI car: steers toward the next waypoint of a route (with a random side offset) or just
/// ahead of the car it chases, avoids obstacles with six rays, slows in brake zones and sharp turns, backs up
/// when stuck and crashes when stopped too long. A chaser far behind may turn into a ghost (layer
/// <see cref="GhostLayer"/>) and gives up after <see cref="TimeBeforeGiveUp"/>. Contacts with the player go to
/// the chase or arrest mission above it.
/// </summary>
public class AICarController : Behaviour, ICollisionHandler, ITriggerHandler
{
    public const int GhostLayer = Layers.AiGhost, SolidLayer = Layers.PlayerVehicle;
    public const int ChaseMissionType = 43, ArrestMissionType = 44;
    /// <summary>Metres behind the target at which a chaser turns into a ghost and back.</summary>
    public const float GhostDistance = 70f;
    /// <summary>Seconds standing still, in total, before the car crashes.</summary>
    public const float StandStillCrashTime = 9f;

    public AIType _AIType = AIType.FollowWaypoints;
    public WaypointsContainer? waypointsContainer;
    public int currentWaypoint;
    public Transform? targetChase;
    public int obstacleLayers = PhysicsApi.AllLayers;
    /// <summary>
    /// Ray lengths in metres; a length of 0 or less switches that pair of rays off.
    /// </summary>
    public int wideRayLength = 20, tightRayLength = 20, sideRayLength = 3;
    /// <summary>km/h.</summary>
    public float originalMaxSpeed = 100f;
    public int nbLap = 1;
    /// <summary>Seconds before the car starts driving.</summary>
    public float waitBegin;
    public GameObject? Gyrophare;
    /// <summary>Per second: steering unwinding to zero, and building toward the wanted steering.</summary>
    public float SteerATT = 1.5f, SteerACC = 0.3f;
    /// <summary>
    /// Lets a chaser turn into a ghost; waypoint cars do not read it.
    /// </summary>
    public bool canTroughObject;
    public bool CrashIfStoped = true;
    public bool AvoidObject = true;
    /// <summary>
    /// Read only for waypoint cars: halves the speed cap while the player is far away.
    /// </summary>
    public bool WaitIfPlayerTooFar;
    /// <summary>
    /// The objects whose layer changes when the car turns ghost or solid; a collider on an object
    /// not listed here keeps its layer.
    /// </summary>
    public List<GameObject> allCollider = new();
    /// <summary>Seconds of chase before the car gives up; counts down.</summary>
    public float TimeBeforeGiveUp = 120f;
    /// <summary>Seconds of driving straight ahead at the start of a chase; counts down.</summary>
    public float BeginForward;
    public int lap;
    public int nextWaypointPassRadius = 40;
    /// <summary>
    /// Set by the rays: while true and driving forward, steering comes from the obstacles alone.
    /// </summary>
    public bool ignoreWaypointNow;
    /// <summary>Metres: width of the random side offset of each waypoint.</summary>
    public int OffsetCheckpointPos;
    public Vector3 currentCheckpointPos;
    /// <summary>km/h, measured.</summary>
    public float Speed;
    public bool IsCrashed, IsFinnished, IsGiveUp, IsTransparent;
    [NonSerialized] private float steerInput, gasInput, brakeInput;
    /// <summary>km/h.</summary>
    public float currentMaxSpeed = 100f;
    public bool carCanCrash;
    /// <summary>Crash smoke; a sound source on its object plays with it.</summary>
    public ParticleSystem? crashedSmokes;
    /// <summary>m/s of relative speed that crashes the car when <see cref="carCanCrash"/>.</summary>
    public float minSpdForCrash = 10f;
    /// <summary>
    /// Sum of the ray shares, positive or negative like the steering; it must be zeroed when the
    /// rays stop being cast for a ghost, or the last avoidance would go on steering.
    /// </summary>
    [NonSerialized] private float rayInput;
    [NonSerialized] private bool raycasting;
    /// <summary>
    /// Seconds spent almost stationary, shared by both directions: 2 starts backing up and 4 ends
    /// it.
    /// </summary>
    [NonSerialized] private float resetTime;
    [NonSerialized] private Rigidbody? rigid;
    [NonSerialized] private float maximumSpeedInBrakeZone;
    [NonSerialized] private float maximumSpeedDiv36 = 100f / 3.6f;
    [NonSerialized] private bool inBrakeZone;
    /// <summary>
    /// Reused for each measurement: `calculParam` refills it, so its distance and angle belong to
    /// the latest call.
    /// </summary>
    [NonSerialized] public Param2Point myParam2Point = new();
    [NonSerialized] private SimpleCarPhysic? carController;
    [NonSerialized] private float countArreter, countBegin;
    [NonSerialized] private float steerWhenFinish = 1f;
    [NonSerialized] private ShakeoffMain? myShakeMain;
    [NonSerialized] private ArrestMain? myArrestMain;
    [NonSerialized] private Transform? myPlayer;
    /// <summary>
    /// `ForceBrake` is the seconds of forced braking left; `ForceBrakeDelay` is the length drawn at
    /// first contact with the player and loaded into it while the contact lasts.
    /// </summary>
    [NonSerialized] private float ForceBrake, ForceBrakeDelay;

    // Read-outs of the private state, for the missions' displays and the tests.
    public float SteerWanted => steerInput;
    public float GasWanted => gasInput;
    public float BrakeWanted => brakeInput;
    public float RayInput => rayInput;
    public bool Raycasting => raycasting;
    public float ResetTime => resetTime;
    public float StandingStillTime => countArreter;
    public float ForcedBrakeLeft => ForceBrake;
    public float ForcedBrakeOnContact => ForceBrakeDelay;
    public bool InBrakeZone => inBrakeZone;
    public float BrakeZoneSpeed => maximumSpeedInBrakeZone;
    public SimpleCarPhysic? Car => carController;

    /// <summary>
    /// Holds only until `Tick` next works out the inputs, so a caller that wants these values
    /// applied must call `FeedCar` itself.
    /// </summary>
    internal void SetWanted(float steer, float gas, float brake)
    {
        steerInput = steer;
        gasInput = gas;
        brakeInput = brake;
    }

    internal void SetForceBrake(float seconds) => ForceBrake = seconds;

    /// <summary>Makes <see cref="GhostLayer"/> pass through every layer (wheels stay on their own layer and keep the ground).</summary>
    public static void SetUpGhostLayer()
    {
        // The setting belongs to the physics engine and not to a car, so one run over the 32
        // layers serves all ghosts.
        for (int l = 0; l < 32; l++) PhysicsApi.IgnoreLayerCollision(GhostLayer, l);
    }

    protected override void Awake()
    {
        myParam2Point = new Param2Point();
        carController = GetComponent<SimpleCarPhysic>();
        rigid = GetComponent<Rigidbody>();
        IsCrashed = false;
        IsFinnished = false;
        ParticleSystemExtension.EnableEmission(crashedSmokes, true);
        if (crashedSmokes.Exists()) crashedSmokes.GameObject.SetActive(false);
        // A target assigned beforehand is kept; the player is only the fallback.
        if (!targetChase.Exists() && Config.MyPlayer.Exists()) targetChase = Config.MyPlayer.Transform;
        // Drawn once, so a stopped car keeps turning its wheels to the same side instead of
        // flickering from frame to frame.
        steerWhenFinish = Utils.nbRandomSens();
        currentMaxSpeed = originalMaxSpeed;
        maximumSpeedDiv36 = originalMaxSpeed / 3.6f;
        myPlayer = Config.MyPlayer.Exists() ? Config.MyPlayer.Transform : null;
    }

    protected override void Start()
    {
        // The mission above the car is looked up only for the two types that want contact reports;
        // for others both references stay null and contacts are not reported.
        int type = Config.currentMISSION?.Type ?? -1;
        if (type == ChaseMissionType) myShakeMain = GetComponentInParent<ShakeoffMain>();
        else if (type == ArrestMissionType) myArrestMain = GetComponentInParent<ArrestMain>();
        // Must be set before the first `Navigation`, or the car would head for the world origin. A
        // car switched to waypoints later needs this point set by whoever switches it.
        if (_AIType == AIType.FollowWaypoints) currentCheckpointPos = NewCheckpointPos();
    }

    protected override void Update() => Tick(GameTime.DeltaTime);

    /// <summary>One frame of driving, <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        // Outside driving and won, the car is held on the brake and no timer runs, so waiting for
        // the start counts neither as standing still nor as chase time.
        if (Config.Step != GameStep.Driving && Config.Step != GameStep.Won)
        {
            brakeInput = 1f;
            gasInput = 0f;
            steerInput = steerWhenFinish * 0.05f;
            FeedCar(dt);
            return;
        }
        if (rigid.Exists())
        {
            var v = rigid.Velocity;
            Speed = v.Length() * 3.6f;
            // The cap follows the current limit (halved, given up or ghost), not only the original one.
            maximumSpeedDiv36 = currentMaxSpeed / 3.6f;
            // Scales the velocity down to the cap and keeps its direction: at 120 km/h with a cap
            // of 100 it becomes 27.8 m/s. The test for a speed above 0 prevents a division by zero
            // when the cap is negative.
            if (Speed > currentMaxSpeed && Speed > 0f) rigid.Velocity = v / v.Length() * maximumSpeedDiv36;
        }
        // The start delay returns before the standstill timer, so a long delay cannot crash the
        // car. The minimum makes the counter land exactly on `waitBegin`, which ends the wait.
        if (waitBegin != 0f && countBegin < waitBegin)
        {
            countBegin = MathF.Min(countBegin + dt, waitBegin);
            return;
        }
        if (Speed < 1f && !IsFinnished && CrashIfStoped)
        {
            // Not reset when the car moves again: three stops of 3 s bring it to the limit.
            countArreter += dt;
            if (countArreter > StandStillCrashTime) GoingCrash();
        }
        Navigation(dt);
        if (!IsTransparent && AvoidObject) FixedRaycasts();
        FeedCar(dt);
        Resetting(dt);
    }

    public void Navigation() => Navigation(GameTime.DeltaTime);

    public void Navigation(float dt)
    {
        if (carController.Exists()) carController.speed = Speed;
        // The end states override everything below: no more laps, ghost changes or give-up, just
        // braking with a slight turn and drag to bring the car to rest.
        if (IsCrashed || IsFinnished)
        {
            if (rigid.Exists()) rigid.Drag = 0.3f;
            gasInput = 0f;
            brakeInput = 1f;
            steerInput = steerWhenFinish * 0.02f;
            return;
        }
        var own = Transform.Position;
        float yaw = Transform.EulerAngles.Y;
        var p = myParam2Point;
        if (_AIType == AIType.ChasePlayer)
        {
            Vector3 aim;
            if (BeginForward > 0f)
            {
                BeginForward -= dt;
                aim = own + Transform.Forward * 10f;
            }
            else aim = targetChase.Exists() ? targetChase.Position + targetChase.Forward * 3f : own + Transform.Forward * 10f;
            p.calculParam(own, aim, yaw);

            // At exactly 70 m the state stays as it is. Giving up blocks a new ghost, but a car
            // that is already one still turns solid when it gets near.
            if (canTroughObject && targetChase.Exists())
            {
                if (p.distanceXZ > GhostDistance && !IsTransparent && !IsGiveUp) BecomeGhost();
                else if (p.distanceXZ < GhostDistance && IsTransparent) BecomeSolid();
            }

            TimeBeforeGiveUp -= dt;
            if (TimeBeforeGiveUp < 0f && !IsGiveUp)
            {
                IsGiveUp = true;
                // Lowers the base speed itself, so later layer changes keep the reduction: 100
                // becomes 60, or a cap of 90 while a ghost. `IsGiveUp` keeps this from being
                // applied again each frame.
                originalMaxSpeed *= 0.6f;
                currentMaxSpeed = IsTransparent ? 1.5f * originalMaxSpeed : originalMaxSpeed;
            }

            // Close to the target but pointing well away from it, the car brakes briefly so it can
            // turn in. The next test comes second, so its longer 0.5 s wins when both hold.
            if (Speed > 20f && p.distanceXZ < 20f && MathF.Abs(p.angleXZ) > 25f) ForceBrake = 0.2f;
            if (Speed > 120f && rayInput == 0f && p.distanceXZ < 30f && MathF.Abs(steerInput) > 0.06f) ForceBrake = 0.5f;
        }
        else
        {
            p.calculParam(own, currentCheckpointPos, yaw);
            if (WaitIfPlayerTooFar && myPlayer.Exists())
            {
                var d = myPlayer.Position - own;
                // Adds the two axis distances instead of taking the straight line: 50 m along each
                // gives 100 and halves the cap, though the player is about 71 m away.
                currentMaxSpeed = MathF.Abs(d.X) + MathF.Abs(d.Z) > 90f ? originalMaxSpeed / 2f : originalMaxSpeed;
            }
        }

        // Full steering from 55 degrees on; 27.5 degrees gives 0.5.
        float a = Math.Clamp(p.angleXZ / 55f, -1f, 1f);
        float dir = carController.Exists() ? carController.direction : 1f;
        // In reverse the signs flip, because the same wheel angle swings the nose the other way
        // when backing up.
        float steer = dir >= 0f ? (ignoreWaypointNow ? rayInput : a + rayInput) : -a - rayInput;
        steerInput = Math.Clamp(steer, -1f, 1f);

        if (inBrakeZone)
        {
            float z = maximumSpeedInBrakeZone;
            // A zone with no positive speed means stop.
            if (z > 0f)
            {
                // With a zone speed of 50, driving at 75 gives brake 0.5 and no gas, and 25 gives
                // gas 0.5 and no brake; at exactly 50 the car coasts.
                brakeInput = Math.Clamp((Speed - z) / z, 0f, 1f);
                gasInput = 1f - Math.Clamp(Speed / z, 0f, 1f);
            }
            else
            {
                brakeInput = 1f;
                gasInput = 0f;
            }
        }
        else
        {
            gasInput = 1f;
            float s = MathF.Abs(steerInput);
            // Brakes in sharp turns while the gas stays on: steering 0.5 at 25 km/h or more gives
            // 0.325.
            brakeInput = Speed >= 25f && s > 0.3f ? 0.65f * MathF.Min(s, 1f) : 0f;
        }

        // Comes after the steering, so a newly chosen waypoint takes effect in the next frame.
        if (_AIType == AIType.FollowWaypoints) PassWaypoint(own);
    }

    private void PassWaypoint(Vector3 own)
    {
        int count = waypointsContainer.Exists() ? waypointsContainer.Count : 0;
        if (count == 0) return;
        // The waypoint is put at the car's own height, so a marker placed above or below the road
        // can still be passed.
        var local = Transform.InverseTransformPoint(new Vector3(currentCheckpointPos.X, own.Y, currentCheckpointPos.Z));
        if (local.Length() >= nextWaypointPassRadius) return;
        currentWaypoint++;
        // With `nbLap` 1, passing the last waypoint ends the route and the index stays on it; with
        // 2, the first pass wraps to waypoint 0 and the second ends it.
        if (currentWaypoint >= count)
        {
            lap++;
            if (lap >= nbLap)
            {
                IsFinnished = true;
                currentWaypoint = count - 1;
                return;
            }
            currentWaypoint = 0;
        }
        currentCheckpointPos = NewCheckpointPos();
    }

    /// <summary>Waypoint <see cref="currentWaypoint"/> moved sideways by a random multiple of 0.1 m in [−O/2, O/2).</summary>
    private Vector3 NewCheckpointPos()
    {
        int count = waypointsContainer.Exists() ? waypointsContainer.Count : 0;
        if (count == 0) return Transform.Position;
        // The clamp covers a starting index set outside the route. The offset is drawn once per
        // waypoint reached, so the aim holds still during the approach.
        var wp = waypointsContainer!.Waypoints[Math.Clamp(currentWaypoint, 0, count - 1)];
        return wp.Position + wp.Right * SideOffset(OffsetCheckpointPos);
    }

    /// <summary>
    /// A width of 8 draws 0 to 79, which gives -4.0 to 3.9 m in steps of 0.1.
    /// </summary>
    public static float SideOffset(int width) =>
        width <= 0 ? 0f : Utils.nbRandom(10 * width) / 10f - width / 2f;

    /// <summary>
    /// Clears avoidance and backing up, because a ghost casts no rays and must set off forward, and
    /// turns the car level toward its target.
    /// </summary>
    private void BecomeGhost()
    {
        IsTransparent = true;
        currentMaxSpeed = 1.5f * originalMaxSpeed;
        resetTime = 0f;
        if (carController.Exists()) carController.direction = 1f;
        rayInput = 0f;
        ignoreWaypointNow = false;
        if (targetChase.Exists())
        {
            var to = targetChase.Position - Transform.Position;
            to.Y = 0f;
            // Normalizing a zero vector would give an invalid rotation, so a car right at its
            // target keeps its heading.
            if (to.LengthSquared() > 1e-6f)
            {
                var face = Angles.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
                if (rigid.Exists()) rigid.Rotation = face;
                Transform.Rotation = face;
            }
        }
        SetColliderLayer(GhostLayer);
    }

    private void BecomeSolid()
    {
        IsTransparent = false;
        currentMaxSpeed = originalMaxSpeed;
        // Puts each listed object on `SolidLayer`; the layer it had before the ghost is not
        // remembered.
        SetColliderLayer(SolidLayer);
    }

    private void SetColliderLayer(int layer)
    {
        foreach (var go in allCollider)
            if (go.Exists()) go.Layer = layer;
    }

    public void FixedRaycasts()
    {
        var t = Transform;
        var own = t.Position;
        float y = own.Y;
        if (carController.Exists() && carController.FrontWheels.Count > 0 && carController.FrontWheels[0].Exists())
            y = carController.FrontWheels[0].Transform.Position.Y;
        // Starts above front-wheel height, or above the car's own position when it has no front
        // wheel.
        var origin = new Vector3(own.X, y + 0.8f, own.Z);
        var fwd = t.Forward;
        var up = t.Up;
        float sum = 0f;
        bool any = false;
        // Shares grow as the obstacle nears, up to 0.5 on the wide rays and 1 on the others, with
        // opposite signs for the two sides. A hit at 12 m of 20 gives -0.2 on this ray and -0.4 on
        // the 7 degree one.
        Ray(25f, wideRayLength, r => r * 0.5f - 0.5f);
        Ray(-25f, wideRayLength, r => 0.5f - r * 0.5f);
        Ray(7f, tightRayLength, r => r - 1f);
        Ray(-7f, tightRayLength, r => 1f - r);
        Ray(90f, sideRayLength, r => r - 1f);
        Ray(-90f, sideRayLength, r => 1f - r);
        raycasting = any;
        if (any)
        {
            rayInput = sum;
            // Equal hits on both sides cancel out; with a sum of 0.1 or less the waypoint still
            // steers.
            ignoreWaypointNow = MathF.Abs(sum) > 0.1f;
        }
        else
        {
            rayInput = 0f;
            ignoreWaypointNow = false;
        }

        void Ray(float degrees, int length, Func<float, float> share)
        {
            if (length <= 0) return;
            var d = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, degrees * Angles.Deg2Rad));
            // Triggers are not obstacles, and one in front must not hide a wall behind it.
            if (!PhysicsApi.Raycast(origin, d, out var hit, length, obstacleLayers, QueryTriggerInteraction.Ignore)) return;
            // Ignores the car's own colliders and anything else under the same root object.
            if (hit.Collider.IsTrigger || hit.Collider.Transform.Root == t.Root) return;
            any = true;
            sum += share(Math.Clamp(hit.Distance / length, 0f, 1f));
        }
    }

    public void FeedCar() => FeedCar(GameTime.DeltaTime);

    public void FeedCar(float dt)
    {
        var car = carController;
        if (!car.Exists()) return;
        float limit = currentMaxSpeed > 0f ? Math.Clamp(Speed / currentMaxSpeed, 0f, 1f) : 1f;
        // Full gas up to 90% of the cap, then fading to none at the cap: 95 of 100 km/h leaves
        // half.
        car.gasInput = car.direction * gasInput * Math.Clamp(10f * (1f - limit), 0f, 1f);

        float s = car.steerInput;
        // The wheel first unwinds to zero at the faster rate, then builds toward the new side.
        // With dt 0.1 and the default rates, going from 0.2 to a wanted -0.5 gives 0.02 after one
        // frame and -0.03 after the next.
        if (SignOf(s) != SignOf(steerInput)) s = MoveToward(s, 0f, SteerATT * dt);
        if (MathF.Abs(s) < MathF.Abs(steerInput)) s = MoveToward(s, steerInput, SteerACC * dt);
        car.steerInput = s;

        if (ForceBrake > 0f)
        {
            ForceBrake -= dt;
            // The forced brake goes on only with the wheels nearly straight.
            if (MathF.Abs(car.steerInput) < 0.1f) car.brakeInput = 200f;
        }
        else car.brakeInput = brakeInput;
    }

    /// <summary>
    /// Zero counts as positive.
    /// </summary>
    private static int SignOf(float v) => v >= 0f ? 1 : -1;

    private static float MoveToward(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    public void Resetting() => Resetting(GameTime.DeltaTime);

    public void Resetting(float dt)
    {
        var car = carController;
        if (!car.Exists()) return;
        float forward = rigid.Exists() ? rigid.LocalVelocity.Z : 0f;
        // Slow backing up counts too, so a car that is also blocked behind returns to forward
        // after about 2 s more.
        if (Speed <= 5f && forward < 1f) resetTime += dt;
        if (car.direction >= 0f)
        {
            if (resetTime >= 2f) car.direction = -1f;
        }
        else if (resetTime >= 4f || Speed >= 20f)
        {
            car.direction = 1f;
            // A short brake takes off the backward roll before the car pulls away again.
            ForceBrake = 0.2f;
            resetTime = 0f;
        }
    }

    /// <summary>Crashes the car, once: engine off, smoke and its sound.</summary>
    public void GoingCrash()
    {
        if (IsCrashed) return;
        if (carController.Exists() && carController.audioSource.Exists()) carController.audioSource.Stop();
        // Set before the smoke test, so a car without smoke still crashes; `Navigation` then does
        // the braking.
        IsCrashed = true;
        if (!crashedSmokes.Exists()) return;
        crashedSmokes.GameObject.SetActive(true);
        ParticleSystemExtension.EnableEmission(crashedSmokes, true);
        crashedSmokes.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>Stops the car for good and hides its police light.</summary>
    public void ForceFinnish()
    {
        if (Gyrophare.Exists()) Gyrophare.SetActive(false);
        IsFinnished = true;
    }

    public void ForceFinnishCrashed() => GoingCrash();

    public void OnTriggerEnter(Collider other)
    {
        var zone = other.GetComponent<BrakeZone>();
        if (!zone.Exists()) return;
        inBrakeZone = true;
        // Copied on entry, so a later change to the zone's speed has no effect until the car
        // enters again.
        maximumSpeedInBrakeZone = zone.targetSpeed;
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (!other.GetComponent<BrakeZone>().Exists()) return;
        inBrakeZone = false;
        maximumSpeedInBrakeZone = 0f;
    }

    private static bool IsPlayer(Collision c) => c.GameObject.Tag == Tags.Player || c.Collider.Tag == Tags.Player;

    public void OnCollisionEnter(Collision collision)
    {
        if (!IsPlayer(collision)) return;
        if (carCanCrash && collision.RelativeVelocity.Length() > minSpdForCrash) GoingCrash();
        // Draws 0.2 to 0.9 s once per contact.
        if (MissionType == ChaseMissionType) ForceBrakeDelay = (Utils.nbRandom(8) + 2) / 10f;
    }

    public void OnCollisionStay(Collision collision)
    {
        if (!IsPlayer(collision)) return;
        int type = MissionType;
        if (type == ChaseMissionType)
        {
            if (myShakeMain.Exists()) myShakeMain.GetCarDamage();
            // Reloaded on each callback, so the countdown really starts when the cars separate.
            ForceBrake = ForceBrakeDelay;
        }
        else if (type == ArrestMissionType && myArrestMain.Exists()) myArrestMain.SetCarDamage();
    }

    public void OnCollisionExit(Collision collision) { }

    private static int MissionType => Config.currentMISSION?.Type ?? -1;
}
