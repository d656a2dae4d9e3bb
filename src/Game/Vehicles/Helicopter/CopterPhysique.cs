using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// A simple copter on a rigid body without gravity: every physics step sets the body's velocity from the
/// forward, side and vertical speeds, each integrated from its force and falling off on its own; every frame
/// turns the heading by the yaw rate and tilts the model "ApacheModele" toward its pitch and roll goals.
/// Landed (<see cref="Atterissage"/> 1) it does not move; it lands on a flat layer-9 surface when slow, and
/// falls (gravity on) in water, on a layer-19 trigger or through <see cref="HeliFailedFall"/>.
/// </summary>
public class CopterPhysique : Behaviour, ICollisionHandler, ITriggerHandler
{
    public const int LandingLayer = Layers.Ground, WaterLayer = Layers.Water, FallLayer = Layers.CopterFall;

    /// <summary>m/s, limit of the vertical speed.</summary>
    public float MAXPSEED_ALTITUDE = 7.7f;
    /// <summary>Degrees per second at which the turning thrust vanishes.</summary>
    public const float MAXPSEED_ROTATION = 49f;
    /// <summary>m/s, limit of the forward speed.</summary>
    public float MAXPSEED_TRANSLATION = 8.8f;
    /// <summary>m/s, limit of the side speed.</summary>
    public float MAXPSEED_STRAFE = 7.2f;
    /// <summary>m/s², fall-off of the forward and side speeds.</summary>
    public const float ATTENUATION_TRANSLATION = 6f;
    /// <summary>m/s², fall-off of the vertical speed.</summary>
    public const float ATTENUATION_ALTITUDE = 5.8f;
    /// <summary>Degrees/s², fall-off of the yaw rate without turn input.</summary>
    public float ATTENUATION_ROTATION = 35f;
    /// <summary>Dead band of the turn force.</summary>
    public const float ATTENUATION_ROTATION0 = 20f;
    public float ACCELERATION_TRANSLATION = 25f;
    public float ACCELERATION_ALTITUDE = 15f;
    public const float ACCELERATION_ROTATION = 139f;
    /// <summary>Degrees: largest model pitch and roll.</summary>
    public float MAX_ROTATION_Z = 14f, MAX_ROTATION_Y = 13f;
    /// <summary>Degrees per second: largest pitch and roll rate.</summary>
    public float MAX_ACCROTATION_HELIZ = 20f, MAX_ACCROTATION_HELIY = 15f;

    [NonSerialized] private Rigidbody? thisRigidbody;
    [NonSerialized] private Transform? thisTransform;
    [NonSerialized] private Transform? modelHeli;

    /// <summary>Turn, vertical, forward and side force.</summary>
    public float forceX, forceY, forceZ, forceXZ;
    /// <summary>Yaw rate (degrees per second), vertical, forward and side speed (m/s).</summary>
    public float vitesseX, vitesseY, vitesseZ, vitesseXZ;

    [NonSerialized] private Vector3 moveVel = Vector3.Zero;
    [NonSerialized] private float delatTime;
    [NonSerialized] private bool isStable;
    [NonSerialized] private float countStable;
    [NonSerialized] private float sensStable = 1f;
    /// <summary>1 landed, 0 flying.</summary>
    public int Atterissage = 1;
    [NonSerialized] private int stepAtterissage;
    [NonSerialized] private float rotHeliZ, rotHeliY, goalRotHeliZ, goalRotHeliY;
    [NonSerialized] private bool onceStable;
    [NonSerialized] private float countStableX, altitudeStable, initposStableX, sens;
    [NonSerialized] private bool onceStableZ;
    [NonSerialized] private float countStableZ, altitudeStableZ, initposStableZ, sensZ = -1f;

    /// <summary>Hovering: slow enough for the bob and the wobble.</summary>
    public bool IsStable => isStable;
    /// <summary>Degrees: current model pitch and roll.</summary>
    public float RotHeliZ => rotHeliZ;
    public float RotHeliY => rotHeliY;
    public float GoalRotHeliZ => goalRotHeliZ;
    public float GoalRotHeliY => goalRotHeliY;
    /// <summary>True while the copter falls (gravity on).</summary>
    public bool IsFalling => thisRigidbody is { } rb && rb.UseGravity;

    protected override void Start() => EnsureParts();

    private void EnsureParts()
    {
        if (thisTransform.Exists()) return;
        thisTransform = Transform;
        thisRigidbody = GetComponent<Rigidbody>();
        modelHeli = CopterParts.Find(thisTransform, "ApacheModele");
        Reset(true);
    }

