/*
 * Runs the ad manager against TestAdNetwork through start-up, stored preferences, consent, failed
 * loads and answers from worker threads. A test prepares Prefs and the behaviour of Net, takes a
 * manager from MakeManager, or from ReadyManager once start-up has finished, and then advances
 * frames or seconds. Results are read from the manager's slot arrays, from the ordered list in
 * Net.Requests and from the captured log Lines. Preferences meant for start-up must be stored
 * before the manager is made.
 */
using Veltrane.Game.Services.Ads;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Tests.Services.Ads;

public sealed class AdManagerSetupTests : AdTest
{
    /// <summary>
    /// The last row stores 2 as the test mode and expects it off, so the flag is not simply
    /// "non-zero". One key drives both enableTestMode and debugLogging.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false, false, false)]
    [InlineData(1, 1, 1, true, true, true)]
    [InlineData(2, 1, 0, false, true, false)]
    public void Creation_StoredPreferences_SetConsentMatureAndTestMode(int testMode, int granted, int mature,
        bool expectTest, bool expectGranted, bool expectMature)
    {
        // The fields are asserted straight after MakeManager, with no frame run, so the
        // preferences have to be in place before the component is added.
        Prefs.SetInt("admob_test_mode", testMode);
        Prefs.SetInt("personalisation_granted", granted);
        Prefs.SetInt("mature_user", mature);
        var ads = MakeManager();
        Assert.Equal((expectTest, expectTest, expectGranted, expectMature),
            (ads.enableTestMode, ads.debugLogging, ads.isGrantedPersonalisation, ads.isMatureUser));
    }

    [Fact]
    public void Startup_LoadingBannerAsksSlotZeroBeforeThePreload_ThenInterstitials()
    {
        int ready = 0;
        OnAdMobReadyCount(() => ready++);
        // A reward slot must be asked for, since the default is none; without it the expected
        // order would have no "Rewarded" entry.
        var ads = ReadyManager(rewards: [1], loadingBanner: true);
        Frames(3);
        Assert.Equal(1, ready);
        // The whole list is compared, so a second banner request from the ordinary preload would
        // fail here as well as a wrong order.
        Assert.Equal(["Banner", "Rewarded", "Interstitial"], Net.Requests.Select(r => r.kind).ToArray());
        // The loading-screen banner's custom size, not the smart preload.
        Assert.Equal(AdSizeKind.Custom, ads.bannerInMemorySize[0].Kind);
        Assert.Single(Net.Banners);
    }

    private static void OnAdMobReadyCount(Action a) => AdMob_Manager.OnAdMobReady += a;

    [Fact]
    public void Startup_InterstitialAskedBeforeFirstFrame_DoesNothing()
    {
        var ads = MakeManager();
        // Nothing has gone out two frames later, neither for this early call nor from the
        // manager's own start-up.
        ads.LoadInterstitialAd(false, true);
        Frames(2);
        Assert.Empty(Net.Requests);
    }

    [Fact]
    public void Startup_AdapterNeverReady_WaitsFiveFramesLogsAndGoesOn()
    {
        // The adapter has to be registered before start-up polls it. ReadyManager itself asserts
        // that initialisation completes, so a wait without an end would fail there.
        Net.Adapters["Sleepy"] = new AdapterStatus(AdapterState.NotReady, "never");
        ReadyManager();
        Assert.Contains(Lines, l => l.error && l.line == "Waited 5 frames but Sleepy never became ready..");
    }

    [Fact]
    public void Disabled_ArraysSizedButNeverReady_LoadsDoNothing()
    {
        // MakeManager runs the tune callback before any frame, so the manager is already disabled
        // when its first frame comes. Reading intIsReady[0] further down also proves that the slot
        // arrays are allocated in this state.
        var ads = MakeManager(tune: a => a.enableAdMob = false);
        Seconds(2);
        ads.ShowInterstitialAd(true, 0);
        ads.LoadInterstitialAd(true, true);
        Seconds(2);
        Assert.False(ads.isAdMobInitialized);
        Assert.False(ads.intIsReady[0]);
        Assert.Empty(Net.Requests);
        Assert.Single(Lines, l => l.line == "AdMob is not enabled, no adverts will be triggered!");
    }

