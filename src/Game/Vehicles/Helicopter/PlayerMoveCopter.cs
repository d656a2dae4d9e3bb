/*
 * Turns axis values into numbered forces and tilt goals on the CopterPhysique of the same object.
 * Each axis call first passes Accepts, which looks up the parts on first use and checks the game
 * step; strafe, forward and turn also need Atterissage at 0, which only a climb input brings about
 * here. The axes affect one another through remembered values: a weak climb yields to a strong
 * strafe or turn, a strong climb mutes strafe or a weak turn, and strafe and turn compete for one
 * Y tilt goal.
 */
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// Stick input for a <see cref="CopterPhysique"/> on the same object: shapes the four axes (−1..1) into its
/// forces and tilt goals, drives the rotor sound and the spin of the rotors and shadow, and passes camera
/// look to the chase camera. Inputs count only at <see cref="Config.Step"/> 1; at step 5 the first non-zero
/// input only starts play.
/// </summary>
public class PlayerMoveCopter : Behaviour
{
    [NonSerialized] private RotationModel? rotatePale1, rotatePale2, rotateOmbre;
    [NonSerialized] private CopterPhysique? copterPhysique;
    /// <summary>
    /// Last outputs of Turn and Strafe; each method reads the other's value to decide whether it
    /// may set the shared Y tilt goal.
    /// </summary>
    [NonSerialized] private float rotYPadValue, rotYAccValue;
    [NonSerialized] private CameraMove? myCameraMove;
    [NonSerialized] private AudioSource? thisAudio;
    /// <summary>
    /// Accepted inputs, stored before muting and shaping, so the checks between axes compare stick
    /// positions rather than resulting forces.
    /// </summary>
    [NonSerialized] private float forceAltitude, forceStrafe, forceTourner;
    [NonSerialized] private float aTourne, bTourne, cTourne;
    [NonSerialized] private MapGui? myMap;
    [NonSerialized] private float tmpTourner;
    [NonSerialized] private bool started;

    protected override void Start() => EnsureParts();

    private void EnsureParts()
    {
        // The lookups run once, from whichever call comes first; a part missing then stays null,
        // hence the Exists checks at each use.
        if (started) return;
        started = true;
        // Gain, offset and dead zone for Turn. Gain minus offset is 1, so full stick gives 1, and
        // the line starts near 0 at the dead zone's edge: 1.149 × 0.13 − 0.149 ≈ 0.0004, so there
        // is no jump.
        if (Config.Tablette) (aTourne, bTourne, cTourne) = (1.111f, 0.111f, 0.1f);
        else (aTourne, bTourne, cTourne) = (1.149f, 0.149f, 0.13f);
        var t = Transform;
        rotatePale1 = CopterParts.Find<RotationModel>(t, "modele_pale1");
        rotatePale2 = CopterParts.Find<RotationModel>(t, "modele_pale2");
        rotateOmbre = CopterParts.Find<RotationModel>(t, "OmbrePlane");
        copterPhysique = GetComponent<CopterPhysique>();
        myCameraMove = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<CameraMove>();
        thisAudio = GetComponent<AudioSource>();
        myMap = GameObject.Find(ObjectNames.MapButton)?.GetComponent<MapGui>();
    }

    /// <summary>False when the input is to be ignored; at step 5 a non-zero one starts play and is used up.</summary>
    private bool Accepts(float v)
    {
        EnsureParts();
        if (Config.Step == GameStep.Ready && v != 0f)
        {
            Config.Step = GameStep.Driving;
            return false;
        }
        // Callers dereference copterPhysique without a check of their own because true implies it
        // exists.
        return Config.Step == GameStep.Driving && copterPhysique.Exists();
    }

    /// <summary>
    /// Evaluate only after Accepts has returned true, as the callers' short-circuit order does;
    /// otherwise copterPhysique may be null.
    /// </summary>
    private bool Flying => copterPhysique!.Atterissage == 0;

