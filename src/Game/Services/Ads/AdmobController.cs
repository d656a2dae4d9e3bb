using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Services.Ads;

/// <summary>
/// One banner and one interstitial straight through a native ad plug-in, beside the ad manager and
/// independent of it. Without a plug-in (every desktop build) each call does nothing but its debug line.
/// </summary>
public class AdmobController : Behaviour
{
    public string NameID = "QUANDELgp";
    public string BannerID = "";
    public string InterstitialID = "";
    public string TestDevice = "";

    [NonSerialized] public ILegacyAdPlugin? jo;

    protected override void Awake()
    {
        jo = Engine.Current.GetModule<ILegacyAdPlugin>();
        if (jo != null)
        {
            jo.InitBanner(NameID, TestDevice, BannerID);
            jo.InitInterstitial(InterstitialID);
        }
        Trace("initAdmob : " + NameID);
    }

    private static void Trace(string line)
    {
        if (Config.DEBUG) Log.Info(line);
    }

    public void reloadAd() { jo?.ReloadAd(); Trace("reloadAdmob"); }
    public void killAd() { jo?.KillAd(); Trace("killAd"); }
    public void showAd() { jo?.ShowAd(); Trace("showAdmob"); }

    public void hideAd()
    {
        jo?.HideAd();
        Trace("hideAdmob");
        reloadAd();
    }

    public void pauseAd() { jo?.PauseAd(); Trace("pauseAdmob"); }
    public void resumeAd() { jo?.ResumeAd(); Trace("resumeAdmob"); }

    /// <summary>Whether the plug-in holds an interstitial; false without a plug-in, as nothing is loaded.</summary>
    public bool isInterstitielLoaded()
    {
        bool loaded = jo?.IsInterstitialLoaded() ?? false;
        Trace("isInterstitielLoaded - " + loaded);
        return loaded;
    }

    public bool isAdMini()
    {
        bool mini = jo?.IsAdMini() ?? false;
        Trace("isAdMini - " + mini);
        return mini;
    }

    /// <summary>
    /// Shows the plug-in's interstitial and loads the next one 1 s of game time later. The pause-dialog skip flag
    /// is set only when a show really starts: set with nothing on screen, it would swallow the next real pause.
    /// </summary>
    public void showInterstitial()
    {
        Trace("showInterstitial");
        if (jo == null) return;
        Config.PauseBecauseInterstitial = true;
        jo.ShowInterstitial();
        Invoke(nameof(ReloadIntAdmob), 1f);
    }

    public void loadInterstitial() { jo?.LoadInterstitial(); Trace("loadInterstitial"); }

    public void ReloadIntAdmob() => loadInterstitial();
}
