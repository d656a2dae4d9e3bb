/*
 * Turns a finger's offset from the centre of the touch zone into two axis values and moves the
 * knob to follow it. StartMe measures the zone and derives the centre, half sizes and circle that
 * the touch code reads, so it has to run before the first touch and again whenever the layout
 * moves the pad. OnTouch then sets the axes itself and leaves the knob to MobilePadUpdate, which
 * limits the finger's point and passes it to PlaceKnob.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Player.Controls;

/// <summary>A two-axis stick (each axis −1 to 1) with a knob "MobilePad" held inside a circle or the zone.</summary>
public class GuiPadXY : SizedTouchControl
{
    [NonSerialized] public Vector2 guiCenter;
    [NonSerialized] public Vector2 position;
    [NonSerialized] public Vector2 targetPosition;
    [NonSerialized] public RectTransform? guiMobilePad;
    [NonSerialized] public RectTransform? guiMobileTige;
    [NonSerialized] public float mobilePadWidth;
    [NonSerialized] public float mobilePadWidthDIV2;
    [NonSerialized] public float mobilePadYcenter;
    [NonSerialized] public float mobilePadXcenter;
    [NonSerialized] public Rect MobilePadRect;
    [NonSerialized] public float touchZoneHDiv2;
    [NonSerialized] public float touchZoneWDiv2;
    [NonSerialized] public Vector2 cercleMobilePad;
    [NonSerialized] public float cercleMobilePadRayon;
    public bool isCircle = true;

    /// <param name="sizePad">Knob size unit, pixels.</param>
    public void StartMe(float sizePad)
    {
        isActive = true;
        position = targetPosition = Vector2.Zero;
        SizeAndZone(zoneFromLeftEdge: true);
        touchZoneWDiv2 = touchZone.Width / 2f;
        touchZoneHDiv2 = touchZone.Height / 2f;
        guiCenter = touchZone.Center;
        mobilePadWidth = sizePad * 0.25f;
        mobilePadWidthDIV2 = mobilePadWidth / 2f;
        mobilePadXcenter = guiCenter.X;
        mobilePadYcenter = guiCenter.Y;
        cercleMobilePad = guiCenter;
        // Half the height alone sets the radius, so in a zone wider than it is high the knob stops
        // before the side edges.
        cercleMobilePadRayon = touchZone.Height / 2f;
        guiMobilePad = Transform.Find("MobilePad")?.GameObject.GetComponent<RectTransform>();
        if (guiMobilePad.Exists()) guiMobilePad.SizeDelta = new Vector2(mobilePadWidth, mobilePadWidth);
        PlaceKnob(guiCenter);
    }

    protected override void OnTouch(Touch touch)
    {
        var p = touch.Position;
        if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary or TouchPhase.Began) MobilePadUpdate(p.Y, p.X);
        else PlaceKnob(guiCenter);
        // Measured from the finger, not the limited knob: with a half width of 100, 50 pixels
        // right gives 0.5 and 150 gives 1. A touch that ends still writes its last value here,
        // which stays until ResetPad.
        position.X = targetPosition.X = Math.Clamp((p.X - guiCenter.X) / touchZoneWDiv2, -1f, 1f);
        position.Y = targetPosition.Y = Math.Clamp((p.Y - guiCenter.Y) / touchZoneHDiv2, -1f, 1f);
    }

    /// <summary>Places the knob for a finger at (posX, posY), screen pixels.</summary>
    public void MobilePadUpdate(float posY, float posX)
    {
        // The parameters come y first, so they are swapped back here.
        var touch = new Vector2(posX, posY);
        if (isCircle)
        {
            var v = touch - cercleMobilePad;
            if (v.Length() > cercleMobilePadRayon)
            {
                // Normalizing a zero vector would give NaN; a length this small gets past the
                // radius test only when the radius is almost zero.
                var dir = v.LengthSquared() > 1e-10f ? Vector2.Normalize(v) : Vector2.Zero;
                PlaceKnob(cercleMobilePad + dir * cercleMobilePadRayon);
            }
            else PlaceKnob(touch);
        }
        else
        {
            PlaceKnob(new Vector2(Math.Clamp(touch.X, touchZone.XMin, touchZone.XMax),
                Math.Clamp(touch.Y, touchZone.YMin, touchZone.YMax)));
        }
    }

    private void PlaceKnob(Vector2 centre)
    {
        MobilePadRect = new Rect(centre.X - mobilePadWidthDIV2, centre.Y - mobilePadWidthDIV2, mobilePadWidth, mobilePadWidth);
        if (guiMobilePad.Exists()) guiMobilePad.Position = centre;
    }

    /// <summary>
    /// Clears the axes but does not move the knob, which returns to the centre when a touch ends or
    /// StartMe runs.
    /// </summary>
    public override void ResetPad()
    {
        base.ResetPad();
        position = targetPosition = Vector2.Zero;
    }
}
