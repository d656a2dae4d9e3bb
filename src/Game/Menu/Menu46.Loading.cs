using Veltrane.Game.Core;
using Veltrane.Game.Services.Analytics;
using Veltrane.Game.Services.Promo;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Menu;

public partial class Menu46
{
    /// <summary>Seconds the loading panel shows before Go is offered, however fast the city builds.</summary>
    public const float MinLoadingSeconds = 3.8f;

    /// <summary>Load progress (0..1) the city must pass before Go is offered.</summary>
    public const float GoProgress = 0.8f;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) OnEscape();
        if (StepLoading == 1) StepLoadingPanel(GameTime.DeltaTime);
    }

    private void OnEscape()
    {
        if (entering) return;
        if (StepDraw is "Menu" or "Ads")
        {
            Click();
            SelectUi("Quit");
        }
        else if (StepLoading != 0)
        {
            hideAdmob();
            onClickPlayAbort();
        }
        else
        {
            Click();
            SelectUi("Menu");
        }
    }

    private void StepLoadingPanel(float dt)
    {
        if (showAdmobNow)
        {
            showAdmob();
            showAdmobNow = false;
        }
        countWait2Sec += dt;
        countLoadingLabel += dt;
        if (countLoadingLabel > 0.2f)
        {
            countLoadingLabel = 0f;
            if (Loading.Exists()) Loading.Value = LoadingTexts[StepLoadingLabel];
            StepLoadingLabel = (StepLoadingLabel + 1) % LoadingTexts.Length;
        }
        if (countWait2Sec > MinLoadingSeconds && loadingLevel != null && loadingLevel.Progress > GoProgress)
        {
            StepLoading = 2;
            if (BtGo.Exists()) BtGo.SetActive(true);
            if (BtLoading.Exists()) BtLoading.SetActive(false);
            countWait2Sec = 0f;
        }
    }

    /// <summary>Play: the loading panel, and the city built in the background, held until Go.</summary>
    public void onClickLoading()
    {
        if (StepLoading != 0 || entering) return;
        KXR_Manager.RefreshBanners(KXRAdSize.Tall, false, null);
        FirebaseAnalyticsManager.LogScreen("Loading");
        Click();
        SelectUi("Loading");
        showAdmobNow = true;
        StepLoading = 1;
        countWait2Sec = countLoadingLabel = 0f;
        StepLoadingLabel = 0;
        if (music.Exists())
        {
            if (music.IsPlaying) Config.AudioTime = music.Time;
            music.Stop();
        }
        if (BtGo.Exists()) BtGo.SetActive(false);
        if (BtLoading.Exists()) BtLoading.SetActive(true);
        if (BtHome.Exists()) BtHome.SetActive(true);
        if (BtPleasewait.Exists()) BtPleasewait.SetActive(false);
        loadingLevel = Scenes.LoadInBackground(CitySceneName);
        if (loadingLevel != null) loadingLevel.AllowActivation = false;
    }

    /// <summary>Go: the held city replaces the menu.</summary>
    public void onClickPlay()
    {
        if (entering || StepLoading != 2 || loadingLevel == null) return;
        entering = true;
        FirebaseAnalyticsManager.LogScreen("Ingame - FreeFlight");
        loadingLevel.AllowActivation = true;
        loadingLevel = null;
        hideAdmob();
        if (BtGo.Exists()) BtGo.SetActive(false);
        if (BtHome.Exists()) BtHome.SetActive(false);
        if (BtPleasewait.Exists()) BtPleasewait.SetActive(true);
    }

    /// <summary>Home on the loading panel: the city is dropped and the menu comes back fresh.</summary>
    public void onClickPlayAbort()
    {
        if (entering) return;
        // Dropped rather than activated: the city's start-up must not run for a scene that is thrown away.
        loadingLevel?.Cancel();
        loadingLevel = null;
        hideAdmob();
        Scenes.Load("Menu");
    }
}
