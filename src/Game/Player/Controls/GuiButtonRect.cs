using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Player.Controls;

/// <summary>The map button on "MapButton": a screen-pixel rectangle with no transform of its own; state only.</summary>
public class GuiButtonRect : TouchControl
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Rect myRect;
    [NonSerialized] public bool left;
    [NonSerialized] public bool up;

    public GuiButtonRect() : base(startsActive: true) { }

    public void StartMe()
    {
        isActive = true;
        touchZone = myRect;
    }

    protected override void OnPress(Touch touch)
    {
        left = touch.Position.X - touchZone.X < touchZone.Width / 2f;
        up = touch.Position.Y - touchZone.Y < touchZone.Height / 2f;
    }
}
