/*
 * Plays the mouse and keyboard against a player car with on-screen controls and checks what
 * reaches the car kit, the controls and the camera. Input is queued on InputState and takes effect
 * when a frame runs, so a test presses, runs frames and then looks at the result. Most tests let
 * the rig drive the readers; one switches the manager off and calls the touch and keyboard readers
 * by hand, and the gyro is fed vectors directly. The tests centre on handing over between touch
 * and keys, where a control could stay pressed.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Tests.Player.Controls;

/// <summary>The touch and keyboard readers as a player uses them: mouse on the on-screen controls, keys.</summary>
[Collection("Config")]
public class InputReaderTests : GameTest
{
    private readonly PlayerCarRig rig;
    private readonly ControlsRig controls;
    private readonly InputState input;

    public InputReaderTests()
    {
        rig = new PlayerCarRig(Engine, withControls: true);
        controls = rig.Controls!;
        input = InputState.Of(Engine);
    }

    /// <summary>
    /// Ten units below the top edge of the zone, well above the line that separates forward from
    /// reverse. Zones measure y from the bottom of the screen, so a point goes through
    /// ControlsRig.TopLeft before it is given to the mouse.
    /// </summary>
    private Vector2 PedalForward => new(controls.Pedal.touchZone.Center.X, controls.Pedal.touchZone.YMax - 10f);
    private Vector2 BrakePoint => controls.Brake.touchZone.Center;


    [Fact]
    public void Keyboard_FirstPressStartsTheRide_ThenDrives_AndSpaceIsTheHandbrake()
    {
        input.PressKey(Key.W);
        Frames(1);
        Assert.Equal(GameStep.Driving, Config.Step);
        // The first frame with the key down starts the ride; the throttle is checked after a
        // second one.
        Frames(1);
        Assert.Equal(1f, rig.Kit.Throttle);
        input.PressKey(Key.Space);
        Frames(1);
        Assert.Equal(1f, rig.Kit.Handbrake);
        input.ReleaseKey(Key.Space);
        input.PressKey(Key.Right);
        // Steering by key builds up over time, unlike the throttle, so it gets ten frames and is
        // checked against a minimum.
        Frames(10);
        Assert.Equal(0f, rig.Kit.Handbrake);
        Assert.True(rig.Kit.Steering > 0.3f);
        input.ReleaseKey(Key.W);
        Frames(1);
        // The pedal is digital: letting go cuts the throttle at once.
        Assert.Equal(0f, rig.Kit.Throttle);
    }

    [Fact]
    public void Mouse_OnThePedal_Drives_AndLettingGoStops()
    {
        input.PressMouse(0, ControlsRig.TopLeft(PedalForward));
        Frames(2);
        Assert.Equal(GameStep.Driving, Config.Step);
        Assert.Equal(1f, rig.Kit.Throttle);
        input.ReleaseMouse(0, ControlsRig.TopLeft(PedalForward));
        Frames(1);
        Assert.Equal(0f, rig.Kit.Throttle);
        Assert.Equal(TouchControl.Idle, controls.Pedal.status);
    }

    [Fact]
    public void Mouse_ReleasedWhileAKeyIsHeld_StillLetsGoOfThePedal()
    {
        Config.Step = GameStep.Driving;
        input.PressMouse(0, ControlsRig.TopLeft(PedalForward));
        Frames(2);
        Assert.Equal(1f, rig.Kit.Throttle);
        // The key goes down in the same frame as the mouse comes up, so the end of the touch has
        // to be noticed although a key is held. Otherwise the pedal would stay pressed and the car
        // would keep driving.
        input.PressKey(Key.LeftShift);
        input.ReleaseMouse(0, ControlsRig.TopLeft(PedalForward));
        Frames(1);
        Frames(5);
        Assert.Equal(TouchControl.Idle, controls.Pedal.status);
        Assert.Equal(0f, controls.Pedal.position.Y);
        input.ReleaseKey(Key.LeftShift);
        Frames(3);
        Assert.Equal(0f, rig.Kit.Throttle);
    }

    [Fact]
    public void KeyboardReader_InAFrameWithAnEndedTouch_ReleasesTheControlsItHeld()
    {
        Config.Step = GameStep.Driving;
        var owner = rig.Car.GetComponent<MyPlayerManager>()!;
        // With the manager disabled the ticks only advance the input state, and the test decides
        // which reader sees which frame.
        owner.Enabled = false;
        var touch = rig.Car.GetComponent<InputTactil>()!;
        var keyboard = rig.Car.GetComponent<InputClavier>()!;
        input.PressMouse(0, ControlsRig.TopLeft(PedalForward));
        Engine.Tick(PlayerCarRig.Dt);
        touch.UpdateMe(rig.Move);
        Assert.Equal(TouchControl.Pressed, controls.Pedal.status);
        input.ReleaseMouse(0, ControlsRig.TopLeft(PedalForward));
        Engine.Tick(PlayerCarRig.Dt);
        // The touch reader is not called for the frame in which the mouse comes up, so the
        // keyboard reader is the one that must let go of the pedal.
        keyboard.UpdateMe(rig.Move);
        Assert.Equal(TouchControl.Idle, controls.Pedal.status);
        Assert.Equal(Vector2.Zero, controls.Pedal.position);
    }

    [Fact]
    public void Mouse_PressAndReleaseInOneFrame_OnTheBrake_StillEnds()
    {
        Config.Step = GameStep.Driving;
        // The handbrake is let off first, so the 1 read below comes from the press and the 0 after
        // it from the release.
        rig.Move.Breaks(false);
        input.PressMouse(0, ControlsRig.TopLeft(BrakePoint));
        // Both events arrive before a frame has run. The press must still brake for one frame and
        // the release must follow in the next, leaving the control idle with no finger (-1).
        input.ReleaseMouse(0, ControlsRig.TopLeft(BrakePoint));
        Frames(1);
        Assert.Equal(1f, rig.Kit.Handbrake);
        Frames(1);
        Assert.Equal(0f, rig.Kit.Handbrake);
        Assert.False(rig.Move.IsBreaking);
        Assert.Equal((TouchControl.Idle, -1), (controls.Brake.status, controls.Brake.lastFingerId));
    }

    [Fact]
    public void TouchBrake_HeldWhenTheKeyboardTakesOver_IsLetGo()
    {
        Config.Step = GameStep.Driving;
        rig.Move.Breaks(false);
        input.PressMouse(0, ControlsRig.TopLeft(BrakePoint));
        Frames(2);
        Assert.Equal(1f, rig.Kit.Handbrake);
        // A brake left pressed (as after a lost end) is let go once the keyboard path runs.
        controls.Brake.status = TouchControl.Held;
        input.ReleaseMouse(0, ControlsRig.TopLeft(BrakePoint));
        Frames(1);
        // Set again because the frame just run could have cleared it; the key press must meet a
        // brake that still claims to be held.
        controls.Brake.status = TouchControl.Held;
        input.PressKey(Key.W);
        Frames(1);
        Assert.Equal(TouchControl.Idle, controls.Brake.status);
        Assert.Equal(0f, rig.Kit.Handbrake);
    }

    [Fact]
    public void LookPad_DragTurnsTheView_AndReleaseLetsItEaseBack()
    {
        var look = controls.LookPad.touchZone.Center;
        input.PressMouse(0, ControlsRig.TopLeft(look));
        Frames(1);
        Assert.False(rig.Camera.isRetourAngleNormal);
        // Read after the press, so the difference below comes from the drag alone: 50 units across
        // turn the view by 10, or 0.2 per unit.
        float yaw = rig.Camera.rotateView.Y;
        input.MoveMouse(ControlsRig.TopLeft(look + new Vector2(50f, 0f)));
        Frames(1);
        Assert.Equal(yaw + 10f, rig.Camera.rotateView.Y, 1);
        input.ReleaseMouse(0, ControlsRig.TopLeft(look + new Vector2(50f, 0f)));
        Frames(1);
        Assert.True(rig.Camera.isRetourAngleNormal);
    }

    [Fact]
    public void Gyro_TiltSteers_FullAt35Degrees_AndCalibratesOnlyWhileWaiting()
    {
        var gyro = rig.Car.GetComponent<InputGyro>()!;
        // X times 90 gives the tilt in degrees, and 35 degrees is full steering, so 35/90 yields
        // exactly 1. Equal Y and Z make an angle of 45, stored less 180 as the resting roll.
        gyro.UpdateFrom(new Vector3(35f / 90f, 0.5f, 0.5f));
        Assert.Equal(1f, gyro.pitch, 4);
        Assert.Equal(45f - 180f, gyro.defaultRoll, 3);
        Config.Step = GameStep.Driving;
        // Once driving, steering still follows the tilt (-0.1 × 90 = -9 degrees, or -9/35), but
        // the different Y must leave the resting roll at -135.
        gyro.UpdateFrom(new Vector3(-0.1f, -0.2f, 0.5f));
        Assert.Equal(-9f / 35f, gyro.pitch, 4);
        Assert.Equal(45f - 180f, gyro.defaultRoll, 3);
    }
}
