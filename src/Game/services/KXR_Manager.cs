using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>Advert box sizes of the cross-promotion.</summary>
public enum KXRAdSize
{
    Square = 1,
    Tall = 2,
}

/// <summary>The cross-promotion manager on the resident object "KXRController".</summary>
public class KXR_Manager : Behaviour
{
    /// <summary>Moves the slot of that size on to its next advert.</summary>
    public static void RefreshBanners(KXRAdSize adSize, bool forceChangeActive, object? customData) { } // Filled in with the cross-promotion.
}
