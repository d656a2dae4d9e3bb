using System.Globalization;
using System.Text.Json;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Services;

/// <summary>The store this build speaks for.</summary>
public enum StoreKind
{
    GooglePlay = 1,
    AmazonAppStore = 2,
    DistributionPortal = 3,
}

/// <summary>The store a build targets, as its scene data sets it; unspecified counts as Google Play.</summary>
public enum TargetAndroidStore
{
    Unspecified = 0,
    GooglePlay = 1,
    Amazon = 2,
    DistributionPortal = 3,
}

/// <summary>The distribution portal's sub-store.</summary>
public enum PortalSubStore
{
    UNKNOWN = 0,
    SANDBOX = 1,
    SAMSUNGGALAXYSTORE = 2,
    QOOAPP = 3,
    ONESTORE = 4,
    APPTUTTI = 5,
    HTC = 6,
    XIAOMI = 7,
    XIAOMISTORE = 8,
    XIAOMISTORECN = 9,
    HUAWEI = 10,
    TPAY = 11,
    UPTODOWN = 12,
    LEGIONREALM = 13,
    SHAREIT = 14,
    JIOGAMESSTORE = 15,
    JIO = 16,
}

/// <summary>The portal's configuration of this app.</summary>
public sealed class AppAttributes
{
    public string key = "";
    public string store = "";
    public string clientId = "";
    public string cloudProjectId = "";
}

/// <summary>
/// The store identity of the build, on a resident object: starts the portal's store service on portal
/// builds, reports the store to analytics and tells the others when the store side is ready.
/// </summary>
public class CrossPlatformManager : Behaviour, IStorePortalListener
{
    public static CrossPlatformManager? instance;

    public TargetAndroidStore targetAndroidStore = TargetAndroidStore.Unspecified;

    /// <summary>The build's cloud project id; names the folder of the portal's configuration file.</summary>
    public string cloudProjectId = "";

    [NonSerialized] public AppAttributes portalStoreInfo = new();

    public bool hasInitialized { get; private set; }

    public static event Action? OnStoreInitializeFinished;
    public static event Action? OnStoreInitializeSuccessful;
    public static event Action<string>? OnStoreInitializeFailed;

    public const string PortalFolder = "StorePortal", PortalFileName = "portal-settings.json";
    private const int MaxConfigBytes = 64 * 1024;

    private static readonly Dictionary<string, PortalSubStore> subStoreNames =
        Enum.GetValues<PortalSubStore>().ToDictionary(v => v.ToString(), v => v, StringComparer.Ordinal);

    [NonSerialized] private bool finishedRaised;

    internal static void ResetForTests()
    {
        instance = null;
        OnStoreInitializeFinished = null;
        OnStoreInitializeSuccessful = null;
        OnStoreInitializeFailed = null;
    }

    protected override void Awake()
    {
        if (instance.Exists()) return;
        instance = this;
        if (GetActiveStore() == StoreKind.DistributionPortal) FetchPortalStoreInfo();
    }

    protected override void Start()
    {
        // A second manager would report the store and raise the notifications a second time.
        if (!ReferenceEquals(instance, this)) return;
        if (GetActiveStore() != StoreKind.DistributionPortal) OnInitialized(null);
        else if (IsGenericStore) StartGenericStore();
        else StorePortal.Service.Initialize(this);
    }

    public static StoreKind GetActiveStore()
    {
        // Asked before the resident exists: a build that names no store is a Google Play build.
        if (!instance.Exists()) return StoreKind.GooglePlay;
        return instance!.targetAndroidStore switch
        {
            TargetAndroidStore.DistributionPortal => StoreKind.DistributionPortal,
            TargetAndroidStore.Amazon => StoreKind.AmazonAppStore,
            _ => StoreKind.GooglePlay,
        };
    }

    public static PortalSubStore GetActivePortalSubStore()
    {
        if (!instance.Exists()) return PortalSubStore.UNKNOWN;
        return ParseSubStore(instance!.portalStoreInfo.store);
    }

    /// <summary>A sub-store by its name in any case; numbers and unknown names give UNKNOWN.</summary>
    public static PortalSubStore ParseSubStore(string? text)
    {
        if (string.IsNullOrEmpty(text)) return PortalSubStore.UNKNOWN;
        return subStoreNames.TryGetValue(text.ToUpperInvariant(), out var v) ? v : PortalSubStore.UNKNOWN;
    }

