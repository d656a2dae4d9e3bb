/*
 * Opens the lost dialog one second after a loss and passes its buttons on. showLost(true) plays
 * the sound and schedules ShowLostDialog, which fills the texts and places the advert.
 * showLost(false) closes the panel and counts the closing for the interstitial, unless
 * OnClickRetryMission has set dontShowInt.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Services.Ads;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Dialogs;

/// <summary>The lost dialog on "LostBox": opens a second after the loss, with the reason when one was given.</summary>
public class LostGui : Behaviour
{
    /// <summary>Text of the retry button.</summary>
    public Text? myRetry;
    /// <summary>The abort button.</summary>
    public GameObject? myBTAbortMission;
    public Text? textFailedExplication;
    public GameObject? KXRDravo;
    [NonSerialized] private RectTransform? dravoAds;
    [NonSerialized] private AdMob_Manager? admobController;
    /// <summary>
    /// Makes the next closing skip the interstitial cadence; used up by that closing.
    /// </summary>
    [NonSerialized] private bool dontShowInt;
    [NonSerialized] private string neutralExplication = "";

    protected override void Awake()
    {
        dravoAds = KXRDravo.Exists() ? KXRDravo.GetComponent<RectTransform>() : null;
        // Keeps the label's initial text before ShowLostDialog can overwrite it with a reason.
        neutralExplication = textFailedExplication.Exists() ? textFailedExplication.Value : "";
    }

    protected override void Start() => admobController = InterstitialCadence.FindAds();

    public void showLost(bool yes)
    {
        // Closing within the second drops the pending opening, and a repeated loss restarts the
        // delay instead of opening twice.
        CancelInvoke(nameof(ShowLostDialog));
        if (yes)
        {
            var sound = GetComponent<AudioSource>();
            if (sound.Exists()) sound.Play();
            Invoke(nameof(ShowLostDialog), 1f);
            return;
        }
        Dialogs?.showLost(false);
        if (KXRDravo.Exists()) KXRDravo.SetActive(false);
        if (dontShowInt) dontShowInt = false;
        else InterstitialCadence.WinLost(admobController);
    }

    private ManageDialog? Dialogs => GetComponentInParent<ManageDialog>();

    public void ShowLostDialog()
    {
        Dialogs?.showLost(true);
        bool inMission = Config.MissionStep != MissionStage.FreeRide;
        if (myBTAbortMission.Exists()) myBTAbortMission.SetActive(inMission);
        if (myRetry.Exists()) myRetry.Value = inMission ? "RETRY MISSION" : "RESPAWN";
        if (textFailedExplication.Exists())
        {
            // A loss without a reason shows the neutral text, not the reason of an earlier loss.
            textFailedExplication.Value = string.IsNullOrEmpty(Config.failedExplication)
                ? neutralExplication
                : Config.failedExplication;
        }
        // The reason is used up here, so the next loss without one falls back to the neutral text.
        Config.failedExplication = "";
        if (KXRDravo.Exists())
        {
            float k = Config.WidthRatio;
            // With a WidthRatio of 1 and a height of 720, the box starts at y 458 and ends at 658,
            // 62 below the top.
            PauseGui.PlaceAdvert(dravoAds, new Vector2(10f * k, Screen.Height - 262f * k));
            KXRDravo.SetActive(true);
        }
    }

    public void onClick_Home() => Scenes.Load("menu");

    /// <summary>Retry (or respawn in free ride), without the interstitial cadence.</summary>
    public void OnClickRetryMission()
    {
        // Set before the manager is called, so that a showLost(false) made during that call
        // already finds it.
        dontShowInt = true;
        if (Config.myMissionManager.Exists()) Config.myMissionManager.onClickLostEndRetry();
    }

    /// <summary>The abort button.</summary>
    public void onClickAbort()
    {
        if (Config.myMissionManager.Exists()) Config.myMissionManager.onClickLostEndAbort();
    }
}
