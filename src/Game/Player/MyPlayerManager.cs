using Veltrane.Game.Core;
using Veltrane.Game.DevTools;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Missions;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Game.World;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Game.Player;

/// <summary>
/// Root of the player's vehicle (<see cref="Config.MyPlayer"/>): routes each frame's input to the car's
/// input adapter, and owns the Escape key and the app going to the background.
/// </summary>
// Its first frame runs before the mission manager's, which shows the controls this one hides.
[ExecutionOrder(-10)]
public partial class MyPlayerManager : Behaviour
{
    [NonSerialized] private InputClavier? inClavier;
    [NonSerialized] private InputTactil? inTactilValue;
    [NonSerialized] public PlayerMove? playerMove;
    [NonSerialized] public CarPhysics? carPhysics;
    [NonSerialized] private PauseGui? pauseMenu;
    /// <summary>The car's detailed interior, switched by the quality level.</summary>
    public GameObject? InteriorHD;

    /// <summary>Touch input of the same object; the keyboard reader reads its brake button through it.</summary>
    public InputTactil? inTactil
    {
        get => inTactilValue;
        set => inTactilValue = value;
    }

    protected override void Awake()
    {
        copterMove = GetComponent<PlayerMoveCopter2>();
        carPhysics = GetComponent<CarPhysics>();
        Config.MyPlayer = this;
        // A helicopter taking over during a mission leaves the city's state alone.
        if (IsCopter) return;
        Config.Step = GameStep.CityStarted;
        Config.winNbStar = 0;
        Config.PauseBecauseInterstitial = false;
        if (!Config.muteAll) AudioListener.Pause = false;
        GameObject.Find("CanvasMenu")?.SetActive(false);
    }

    protected override void Start()
    {
        if (IsCopter)
        {
            StartCopter();
            return;
        }
        inTactil = GetComponent<InputTactil>();
        inTactil?.StartMe();
        inClavier = GetComponent<InputClavier>();
        if (inClavier.Exists()) inClavier.StartMe();
        playerMove = GetComponent<PlayerMove>();
        if (playerMove.Exists()) playerMove.StartMe();
        pauseMenu = GameObject.Find(ObjectNames.PauseBox)?.GetComponent<PauseGui>();
        switch (Config.PadMode)
        {
            case 2:
                Hide("RightPad");
                break;
            case 1:
                Hide("SteerPad");
                break;
            case 0:
                Hide("RightPad");
                Hide("SteerPad");
                break;
        }
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(false);
        Config.showGUI = false;
    }

    protected override void Update()
    {
        RouteInput();
        if (Input.GetKeyDown(Key.Escape)) OnEscape();
    }

    /// <summary>Touch while the primary button is held, no key is held or a finger is down; else keyboard.</summary>
    public static bool UsesTouch(bool primaryButtonHeld, bool anyKeyHeld, int touchCount) =>
        primaryButtonHeld || !anyKeyHeld || touchCount > 0;

    private void RouteInput()
    {
        if (IsCopter)
        {
            RouteCopterInput();
            return;
        }
        if (!playerMove.Exists()) return;
        // The gamepad reads through the named axes and buttons, as the keyboard does.
        if (UsesTouch(Input.GetMouseButton(0), Input.AnyKey || Input.GamepadActive, Input.TouchCount))
        {
            if (inTactil.Exists()) inTactil.UpdateMe(playerMove);
        }
        else if (inClavier.Exists())
        {
            inClavier.UpdateMe(playerMove);
        }
    }

    private void OnEscape()
    {
        switch (Config.Step)
        {
            case GameStep.IntroCamera:
                break;
            case GameStep.UnusedLost:
            case GameStep.Lost:
            case GameStep.OutOfFuel:
                PlayClick();
                Scenes.Load("menu");
                break;
            case GameStep.MissionChosen:
                Missions()?.onClickAbortMission();
                break;
            case GameStep.Won:
                Missions()?.onClickWinEndMission();
                break;
            case GameStep.LowFpsDialog:
                GameObject.Find(ObjectNames.Fps)?.GetComponent<Fps>()?.HideCheckFpsDialog();
                break;
            case GameStep.MissionsList:
                Missions()?.onClickMissionsHide();
                break;
            default:
                if (pauseMenu.Exists()) pauseMenu.askForPause();
                break;
        }
    }

    protected override void OnApplicationPause(bool isPause)
    {
        // The missions list and the low-frame-rate dialog hold the game already; pausing over them would
        // come back to their state with the dialog closed.
        bool dialogOpen = Config.Step == GameStep.MissionsList || Config.Step == GameStep.LowFpsDialog;
        if (isPause && Config.Step != GameStep.Paused && pauseMenu.Exists() && !Config.PauseBecauseInterstitial && !dialogOpen)
            pauseMenu.askForPause();
        else if (Config.Step == GameStep.Paused)
            AudioListener.Pause = true;
        Config.PauseBecauseInterstitial = false;
    }

    // Closing the window is the desktop's usual way out: keep the ride as opening the pause menu would.
    protected override void OnApplicationQuit()
    {
        if (DeveloperActions.WipedForQuit) return;
        var canvas = GameObject.Find(ObjectNames.GuiManager)?.GetComponent<ManageDialog>()?.Canvas;
        var saver = canvas.Exists() ? canvas.GetComponent<UIActive>() : null;
        if (saver.Exists()) saver.SavePref();
    }

    private static ManageMission? Missions() => GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();

    private static void PlayClick()
    {
        var click = GameObject.Find(ObjectNames.ClicButton)?.GetComponent<AudioSource>();
        if (click.Exists()) click.Play();
    }

    private static void Hide(string name) => GameObject.Find(name)?.SetActive(false);
}
