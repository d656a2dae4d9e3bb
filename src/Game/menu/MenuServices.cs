using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>
/// What the menu asks of the ad, store and device services, in one place. Where a service has no such call
/// on this platform the neutral answer stands here: not the
/// Google Play store, no rating page, notifications not scheduled, links not opened.
/// </summary>
internal static class MenuServices
{
    /// <summary>The ad manager has finished starting; the cadence waits for it.</summary>
    public static bool AdsInitialized(AdMob_Manager manager) => manager.isAdMobInitialized;

    public static bool PersonalisationGranted(AdMob_Manager manager) => manager.isGrantedPersonalisation;

    public static void SetPersonalisationGranted(AdMob_Manager manager, bool granted) => manager.SetPersonalisationGranted(granted);

    public static bool IsGooglePlayStore => false;

    /// <summary>Opens the store's rating page; false when there is none.</summary>
    public static bool OpenRateLink() => false;

    /// <summary>Hides or shows the main menu's cross-promotion advert box on the resident canvas, when it has one.</summary>
    public static void ShowMenuAdvert(bool show)
    {
        var box = AlwaysActiveCanvasHandler.instance.Exists() ? AlwaysActiveCanvasHandler.instance.menuKXRAd : null;
        if (box.Exists()) box.SetActive(show);
    }

    public static void CreateNotificationGroup(string groupId, string groupName) =>
        Log.Info($"Notification group '{groupId}' not created: no notifications on this platform.");

    public static void CreateNotificationChannel(string channelId, string groupId, string name, string description,
        bool statusBar, bool sound, bool headsUp) =>
        Log.Info($"Notification channel '{channelId}' not created: no notifications on this platform.");

    public static void CancelNotification(int id) { }

    public static void SendNotification(int id, string channelId, string title, string text, int delaySeconds,
        string smallIcon, string largeIcon, bool autoCancel) =>
        Log.Info($"Notification {id} ('{title}' in {delaySeconds} s) not scheduled: no notifications on this platform.");

    /// <summary>Links leave the game through the platform's opener; there is none here.</summary>
    public static void OpenLink(string url) => Log.Info("Link not opened: no link opener on this platform.");
}
