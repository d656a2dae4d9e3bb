using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Services.Ads;

/// <summary>
/// The loading-screen banner: once the ad manager is ready it loads a banner into slot 0, hidden, covering
/// 52.5 % of the screen's width and 80 % of its height, 5 % from the left and 10 % from the top; the loading
/// panels show it with <see cref="ShowLoadingScreenAdBanner"/>. Lives on the resident "Admob" object.
/// </summary>
public class AdEventCaller : Behaviour
{
    public static AdEventCaller? instance;

    public float dpi;
    public bool hasSetBannerSizes;
    public int wantedAdDpWidth, wantedAdDpHeight;
    public int wantedAdXPos, wantedAdYPos;

    protected override void Awake()
    {
        if (!instance.Exists() || !instance.Exists()) instance = this;
        dpi = AdMob_Manager.ScreenDensity();
    }

    protected override void Start() => AdMob_Manager.OnAdMobReady += OnAdMobReady;

    protected override void OnDestroy()
    {
        AdMob_Manager.OnAdMobReady -= OnAdMobReady;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnAdMobReady()
    {
        if (!this.Exists()) return;
        SetBannerSizes();
        var ads = AdMob_Manager.instance;
        if (ads.Exists()) ads.LoadBannerAd(wantedAdDpWidth, wantedAdDpHeight, wantedAdXPos, wantedAdYPos, false, 0);
    }

    /// <summary>The banner rectangle in dp from the screen's size in pixels; float products rounded halves to even.</summary>
    public void SetBannerSizes()
    {
        float width = Screen.Width, height = Screen.Height;
        int x = Rounding.RoundToInt(width * 0.05f);
        int y = Rounding.RoundToInt(height * 0.1f);
        int w = Rounding.RoundToInt(width * 0.625f);
        int h = Rounding.RoundToInt(height * 0.8f);
        w -= 2 * x;
        wantedAdDpWidth = PxToDp(w);
        wantedAdDpHeight = PxToDp(h);
        wantedAdXPos = PxToDp(x);
        wantedAdYPos = PxToDp(y);
        hasSetBannerSizes = true;
    }

    public void ShowLoadingScreenAdBanner()
    {
        // Made resident after the manager became ready, it would otherwise ask for a 0 x 0 banner.
        if (!hasSetBannerSizes) SetBannerSizes();
        var ads = AdMob_Manager.instance;
        if (ads.Exists()) ads.LoadBannerAd(wantedAdDpWidth, wantedAdDpHeight, wantedAdXPos, wantedAdYPos, true, 0);
    }

    private float Dpi()
    {
        if (dpi <= 0) dpi = 160f;
        return dpi;
    }

    public int PxToDp(int pixels) => Rounding.RoundToInt(pixels * 160f / Dpi());

    public float PxToDp(float pixels) => pixels * 160f / Dpi();

    public int DpToPx(int dp) => Rounding.RoundToInt(dp * Dpi() / 160f);

    public float DpToPx(float dp) => dp * Dpi() / 160f;
}
