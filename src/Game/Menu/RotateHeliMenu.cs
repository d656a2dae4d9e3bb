/*
 * Advances three rotor angles each frame by speed × coefficient × frame time and writes them to
 * the transforms. Start reads the resting angles of the first two transforms, which Update then
 * combines with the running angles. A missing transform is skipped, though its angle still
 * advances.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Menu;

/// <summary>Spins a showcase helicopter's main rotor (about y), tail rotor (about −z) and optional second main rotor.</summary>
public class RotateHeliMenu : Behaviour
{
    /// <summary>Degrees a second of the main rotors; default 200.</summary>
    public float RotarSpeed1 = 200f;
    /// <summary>Degrees a second of the tail rotor; default 300.</summary>
    public float RotarSpeed2 = 300f;
    /// <summary>
    /// Multiplies the speed of both main rotors: 0 holds them still, 0.5 gives 100 degrees a second
    /// at the default speed.
    /// </summary>
    public float CoefPale1 = 1f;
    public float CoefPale2 = 1f;
    public float rotateDegree1;
    public float rotateDegree2;
    public float rotateDegree3;
    public Vector3 OriginalRotate1;
    public Vector3 OriginalRotate2;
    public Vector3 OriginalRotate3;
    public Transform? transform1;
    public Transform? transform2;
    public Transform? transform3;

    protected override void Start()
    {
        if (transform1.Exists()) OriginalRotate1 = transform1.LocalEulerAngles;
        if (transform2.Exists()) OriginalRotate2 = transform2.LocalEulerAngles;
        rotateDegree1 = OriginalRotate1.Y;
        rotateDegree3 = OriginalRotate3.Y;
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        rotateDegree1 = Wrap(rotateDegree1 + RotarSpeed1 * dt * CoefPale1);
        rotateDegree2 = Wrap(rotateDegree2 + RotarSpeed2 * dt * CoefPale2);
        rotateDegree3 = Wrap(rotateDegree3 + RotarSpeed1 * dt * CoefPale1);
        // The whole local rotation is rebuilt from stored angles, so a change made to it elsewhere
        // is overwritten on the next frame.
        if (transform1.Exists()) transform1.LocalRotation = Angles.Euler(OriginalRotate1.X, rotateDegree1, OriginalRotate1.Z);
        if (transform2.Exists()) transform2.LocalRotation = Angles.Euler(OriginalRotate2.X, OriginalRotate2.Y, -rotateDegree2);
        if (transform3.Exists()) transform3.LocalRotation = Angles.Euler(OriginalRotate3.X, rotateDegree3, OriginalRotate3.Z);
    }

    /// <summary>
    /// Takes off at most one turn per call: 359 + 4 = 363 becomes 3, while exactly 360 and negative
    /// angles pass unchanged.
    /// </summary>
    private static float Wrap(float degrees) => degrees > 360f ? degrees - 360f : degrees;
}
