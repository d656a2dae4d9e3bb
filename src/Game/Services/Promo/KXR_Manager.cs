using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Services.Promo;

/// <summary>Advert box sizes of the cross-promotion.</summary>
public enum KXRAdSize
{
    Square = 1,
    Tall = 2,
}

/// <summary>
/// The cross-promotion manager on the resident object "KXRController": chooses the advert data file, downloads
/// and caches it, keeps the rotation of each slot, loads the images and sends the tracking pings. With no
/// advert server in the settings (no <see cref="AdvertService"/>, or one without a server) it stays off for
/// the run: nothing is sent and no box shows an advert. All game state is touched on the main thread only;
/// requests and decoding run on the thread pool and are polled once a frame.
/// </summary>
public partial class KXR_Manager : Behaviour
{
    public enum Platform { Standard = 0, TV = 1 }

    public static KXR_Manager? instance;

    public string bundleId { get; set; } = "";
    public string appVersion { get; set; } = "";
    public int internalScriptVersion = 33;
    public Platform platform = Platform.Standard;
    public string activeJsonURL { get; set; } = "";
    public int activeSlotId { get; set; }
    public int slotIdDecimalOffset = 97;
    [NonSerialized] public List<string> installedApps = new();
    public bool advancedLogging;
    public bool enableAnimatedAdSupport = true;
    public bool compressLoadedTextures = true;
    public int squareBackscreenAds = 3;
    public int tallBackscreenAds;
    public List<KXRAdSize> blacklistedSlots = new();

    /// <summary>Advert data is in place.</summary>
    public static event Action? OnKXRDataReady;

    /// <summary>An image of that size is ready.</summary>
    public static event Action<KXRAdSize>? OnKXRImageDownloaded;

    public static event Action<KXRAdSize>? OnForceChangeWanted;

    /// <summary>All adverts are being thrown away.</summary>
    public static event Action? OnKXRForceReset;

    /// <summary>The frames of that texture entry are ready.</summary>
    public static event Action<int>? OnAnimatedTexturesReady;

    [NonSerialized] public int framesUntilKXRSave = -1;
    [NonSerialized] public bool hasQuitForceSaveBeenCalled;
    public bool storeSupportsKXR { get; set; }
    [NonSerialized] public List<int> loggedImpressions = new();
    [NonSerialized] public List<int> loggedClicks = new();
    [NonSerialized] public int adTextureInsertId = -1;
    [NonSerialized] public AdJsonFileData advertData = new();
    [NonSerialized] public List<KXRTextureData> advertTextures = new();
    [NonSerialized] public bool hasStartedKXRDataDownloadThisSession;
    [NonSerialized] public Dictionary<string, int> failedPingURLs = new();
    [NonSerialized] public int activePings;

    /// <summary>The active store as the store service names it: "GooglePlay", "AmazonAppStore" or "DistributionPortal".</summary>
    public static Func<string> GetActiveStore = StoreName;

    /// <summary>The portal's sub-store name (for "DistributionPortal"), upper case, such as "SAMSUNGGALAXYSTORE".</summary>
    public static Func<string> GetActivePortalSubStore = SubStoreName;

    /// <summary>Installed packages whose names begin with the prefix, each followed by a comma; empty here.</summary>
    public static Func<string, string> GetPackageList = JarLoader.GetPackageList;

    private static string StoreName() => CrossPlatformManager.GetActiveStore().ToString();

    private static string SubStoreName()
    {
        var sub = CrossPlatformManager.GetActivePortalSubStore();
        return sub == PortalSubStore.UNKNOWN ? "" : sub.ToString();
    }

    public const string AdvertDataKey = "KXRAdvertData", TotalGamesLoggedKey = "KXRTotalGamesLogged";

    private bool storeInitHandled;
    [NonSerialized] private Random random = new();

    /// <summary>The network, or null when the game has no advert service.</summary>
    public static AdvertService? Service => Engine.CurrentOrNull?.GetModule<AdvertService>();

    [NonSerialized] private readonly PendingWork offThreadWork = new();

    /// <summary>File reads, writes and decoding, on the thread pool.</summary>
    private Task<T> OffMainThread<T>(Func<T> work) => offThreadWork.Track(Task.Run(work));

