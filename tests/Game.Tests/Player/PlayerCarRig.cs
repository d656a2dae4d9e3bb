/*
 * Builds the scene that the player tests drive: the drift HUD, optional on-screen controls, a
 * camera and the car on a flat ground. PlayerCarRig puts the parts together in its constructor and
 * leaves the game at Ready, with the car settled and its components exposed as fields. Tests then
 * move time only through the engine, mostly with Seconds for a fixed span or Until for a
 * condition. The rigs write to the static Config, so they share state with whatever else uses it.
 */
using System.Numerics;
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Game.Player;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Player;

/// <summary>The drift HUD as the city has it: "GuiManager" with its dialog switcher and drift canvas.</summary>
public sealed class HudRig
{
    public readonly DriftManager Hud;

    public HudRig()
    {
        var gm = new GameObject("GuiManager");
        var dialogs = gm.AddComponent<ManageDialog>();
        var canvas = new GameObject("CanvasDrift");
        canvas.Transform.SetParent(gm.Transform);
        canvas.AddComponent<Canvas>();
        dialogs.CanvasDrift = canvas;
        // The canvas is inactive before DriftManager is added, and its references are filled in
        // while it stays that way.
        canvas.SetActive(false);
        // Local helper: each label is its own object under the canvas, found later through the
        // field it is assigned to.
        Text Label(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(canvas.Transform);
            return go.AddComponent<Text>();
        }
        var gauge = new GameObject("WheelAll");
        gauge.Transform.SetParent(canvas.Transform);
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(gauge.Transform);
        Hud = canvas.AddComponent<DriftManager>();
        Hud.canvasWheelAll = gauge;
        Hud.imgWheel = wheel.AddComponent<Image>();
        Hud.textFactor = Label("Factor");
        Hud.textPoint = Label("Point");
        Hud.textPointEnd = Label("PointEnd");
        // Only the end-of-drift label carries this extra component; the other labels are plain
        // text.
        Hud.textPointEnd.GameObject.AddComponent<AutoDesactive>();
        Hud.totalCoins = Label("Coins");
        Hud.textPointTotalRace = Label("Left");
        Hud.textPointPercent = Label("Percent");
        Hud.raceDriftPointLeft = Label("Caption");
        Hud.imgWrongWay = new GameObject("WrongWay");
        Hud.imgWrongWay.Transform.SetParent(canvas.Transform);
    }
}

/// <summary>
/// The on-screen controls as the city has them on a 1280 × 720 screen (GUI ratio 1.6), under "GuiControl"
/// with its layout, and the map button at the top-right corner.
/// </summary>
public sealed class ControlsRig
{
    public const int Width = 1280, Height = 720;
    public readonly ManageGUI Layout;
    public readonly GuiPadVertical Pedal;
    public readonly GuiPadHorizontale SteeringPad;
    public readonly GuiSteerWheel Wheel;
    public readonly GuiButton Brake;
    public readonly GuiPad LookPad;
    public readonly GuiButtonRect Map;

    public ControlsRig(Engine engine)
    {
        Veltrane.Platform.Rendering.Screen.SetResolution(Width, Height, false);
        Veltrane.Platform.Input.InputState.Of(engine).ScreenSize = new Vector2(Width, Height);
        // The ratios are relative to an 800 × 480 layout: 1280 / 800 = 1.6 and 720 / 480 = 1.5, so
        // the two axes scale differently.
        Config.WidthRatio = Width / 800f;
        Config.HeightRatio = Height / 480f;
        var root = new GameObject("GuiControl");
        root.AddComponent<Canvas>();
        // Equal anchors pin the control to one point of the parent, so SizeDelta is its real size;
        // the pivot is the middle of the bottom edge. The new() constraint lets AddComponent
        // create the type.
        T Control<T>(string name, Vector2 size, Vector2 anchorMin) where T : Component, new()
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform);
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = anchorMin;
            rt.Pivot = new Vector2(0.5f, 0f);
            rt.SizeDelta = size;
            // The image goes on before the button itself, so it is already there when the button
            // component is added.
            if (typeof(T) == typeof(GuiButton)) go.AddComponent<Image>();
            return go.AddComponent<T>();
        }
        Pedal = Control<GuiPadVertical>("LeftPad", new Vector2(200, 300), Vector2.Zero);
        SteeringPad = Control<GuiPadHorizontale>("RightPad", new Vector2(300, 200), Vector2.Zero);
        Wheel = Control<GuiSteerWheel>("SteerPad", new Vector2(300, 300), Vector2.Zero);
        Brake = Control<GuiButton>("BreakButton", new Vector2(150, 150), Vector2.Zero);
        LookPad = Control<GuiPad>("CenterPad", new Vector2(10, 10), new Vector2(0.25f, 0.5f));
        var map = new GameObject("MapButton");
        Map = map.AddComponent<GuiButtonRect>();
        map.AddComponent<MapGui>();
        // The layout comes last, once the pads exist under the root. The map button is not
        // parented to that root.
        Layout = root.AddComponent<ManageGUI>();
    }

    /// <summary>Window pixels (origin top-left) of a point given from the bottom-left.</summary>
    public static Vector2 TopLeft(Vector2 bottomLeft) => new(bottomLeft.X, Height - bottomLeft.Y);
}

