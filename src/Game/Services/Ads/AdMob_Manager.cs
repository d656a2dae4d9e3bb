/*
 * Prepares the ad slots, brings up the ad network and drives the retries after failed loads. Awake
 * claims the shared instance and reads the stored consent; Start sizes the per-slot arrays from
 * the platform's floor data and only then starts the network. Its completion is passed to the main
 * thread, where a routine gives the adapters a few frames, marks the manager initialised and
 * requests the first ads. After a failed load AttemptRetry starts RetryLoad, which moves the floor
 * index and queues Reload; CurrentFloorId turns that index into an ad unit id, and LoadSucceeded
 * resets the walk. Per-slot arrays are empty until Start, while the floor index is shared by the
 * slots of a kind.
 */
using System.Collections;
using System.Globalization;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Services.Ads;

/// <summary>
/// The ad manager on the resident object "Admob": starts the ad network, builds every request with the
/// player's consent, and keeps interstitial, banner, reward and rewarded-interstitial slots, each walking its
/// floors with timed retries when loads fail. Network callbacks may come from any thread: each is handed whole
/// to the main-thread dispatcher, so every flag changes on the main thread.
/// </summary>
public partial class AdMob_Manager : Behaviour
{
    public static AdMob_Manager? instance;

    /// <summary>
    /// These keys name values kept in storage between runs: renaming one makes Awake read the
    /// default 0, which means no consent, not mature or no test mode.
    /// </summary>
    public const string PREF_PERSONALISATION = "personalisation_granted";
    public const string PREF_MATURE = "mature_user";
    public const string PREF_TEST_MODE = "admob_test_mode";
    private const string DebugPrefix = "AdMob Debug - ";

    // ---- settings ----
    public bool enableAdMob = true;
    public bool debugLogging;
    public bool enableTestMode;
    public PlatformData platformAdData = new();
    /// <summary>
    /// The three banner preload settings are copied to banner slot 0 in Start, so a change made
    /// after that has no effect on the arrays.
    /// </summary>
    public BannerSizeType mainPreloadBannerType = BannerSizeType.SMARTBANNER;
    public bool mainDisplayPreloadBannerImmediately;
    public AdPosition mainPreloadBannerPosition = AdPosition.Top;
    public bool useInterstitialWaitScreen = true;
    public GameObject? interstitialWaitScreen;
    public float interstitialWaitTime = 1f;
    /// <summary>
    /// Seconds of real time, multiplied in RetryLoad by the slot's count of finished passes: with
    /// 10 the waits are 0, 10, 20 and so on.
    /// </summary>
    public float timeBetweenAdLoadRetry = 10f;
    /// <summary>
    /// Counts whole passes through a slot's floors, not single load attempts.
    /// </summary>
    public int maxAutomaticAdLoadRetries = 5;
    public bool useCustomSmartBannerSize;

    // ---- state ----
    [NonSerialized] private bool initialized;
    /// <summary>
    /// Turns true only after the adapters have had their frames to get ready, not when the network
    /// first answers; RetryLoad and OpenAdInspector do nothing before that.
    /// </summary>
    public bool isAdMobInitialized => initialized;

    public BannerSizeType[] preloadBannerType = [];
    public bool[] displayPreloadBannerImmediately = [];
    public AdPosition[] preloadBannerPosition = [];

    /// <summary>
    /// These arrays are indexed by slot, and those of one kind have the same length. Start replaces
    /// them, so a reference taken earlier points to an empty array.
    /// </summary>
    public bool[] intIsReady = [], intIsLoading = [], intIsVisible = [], intWantedVisible = [];
    public int[] intFloorGroupAttemptedRetries = [];
    public bool[] bannerIsReady = [], bannerIsLoading = [], bannerIsVisible = [], bannerWantedVisible = [];
    public int[] bannerFloorGroupAttemptedRetries = [];
    public bool[] rewardIsReady = [], rewardIsLoading = [], rewardIsVisible = [], rewardWantedVisible = [];
    public int[] rewardFloorGroupAttemptedRetries = [];
    public bool[] rewardedIntIsReady = [], rewardedIntIsLoading = [], rewardedIntIsVisible = [], rewardedIntWantedVisible = [];
    public int[] rewardedIntFloorGroupAttemptedRetries = [];

