using System.Collections;
using Veltrane.Game.Core;
using Veltrane.Game.Services.Ads;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Menu;

public partial class Menu46
{
    /// <summary>Seconds after the first launch at which notifications 1, 2 and 3 fire (1, 6 and 12 days).</summary>
    public static readonly int[] FirstLaunchNotificationDelays = [86400, 518400, 1036800];

    /// <summary>Once per process: the notification channel, the first-launch notifications, the launch check.</summary>
    public void SendStat()
    {
        MenuServices.CreateNotificationGroup("new_vehicles", "New vehicle notifications");
        MenuServices.CreateNotificationChannel("timed_vehicle_unlocks", "new_vehicles", "New vehicle notifications",
            "Sends a notification when a new vehicle has unlocked!", true, true, true);
        int type;
        if (Prefs.GetInt("firstlaunch", 0) != 0) type = 1;
        else
        {
            // Stored before the check goes out, so a failed first check still counts as a visit next time.
            Prefs.SetInt("firstlaunch", 1);
            Prefs.Save();
            for (int id = 1; id <= 3; id++) MenuServices.CancelNotification(id);
            for (int id = 1; id <= 3; id++)
                MenuServices.SendNotification(id, "timed_vehicle_unlocks", "New vehicle!", "A new fantastic car is available!",
                    FirstLaunchNotificationDelays[id - 1], "notification_icon_small", "", true);
            type = 0;
        }
        var check = Engine.Current.GetModule<VersionCheck>();
        var request = check?.Send(type == 0);
        if (request == null)
        {
            if (Config.DEBUG) Utils.Log("Stat Error : offline, no statistics server");
            return;
        }
        StartRoutine(WaitForGetRequest(request, type));
    }

    /// <summary>Resumes once a frame until the check is in, then applies its reply.</summary>
    public IEnumerator WaitForGetRequest(Task<string> request, int type)
    {
        while (!request.IsCompleted) yield return null;
        if (!request.IsCompletedSuccessfully)
        {
            if (Config.DEBUG) Utils.Log("Stat Error : " + ErrorText(request));
            yield break;
        }
        if (Config.DEBUG) Utils.Log(type == 0 ? "Stat Ok : FirstLaunch" : "Stat Ok : ReLaunch");
        VersionCheck.ApplyReply(request.Result);
    }

    private static string ErrorText(Task request) =>
        request.IsCanceled ? "timed out" : request.Exception?.GetBaseException().Message ?? "failed";

    /// <summary>
    /// The interstitial cadence of one menu visit, from the visits counted so far: show an ad on counts that
    /// leave 1 by <paramref name="pubHz"/> (when one is ready), else load one if none is ready. A due visit whose
    /// ad is not ready is not counted, so the next visit is due again.
    /// </summary>
    public static (bool show, bool load, int count) Cadence(int pubHz, int count, bool ready)
    {
        int r = pubHz > 0 ? count % pubHz : 0;
        if (r == 1) return ready ? (true, false, count + 1) : (false, true, count);
        return (false, !ready, count + 1);
    }

    public void LoadAndDisplayInt()
    {
        var ads = AdMob_Manager.instance;
        if (!ads.Exists() || !MenuServices.AdsInitialized(ads)) return;
        bool ready = ads.intIsReady.Length > 0 && ads.intIsReady[0];
        var (show, load, count) = Cadence(Config.PubHz, Config.nbMissionMenu, ready);
        Config.nbMissionMenu = count;
        if (load) ads.LoadInterstitialAd(false, true);
        if (show) ads.ShowInterstitialAd(true, 0);
    }

    /// <summary>The Rate button is offered after more than 6 stars in all, until the player has rated.</summary>
    public void setRateAndTabStar()
    {
        int stars = 0;
        foreach (var m in Config.AllMissions ?? [])
            stars += Prefs.GetInt("mission_" + m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        showRate = stars > 6 && Prefs.GetInt("already_rate", 0) == 0;
    }
}
