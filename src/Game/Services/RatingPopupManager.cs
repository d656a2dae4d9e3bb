using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Services;

/// <summary>
/// The rating page, the game's store page and the maker's page of the active store, on a resident object.
/// A store without a link (or one whose link this platform cannot open) gets a search hint on the toast.
/// </summary>
public class RatingPopupManager : Behaviour
{
    public static RatingPopupManager? instance;

    /// <summary>The store's web address, ending in "/".</summary>
    public string storeWebAddress = "https://play.google.com/";
    public string googlePlayDevUrl = "";
    public string uptodownDevUrl = "";
    public string samsungDevUrl = "samsungapps://SellerDetail/";
    public string uptodownAppUrl = "";
    public string appleDevUrl = "";

    public string packageName = "com.tamsel.Kelvane";
    public string productName = "Veltrane";
    public string companyName = "Tamsel";

    internal static void ResetForTests() => instance = null;

    protected override void Awake()
    {
        if (!instance.Exists()) instance = this;
    }

    /// <summary>The rating or store page of the active store; empty when it has none.</summary>
    public string GetRateLink() => CrossPlatformManager.GetActiveStore() switch
    {
        StoreKind.GooglePlay => storeWebAddress + "store/apps/details?id=" + packageName,
        StoreKind.AmazonAppStore => "amzn://apps/android?p=" + packageName,
        _ => CrossPlatformManager.GetActivePortalSubStore() switch
        {
            PortalSubStore.SAMSUNGGALAXYSTORE => "samsungapps://AppRating/" + packageName,
            PortalSubStore.UPTODOWN => uptodownAppUrl,
            _ => "",
        },
    };

    public string GetMoreGamesURL() => CrossPlatformManager.GetActiveStore() switch
    {
        StoreKind.GooglePlay => googlePlayDevUrl,
        StoreKind.AmazonAppStore => "amzn://apps/android?p=" + packageName + "&showAll=1",
        _ => CrossPlatformManager.GetActivePortalSubStore() switch
        {
            PortalSubStore.SAMSUNGGALAXYSTORE => samsungDevUrl,
            PortalSubStore.UPTODOWN => uptodownDevUrl,
            _ => "",
        },
    };

    public void OpenRateLinkURL() => TryOpenRateLink();

    /// <summary>Opens the rating page; false (and the hint on the toast) when none could be opened.</summary>
    public bool TryOpenRateLink() =>
        OpenOrHint(GetRateLink(), "Search " + productName + " on the " + CrossPlatformManager.GetCleanStoreName(true) + " to leave a rating!");

    public void OpenAppStorePage() =>
        OpenOrHint(GetRateLink(), "Search " + productName + " on the " + CrossPlatformManager.GetCleanStoreName(true) + " to visit our game page!");

    public void OpenMoreGamesLink() =>
        OpenOrHint(GetMoreGamesURL(), "Search " + companyName + " on the " + CrossPlatformManager.GetCleanStoreName(true) + " to find more of our games!");

    private static bool OpenOrHint(string link, string hint)
    {
        // Store-app schemes have no opener here; the hint then stands in for them.
        if (!string.IsNullOrEmpty(link) && LinkOpener.Open(link)) return true;
        if (Config.myToast.Exists()) Config.myToast!.showToast(hint);
        return false;
    }
}
