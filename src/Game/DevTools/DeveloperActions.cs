using Veltrane.Game.Core;
using Veltrane.Game.Services.Ads;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.DevTools;

/// <summary>What the developer mode does to the rest of the game; tests put a recorder in its place.</summary>
public class DeveloperActions
{
    public static readonly DeveloperActions Game = new();

    /// <summary>The stored progress was wiped for this quit: nothing may write it back on the way out.</summary>
    public static bool WipedForQuit { get; internal set; }

    /// <summary>Shows a message on the scene's toast; nothing when the scene has none.</summary>
    public virtual void ShowToast(string msg)
    {
        var toast = Config.myToast;
        if (toast.Exists()) toast.showToast(msg);
    }

    /// <summary>Hides the banners (the loaded view stays) and asks the ad service for its inspector.</summary>
    public virtual void OpenAdInspector()
    {
        var ads = AdMob_Manager.instance;
        if (!ads.Exists())
        {
            Log.Warning("Ad inspector: no ad manager in this run.");
            return;
        }
        ads.DestroyBannerAd(false);
        ads.OpenAdInspector();
    }

    /// <summary>Deletes every stored preference, writes the empty store and ends the game.</summary>
    public virtual void ResetAndQuit()
    {
        WipedForQuit = true;
        Prefs.DeleteAll();
        // Written now: the next start must find nothing, whatever happens on the way out.
        Prefs.Save();
        Engine.Current.Quit();
    }
}
