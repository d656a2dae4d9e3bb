using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Player.Controls;

/// <summary>
/// The touch reader: hands each touch of the frame to the on-screen controls, in a fixed order, and turns
/// their states into the input adapter's commands. The mouse stands in for finger 0.
/// </summary>
public class InputTactil : Behaviour
{
    [NonSerialized] private GuiPadVertical? padLeftPad;
    [NonSerialized] private GuiPadHorizontale? padRightPad;
    [NonSerialized] private GuiSteerWheel? padSteerPad;
    [NonSerialized] private GuiButtonRect? buttonMap;
    [NonSerialized] private GuiPad? padCenterPad;
    [NonSerialized] private float demiTourOldY, demiTourOldX;
    [NonSerialized] private float previousX, previousY;
    /// <summary>Degrees of view rotation per pixel of drag.</summary>
    private float TOUCH_SCALE_FACTOR = 0.2f;
    [NonSerialized] private InputGyro? inGyro;
    [NonSerialized] internal bool MapActive;
    private readonly List<Touch> touches = new(4);
    [NonSerialized] private bool mouseEndPending;

    /// <summary>The brake button "BreakButton"; the keyboard reader releases it too.</summary>
    [field: NonSerialized] public GuiButton? buttonBreak { get; set; }

    internal GuiPadVertical? Pedal => padLeftPad;
    internal GuiPadHorizontale? SteeringPad => padRightPad;
    internal GuiSteerWheel? Wheel => padSteerPad;
    internal GuiPad? LookPad => padCenterPad;
    internal GuiButtonRect? MapButton => buttonMap;

    // The readers of named axes and buttons bring the bindings they read.
    protected override void Awake() => GameBindings.Install(Engine.Current);

    public void StartMe()
    {
        padCenterPad = GameObject.Find("CenterPad")?.GetComponent<GuiPad>();
        buttonBreak = GameObject.Find("BreakButton")?.GetComponent<GuiButton>();
        padLeftPad = GameObject.Find("LeftPad")?.GetComponent<GuiPadVertical>();
        padRightPad = GameObject.Find("RightPad")?.GetComponent<GuiPadHorizontale>();
        padSteerPad = GameObject.Find("SteerPad")?.GetComponent<GuiSteerWheel>();
        buttonMap = GameObject.Find(ObjectNames.MapButton)?.GetComponent<GuiButtonRect>();
        inGyro = GetComponent<InputGyro>();
    }

