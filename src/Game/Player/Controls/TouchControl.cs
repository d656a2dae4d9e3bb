using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Player.Controls;

/// <summary>
/// An on-screen control that follows one finger. The touch reader offers it every touch of the frame
/// (<see cref="UpdateMe"/>); it claims a finger that goes down inside its zone and reports a state:
/// 0 idle, 1 pressed, 2 held, 5 released. The reader, not the control, returns 5 to 0.
/// Zones are screen pixels, origin bottom-left, y up, left and bottom edges inclusive.
/// </summary>
public abstract class TouchControl : Behaviour
{
    public const int Idle = 0, Pressed = 1, Held = 2, Released = 5;

    /// <summary>Own rectangle: anchored at the screen's bottom-left corner, pivot at the middle of its bottom edge.</summary>
    [NonSerialized] public RectTransform? myGui;
    public int lastFingerId = -1;
    [NonSerialized] public Rect touchZone;
    [NonSerialized] public int status;
    public bool isActive;

    protected TouchControl(bool startsActive = false) => isActive = startsActive;

    protected override void Awake() => myGui = GetComponent<RectTransform>();

    /// <summary>Screen width, pixels (the layout's scale is width / 1280).</summary>
    protected static float ScreenWidth => Screen.Width;
    protected static float ScreenHeight => Screen.Height;

    /// <summary>Offers one touch of this frame.</summary>
    public void UpdateMe(Touch touch)
    {
        if (!isActive) return;
        if (touch.Phase == TouchPhase.Began && touchZone.Contains(touch.Position))
        {
            status = Pressed;
            lastFingerId = touch.FingerId;
            OnPress(touch);
        }
        else if (touch.FingerId == lastFingerId)
        {
            status = touch.Phase is TouchPhase.Moved or TouchPhase.Stationary ? Held : Released;
        }
        else return;
        OnTouch(touch);
    }

    /// <summary>A finger claimed this control.</summary>
    protected virtual void OnPress(Touch touch) { }

    /// <summary>Every touch of the claimed finger, the press and the release included.</summary>
    protected virtual void OnTouch(Touch touch) { }

    public virtual void setActive(bool b)
    {
        isActive = b;
        if (b) return;
        status = Idle;
        lastFingerId = -1;
    }

    /// <summary>Idle and no finger.</summary>
    public virtual void ResetPad()
    {
        status = Idle;
        lastFingerId = -1;
    }

    public void ResetButton() => ResetPad();

    /// <summary>Released back to idle, as the reader does after acting on a release.</summary>
    public void Free()
    {
        status = Idle;
        lastFingerId = -1;
    }
}

/// <summary>A control sized by the screen width: its designed size is kept the first time and scaled by width / 1280.</summary>
public abstract class SizedTouchControl : TouchControl
{
    [NonSerialized] public bool baseSizeSet;
    [NonSerialized] public Vector2 baseSize;

    protected SizedTouchControl(bool startsActive = false) : base(startsActive) { }

    /// <summary>Scales the control (never growing on repeated calls) and sets its zone from its anchored position.</summary>
    protected void SizeAndZone(bool zoneFromLeftEdge = false)
    {
        if (!myGui.Exists()) myGui = GetComponent<RectTransform>();
        if (!myGui.Exists()) return;
        if (!baseSizeSet)
        {
            baseSize = myGui.SizeDelta;
            baseSizeSet = true;
        }
        myGui.SizeDelta = baseSize * (ScreenWidth / 1280f);
        var size = myGui.SizeDelta;
        var p = myGui.AnchoredPosition;
        touchZone = new Rect(zoneFromLeftEdge ? p.X : p.X - size.X / 2f, p.Y, size.X, size.Y);
    }

    /// <summary>Size in pixels after scaling.</summary>
    public Vector2 Size => myGui.Exists() ? myGui.SizeDelta : Vector2.Zero;
}
