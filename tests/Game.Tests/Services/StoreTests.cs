/*
 * Checks how the chosen Android store decides names, links, hints and start events, and how toasts
 * show and expire. The Store helper builds one object carrying both the store manager and the
 * rating manager, which the tests then reach through static members. Because those statics outlive
 * a test, ServiceTest resets them around each one. Links go to a recording opener and hints to a
 * Toast in the scene, so both outcomes can be asserted.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Services;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Tests.Services;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these need because they share
/// static state.
/// </summary>
[Collection("Config")]
public class StoreTests : ServiceTest
{
    private readonly List<Uri> opened = new();

    /// <summary>
    /// Returning true reports the link as opened, so the code under test takes its success path.
    /// </summary>
    public StoreTests() => Engine.AddModule(new LinkOpener(u => { opened.Add(u); return true; }));

    private static CrossPlatformManager Store(TargetAndroidStore target, string subStore = "")
    {
        var go = new GameObject("Residents");
        // Inactive while it is put together, so the target is already set when the managers wake.
        go.SetActive(false);
        var store = go.AddComponent<CrossPlatformManager>();
        store.targetAndroidStore = target;
        go.AddComponent<RatingPopupManager>();
        go.SetActive(true);
        // Written after activation, so the test's value replaces whatever start-up left in the
        // field.
        store.portalStoreInfo.store = subStore;
        return store;
    }

    private static Toast SceneToast() => new GameObject("ToastMessage").AddComponent<Toast>();

    [Theory]
    [InlineData(TargetAndroidStore.Unspecified, StoreKind.GooglePlay)]
    [InlineData(TargetAndroidStore.GooglePlay, StoreKind.GooglePlay)]
    [InlineData(TargetAndroidStore.Amazon, StoreKind.AmazonAppStore)]
    [InlineData(TargetAndroidStore.DistributionPortal, StoreKind.DistributionPortal)]
    public void ActiveStore_FollowsTheTarget_UnspecifiedBeingGooglePlay(TargetAndroidStore target, StoreKind kind)
    {
        Store(target);
        Assert.Equal(kind, CrossPlatformManager.GetActiveStore());
    }

    [Fact]
    public void WithoutTheResident_TheStoreIsGooglePlay_AndTheSubStoreUnknown()
    {
        // No store object is built here and the base constructor has reset the statics, so both
        // getters must answer without an instance.
        Assert.Equal(StoreKind.GooglePlay, CrossPlatformManager.GetActiveStore());
        Assert.Equal(PortalSubStore.UNKNOWN, CrossPlatformManager.GetActivePortalSubStore());
    }

    [Theory]
    [InlineData("uptodown", PortalSubStore.UPTODOWN)]
    [InlineData("SAMSUNGGALAXYSTORE", PortalSubStore.SAMSUNGGALAXYSTORE)]
    [InlineData("xiaomi", PortalSubStore.XIAOMI)]
    [InlineData("foo", PortalSubStore.UNKNOWN)]
    [InlineData("12", PortalSubStore.UNKNOWN)]
    [InlineData("QOOAPP,HTC", PortalSubStore.UNKNOWN)]
    [InlineData("", PortalSubStore.UNKNOWN)]
    public void SubStore_IsParsedByNameOnly_InAnyCultureAndCase(string text, PortalSubStore expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Turkish upper-cases "i" to a dotted capital, so a culture-aware match would miss
            // XIAOMI for "xiaomi". The rows "12" and "QOOAPP,HTC" are there because Enum.TryParse
            // on its own accepts numbers and comma lists.
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal(expected, CrossPlatformManager.ParseSubStore(text));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// The generic flag matters when the sub-store is not recognised: "foo" reads "app store" with
    /// it, fit for a sentence, and "Unknown" without. "shareit" shows a sub-store whose name is
    /// given with just its first letter in capitals.
    /// </summary>
    [Theory]
    [InlineData(TargetAndroidStore.GooglePlay, "", true, "Google Play Store")]
    [InlineData(TargetAndroidStore.Amazon, "", true, "Amazon App Store")]
    [InlineData(TargetAndroidStore.DistributionPortal, "qooapp", true, "QooApp Game Store")]
    [InlineData(TargetAndroidStore.DistributionPortal, "foo", true, "app store")]
    [InlineData(TargetAndroidStore.DistributionPortal, "foo", false, "Unknown")]
    [InlineData(TargetAndroidStore.DistributionPortal, "shareit", false, "Shareit")]
    public void CleanStoreName_NamesTheStore(TargetAndroidStore target, string sub, bool generic, string expected)
    {
        Store(target, sub);
        Assert.Equal(expected, CrossPlatformManager.GetCleanStoreName(generic));
    }

    /// <summary>
    /// A null hint marks the row whose link really opens. In the others TryOpenRateLink returns
    /// false, nothing reaches the opener and the toast carries the hint, whether the link has a
    /// store scheme or is empty as for qooapp.
    /// </summary>
    [Theory]
    [InlineData(TargetAndroidStore.GooglePlay, "", "https://play.google.com/store/apps/details?id=com.tamsel.Kelvane", null)]
    [InlineData(TargetAndroidStore.DistributionPortal, "samsunggalaxystore", "samsungapps://AppRating/com.tamsel.Kelvane",
        "Search Veltrane on the Galaxy Store to leave a rating!")]
    [InlineData(TargetAndroidStore.Amazon, "", "amzn://apps/android?p=com.tamsel.Kelvane",
        "Search Veltrane on the Amazon App Store to leave a rating!")]
    [InlineData(TargetAndroidStore.DistributionPortal, "qooapp", "", "Search Veltrane on the QooApp Game Store to leave a rating!")]
    public void RateLink_OpensWebPages_AndStoreSchemesOrNoLinkGiveTheHint(TargetAndroidStore target, string sub, string link, string? hint)
    {
        Store(target, sub);
        // The toast has to exist before the link is tried, or the hint would have nowhere to
        // appear.
        var toast = SceneToast();
        var rating = RatingPopupManager.instance!;
        Assert.Equal(link, rating.GetRateLink());
        Assert.Equal(hint == null, rating.TryOpenRateLink());
        Assert.Equal(hint == null ? [link] : [], opened.Select(u => u.AbsoluteUri));
        Assert.Equal(hint ?? "", toast.message);
    }

    [Fact]
    public void MoreGames_OnAmazonShowsAll_AndWithoutALinkTheHintNamesTheCompany()
    {
        Store(TargetAndroidStore.Amazon);
        Assert.Equal("amzn://apps/android?p=com.tamsel.Kelvane&showAll=1", RatingPopupManager.instance!.GetMoreGamesURL());
        // Both statics are cleared so that the Google Play pair built next becomes the current
        // instance in place of the Amazon one.
        CrossPlatformManager.ResetForTests();
        RatingPopupManager.ResetForTests();
        Store(TargetAndroidStore.GooglePlay);
        var toast = SceneToast();
        RatingPopupManager.instance!.OpenMoreGamesLink();
        Assert.Equal("Search Tamsel on the Google Play Store to find more of our games!", toast.message);
    }

    [Fact]
    public void NoToast_OrOneFromAnEndedScene_MeansNoHint_AndNoFault()
    {
        // qooapp has no rate link, so the call is sure to reach the hint code, where the toast is
        // needed.
        Store(TargetAndroidStore.DistributionPortal, "qooapp");
        var old = SceneToast();
        EngineObject.Destroy(old.GameObject);
        // Lets the destruction take effect before the link is tried.
        Frames(1);
        Assert.False(RatingPopupManager.instance!.TryOpenRateLink());
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void GooglePlayStart_ReportsTheStoreAndFinishesOnce()
    {
        var seen = new List<string>();
        // Handlers are attached before the store is built, so an event raised during activation is
        // not missed. The list then proves both the order and that each event came once.
        CrossPlatformManager.OnStoreInitializeSuccessful += () => seen.Add("ok");
        CrossPlatformManager.OnStoreInitializeFinished += () => seen.Add("finished");
        var store = Store(TargetAndroidStore.GooglePlay);
        Frames(2);
        Assert.True(store.hasInitialized);
        Assert.Equal(["ok", "finished"], seen);
    }

    [Fact]
    public void PortalStart_WithoutItsConfiguration_IsTheGenericAppStore_WithNoErrorAndOneFinish()
    {
        var seen = new List<string>();
        // Recorded in the same list as the others, so the exact comparison below also proves that
        // no failure was raised.
        CrossPlatformManager.OnStoreInitializeFailed += e => seen.Add("failed");
        CrossPlatformManager.OnStoreInitializeSuccessful += () => seen.Add("ok");
        CrossPlatformManager.OnStoreInitializeFinished += () => seen.Add("finished");
        var store = Store(TargetAndroidStore.DistributionPortal);
        Frames(2);
        Assert.True(store.IsGenericStore);
        Assert.True(store.hasInitialized);
        Assert.Equal(["ok", "finished"], seen);
        Assert.Equal(PortalSubStore.UNKNOWN, CrossPlatformManager.GetActivePortalSubStore());
        Assert.Equal("app store", CrossPlatformManager.GetCleanStoreName(true));
        Assert.DoesNotContain(LogLines, l => l.Contains("Failed", StringComparison.Ordinal) || l.Contains("not found", StringComparison.Ordinal));
    }

    /// <summary>
    /// The file always lies under proj-1, so only the first row can find it. An id that climbs out
    /// of the folder, or an empty one, must leave the sub-store unknown.
    /// </summary>
    [Theory]
    [InlineData("proj-1", true)]
    [InlineData("../../etc", false)]
    [InlineData("", false)]
    public void PortalConfigFile_IsRead_AndItsCredentialsNeverLogged(string projectId, bool read)
    {
        string root = Path.Combine(Path.GetTempPath(), "veltrane-portal-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Added before the store wakes, since the portal folder is looked up under this
            // store's root.
            Engine.AddModule(new Veltrane.Platform.Storage.PreferenceStore(root));
            var go = new GameObject("Residents");
            go.SetActive(false);
            var store = go.AddComponent<CrossPlatformManager>();
            store.targetAndroidStore = TargetAndroidStore.DistributionPortal;
            store.cloudProjectId = projectId;
            string dir = Path.Combine(root, CrossPlatformManager.PortalFolder, "proj-1", "Portal");
            Directory.CreateDirectory(dir);
            // Both credentials contain the word SECRET, so the single log search at the end covers
            // the two of them.
            File.WriteAllText(Path.Combine(dir, CrossPlatformManager.PortalFileName),
                "{\"key\":\"APPKEY-SECRET\",\"store\":\"uptodown\",\"clientId\":\"CLIENT-SECRET\",\"cloudProjectId\":\"proj-1\"}");
            // Activation comes last: project id, target and file must all be in place when the
            // store starts.
            go.SetActive(true);
            Assert.Equal(read ? PortalSubStore.UPTODOWN : PortalSubStore.UNKNOWN, CrossPlatformManager.GetActivePortalSubStore());
            Assert.DoesNotContain(LogLines, l => l.Contains("SECRET"));
        }
        finally { Directory.Delete(root, true); }
    }
}

[Collection("Config")]
public class ToastTests : ServiceTest
{
    [Fact]
    public void Toast_RegistersHidden_ShowsForFourSeconds_AndANewMessageRestartsTheTime()
    {
        var toast = new GameObject("ToastMessage").AddComponent<Toast>();
        Assert.Same(toast, Config.myToast);
        Assert.False(toast.GameObject.ActiveSelf);

        // At 6.5 s after the first message the toast is still up, because the second began a new
        // count and only 3.5 s of it have passed. Another 0.6 s makes 4.1 s, just over the limit,
        // so it hides and count returns to 0.
        toast.showToast("first");
        Seconds(3f);
        toast.showToast("second");
        Seconds(3.5f);
        Assert.True(toast.GameObject.ActiveSelf);
        Assert.Equal("second", toast.message);
        Seconds(0.6f);
        Assert.False(toast.GameObject.ActiveSelf);
        Assert.Equal(0f, toast.count);
    }

    [Fact]
    public void Toast_WritesIntoItsLabel_WhenItHasOne()
    {
        var go = new GameObject("ToastMessage");
        var label = new GameObject("Text").AddComponent<Veltrane.Platform.Ui.Text>();
        // Parented before the Toast is added, so the label is already a child when the toast
        // wakes.
        label.Transform.SetParent(go.Transform);
        var toast = go.AddComponent<Toast>();
        toast.showToast("Tire unlocked !");
        Assert.Equal("Tire unlocked !", label.Value);
    }

    [Fact]
    public void Toast_StandsStillWhileTheGameIsPaused()
    {
        var toast = new GameObject("ToastMessage").AddComponent<Toast>();
        toast.showToast("paused");
        // With the scale at 0 game time stands still, and the toast counts game time, so frames
        // alone do not hide it.
        Veltrane.Platform.Time.GameTime.TimeScale = 0f;
        Frames(400);
        Assert.True(toast.GameObject.ActiveSelf);
    }
}
