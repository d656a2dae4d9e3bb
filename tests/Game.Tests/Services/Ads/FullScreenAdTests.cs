/*
 * Covers adverts that take over the screen: interstitials with and without the wait screen, the
 * menu visit that triggers one, and rewarded adverts. A typical test lets the preload arrive, asks
 * for the advert, advances past the wait, closes it with Net.CloseTopAd and then checks that
 * banners, flags and requests are back in order. Waits in the manager run on real time, so some
 * tests stop GameTime to prove it.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Services.Ads;
using Veltrane.Game.Tests.Menu;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Tests.Services.Ads;

public sealed class InterstitialTests : AdTest
{
    /// <summary>
    /// The wait screen comes from the canvas, so canvas must be true. One second lets both preloads
    /// arrive, and the asserts keep a failed set-up from looking like a failed test.
    /// </summary>
    private AdMob_Manager ReadyWithBanner(bool bannerShown)
    {
        var ads = ReadyManager(canvas: true, tune: a => a.mainDisplayPreloadBannerImmediately = bannerShown);
        Seconds(1f);
        Assert.True(ads.intIsReady[0] && ads.bannerIsReady[0]);
        Assert.Equal(bannerShown, ads.bannerIsVisible[0]);
        return ads;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaitScreen_HidesBanners_ShowsAdAfterOneSecond_AndRestoresOnClose(bool bannerShown)
    {
        var ads = ReadyWithBanner(bannerShown);
        var wait = ads.interstitialWaitScreen!;
        // Taken before the show, so the final count proves that closing the advert caused exactly
        // one reload.
        int asked = RequestsOf("Interstitial");
        ads.ShowInterstitialAd(true, 0);
        Frames(3);
        Assert.True(wait.ActiveSelf);
        Assert.True(ads.isIntLoadingScreenActive);
        Assert.False(ads.bannerIsVisible[0]);
        Assert.Empty(Net.AdsOnScreen);
        // The wait screen is up for one second before the advert opens; three frames in, nothing
        // was on screen yet.
        Seconds(1.1f);
        Assert.Single(Net.AdsOnScreen);
        Assert.True(ads.intIsVisible[0]);
        // Frames behind the ad do not run the 3 s timeout down.
        Seconds(6f);
        Assert.True(wait.ActiveSelf);
        Net.CloseTopAd();
        Frames(4);
        Assert.False(wait.ActiveSelf);
        Assert.False(ads.isIntLoadingScreenActive);
        Assert.Equal(bannerShown, ads.bannerIsVisible[0]);
        Assert.Equal(0, ads.bannerOverlayDepth);
        Assert.Equal(asked + 1, RequestsOf("Interstitial"));
    }

    [Fact]
    public void WaitScreen_AdNeverOpens_GoesAfterThreeSecondsAndCancels_EvenAtTimeScaleZero()
    {
        var ads = ReadyWithBanner(true);
        // The slot still counts as ready but has no advert object, so the show goes ahead and
        // nothing ever opens.
        ads.adMobInterstitial[0] = null;
        GameTime.TimeScale = 0f;
        ads.ShowInterstitialAd(true, 0);
        // The limits fit one second of waiting before the show plus the three-second timeout:
        // still up at 3.5 s, gone by 4.2 s.
        Seconds(3.5f);
        Assert.True(ads.isIntLoadingScreenActive);
        Seconds(0.7f);
        Assert.False(ads.isIntLoadingScreenActive);
        Assert.False(ads.interstitialWaitScreen!.ActiveSelf);
        Assert.False(ads.intWantedVisible[0]);
        Frames(3);
        Assert.True(ads.bannerIsVisible[0]);
    }

    [Fact]
    public void Show_IdleSlot_RequestsThenShowsWithTheWaitScreenOnArrival()
    {
        Net.Outcome = "3";
        var ads = ReadyManager(canvas: true);
        Seconds(1f);
        Net.Outcome = "success";
        // A failing network that then becomes unreachable ends the retries and leaves the slot
        // idle. It stays unreachable below, so the request that follows comes from the show call
        // and not from a retry.
        Net.IsReachable = false;
        Seconds(1f);
        Assert.False(ads.intIsLoading[0] || ads.intIsReady[0]);
        ads.ShowInterstitialAd(true, 0);
        Frames(2);
        Assert.True(ads.intIsLoading[0] && ads.intWantedVisible[0]);
        // The load takes 0.5 s and the wait screen another second, so at this point the screen is
        // up and the advert is due about half a second later.
        Seconds(1f);
        Assert.True(ads.isIntLoadingScreenActive);
        Seconds(1.2f);
        Assert.Single(Net.AdsOnScreen);
    }

    [Fact]
    public void Load_WhileLoadingOrReady_SendsNothing_TwoSlotsBothAsked()
    {
        var ads = ReadyManager(interstitials: [1, 1]);
        Frames(2);
        Assert.Equal(2, RequestsOf("Interstitial"));
        ads.LoadInterstitialAd(false, true);
        Seconds(1f);
        ads.LoadInterstitialAd(false, true);
        Frames(3);
        Assert.Equal(2, RequestsOf("Interstitial"));
        Assert.True(ads.intIsReady[0] && ads.intIsReady[1]);
    }

    /// <summary>
    /// Either switch turned off is enough to skip the wait screen: the caller's argument or the
    /// manager's own setting.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithoutWaitScreen_ShowsAtOnce(bool useWaitScreen, bool managerWaitScreen)
    {
        var ads = ReadyManager(canvas: true);
        Seconds(1f);
        ads.useInterstitialWaitScreen = managerWaitScreen;
        ads.ShowInterstitialAd(useWaitScreen, 0);
        Frames(2);
        Assert.Single(Net.AdsOnScreen);
        Assert.False(ads.isIntLoadingScreenActive);
    }

    /// <summary>
    /// With PubHz at 2, a stored count of 1 becomes 2 and the advert is due; a count of 2 becomes 3
    /// and it is not. The visit is counted in both cases.
    /// </summary>
    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(2, false, 3)]
    public void MenuVisit_DueByTheCadence_ShowsTheReadyAdBehindTheWaitScreen(int visits, bool shown, int counted)
    {
        var ads = ReadyManager(canvas: true);
        Seconds(1f);
        Config.StatOnce = true;
        Config.PubHz = 2;
        Config.nbMissionMenu = visits;
        MenuRig.Register(Engine);
        MenuRig.Enter(Engine);
        Seconds(1.2f);
        Assert.Equal(shown, Net.AdsOnScreen.Count == 1);
        Assert.Equal(shown, ads.isIntLoadingScreenActive);
        Assert.Equal(counted, Config.nbMissionMenu);
    }

    [Fact]
    public void InvalidSlot_LogsAndSendsNothing()
    {
        var ads = ReadyManager();
        // Only slot 0 exists, so 4 must be rejected before it is used as an index.
        ads.LoadInterstitialAd(false, true, 4);
        ads.ShowInterstitialAd(true, 4);
        Frames(2);
        Assert.Contains(Lines, l => l.error && l.line.StartsWith("4 is an invalid interstitial ref id", StringComparison.Ordinal));
        Assert.Equal(0, Engine.ExceptionCount);
    }
}

public sealed class RewardedAdTests : AdTest
{
    /// <summary>
    /// The advert needs 2 s to earn its reward: closing after about 1 s grants nothing, after about
    /// 3 s one reward. The closed event is raised once either way.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(3f, 1)]
    public void Reward_GrantedOnlyWhenTheAdRanToTheEnd(float closeAfter, int rewards)
    {
        Net.RewardSeconds = 2f;
        int granted = 0, closed = 0;
        AdMob_Manager.OnRewardAdRewarded += _ => granted++;
        AdMob_Manager.OnRewardAdClosed += () => closed++;
        var ads = ReadyManager(rewards: [1]);
        Seconds(1f);
        Assert.True(ads.rewardIsReady[0]);
        ads.ShowRewardAd(0);
        Frames(2);
        Seconds(closeAfter);
        Net.CloseTopAd();
        Frames(4);
        Assert.Equal((rewards, 1), (granted, closed));
        Assert.False(ads.rewardIsReady[0] || ads.rewardIsVisible[0]);
    }

    [Fact]
    public void Reward_AfterClose_ReloadsFiveRealSecondsLater()
    {
        var ads = ReadyManager(rewards: [1]);
        Seconds(1f);
        ads.ShowRewardAd(0);
        Frames(2);
        Net.CloseTopAd();
        // Stopped before the delay has run, so a reload timed by game time would never come.
        // Checks at 4.8 s and 5.2 s bracket the five seconds.
        GameTime.TimeScale = 0f;
        int asked = RequestsOf("Rewarded");
        Seconds(4.8f);
        Assert.Equal(asked, RequestsOf("Rewarded"));
        Seconds(0.4f);
        Assert.Equal(asked + 1, RequestsOf("Rewarded"));
    }

    [Fact]
    public void NoRewardSlots_NothingRequestedNothingRaised()
    {
        int events = 0;
        AdMob_Manager.OnRewardAdReady += () => events++;
        AdMob_Manager.OnRewardedInterstitialAdReady += () => events++;
        var ads = ReadyManager();
        // With no reward slots even id 0 is out of range, so these calls must return without
        // touching an array.
        ads.ShowRewardAd(0);
        ads.ShowRewardedInterstitialAd(0);
        Seconds(2f);
        Assert.Equal(0, events);
        Assert.Equal(0, RequestsOf("Rewarded") + RequestsOf("RewardedInterstitial"));
    }
}
