using Veltrane.Game.Core;
using Veltrane.Game.Services.Ads;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Dialogs;

/// <summary>
/// How often closing a dialog shows an interstitial. A closing that finds one due but not loaded asks for a
/// load and is not counted, so the next closing is due again.
/// </summary>
public static class InterstitialCadence
{
    /// <summary>On closing the win or lost dialog (not by Retry).</summary>
    public static void WinLost(AdMob_Manager? ads) => Run(ads, ref Config.nbMissionJouer, Config.PubHz);

    /// <summary>On closing the refuel screen.</summary>
    public static void Refuel(AdMob_Manager? ads) => Run(ads, ref Config.nbMissionRefuel, 2);

    private static void Run(AdMob_Manager? ads, ref int count, int every)
    {
        // A frequency of 0 or below (a bad remote value) would divide by zero: no interstitials then.
        if (!ads.Exists() || every <= 0) return;
        bool ready = ads.intIsReady.Length > 0 && ads.intIsReady[0];
        if (count % every == 0)
        {
            if (!ready)
            {
                ads.LoadInterstitialAd(false, true);
                return;
            }
            ads.ShowInterstitialAd(true, 0);
        }
        else if (!ready)
        {
            ads.LoadInterstitialAd(false, true);
        }
        count++;
    }

    /// <summary>The ad manager on "Admob", when there is one.</summary>
    public static AdMob_Manager? FindAds() => GameObject.Find(ObjectNames.Admob)?.GetComponent<AdMob_Manager>();
}
