/*
 * Feeds hand-made touches to single on-screen controls and checks which finger owns them, what
 * value they give and how they return to rest. The tests call UpdateMe directly, so they choose
 * the phase, place and finger of a touch, and tick the engine when a value depends on time. A
 * control goes from Idle to Pressed, Held and Released, and Free lets it return to rest, where the
 * frames that follow ease its value back. Zones are in screen coordinates with the origin at the
 * bottom left.
 */
using System.Numerics;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Tests.Player.Controls;

/// <summary>Zones, finger ownership, pad ramps and the wheel, touch by touch.</summary>
[Collection("Config")]
public class TouchControlTests : GameTest
{
    private readonly ControlsRig controls;

    public TouchControlTests()
    {
        controls = new ControlsRig(Engine);
        Frames(1);
    }

    /// <summary>
    /// Finger 0 unless given. The movement delta is zero, so the controls have to work from the
    /// position.
    /// </summary>
    private static Touch T(TouchPhase phase, Vector2 at, int finger = 0) => new(finger, at, Vector2.Zero, phase);

    /// <summary>
    /// The zone is 150 by 150 and half open: 149.99 is inside and 150 is outside, so two zones that
    /// share an edge cannot both take the same point.
    /// </summary>
    [Theory]
    // x, y from the zone's bottom-left corner; inside
    [InlineData(0f, 0f, true)]
    [InlineData(-0.01f, 10f, false)]
    [InlineData(149.99f, 149.99f, true)]
    [InlineData(150f, 10f, false)]
    [InlineData(10f, 150f, false)]
    public void Zone_LeftAndBottomEdgesInclusive_RightAndTopExclusive(float x, float y, bool inside)
    {
        var b = controls.Brake;
        b.UpdateMe(T(TouchPhase.Began, b.touchZone.Min + new Vector2(x, y)));
        Assert.Equal(inside ? TouchControl.Pressed : TouchControl.Idle, b.status);
    }

    [Fact]
    public void Finger_SlidingIn_NeverClaims_AndTheClaimedOneIsFollowedOutside()
    {
        var b = controls.Brake;
        var outside = b.touchZone.Min - new Vector2(40f, 0f);
        // A move inside the zone without a Began there must not claim the control; otherwise a
        // finger sliding across the screen would brake.
        b.UpdateMe(T(TouchPhase.Moved, b.touchZone.Center));
        Assert.Equal(TouchControl.Idle, b.status);
        b.UpdateMe(T(TouchPhase.Began, b.touchZone.Center, finger: 3));
        Assert.Equal((TouchControl.Pressed, 3), (b.status, b.lastFingerId));
        // Once claimed, the control follows its finger even outside the zone, until that finger
        // ends.
        b.UpdateMe(T(TouchPhase.Moved, outside, finger: 3));
        Assert.Equal(TouchControl.Held, b.status);
        // Another finger elsewhere is ignored.
        b.UpdateMe(T(TouchPhase.Ended, outside, finger: 4));
        Assert.Equal(TouchControl.Held, b.status);
        b.UpdateMe(T(TouchPhase.Ended, outside, finger: 3));
        Assert.Equal(TouchControl.Released, b.status);
    }

    [Fact]
    public void Finger_ASecondPressInside_TakesTheControlOver()
    {
        var b = controls.Brake;
        b.UpdateMe(T(TouchPhase.Began, b.touchZone.Center, finger: 1));
        b.UpdateMe(T(TouchPhase.Began, b.touchZone.Center, finger: 2));
        Assert.Equal((TouchControl.Pressed, 2), (b.status, b.lastFingerId));
        // The first finger no longer owns the control, so lifting it must not release the brake
        // from under the second.
        b.UpdateMe(T(TouchPhase.Ended, b.touchZone.Center, finger: 1));
        Assert.Equal(TouchControl.Pressed, b.status);
    }

    [Fact]
    public void Button_TellsWhichHalfThePressLandedIn()
    {
        var b = controls.Brake;
        // The point is near the left edge and near the top of the 150-high zone, yet up comes out
        // false, so up must not be read as the upper half of the screen.
        b.UpdateMe(T(TouchPhase.Began, b.touchZone.Min + new Vector2(10f, 140f)));
        Assert.Equal((true, false), (b.left, b.up));
    }

