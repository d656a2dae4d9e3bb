using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Player.Controls;

// The helicopter's layout: two sticks and the second action button in place of the pedal, steering and brake.
public partial class ManageGUI
{
    /// <summary>Left stick "CopterLeftPad": climb (y) and strafe (x).</summary>
    [NonSerialized] public RectTransform? guiCopterLeftPad;
    [NonSerialized] public GuiPadXY? padCopterLeft;
    /// <summary>Right stick "CopterRightPad": forward (y) and turn (x).</summary>
    [NonSerialized] public RectTransform? guiCopterRightPad;
    [NonSerialized] public GuiPadXY? padCopterRight;
    /// <summary>The second action button "SecondButton".</summary>
    [NonSerialized] public RectTransform? guiSecondButton;
    [NonSerialized] public GuiButton? buttonSecond;
    /// <summary>Second action images: first state and second state.</summary>
    public Sprite? SecondBT0;
    public Sprite? SecondBT1;
    /// <summary>The helicopter's controls show instead of the car's.</summary>
    [NonSerialized] public bool copterControls;
    [NonSerialized] public bool secondBTState;
    [NonSerialized] private RectTransform? carLeftPad, carRightPad;

    private void FindCopterControls()
    {
        carLeftPad = guiLeftPad;
        carRightPad = guiRightPad;
        (guiCopterLeftPad, padCopterLeft) = Child<GuiPadXY>("CopterLeftPad");
        (guiCopterRightPad, padCopterRight) = Child<GuiPadXY>("CopterRightPad");
        (guiSecondButton, buttonSecond) = Child<GuiButton>("SecondButton");
    }

    // The helicopter's controls wait inactive, where a search by name does not see them.
    private (RectTransform?, T?) Child<T>(string name) where T : class
    {
        var go = Transform.Find(name)?.GameObject;
        return (go?.GetComponent<RectTransform>(), go?.GetComponent<T>());
    }

    /// <summary>
    /// Shows the helicopter's sticks and second button (true) or the car's controls by the control mode
    /// (false). While the helicopter's show, <see cref="guiLeftPad"/> and <see cref="guiRightPad"/> are its
    /// sticks, so that what points at "the left pad" points at what the pilot sees.
    /// </summary>
    public void UseHelicopterControls(bool on)
    {
        copterControls = on;
        guiLeftPad = on ? guiCopterLeftPad : carLeftPad;
        guiRightPad = on ? guiCopterRightPad : carRightPad;
        SetActive(carLeftPad, !on);
        SetActive(carRightPad, !on && Config.PadMode == 1);
        SetActive(guiSteerPad, !on && Config.PadMode == 2);
        SetActive(guiBreak, !on);
        SetActive(guiCopterLeftPad, on);
        SetActive(guiCopterRightPad, on);
        SetActive(guiSecondButton, on);
        if (on) RefreshSecondBTTexture(false);
        else
        {
            if (padCopterLeft.Exists()) padCopterLeft.ResetPad();
            if (padCopterRight.Exists()) padCopterRight.ResetPad();
            if (buttonSecond.Exists()) buttonSecond.Free();
        }
        SetControlRect();
    }

    private static void SetActive(RectTransform? rt, bool on)
    {
        if (rt.Exists()) rt.GameObject.SetActive(on);
    }

    // Sticks from their bottom-left corners; the button from the middle of its bottom edge. The layout the
    // car's default puts the pedal on the right for puts the climb stick on the left, as the tutorial names it.
    private void LayoutCopterControls(float w, float h)
    {
        float p = pad_32, r = rehausseControl;
        bool left = !Config.leftHand;
        for (int i = 0; i < 2; i++)
        {
            var ls = padCopterLeft.Exists() ? padCopterLeft.Size : Vector2.Zero;
            var rs = padCopterRight.Exists() ? padCopterRight.Size : Vector2.Zero;
            if (guiCopterLeftPad.Exists())
            {
                guiCopterLeftPad.AnchoredPosition = new Vector2(left ? w - p - ls.X : p, p + r);
                if (padCopterLeft.Exists()) padCopterLeft.StartMe(size_Pad);
            }
            if (guiCopterRightPad.Exists())
            {
                guiCopterRightPad.AnchoredPosition = new Vector2(left ? p : w - p - rs.X, p + r);
                if (padCopterRight.Exists()) padCopterRight.StartMe(size_Pad);
            }
            if (guiSecondButton.Exists())
            {
                float bx = left ? p + rs.X / 2f : w - p - rs.X / 2f;
                guiSecondButton.AnchoredPosition = new Vector2(bx, p + r + rs.Y + p * 0.5f);
                if (buttonSecond.Exists()) buttonSecond.StartMe();
            }
        }
        if (padCenterPad.Exists()) padCenterPad.StartMe();
        if (buttonMap.Exists())
        {
            float s = 0.7f * size_Pad;
            buttonMap.myRect = new Rect(w - s, h - s, s, s);
            buttonMap.StartMe();
        }
    }
}