    protected override void FixedUpdate()
    {
        EnsureParts();
        if (Atterissage == 1 || !thisRigidbody.Exists() || thisRigidbody.UseGravity) return;
        float dt = delatTime = GameTime.FixedDeltaTime;

        vitesseY = Math.Clamp(vitesseY + forceY * dt, -MAXPSEED_ALTITUDE, MAXPSEED_ALTITUDE);
        if (!isStable)
        {
            if (vitesseY < 0f) sensStable = 1f;
            else if (vitesseY > 0f) sensStable = -1f;
        }
        vitesseY = attenuation(vitesseY, ATTENUATION_ALTITUDE * dt);
        moveVel.Y = vitesseY;

        // The forward speed here is still last step's.
        if (MathF.Abs(vitesseY) <= 0.25f && MathF.Abs(vitesseZ) <= 3.25f && MathF.Abs(vitesseX) <= 2.25f)
        {
            if (!isStable)
            {
                isStable = true;
                countStable = 0f;
            }
            countStable += dt;
            float a = countStable * 1.6f;
            moveVel.Y = (MathF.Sin(a) + MathF.Sin(1.7f * a)) * 0.15f * sensStable;
        }
        else isStable = false;

        vitesseZ = attenuation(Math.Clamp(vitesseZ + forceZ * dt, -MAXPSEED_TRANSLATION, MAXPSEED_TRANSLATION), ATTENUATION_TRANSLATION * dt);
        vitesseXZ = attenuation(Math.Clamp(vitesseXZ + forceXZ * dt, -MAXPSEED_STRAFE, MAXPSEED_STRAFE), ATTENUATION_TRANSLATION * dt);

        thisRigidbody.Velocity = HeadingVelocity(thisTransform!.EulerAngles.Y, vitesseZ, vitesseXZ, moveVel.Y);
    }

    /// <summary>World velocity from forward and side speeds along heading <paramref name="psi"/> (degrees).</summary>
    internal static Vector3 HeadingVelocity(float psi, float forward, float side, float up)
    {
        float r = psi * Angles.Deg2Rad, s = MathF.Sin(r), c = MathF.Cos(r);
        return new Vector3(forward * s + side * c, up, forward * c - side * s);
    }

    protected override void Update()
    {
        EnsureParts();
        float dt = GameTime.DeltaTime;
        if (Atterissage == 0)
        {
            float acc;
            if (forceX >= ATTENUATION_ROTATION0) acc = (forceX - ATTENUATION_ROTATION0) * (1f - vitesseX / MAXPSEED_ROTATION);
            else if (forceX <= -ATTENUATION_ROTATION0) acc = (forceX + ATTENUATION_ROTATION0) * (1f + vitesseX / MAXPSEED_ROTATION);
            else acc = -MathF.Sign(vitesseX) * ATTENUATION_ROTATION;
            float before = vitesseX;
            vitesseX += acc * dt;
            if (forceX == 0f && before != 0f && MathF.Sign(vitesseX) != MathF.Sign(before)) vitesseX = 0f;
            thisTransform!.Rotate(0f, vitesseX * dt, 0f);
        }
        // A fall through a reset (layer 19, a failure) leaves it landed and falling: the model then stays as it is.
        if (!(Atterissage == 1 && IsFalling) && modelHeli.Exists())
        {
            float z = rotateHeliZ(dt);
            float y = rotateHeliY(dt);
            modelHeli.EulerAngles = new Vector3(z, modelHeli.EulerAngles.Y, -y);
        }
    }

    private float rotateHeliZ(float dt)
    {
        float gap = MathF.Abs(goalRotHeliZ - rotHeliZ);
        rotHeliZ = CopterParts.TiltToward(rotHeliZ, goalRotHeliZ, MAX_ACCROTATION_HELIZ, MAX_ROTATION_Z, dt);
        if (Config.Pad != 0 && gap < 5f && isStable)
        {
            if (!onceStable)
            {
                onceStable = true;
                sens = Utils.nbRandomSens();
                initposStableX = rotHeliZ;
                countStableX = 0f;
            }
            initposStableX = attenuation(initposStableX, 3f * dt);
            countStableX += dt;
            float t = countStableX;
            rotHeliZ = initposStableX + sens * (2f - MathF.Cos(3.3f * t) - MathF.Cos(4.62f * t)) * 0.62f;
        }
        else if (onceStable)
        {
            onceStable = false;
            countStableX = altitudeStable = initposStableX = sens = 0f;
        }
        return rotHeliZ;
    }

    private float rotateHeliY(float dt)
    {
        float gap = MathF.Abs(goalRotHeliY - rotHeliY);
        rotHeliY = CopterParts.TiltToward(rotHeliY, goalRotHeliY, MAX_ACCROTATION_HELIY, MAX_ROTATION_Y, dt);
        if (Config.Pad != 0 && gap < 5f && isStable && MathF.Abs(vitesseXZ) < 2f)
        {
            if (!onceStableZ)
            {
                onceStableZ = true;
                sensZ = Utils.nbRandomSens();
                initposStableZ = rotHeliY;
                countStableZ = 0f;
            }
            initposStableZ = attenuation(initposStableZ, 3f * dt);
            countStableZ += dt;
            float t = countStableZ;
            rotHeliY = initposStableZ + sensZ * (2f - MathF.Cos(2.7f * t) - MathF.Cos(4.59f * t)) * 0.4f;
        }
        else if (onceStableZ)
        {
            onceStableZ = false;
            countStableZ = altitudeStableZ = initposStableZ = 0f;
            sensZ = -1f;
        }
        return rotHeliY;
    }