    /// <summary>The touches of this frame: the device's, else one made from the mouse.</summary>
    private List<Touch> CollectTouches()
    {
        touches.Clear();
        for (int i = 0; i < Input.TouchCount; i++) touches.Add(Input.GetTouch(i));
        if (touches.Count > 0)
        {
            mouseEndPending = false;
            return touches;
        }
        var pos = Input.MousePosition;
        if (mouseEndPending)
        {
            // Pressed and released inside one frame: the press went out last frame, the end goes now.
            touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Ended));
            mouseEndPending = false;
        }
        else if (Input.GetMouseButtonDown(0))
        {
            touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
            mouseEndPending = Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0);
        }
        else if (Input.GetMouseButtonUp(0))
            touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Ended));
        else if (Input.GetMouseButton(0))
            touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Stationary));
        return touches;
    }

    private void Offer(Touch t, PlayerMove playerMove)
    {
        // Closed by its close button or Escape: the next press opens it again.
        if (MapActive && buttonMap.Exists() && buttonMap.GetComponent<MapGui>() is { } map && map.Exists() && !map.IsOpen) MapActive = false;
        if (buttonMap.Exists())
        {
            if (t.Phase == TouchPhase.Began && MapActive)
            {
                playerMove.ShowMap(false);
                MapActive = false;
            }
            else buttonMap.UpdateMe(t);
        }
        if (padLeftPad.Exists()) padLeftPad.UpdateMe(t);
        if (Config.PadMode == 1 && padRightPad.Exists()) padRightPad.UpdateMe(t);
        else if (Config.PadMode == 2 && padSteerPad.Exists()) padSteerPad.UpdateMe(t);
        if (buttonBreak.Exists()) buttonBreak.UpdateMe(t);
        if (padCenterPad.Exists()) padCenterPad.UpdateMe(t);
    }

    /// <summary>Every frame on the touch path.</summary>
    public void UpdateMe(PlayerMove playerMove)
    {
        foreach (var t in CollectTouches()) Offer(t, playerMove);

        if (Config.PadMode == 0 && inGyro.Exists()) inGyro.UpdateMe();

        if (padLeftPad.Exists())
        {
            if (padLeftPad.status == TouchControl.Released) padLeftPad.ResetPad();
            playerMove.Forward(padLeftPad.position.Y);
        }

        switch (Config.PadMode)
        {
            case 1 when padRightPad.Exists():
                ReleaseSteeringPad();
                playerMove.Turn(padRightPad.position.X);
                break;
            case 2 when padSteerPad.Exists():
                ReleaseWheel();
                playerMove.Turn(padSteerPad.position);
                break;
            case 0:
                playerMove.Turn(inGyro.Exists() ? inGyro.pitch : 0f);
                break;
        }

        if (buttonBreak.Exists())
        {
            if (buttonBreak.status == TouchControl.Pressed) playerMove.Breaks(true);
            else if (buttonBreak.status == TouchControl.Released)
            {
                playerMove.Breaks(false);
                buttonBreak.Free();
            }
        }

        if (Input.GetButtonUp(GameBindings.Brake)) playerMove.Breaks(false);

        if (buttonMap.Exists())
        {
            if (buttonMap.status == TouchControl.Pressed)
            {
                playerMove.ShowMap(true);
                MapActive = true;
            }
            else if (buttonMap.status == TouchControl.Released) buttonMap.Free();
        }

        if (padCenterPad.Exists()) UpdateLookPad(playerMove);
    }

    /// <summary>
    /// On the keyboard path: hands this frame's ended touches to the controls and lets go of what they
    /// release, so that a control pressed with the mouse never stays held when the button goes up in a
    /// frame the keyboard reader runs. The keyboard gives the pedal and steering commands itself.
    /// </summary>
    public void ReleaseEndedTouches(PlayerMove playerMove)
    {
        foreach (var t in CollectTouches())
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) Offer(t, playerMove);
        if (padLeftPad.Exists() && padLeftPad.status == TouchControl.Released) padLeftPad.ResetPad();
        if (padRightPad.Exists()) ReleaseSteeringPad();
        if (padSteerPad.Exists()) ReleaseWheel();
        if (buttonMap.Exists() && buttonMap.status == TouchControl.Released) buttonMap.Free();
        if (padCenterPad.Exists() && padCenterPad.status == TouchControl.Released)
        {
            playerMove.ResetView(true);
            padCenterPad.ResetPad();
        }
    }

    private void ReleaseSteeringPad()
    {
        if (padRightPad!.status != TouchControl.Released) return;
        padRightPad.Free();
        padRightPad.targetPosition = Vector2.Zero;
    }

    private void ReleaseWheel()
    {
        if (padSteerPad!.status != TouchControl.Released) return;
        padSteerPad.Free();
        padSteerPad.position = 0f;
    }

    private void UpdateLookPad(PlayerMove playerMove)
    {
        var pad = padCenterPad!;
        switch (pad.status)
        {
            case TouchControl.Pressed:
                previousX = demiTourOldX = pad.position.X;
                previousY = demiTourOldY = pad.position.Y;
                playerMove.ResetView(false);
                break;
            case TouchControl.Released:
                playerMove.ResetView(true);
                pad.ResetPad();
                break;
            case TouchControl.Held:
                // A previous y of 0 stands for no previous position.
                if (previousY != 0f)
                    playerMove.RotateView(-(pad.position.Y - previousY) * TOUCH_SCALE_FACTOR,
                        (pad.position.X - previousX) * TOUCH_SCALE_FACTOR);
                previousX = pad.position.X;
                previousY = pad.position.Y;
                break;
        }
    }
}
