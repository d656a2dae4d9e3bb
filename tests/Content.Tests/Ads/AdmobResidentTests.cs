/*
 * Loads the resident ad object through the resource registry, runs it for two seconds and checks
 * how it is wired to the wait screen and the promo box. The ad manager, its event caller, the
 * canvas handler and the dispatcher queue are static, so they are reset before and after the test.
 * The ad network module goes in before the object is instantiated.
 */
using Veltrane.Content.Ads;
using Veltrane.Game.Services.Ads;
using Veltrane.Game.Services.Promo;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.Content.Tests.Ads;

public sealed class AdmobResidentTests : IDisposable
{
    private readonly Engine engine = new();

    public AdmobResidentTests()
    {
        AdMob_Manager.instance = null;
        AdEventCaller.instance = null;
        AlwaysActiveCanvasHandler.instance = null;
        MainThreadDispatcher.Clear();
        PlatformModules.AddAll(engine);
    }

    public void Dispose()
    {
        // The engine goes first, so anything its shutdown queues or leaves in the statics is wiped
        // by the lines below.
        engine.Dispose();
        AdMob_Manager.instance = null;
        AdEventCaller.instance = null;
        AlwaysActiveCanvasHandler.instance = null;
        MainThreadDispatcher.Clear();
    }

    [Fact]
    public void Admob_EverySlotHasAFloor_AndTheWaitScreenReachesTheManager()
    {
        var net = engine.AddModule(new TestAdNetwork("success", 0.2f));
        engine.Resources.Register(AdmobResident.Name, AdmobResident.Build);
        var admob = EngineObject.Instantiate(engine.Resources.Load<GameObject>(AdmobResident.Name)!);
        var ads = admob.GetComponent<AdMob_Manager>()!;
        var data = ads.platformAdData.AndroidAdData;
        Assert.NotEmpty(data.interstitialFloorData);
        Assert.NotEmpty(data.bannerFloorData);
        // Blank floors are allowed as long as a slot has one filled id. An empty reward list also
        // passes, since only the other two are required to have entries.
        Assert.All(data.interstitialFloorData.Concat(data.bannerFloorData).Concat(data.rewardFloorData),
            slot => Assert.Contains(slot.floorId, id => id.Length > 0));
        Assert.NotNull(admob.GetComponent<AdEventCaller>());
        engine.RunSeconds(2f, 0.05f);
        Assert.True(ads.isAdMobInitialized);
        var wait = AlwaysActiveCanvasHandler.instance!.adLoadingContainer!;
        Assert.Same(wait, ads.interstitialWaitScreen);
        Assert.False(wait.ActiveSelf);
        Assert.True(ads.intIsReady[0] && ads.bannerIsReady[0]);
        var box = AlwaysActiveCanvasHandler.instance.menuKXRAd!;
        Assert.NotNull(box.GetComponentInChildren<KXR_Handler>(true));
        Assert.False(box.ActiveSelf);
        Assert.NotEmpty(net.Requests);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