    public int totalIntSlots, totalBannerSlots, totalRewardSlots, totalRewardedIntSlots;
    public int[] totalIntFloors = [], totalBannerFloors = [], totalRewardFloors = [], totalRewardedIntFloors = [];
    /// <summary>
    /// One floor index per kind, not per slot: a retry in one slot also moves the floor that the
    /// kind's other slots request next.
    /// </summary>
    public int intWantedFloorId, bannerWantedFloorId, rewardWantedFloorId, rewardedIntWantedFloorId;

    public bool bannerPrevState;
    public int bannerOverlayDepth;
    public bool isGrantedPersonalisation;
    public bool isMatureUser;

    [NonSerialized] public IFullScreenAd?[] adMobInterstitial = [];
    [NonSerialized] public IBannerView?[] adMobBanner = [];
    [NonSerialized] public IFullScreenAd?[] adMobRewardedAd = [];
    [NonSerialized] public IFullScreenAd?[] adMobRewardedInterstitialAd = [];

    /// <summary>
    /// What a banner retry needs to repeat the request. Reload uses the size and position only when
    /// both Set flags are true, and the XY flag chooses between coordinates and a screen anchor.
    /// </summary>
    public AdSize[] bannerInMemorySize = [];
    public AdPosition[] bannerInMemoryPosition = [];
    public IntVector2[] bannerInMemoryPositionXY = [];
    public bool[] bannerInMemorySizeSet = [], bannerInMemoryPositionSet = [], bannerInMemoryUseXYPosition = [];

    public float cachedPointScaleFactor;
    public bool pointScaleFactorSet;
    [NonSerialized] public PlatformAdData? cachedPlatformDataRef;
    public bool hasLoadedAnyInt, hasLoadedAnyBanner, hasLoadedAnyReward, hasLoadedAnyRewardedInt;

    public float scrDPI { get; private set; }
    public bool isIntLoadingScreenActive { get; private set; }
    public int activeBannerRefId { get; private set; }

    [NonSerialized] private IAdNetwork? network;

    // ---- notifications (raised through the dispatcher, except OnAdMobReady and OnInitializationComplete) ----
    public static event Action? OnInterstitialAdReady, OnInterstitialAdShown, OnInterstitialAdClosed;
    public static event Action<AdError?>? OnInterstitialAdFailedToLoad;
    public static event Action? OnBannerAdReady, OnBannerAdShown, OnBannerAdClosed;
    public static event Action<AdError?>? OnBannerAdFailedToLoad;
    public static event Action? OnRewardAdReady, OnRewardAdShown, OnRewardAdClosed, OnRewardAdFailedToShow;
    public static event Action<AdReward>? OnRewardAdRewarded;
    public static event Action<AdError?>? OnRewardAdFailedToLoad;
    public static event Action? OnRewardedInterstitialAdReady, OnRewardedInterstitialAdShown, OnRewardedInterstitialAdClosed;
    public static event Action<AdReward>? OnRewardedInterstitialAdRewarded;
    public static event Action<AdError?>? OnRewardedInterstitialAdFailedToShow;
    public static event Action<AdError?>? OnRewardedInterstitialAdFailedToLoad;
    public static event Action<AdInitStatus>? OnInitializationComplete;
    public static event Action? OnAdMobReady;

    /// <summary>Forgets the manager and every subscriber (a new game in the same process, a test).</summary>
    internal static void ResetStatics()
    {
        // A static event outlives the manager. A new event must be added both here and in
        // ForgetEndedSubscribers, or its handlers from an earlier game would still be called.
        instance = null;
        OnInterstitialAdReady = OnInterstitialAdShown = OnInterstitialAdClosed = null;
        OnInterstitialAdFailedToLoad = null;
        OnBannerAdReady = OnBannerAdShown = OnBannerAdClosed = null;
        OnBannerAdFailedToLoad = null;
        OnRewardAdReady = OnRewardAdShown = OnRewardAdClosed = OnRewardAdFailedToShow = null;
        OnRewardAdRewarded = null;
        OnRewardAdFailedToLoad = null;
        OnRewardedInterstitialAdReady = OnRewardedInterstitialAdShown = OnRewardedInterstitialAdClosed = null;
        OnRewardedInterstitialAdRewarded = null;
        OnRewardedInterstitialAdFailedToShow = OnRewardedInterstitialAdFailedToLoad = null;
        OnInitializationComplete = null;
        OnAdMobReady = null;
    }

