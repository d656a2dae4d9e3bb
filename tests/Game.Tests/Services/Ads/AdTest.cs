/*
 * Gives ad tests a clean set of static state, a controllable network and a log recorder, and
 * builds managers with a chosen slot layout. The constructor clears the static instances and the
 * dispatcher queue before anything is created, and Dispose clears them again so that the next test
 * does not inherit them. MakeManager returns before any frame has run; ReadyManager goes on from
 * there until initialisation is done.
 */
using Veltrane.Game.Services.Ads;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Ui;
using static Veltrane.Game.Services.Ads.AdMob_Manager;

namespace Veltrane.Game.Tests.Services.Ads;

/// <summary>An engine with the local test-ad network, and a resident ad manager made to measure.</summary>
[Collection("Config")]
public abstract class AdTest : GameTest
{
    protected readonly TestAdNetwork Net;
    protected readonly List<(string line, bool error)> Lines = new();

    protected AdTest(bool withNetwork = true)
    {
        ResetStatics();
        AdEventCaller.instance = null;
        AlwaysActiveCanvasHandler.instance = null;
        MainThreadDispatcher.Clear();
        // Created even when withNetwork is false, so Net is never null; only AddModule makes it
        // visible to the manager. Loads succeed after 0.5 s unless a test changes this.
        Net = new TestAdNetwork("success", 0.5f);
        if (withNetwork) Engine.AddModule(Net);
        Log.LineWritten += Sink;
    }

    private void Sink(string line, bool error) => Lines.Add((line, error));

    protected override void Dispose(bool disposing)
    {
        // LineWritten is a static event: without this, the finished test would stay referenced and
        // go on collecting lines from later ones.
        Log.LineWritten -= Sink;
        ResetStatics();
        AdEventCaller.instance = null;
        AlwaysActiveCanvasHandler.instance = null;
        MainThreadDispatcher.Clear();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Unit ids spell out kind, slot and floor, for example "int/0/2", so a request shows which
    /// floor was asked.
    /// </summary>
    protected static AdFloorIDs Floors(string kind, int slot, int count) =>
        new(Enumerable.Range(0, count).Select(f => $"{kind}/{slot}/{f}").ToArray());

    /// <summary>One slot per count given, with that many floors.</summary>
    protected static AdFloorIDs[] Slots(string kind, params int[] floorCounts) =>
        floorCounts.Select((n, s) => Floors(kind, s, n)).ToArray();

    /// <summary>
    /// Null means the default layout, one slot with one floor for interstitials and banners and no
    /// reward slot, while an empty array means no slots of that kind.
    /// </summary>
    protected AdMob_Manager MakeManager(int[]? interstitials = null, int[]? banners = null, int[]? rewards = null,
        bool loadingBanner = false, bool canvas = false, Action<AdMob_Manager>? tune = null)
    {
        var go = new GameObject("Admob");
        EngineObject.DontDestroyOnLoad(go);
        var ads = go.AddComponent<AdMob_Manager>();
        ads.platformAdData.AndroidAdData = new PlatformAdData
        {
            interstitialFloorData = Slots("int", interstitials ?? [1]),
            bannerFloorData = Slots("ban", banners ?? [1]),
            rewardFloorData = Slots("rew", rewards ?? []),
        };
        // Runs after the floor data is set, so a test can alter that too.
        tune?.Invoke(ads);
        if (loadingBanner) go.AddComponent<AdEventCaller>();
        if (canvas)
        {
            var c = new GameObject("AlwaysActiveCanvas");
            c.Transform.SetParent(go.Transform, false);
            c.AddComponent<Canvas>();
            var handler = c.AddComponent<AlwaysActiveCanvasHandler>();
            var wait = new GameObject("AdLoadingContainer");
            wait.Transform.SetParent(c.Transform, false);
            wait.SetActive(false);
            handler.adLoadingContainer = wait;
        }
        return ads;
    }

    protected AdMob_Manager ReadyManager(int[]? interstitials = null, int[]? banners = null, int[]? rewards = null,
        bool loadingBanner = false, bool canvas = false, Action<AdMob_Manager>? tune = null)
    {
        var ads = MakeManager(interstitials, banners, rewards, loadingBanner, canvas, tune);
        // Stops at the first ready frame, so the first loads may still be in flight when the
        // manager is returned.
        for (int i = 0; i < 60 && !ads.isAdMobInitialized; i++) Frames(1);
        Assert.True(ads.isAdMobInitialized);
        return ads;
    }

    protected int RequestsOf(string kind) => Net.Requests.Count(r => r.kind == kind);

    protected bool Logged(string text) => Lines.Any(l => l.line.Contains(text, StringComparison.Ordinal));
}
