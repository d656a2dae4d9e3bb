using System.Numerics;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Player.Controls;

/// <summary>
/// The invisible look pad "CenterPad": a quarter of the screen placed by its anchor-min. Its value is the
/// finger in screen pixels, or with <see cref="Normalize"/> its offset from the centre over the half sizes.
/// </summary>
public class GuiPad : TouchControl
{
    [NonSerialized] public Vector2 guiCenter;
    [NonSerialized] public Vector2 position;
    public bool Normalize;
    [NonSerialized] public float touchZoneHDiv2;
    [NonSerialized] public float touchZoneWDiv2;

    public void StartMe()
    {
        isActive = true;
        myGui ??= GetComponent<RectTransform>();
        var anchor = myGui?.AnchorMin ?? Vector2.Zero;
        float w = ScreenWidth, h = ScreenHeight;
        touchZone = new Rect(anchor.X * w, anchor.Y * h, w / 2f, h / 2f);
        touchZoneWDiv2 = touchZone.Width / 2f;
        touchZoneHDiv2 = touchZone.Height / 2f;
        guiCenter = touchZone.Center;
    }

    protected override void OnTouch(Touch touch)
    {
        if (!Normalize)
        {
            position = touch.Position;
            return;
        }
        position.X = Math.Clamp((touch.Position.X - guiCenter.X) / touchZoneWDiv2, -1f, 1f);
        position.Y = Math.Clamp((touch.Position.Y - guiCenter.Y) / touchZoneHDiv2, -1f, 1f);
    }

    public override void setActive(bool b)
    {
        base.setActive(b);
        if (!b) position = Vector2.Zero;
    }

    public override void ResetPad()
    {
        base.ResetPad();
        position = Vector2.Zero;
    }
}
