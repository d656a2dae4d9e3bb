/*
 * Flies the player helicopter and carries it through landing, crash and repair. Callers store the
 * input forces; each FixedUpdate smooths them into inertias in ManageInput, then either runs the
 * engine on the ground or applies lift, drive, strafe, tilt and turbulence, and last updates
 * rotors, ground distance and the speed cap. IsOnGround, EngineStatus and IsCrashing pick the
 * branch: statusGround switches the first, and the contact callbacks lead to it or to setCrash.
 * After a crash the flight chain stays off until InitHeli clears IsCrashing, as RepairRespawnHeli
 * does. Awake has to run first, since it fetches the body and transform.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// The player helicopter's flight model: a gravity-driven rigid body pushed by accelerations that a fixed
/// chain computes every physics step from four input forces (each −1..1). Speeds m/s, angles degrees.
/// </summary>
public class HelicopterController : Behaviour, ICollisionHandler, ITriggerHandler
{
    /// <summary>
    /// The numeric order matters: statusGround takes values above 0 as running, ModelProcess caps
    /// the blades below Engine_MAX, and sparks need at least Engine_STOP, which shuts out only
    /// Engine_OFF. Climb input leads from OFF through START and READY to MAX in the air; landing
    /// leads to IDLEGROUND or STOP.
    /// </summary>
    public const int Engine_OFF = -3;
    public const int Engine_STOP = -2;
    public const int Engine_IDLEGROUND = -1;
    public const int Engine_START = 1;
    public const int Engine_READY = 2;
    public const int Engine_MAX = 3;

    /// <summary>
    /// InitHeli calls ChangeAllMaxspeed, which overwrites these four gains, so a value set here
    /// lasts only until Start. Change FORWARD_MAXSPEED to tune them.
    /// </summary>
    public float ALTITUDE_ACC = 12f;
    public float FORWARD_ACC = 100f;
    public float TURN_ACC = 10f;
    public float STRAFE_ACC = 30f;
    public float FORWARD_TILT_ACC = 20f, TURN_TILT_ACC = 30f, STRAFE_TILT_ACC = 15f;
    public float turnTiltForcePercent = 2f;
    public float FORWARD_MAXSPEED = 30f;
    public float STRAFE_MAXSPEED = 12f, BACKWARD_MAXSPEED = 12f;
    /// <summary>rad/s per unit of turn input.</summary>
    public float TURN_MAXSPEED = 1f;
    public float LAND_MAXSPEED = 13f, CRASH_LAND_MAXSPEED = 13f, CRASH_MAXSPEED = 25f;
    /// <summary>
    /// Rates per second at which the inertias build. The rate is multiplied by the input too, so
    /// half input also builds half as fast.
    /// </summary>
    public float FORWARD_INERTIE_ACC = 1f, TURN_INERTIE_ACC = 2f, STRAFE_INERTIE_ACC = 5f, ALTITUDE_INERTIE_ACC = 2f;
    public float FORWARD_INERTIE_ATT = 2f, TURN_INERTIE_ATT = 2f, STRAFE_INERTIE_ATT = 2f, ALTITUDE_INERTIE_ATT = 2f;

    [NonSerialized] public float SpeedForward, SpeedForward01, SpeedTurn, SpeedStrafe, SpeedAltitude, SpeedTotal;
    /// <summary>Engine lift, m/s².</summary>
    [NonSerialized] public float SpeedEngine;
    /// <summary>Main rotor, degrees per second.</summary>
    [NonSerialized] public float SpeedPale;
    [NonSerialized] public bool IsOnGround = true, IsCrashing, CrashWater;
    [NonSerialized] public int EngineStatus = Engine_OFF;
    /// <summary>
    /// Read and cleared at the next touchdown, where it makes the engine shut down instead of
    /// idling.
    /// </summary>
    public bool ForceStopEngine;
    public bool CanCrash = true;
    [NonSerialized] public float GroundDistance;
    [NonSerialized] public bool IsPaleContact;
    /// <summary>
    /// Held until a setter or SetForceReset changes them, and not clamped; only the inertias
    /// derived from them are kept in −1..1.
    /// </summary>
    public float forceAltitude, forceForward, forceStrafe, forceRight;
    /// <summary>
    /// Added to forceRight as extra turn input, so it yaws the helicopter even when forceRight is
    /// 0.
    /// </summary>
    public float tempestRight;
    public float rotatePaleStart = 90f, rotatePaleIdle = 50f, rotatePaleForce = 50f, rotatePale2Percent = 2f;
    public float forceUp_turbulance = 0.5f, forceTurn_turbulance = 0.5f;
    public float StatusEngineIdlePercent = 0.5f;
    public AudioSource? SoundPale, SoundStartStopCrash, SoundGroundHit;
    public AudioClip? audioStart, audioStop, audioCrash;
    public HeliRotorController? MainRotorController, MainRotorController2, SubRotorController;
    public GameObject? CenterMass;
    /// <summary>Templates (kept inactive in the scene); their copies are switched on.</summary>
    public GameObject? FireEffect;
    public SparksEffect? SparksEffects;
    public GameObject? SplashEffect;
    public GameObject? Pale1ColForSparks;
    public List<GameObject> DetachDetailObject = new();
    /// <summary>
    /// Copies made by ExplodeMesh, kept so that RepairRespawnHeli can destroy them.
    /// </summary>
    [NonSerialized] public List<GameObject> DetachDetailObjectClone = new();
    public GameObject? PropSlow, PropFast, PropSlow2, PropFast2;
    public float CoefPaleTurnSlow = 1f;
    public float ForceDrag;

    [NonSerialized] private Rigidbody HelicopterRigid = null!;
    [NonSerialized] private Transform HelicopterTransform = null!;
    [NonSerialized] private ManageMission? manageMission;
    [NonSerialized] private Write? myWrite;
    /// <summary>x: turn inertia, y: forward inertia.</summary>
    [NonSerialized] public Vector2 hMove;
    [NonSerialized] public float hStrafe, hAltitude;
    /// <summary>x: roll, y: pitch, degrees.</summary>
    [NonSerialized] public Vector2 hTilt;
    [NonSerialized] public float hTurn;
    /// <summary>
    /// World height that LiftProcess pulls toward while there is forward or right input.
    /// </summary>
    [NonSerialized] public float goalHeight;
    [NonSerialized] public float baseGravity = 15f;
    [NonSerialized] private float countTurb1, countTurb2, countTurb3;
    /// <summary>
    /// Turbulence angles in degrees: TiltProcess adds addTurbY to pitch and addTurbX to roll.
    /// </summary>
    [NonSerialized] private float addTurbY, addTurbX;
    [NonSerialized] private float initAngularDrag;
    // Layers 4 (water), 9 (ground) and 12.
    [NonSerialized] private int layerMaskGun = LayerMasks.HelicopterGround;
    [NonSerialized] private GameObject? fireEffect;
    /// <summary>
    /// Squared so that the cap can test the speed without a square root; set in Awake.
    /// </summary>
    [NonSerialized] private float FORWARD_MAXSPEED_SQUARE;
    [NonSerialized] private Vector3 paleContactPos;
    [NonSerialized] private float initDrag, initAnguladrag;
    [NonSerialized] public Terrain? terrain;
    [NonSerialized] public int NbCollision;

    /// <summary>rad/s.</summary>
    private const float MaxCrashSpin = 7f;

    private float Height => HelicopterTransform.Position.Y;

    protected override void Awake()
    {
        HelicopterRigid = GetComponent<Rigidbody>() ?? throw new InvalidOperationException("The helicopter needs a Rigidbody.");
        HelicopterTransform = Transform;
        initDrag = HelicopterRigid.Drag;
        initAngularDrag = HelicopterRigid.AngularDrag;
        initAnguladrag = initAngularDrag;
        SetCenterOfMass();
        // SpeedEngine settles at this value in flight, so that the engine lift of an upright body
        // cancels gravity.
        baseGravity = MathF.Abs(PhysicsApi.Gravity.Y);
        layerMaskGun = LayerMasks.HelicopterGround;
        manageMission = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        FORWARD_MAXSPEED_SQUARE = FORWARD_MAXSPEED * FORWARD_MAXSPEED;
        DetachDetailObjectClone = new List<GameObject>();
        if (SoundPale.Exists()) SoundPale.Volume = 0.7f;
        if (SoundStartStopCrash.Exists()) SoundStartStopCrash.Volume = 0.7f;
    }

    protected override void Start()
    {
        terrain = Terrain.ActiveTerrain;
        InitHeli();
    }

    private void SetCenterOfMass()
    {
        if (CenterMass.Exists()) HelicopterRigid.CenterOfMass = CenterMass.Transform.LocalPosition;
    }

    /// <summary>Back to landed with the engine off, at rest where it stands.</summary>
    public void InitHeli()
    {
        // Only forgets the copies. RepairRespawnHeli destroys them before it calls this method.
        DetachDetailObjectClone.Clear();
        ForceStopEngine = false;
        EngineStatus = Engine_OFF;
        SpeedEngine = 0f;
        goalHeight = Height;
        IsCrashing = CrashWater = false;
        if (SoundPale.Exists()) SoundPale.Stop();
        if (SoundStartStopCrash.Exists()) SoundStartStopCrash.Stop();
        hMove = Vector2.Zero;
        hTurn = 0f;
        hStrafe = 0f;
        hTilt = Vector2.Zero;
        // Flight, landing and crash overwrite the drag values, so those saved in Awake are put
        // back.
        HelicopterRigid.Drag = initDrag;
        HelicopterRigid.AngularDrag = initAngularDrag;
        HelicopterRigid.Velocity = Vector3.Zero;
        HelicopterRigid.AngularVelocity = Vector3.Zero;
        SetCenterOfMass();
        if (SparksEffects.Exists()) SparksEffects.DesactiveSparks();
        SetProp(false);
        NbCollision = 0;
        ChangeAllMaxspeed();
    }

    /// <summary>Derives every limit and gain from <see cref="FORWARD_MAXSPEED"/> (not the speed cap's threshold).</summary>
    public void ChangeAllMaxspeed()
    {
        // With 30 this gives 9 for backward speed, 60 and 18 for forward and strafe acceleration,
        // about 15.3 for climb and a crash limit of 18. With 20 the floors take over: the crash
        // limit is 15 rather than 12, and TURN_ACC 15 rather than about 10.4.
        float f = FORWARD_MAXSPEED;
        CRASH_LAND_MAXSPEED = 17f;
        BACKWARD_MAXSPEED = 0.3f * f;
        ALTITUDE_ACC = f * 23f / 45f;
        FORWARD_ACC = f * 90f / 45f;
        STRAFE_ACC = f * 27f / 45f;
        CRASH_MAXSPEED = LAND_MAXSPEED = MathF.Max(0.6f * f, 15f);
        STRAFE_MAXSPEED = MathF.Max(0.3f * f, 6f);
        TURN_ACC = MathF.Max(f * 23.5f / 45f, 15f);
    }

    /// <summary>
    /// Lasts until the next ChangeAllMaxspeed, which InitHeli also calls and which sets 0.3 of the
    /// forward limit again.
    /// </summary>
    public void ChangeBackwardMaxspeed() => BACKWARD_MAXSPEED = FORWARD_MAXSPEED;

    public void SetForceReset()
    {
        NbCollision = 0;
        tempestRight = 0f;
        forceAltitude = forceForward = forceStrafe = forceRight = 0f;
    }

    public void SetForceAltitude(float f) => forceAltitude = f;
    public void SetForceForward(float f) => forceForward = f;
    public void SetForceRight(float f) => forceRight = f;
    public void SetForceStrafe(float f) => forceStrafe = f;
    public void StopSounds() { if (SoundPale.Exists()) SoundPale.Stop(); }

    /// <summary>Starts already flying at full lift-off readiness.</summary>
    public void StartAir()
    {
        EngineStatus = Engine_READY;
        // Set to landed first, because statusGround returns at once when the state is unchanged
        // and its take-off setup would be skipped.
        IsOnGround = true;
        // Full engine lift at once, so the first flight step moves READY on to MAX.
        SpeedEngine = baseGravity;
        if (SoundPale.Exists()) SoundPale.Play();
        statusGround(false);
        goalHeight = Height;
    }

    protected override void FixedUpdate()
    {
        float dt = GameTime.FixedDeltaTime;
        if (IsCrashing)
        {
            // Scales the spin down to 7 rad/s and keeps its axis: 14 rad/s is halved. The return
            // below skips input, flight forces and rotor updates, so the wreck is left to the
            // physics engine.
            var w = HelicopterRigid.AngularVelocity;
            if (w.LengthSquared() > MaxCrashSpin * MaxCrashSpin) HelicopterRigid.AngularVelocity = w * (MaxCrashSpin / w.Length());
            if (!CrashWater && fireEffect.Exists() && CenterMass.Exists())
                fireEffect!.Transform.Position = CenterMass.Transform.Position;
            return;
        }
        if (IsPaleContact && SparksEffects.Exists()) SparksEffects.Transform.Position = paleContactPos;
        // Runs before the ground test because it may lift off through statusGround; the flight
        // branch then starts in this same step.
        ManageInput(dt);
        if (IsOnGround)
        {
            SpeedTotal = 0f;
            float idle = baseGravity * StatusEngineIdlePercent;
            switch (EngineStatus)
            {
                case Engine_STOP:
                    SpeedEngine -= 5f * dt;
                    // ManageInput has no case for STOP, so a restart waits for this run-down: from
                    // 15 it takes about 3 seconds.
                    if (SpeedEngine < 0f) { SpeedEngine = 0f; EngineStatus = Engine_OFF; }
                    break;
                case Engine_IDLEGROUND:
                    if (SpeedEngine > idle) SpeedEngine = MathF.Max(idle, SpeedEngine - 10f * dt);
                    break;
                case Engine_START:
                    // With baseGravity 15 and a share of 0.5 the idle is 7.5, reached from 0 after
                    // 1.5 seconds. The blade sound begins only then.
                    if (SpeedEngine < idle) SpeedEngine += 5f * dt;
                    if (SpeedEngine >= idle)
                    {
                        SpeedEngine = idle;
                        EngineStatus = Engine_READY;
                        if (SoundPale.Exists()) SoundPale.Play();
                    }
                    break;
            }
            GroundingProcess();
        }
        else
        {
            if (EngineStatus == Engine_READY)
            {
                // The rest of the lift builds in the air: from 7.5 to 15 takes 2.5 seconds.
                SpeedEngine += 3f * dt;
                if (SpeedEngine >= baseGravity) { SpeedEngine = baseGravity; EngineStatus = Engine_MAX; }
            }
            // Order counts: lift uses the SpeedForward01 that MoveProcess left in the previous
            // step, and tilt uses the offsets left by the last turbulence pass.
            LiftProcess();
            MoveProcess(dt);
            StrafeProcess();
            TiltProcess(dt);
            SpeedTotal = HelicopterRigid.Velocity.Length();
            // Above this speed no new turbulence is computed, but TiltProcess keeps adding the
            // last offsets.
            if (SpeedTotal < LAND_MAXSPEED) TurbulanceProcess(dt);
        }
        ModelProcess();
        RaycastProcess();
        var v = HelicopterRigid.Velocity;
        // Caps the whole velocity, falling included, and keeps its direction: with a limit of 30,
        // (24, −32, 0) has length 40 and becomes (18, −24, 0).
        if (v.LengthSquared() > FORWARD_MAXSPEED_SQUARE)
        {
            float len = v.Length();
            HelicopterRigid.Velocity = len <= 1e-5f ? Vector3.Zero : v / len * FORWARD_MAXSPEED;
        }
    }

    private static bool IsZero(float x) => Rounding.Approximately(x, 0f);

    // Falls back toward zero; it may pass zero (the next step turns it back).
    private static float FallBack(float h, float att, float dt) => h >= 0f ? h - att * dt : h + att * dt;

    /// <summary>
    /// Builds h only while it lies inside ±|input| and otherwise lets it fall back, so it hovers
    /// around the input. With input 0.5, rates 1 and 2 and a step of 0.02 s, h gains 0.01 per step
    /// up to about 0.5, drops by 0.04 and climbs again. When landed or without input it only falls
    /// back.
    /// </summary>
    private static float Follow(float h, float input, float acc, float att, float dt, bool landed)
    {
        if (IsZero(input) || landed) return FallBack(h, att, dt);
        float m = MathF.Abs(input);
        return h > -m && h < m ? h + acc * dt * input : FallBack(h, att, dt);
    }

    /// <summary>Engine reaction to the climb input, then the four inertias.</summary>
    public void ManageInput(float dt)
    {
        // The engine changes state at most once per step here, so from ground idle one step makes
        // it READY and the next lifts off. START and STOP ignore the input.
        if (forceAltitude > 0.2f)
        {
            switch (EngineStatus)
            {
                case Engine_OFF:
                    EngineStatus = Engine_START;
                    PlayClip(SoundStartStopCrash, audioStart);
                    break;
                case Engine_IDLEGROUND:
                    EngineStatus = Engine_READY;
                    break;
                case Engine_READY:
                    statusGround(false);
                    break;
            }
        }
        // The target moves with the helicopter, at most 1 m above or below it, while climb or
        // descent is commanded or vertical speed exceeds 4 m/s. Otherwise it stays put and becomes
        // the height to hold.
        if (!IsOnGround && (MathF.Abs(SpeedAltitude) > 4f || !IsZero(forceAltitude))) goalHeight = Height + hAltitude;

        hMove.Y = Follow(hMove.Y, forceForward, FORWARD_INERTIE_ACC, FORWARD_INERTIE_ATT, dt, IsOnGround);
        hMove.X = Follow(hMove.X, forceRight + tempestRight, TURN_INERTIE_ACC, TURN_INERTIE_ATT, dt, IsOnGround);
        hStrafe = Follow(hStrafe, forceStrafe, STRAFE_INERTIE_ACC, STRAFE_INERTIE_ATT, dt, IsOnGround);

        // Unlike the other inertias, this one also builds on the ground, so climb thrust is
        // already there at lift-off.
        float m = MathF.Abs(forceAltitude);
        if (!IsZero(forceAltitude) && hAltitude > -m && hAltitude < m)
        {
            float step = ALTITUDE_INERTIE_ACC * dt * forceAltitude;
            // Reversing is twice as fast: at −0.2 with input 0.5, rate 2 and a step of 0.02 s,
            // hAltitude gains 0.04 instead of 0.02.
            if ((hAltitude >= 0f) != (forceAltitude >= 0f)) step *= 2f;
            hAltitude += step;
        }
        else hAltitude = FallBack(hAltitude, ALTITUDE_INERTIE_ATT, dt);

        hMove = Vector2.Clamp(hMove, -Vector2.One, Vector2.One);
        hStrafe = Math.Clamp(hStrafe, -1f, 1f);
        hAltitude = Math.Clamp(hAltitude, -1f, 1f);
    }

    /// <summary>
    /// Pushes along the body's own down axis, so on a slope it presses into the slope rather than
    /// straight down.
    /// </summary>
    private void GroundingProcess() =>
        HelicopterRigid.AddForce(-baseGravity * HelicopterTransform.Up, ForceMode.Acceleration);

    private void LiftProcess()
    {
        SpeedAltitude = HelicopterRigid.Velocity.Y;
        float forwardLift = 13f * SpeedForward01;
        // Forward speed adds up to 13 m/s² in the direction of hAltitude's sign, with 0 counted as
        // climbing. Standing still with engine 15, ALTITUDE_ACC 15 and hAltitude 0.4, the lift is
        // 21, which leaves 6 net against a gravity of 15.
        float lift = SpeedEngine + ALTITUDE_ACC * hAltitude + (hAltitude < 0f ? -forwardLift : forwardLift);
        var up = HelicopterTransform.Up;
        HelicopterRigid.AddForce(lift * up, ForceMode.Acceleration);
        // A pull toward goalHeight while moving or turning is commanded: 2 m too low adds 6 m/s².
        // It helps make up for the vertical lift lost when the body tilts.
        if (!(IsZero(forceForward) && IsZero(forceRight)))
            HelicopterRigid.AddForce(3f * (goalHeight - Height) * up, ForceMode.Acceleration);
    }

    private static float L(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private void MoveProcess(float dt)
    {
        var v = HelicopterRigid.Velocity;
        var forward = HelicopterTransform.Forward;
        SpeedForward = Vector3.Dot(v, forward);
        // The factor 1.1 makes this reach 1 at about 91 percent of FORWARD_MAXSPEED; backward
        // speed counts as well.
        SpeedForward01 = MathF.Min(1f, MathF.Abs(SpeedForward / FORWARD_MAXSPEED) * 1.1f);
        SpeedTurn = HelicopterRigid.AngularVelocity.Y;
        // Drag rises with strong forward or backward input, and ForceDrag acts as a lower bound.
        HelicopterRigid.Drag = MathF.Max(ForceDrag, MathF.Abs(forceForward) >= 0.4f ? 2f : 1.2f);

        // Moderate forward motion sharpens turns: with hMove.X 1 and turnTiltForcePercent 2,
        // hMove.Y 0.5 gives a factor of 1.25, while 0 and 1 both give 1. L clamps its weight, so a
        // negative hMove.Y leaves hMove.X as it is. The outer L eases hTurn toward the result.
        hTurn = L(hTurn, TURN_ACC * L(hMove.X, hMove.X * (turnTiltForcePercent - MathF.Abs(hMove.Y)), hMove.Y), dt * TURN_ACC);
        float turnInput = forceRight + tempestRight;
        // Torque ends once the yaw rate reaches the commanded share of TURN_MAXSPEED, and angular
        // drag slows the turn from there. Forward speed weakens the torque, down to 0.45 of its
        // value.
        if (MathF.Abs(SpeedTurn) < TURN_MAXSPEED * MathF.Abs(turnInput))
            HelicopterRigid.AddRelativeTorque(
                new Vector3(0f, hTurn * HelicopterRigid.Mass * Math.Clamp(1f - SpeedForward01, 0.45f, 1f), 0f));

        // Climbing lowers the forward limit, descending raises it.
        float k = forceAltitude > 0f ? 5f : 3f;
        // With a limit of 30, full input drives up to 25 m/s at full climb and 33 at full descent.
        // With no input the allowed range is empty, so no drive acts even if hMove.Y has not yet
        // faded.
        float fwd = MathF.Abs(forceForward);
        if (SpeedForward > -BACKWARD_MAXSPEED * fwd && SpeedForward < fwd * (FORWARD_MAXSPEED - forceAltitude * k))
            HelicopterRigid.AddForce(new Vector3(forward.X, 0f, forward.Z) * hMove.Y * FORWARD_ACC, ForceMode.Acceleration);
    }

    private void StrafeProcess()
    {
        var right = HelicopterTransform.Right;
        SpeedStrafe = Vector3.Dot(HelicopterRigid.Velocity, right);
        // Beyond the limit this stage adds nothing in either direction, not even braking; drag has
        // to slow the slide.
        if (MathF.Abs(SpeedStrafe) < STRAFE_MAXSPEED)
            HelicopterRigid.AddForce(new Vector3(right.X, 0f, right.Z) * hStrafe * STRAFE_ACC, ForceMode.Acceleration);
    }

    private void TiltProcess(float dt)
    {
        // Each step closes a share dt of the gap, so the tilt trails the inertias by about a
        // second. Full turn plus full strafe asks for 30 + 15 = 45 degrees and is clamped to 30.
        hTilt.X = L(hTilt.X, Math.Clamp(hMove.X * TURN_TILT_ACC + hStrafe * STRAFE_TILT_ACC, -TURN_TILT_ACC, TURN_TILT_ACC), dt);
        hTilt.Y = L(hTilt.Y, hMove.Y * FORWARD_TILT_ACC, dt);
        // Yaw is read back because physics turns it. Pitch and roll are frozen for physics in
        // flight, so this write supplies them.
        float yaw = HelicopterTransform.LocalEulerAngles.Y;
        HelicopterTransform.LocalEulerAngles = new Vector3(addTurbY + hTilt.Y, yaw, addTurbX - hTilt.X);
    }

    private void TurbulanceProcess(float dt)
    {
        float twoPi = Config.TwoPi > 0f ? Config.TwoPi : MathF.Tau;
        // Three phases at unequal rates keep the sway from repeating quickly, and each wraps after
        // one turn. Two sines times 0.5 reach at most 1 m/s² of push and 1 degree of tilt.
        countTurb1 += 1.6f * dt;
        countTurb2 += 2.7f * dt;
        countTurb3 += 3.1f * dt;
        if (countTurb1 > twoPi) countTurb1 -= twoPi;
        if (countTurb2 > twoPi) countTurb2 -= twoPi;
        if (countTurb3 > twoPi) countTurb3 -= twoPi;
        float s1 = CosSinFast.Sine(countTurb1), s2 = CosSinFast.Sine(countTurb2), s3 = CosSinFast.Sine(countTurb3);
        HelicopterRigid.AddForce((s1 + s3) * forceUp_turbulance * Vector3.UnitY, ForceMode.Acceleration);
        addTurbX = (s1 + s2) * forceTurn_turbulance;
        addTurbY = (s1 + s3) * forceTurn_turbulance;
    }

    private void ModelProcess()
    {
        SpeedPale = rotatePaleIdle + forceAltitude * rotatePaleForce;
        if (EngineStatus < Engine_MAX)
        {
            // Keeps the blades from outrunning the engine: without climb input, SpeedEngine 0 caps
            // them at 0, and 0.3 caps them at 27 degrees per second, below the idle of 50.
            float cap = SpeedEngine * rotatePaleStart + (forceAltitude > 0f ? forceAltitude * rotatePaleForce : 0f);
            SpeedPale = MathF.Min(SpeedPale, cap);
        }
        if (MainRotorController.Exists()) MainRotorController.RotarSpeed = SpeedPale;
        if (MainRotorController2.Exists()) MainRotorController2.RotarSpeed = SpeedPale;
        // The idle speed is a divisor, so a zero idle leaves the pitch alone. Full climb gives 100
        // / 50 + 0.2 = 2.2, clamped to 1.4.
        if (SoundPale.Exists() && rotatePaleIdle != 0f)
            SoundPale.Pitch = Math.Clamp(SpeedPale / rotatePaleIdle + 0.2f * forceAltitude, 0.7f, 1.4f);
        if (SubRotorController.Exists()) SubRotorController.RotarSpeed = SpeedPale * rotatePale2Percent;
    }

    private void RaycastProcess()
    {
        if (IsOnGround) { GroundDistance = 0f; return; }
        // The ray starts 1 m above the pivot, so a pivot 10 m over the ground reads 11. A miss
        // reads 300.
        GroundDistance = PhysicsApi.Raycast(HelicopterTransform.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 300f, layerMaskGun)
            ? hit.Distance
            : 300f;
    }

    /// <summary>Switches between landed and flying; nothing when unchanged.</summary>
    public void statusGround(bool onGround)
    {
        if (IsOnGround == onGround) return;
        IsOnGround = onGround;
        SetProp(!onGround);
        if (onGround)
        {
            // Without constraints the landed body can settle to the slope it stands on.
            HelicopterRigid.Constraints = RigidbodyConstraints.None;
            HelicopterRigid.AngularDrag = 2f;
            if (ForceStopEngine)
            {
                ForceStopEngine = false;
                PlayClip(SoundStartStopCrash, audioStop);
                EngineStatus = Engine_STOP;
                if (SoundPale.Exists()) SoundPale.Stop();
            }
            else if (EngineStatus > 0)
            {
                EngineStatus = Engine_IDLEGROUND;
                if (SoundGroundHit.Exists())
                {
                    // Uses the vertical speed last measured in flight; with a limit of 17,
                    // anything under about 10 m/s plays at the floor of 0.6.
                    SoundGroundHit.Volume = Math.Clamp(MathF.Abs(SpeedAltitude) / CRASH_LAND_MAXSPEED, 0.6f, 1f);
                    SoundGroundHit.Play();
                }
            }
        }
        else
        {
            // The body may only yaw physically; its tilt is written by the tilt stage.
            HelicopterRigid.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            countTurb1 = countTurb2 = countTurb3 = 0f;
            addTurbX = addTurbY = 0f;
            // Takes over the present pitch and roll, with the signs TiltProcess writes them back
            // in, so the first flight step does not snap the body level.
            var e = HelicopterTransform.LocalEulerAngles;
            hTilt.Y = Utils.Angle180(e.X);
            hTilt.X = -Utils.Angle180(e.Z);
            HelicopterRigid.AngularDrag = initAngularDrag;
        }
    }

    /// <summary>Blurred rotor models while fast, slow ones otherwise.</summary>
    public void SetProp(bool fast)
    {
        if (PropFast.Exists()) PropFast.SetActive(fast);
        if (PropSlow.Exists()) PropSlow.SetActive(!fast);
        if (PropFast2.Exists()) PropFast2.SetActive(fast);
        if (PropSlow2.Exists()) PropSlow2.SetActive(!fast);
        // Scales only how fast the main rotor models turn; SpeedPale and the sound pitch are not
        // affected.
        float coef = fast ? 1f : CoefPaleTurnSlow;
        if (MainRotorController.Exists()) MainRotorController.CoefPale4 = coef;
        if (MainRotorController2.Exists()) MainRotorController2.CoefPale4 = coef;
    }

    private static void PlayClip(AudioSource? source, AudioClip? clip)
    {
        if (source == null) return;
        source.Clip = clip;
        source.Play();
    }

    // ---- contacts ----

    /// <summary>
    /// What the helicopter hits hard enough to crash and scrapes with sparks: the ground, obstacles and AI
    /// vehicles, and the city's small, medium and large scenery, where its buildings stand.
    /// </summary>
    public static bool IsSolidLayer(int layer) =>
        layer is Layers.Ground or Layers.Obstacle or Layers.Small or Layers.Medium or Layers.Large;

    private static bool IsOwnTag(Collider c) => c.GameObject.Tag is Tags.Landing or Tags.Body or Tags.Pale;

    private static (Collider mine, Collider other) Sides(Collision collision)
    {
        Collider mine = collision.ThisCollider, other = collision.Collider;
        // Swaps the sides when this one has none of the helicopter's tags and the other is tagged,
        // so that callers can read the helicopter's part from the first item.
        if (!IsOwnTag(mine) && other.GameObject.Tag != Tags.Untagged) (mine, other) = (other, mine);
        return (mine, other);
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        // Counted ahead of the early returns, because OnCollisionExit subtracts for each contact
        // that ends.
        NbCollision++;
        if (IsCrashing || collision.ContactCount == 0) return;
        var (mine, other) = Sides(collision);
        int layer = other.GameObject.Layer;
        if (!IsSolidLayer(layer)) return;
        // Tests the speeds stored by the flight step, not the body's velocity now. With
        // FORWARD_MAXSPEED 30 the limits are 18 overall and 17 vertically.
        if ((SpeedTotal > CRASH_MAXSPEED || MathF.Abs(SpeedAltitude) > CRASH_LAND_MAXSPEED) && CanCrash)
        {
            setCrash();
            return;
        }
        var point = collision.GetContact(0).Point;
        if (mine.GameObject.Tag == Tags.Landing && layer == Layers.Ground) LandingTest(other, point);
        else if (mine.GameObject.Tag is Tags.Pale or Tags.Body && EngineStatus >= Engine_STOP)
        {
            IsPaleContact = true;
            paleContactPos = SparkPoint(point);
            if (SparksEffects.Exists()) SparksEffects.ActiveSparks();
        }
    }

    void ICollisionHandler.OnCollisionStay(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var (mine, other) = Sides(collision);
        int layer = other.GameObject.Layer;
        var point = collision.GetContact(0).Point;
        string tag = mine.GameObject.Tag;
        // Repeats the landing test, so a touchdown that was too fast or made under climb input
        // still becomes a landing once both have dropped.
        if (layer == Layers.Ground && tag == Tags.Landing) LandingTest(other, point);
        else if ((tag == Tags.Pale && IsSolidLayer(layer)) || tag == Tags.Body) paleContactPos = SparkPoint(point);
    }

    void ICollisionHandler.OnCollisionExit(Collision collision)
    {
        if (NbCollision > 0) NbCollision--;
        // Sparks go on while another contact is still open.
        if (IsPaleContact && NbCollision == 0)
        {
            IsPaleContact = false;
            if (SparksEffects.Exists()) SparksEffects.DesactiveSparks();
        }
    }

    private Vector3 SparkPoint(Vector3 contact) =>
        new(contact.X, Pale1ColForSparks.Exists() ? Pale1ColForSparks.Transform.Position.Y : contact.Y, contact.Z);

    private void LandingTest(Collider other, Vector3 point)
    {
        if (other.GameObject.Tag == Tags.Terrain)
        {
            var t = terrain.Exists() ? terrain : other.GetComponent<Terrain>();
            // Rejects the contact when the pivot is more than 3 m above the terrain there: over
            // ground at 20, a pivot at 24 does not land.
            if (t != null && Height > t.SampleHeight(point) + 3f) return;
        }
        // Landing needs climb input below 0.2 and take-off needs it above 0.2, so one value cannot
        // cause both.
        if (!IsOnGround && SpeedTotal < LAND_MAXSPEED && forceAltitude < 0.2f) statusGround(true);
    }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (IsCrashing) return;
        switch (other.GameObject.Layer)
        {
            case 4:
                // Set first because setCrash reads it to choose the water branch. These triggers
                // crash the helicopter at any speed and without asking CanCrash.
                CrashWater = true;
                setCrash();
                break;
            case 13:
                setCrash();
                break;
        }
    }

    void ITriggerHandler.OnTriggerStay(Collider other) { }
    void ITriggerHandler.OnTriggerExit(Collider other) { }

    // ---- crash and repair ----

    public void setCrash()
    {
        IsCrashing = true;
        SetProp(false);
        EngineStatus = Engine_OFF;
        float mass = HelicopterRigid.Mass;
        // Flight froze rotation about x and z; with that left on, the wreck could not tumble.
        HelicopterRigid.Constraints = RigidbodyConstraints.None;
        // A torque impulse of 300 per kg would spin the body at hundreds of rad/s and fling it off the ground;
        // it tumbles at the usual body spin limit instead, about the same random diagonal.
        var spin = new Vector3(Utils.nbRandomSens(), 0f, Utils.nbRandomSens()) * (MaxCrashSpin / MathF.Sqrt(2f));
        HelicopterRigid.AddRelativeTorque(spin, ForceMode.VelocityChange);
        if (SoundPale.Exists()) SoundPale.Stop();
        ExplodeMesh();
        var centre = HelicopterRigid.WorldCenterOfMass;
        if (CrashWater)
        {
            if (SplashEffect.Exists()) Instantiate(SplashEffect, centre, Quaternion.Identity).SetActive(true);
            HelicopterRigid.Drag = 7f;
            HelicopterRigid.AngularDrag = 2f;
            if (myWrite.Exists() && MissionRunning)
            {
                myWrite.hasFailedExplication = true;
                myWrite.failedExplication = "Don't fall in the water !";
            }
            EndByCrash();
        }
        else
        {
            HelicopterRigid.AngularDrag = 1f;
            // The impulse is scaled by mass, so the upward kick is 5 m/s for a body of any mass.
            HelicopterRigid.AddForce(5f * mass * Vector3.UnitY, ForceMode.Impulse);
            if (FireEffect.Exists())
            {
                fireEffect = Instantiate(FireEffect, centre, Quaternion.Identity);
                fireEffect.SetActive(true);
            }
            PlayClip(SoundStartStopCrash, audioCrash);
            EndByCrash();
        }
    }

    /// <summary>A mission is under way and its outcome not yet settled: a crash then loses it.</summary>
    public static bool MissionRunning => Config.MissionStep == MissionStage.Running && Config.Step is not (GameStep.Lost or GameStep.Won);

    /// <summary>Seconds from a free-ride crash to the helicopter's respawn.</summary>
    public const float FreeRideRespawnDelay = 3f;

    // In free ride the wreck respawns at the nearest start point, as the car does; after a mission's outcome
    // the dialog already runs and the crash changes nothing.
    private void EndByCrash()
    {
        if (MissionRunning)
        {
            if (manageMission.Exists()) manageMission.LostMission();
        }
        else if (Config.MissionStep == MissionStage.FreeRide) Invoke(nameof(RespawnAfterCrash), FreeRideRespawnDelay);
    }

    /// <summary>Repairs the wreck and puts it on the respawn pose of the nearest start point.</summary>
    public void RespawnAfterCrash()
    {
        // Tested again because the delay leaves time for a repair or a change of mission stage.
        if (!IsCrashing || Config.MissionStep != MissionStage.FreeRide) return;
        var pose = manageMission.Exists() ? manageMission.NearestRespawn(HelicopterTransform.Position) : null;
        // Without a pose the helicopter is repaired where it lies.
        if (pose.Exists())
        {
            HelicopterRigid.Rotation = pose.Rotation;
            HelicopterRigid.Position = pose.Position;
        }
        RepairRespawnHeli();
    }

    /// <summary>Loose copies of the detachable parts fly off; the parts themselves hide.</summary>
    public void ExplodeMesh()
    {
        foreach (var part in DetachDetailObject)
        {
            if (!part.Exists()) continue;
            var copy = Instantiate(part, part.Transform.Position, part.Transform.Rotation);
            DetachDetailObjectClone.Add(copy);
            part.SetActive(false);
            copy.SetActive(true);
            var body = copy.GetComponent<Rigidbody>() ?? copy.AddComponent<Rigidbody>();
            if (copy.GetComponent<Collider>() == null) copy.AddComponent<BoxCollider>();
            // Detached with its world pose kept, so it no longer moves with the helicopter.
            copy.Transform.SetParent(null, true);
            body.Mass = 10f;
            body.Drag = 1f;
            // On a 10 kg part the fixed 80 alone gives 8 m/s upward; the random amount varies it.
            body.AddForce(Vector3.UnitY * (Utils.nbRandom(10) + 80), ForceMode.Impulse);
            float lx = Utils.nbRandom(50) * Utils.nbRandomSens();
            float lz = Utils.nbRandom(50) * Utils.nbRandomSens() + 20f;
            body.AddRelativeForce(new Vector3(lx, 0f, lz), ForceMode.Impulse);
            float t1 = 30f * Utils.nbRandomSens(), t2 = 30f * Utils.nbRandomSens(), t3 = 30f * Utils.nbRandomSens();
            body.AddTorque(new Vector3(t1, t2, t3), ForceMode.Impulse);
        }
    }

    /// <summary>Rebuilds a crashed helicopter where it lies: debris and fire gone, parts back, landed and off.</summary>
    public void RepairRespawnHeli()
    {
        // Has to come before InitHeli, which empties this list; after that the copies could no
        // longer be reached.
        foreach (var copy in DetachDetailObjectClone) Destroy(copy);
        if (fireEffect.Exists()) Destroy(fireEffect);
        fireEffect = null;
        foreach (var part in DetachDetailObject) if (part.Exists()) part.SetActive(true);
        InitHeli();
    }
}
