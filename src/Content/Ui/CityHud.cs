using System.Numerics;
using Veltrane.Content.Audio;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Ui;
using static Veltrane.Content.Ui.UiBuild;

namespace Veltrane.Content.Ui;

/// <summary>
/// The city's screen layers: the on-screen controls "GuiControl", and the dialog root "GuiManager" with its
/// dialog canvas and the drift HUD canvas.
/// </summary>
public static partial class CityHud
{
    /// <summary>Designed sizes at a screen 1280 pixels wide; the controls scale them to the screen.</summary>
    public static readonly Vector2 PedalSize = new(130, 260), SteerPadSize = new(300, 150), WheelSize = new(260, 260),
        BrakeSize = new(150, 150), StickSize = new(250, 250), SecondButtonSize = new(140, 140);

    /// <summary>Builds both layers into the scene being built.</summary>
    public static void Build()
    {
        BuildHud(BuildControls(), BuildDialogRoot());
    }

    // ---- on-screen controls ----

    /// <summary>
    /// "GuiControl": a screen-pixel canvas holding the pedal pad, the steering pad and wheel, the brake button,
    /// the map button and the look pad, each anchored at the bottom-left corner with its pivot at the middle of
    /// its bottom edge, as the layout places them.
    /// </summary>
    public static GameObject BuildControls()
    {
        var root = new GameObject(ObjectNames.GuiControl);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        root.AddComponent<RectTransform>();

        var pedal = Control(root, "LeftPad", PedalSize, "PadPedal");
        pedal.AddComponent<GuiPadVertical>();
        var steer = Control(root, "RightPad", SteerPadSize, "PadSteer");
        steer.AddComponent<GuiPadHorizontale>();
        // The wheel draws itself, turned, in the immediate-mode pass.
        var wheel = Control(root, "SteerPad", WheelSize, null);
        wheel.AddComponent<GuiSteerWheel>().wheelTexture = UiPictures.Get("SteeringWheel");
        var brake = Control(root, "BreakButton", BrakeSize, "BrakeOff");
        brake.AddComponent<GuiButton>();

        var look = new GameObject("CenterPad");
        look.Transform.SetParent(root.Transform, false);
        var lookRect = look.AddComponent<RectTransform>();
        lookRect.SetAnchors(new Vector2(0.25f), new Vector2(0.75f));
        lookRect.SizeDelta = Vector2.Zero;
        look.AddComponent<GuiPad>().Normalize = true;

        var map = new GameObject(ObjectNames.MapButton);
        map.Transform.SetParent(root.Transform, false);
        map.AddComponent<RectTransform>();
        map.AddComponent<GuiButtonRect>();
        map.AddComponent<MapGui>();

        // The helicopter's controls, shown in its missions only.
        foreach (var name in new[] { "CopterLeftPad", "CopterRightPad" })
        {
            var stick = Control(root, name, StickSize, "PadStick");
            stick.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
            stick.AddComponent<GuiPadXY>();
            var knob = new GameObject("MobilePad");
            knob.Transform.SetParent(stick.Transform, false);
            var krt = knob.AddComponent<RectTransform>();
            krt.SetAnchors(Vector2.Zero, Vector2.Zero);
            var kimg = knob.AddComponent<Image>();
            kimg.Sprite = UiPictures.Sprite("PadKnob");
            kimg.RaycastTarget = false;
            stick.SetActive(false);
        }
        var second = Control(root, "SecondButton", SecondButtonSize, "SecondBT0");
        second.AddComponent<GuiButton>();
        second.SetActive(false);

        var layout = root.AddComponent<ManageGUI>();
        layout.Break0 = UiPictures.Sprite("BrakeOff");
        layout.Break1 = UiPictures.Sprite("BrakeOn");
        layout.SecondBT0 = UiPictures.Sprite("SecondBT0");
        layout.SecondBT1 = UiPictures.Sprite("SecondBT1");
        return root;
    }

