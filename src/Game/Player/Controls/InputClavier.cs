using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Player.Controls;

/// <summary>
/// The keyboard reader: the axes "Vertical" (pedal) and "Horizontal" (steering), the button "Brake"
/// (handbrake) and mouse drags in the look pad.
/// </summary>
public class InputClavier : Behaviour
{
    [NonSerialized] private float previousX, previousY, demiTourOldY, demiTourOldX;
    [NonSerialized] private bool leftClick;
    /// <summary>Degrees of view rotation per pixel of drag.</summary>
    private float TOUCH_SCALE_FACTOR = 0.2f;
    [NonSerialized] private GuiPad? padCenterPad;
    [NonSerialized] private GuiButtonRect? buttonMap;
    [NonSerialized] internal bool goingMap;

    // The readers of named axes and buttons bring the bindings they read.
    protected override void Awake() => GameBindings.Install(Engine.Current);

    public void StartMe()
    {
        padCenterPad = GameObject.Find("CenterPad")?.GetComponent<GuiPad>();
        buttonMap = GameObject.Find(ObjectNames.MapButton)?.GetComponent<GuiButtonRect>();
    }

    /// <summary>Every frame on the keyboard path.</summary>
    public void UpdateMe(PlayerMove playerMove)
    {
        var touch = Config.MyPlayer.Exists() ? Config.MyPlayer.inTactil : null;
        if (touch.Exists()) touch.ReleaseEndedTouches(playerMove);

        // The pedal is digital: the raw axis, so that letting go cuts the throttle at once.
        playerMove.Forward(Input.GetAxisRaw(GameBindings.Vertical));
        playerMove.Turn(Input.GetAxis(GameBindings.Horizontal));

        var mouse = Input.MousePosition;
        if (Input.GetMouseButtonDown(0) && goingMap)
        {
            playerMove.ShowMap(false);
            goingMap = false;
        }
        else if (Input.GetMouseButtonDown(0) && buttonMap.Exists() && buttonMap.touchZone.Contains(mouse))
        {
            playerMove.ShowMap(true);
            goingMap = true;
        }
        else if (Input.GetMouseButtonDown(0) && padCenterPad.Exists() && padCenterPad.touchZone.Contains(mouse))
        {
            previousX = demiTourOldX = mouse.X;
            previousY = demiTourOldY = mouse.Y;
            leftClick = true;
            playerMove.ResetView(false);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            leftClick = false;
            playerMove.ResetView(true);
        }
        if (leftClick)
        {
            if (previousY != 0f)
                playerMove.RotateView(-(mouse.Y - previousY) * TOUCH_SCALE_FACTOR, (mouse.X - previousX) * TOUCH_SCALE_FACTOR);
            previousX = mouse.X;
            previousY = mouse.Y;
        }

        if (Input.GetButtonDown(GameBindings.Brake)) playerMove.Breaks(true);
        else if (Input.GetButtonUp(GameBindings.Brake)) playerMove.Breaks(false);

        // A touch brake left held when the keyboard takes over is let go.
        var brake = touch.Exists() ? touch.buttonBreak : null;
        if (brake.Exists() && brake.status != TouchControl.Idle)
        {
            playerMove.Breaks(false);
            brake.Free();
        }
    }
}