    // ---- lifecycle ----

    /// <summary>Drops the subscribers left by a game that has ended (see <see cref="EndedSubscribers"/>).</summary>
    private static void ForgetEndedSubscribers()
    {
        // Delegates are immutable, so the list that comes back has to be assigned to the event
        // again; calling Without alone would change nothing.
        OnInterstitialAdReady = EndedSubscribers.Without(OnInterstitialAdReady);
        OnInterstitialAdShown = EndedSubscribers.Without(OnInterstitialAdShown);
        OnInterstitialAdClosed = EndedSubscribers.Without(OnInterstitialAdClosed);
        OnInterstitialAdFailedToLoad = EndedSubscribers.Without(OnInterstitialAdFailedToLoad);
        OnBannerAdReady = EndedSubscribers.Without(OnBannerAdReady);
        OnBannerAdShown = EndedSubscribers.Without(OnBannerAdShown);
        OnBannerAdClosed = EndedSubscribers.Without(OnBannerAdClosed);
        OnBannerAdFailedToLoad = EndedSubscribers.Without(OnBannerAdFailedToLoad);
        OnRewardAdReady = EndedSubscribers.Without(OnRewardAdReady);
        OnRewardAdShown = EndedSubscribers.Without(OnRewardAdShown);
        OnRewardAdClosed = EndedSubscribers.Without(OnRewardAdClosed);
        OnRewardAdFailedToShow = EndedSubscribers.Without(OnRewardAdFailedToShow);
        OnRewardAdRewarded = EndedSubscribers.Without(OnRewardAdRewarded);
        OnRewardAdFailedToLoad = EndedSubscribers.Without(OnRewardAdFailedToLoad);
        OnRewardedInterstitialAdReady = EndedSubscribers.Without(OnRewardedInterstitialAdReady);
        OnRewardedInterstitialAdShown = EndedSubscribers.Without(OnRewardedInterstitialAdShown);
        OnRewardedInterstitialAdClosed = EndedSubscribers.Without(OnRewardedInterstitialAdClosed);
        OnRewardedInterstitialAdRewarded = EndedSubscribers.Without(OnRewardedInterstitialAdRewarded);
        OnRewardedInterstitialAdFailedToShow = EndedSubscribers.Without(OnRewardedInterstitialAdFailedToShow);
        OnRewardedInterstitialAdFailedToLoad = EndedSubscribers.Without(OnRewardedInterstitialAdFailedToLoad);
        OnInitializationComplete = EndedSubscribers.Without(OnInitializationComplete);
        OnAdMobReady = EndedSubscribers.Without(OnAdMobReady);
    }

    protected override void Awake()
    {
        // This must run before the instance is assigned, because it acts only when no live manager
        // exists. With a live one the subscribers belong to the running game and stay.
        if (!instance.Exists()) ForgetEndedSubscribers();
        if (!instance.Exists() || !instance.Exists()) instance = this;
        // The stored switch, written by OpenAdInspector, can only turn test mode on: with 0 in
        // storage the values set on the component stay as they are.
        if (Prefs.GetInt(PREF_TEST_MODE, 0) == 1)
        {
            debugLogging = true;
            enableTestMode = true;
        }
        // A player who has never answered reads as 0, so requests are built without consent until
        // SetPersonalisationGranted(true) is called.
        isGrantedPersonalisation = Prefs.GetInt(PREF_PERSONALISATION, 0) == 1;
        isMatureUser = Prefs.GetInt(PREF_MATURE, 0) == 1;
        // Network answers reach the game through the dispatcher; without one they would wait for ever.
        if (FindObjectsOfType<MainThreadDispatcher>(true).Length == 0) GameObject.AddComponent<MainThreadDispatcher>();
    }

    protected override void OnDestroy()
    {
        // Only the manager that holds the shared reference clears it, so destroying a second one
        // leaves the active manager in place.
        if (ReferenceEquals(instance, this)) instance = null;
        // The events are static and would keep this destroyed object reachable and call it again,
        // so its own handlers are taken off.
        OnInitializationComplete -= OnInitializationFinished;
        OnInterstitialAdClosed -= HideInterstitialLoadingScreen;
    }