    /// <summary>1 turn, 2 vertical, 3 forward, 4 side; <paramref name="force"/> is a shaped input −1..1.</summary>
    public void setForce(int xyz, float force)
    {
        switch (xyz)
        {
            case 1: forceX = ACCELERATION_ROTATION * force; break;
            case 2: forceY = ACCELERATION_ALTITUDE * force; break;
            case 3: forceZ = ACCELERATION_TRANSLATION * force; break;
            case 4: forceXZ = ACCELERATION_TRANSLATION * force; break;
        }
    }

    public void setGoalRotZ(float v)
    {
        float goal = Config.Pad != 0 ? v * 22f : MathF.Abs(v) < 0.2f ? 0f : v * 14f;
        goalRotHeliZ = Math.Clamp(goal, -MAX_ROTATION_Z, MAX_ROTATION_Z);
    }

    public void setGoalRotY(float v) => goalRotHeliY = Math.Clamp(v * 22f, -MAX_ROTATION_Y, MAX_ROTATION_Y);

    /// <summary>Back to the landed state at rest; <paramref name="ForceRotation"/> also levels the model.</summary>
    public void Reset(bool ForceRotation)
    {
        isStable = false;
        goalRotHeliZ = goalRotHeliY = 0f;
        forceX = forceY = forceZ = forceXZ = 0f;
        sensStable = 1f;
        Atterissage = 1;
        vitesseX = vitesseY = vitesseZ = vitesseXZ = 0f;
        if (thisRigidbody.Exists() && !thisRigidbody.IsKinematic) thisRigidbody.Velocity = Vector3.Zero;
        if (ForceRotation)
        {
            rotHeliZ = rotHeliY = 0f;
            if (modelHeli.Exists()) modelHeli.LocalEulerAngles = new Vector3(0f, modelHeli.LocalEulerAngles.Y, 0f);
        }
    }

    public void ResetForce()
    {
        if (GetComponent<AudioSource>() is { } audio) audio.Pitch = 1f;
        goalRotHeliZ = goalRotHeliY = 0f;
        forceX = forceY = forceZ = forceXZ = 0f;
    }

    /// <summary>Drops the copter, spinning, from wherever it is.</summary>
    public void HeliFailedFall()
    {
        EnsureParts();
        if (!thisRigidbody.Exists()) return;
        StartFall(3f, 1f);
        int s = Utils.nbRandomSens();
        thisRigidbody.AddTorque(new Vector3(200f * s, 0f, 100f * s));
        Reset(false);
        thisRigidbody.AddRelativeForce(new Vector3(0f, 100f, 1000f));
    }

    private void StartFall(float drag, float angularDrag)
    {
        thisRigidbody!.UseGravity = true;
        thisRigidbody.Constraints = RigidbodyConstraints.None;
        thisRigidbody.Drag = drag;
        thisRigidbody.AngularDrag = angularDrag;
    }

    /// <summary>Slow enough to land.</summary>
    public bool isAlmostStop() => MathF.Abs(vitesseZ) < 5f && MathF.Abs(vitesseXZ) < 5f && vitesseY <= 0f;

    /// <summary>A surface normal flat enough to land on (x and z tested signed).</summary>
    public bool isHorizontale(float x, float y, float z) => y > 0.95f && x < 0.05f && z < 0.05f;

    /// <summary>Moves <paramref name="vitesse"/> toward 0 by <paramref name="attenuation"/>, stopping at 0.</summary>
    public float attenuation(float vitesse, float attenuation) => CopterParts.Attenuate(vitesse, attenuation);

    public void OnCollisionEnter(Collision collision) => TryLand(collision);

    public void OnCollisionStay(Collision collision) => TryLand(collision);

    public void OnCollisionExit(Collision collision)
    {
        if (collision.Collider.GameObject.Layer == LandingLayer) stepAtterissage = 0;
    }

    private void TryLand(Collision collision)
    {
        if (collision.Collider.GameObject.Layer != LandingLayer || stepAtterissage != 0 || Atterissage != 0 || !isAlmostStop()) return;
        foreach (var contact in collision.Contacts)
        {
            var n = contact.Normal;
            if (!isHorizontale(n.X, n.Y, n.Z)) continue;
            Atterissage = 1;
            stepAtterissage = 1;
            Reset(true);
            if (thisRigidbody.Exists()) thisRigidbody.IsKinematic = true;
            return;
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Config.Step != GameStep.Driving || !thisRigidbody.Exists()) return;
        int layer = other.GameObject.Layer;
        if (layer == WaterLayer) StartFall(13f, 5f);
        else if (layer == FallLayer)
        {
            StartFall(10f, 5f);
            Reset(false);
        }
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