    private static GameObject Control(GameObject parent, string name, Vector2 size, string? picture)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = size;
        if (picture != null)
        {
            var img = go.AddComponent<Image>();
            img.Sprite = UiPictures.Sprite(picture);
            img.RaycastTarget = false;
        }
        return go;
    }

    // ---- dialog root and drift HUD ----

    /// <summary>
    /// "GuiManager" with its <see cref="ManageDialog"/>: the dialog canvas "Canvas" with the progress saver and the
    /// dialogs' panels, the dialogs' objects ("PauseBox", "WinBox", ...), and the drift HUD canvas "CanvasDrift".
    /// </summary>
    public static GameObject BuildDialogRoot()
    {
        var root = new GameObject(ObjectNames.GuiManager);
        var dialogs = root.AddComponent<ManageDialog>();

        var dialogCanvas = new GameObject("Canvas");
        dialogCanvas.Transform.SetParent(root.Transform, false);
        ScaledCanvas(dialogCanvas, 30);
        dialogCanvas.AddComponent<UIActive>();
        BuildDialogs(root, dialogs, dialogCanvas);

        dialogs.CanvasDrift = BuildDriftCanvas(root.Transform);
        return root;
    }

    private static readonly Color Gold = new(1f, 0.82f, 0.2f);

    /// <summary>"CanvasDrift": gauge, points, multiplier, result popup, coin balance, wrong way and race panel.</summary>
    public static GameObject BuildDriftCanvas(Transform parent)
    {
        var go = new GameObject("CanvasDrift");
        go.Transform.SetParent(parent, false);
        ScaledCanvas(go, 20);
        var hud = go.AddComponent<DriftManager>();

        // Free ride: the coin balance at the top centre.
        var free = Panel(go, "FreeFlight", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(300, 58));
        Picture(free, "Coin", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(44, 44));
        hud.totalCoins = Label(free, "TotalCoins", new Vector2(0f, 0.5f), new Vector2(172, 0), new Vector2(220, 50), 30,
            TextAnchor.MiddleLeft, Color.White);
        hud.FreeFlight = free;
        // In a mission, beside the Pause button: a long goal line and its arrow reach past the middle.
        hud.missionCoinsAnchor = new Vector2(0f, 1f);
        hud.missionCoinsPosition = new Vector2(262, -14);

        // The drift gauge with the running points inside and the multiplier beside it.
        var gauge = Group(go, "DriftWheel", new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(170, 170));
        Picture(gauge, "DriftGaugeBack", new Vector2(0.5f), Vector2.Zero, new Vector2(170, 170));
        var ring = Picture(gauge, "DriftGauge", new Vector2(0.5f), Vector2.Zero, new Vector2(170, 170));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialTop;
        ring.FillAmount = 0f;
        hud.imgWheel = ring;
        hud.textPoint = Label(gauge, "Point", new Vector2(0.5f), Vector2.Zero, new Vector2(160, 60), 38,
            TextAnchor.MiddleCenter, Color.White, bold: true);
        hud.textFactor = Label(gauge, "Factor", new Vector2(0.5f), new Vector2(150, 10), new Vector2(120, 70), 50,
            TextAnchor.MiddleCenter, Gold, bold: true);
        var pop = hud.textFactor.GameObject.AddComponent<UiAnimation>();
        pop.AddClip(new UiAnimationClip("FactorUp").ScaleKey(0f, 1.8f).ScaleKey(0.25f, 1f));
        hud.canvasWheelAll = gauge;
        // In a race it hangs under the race panel, a little smaller, above the drift results.
        hud.raceWheelPosition = new Vector2(0, -118);
        hud.raceWheelScale = 0.85f;

        // The result of each drift, under the gauge.
        hud.textPointEnd = Label(go, "PointEnd", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(400, 70), 52,
            TextAnchor.MiddleCenter, Gold, bold: true);
        hud.textPointEnd.GameObject.AddComponent<AutoDesactive>();
        var result = hud.textPointEnd.GameObject.AddComponent<UiAnimation>();
        result.AddClip(new UiAnimationClip("PointGood")
            .ScaleKey(0f, 0.4f).ScaleKey(0.18f, 1.35f).ScaleKey(0.35f, 1f)
            .AlphaKey(0f, 1f).AlphaKey(1.1f, 1f).AlphaKey(1.5f, 0f));
        result.AddClip(new UiAnimationClip("PointBad")
            .RotationKey(0f, 0f).RotationKey(0.08f, 12f).RotationKey(0.16f, -12f).RotationKey(0.24f, 8f).RotationKey(0.32f, 0f)
            .PositionKey(0f, new Vector2(0, -300)).PositionKey(1.5f, new Vector2(0, -360))
            .AlphaKey(0f, 1f).AlphaKey(1.5f, 0f));
        var good = go.AddComponent<AudioSource>();
        good.Clip = StockSounds.Star();
        good.Volume = 0.7f;

        // Below the gauge and the drift results, above the car: clear of both at every screen shape.
        var wrong = Group(go, "WrongWay", new Vector2(0.5f, 1f), new Vector2(0, -338), new Vector2(256, 96));
        Picture(wrong, "WrongWay", new Vector2(0.5f), Vector2.Zero, new Vector2(256, 96));
        hud.imgWrongWay = wrong;

        BuildRacePanel(go, hud);

        hud.audioCoin = Sound(go, "CoinSound", StockSounds.Coins(), 0.8f);
        hud.audio4x = Sound(go, "FactorSound", FactorFour(), 0.8f);
        return go;
    }

    private static void BuildRacePanel(GameObject canvas, DriftManager hud)
    {
        var race = Panel(canvas, "Race", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(560, 96));
        Label(race, "LapCaption", new Vector2(0f, 0.5f), new Vector2(70, 22), new Vector2(120, 30), 20,
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.75f)).Value = "LAP";
        hud.textRaceLap = Label(race, "Lap", new Vector2(0f, 0.5f), new Vector2(70, -14), new Vector2(120, 44), 34,
            TextAnchor.MiddleCenter, Color.White, bold: true);
        Label(race, "TimeCaption", new Vector2(0.5f), new Vector2(-40, 22), new Vector2(160, 30), 20,
            TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.75f)).Value = "TIME";
        hud.textRaceTime = Label(race, "Time", new Vector2(0.5f), new Vector2(-40, -14), new Vector2(170, 44), 34,
            TextAnchor.MiddleCenter, Color.White, bold: true);
        hud.raceDriftPointLeft = Label(race, "PointsCaption", new Vector2(1f, 0.5f), new Vector2(-100, 22), new Vector2(190, 30),
            18, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.75f));
        hud.textPointTotalRace = Label(race, "Points", new Vector2(1f, 0.5f), new Vector2(-100, -14), new Vector2(190, 44), 34,
            TextAnchor.MiddleCenter, Gold, bold: true);
        hud.textPointPercent = Label(race, "Percent", new Vector2(1f, 0.5f), new Vector2(-100, -52), new Vector2(190, 30), 24,
            TextAnchor.MiddleCenter, new Color(0.45f, 1f, 0.4f), bold: true);

        // Beside the race panel: under it, it would sit on the drift gauge's points.
        var radar = Picture(race, "fleche", new Vector2(0f, 0.5f), new Vector2(-44, 0), new Vector2(56, 56));
        hud.myRadar = radar.RectTransform;

        var damage = Group(canvas, "CarDamage", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(260, 34));
        var back = Picture(damage, "LabelBack", new Vector2(0.5f), Vector2.Zero, new Vector2(260, 34));
        back.Type = ImageType.Sliced;
        var fill = Picture(damage, "DamageFill", new Vector2(0.5f), Vector2.Zero, new Vector2(244, 20));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        hud.imgDamageFill = fill;
        hud.carDamage = damage;
        damage.SetActive(false);
        hud.Race = race;
    }

    // Pivot on the anchored edge, so that a group at the top hangs down from it.
    private static GameObject Group(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Element(parent, name, anchor, position, size);
        go.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, anchor.Y >= 1f ? 1f : anchor.Y <= 0f ? 0f : 0.5f);
        return go;
    }

    private static GameObject Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Group(parent, name, anchor, position, size);
        var back = go.AddComponent<Image>();
        back.Sprite = UiPictures.Sprite("LabelBack");
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        return go;
    }

    private static AudioSource Sound(GameObject parent, string name, AudioClip clip, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }

    private static readonly Lazy<AudioClip> factorFour = new(() =>
    {
        var up = Synth.Sweep(Waveform.Square, 440f, 1320f, 0.22f, 0.35f);
        var ring = Synth.Decay(Synth.Tone(Waveform.Sine, 1320f, 0.35f, 0.5f), 0.12f);
        var s = Synth.Normalize(Synth.Fade(Synth.Concat(up, ring), 0.005f, 0.05f), 0.6f);
        return AudioClip.Create("drift-x4", s, 1, Synth.SampleRate);
    });

    // A rising zap for the top multiplier.
    private static AudioClip FactorFour() => factorFour.Value;
}