    protected override void Start()
    {
        var data = GetPlatformAdData();
        // The slot counts and arrays must be complete before InitializeAdMob at the end of this
        // method, since the network's answer leads to loads that index them.
        totalIntSlots = data.interstitialFloorData.Length;
        totalBannerSlots = data.bannerFloorData.Length;
        totalRewardSlots = data.rewardFloorData.Length;
        totalRewardedIntSlots = data.rewardedInterstitialFloorData.Length;
        totalIntFloors = Floors(data.interstitialFloorData);
        totalBannerFloors = Floors(data.bannerFloorData);
        totalRewardFloors = Floors(data.rewardFloorData);
        totalRewardedIntFloors = Floors(data.rewardedInterstitialFloorData);

        preloadBannerType = new BannerSizeType[totalBannerSlots];
        displayPreloadBannerImmediately = new bool[totalBannerSlots];
        preloadBannerPosition = new AdPosition[totalBannerSlots];
        // Only slot 0 takes the settings of the main banner; further slots keep the array
        // defaults, and a platform without banner slots skips the step so that index 0 is not
        // touched.
        if (totalBannerSlots > 0)
        {
            preloadBannerType[0] = mainPreloadBannerType;
            displayPreloadBannerImmediately[0] = mainDisplayPreloadBannerImmediately;
            preloadBannerPosition[0] = mainPreloadBannerPosition;
        }

        int n = totalIntSlots;
        (intIsReady, intIsLoading, intIsVisible, intWantedVisible, intFloorGroupAttemptedRetries) = (new bool[n], new bool[n], new bool[n], new bool[n], new int[n]);
        adMobInterstitial = new IFullScreenAd?[n];
        n = totalBannerSlots;
        (bannerIsReady, bannerIsLoading, bannerIsVisible, bannerWantedVisible, bannerFloorGroupAttemptedRetries) = (new bool[n], new bool[n], new bool[n], new bool[n], new int[n]);
        adMobBanner = new IBannerView?[n];
        bannerInMemorySize = new AdSize[n];
        bannerInMemoryPosition = new AdPosition[n];
        bannerInMemoryPositionXY = new IntVector2[n];
        (bannerInMemorySizeSet, bannerInMemoryPositionSet, bannerInMemoryUseXYPosition) = (new bool[n], new bool[n], new bool[n]);
        n = totalRewardSlots;
        (rewardIsReady, rewardIsLoading, rewardIsVisible, rewardWantedVisible, rewardFloorGroupAttemptedRetries) = (new bool[n], new bool[n], new bool[n], new bool[n], new int[n]);
        adMobRewardedAd = new IFullScreenAd?[n];
        n = totalRewardedIntSlots;
        (rewardedIntIsReady, rewardedIntIsLoading, rewardedIntIsVisible, rewardedIntWantedVisible, rewardedIntFloorGroupAttemptedRetries) = (new bool[n], new bool[n], new bool[n], new bool[n], new int[n]);
        adMobRewardedInterstitialAd = new IFullScreenAd?[n];

        scrDPI = ScreenDensity();
        // ScreenDensity gives 0 for an unknown density, which cannot serve as a divisor. With 160
        // PxToDp returns its input unchanged: 100 * 160 / 160 = 100.
        if (scrDPI <= 0)
        {
            Log.Error("DPI checks failed! Falling back to default!");
            scrDPI = 160f;
        }
        InitializeAdMob();
    }

    /// <summary>
    /// A null slot or a null floor list counts as 0 floors, matching CurrentFloorId, which returns
    /// null for such a slot.
    /// </summary>
    private static int[] Floors(AdFloorIDs[] slots) => slots.Select(s => s?.floorId?.Length ?? 0).ToArray();

    /// <summary>The screen's density in whole dots per inch; 0 when the platform does not know it.</summary>
    internal static int ScreenDensity() => Math.Max(0, JarLoader.GetDensity());

