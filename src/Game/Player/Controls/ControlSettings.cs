using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Player.Controls;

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
    /// <summary>Steering wheel, and the keyboard in wheel mode: soft near the centre, 0.8 at the stop.</summary>
    public Curve TURN_CURVE_WHEEL = DefaultWheel();
    /// <summary>Tilt, and the keyboard in tilt mode: soft near the centre, 0.75 at full tilt.</summary>
    public Curve TURN_CURVE_TILT = DefaultTilt();

    public static Curve Identity() => Curve.Linear(0f, 0f, 1f, 1f);

    // The keyboard's eased axis reaches 1 in a third of a second; a soft start keeps taps and the first
    // moments of a held key as small corrections. Full lock would spin the car out of a slide that the
    // counter-steer should hold, so the curves stop short of it, a little above the buttons' 0.7.
    public static Curve DefaultWheel() => new(
        new CurveKey(0f, 0f, 0.4f, 0.4f),
        new CurveKey(0.5f, 0.28f, 0.88f, 0.88f),
        new CurveKey(1f, 0.8f, 1.12f, 1.12f));

    // Tilt is noisier than a wheel: a little less at full tilt.
    public static Curve DefaultTilt() => new(
        new CurveKey(0f, 0f, 0.35f, 0.35f),
        new CurveKey(0.5f, 0.26f, 0.82f, 0.82f),
        new CurveKey(1f, 0.75f, 1.05f, 1.05f));
}
