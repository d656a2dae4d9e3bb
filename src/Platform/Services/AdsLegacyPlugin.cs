namespace Veltrane.Platform.Services;

/// <summary>
/// A native ad plug-in with one banner and one interstitial, driven call by call. No desktop build has one;
/// an engine module implementing it makes it available.
/// </summary>
public interface ILegacyAdPlugin
{
    void InitBanner(string nameId, string testDevice, string bannerId);
    void InitInterstitial(string interstitialId);
    void ReloadAd();
    void KillAd();
    void ShowAd();
    void HideAd();
    void PauseAd();
    void ResumeAd();
    bool IsInterstitialLoaded();
    bool IsAdMini();
    void ShowInterstitial();
    void LoadInterstitial();
}
