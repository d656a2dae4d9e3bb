/*
 * Follows a banner slot through preload, show, hide, resize, destroy and retry, and checks the
 * resident canvas that owns the wait screen and the menu advert box. The manager keeps wanted,
 * visible and ready as separate flags per slot, so the tests compare them with what Net.Banners
 * really holds. Where the loading-screen banner is involved, the display size must be set before
 * the manager is made, since AdEventCaller works out its rectangle from the screen.
 */
using Veltrane.Game.Menu;
using Veltrane.Game.Services.Ads;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Tests.Services.Ads;

public sealed class BannerTests : AdTest
{
    private void ScreenOf(int w, int h, float dpi)
    {
        var display = RenderModule.For(Engine).Display;
        display.SetSize(w, h);
        display.Dpi = dpi;
    }

    /// <summary>
    /// At 160 dpi a dp is one pixel, so the second row shows the rounding: a twentieth of 1930 is
    /// 96.5 and becomes 96, a tenth of 1085 is 108.5 and becomes 108. At 480 dpi a dp is three
    /// pixels, so offsets of 96 and 108 pixels become 32 and 36.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 480, 336, 288, 32, 36)]
    [InlineData(1930, 1085, 160, 1014, 868, 96, 108)]
    public void LoadingBanner_RectangleFromTheScreen_RoundedHalvesToEven(int w, int h, float dpi, int dpW, int dpH, int x, int y)
    {
        ScreenOf(w, h, dpi);
        var ads = ReadyManager(loadingBanner: true);
        var caller = AdEventCaller.instance!;
        Assert.Equal((dpW, dpH, x, y), (caller.wantedAdDpWidth, caller.wantedAdDpHeight, caller.wantedAdXPos, caller.wantedAdYPos));
        Frames(2);
        Assert.Equal(AdSize.Custom(dpW, dpH), ads.bannerInMemorySize[0]);
        Assert.False(ads.bannerWantedVisible[0]);
    }

    [Fact]
    public void LoadingBanner_ShownFromThePreload_ThenHiddenKeepsItReady()
    {
        var ads = ReadyManager(loadingBanner: true);
        // Covers the network's load delay of 0.5 s; the banner is then ready but stays off screen
        // until asked for.
        Seconds(1f);
        Assert.True(ads.bannerIsReady[0]);
        Assert.False(ads.bannerIsVisible[0]);
        AdEventCaller.instance!.ShowLoadingScreenAdBanner();
        Frames(3);
        Assert.True(ads.bannerIsVisible[0]);
        Assert.True(Net.Banners.Single().IsOnScreen);
        ads.HideBannerAd(false);
        Frames(3);
        Assert.False(Net.Banners.Single().IsOnScreen);
        Assert.True(ads.bannerIsReady[0]);
        // Still one request: showing used the preloaded view and hiding did not discard it.
        Assert.Equal(1, RequestsOf("Banner"));
    }

    [Fact]
    public void LoadingBanner_CallerMadeAfterReadiness_StillAsksAProperSize()
    {
        var ads = ReadyManager();
        Seconds(1f);
        // The manager became ready before this component existed, so its size cannot depend on
        // hearing that notification.
        var caller = ads.GameObject.AddComponent<AdEventCaller>();
        caller.ShowLoadingScreenAdBanner();
        Assert.True(caller.wantedAdDpWidth > 0 && caller.wantedAdDpHeight > 0);
    }

    /// <summary>
    /// Hides with true are counted as overlay levels and each show takes one off. In the last row
    /// the depth goes 2, 1, 0, and the banner is back only at 0. The middle row ends hidden because
    /// the banner was not on screen before the overlay.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 1, false)]
    [InlineData(true, 2, true)]
    public void Overlay_BannerReturnsOnlyWhenTheLastLevelGoes_AndOnlyIfItWasWanted(bool shownBefore, int levels, bool shownAfter)
    {
        var ads = ReadyManager(tune: a => a.mainDisplayPreloadBannerImmediately = shownBefore);
        Seconds(1f);
        for (int i = 0; i < levels; i++) ads.HideBannerAd(true);
        Assert.False(ads.bannerIsVisible[0]);
        for (int i = 0; i < levels; i++)
        {
            Assert.False(ads.bannerIsVisible[0]);
            ads.ShowBannerAd(0, false);
        }
        Frames(2);
        Assert.Equal(shownAfter, ads.bannerIsVisible[0]);
        Assert.Equal(0, ads.bannerOverlayDepth);
    }

