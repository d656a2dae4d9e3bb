using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The loading-screen banner.</summary>
public class AdEventCaller : Behaviour
{
    public static AdEventCaller? instance; // Filled in with the ad manager.

    public void ShowLoadingScreenAdBanner() { } // Filled in with the ad manager.
}
