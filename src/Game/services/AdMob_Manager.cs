using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The ad manager on the resident object "Admob".</summary>
public class AdMob_Manager : Behaviour
{
    public static AdMob_Manager? instance; // Filled in with the ad manager.

    /// <summary>Per interstitial slot: an ad is loaded and not yet shown.</summary>
    public bool[] intIsReady = []; // Filled in with the ad manager.

    public void LoadInterstitialAd(bool displayImmediately, bool useWaitScreen) { } // Filled in with the ad manager.

    public void ShowInterstitialAd(bool useWaitScreen, int interstitialRefId) { } // Filled in with the ad manager.

    public void HideBannerAd(bool isOverlay) { } // Filled in with the ad manager.
}