/// <summary>
/// The player car on the real kit, on a flat test ground, with the drift HUD and the chase camera; made
/// from a car resource as start-up makes it, named "Player", waiting for the first pedal press.
/// </summary>
public sealed class PlayerCarRig
{
    public const float Dt = 0.02f;
    public readonly Engine Engine;
    public readonly HudRig Hud;
    public readonly GameObject Car;
    public readonly CarPhysics Physics;
    public readonly CarController Kit;
    public readonly PlayerMove Move;
    public readonly CameraMove Camera;

    public readonly ControlsRig? Controls;

    /// <summary>
    /// The order matters: drift mode, pad mode and the handling preset are set before the car is
    /// made, and the HUD, controls and camera exist before its components are added.
    /// </summary>
    public PlayerCarRig(Engine engine, bool withControls = false)
    {
        Engine = engine;
        Config.MODE_DRIFT = true;
        Config.PadMode = 1;
        CarKitHooks.SetHandlingPreset(true);
        CarFactory.CreateGround(4000f);
        Hud = new HudRig();
        if (withControls) Controls = new ControlsRig(engine);
        var cam = new GameObject("Main Camera");
        cam.AddComponent<ControlSettings>();
        Camera = cam.AddComponent<CameraMove>();
        // Registers a factory under the resource name. The hook adds the game's components to the
        // kit car, with CarPhysics ahead of the input components.
        engine.Resources.Register("car/Car1", () => CarFactory.Create("Car", Vector3.Zero, addHooks: go =>
        {
            go.Layer = Layers.PlayerVehicle;
            go.Tag = Tags.Player;
            go.AddComponent<CarPhysics>();
            go.AddComponent<PlayerMove>();
            go.AddComponent<InputTactil>();
            go.AddComponent<InputClavier>();
            go.AddComponent<InputGyro>();
            go.AddComponent<MyPlayerManager>();
        }).GameObject);
        // The car under test is the instance and not the loaded resource, so the component fields
        // below are read from the instance. It starts 5 cm above the ground.
        Car = EngineObject.Instantiate(Resources.Load("car/Car1")!, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        Car.Name = "Player";
        Physics = Car.GetComponent<CarPhysics>()!;
        Kit = Car.GetComponent<CarController>()!;
        Move = Car.GetComponent<PlayerMove>()!;
        // 50 ticks let the car drop onto its wheels and its components run their first frames
        // before a test touches them.
        Seconds(1f);
        // As the mission manager does when it places the car.
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(true);
        // Creating the player sets the state to CityStarted, so Ready has to be set after the car
        // exists. From Ready, the first pedal press starts the ride.
        Config.Step = GameStep.Ready;
    }

    public Rigidbody Body => Kit.Body;
    /// <summary>
    /// Metres per second to km/h, over all three axes, so a falling car also shows speed.
    /// </summary>
    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    public void Seconds(float s, Action? each = null)
    {
        // Rounding keeps a quotient that falls just under a whole number from losing a tick: 0.3 s
        // is 15 ticks. A span under half a tick runs none.
        int n = (int)MathF.Round(s / Dt);
        for (int i = 0; i < n; i++)
        {
            Engine.Tick(Dt);
            each?.Invoke();
        }
    }

    /// <summary>
    /// Returns the simulated time spent. The condition is tested before each tick, so one that
    /// already holds costs no tick and returns 0. Reaching the limit is not an error, so callers
    /// assert the condition afterwards. The callback runs after each tick and before the next test.
    /// </summary>
    public float Until(Func<bool> done, float limit, Action? each = null)
    {
        float t = 0f;
        while (t < limit && !done())
        {
            Engine.Tick(Dt);
            each?.Invoke();
            t += Dt;
        }
        return t;
    }
}