    public void InitializeAdMob()
    {
        // On a first start, both early returns leave network null and initialized false, and the
        // retry and inspector methods test these and do nothing, so the game can call them without
        // adverts.
        if (!enableAdMob)
        {
            Log.Info("AdMob is not enabled, no adverts will be triggered!");
            return;
        }
        network = Engine.Current.GetModule<IAdNetwork>();
        if (network == null)
        {
            Log.Info("No ad network on this platform: the game runs without adverts.");
            return;
        }
        var data = GetPlatformAdData();
        Debug("App ID: " + data.appId);
        Debug("Child Directed Treatment: " + data.tagForChildDirectedTreatment);
        // Removing before adding keeps a single subscription when this method is called again;
        // removing a handler that is not there does nothing. A double one would run the whole
        // start-up twice.
        OnInitializationComplete -= OnInitializationFinished;
        OnInitializationComplete += OnInitializationFinished;
        var config = new AdRequestSettings { ChildDirected = data.tagForChildDirectedTreatment };
        if (enableTestMode)
        {
            config.TestDeviceIds.Add("SIMULATOR");
            config.TestDeviceIds.AddRange(data.testDeviceIds);
        }
        // The settings are handed over before Initialize, so the child-directed flag and test
        // devices are already given when the network starts.
        network.Configure(config);
        // Raised directly in the network's callback, so subscribers may run on the network's
        // thread and have to switch to the main thread themselves, as OnInitializationFinished
        // does.
        network.Initialize(status => OnInitializationComplete?.Invoke(status));
    }

    /// <summary>The network's completion; it may come on the network's thread.</summary>
    public void OnInitializationFinished(AdInitStatus status)
    {
        // The answer can arrive after the manager was destroyed, so the object is tested before
        // the work is queued.
        if (enableAdMob && this.Exists()) MainThreadDispatcher.Enqueue(() => AdMobInitializedMainThread(status));
    }

    public void AdMobInitializedMainThread(AdInitStatus status)
    {
        // The time of the network's first answer; "init_full" is logged after the adapter wait, so
        // the difference between the two is what that wait cost.
        FirebaseAnalyticsManager.LogEvent("admob_ttl", "init_partial", GameTime.RealtimeSinceStartup);
        StartRoutine(DelayedInitialisationCompletion(status));
    }

    public IEnumerator DelayedInitialisationCompletion(AdInitStatus? status)
    {
        Debug("AdMob Initialization Complete!");
        if (status?.Adapters != null)
        {
            foreach (var (name, first) in status.Adapters)
            {
                Debug("=======================================");
                Debug("AdMob Adapter: " + name);
                Debug(first.Description);
                int frames = 0;
                // The state is looked up again each frame, as it may change while waiting. Each
                // adapter gets at most 5 frames, so one that stays NotReady delays the start but
                // cannot block it: three of them cost 15 frames.
                while (State(status, name) == AdapterState.NotReady && frames < 5)
                {
                    frames++;
                    yield return null;
                }
                // An adapter that is not ready is only logged; start-up goes on with the others.
                if (State(status, name) != AdapterState.Ready)
                    Log.Error($"Waited {frames} frames but {name} never became ready..");
                else Debug($"Waited {frames} frames until {name} was ready!");
                if (debugLogging) Log.Info("=======================================");
            }
        }
        yield return null;
        // Set before the event and the loads below, so that handlers of OnAdMobReady see the
        // manager as initialised and a retry of these first loads passes the test in RetryLoad.
        initialized = true;
        FirebaseAnalyticsManager.LogEvent("admob_ttl", "init_full", GameTime.RealtimeSinceStartup);
        OnAdMobReady?.Invoke();
        for (int r = 0; r < totalRewardSlots; r++) LoadRewardAd(false, r);
        for (int r = 0; r < totalRewardedIntSlots; r++) LoadRewardedInterstitialAd(false, r);
        // A handler of OnAdMobReady may already have started a banner. The preload is skipped if
        // the active slot is loading, so that it does not compete with that request; an invalid
        // slot index counts as not loading.
        if (!BannerSlot(activeBannerRefId) || !bannerIsLoading[activeBannerRefId]) PreloadBannerAd();
        PreloadInterstitialAd();
    }

    /// <summary>
    /// A name missing from the table counts as NotReady, so the caller waits its full 5 frames and
    /// then logs an error.
    /// </summary>
    private static AdapterState State(AdInitStatus status, string name) =>
        status.Adapters.TryGetValue(name, out var s) ? s.State : AdapterState.NotReady;

    // ---- configuration ----

    public PlatformAdData GetPlatformAdData()
    {
        if (cachedPlatformDataRef != null) return cachedPlatformDataRef;
        // The store of a desktop build is known from the start, so the first answer is kept.
        var active = platformAdData?.GetActive();
        // The empty answer is not cached: each later call looks again and logs again until a
        // platform is found.
        if (active == null)
        {
            Log.Error("Unknown runtime platform! We don't know which admob ids to use!");
            return new PlatformAdData();
        }
        cachedPlatformDataRef = active;
        return active;
    }

