using System.Numerics;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Game.Player.Controls;

/// <summary>
/// The steering wheel "SteerPad": turned by the change of the finger's angle about its centre (not within
/// 10 % of the zone's width from it), stopped at ±<see cref="maximumAngle"/>, springing back at
/// <see cref="wheelFreeSpeed"/> without a finger. Its value is the angle over the maximum, −1 to 1.
/// </summary>
public class GuiSteerWheel : SizedTouchControl
{
    /// <summary>Degrees either way.</summary>
    public float maximumAngle = 200f;
    /// <summary>Degrees a second back to the centre without a finger.</summary>
    public float wheelFreeSpeed = 800f;
    public Texture2D? wheelTexture;
    [NonSerialized] public float wheelAngle;
    /// <summary>Where the wheel draws, GUI coordinates (origin top-left).</summary>
    [NonSerialized] public Rect wheelPosition;
    [NonSerialized] public float wheelTempAngle;
    [NonSerialized] public Vector2 guiCenter;
    /// <summary>Centre of the drawn wheel, GUI coordinates.</summary>
    [NonSerialized] public Vector2 wheelCenter;
    [NonSerialized] public float position;
    public bool Normalize;
    [NonSerialized] public float touchZoneHDiv2;
    [NonSerialized] public float touchZoneWDiv2;
    public Color colorAlpha = new(1f, 1f, 1f, 220f / 255f);

    public void StartMe()
    {
        isActive = true;
        SizeAndZone();
        touchZoneWDiv2 = touchZone.Width / 2f;
        touchZoneHDiv2 = touchZone.Height / 2f;
        guiCenter = touchZone.Center;
        float h = ScreenHeight;
        wheelPosition = new Rect(touchZone.X, h - touchZone.Y - touchZone.Height, touchZone.Width, touchZone.Height);
        wheelCenter = new Vector2(guiCenter.X, h - guiCenter.Y);
        wheelAngle = 0f;
    }

    /// <summary>Degrees, 0 to 180, between the screen's up and the finger seen from the centre.</summary>
    private float UpAngle(Vector2 p) => Angles.Angle(Vector3.UnitY, new Vector3(p - guiCenter, 0f));

    protected override void OnPress(Touch touch) => wheelTempAngle = UpAngle(touch.Position);

    protected override void OnTouch(Touch touch)
    {
        if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            float a = UpAngle(touch.Position);
            if (Vector2.Distance(touch.Position, guiCenter) > 0.1f * touchZone.Width)
            {
                float d = a - wheelTempAngle;
                wheelAngle += touch.Position.X > guiCenter.X ? d : -d;
            }
            wheelAngle = Math.Clamp(wheelAngle, -maximumAngle, maximumAngle);
            wheelTempAngle = a;
        }
        position = maximumAngle != 0f ? wheelAngle / maximumAngle : 0f;
    }

    protected override void Update()
    {
        if (status != Idle) return;
        wheelAngle = Rounding.MoveTowards(wheelAngle, 0f, wheelFreeSpeed * GameTime.DeltaTime);
    }

    protected override void OnGUI()
    {
        if (!isActive || wheelTexture == null) return;
        var saved = Gui.Matrix;
        Gui.RotateAroundPivot(wheelAngle, wheelCenter);
        Gui.Color = colorAlpha;
        Gui.DrawTexture(wheelPosition, wheelTexture);
        Gui.Matrix = saved;
    }

    public override void ResetPad()
    {
        base.ResetPad();
        position = 0f;
    }
}