    public static string GetCleanStoreName(bool useGenericIfUnknown)
    {
        switch (GetActiveStore())
        {
            case StoreKind.GooglePlay: return "Google Play Store";
            case StoreKind.AmazonAppStore: return "Amazon App Store";
        }
        var sub = GetActivePortalSubStore();
        string? name = sub switch
        {
            PortalSubStore.SANDBOX => "Portal Sandbox Store",
            PortalSubStore.SAMSUNGGALAXYSTORE => "Galaxy Store",
            PortalSubStore.QOOAPP => "QooApp Game Store",
            PortalSubStore.ONESTORE => "OneStore",
            PortalSubStore.APPTUTTI => "APPTUTTi Store",
            PortalSubStore.HTC => "Viveport Store",
            PortalSubStore.XIAOMI or PortalSubStore.XIAOMISTORE or PortalSubStore.XIAOMISTORECN => "Mi GetApps Store",
            PortalSubStore.HUAWEI => "Huawei AppGallery Store",
            PortalSubStore.TPAY => "TPay Mobile Store",
            PortalSubStore.UPTODOWN => "Uptodown Store",
            PortalSubStore.LEGIONREALM => "Legion Realm Store",
            PortalSubStore.JIOGAMESSTORE or PortalSubStore.JIO => "Jio Games Store",
            _ => null,
        };
        if (name != null) return name;
        if (useGenericIfUnknown) return "app store";
        return CultureInfo.GetCultureInfo("en-US").TextInfo.ToTitleCase(sub.ToString().ToLowerInvariant());
    }

    public static string GetUniversalPackageName()
    {
        var manager = FirebaseManager.instance;
        return manager.Exists() ? manager!.uniqueGameIdentifier : "";
    }

    public void CheckPortalStore()
    {
        if (GetActiveStore() == StoreKind.DistributionPortal) FetchPortalStoreInfo();
    }

    /// <summary>Where the portal's configuration file is; null without a data folder or a usable project id.</summary>
    public string? PortalConfigPath()
    {
        string? root = Prefs.Store.Folder?.Path;
        // The id names a folder: anything but letters, digits, "-" and "_" could step outside it.
        if (root == null || cloudProjectId.Length is 0 or > 64 ||
            !cloudProjectId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return null;
        return Path.Combine(root, PortalFolder, cloudProjectId, "Portal", PortalFileName);
    }

    /// <summary>
    /// A portal build with no portal configuration at all (the desktop's default): the generic app store. There
    /// is no portal service to start, and the missing file is expected rather than an error.
    /// </summary>
    public bool IsGenericStore
    {
        get
        {
            if (GetActiveStore() != StoreKind.DistributionPortal) return false;
            string? path = PortalConfigPath();
            return path == null || !File.Exists(path);
        }
    }

    /// <summary>The generic store's start: nothing to wait for, no sub-store to report.</summary>
    private void StartGenericStore()
    {
        Log.Info("Store: the generic app store (no store portal configuration).");
        hasInitialized = true;
        LogSessionStore();
        OnStoreInitializeSuccessful?.Invoke();
        RaiseFinished();
    }

    public void FetchPortalStoreInfo()
    {
        string? path = PortalConfigPath();
        if (path == null || !File.Exists(path))
        {
            // Without its configuration a portal build is the generic app store: expected, not an error.
            Log.Info("No store portal configuration (" + (path ?? "no data folder or cloud project id") + "): the generic app store.");
            return;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxConfigBytes) throw new InvalidDataException("file too large");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not an object");
            var read = new AppAttributes
            {
                key = Text(doc.RootElement, "key"),
                store = Text(doc.RootElement, "store"),
                clientId = Text(doc.RootElement, "clientId"),
                cloudProjectId = Text(doc.RootElement, "cloudProjectId"),
            };
            portalStoreInfo = read;
            Log.Info("Store portal configuration loaded.");
            // The key and client id are credentials: only the store's name is ever logged.
            var manager = FirebaseManager.instance;
            if (manager.Exists() && manager!.debugMode) Log.Info("Store portal sub-store: " + read.store);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Error("Store portal configuration file cannot be read: " + e.Message);
        }
    }

    private static string Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public void OnInitialized(object? userInfo)
    {
        bool portal = GetActiveStore() == StoreKind.DistributionPortal;
        if (portal)
        {
            Log.Info("Store Initialization Successful");
            FetchPortalStoreInfo();
        }
        hasInitialized = true;
        LogSessionStore();
        OnStoreInitializeSuccessful?.Invoke();
        RaiseFinished();
    }

    public void OnInitializeFailed(string error)
    {
        Log.Error("Store Initialization Failed - " + error);
        if (GetActiveStore() == StoreKind.DistributionPortal) FetchPortalStoreInfo();
        OnStoreInitializeFailed?.Invoke(error);
        RaiseFinished();
    }

    private void RaiseFinished()
    {
        if (finishedRaised) return;
        finishedRaised = true;
        OnStoreInitializeFinished?.Invoke();
    }

    public void LogSessionStore()
    {
        var store = GetActiveStore();
        string name = store == StoreKind.DistributionPortal ? portalStoreInfo.store : store.ToString();
        FirebaseAnalyticsManager.LogEvent("app_store", "name", name);
        FirebaseAnalyticsManager.SetUserProperty("app_store", name);
    }
}
