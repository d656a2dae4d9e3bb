using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Player;

/// <summary>
/// The player car's input adapter: the touch and keyboard readers give it seven commands, which it filters
/// by the game state (<see cref="Config.Step"/>: 1 driving, 5 ready) and hands to the car, the chase camera
/// and the whole map.
/// </summary>
// Before the car kit's controller (-100), so that a state change is seen in the same physics step the kit drives.
[ExecutionOrder(-110)]
public class PlayerMove : Behaviour
{
    [NonSerialized] private CameraMove? myCameraMove;
    [NonSerialized] private ManageGUI? myGui;
    [NonSerialized] private MapGui? myMap;
    [NonSerialized] private CarPhysics? myCar;
    [NonSerialized] private Curve? TURN_CURVE_WHEEL;
    [NonSerialized] private Curve? TURN_CURVE_TILT;
    [NonSerialized] private bool isBreaking;
    private int lastStep = -1;

    /// <summary>The handbrake is held by the player's brake command.</summary>
    public bool IsBreaking => isBreaking;

    private static bool Driving => Config.Step == GameStep.Driving;
    private static bool ReadyOrDriving => Config.Step is GameStep.Ready or GameStep.Driving;

    public void StartMe()
    {
        myCar = GetComponent<CarPhysics>();
        var cam = GameObject.Find(ObjectNames.MainCamera);
        myCameraMove = cam?.GetComponent<CameraMove>();
        myGui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
        myMap = GameObject.Find(ObjectNames.MapButton)?.GetComponent<MapGui>();
        var settings = cam?.GetComponent<ControlSettings>();
        TURN_CURVE_WHEEL = settings?.TURN_CURVE_WHEEL ?? ControlSettings.DefaultWheel();
        TURN_CURVE_TILT = settings?.TURN_CURVE_TILT ?? ControlSettings.DefaultTilt();
        isBreaking = true;
        if (myCar.Exists()) myCar.InputBreak(1f);
        if (myGui.Exists()) myGui.RefreshBreakTexture(false);
        lastStep = Config.Step;
    }

    /// <summary>Pedal: any value but 0 is full throttle or full reverse. At <c>Step</c> 5 the first press starts the ride.</summary>
    public void Forward(float force)
    {
        if (Driving)
        {
            if (Rounding.Approximately(force, 0f))
            {
                if (myCar.Exists()) myCar.InputMotor(0f);
                if (myCar.Exists()) myCar.AddInertie(true);
            }
            else
            {
                if (myCar.Exists()) myCar.InputMotor(force >= 0f ? 1f : -1f);
                if (myCar.Exists()) myCar.AddInertie(false);
            }
        }
        else if (Config.Step == GameStep.Ready && !Rounding.Approximately(force, 0f))
        {
            isBreaking = false;
            Config.Step = GameStep.Driving;
            lastStep = GameStep.Driving;
            if (myCar.Exists()) myCar.InputBreak(0f);
            if (myGui.Exists()) myGui.RefreshBreakTexture(true);
        }
    }

    /// <summary>Steering by control mode: buttons × 0.7, wheel and tilt through their curves.</summary>
    public void Turn(float force)
    {
        if (!Driving) return;
        if (myCar.Exists()) myCar.InputSteer(Steering(force, Config.PadMode));
    }

    /// <summary>The steering value a control gives in a mode (0 tilt, 1 buttons, 2 wheel).</summary>
    public float Steering(float force, int padMode)
    {
        float sign = MathF.Sign(force), mag = MathF.Abs(force);
        return padMode switch
        {
            1 => force * 0.7f,
            2 => sign * (TURN_CURVE_WHEEL ?? ControlSettings.DefaultWheel()).Evaluate(mag),
            0 => sign * (TURN_CURVE_TILT ?? ControlSettings.DefaultTilt()).Evaluate(mag),
            _ => 0f,
        };
    }

    public void Breaks(bool onoff)
    {
        if (onoff == isBreaking) return;
        if (!ReadyOrDriving) return;
        if (myGui.Exists()) myGui.RefreshBreakTexture(!onoff);
        isBreaking = onoff;
        if (myCar.Exists()) myCar.InputBreak(onoff ? 1f : 0f);
    }

    public void ShowMap(bool b)
    {
        if (ReadyOrDriving && b)
        {
            if (myMap.Exists()) myMap.wholemapShow();
            FirebaseAnalyticsManager.LogEvent("MiniMap", "Click on the map", "");
        }
        else if (myMap.Exists()) myMap.wholemapHide();
    }

    public void ResetView(bool b)
    {
        if (ReadyOrDriving && myCameraMove.Exists()) myCameraMove.setResetView(b);
    }

    /// <summary>Turns the view by (x pitch, y yaw) degrees.</summary>
    public void RotateView(float x, float y)
    {
        if (ReadyOrDriving && myCameraMove.Exists()) myCameraMove.setRotate(new System.Numerics.Vector3(x, y, 0f));
    }

    /// <summary>No throttle, straight (or a slight random turn), handbrake on; <see cref="IsBreaking"/> stays.</summary>
    public void Reset(bool turn)
    {
        if (!myCar.Exists()) myCar = GetComponent<CarPhysics>();
        if (myCar.Exists()) myCar.InputMotor(0f);
        if (myCar.Exists()) myCar.InputSteer(turn ? Utils.nbRandomSens() * 0.05f : 0f);
        if (myCar.Exists()) myCar.InputBreak(1f);
        if (myGui.Exists()) myGui.RefreshBreakTexture(true);
    }

    public void Action() { }

    // The missions list and the low-frame-rate dialog leave the car's inputs as they were, and closing
    // them returns to the ready step, where the pedal and the steering are not read: the car would drive on alone.
    private void WatchStep()
    {
        int step = Config.Step;
        if (step == lastStep) return;
        if ((step == GameStep.MissionsList || step == GameStep.LowFpsDialog) && lastStep is GameStep.Driving or GameStep.Ready) Reset(false);
        lastStep = step;
    }

    protected override void FixedUpdate() => WatchStep();

    protected override void Update() => WatchStep();
}
