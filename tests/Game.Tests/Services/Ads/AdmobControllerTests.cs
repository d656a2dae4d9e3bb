/*
 * Checks how AdmobController drives an ILegacyAdPlugin, and how it behaves when the engine has
 * none. The plugin must be added before the controller, because the set-up calls are expected as
 * soon as the component exists. RecordingPlugin keeps the calls in order, and the tests clear that
 * list between steps so each assert sees only its own step.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Services.Ads;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Tests.Services.Ads;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because Config is
/// static.
/// </summary>
[Collection("Config")]
public sealed class AdmobControllerTests : GameTest
{
    private sealed class RecordingPlugin : EngineModule, ILegacyAdPlugin
    {
        public readonly List<string> Calls = new();
        public void InitBanner(string nameId, string testDevice, string bannerId) => Calls.Add("initBanner " + nameId);
        public void InitInterstitial(string interstitialId) => Calls.Add("initInterstitial");
        public void ReloadAd() => Calls.Add("reloadAd");
        public void KillAd() => Calls.Add("killAd");
        public void ShowAd() => Calls.Add("showAd");
        public void HideAd() => Calls.Add("hideAd");
        public void PauseAd() => Calls.Add("pauseAd");
        public void ResumeAd() => Calls.Add("resumeAd");
        /// <summary>
        /// The two queries answer true and are not recorded, so Calls holds commands only.
        /// </summary>
        public bool IsInterstitialLoaded() => true;
        public bool IsAdMini() => true;
        public void ShowInterstitial() => Calls.Add("showInterstitial");
        public void LoadInterstitial() => Calls.Add("loadInterstitial");
    }

    [Fact]
    public void NoPlugin_NothingLoaded_AndThePauseSkipIsNotArmed()
    {
        var c = new GameObject("Ads").AddComponent<AdmobController>();
        Assert.False(c.isInterstitielLoaded());
        Assert.False(c.isAdMini());
        c.showInterstitial();
        c.hideAd();
        Seconds(2f);
        Assert.False(Config.PauseBecauseInterstitial);
    }

    [Fact]
    public void Plugin_SetUpInOrder_HideReloads_ShowReloadsAfterOneSecondOfGameTime()
    {
        var plugin = Engine.AddModule(new RecordingPlugin());
        var c = new GameObject("Ads").AddComponent<AdmobController>();
        Assert.Equal(["initBanner QUANDELgp", "initInterstitial"], plugin.Calls);
        plugin.Calls.Clear();
        c.hideAd();
        Assert.Equal(["hideAd", "reloadAd"], plugin.Calls);
        plugin.Calls.Clear();
        // Stopping game time first separates the two clocks: 2 s of running at scale 0 bring no
        // reload, then 1.1 s at scale 1 do.
        GameTime.TimeScale = 0f;
        c.showInterstitial();
        Assert.True(Config.PauseBecauseInterstitial);
        Seconds(2f);
        Assert.Equal(["showInterstitial"], plugin.Calls);
        GameTime.TimeScale = 1f;
        Seconds(1.1f);
        Assert.Equal(["showInterstitial", "loadInterstitial"], plugin.Calls);
    }
}