    public void Altitude(float v)
    {
        if (!Accepts(v)) return;
        forceAltitude = v;
        float other = Config.Pad == 2 ? forceTourner : forceStrafe;
        if (MathF.Abs(v) < 0.4f && MathF.Abs(other) > 0.4f) v = 0f;
        // Small non-zero inputs are raised to ±0.475, which meets the 1.9 slope at 0.25; full
        // force comes from about 0.53. So 0.1 gives 0.475, 0.4 gives 0.76, and 0 stays 0.
        float a = v > 0f && v < 0.25f ? 0.475f : v < 0f && v > -0.25f ? -0.475f : 1.9f * v;
        a = Math.Clamp(a, -1f, 1f);
        copterPhysique!.setForce(2, a);
        // Pitch follows the unmuted stick: 2 at full climb, 1 at rest, 0.5 at full descent.
        if (thisAudio.Exists()) thisAudio.Pitch = forceAltitude > 0f ? 1f + forceAltitude : 1f + 0.5f * forceAltitude;
        if (rotatePale1.Exists()) rotatePale1.setSpeed(200f * a);
        if (rotatePale2.Exists()) rotatePale2.setSpeed(200f * a);
        if (rotateOmbre.Exists()) rotateOmbre.setSpeed(200f * a);
        // Lift-off: any positive climb that was not muted is at least 0.475 and so passes 0.3. The
        // body must stop being kinematic for forces to move it.
        if (a > 0.3f && copterPhysique.Atterissage == 1)
        {
            copterPhysique.Atterissage = 0;
            if (GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
        }
    }

    public void Strafe(float v)
    {
        if (!Accepts(v) || !Flying) return;
        forceStrafe = v;
        if (Config.Pad != 2 && MathF.Abs(forceAltitude) > 0.5f) v = 0f;
        copterPhysique!.setForce(4, v);
        // A turn output of 0.4 or more keeps strafe from overwriting the Y goal.
        if (MathF.Abs(rotYPadValue) < 0.4f) copterPhysique.setGoalRotY(v);
        rotYAccValue = v;
    }

    public void Forward(float v)
    {
        if (!Accepts(v) || !Flying) return;
        // Full force is reached at about 0.77 of the stick; 0.5 gives 0.65.
        float a = Math.Clamp(1.3f * v, -1f, 1f);
        copterPhysique!.setForce(3, a);
        copterPhysique.setGoalRotZ(a);
    }

    public void Turn(float v)
    {
        if (!Accepts(v) || !Flying) return;
        forceTourner = v;
        tmpTourner = MathF.Abs(v);
        if (Config.Pad == 2 && MathF.Abs(v) < 0.4f && MathF.Abs(forceAltitude) > 0.5f) v = 0f;
        float a = MathF.Abs(v) < cTourne ? 0f : MathF.Sign(v) * (MathF.Abs(v) * aTourne - bTourne);
        // The extra gain saturates before full stick: off a tablet, 0.5 becomes 0.4255 and then
        // about 0.51, and 1 is reached near 0.86.
        a = Math.Clamp(a * (Config.Tablette ? 1.05f : 1.2f), -1f, 1f);
        copterPhysique!.setForce(1, a);
        rotYPadValue = a;
        // A strong turn wins over strafe. With strafe at 0.5 and turn at 0.5 neither method writes
        // the goal, so it keeps its last value.
        if (MathF.Abs(a) > 0.6f || MathF.Abs(rotYAccValue) < 0.4f) copterPhysique.setGoalRotY(a);
    }

    public void ResetView(bool b)
    {
        EnsureParts();
        if ((Config.Step == GameStep.Driving || Config.Step == GameStep.Ready) && myCameraMove.Exists()) myCameraMove.setResetView(b);
    }

    public void RotateView(float x, float y)
    {
        EnsureParts();
        if ((Config.Step == GameStep.Driving || Config.Step == GameStep.Ready) && myCameraMove.Exists()) myCameraMove.setRotate(new Vector3(x, y, 0f));
    }

    /// <summary>All inputs and tilt goals back to 0.</summary>
    public void Reset()
    {
        EnsureParts();
        if (!copterPhysique.Exists()) return;
        // Force slots: 1 turn, 2 climb, 3 forward, 4 strafe. This runs at any game step, since it
        // bypasses Accepts.
        for (int k = 1; k <= 4; k++) copterPhysique.setForce(k, 0f);
        copterPhysique.setGoalRotY(0f);
        copterPhysique.setGoalRotZ(0f);
    }
}