    /// <summary>
    /// A request with the player's consent: "npa" and the four mediation networks' settings. The persistent
    /// user id goes to the network only with consent.
    /// </summary>
    public AdRequest GenerateAdRequest()
    {
        bool granted = isGrantedPersonalisation;
        var r = new AdRequest();
        // The value is inverted: "npa" is "1" when consent is missing and "0" when it is given.
        // The consent entries below run the other way, some as "true" and "false", others as "1"
        // and "0".
        r.Extras["npa"] = granted ? "0" : "1";
        r.Consent["network1.dataUseConsent"] = granted ? "true" : "false";
        // Without consent the key is left out altogether instead of being sent empty.
        if (granted) r.Consent["network2.userId"] = Prefs.GetString("firebase_user_id", "");
        r.Consent["network2.testMode"] = enableTestMode ? "true" : "false";
        r.Consent["network2.gdprRequired"] = "true";
        r.Consent["network2.gdprConsent"] = granted ? "1" : "0";
        r.Consent["network3.gdpr.consent"] = granted ? "true" : "false";
        r.Consent["network4.gdpr_consent_available"] = granted ? "true" : "false";
        r.Consent["network4.gdpr"] = "1";
        return r;
    }

    // ---- consent ----

    public void SetPersonalisationGranted(bool isGranted)
    {
        // Both copies are written: GenerateAdRequest reads the field, so the next request follows
        // the new choice, and Awake restores the field from storage in the next run. Requests
        // already built keep the old values.
        Prefs.SetInt(PREF_PERSONALISATION, isGranted ? 1 : 0);
        isGrantedPersonalisation = isGranted;
    }

    public bool IsPersonalisationGranted() => isGrantedPersonalisation;

    public void SetMatureUser(bool isMature)
    {
        Prefs.SetInt(PREF_MATURE, isMature ? 1 : 0);
        isMatureUser = isMature;
    }

    public bool IsMatureUser() => isMatureUser;

    // ---- test mode and inspector ----

    public void OpenAdInspector()
    {
        if (!initialized) return;
        if (Prefs.GetInt(PREF_TEST_MODE, 0) != 0)
        {
            debugLogging = true;
            enableTestMode = true;
            MainThreadDispatcher.Enqueue(DoOpenAdInspectorMainThread);
        }
        else
        {
            // Test devices are passed to the network only in InitializeAdMob, so the switch is
            // stored for the next start, where Awake picks it up, and the player is asked to
            // restart.
            Prefs.SetInt(PREF_TEST_MODE, 1);
            ShowToast("AdMob test mode enabled, restart app to use ad inspector");
        }
    }

    public void DoOpenAdInspectorMainThread()
    {
        // The result may come on another thread, so the log and the toast are queued for the main
        // thread. Without a network nothing is opened.
        network?.OpenInspector(error => MainThreadDispatcher.Enqueue(() =>
        {
            if (error == null) Log.Info("Ad inspector opened successfully!");
            else
            {
                Log.Error($"Failed to open ad inspector! ({error.Message})");
                ShowToast("Failed to open ad inspector - " + error.Message);
            }
        }));
    }

    // The desktop has no native toast; the line goes to the log instead.
    private static void ShowToast(string text) => JarLoader.DisplayToastMessage(text);

    // ---- screen units ----

    public float PxToDp(float pixels) => pixels * 160f / (scrDPI > 0 ? scrDPI : 160f);

    public float PxToPt(float pixels) => pixels * GetPixelToPointFactor();

    public float GetPixelToPointFactor()
    {
        if (pointScaleFactorSet) return cachedPointScaleFactor;
        // Divides the standard banner's width in ad units by its width in pixels: 320 units over
        // 640 pixels would give 0.5. Without a usable pixel width the factor is 1. The first
        // result is kept, the fallback included.
        float px = network?.BannerWidthInPixels(AdSize.Banner) ?? 0f;
        cachedPointScaleFactor = px > 0 ? AdSize.Banner.Width / px : 1f;
        pointScaleFactorSet = true;
        return cachedPointScaleFactor;
    }

    // ---- floors and retries ----