    [Theory]
    // height from the pad's bottom as a fraction, forward
    [InlineData(0.35f, 1f)]
    [InlineData(0.34f, -1f)]
    [InlineData(0.99f, 1f)]
    public void Pedal_ExactlyOnTheLine_DrivesForward(float fraction, float expected)
    {
        var p = controls.Pedal;
        var at = new Vector2(p.touchZone.Center.X, p.touchZone.Y + fraction * p.touchZone.Height);
        Assert.Equal(p.touchZone.Y + 0.35f * p.touchZone.Height, p.PositionY0, 3);
        // The case on the line uses PositionY0 itself, since working out 0.35 of the height again
        // could round to the other side. The line belongs to forward; 0.34 is already reverse.
        p.UpdateMe(T(TouchPhase.Began, fraction == 0.35f ? new Vector2(at.X, p.PositionY0) : at));
        Assert.Equal(expected, p.position.Y);
    }

    [Fact]
    public void SteeringPad_RampsIn0Point45Seconds_JumpsThroughZero_AndReturnsAt8PerSecond()
    {
        var pad = controls.SteeringPad;
        var right = pad.touchZone.Center + new Vector2(50f, 0f);
        var left = pad.touchZone.Center - new Vector2(50f, 0f);
        pad.UpdateMe(T(TouchPhase.Began, right));
        // The press above counts as the first frame. At 2.2 a second, going from 0 to 1 takes
        // about 0.45 s, or 23 frames.
        int frames = 1;
        while (pad.position.X < 1f && frames < 100)
        {
            Engine.Tick(0.02f);
            pad.UpdateMe(T(TouchPhase.Stationary, right));
            frames++;
        }
        Assert.InRange(frames * 0.02f, 0.42f, 0.5f);
        Engine.Tick(0.02f);
        pad.UpdateMe(T(TouchPhase.Moved, left));
        // One frame after full right the value is -0.044, so the ramp restarted from zero instead
        // of first running down from 1.
        Assert.Equal(-2.2f * 0.02f, pad.position.X, 4);
        pad.UpdateMe(T(TouchPhase.Ended, left));
        pad.Free();
        // Set by hand after the release: at 8 a second, 0.8 is gone in 0.1 s, which is five frames
        // of 0.02 s.
        pad.position.X = 0.8f;
        Frames(5);
        Assert.Equal(0f, pad.position.X, 4);
    }

    [Fact]
    public void Wheel_TurnsClockwisePositive_StopsAt200_AndSpringsBackAt800PerSecond()
    {
        var w = controls.Wheel;
        var c = w.touchZone.Center;
        // Well outside the dead radius near the centre, so these moves count.
        float r = 0.4f * w.touchZone.Width;
        // A point on the rim at an angle measured clockwise from straight up, so 90 is to the
        // right and -150 is low on the left.
        Vector2 At(float degreesFromUp) => c + r * new Vector2(MathF.Sin(degreesFromUp * MathF.PI / 180f), MathF.Cos(degreesFromUp * MathF.PI / 180f));
        w.UpdateMe(T(TouchPhase.Began, At(1f)));
        w.UpdateMe(T(TouchPhase.Moved, At(91f)));
        Assert.Equal(90f, w.wheelAngle, 1);
        // The value is the angle over its limit: 90 / 200 = 0.45.
        Assert.Equal(0.45f, w.position, 3);
        // On round the bottom and up the left side: still clockwise, still positive.
        w.UpdateMe(T(TouchPhase.Moved, At(179f)));
        // From 179 to -150 is -329 as a plain difference, which must be taken as +31. The total is
        // then 178 + 31 = 209, held at 200.
        w.UpdateMe(T(TouchPhase.Moved, At(-150f)));
        Assert.Equal(200f, w.wheelAngle, 1);
        Assert.Equal(1f, w.position, 3);
        w.UpdateMe(T(TouchPhase.Ended, At(-150f)));
        w.Free();
        Frames(5);
        // Five frames are 0.1 s, which takes 80 off and leaves 120.
        Assert.Equal(200f - 800f * 0.1f, w.wheelAngle, 1);
    }

