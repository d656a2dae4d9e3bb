using Veltrane.Platform.Core;

namespace Veltrane.Game;

// Stand-ins for the toast and ad-manager calls the developer tools make. Instance members of the same name
// win over these, so once Toast and AdMob_Manager carry them this file can go.
internal static class DevToolsServiceFallbacks
{
    public static void showToast(this Toast toast, string msg) => Log.Info("Toast: " + msg);

    public static void DestroyBannerAd(this AdMob_Manager manager, bool forceDestroy)
    {
        if (!forceDestroy) manager.HideBannerAd(false);
    }

    public static void OpenAdInspector(this AdMob_Manager manager) => Log.Info("Ad inspector requested.");
}