    private bool[] Ready(AdKind k) => k switch { AdKind.Interstitial => intIsReady, AdKind.Banner => bannerIsReady, AdKind.Reward => rewardIsReady, _ => rewardedIntIsReady };
    /// <summary>
    /// In these lookups the last arm serves RewardedInterstitial. They return the array itself, so
    /// writing to an element changes the manager's state.
    /// </summary>
    private bool[] Loading(AdKind k) => k switch { AdKind.Interstitial => intIsLoading, AdKind.Banner => bannerIsLoading, AdKind.Reward => rewardIsLoading, _ => rewardedIntIsLoading };
    private int[] Passes(AdKind k) => k switch { AdKind.Interstitial => intFloorGroupAttemptedRetries, AdKind.Banner => bannerFloorGroupAttemptedRetries, AdKind.Reward => rewardFloorGroupAttemptedRetries, _ => rewardedIntFloorGroupAttemptedRetries };
    private int[] FloorCounts(AdKind k) => k switch { AdKind.Interstitial => totalIntFloors, AdKind.Banner => totalBannerFloors, AdKind.Reward => totalRewardFloors, _ => totalRewardedIntFloors };

    /// <summary>
    /// Returns a reference to the field, so that LoadSucceeded and RetryLoad can assign to it and
    /// change the kind's index directly.
    /// </summary>
    private ref int WantedFloor(AdKind k)
    {
        switch (k)
        {
            case AdKind.Interstitial: return ref intWantedFloorId;
            case AdKind.Banner: return ref bannerWantedFloorId;
            case AdKind.Reward: return ref rewardWantedFloorId;
            default: return ref rewardedIntWantedFloorId;
        }
    }

    private AdFloorIDs[] FloorData(AdKind k)
    {
        var d = GetPlatformAdData();
        return k switch { AdKind.Interstitial => d.interstitialFloorData, AdKind.Banner => d.bannerFloorData, AdKind.Reward => d.rewardFloorData, _ => d.rewardedInterstitialFloorData };
    }

    /// <summary>
    /// False for every index before Start, when the arrays are still empty, so early calls end here
    /// instead of failing on an index.
    /// </summary>
    private bool Slot(AdKind k, int s) => s >= 0 && s < Ready(k).Length;
    private bool BannerSlot(int b) => b >= 0 && b < bannerIsReady.Length;

    /// <summary>
    /// The ad unit id that the kind's next request of slot <paramref name="s"/> uses. The floor index is one per
    /// kind, so it is taken modulo this slot's own floor count; null for a slot without floors.
    /// </summary>
    public string? CurrentFloorId(AdKind kind, int s)
    {
        var data = FloorData(kind);
        if (s < 0 || s >= data.Length) return null;
        var ids = data[s]?.floorId ?? [];
        if (ids.Length == 0) return null;
        int idx = WantedFloor(kind);
        // Maps any index into the slot's range, negative ones too: with 3 floors, 4 gives 1, and
        // -1 gives (-1 + 3) % 3 = 2. A plain remainder would stay negative in C#.
        idx = ((idx % ids.Length) + ids.Length) % ids.Length;
        return string.IsNullOrEmpty(ids[idx]) ? null : ids[idx];
    }

    private void LoadSucceeded(AdKind kind, int s)
    {
        // The pass count is cleared for this slot only, but the floor index for the whole kind, so
        // the other slots also start again from floor 0.
        Passes(kind)[s] = 0;
        WantedFloor(kind) = 0;
    }

    public void AttemptInterstitialAdRetry(int interstitialRefId) => AttemptRetry(AdKind.Interstitial, interstitialRefId);
    public void AttemptBannerAdRetry(int bannerRefId) => AttemptRetry(AdKind.Banner, bannerRefId);
    public void AttemptRewardAdRetry(int rewardRefId) => AttemptRetry(AdKind.Reward, rewardRefId);
    public void AttemptRewardedInterstitialAdRetry(int rewardedIntRefId) => AttemptRetry(AdKind.RewardedInterstitial, rewardedIntRefId);

