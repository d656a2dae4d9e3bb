using Veltrane.Game.Core;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// The helicopter's input reader: the on-screen sticks (left "CopterLeftPad": climb up and down, strafe
/// sideways; right "CopterRightPad": forward and back, turn sideways), the second action button
/// "SecondButton", the look pad and the map button, added to the helicopter's keyboard and gamepad axes and
/// button of <see cref="GameBindings"/>. Each force is the sum, clamped to −1..1.
/// </summary>
public class InputCopter : Behaviour
{
    /// <summary>Degrees of view rotation per pixel of drag.</summary>
    private const float TouchScaleFactor = 0.2f;

    [NonSerialized] public GuiPadXY? padLeft;
    [NonSerialized] public GuiPadXY? padRight;
    [NonSerialized] public GuiButton? buttonSecond;
    [NonSerialized] public GuiPad? padCenter;
    [NonSerialized] public GuiButtonRect? buttonMap;
    [NonSerialized] private float previousX, previousY;
    [NonSerialized] private bool mapShown;

    /// <summary>Takes the controls from the layout, which may be hidden (an intro) when this starts.</summary>
    public void StartMe()
    {
        var gui = Config.AllControl.Exists() ? Config.AllControl.GetComponent<ManageGUI>() : null;
        padLeft = gui?.padCopterLeft;
        padRight = gui?.padCopterRight;
        buttonSecond = gui?.buttonSecond;
        padCenter = gui?.padCenterPad;
        buttonMap = gui?.buttonMap;
    }

    /// <summary>Every frame, from the player root.</summary>
    public void UpdateMe(PlayerMoveCopter2 move)
    {
        for (int i = 0; i < Input.TouchCount; i++) Offer(Input.GetTouch(i), move);

        // Raw: the keys are digital, and the helicopter gives every command its own inertia.
        float alt = Input.GetAxisRaw(GameBindings.CopterClimb);
        float strafe = Input.GetAxisRaw(GameBindings.CopterStrafe);
        float forward = Input.GetAxisRaw(GameBindings.CopterForward);
        float turn = Input.GetAxisRaw(GameBindings.CopterTurn);
        if (padLeft.Exists())
        {
            if (padLeft.status == TouchControl.Released) padLeft.ResetPad();
            alt += padLeft.position.Y;
            strafe += padLeft.position.X;
        }
        if (padRight.Exists())
        {
            if (padRight.status == TouchControl.Released) padRight.ResetPad();
            forward += padRight.position.Y;
            turn += padRight.position.X;
        }
        move.Altitude(Math.Clamp(alt, -1f, 1f));
        move.Strafe(Math.Clamp(strafe, -1f, 1f));
        move.Forward(Math.Clamp(forward, -1f, 1f));
        move.Turn(Math.Clamp(turn, -1f, 1f));

        bool second = Input.GetButtonDown(GameBindings.SecondAction);
        if (buttonSecond.Exists())
        {
            if (buttonSecond.status == TouchControl.Pressed)
            {
                second = true;
                // Held from now on: one press is one action.
                buttonSecond.status = TouchControl.Held;
            }
            else if (buttonSecond.status == TouchControl.Released) buttonSecond.Free();
        }
        if (second) move.SecondBT();

        if (buttonMap.Exists())
        {
            if (buttonMap.status == TouchControl.Pressed)
            {
                move.ShowMap(true);
                mapShown = true;
            }
            else if (buttonMap.status == TouchControl.Released) buttonMap.Free();
        }
        if (padCenter.Exists()) UpdateLookPad(move, padCenter);
    }

    private void Offer(Touch t, PlayerMoveCopter2 move)
    {
        if (buttonMap.Exists())
        {
            if (t.Phase == TouchPhase.Began && mapShown)
            {
                move.ShowMap(false);
                mapShown = false;
            }
            else buttonMap.UpdateMe(t);
        }
        // The sticks and the button first: a press on them is not a look-around drag.
        bool taken = false;
        foreach (var c in new TouchControl?[] { padLeft, padRight, buttonSecond })
        {
            // A control the mission hides (a tutorial showing one pad at a time) takes no finger.
            if (!c.Exists() || !c.GameObject.ActiveInHierarchy) continue;
            c.UpdateMe(t);
            taken |= c.lastFingerId == t.FingerId && c.status != TouchControl.Idle;
        }
        if (!taken && padCenter.Exists() && padCenter.GameObject.ActiveInHierarchy) padCenter.UpdateMe(t);
    }

    private void UpdateLookPad(PlayerMoveCopter2 move, GuiPad pad)
    {
        switch (pad.status)
        {
            case TouchControl.Pressed:
                previousX = pad.position.X;
                previousY = pad.position.Y;
                move.ResetView(false);
                break;
            case TouchControl.Released:
                move.ResetView(true);
                pad.ResetPad();
                break;
            case TouchControl.Held:
                if (previousY != 0f)
                    move.RotateView(-(pad.position.Y - previousY) * TouchScaleFactor, (pad.position.X - previousX) * TouchScaleFactor);
                previousX = pad.position.X;
                previousY = pad.position.Y;
                break;
        }
    }

    /// <summary>Every control let go.</summary>
    public void ResetControls()
    {
        if (padLeft.Exists()) padLeft.ResetPad();
        if (padRight.Exists()) padRight.ResetPad();
        if (buttonSecond.Exists()) buttonSecond.Free();
        if (padCenter.Exists()) padCenter.ResetPad();
    }
}
