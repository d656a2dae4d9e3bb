using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game;

/// <summary>
/// Response curves on "Main Camera": each maps an input magnitude 0..1 to an output magnitude. The car
/// reads <see cref="TURN_CURVE_WHEEL"/> and <see cref="TURN_CURVE_TILT"/>; the others serve the helicopter.
/// </summary>
public class ControlSettings : Behaviour
{
    public Curve FORWARD_CURVE = Identity();
    public Curve TURN_CURVE = Identity();
    public Curve STRAFE_CURVE = Identity();
    public Curve THRUST_CURVE = Identity();
    public Curve GYRO_CURVE = Identity();
    public Curve TURN_CURVE_STICK = Identity();
    /// <summary>Steering wheel, and the keyboard in wheel mode: soft near the centre, full lock at the stop.</summary>
    public Curve TURN_CURVE_WHEEL = DefaultWheel();
    /// <summary>Tilt, and the keyboard in tilt mode: soft near the centre, short of full lock.</summary>
    public Curve TURN_CURVE_TILT = DefaultTilt();

    public static Curve Identity() => Curve.Linear(0f, 0f, 1f, 1f);

    // The keyboard's eased axis reaches 1 in a third of a second; a soft start keeps taps and the first
    // moments of a held key as small corrections, and the slope near the top gives the lock for a slide.
    public static Curve DefaultWheel() => new(
        new CurveKey(0f, 0f, 0.4f, 0.4f),
        new CurveKey(0.5f, 0.3f, 1.1f, 1.1f),
        new CurveKey(1f, 1f, 1.6f, 1.6f));

    // Tilt is noisier and the wheel's full lock would spin the car at speed: the curve stops at 0.85,
    // above the on-screen buttons' 0.7 so that counter-steer still catches a slide.
    public static Curve DefaultTilt() => new(
        new CurveKey(0f, 0f, 0.35f, 0.35f),
        new CurveKey(0.5f, 0.28f, 0.9f, 0.9f),
        new CurveKey(1f, 0.85f, 1.2f, 1.2f));
}
