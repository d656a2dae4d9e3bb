/*
 * Turns steering commands, such as those of AiPointToPointMove, into forces and tilt goals on the
 * AiPhysique of the same object. A command holds until the next one for that axis, so callers need
 * not repeat it. AiPhysique has no frame or physics callbacks of its own and moves only because
 * Update and FixedUpdate here call it. Each entry point looks up the parts first, so commands work
 * even before Start.
 */
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// The controls of an AI helicopter: scales every input by <c>coefForce</c> into its <see cref="AiPhysique"/>,
/// sets the rotor sound and spin, and runs the flight model each frame and physics step.
/// </summary>
public class AiMove : Behaviour
{
    [NonSerialized] private AiPhysique? aiPhysique;
    [NonSerialized] private AudioSource? thisAudio;
    [NonSerialized] private HeliRotateY? rotatePale1;
    [NonSerialized] private HeliRotateX? rotatePale2;
    /// <summary>
    /// The last turn and strafe inputs, unscaled; Tourner and Strafe use them to decide which one
    /// sets the roll.
    /// </summary>
    [NonSerialized] private float rotYPadValue, rotYAccValue;
    private float coefForce = 0.7f;

    public AiPhysique? Physique { get { EnsureParts(); return aiPhysique; } }

    protected override void Start() => EnsureParts();

    private void EnsureParts()
    {
        // Once the flight model is found nothing is looked up again; until then each call retries,
        // and commands do nothing.
        if (aiPhysique.Exists()) return;
        aiPhysique = GetComponent<AiPhysique>();
        thisAudio = GetComponent<AudioSource>();
        rotatePale1 = CopterParts.Find<HeliRotateY>(Transform, "ai_pale1");
        rotatePale2 = CopterParts.Find<HeliRotateX>(Transform, "ai_pale2");
    }

    protected override void Update()
    {
        EnsureParts();
        if (aiPhysique.Exists()) aiPhysique.UpdateMe();
    }

    protected override void FixedUpdate()
    {
        EnsureParts();
        if (aiPhysique.Exists()) aiPhysique.FixedUpdateMe();
    }

    public void Altitude(float v)
    {
        EnsureParts();
        if (!aiPhysique.Exists()) return;
        aiPhysique.setForce(2, coefForce * v);
        // Sound and rotors take the unscaled input: pitch 1.5 at full climb, 0.5 at full descent.
        if (thisAudio.Exists()) thisAudio.Pitch = 1f + 0.5f * v;
        if (rotatePale1.Exists()) rotatePale1.setSpeed(v);
        if (rotatePale2.Exists()) rotatePale2.setSpeed(v);
    }

    /// <summary>Forward.</summary>
    public void Avancer(float v)
    {
        EnsureParts();
        if (!aiPhysique.Exists()) return;
        aiPhysique.setForce(3, coefForce * v);
        aiPhysique.setGoalRotZ(coefForce * v);
    }

    /// <summary>Turn.</summary>
    public void Tourner(float v)
    {
        EnsureParts();
        if (!aiPhysique.Exists()) return;
        rotYPadValue = v;
        aiPhysique.setForce(1, coefForce * v);
        // A turn sets the roll unless a strafe of 0.4 or more is held and the turn is 0.6 or less:
        // with strafe 1, a turn of 0.5 leaves the roll alone, a turn of 1 takes it.
        if (MathF.Abs(v) > 0.6f || MathF.Abs(rotYAccValue) < 0.4f) aiPhysique.setGoalRotY(coefForce * v);
    }

    public void Strafe(float v)
    {
        EnsureParts();
        if (!aiPhysique.Exists()) return;
        aiPhysique.setForce(4, coefForce * v);
        if (MathF.Abs(rotYPadValue) < 0.4f) aiPhysique.setGoalRotY(coefForce * v);
        rotYAccValue = v;
    }

    /// <summary>U-turn in direction <paramref name="sens"/> (±1); ignored while one runs.</summary>
    public void Uturn(int sens)
    {
        EnsureParts();
        if (aiPhysique.Exists()) aiPhysique.fctMakeDemiTour(sens);
    }

    /// <summary>All forces off, model back to level (a running U-turn keeps its roll).</summary>
    public void AllStop()
    {
        EnsureParts();
        if (!aiPhysique.Exists()) return;
        // Only the forces go to zero; the speeds then fall off in AiPhysique, so 8 m/s forward
        // takes about 1.3 s to stop.
        for (int k = 1; k <= 4; k++) aiPhysique.setForce(k, 0f);
        aiPhysique.setGoalRotY(0f);
        aiPhysique.setGoalRotZ(0f);
    }
}