    [Theory]
    [InlineData(true, "0", "1")]
    [InlineData(false, "1", "0")]
    public void Consent_Stored_AndCarriedByTheNextRequestOnly(bool granted, string npa, string gdpr)
    {
        // The id is stored in both rows, so its absence from the refused request can only come
        // from the consent value. "npa" carries the inverse of the consent flag,
        // "network2.gdprConsent" the flag itself.
        Prefs.SetString("firebase_user_id", "user-42");
        var ads = ReadyManager();
        ads.SetPersonalisationGranted(granted);
        Assert.Equal(granted ? 1 : 0, Prefs.GetInt("personalisation_granted", -1));
        var request = ads.GenerateAdRequest();
        Assert.Equal(npa, request.Extras["npa"]);
        Assert.Equal(gdpr, request.Consent["network2.gdprConsent"]);
        // The persistent id is handed to an ad network only with consent.
        Assert.Equal(granted, request.Consent.ContainsKey("network2.userId"));
    }

    [Fact]
    public void AdInspector_FirstUseSwitchesTestModeOn_LaterUseOpensIt()
    {
        var ads = ReadyManager();
        ads.OpenAdInspector();
        Assert.Equal(1, Prefs.GetInt("admob_test_mode", 0));
        Assert.True(Logged("AdMob test mode enabled, restart app to use ad inspector"));
        // No restart happens in between: the preference written by the first call is enough for
        // this one to try to open the inspector, and the test network answers with an error that
        // must be logged.
        ads.OpenAdInspector();
        Frames(4);
        Assert.True(ads.debugLogging);
        Assert.Contains(Lines, l => l.error && l.line.StartsWith("Failed to open ad inspector! (", StringComparison.Ordinal));
    }

    [Fact]
    public void TestMode_AfterRestart_RegistersSimulatorAndTestDevices()
    {
        Prefs.SetInt("admob_test_mode", 1);
        ReadyManager(tune: a => a.platformAdData.AndroidAdData.testDeviceIds.Add("dev-1"));
        Assert.Equal(["SIMULATOR", "dev-1"], Net.Settings!.TestDeviceIds.ToArray());
    }
}

/// <summary>
/// Net is still constructed here but is not added to the Engine, so the manager finds no ad module.
/// </summary>
public sealed class AdManagerWithoutNetworkTests() : AdTest(withNetwork: false)
{
    [Fact]
    public void NoNetwork_NeutralPath_SaidOnce()
    {
        var ads = MakeManager();
        Seconds(3);
        ads.ShowInterstitialAd(true, 0);
        ads.HideBannerAd(false);
        Seconds(1);
        Assert.False(ads.isAdMobInitialized);
        // Single proves that the later show and hide calls do not repeat the message.
        Assert.Single(Lines, l => l.line.Contains("without adverts", StringComparison.Ordinal));
        Assert.Equal(0, Engine.ExceptionCount);
    }
}

public sealed class AdRetryTests : AdTest
{
    private const float Dt = 0.05f;

    /// <summary>
    /// Turns n request times into n - 1 gaps. Skip(1) shifts the sequence, so index i in the Select
    /// points at the previous time: 0, 10, 30 gives 10, 20.
    /// </summary>
    private double[] RequestGaps(string kind)
    {
        var times = Net.Requests.Where(r => r.kind == kind).Select(r => r.time).ToArray();
        return times.Skip(1).Select((t, i) => t - times[i]).ToArray();
    }

    /// <summary>
    /// Each gap is the delay of the current pass, repeated once per floor. With three floors the
    /// gaps add up to 3 * (0 + 10 + 20 + 30 + 40) = 300 s, so a run of 330 s also shows that no
    /// sixteenth gap follows.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 10, 20, 30, 40 })]
    [InlineData(3, new[] { 0, 0, 0, 10, 10, 10, 20, 20, 20, 30, 30, 30, 40, 40, 40 })]
    public void EveryLoadFailing_RetriesAtOnceThenByPasses_AlsoAtTimeScaleZero(int floors, int[] gaps)
    {
        Net.Outcome = "3";
        Net.LoadDelay = 0f;
        var ads = ReadyManager(interstitials: [floors], banners: []);
        GameTime.TimeScale = 0f;
        Engine.RunSeconds(330f, Dt);
        var measured = RequestGaps("Interstitial");
        Assert.Equal(gaps.Length, measured.Length);
        for (int i = 0; i < gaps.Length; i++) Assert.InRange(measured[i], gaps[i], gaps[i] + 0.5);
        // Floors are walked in order, wrapping at the end of each pass.
        var units = Net.Requests.Where(r => r.kind == "Interstitial").Select(r => r.unitId).ToArray();
        Assert.Equal(Enumerable.Range(0, units.Length).Select(i => $"int/0/{i % floors}"), units);
        Assert.Equal(5, ads.intFloorGroupAttemptedRetries[0]);
        Assert.False(ads.intIsLoading[0] || ads.intIsReady[0]);
    }

