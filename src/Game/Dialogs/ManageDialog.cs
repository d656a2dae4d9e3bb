using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Dialogs;

/// <summary>
/// The dialog switcher on "GuiManager": shows one panel at a time on the dialog canvas, and the drift HUD
/// canvas exactly while no dialog is open.
/// </summary>
public class ManageDialog : Behaviour
{
    /// <summary>The dialog canvas.</summary>
    public GameObject? Canvas;
    /// <summary>The drift HUD canvas.</summary>
    public GameObject? CanvasDrift;
    public GameObject? PauseUI;
    public GameObject? WinUI;
    public GameObject? LostUI;
    /// <summary>The briefing and refuel panel.</summary>
    public GameObject? LoadingMission;
    /// <summary>The low-frame-rate panel.</summary>
    public GameObject? PauseLowFpsUI;
    public GameObject? MissionsUI;

    public void showPause(bool yes)
    {
        Show(PauseUI, yes);
        if (yes) FirebaseAnalyticsManager.LogScreen("Pause");
    }

    public void showWin(bool yes) => Show(WinUI, yes);

    public void showLost(bool yes) => Show(LostUI, yes);

    public void showLoadingMission(bool yes) => Show(LoadingMission, yes);

    public void showPauseLowFps(bool yes) => Show(PauseLowFpsUI, yes);

    public void showMissions(bool yes) => Show(MissionsUI, yes);

    /// <summary>True while the dialog canvas is shown.</summary>
    public bool IsOpen => Canvas.Exists() && Canvas.ActiveSelf;

    private void Show(GameObject? panel, bool yes)
    {
        foreach (var other in (GameObject?[])[PauseUI, WinUI, LostUI, LoadingMission, PauseLowFpsUI, MissionsUI])
            if (other != panel) SetShown(other, false);
        SetShown(panel, yes);
        // The canvas opens after its panel: opening it stores the progress.
        SetShown(Canvas, yes);
        SetShown(CanvasDrift, !yes);
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go.Exists() && go.ActiveSelf != shown) go.SetActive(shown);
    }
}