    /// <summary>
    /// These hand back the routine without running it; the caller has to start it. They do not
    /// apply the pass limit and the reachability test of AttemptRetry.
    /// </summary>
    public IEnumerator RetryInterstitialAdLoad(int interstitialRefId) => RetryLoad(AdKind.Interstitial, interstitialRefId);
    public IEnumerator RetryBannerAdLoad(int bannerRefId) => RetryLoad(AdKind.Banner, bannerRefId);
    public IEnumerator RetryRewardAdLoad(int rewardRefId) => RetryLoad(AdKind.Reward, rewardRefId);
    public IEnumerator RetryRewardedInterstitialAdLoad(int rewardedIntRefId) => RetryLoad(AdKind.RewardedInterstitial, rewardedIntRefId);

    private void AttemptRetry(AdKind kind, int s)
    {
        // A failure while the network is unreachable schedules no retry, so it does not use up
        // passes.
        if (!Slot(kind, s) || network == null || !network.IsReachable) return;
        // With a limit of 5, passes 0 to 4 walk the floors, then floor 0 is requested once more
        // with the count at 5. If that fails too, retries stop until LoadSucceeded sets the count
        // back to 0.
        if (Passes(kind)[s] >= maxAutomaticAdLoadRetries) return;
        StartRoutine(RetryLoad(kind, s));
    }

    private static string Words(AdKind kind) => kind switch
    {
        AdKind.Interstitial => "interstitial",
        AdKind.Banner => "banner",
        AdKind.Reward => "reward",
        _ => "rewarded interstitial",
    };

    /// <summary>
    /// Example with one slot, 3 floors and a 10 second step: floors 0, 1 and 2 are tried without a
    /// wait. When floor 2 fails, the pass count becomes 1 and floor 0 is requested at once. From
    /// then on each failure waits 10 seconds before the next floor, and 20 seconds in the pass
    /// after that.
    /// </summary>
    private IEnumerator RetryLoad(AdKind kind, int s)
    {
        if (!enableAdMob || !initialized || !Slot(kind, s)) yield break;
        float delay = timeBetweenAdLoadRetry * Passes(kind)[s];
        if (delay > 0)
        {
            Debug($"Waiting {delay.ToString(CultureInfo.InvariantCulture)} seconds to retry {Words(kind)} ad loading..");
            yield return new WaitRealSeconds(delay);
        }
        // Taken only after the wait: C# does not let a ref local live across a yield, and another
        // slot of the kind may have moved the index in the meantime.
        ref int idx = ref WantedFloor(kind);
        idx++;
        // The shared index is compared with this slot's own floor count. If another slot has moved
        // it to 3 and this one has 2 floors, 4 >= 2 ends the pass here. A slot without floors ends
        // a pass on each call.
        if (idx >= FloorCounts(kind)[s])
        {
            Passes(kind)[s]++;
            idx = 0;
        }
        MainThreadDispatcher.Enqueue(() => Reload(kind, s));
    }

    private void Reload(AdKind kind, int s)
    {
        // The slot index was checked by RetryLoad. The wanted-visible flags are read here, not
        // when the retry was scheduled, so an ad wanted or no longer wanted during the wait is
        // loaded accordingly.
        switch (kind)
        {
            case AdKind.Interstitial: LoadInterstitialAd(intWantedVisible[s], true, s); break;
            case AdKind.Reward: LoadRewardAd(rewardWantedVisible[s], s); break;
            case AdKind.RewardedInterstitial: LoadRewardedInterstitialAd(rewardedIntWantedVisible[s], s); break;
            default:
                // A banner cannot be requested again without a remembered size and position, so
                // the retry ends here if either is missing.
                if (!bannerInMemorySizeSet[s] || !bannerInMemoryPositionSet[s]) return;
                if (bannerInMemoryUseXYPosition[s])
                    LoadBannerAd(bannerInMemorySize[s], bannerInMemoryPositionXY[s].x, bannerInMemoryPositionXY[s].y, bannerWantedVisible[s], s);
                else LoadBannerAd(bannerInMemorySize[s], bannerInMemoryPosition[s], bannerWantedVisible[s], s);
                break;
        }
    }

    // ---- helpers ----

    private void Debug(string line)
    {
        // Callers build the text before this test, so interpolated lines cost their formatting
        // even with logging off.
        if (debugLogging) Log.Info(DebugPrefix + line);
    }

    private void DebugError(string line)
    {
        if (debugLogging) Log.Error(DebugPrefix + line);
    }

    /// <summary>Runs <paramref name="action"/> in the dispatcher's next update (notifications, network calls, follow-ups).</summary>
    private static void Later(Action action) => MainThreadDispatcher.Enqueue(action);
}
