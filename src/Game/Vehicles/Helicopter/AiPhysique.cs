/*
 * Integrates the forces set by setForce into speeds and tilts the helicopter's model toward its
 * goals. FixedUpdateMe handles the vertical, forward and side speeds and writes them to the rigid
 * body; UpdateMe turns the heading and tilts the model. During a U-turn the heading follows a
 * fixed curve instead of the yaw rate, and the turn force has no effect. Forces and goals persist
 * between calls until they are set again.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// The flight model of a computer-flown helicopter: like <see cref="CopterPhysique"/> without landing,
/// falling or hover bob, plus a scripted U-turn. Driven by <see cref="AiMove"/>, which calls
/// <see cref="UpdateMe"/> every frame and <see cref="FixedUpdateMe"/> every physics step.
/// </summary>
public class AiPhysique : Behaviour
{
    /// <summary>Scales the speed limits once, when it first runs.</summary>
    public float ratioSpeed = 1f;
    /// <summary>m/s, degrees per second, m/s, m/s.</summary>
    public float MAXPSEED_ALTITUDE = 7.7f, MAXPSEED_ROTATION = 49f, MAXPSEED_TRANSLATION = 8.8f, MAXPSEED_STRAFE = 7.2f;
    /// <summary>m/s², m/s², degrees/s²; the last is unused.</summary>
    public float ATTENUATION_TRANSLATION = 6.25f, ATTENUATION_ALTITUDE = 5.8f, ATTENUATION_ROTATION = 35f, ATTENUATION_ROTATION0 = 20f;
    public float ACCELERATION_TRANSLATION = 25f, ACCELERATION_ALTITUDE = 15f, ACCELERATION_ROTATION = 139f;
    /// <summary>Degrees, and degrees per second: model pitch and roll limits and rates.</summary>
    public float MAX_ROTATION_Z = 14f, MAX_ROTATION_Y = 13f, MAX_ACCROTATION_HELIZ = 20f, MAX_ACCROTATION_HELIY = 15f;

    /// <summary>Degrees per second of U-turn progress.</summary>
    public const float UturnRate = 114f;
    /// <summary>Degrees of progress at which a U-turn ends (≈ 176.9° turned).</summary>
    public const float UturnEnd = 165f;

    [NonSerialized] private Rigidbody? thisRigidbody;
    [NonSerialized] private Transform? thisTransform;

    /// <summary>
    /// Accelerations: X turn (degrees/s²), Y vertical, Z forward, XZ side (m/s²). The speeds below
    /// use the same suffixes.
    /// </summary>
    public float forceX, forceY, forceZ, forceXZ;
    public float vitesseX, vitesseY, vitesseZ, vitesseXZ;

    [NonSerialized] private Vector3 moveVel = Vector3.Zero;
    [NonSerialized] private Transform? modelHeli;
    [NonSerialized] private float delatTime;
    [NonSerialized] private int makeDemiTour;
    /// <summary>
    /// Z is the model's pitch and Y its roll, although they are written to the X and Z Euler
    /// angles.
    /// </summary>
    [NonSerialized] private float rotHeliZ, rotHeliY, goalRotHeliZ, goalRotHeliY;
    /// <summary>
    /// Progress along the U-turn curve in degrees, not the angle turned; lastposition holds that
    /// angle.
    /// </summary>
    [NonSerialized] private float demiTourCount;
    [NonSerialized] private bool demiTourOnce;
    [NonSerialized] private float lastposition;

    /// <summary>0, or the direction ±1 of the running U-turn.</summary>
    public int MakeDemiTour => makeDemiTour;
    public float RotHeliZ => rotHeliZ;
    public float RotHeliY => rotHeliY;
    public float GoalRotHeliZ => goalRotHeliZ;
    public float GoalRotHeliY => goalRotHeliY;

    protected override void Start() => EnsureParts();

    private void EnsureParts()
    {
        // Must pass only once: the lines below multiply the fields in place, and a second run
        // would compound the factors.
        if (thisTransform.Exists()) return;
        thisTransform = Transform;
        thisRigidbody = GetComponent<Rigidbody>();
        modelHeli = CopterParts.Find(thisTransform, "AIModele");
        MAXPSEED_ALTITUDE *= ratioSpeed;
        MAXPSEED_ROTATION *= ratioSpeed;
        MAXPSEED_STRAFE *= ratioSpeed;
        MAXPSEED_TRANSLATION *= 1.02f * ratioSpeed;
        ACCELERATION_TRANSLATION *= 0.9f;
        ACCELERATION_ALTITUDE *= 0.7f;
        ACCELERATION_ROTATION *= 0.9f;
    }

    public void FixedUpdateMe()
    {
        EnsureParts();
        float dt = delatTime = GameTime.FixedDeltaTime;
        // Speed is clamped first and then reduced, so the fall-off also works against a held
        // force. With the default values Avancer needs an input of about 0.4 to move at all, as
        // 22.5 × 0.7 × 0.4 = 6.3 barely beats 6.25. AiPointToPointMove computes its stopping
        // distances from these same fall-offs.
        vitesseY = attenuation(Math.Clamp(vitesseY + forceY * dt, -MAXPSEED_ALTITUDE, MAXPSEED_ALTITUDE), ATTENUATION_ALTITUDE * dt);
        moveVel.Y = vitesseY;
        vitesseZ = attenuation(Math.Clamp(vitesseZ + forceZ * dt, -MAXPSEED_TRANSLATION, MAXPSEED_TRANSLATION), ATTENUATION_TRANSLATION * dt);
        vitesseXZ = attenuation(Math.Clamp(vitesseXZ + forceXZ * dt, -MAXPSEED_STRAFE, MAXPSEED_STRAFE), ATTENUATION_TRANSLATION * dt);
        // Overwrites the body's velocity on each step, so anything else that changed it lasts no
        // longer than that. A kinematic body is left alone while the speeds still integrate.
        if (thisRigidbody.Exists() && !thisRigidbody.IsKinematic)
            thisRigidbody.Velocity = CopterPhysique.HeadingVelocity(thisTransform!.EulerAngles.Y, vitesseZ, vitesseXZ, moveVel.Y);
    }

    public void UpdateMe()
    {
        EnsureParts();
        float dt = GameTime.DeltaTime;
        if (makeDemiTour == 0)
        {
            vitesseX = Math.Clamp(vitesseX + forceX * dt, -MAXPSEED_ROTATION, MAXPSEED_ROTATION);
            vitesseX = attenuation(vitesseX, ATTENUATION_ROTATION * dt);
            thisTransform!.Rotate(0f, vitesseX * dt, 0f);
        }
        else
        {
            if (!demiTourOnce)
            {
                demiTourOnce = true;
                demiTourCount = 0f;
                lastposition = 0f;
            }
            demiTourCount += UturnRate * dt;
            // Eases in and out: progress 90 gives 90° turned, progress 165 gives about 177°,
            // reached after some 1.45 s.
            float angle = (1f - MathF.Cos(demiTourCount * MathF.PI / 180f)) * 90f * makeDemiTour;
            // Turns only by the change since the last frame, so the total follows the curve at any
            // frame rate.
            thisTransform!.Rotate(0f, angle - lastposition, 0f);
            lastposition = angle;
            // Set directly because setGoalRotY keeps the roll goal during a U-turn; the model
            // starts levelling before the turn ends.
            if (demiTourCount > 100f) goalRotHeliY = 0f;
            if (demiTourCount >= UturnEnd)
            {
                // Hands over to the normal yaw rate so the turn fades out: with no new turn force,
                // 30°/s coasts about 13° further. Clearing forceX drops any turn input from
                // before, so it must be given again.
                vitesseX = 30f * makeDemiTour;
                makeDemiTour = 0;
                forceX = 0f;
                demiTourOnce = false;
            }
        }
        if (modelHeli.Exists())
        {
            float z = rotateHeliZ(dt);
            float y = rotateHeliY(dt);
            // Done after the heading has turned; keeping the model's own Y preserves its heading
            // while pitch and roll are replaced.
            modelHeli.EulerAngles = new Vector3(z, modelHeli.EulerAngles.Y, -y);
        }
    }

    /// <summary>1 turn, 2 vertical, 3 forward, 4 side.</summary>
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

    /// <summary>Roll goal; a running U-turn keeps its own, only clamped.</summary>
    public void setGoalRotY(float v) =>
        goalRotHeliY = Math.Clamp(makeDemiTour != 0 ? goalRotHeliY : v * 19f, -MAX_ROTATION_Y, MAX_ROTATION_Y);

    /// <summary>
    /// The limit of 14° is reached from 0.56 on, so Avancer(1), which passes 0.7, asks for full
    /// pitch.
    /// </summary>
    public void setGoalRotZ(float v) => goalRotHeliZ = Math.Clamp(v * 25f, -MAX_ROTATION_Z, MAX_ROTATION_Z);

    /// <summary>Starts a U-turn in direction <paramref name="sens"/> (±1) unless one runs.</summary>
    public void fctMakeDemiTour(int sens)
    {
        // Restarting a running turn would reset its curve halfway, so it is refused.
        if (makeDemiTour != 0 || sens == 0) return;
        makeDemiTour = Math.Sign(sens);
        demiTourOnce = false;
        // Deliberately beyond MAX_ROTATION_Y: the large gap keeps the roll at its full 15°/s,
        // while TiltToward stops pushing at 13°. From level that takes about 0.87 s, just before
        // progress 100 releases it.
        goalRotHeliY = 30f * makeDemiTour;
    }

    public float attenuation(float vitesse, float attenuation) => CopterParts.Attenuate(vitesse, attenuation);

    /// <summary>
    /// Advances the stored pitch as well as returning it, so call it once per frame.
    /// </summary>
    public float rotateHeliZ(float dt) =>
        rotHeliZ = CopterParts.TiltToward(rotHeliZ, goalRotHeliZ, MAX_ACCROTATION_HELIZ, MAX_ROTATION_Z, dt);

    public float rotateHeliY(float dt) =>
        rotHeliY = CopterParts.TiltToward(rotHeliY, goalRotHeliY, MAX_ACCROTATION_HELIY, MAX_ROTATION_Y, dt);
}
