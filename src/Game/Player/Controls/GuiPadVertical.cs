using System.Numerics;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Player.Controls;

/// <summary>The pedal pad "LeftPad": a press in the upper 65 % drives forward (+1), in the lower 35 % reverses (−1).</summary>
public class GuiPadVertical : SizedTouchControl
{
    [NonSerialized] public Vector2 position;
    [NonSerialized] public Vector2 targetPosition;
    /// <summary>Screen y from which the pad drives forward.</summary>
    [NonSerialized] public float PositionY0;

    public void StartMe()
    {
        isActive = true;
        position = targetPosition = Vector2.Zero;
        SizeAndZone();
        PositionY0 = touchZone.Y + 0.35f * touchZone.Height;
    }

    protected override void OnTouch(Touch touch)
    {
        float v = touch.Position.Y >= PositionY0 ? 1f : -1f;
        position.Y = targetPosition.Y = v;
    }

    public override void setActive(bool b)
    {
        base.setActive(b);
        if (!b) position = targetPosition = Vector2.Zero;
    }

    public override void ResetPad()
    {
        base.ResetPad();
        position = targetPosition = Vector2.Zero;
    }
}
