/*
 * Turns one rotor model by adding degrees to a running angle and writing it over one Euler
 * component each frame, while the other two keep the angles stored in Start. HelicopterController
 * feeds RotarSpeed from its physics step and CoefPale4 when its blade models switch. While the
 * player's helicopter is crashing, the angle stays put.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>Spins one rotor model about one of its local axes at the speed the flight model sets.</summary>
public class HeliRotorController : Behaviour
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    public float CoefPale4 = 1f;
    public Axis RotateAxis = Axis.X;

    [NonSerialized] private HelicopterController? myHeli;
    [NonSerialized] private float rotateDegree;
    [NonSerialized] private Vector3 OriginalRotate;
    [NonSerialized] private float rotarSpeed;

    /// <summary>Degrees per second, kept in [0, 3000].</summary>
    public float RotarSpeed
    {
        get => rotarSpeed;
        set => rotarSpeed = Math.Clamp(value, 0f, 3000f);
    }

    protected override void Start()
    {
        OriginalRotate = Transform.LocalEulerAngles;
        myHeli = GameObject.Find(ObjectNames.Player)?.GetComponent<HelicopterController>();
        // Y carries on from its starting angle; X and Z count from 0.
        rotateDegree = RotateAxis == Axis.Y ? OriginalRotate.Y : 0f;
    }

    protected override void Update()
    {
        if (myHeli.Exists() && myHeli.IsCrashing) return;
        rotateDegree += RotarSpeed * GameTime.DeltaTime * CoefPale4;
        // One subtraction is enough while a frame adds under 360 degrees: 350 + 50 becomes 40.
        if (rotateDegree > 360f) rotateDegree -= 360f;
        var o = OriginalRotate;
        Transform.LocalEulerAngles = RotateAxis switch
        {
            Axis.X => new Vector3(rotateDegree, o.Y, o.Z),
            Axis.Y => new Vector3(o.X, rotateDegree, o.Z),
            _ => new Vector3(o.X, o.Y, rotateDegree),
        };
    }
}
