using Veltrane.Game.Services;
using Veltrane.Game.Services.Ads;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Menu;

/// <summary>
/// What the menu asks of the ad, store and device services, in one place. Where a service has no such call
/// on this platform, it is said where the call is made.
/// </summary>
internal static class MenuServices
{
    /// <summary>The ad manager has finished starting; the cadence waits for it.</summary>
    public static bool AdsInitialized(AdMob_Manager manager) => manager.isAdMobInitialized;

    public static bool PersonalisationGranted(AdMob_Manager manager) => manager.isGrantedPersonalisation;

    public static void SetPersonalisationGranted(AdMob_Manager manager, bool granted) => manager.SetPersonalisationGranted(granted);

    public static bool IsGooglePlayStore => CrossPlatformManager.GetActiveStore() == StoreKind.GooglePlay;

    /// <summary>Opens the store's rating page; false when there is none (the toast then tells where to look).</summary>
    public static bool OpenRateLink() => RatingPopupManager.instance.Exists() && RatingPopupManager.instance!.TryOpenRateLink();

    /// <summary>Hides or shows the main menu's cross-promotion advert box on the resident canvas, when it has one.</summary>
    public static void ShowMenuAdvert(bool show)
    {
        var box = AlwaysActiveCanvasHandler.instance.Exists() ? AlwaysActiveCanvasHandler.instance.menuKXRAd : null;
        if (box.Exists()) box.SetActive(show);
    }

    public static void CreateNotificationGroup(string groupId, string groupName) =>
        JarLoader.CreateNotificationGroup(groupId, groupName);

    public static void CreateNotificationChannel(string channelId, string groupId, string name, string description,
        bool statusBar, bool sound, bool headsUp) =>
        JarLoader.CreateNotificationChannel(channelId, groupId, name, description, statusBar, sound, headsUp);

    public static void CancelNotification(int id) => JarLoader.CancelNotification(id);

    public static void SendNotification(int id, string channelId, string title, string text, int delaySeconds,
        string smallIcon, string largeIcon, bool autoCancel) =>
        JarLoader.SendNotification(id, channelId, title, text, delaySeconds, smallIcon, largeIcon, autoCancel);

    /// <summary>Web pages leave the game through the platform's opener; other schemes are refused.</summary>
    public static void OpenLink(string url) => LinkOpener.Open(url);
}
