/*
 * Switches the game between running and paused, and applies the options of the pause menu.
 * askForPause is the single toggle: by Config.Step it calls Pause, calls Resume or leaves the step
 * alone. Pause keeps the current step in Config.LastStep, freezes time and sound and fills the
 * menu through InitMenu; Resume undoes this from the same shared state. Option handlers write to
 * Config and Prefs together, while the ways out either resume first and then call the mission
 * manager, or restore the time scale and load another scene.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Services.Promo;
using Veltrane.Game.World;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Dialogs;

/// <summary>
/// The pause menu on "PauseBox": pauses and resumes the game, and holds the options (control mode,
/// left-handed controls, graphics quality) and the ways out (respawn or abort, retry, garage, home).
/// </summary>
public class PauseGui : Behaviour
{
    [NonSerialized] private GameObject? allControl;
    [NonSerialized] private ManageGUI? myGui;
    [NonSerialized] private ManageQuality? myQuality;
    public Text? textQuality;
    public Text? textControl;
    public Text? textRespawn;
    /// <summary>The mission-retry button.</summary>
    public GameObject? btRetryingMission;
    public Image? imgCtrlButton;
    public Image? imgCtrlWheel;
    public Image? imgCtrlGyro;
    /// <summary>Selected (1) and unselected (2) pictures of each control mode.</summary>
    public Sprite? ctrlButton1, ctrlButton2, ctrlWheel1, ctrlWheel2, ctrlGyro1, ctrlGyro2;
    public Toggle? optLefthand;
    /// <summary>0 low, 0.5 normal, 1 high.</summary>
    public Slider? sliderQuality;
    /// <summary>The cross-promotion advert box.</summary>
    public GameObject? KXRDravo;
    [NonSerialized] private RectTransform? dravoAds;
    [NonSerialized] private ManageDialog? dialogs;

    protected override void Awake()
    {
        dialogs = GetComponentInParent<ManageDialog>();
        // Found now: the controls are hidden by the car's first frame, and hidden objects are not found.
        allControl = GameObject.Find("AllControls");
        myGui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
        myQuality = GameObject.Find(ObjectNames.Fps)?.GetComponent<ManageQuality>();
        dravoAds = KXRDravo.Exists() ? KXRDravo.GetComponent<RectTransform>() : null;
    }

    /// <summary>
    /// Prefers the object found in Awake and falls back on Config.AllControl; null when neither
    /// exists, hence the conditional calls in Pause and Resume.
    /// </summary>
    private GameObject? Controls => allControl.Exists() ? allControl : Config.AllControl.Exists() ? Config.AllControl : null;

    private ManageGUI? Gui
    {
        get
        {
            // Looks again when Awake found nothing or the object is gone. The getter returns a
            // plain null when Exists fails, so callers can rely on an ordinary null test.
            if (!myGui.Exists()) myGui = Config.AllControl.Exists() ? Config.AllControl.GetComponent<ManageGUI>() : null;
            return myGui.Exists() ? myGui : null;
        }
    }

    /// <summary>Pauses, or resumes when paused; by <see cref="Config.Step"/>.</summary>
    public void askForPause()
    {
        switch (Config.Step)
        {
            // Lost in free ride; and the missions list or the low-frame-rate dialog, which hold the game
            // already (pausing over them would come back to their state with the dialog closed).
            case GameStep.UnusedLost:
            case GameStep.Lost:
            case GameStep.MissionsList:
            case GameStep.LowFpsDialog:
                AudioListener.Pause = true;
                return;
            // Here the request is dropped and the sound is left as it is, unlike the group above,
            // which silences it.
            case GameStep.MissionChosen:
            case GameStep.Won:
            case GameStep.OutOfFuel:
                return;
            case GameStep.Paused:
                Resume();
                return;
            default:
                Pause();
                return;
        }
    }

    private void Resume()
    {
        Controls?.SetActive(true);
        Config.showGUI = true;
        GameTime.TimeScale = 1f;
        // Resuming must not undo the player's mute.
        if (!Config.muteAll) AudioListener.Pause = false;
        // The intro camera does not come back: its end would set the ready step.
        Config.Step = Config.LastStep == GameStep.IntroCamera ? GameStep.CityStarted : Config.LastStep;
        if (dialogs.Exists()) dialogs.showPause(false);
        if (KXRDravo.Exists()) KXRDravo.SetActive(false);
        KXR_Manager.RefreshBanners(KXRAdSize.Square, false, null);
    }

    private void Pause()
    {
        // Saved before Step is overwritten, since Resume returns to LastStep. askForPause sends an
        // already paused game to Resume, so LastStep does not become Paused through it.
        Config.LastStep = Config.Step;
        Config.Step = GameStep.Paused;
        Controls?.SetActive(false);
        Config.showGUI = false;
        // The time scale outlives this menu: each way out has to set it back to 1, through Resume
        // or by itself.
        GameTime.TimeScale = 0f;
        AudioListener.Pause = true;
        // Filled before the panel is shown, so the menu appears with the current settings.
        InitMenu();
        if (dialogs.Exists()) dialogs.showPause(true);
        if (KXRDravo.Exists())
        {
            float k = Config.WidthRatio;
            // Centres the box vertically: with a WidthRatio of 1 and a height of 720 it starts at
            // y 260 and ends at 460, around the middle at 360.
            PlaceAdvert(dravoAds, new Vector2(6f * k, Screen.Height * 0.5f - 100f * k));
            KXRDravo.SetActive(true);
        }
    }

    /// <summary>Puts an advert box's corner at a screen point (pixels, origin bottom-left), 200 virtual pixels square.</summary>
    internal static void PlaceAdvert(RectTransform? box, Vector2 screen)
    {
        if (!box.Exists()) return;
        var canvas = box.GetComponentInParent<Canvas>()?.RootCanvas;
        float scale = canvas.Exists() ? canvas.ScaleFactor : 1f;
        // SizeDelta is in canvas units, so the pixel size is divided by the canvas scale: a
        // WidthRatio of 1.5 and a scale of 1.5 give 200 units, or 300 pixels.
        float side = 200f * Config.WidthRatio / scale;
        // A zero scale would give an infinite or undefined side; the box then keeps its former
        // size.
        if (float.IsFinite(side) && side > 0f) box.SizeDelta = new Vector2(side, side);
        // With the pivot at the bottom-left corner, Position places that corner and not the
        // centre.
        box.Pivot = Vector2.Zero;
        box.Position = screen;
    }

    private void InitMenu()
    {
        OfferTiltOnlyWithASensor();
        // A tilt mode chosen earlier cannot steer without a sensor, so it becomes the button mode
        // before the switch reads it.
        if (Config.PadMode == 0 && !Input.HasTiltSensor) Config.PadMode = 1;
        // Reuses the click handlers, so opening the menu also applies the mode to the pads and
        // stores it again. An unknown mode falls to the buttons.
        switch (Config.PadMode)
        {
            case 0: onClick_ControlGyro(); break;
            case 2: onClick_ControlWheel(); break;
            default: onClick_ControlButton(); break;
        }
        // The reverse of onClick_Quality: -1, 0 and 1 become slider positions 0, 0.5 and 1, and an
        // unexpected value shows as normal.
        var (value, label) = Config.Quality switch
        {
            -1 => (0f, "Quality : Low"),
            1 => (1f, "Quality : High"),
            _ => (0.5f, "Quality : Normal"),
        };
        // Set without notifying: the menu's own set-up must not store a quality.
        if (sliderQuality.Exists()) sliderQuality.SetValueWithoutNotify(value);
        SetText(textQuality, label);
        bool inMission = Config.MissionStep != MissionStage.FreeRide;
        SetText(textRespawn, inMission ? "ABORT MISSION" : "RESPAWN");
        if (btRetryingMission.Exists()) btRetryingMission.SetActive(inMission);
        if (optLefthand.Exists()) optLefthand.SetIsOnWithoutNotify(Config.leftHand);
    }

    /// <summary>
    /// Set once the layout has been changed, so later openings of the menu skip that work.
    /// </summary>
    [NonSerialized] private bool tiltChecked;

    /// <summary>Without a tilt sensor the tilt mode goes and the two other modes close up around the centre.</summary>
    private void OfferTiltOnlyWithASensor()
    {
        if (tiltChecked || Input.HasTiltSensor || !imgCtrlGyro.Exists()) return;
        tiltChecked = true;
        var gyro = imgCtrlGyro.GetComponent<RectTransform>();
        imgCtrlGyro.GameObject.SetActive(false);
        var others = new[] { imgCtrlButton, imgCtrlWheel }.Where(i => i.Exists()).Select(i => i!.GetComponent<RectTransform>()).Where(r => r.Exists()).ToList();
        if (others.Count == 0 || !gyro.Exists()) return;
        // The midpoint between the outermost remaining buttons is moved to 0: positions -150 and 0
        // have their middle at -75 and end at -75 and 75. A single remaining button lands on 0.
        float mid = (others.Min(r => r!.AnchoredPosition.X) + others.Max(r => r!.AnchoredPosition.X)) / 2f;
        foreach (var r in others) r!.AnchoredPosition -= new Vector2(mid, 0f);
    }

    // ---- options ----

    public void onClick_ControlGyro() => SetControl(0, "Control : Gyro", steerWheel: false, rightPad: false);

    public void onClick_ControlButton() => SetControl(1, "Control : Buttons", steerWheel: false, rightPad: true);

    public void onClick_ControlWheel() => SetControl(2, "Control : Wheel", steerWheel: true, rightPad: false);

    /// <summary>
    /// Shared by the three modes: marks the chosen picture, shows the pad that goes with it and
    /// stores the mode. Tilt uses neither pad. The mode is kept even when no control GUI is found
    /// to switch.
    /// </summary>
    private void SetControl(int mode, string label, bool steerWheel, bool rightPad)
    {
        SetPicture(imgCtrlGyro, mode == 0 ? ctrlGyro1 : ctrlGyro2);
        SetPicture(imgCtrlButton, mode == 1 ? ctrlButton1 : ctrlButton2);
        SetPicture(imgCtrlWheel, mode == 2 ? ctrlWheel1 : ctrlWheel2);
        SetText(textControl, label);
        Config.PadMode = mode;
        var gui = Gui;
        if (gui != null)
        {
            if (gui.guiSteerPad.Exists()) gui.guiSteerPad.GameObject.SetActive(steerWheel);
            if (gui.guiRightPad.Exists()) gui.guiRightPad.GameObject.SetActive(rightPad);
        }
        Prefs.SetInt("pad", mode);
        Prefs.Save();
    }

    public void onClickOptionLefthand()
    {
        if (!optLefthand.Exists()) return;
        // The toggle already holds its new state when this runs, so it is copied and not inverted.
        Config.leftHand = optLefthand.IsOn;
        Prefs.SetInt("lefthand", Config.leftHand ? 1 : 0);
        Gui?.UpdateLeftMode();
    }

    public void onClick_Quality()
    {
        // The slider is cut into thirds: 0.2 is low, 0.5 normal and 0.9 high, with both limits
        // counting as normal. A missing slider also counts as normal.
        float v = sliderQuality.Exists() ? sliderQuality.Value : 0.5f;
        if (!myQuality.Exists()) myQuality = GameObject.Find(ObjectNames.Fps)?.GetComponent<ManageQuality>();
        if (v < 0.33333334f)
        {
            Config.Quality = -1;
            SetText(textQuality, "Quality : Low");
            if (myQuality.Exists()) myQuality.SetQuality(0f);
        }
        else if (v > 0.6666667f)
        {
            Config.Quality = 1;
            SetText(textQuality, "Quality : High");
            if (myQuality.Exists()) myQuality.SetQuality(1f);
        }
        else
        {
            Config.Quality = 0;
            SetText(textQuality, "Quality : Normal");
            if (myQuality.Exists()) myQuality.SetQuality(0.5f);
        }
        // Stores the level, not the slider position, so the slider returns to 0, 0.5 or 1 when the
        // menu next opens.
        Prefs.SetInt("quality", Config.Quality);
        Prefs.Save();
    }

    // ---- ways out ----

    public void onClick_Resume() => askForPause();

    /// <summary>"RESPAWN", or "ABORT MISSION" during a mission.</summary>
    public void onClick_Retry()
    {
        // The game is paused while this menu is open, so this call resumes it; step, time and
        // controls are back before the manager acts.
        askForPause();
        if (Config.myMissionManager.Exists()) Config.myMissionManager.onClickAbortMission();
    }

    public void onClick_RetryingMission()
    {
        // Resumes first, for the same reason as onClick_Retry.
        askForPause();
        if (Config.myMissionManager.Exists()) Config.myMissionManager.onClickRetryingMission();
    }

    public void onClick_Garage()
    {
        // This way out does not pass through Resume, so time is released here; otherwise the
        // garage would load with the time scale still at 0.
        GameTime.TimeScale = 1f;
        Scenes.Load("Garage");
    }

    public void onClick_Home()
    {
        // Released by hand as in onClick_Garage.
        GameTime.TimeScale = 1f;
        Scenes.Load("Menu");
    }

    private static void SetText(Text? text, string value)
    {
        if (text.Exists()) text.Value = value;
    }

    private static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image.Exists()) image.Sprite = sprite;
    }
}
