using System.Numerics;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Player.Controls;

/// <summary>
/// The steering pad "RightPad": holding a half ramps the value toward that side at 2.2 a second (through
/// 0 at once when the side changes); without a finger it returns to 0 at 8 a second.
/// </summary>
public class GuiPadHorizontale : SizedTouchControl
{
    /// <summary>Ramp toward the held side, per second.</summary>
    public const float RampRate = 2.2f;
    /// <summary>Return to the centre without a finger, per second.</summary>
    public const float ReturnRate = 8f;

    [NonSerialized] public Vector2 guiCenter;
    [NonSerialized] public Vector2 position;
    [NonSerialized] public Vector2 targetPosition;
    [NonSerialized] public float touchZoneHDiv2;
    [NonSerialized] public float touchZoneWDiv2;

    public void StartMe()
    {
        isActive = true;
        position = targetPosition = Vector2.Zero;
        SizeAndZone();
        touchZoneWDiv2 = touchZone.Width / 2f;
        touchZoneHDiv2 = touchZone.Height / 2f;
        guiCenter = touchZone.Center;
    }

    protected override void OnTouch(Touch touch)
    {
        float t = touch.Position.X >= guiCenter.X ? 1f : -1f;
        targetPosition.X = t;
        if (t >= 0f != position.X >= 0f) position.X = 0f;
        position.X = Rounding.MoveTowards(position.X, t, RampRate * GameTime.DeltaTime);
    }

    protected override void Update()
    {
        if (status != Idle) return;
        position.X = Rounding.MoveTowards(position.X, 0f, ReturnRate * GameTime.DeltaTime);
    }

    public override void setActive(bool b)
    {
        base.setActive(b);
        if (!b) targetPosition = Vector2.Zero;
    }

    public override void ResetPad()
    {
        base.ResetPad();
        targetPosition = Vector2.Zero;
    }
}
