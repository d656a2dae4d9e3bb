/*
 * Turns a finger's height on a vertical slider into an eased value from 0 to 1. StartMe must run
 * first, since it works out the touch zone, the zero line PositionY0 and the travel SizeYTop that
 * the other methods rely on. Each touch then sets targetPosition, position eases after it, and the
 * knob is drawn from position.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Player.Controls;

/// <summary>A throttle slider (value 0 to 1, smoothed) with a knob "MobilePad"; its zone reaches below the pad.</summary>
public class GuiPadThrotle : SizedTouchControl
{
    [NonSerialized] public Vector2 position;
    [NonSerialized] public Vector2 targetPosition;
    [NonSerialized] public RectTransform? guiMobilePad;
    public Texture2D? PadGround;
    public Texture2D? PadFly;
    [NonSerialized] public float mobilePadHeight;
    [NonSerialized] public float mobilePadHeightDIV2;
    [NonSerialized] public float mobilePadYcenter;
    [NonSerialized] public Rect MobilePadRect;
    [NonSerialized] public float PositionY0;
    [NonSerialized] public float SizeYTop;
    [NonSerialized] public float SizeYBot;
    [NonSerialized] public Rect VirtualTouchRect;

    public void StartMe()
    {
        isActive = true;
        position = targetPosition = Vector2.Zero;
        SizeAndZone();
        var p = myGui?.AnchoredPosition ?? Vector2.Zero;
        var size = Size;
        // With a 200 high pad at y 100, the zone spans 60 to 300, zero lies at 140 and a finger at
        // 220 gives 0.5.
        VirtualTouchRect = new Rect(p.X, p.Y - 0.2f * size.Y, size.X, 1.2f * size.Y);
        touchZone = VirtualTouchRect;
        SizeYTop = 0.8f * size.Y;
        SizeYBot = 0.2f * size.Y;
        PositionY0 = p.Y + SizeYBot;
        guiMobilePad = Transform.Find("MobilePad")?.GameObject.GetComponent<RectTransform>();
        mobilePadHeight = 0.086f * size.Y;
        mobilePadHeightDIV2 = mobilePadHeight / 2f;
        MobilePadUpdate(0f);
    }

    protected override void OnTouch(Touch touch)
    {
        if (touch.Phase is not (TouchPhase.Moved or TouchPhase.Stationary or TouchPhase.Began)) return;
        // Drawn before position is eased below, so the knob shows the value of the previous touch
        // call.
        MobilePadUpdate(position.Y);
        if (touch.Position.Y >= PositionY0)
            targetPosition.Y = Math.Clamp((touch.Position.Y - PositionY0) / SizeYTop, 0f, 1f);
        position.Y = Utils.SmoothFollow(position.Y, targetPosition.Y, GameTime.DeltaTime * 3f);
    }

    /// <summary>Places the knob for a value (−1 to 1).</summary>
    public void MobilePadUpdate(float posY)
    {
        // Every negative value puts the knob at one fixed spot, a tenth of the pad height under
        // the zero line.
        mobilePadYcenter = PositionY0 + (posY >= 0f ? SizeYTop * posY : SizeYBot * -0.5f) - mobilePadHeightDIV2;
        if (guiMobilePad.Exists())
            guiMobilePad.Position = new Vector2(guiMobilePad.Position.X, mobilePadYcenter);
    }

    /// <summary>
    /// Leaves targetPosition alone, so the next touch eases from y toward the target.
    /// </summary>
    public void ThrottleCmdSet(float y)
    {
        position.Y = y;
        MobilePadUpdate(y);
    }

    public void ThrottleCmdSwitch(bool ground) => Utils.Log("TODO: Thottle cmd switch texture switching");

    public override void ResetPad()
    {
        base.ResetPad();
        position = targetPosition = Vector2.Zero;
    }
}