    /// <summary>Completes once the thread-pool work handed out so far has ended.</summary>
    public Task WhenIdle() => offThreadWork.WhenIdle();

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (instance.Exists() && instance != this)
        {
            Destroy(this);
            return;
        }
        instance = this;
        // Subscribers left by a game that has ended (see EndedSubscribers).
        OnKXRDataReady = EndedSubscribers.Without(OnKXRDataReady);
        OnKXRImageDownloaded = EndedSubscribers.Without(OnKXRImageDownloaded);
        OnForceChangeWanted = EndedSubscribers.Without(OnForceChangeWanted);
        OnKXRForceReset = EndedSubscribers.Without(OnKXRForceReset);
        OnAnimatedTexturesReady = EndedSubscribers.Without(OnAnimatedTexturesReady);
        bundleId = Config.BundleID;
        appVersion = typeof(KXR_Manager).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    // The store service is ready at the first frame on this platform; a store service that raises its own
    // notification calls OnStoreInitializeFinished itself, and the second call is ignored.
    protected override void Start() => OnStoreInitializeFinished();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The store service has started (success or failure); handled once.</summary>
    public void OnStoreInitializeFinished()
    {
        if (storeInitHandled || instance != this) return;
        storeInitHandled = true;
        StartRoutine(DoStoreInitialization());
    }

    public System.Collections.IEnumerator DoStoreInitialization()
    {
        for (int i = 0; i < 20; i++) yield return null;
        StoreInitializeFinished();
    }

    /// <summary>The data file n and whether it is on the sister server, or null when the store has none.</summary>
    public static (int file, bool sister)? ChooseDataFile(string store, string subStore, string bundle, Platform platform)
    {
        switch (store)
        {
            case "AmazonAppStore": return (2, false);
            case "DistributionPortal":
                int? n = subStore.ToUpperInvariant() switch
                {
                    "SAMSUNGGALAXYSTORE" => 11,
                    "ONESTORE" => 12,
                    "XIAOMI" or "XIAOMIGLOBAL" or "XIAOMICHINA" => 13,
                    "HUAWEI" => 14,
                    "QOOAPP" => 15,
                    "JIOGAMESSTORE" or "JIO" => 16,
                    "UPTODOWN" => 17,
                    "LEGIONREALM" => 18,
                    "APPTUTTI" => 19,
                    "SHAREIT" => 20,
                    _ => null,
                };
                return n is int f ? (f, false) : null;
            default:
                bool maker = bundle.Contains("com.tamsel.", StringComparison.Ordinal);
                bool tv = platform == Platform.TV;
                return maker ? (tv ? 6 : 1, false) : (tv ? 8 : 4, true);
        }
    }

    public void StoreInitializeFinished()
    {
        var choice = ChooseDataFile(GetActiveStore(), GetActivePortalSubStore(), bundleId, platform);
        if (choice == null)
        {
            activeJsonURL = "";
            Log.Info("KXR not supported on this app store!");
            return;
        }
        var server = choice.Value.sister ? Service?.SisterServer : Service?.Server;
        if (server == null)
        {
            activeJsonURL = "";
            Log.Info("KXR off: no advert server is set.");
            return;
        }
        activeSlotId = choice.Value.file;
        activeJsonURL = AdvertService.Join(server, "ad", activeSlotId.ToString(CultureInfo.InvariantCulture) + ".json")!;
        storeSupportsKXR = true;
        Log.Info($"KXR Init [{internalScriptVersion}] {bundleId} ({appVersion}) ({activeJsonURL[(activeJsonURL.LastIndexOf('/') + 1)..]})");
        UpdateInstalledPackages();
        StartRoutine(DownloadKXRData(LoadKXRData()));
    }

    protected override void Update()
    {
        if (!storeSupportsKXR || framesUntilKXRSave <= 0) return;
        if (--framesUntilKXRSave == 0) SaveKXRData(true);
    }

