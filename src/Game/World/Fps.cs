using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.World;

/// <summary>
/// The frame-rate watch on "Fps": counts frames in one-second windows of game time while driving, and on the
/// eleventh window below <see cref="Config.constLowFps"/> offers, in the low-frame-rate dialog, to lower the
/// quality. Pause time does not count (game time stands still).
/// </summary>
public class Fps : Behaviour
{
    /// <summary>Low windows that pass before the dialog opens; the next one opens it.</summary>
    public const int LowWindowsAllowed = 10;

    [NonSerialized] private float lastTime;
    [NonSerialized] private int nbFPS;
    [NonSerialized] private int currentFPS;
    [NonSerialized] private ManageQuality? myQuality;
    [NonSerialized] private int countLowFps;

    /// <summary>Frames counted in the last closed window.</summary>
    public int LastWindowFrames => nbFPS;

    /// <summary>Low windows counted so far in this scene; never reset.</summary>
    public int LowWindows => countLowFps;

    protected override void Start()
    {
        myQuality = GetComponent<ManageQuality>() ?? GameObject.Find(ObjectNames.Fps)?.GetComponent<ManageQuality>();
        countLowFps = 0;
        lastTime = GameTime.Time;
        nbFPS = 0;
    }

    protected override void Update()
    {
        float now = GameTime.Time;
        if (now - lastTime < 1f)
        {
            currentFPS++;
            return;
        }
        if (Config.checkLowFps && currentFPS < Config.constLowFps && Config.Step == GameStep.Driving && Config.Quality >= 0)
        {
            countLowFps++;
            if (countLowFps > LowWindowsAllowed)
            {
                Config.checkLowFps = false;
                Prefs.SetInt("checklowfps", Prefs.GetInt("checklowfps", 0) + 1);
                Prefs.Save();
                ShowCheckFpsDialog();
            }
        }
        lastTime = now;
        nbFPS = currentFPS;
        currentFPS = 0;
    }

    /// <summary>Opens the low-frame-rate dialog and holds the game (<see cref="Config.Step"/> 33, time scale 0).</summary>
    public void ShowCheckFpsDialog()
    {
        ShowPanel(true);
        Config.Step = GameStep.LowFpsDialog;
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(false);
        Config.showGUI = false;
        AudioListener.Pause = true;
        GameTime.TimeScale = 0f;
    }

    /// <summary>Closes the low-frame-rate dialog and resumes at <see cref="Config.Step"/> 5.</summary>
    public void HideCheckFpsDialog()
    {
        ShowPanel(false);
        Config.Step = GameStep.Ready;
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(true);
        Config.showGUI = true;
        if (!Config.muteAll) AudioListener.Pause = false;
        GameTime.TimeScale = 1f;
    }

    /// <summary>The dialog's "lower the quality" button: low quality for this run only ("quality" is not stored).</summary>
    public void onClick_FpsIncreasePerf()
    {
        Config.Quality = -1;
        if (!myQuality.Exists()) myQuality = GetComponent<ManageQuality>();
        if (myQuality.Exists()) myQuality.SetQuality(0f);
        HideCheckFpsDialog();
    }

    public void onClick_FpsNo() => HideCheckFpsDialog();

    private static void ShowPanel(bool yes)
    {
        var dialogs = GameObject.Find(ObjectNames.GuiManager)?.GetComponent<ManageDialog>();
        if (dialogs.Exists()) dialogs.showPauseLowFps(yes);
    }
}
