using Veltrane.Platform.Core;

namespace Veltrane.Game.Services.Ads;

/// <summary>
/// The resident canvas: hands the ad manager its interstitial wait screen and holds the main menu's
/// cross-promotion advert box. A second one destroys its whole object.
/// </summary>
public class AlwaysActiveCanvasHandler : Behaviour
{
    public static AlwaysActiveCanvasHandler? instance;

    /// <summary>The interstitial wait screen; inactive until an interstitial is coming.</summary>
    public GameObject? adLoadingContainer;

    /// <summary>The main menu's cross-promotion advert box; the menu shows it on its main panel only.</summary>
    public GameObject? menuKXRAd;

    protected override void Awake()
    {
        if (instance.Exists() && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        var ads = AdMob_Manager.instance;
        if (!ads.Exists()) return;
        ads.interstitialWaitScreen = adLoadingContainer;
        ads.useInterstitialWaitScreen = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