    [Fact]
    public void Load_DifferentSize_DestroysThenAsksAgainTenFramesLater_ShownOnArrival()
    {
        var ads = ReadyManager();
        Seconds(1f);
        var first = Net.Banners.Single();
        // The size differs from the preloaded one, so the old view cannot be reused. It is gone
        // within nine frames while the request count is still 1; the new request follows by the
        // twelfth.
        ads.LoadBannerAd(AdSize.MediumRectangle, AdPosition.Bottom, true, 0);
        Frames(9);
        Assert.DoesNotContain(first, Net.Banners);
        Assert.Equal(1, RequestsOf("Banner"));
        Frames(3);
        Assert.Equal(2, RequestsOf("Banner"));
        Seconds(1f);
        Assert.True(ads.bannerIsVisible[0]);
        Assert.Equal(AdSize.MediumRectangle, Net.Banners.Single().Size);
    }

    [Fact]
    public void Load_CustomSizeBeforeReadiness_MarksThePreloadNone()
    {
        var ads = MakeManager();
        Frames(1);
        ads.LoadBannerAd(300, 200, 10, 10, true, 0);
        // NONE tells start-up to skip its own preload. The early call is not replayed later
        // either, hence no banner request at all.
        Assert.Equal(AdMob_Manager.BannerSizeType.NONE, ads.preloadBannerType[0]);
        for (int i = 0; i < 60 && !ads.isAdMobInitialized; i++) Frames(1);
        Seconds(1f);
        Assert.Equal(0, RequestsOf("Banner"));
    }

    /// <summary>
    /// An unforced destroy only hides: the view stays in Net.Banners and the slot stays ready, so
    /// it could be shown again without a load.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Destroy_UnforcedHidesAndKeeps_ForcedClearsTheSlot(bool force, bool keepsView)
    {
        var ads = ReadyManager(tune: a => a.mainDisplayPreloadBannerImmediately = true);
        Seconds(1f);
        ads.DestroyBannerAd(force);
        Frames(2);
        Assert.False(ads.bannerIsVisible[0] || ads.bannerWantedVisible[0]);
        Assert.Equal(keepsView, ads.bannerIsReady[0]);
        Assert.Equal(keepsView, Net.Banners.Count == 1);
    }

    [Fact]
    public void FailedBanner_RetryReloadsFromItsRecord()
    {
        Net.Outcome = "1";
        Net.LoadDelay = 0f;
        var ads = ReadyManager(banners: [2], tune: a => a.mainPreloadBannerPosition = AdPosition.Bottom);
        Seconds(0.5f);
        var asked = Net.Requests.Where(r => r.kind == "Banner").Select(r => r.unitId).Take(3).ToArray();
        // Both floors fail in turn and the third request wraps back to floor 0. The position below
        // must survive these retries, although no caller passes it again.
        Assert.Equal(["ban/0/0", "ban/0/1", "ban/0/0"], asked);
        Assert.Equal(AdPosition.Bottom, Net.Banners.Single().Position);
    }
}

public sealed class ResidentCanvasTests : AdTest
{
    [Fact]
    public void Canvas_HandsOverTheWaitScreen_ADuplicateDestroysItsObject()
    {
        var ads = ReadyManager(canvas: true);
        var handler = AlwaysActiveCanvasHandler.instance!;
        Assert.Same(handler.adLoadingContainer, ads.interstitialWaitScreen);
        Assert.True(ads.useInterstitialWaitScreen);
        // The second handler finds the instance taken and removes its whole game object, leaving
        // the first one registered. A frame is run before the check so that the destruction can
        // take effect.
        var second = new GameObject("Second");
        second.AddComponent<AlwaysActiveCanvasHandler>();
        Frames(1);
        Assert.False(second.Exists());
        Assert.Same(handler, AlwaysActiveCanvasHandler.instance);
    }

    [Fact]
    public void MenuAdvertBox_ShownAndHiddenThroughTheCanvas()
    {
        ReadyManager(canvas: true);
        var box = new GameObject("Box");
        AlwaysActiveCanvasHandler.instance!.menuKXRAd = box;
        MenuServices.ShowMenuAdvert(false);
        Assert.False(box.ActiveSelf);
        MenuServices.ShowMenuAdvert(true);
        Assert.True(box.ActiveSelf);
    }
}
