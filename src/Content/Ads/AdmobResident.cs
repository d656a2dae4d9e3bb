using System.Numerics;
using Veltrane.Game.Services.Ads;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Ui;
using static Veltrane.Content.Ui.UiBuild;

namespace Veltrane.Content.Ads;

/// <summary>
/// The resident "Admob": the ad manager with this build's ad units, the loading-screen banner, and the
/// resident canvas with the interstitial wait screen.
/// </summary>
public static class AdmobResident
{
    public const string Name = "Admob";

    /// <summary>Above the menu and the city's canvases, below a full-screen ad.</summary>
    public const int CanvasOrder = 20000;

    public static GameObject Build()
    {
        var go = new GameObject(Name);
        var ads = go.AddComponent<AdMob_Manager>();
        ads.platformAdData.AndroidAdData = Units();
        ads.platformAdData.ThirdPartyAndroidAdData = Units();
        go.AddComponent<AdEventCaller>();

        var canvasObject = new GameObject("AlwaysActiveCanvas");
        canvasObject.Transform.SetParent(go.Transform, false);
        ScaledCanvas(canvasObject, CanvasOrder);
        var handler = canvasObject.AddComponent<AlwaysActiveCanvasHandler>();
        handler.menuKXRAd = MenuAdvert(canvasObject);
        handler.adLoadingContainer = WaitScreen(canvasObject);
        return go;
    }

    /// <summary>Two floors for the full-screen and banner slots; no rewarded interstitials.</summary>
    private static AdMob_Manager.PlatformAdData Units() => new()
    {
        appId = "veltrane-desktop~test",
        interstitialFloorData = [new("veltrane/interstitial/high", "veltrane/interstitial/any")],
        bannerFloorData = [new("veltrane/banner/high", "veltrane/banner/any")],
        rewardFloorData = [new("veltrane/reward/any")],
        rewardedInterstitialFloorData = [],
    };

    // The main menu's "MORE GAMES" box, bottom centre between the statistics and the exit button; its frame
    // shows only once the box has an advert. The menu switches it on with its main panel.
    private static GameObject MenuAdvert(GameObject canvas)
    {
        var go = new GameObject("MenuKXRAd");
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0, 24);
        rt.SizeDelta = new Vector2(190, 190);
        MoreGamesFrame(go, "KXRDravo");
        return go;
    }

    // Covers the screen and takes every click while an interstitial is on its way.
    private static GameObject WaitScreen(GameObject canvas)
    {
        var screen = new GameObject("AdLoadingContainer");
        screen.Transform.SetParent(canvas.Transform, false);
        screen.AddComponent<RectTransform>().Stretch();
        screen.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.82f);
        var label = new GameObject("Text");
        label.Transform.SetParent(screen.Transform, false);
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.Value = "Please wait...";
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        screen.SetActive(false);
        return screen;
    }
}