    protected override void OnApplicationQuit()
    {
        if (!storeSupportsKXR || hasQuitForceSaveBeenCalled) return;
        SaveKXRData(true);
        hasQuitForceSaveBeenCalled = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!storeSupportsKXR) return;
        if (!paused)
        {
            hasQuitForceSaveBeenCalled = false;
            return;
        }
        if (hasQuitForceSaveBeenCalled) return;
        SaveKXRData(true);
        hasQuitForceSaveBeenCalled = true;
    }

    /// <summary>The internet counts as reachable: there is a service with a server and it is not marked down.</summary>
    public static bool InternetReachable => Service is { IsOnline: true, Reachable: true };

    // ---- installed games ----

    public void UpdateInstalledPackages()
    {
        Detail("KXR Updating Installed Packages");
        installedApps.Clear();
        int count = 0;
        string a = GetPackageList("com.tamsel.") ?? "", b = GetPackageList("com.fennickgames.") ?? "";
        string text = (a.Length >= 3 ? a : "") + b;
        if (text.Length == 0) Detail("Filtered package list was empty!");
        else
        {
            text = text.Trim();
            if (text.Length > 0)
            {
                text = text[..^1];
                var pieces = text.Split(',', StringSplitOptions.RemoveEmptyEntries);
                count = pieces.Length;
                if (pieces.Length == 0) Detail("No other installed packages found matching filter!");
                foreach (var p in pieces)
                {
                    var name = p.Trim().ToLowerInvariant();
                    if (name.Length > 0) installedApps.Add(name);
                }
            }
        }
        if (!Prefs.HasKey(TotalGamesLoggedKey))
        {
            FirebaseAnalyticsManager.SetUserProperty("tamsel_games_installed", count.ToString(CultureInfo.InvariantCulture));
            Prefs.SetInt(TotalGamesLoggedKey, 1);
        }
    }

    public bool IsPackageInstalled(string packageName)
    {
        var lower = (packageName ?? "").ToLowerInvariant();
        return installedApps.Any(p => p.Length > 0 && lower.Contains(p, StringComparison.Ordinal));
    }

    // ---- refresh and reset ----

    /// <summary>Moves the slot of that size on to its next advert and loads its images.</summary>
    public static void RefreshBanners(KXRAdSize adSize, bool forceChangeActive, object? customData)
    {
        var m = instance;
        if (!m.Exists() || !m!.storeSupportsKXR) return;
        var custom = customData as AdJsonFileData;
        if (m.GetAdSlotData(adSize, custom) != null)
        {
            m.Detail($"Refreshing banners for adSize: {(int)adSize} has custom data? {(custom != null ? "YES" : "NO")}");
            m.IncSlotChar(adSize, custom);
            if (forceChangeActive) OnForceChangeWanted?.Invoke(adSize);
        }
        else if (!m.hasStartedKXRDataDownloadThisSession && InternetReachable)
        {
            Log.Info("Internet reachable, retrying KXR data download..");
            m.ReDownloadKXRData();
        }
        else m.Detail($"Refresh failed, blacklisted? Slot {(int)adSize}");
    }

    public void RefreshActiveAdSlots() => RefreshActiveAdSlots(null);

    public void RefreshActiveAdSlots(AdJsonFileData? customData)
    {
        for (int size = 1; DoesSlotIntExist((KXRAdSize)size, customData); size++)
            RefreshBanners((KXRAdSize)size, false, customData);
    }

    public void ReDownloadKXRData()
    {
        SaveKXRData(true);
        OnKXRForceReset?.Invoke();
        ForceStopKXRActions();
        advertTextures.Clear();
        adTextureInsertId = -1;
        StartRoutine(DownloadKXRData(LoadKXRData()));
    }

    /// <summary>Stops every routine of the manager (loading runs, pings, link openings, the animation decoder).</summary>
    public void ForceStopKXRActions()
    {
        StopAllRoutines();
        activeAnimatedTextureLoadRoutine = null;
        animatedTextureLoadQueue.Clear();
        decodeGeneration++;
        activePings = 0;
    }

    /// <summary>A plain GET; a failed request when offline.</summary>
    public static AdvertRequest WebRequestString(string url) => Service?.Get(url) ?? AdvertRequest.Failed(url, "offline");

    /// <summary>An image GET; a failed request when offline.</summary>
    public static AdvertRequest WebRequestTexture(string url) => Service?.GetImage(url) ?? AdvertRequest.Failed(url, "offline");

    // ---- log ----

    internal void Detail(string line)
    {
        if (advancedLogging) Log.Info(line);
    }

    internal void DetailError(string line)
    {
        if (advancedLogging) Log.Error(line);
    }

    /// <summary>Forgets the static state (a new game in the same process, a test).</summary>
    public static void ResetStatics()
    {
        instance = null;
        OnKXRDataReady = null;
        OnKXRImageDownloaded = null;
        OnForceChangeWanted = null;
        OnKXRForceReset = null;
        OnAnimatedTexturesReady = null;
        GetActiveStore = StoreName;
        GetActivePortalSubStore = SubStoreName;
        GetPackageList = JarLoader.GetPackageList;
    }

    internal static void RaiseImageDownloaded(KXRAdSize size) => OnKXRImageDownloaded?.Invoke(size);
    internal static void RaiseAnimatedReady(int id) => OnAnimatedTexturesReady?.Invoke(id);
    internal static void RaiseDataReady() => OnKXRDataReady?.Invoke();

    /// <summary>A fixed random stream (tests).</summary>
    public void SeedRandom(int seed) => random = new Random(seed);

    internal static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;
    internal static bool IsPowerOfTwo(Texture2D t) => IsPowerOfTwo(t.Width) && IsPowerOfTwo(t.Height);
}