    [Fact]
    public void Wheel_WithinTheDeadRadius_DoesNotTurn()
    {
        var w = controls.Wheel;
        var c = w.touchZone.Center;
        // Close to the centre a small slip of the finger is a large angle, so a quarter turn here
        // must leave the wheel still.
        float r = 0.08f * w.touchZone.Width;
        w.UpdateMe(T(TouchPhase.Began, c + new Vector2(0f, r)));
        w.UpdateMe(T(TouchPhase.Moved, c + new Vector2(r, 0f)));
        Assert.Equal(0f, w.wheelAngle);
        // The finger's angle is followed all the same, so a finger leaving the dead radius is
        // measured from where it is and not from where it began.
        Assert.Equal(90f, w.wheelTempAngle, 1);
    }

    [Fact]
    public void LookPad_CoversAQuarterOfTheScreenFromItsAnchor()
    {
        var zone = controls.LookPad.touchZone;
        // Half of 1280 by half of 720, starting 320 from the left and 360 up.
        Assert.Equal(new Rect(320f, 360f, 640f, 360f), zone);
    }

    [Fact]
    public void SetActive_False_DropsTheFingerAndTheValue()
    {
        var p = controls.Pedal;
        p.UpdateMe(T(TouchPhase.Began, p.touchZone.Center + new Vector2(0f, 100f)));
        p.setActive(false);
        Assert.Equal((TouchControl.Idle, -1, 0f), (p.status, p.lastFingerId, p.position.Y));
        // A deactivated control must also refuse new presses, not merely drop the finger it had.
        p.UpdateMe(T(TouchPhase.Began, p.touchZone.Center));
        Assert.Equal(TouchControl.Idle, p.status);
    }

    [Fact]
    public void Stick_ZoneStartsAtItsAnchor_ValuesClampBothAxes_AndTheKnobStaysInItsCircle()
    {
        var go = new GameObject("Stick");
        var rt = go.AddComponent<Veltrane.Platform.Ui.RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100f, 100f);
        rt.SizeDelta = new Vector2(200f, 200f);
        var knob = new GameObject("MobilePad");
        knob.Transform.SetParent(go.Transform);
        knob.AddComponent<Veltrane.Platform.Ui.RectTransform>();
        var stick = go.AddComponent<GuiPadXY>();
        stick.StartMe(200f);
        // The anchored position is the zone's lower left corner here, not its centre, which lies
        // at (200, 200).
        Assert.Equal(new Rect(100f, 100f, 200f, 200f), stick.touchZone);
        stick.UpdateMe(T(TouchPhase.Began, new Vector2(250f, 200f)));
        // 50 to the right of the centre over a half width of 100 gives 0.5.
        Assert.Equal(new Vector2(0.5f, 0f), stick.position);
        stick.UpdateMe(T(TouchPhase.Moved, new Vector2(900f, -300f)));
        // The axes are clamped one by one, so the value can reach the corner (1, -1), while the
        // knob is drawn no further than 100 from the centre.
        Assert.Equal(new Vector2(1f, -1f), stick.position);
        var centre = stick.MobilePadRect.Center;
        Assert.Equal(100f, Vector2.Distance(centre, stick.guiCenter), 2);
    }

    [Fact]
    public void Throttle_EasesTowardTheFingerAboveItsBottomPart()
    {
        var go = new GameObject("Throttle");
        var rt = go.AddComponent<Veltrane.Platform.Ui.RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100f, 100f);
        rt.SizeDelta = new Vector2(100f, 500f);
        var pad = go.AddComponent<GuiPadThrotle>();
        pad.StartMe();
        // The touch zone reaches 100 below the pad, a fifth of its height of 500, so it runs from
        // 0 to 600.
        Assert.Equal(new Rect(100f, 0f, 100f, 600f), pad.touchZone);
        // 0.975 of the way up the part above the pad's bottom fifth.
        var top = new Vector2(150f, 200f + 0.975f * 400f);
        pad.UpdateMe(T(TouchPhase.Began, top));
        for (int i = 0; i < 30; i++)
        {
            Engine.Tick(0.02f);
            pad.UpdateMe(T(TouchPhase.Stationary, top));
        }
        Assert.Equal(0.975f, pad.targetPosition.Y, 3);
        // The value trails its target, and 0.6 s of ticks must bring it to within the rounding of
        // three decimals.
        Assert.Equal(0.975f, pad.position.Y, 3);
    }
}