    [Fact]
    public void Unreachable_NoRetry_NextCallerRequestStartsFromTheCurrentFloor()
    {
        Net.Outcome = "2";
        Net.LoadDelay = 0f;
        var ads = ReadyManager(interstitials: [3], banners: []);
        Seconds(0.5f);
        int before = RequestsOf("Interstitial");
        Net.IsReachable = false;
        Seconds(60f);
        int stalled = RequestsOf("Interstitial");
        Assert.False(ads.intIsLoading[0] || ads.intIsReady[0]);
        Net.IsReachable = true;
        ads.LoadInterstitialAd(false, true);
        Frames(3);
        Assert.Equal($"int/0/{ads.intWantedFloorId}", Net.Requests[^1].unitId);
        // One more request is tolerated because a retry may already have been on its way when the
        // network went away; after that, 60 s pass without another.
        Assert.True(stalled <= before + 1);
        Assert.Equal(stalled + 1, RequestsOf("Interstitial"));
    }

    /// <summary>
    /// intWantedFloorId is one number for all interstitial slots. Index 2 exists in the three-floor
    /// slot but not in the one-floor slot, which is the case this mix provokes.
    /// </summary>
    [Fact]
    public void TwoSlotsOfUnequalFloors_AllFailing_NeverIndexOutOfRange()
    {
        Net.Outcome = "nofill";
        Net.LoadDelay = 0f;
        ReadyManager(interstitials: [3, 1], banners: [2, 1]);
        Engine.RunSeconds(200f, Dt);
        Assert.Equal(0, Engine.ExceptionCount);
        Assert.DoesNotContain(Lines, l => l.error && l.line.Contains("threw", StringComparison.Ordinal));
        // "nofill" is not a code the test network knows, so it falls back to code 3 and says so
        // once, however many loads fail.
        Assert.Single(Lines, l => l.line.StartsWith("Test ads: every load fails with code 3", StringComparison.Ordinal));
    }

    [Fact]
    public void Success_ResetsPassesAndTheKindsFloorIndex()
    {
        Net.Outcome = "3";
        Net.LoadDelay = 0f;
        var ads = ReadyManager(interstitials: [2], banners: []);
        // With two floors the first pass is retried at once, so 15 s leave at least one pass
        // counted and a ten-second retry pending, which then meets the successful outcome.
        Seconds(15f);
        Assert.True(ads.intFloorGroupAttemptedRetries[0] >= 1);
        Net.Outcome = "success";
        Seconds(30f);
        Assert.True(ads.intIsReady[0]);
        Assert.Equal((0, 0), (ads.intFloorGroupAttemptedRetries[0], ads.intWantedFloorId));
    }
}

public sealed class AdWorkerThreadTests : AdTest
{
    [Fact]
    public void NetworkAnswersOnAPoolThread_EveryNotificationRunsOnTheMainThread()
    {
        Net.CallbacksOnWorkerThread = true;
        Net.LoadDelay = 0f;
        // The frames are pumped from the test's own thread, so its id is the one that handlers
        // must report.
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        AdMob_Manager.OnAdMobReady += () => seen.Add(Environment.CurrentManagedThreadId);
        AdMob_Manager.OnInterstitialAdReady += () => seen.Add(Environment.CurrentManagedThreadId);
        AdMob_Manager.OnBannerAdReady += () => seen.Add(Environment.CurrentManagedThreadId);
        var ads = MakeManager();
        // Waits on the pool's answers themselves, not on a clock: a busy machine only makes each frame slower.
        for (int i = 0; i < 200 && !(ads.isAdMobInitialized && ads.intIsReady[0] && ads.bannerIsReady[0]); i++)
        {
            Frames(1);
            // Blocks until the pool has delivered, so the next frame has an answer to process. The
            // loop's limit of 200 frames keeps a lost answer from hanging the test.
            WaitFor(Net.WhenDelivered());
        }
        Frames(3);
        Assert.True(ads.intIsReady[0] && ads.bannerIsReady[0]);
        // One raise from each of the three events; the extra frames before this would also expose
        // a duplicate.
        Assert.Equal(3, seen.Count);
        Assert.All(seen, id => Assert.Equal(main, id));
    }
}
