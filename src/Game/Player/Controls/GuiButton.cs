using Veltrane.Platform.Input;

namespace Veltrane.Game.Player.Controls;

/// <summary>The brake button "BreakButton": state only; <see cref="left"/> and <see cref="up"/> tell which half the press landed in.</summary>
public class GuiButton : SizedTouchControl
{
    [NonSerialized] public bool left;
    [NonSerialized] public bool up;

    public GuiButton() : base(startsActive: true) { }

    public void StartMe()
    {
        isActive = true;
        SizeAndZone();
    }

    protected override void OnPress(Touch touch)
    {
        left = touch.Position.X - touchZone.X < touchZone.Width / 2f;
        up = touch.Position.Y - touchZone.Y < touchZone.Height / 2f;
    }
}
