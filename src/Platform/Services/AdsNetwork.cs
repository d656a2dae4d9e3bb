namespace Veltrane.Platform.Services;

/// <summary>Where a banner sits on the screen; <see cref="TopLeft"/> with coordinates places it by dp.</summary>
public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

public enum AdSizeKind { Standard, Smart, Adaptive, Custom }

/// <summary>A banner size in dp. Smart and adaptive sizes span the screen's width (<see cref="Width"/> is -1 for smart).</summary>
public readonly record struct AdSize(int Width, int Height, AdSizeKind Kind)
{
    public static readonly AdSize Banner = new(320, 50, AdSizeKind.Standard);
    public static readonly AdSize IabBanner = new(468, 60, AdSizeKind.Standard);
    public static readonly AdSize Leaderboard = new(728, 90, AdSizeKind.Standard);
    public static readonly AdSize MediumRectangle = new(300, 250, AdSizeKind.Standard);
    public static readonly AdSize SmartBanner = new(-1, 50, AdSizeKind.Smart);

    public static AdSize Custom(int width, int height) => new(width, height, AdSizeKind.Custom);

    /// <summary>The anchored adaptive size for a full-width banner of <paramref name="widthDp"/>.</summary>
    public static AdSize AdaptiveFullWidth(int widthDp) => new(widthDp, widthDp >= 728 ? 90 : 50, AdSizeKind.Adaptive);

    public override string ToString() => Kind == AdSizeKind.Smart ? "SmartBanner" : $"{Width}x{Height}";
}

/// <summary>Why a load failed: the network's code, its message and optional mediation detail.</summary>
public sealed class AdError(int code, string message, string? mediationResponse = null)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public string? MediationResponse { get; } = mediationResponse;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

public sealed record AdReward(string Type, double Amount);

public enum AdapterState { NotReady, Ready }

public sealed record AdapterStatus(AdapterState State, string Description);

/// <summary>What the network reports when it has started: one status per mediation adapter.</summary>
public sealed class AdInitStatus(IReadOnlyDictionary<string, AdapterStatus> adapters)
{
    public IReadOnlyDictionary<string, AdapterStatus> Adapters { get; } = adapters;
}

/// <summary>Set once before the network starts.</summary>
public sealed class AdRequestSettings
{
    public List<string> TestDeviceIds { get; } = new();
    public bool ChildDirected { get; set; }
}

/// <summary>One ad request: network extras (such as "npa") and the consent values handed to each mediation network.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new();
    public Dictionary<string, string> Consent { get; } = new();
}

public enum FullScreenAdKind { Interstitial, Rewarded, RewardedInterstitial }

/// <summary>A loaded interstitial or rewarded ad. Its events may come from any thread.</summary>
public interface IFullScreenAd
{
    event Action? Opened;
    event Action? Closed;

    /// <summary>Shows it; a rewarded ad calls <paramref name="onReward"/> once the player has earned it.</summary>
    void Show(Action<AdReward?>? onReward = null);

    void Destroy();
}

/// <summary>A banner view. It stays hidden until shown; its events may come from any thread.</summary>
public interface IBannerView
{
    event Action? Loaded;
    event Action<AdError>? LoadFailed;

    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    void SetPosition(int xDp, int yDp);
    void SetPosition(AdPosition position);
}

/// <summary>
/// An ad network: start-up with its adapters, full-screen ads, banner views and the ad inspector. Callbacks may
/// arrive on any thread; callers hand them to the main thread themselves.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Whether requests can reach the network now.</summary>
    bool IsReachable { get; }

    void Configure(AdRequestSettings settings);
    void Initialize(Action<AdInitStatus> done);
    void LoadFullScreen(FullScreenAdKind kind, string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> done);
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position, int xDp, int yDp);
    void OpenInspector(Action<AdError?> done);

    /// <summary>Width in pixels that a banner of <paramref name="size"/> takes on this screen.</summary>
    float BannerWidthInPixels(AdSize size);
}
