using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Services.Ads;
using Veltrane.Game.Services.Analytics;
using Veltrane.Game.Services.Promo;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Menu;

/// <summary>
/// The main menu's controller: one panel at a time, the player's statistics, the options, the quit dialog,
/// the consent screen, the menu music, the background load of the city behind the loading panel, and once
/// per process the launch check and the first-launch notifications.
/// </summary>
public partial class Menu46 : Behaviour
{
    public GameObject? uiMenu;
    public GameObject? uiOption;
    public GameObject? uiAbout;
    /// <summary>Back-screen, shared by the advert panel and the quit dialog.</summary>
    public GameObject? uiPub;
    public GameObject? uiPubKxr;
    public GameObject? uiPubQuit;
    /// <summary>Quit buttons Yes and No.</summary>
    public GameObject? uiPubQuitYN;
    /// <summary>Quit buttons Yes, No and Rate.</summary>
    public GameObject? uiPubQuitYNR;
    public GameObject? uiAdUnpersonalised;
    public GameObject? uiLoading;
    public GameObject? uiAds;
    public GameObject? uiStoryMode;
    public Image? background;
    public Sprite? background1;
    public Sprite? background2;
    /// <summary>On: all sound off.</summary>
    public Toggle? optSound;
    public Toggle? optLefthand;
    /// <summary>The loading panel's animated label.</summary>
    public Text? Loading;
    public Text? KMtext;
    public Text? Speedtext;
    public Text? Startext;
    public Text? StarNbLabel;
    public GameObject? BtGo;
    public GameObject? BtLoading;
    public GameObject? BtHome;
    public GameObject? BtPleasewait;
    public Texture2D? LargeIcon;
    public float AdSizeDravo;
    /// <summary>The shared click sound on the resident "ClicButton".</summary>
    public AudioSource? audioClic;
    /// <summary>Name of the panel shown.</summary>
    public string? StepDraw;
    /// <summary>The held background load of the city, from Play until Go or the abort.</summary>
    public static SceneLoad? loadingLevel;
    /// <summary>0 not loading, 1 loading (Go not yet offered), 2 Go offered.</summary>
    public int StepLoading;
    /// <summary>Seconds since Play, scaled time.</summary>
    public float countWait2Sec;
    /// <summary>Step 0..5 of the label animation.</summary>
    public int StepLoadingLabel;
    public float countLoadingLabel;
    /// <summary>The 3D showcase shown with the main panel.</summary>
    public GameObject? my3DModel;
    public AdMob_Manager? admobController;
    public bool showAdmobNow;
    public GameObject? personalisationCheckboxGO;
    public GameObject? personalisationAgreeTxt;
    public GameObject? personalisationDisagreeTxt;
    public GameObject? personalisationAgreeCheckboxTxt;
    public GameObject? personalisationDisagreeCheckboxTxt;
    public Toggle? personalisationToggle;
    /// <summary>The choice the consent screen confirms.</summary>
    public bool personalisationAgree = true;
    /// <summary>The quit dialog offers the Rate button.</summary>
    public bool showRate;
    public List<Material> MatTransparent = new();
    /// <summary>Frame-rate display, shown in debug builds only.</summary>
    public GameObject? FPS;
    /// <summary>The back-screen was shown: move the square advert slot on when the main panel returns.</summary>
    public bool HaveToRefreshAdsBackscreen;

    /// <summary>Go was pressed: the city is activating and the menu takes no more input.</summary>
    [NonSerialized] private bool entering;
    [NonSerialized] private AudioSource? music;

    public const string CitySceneName = "FreeFlight";
    public const string GarageSceneName = "Garage";
    public const string StoryModeLink = "market://details?id=com.tamsel.Rostemar";

    private static readonly string[] LoadingTexts = ["LOADING", "LOADING.", "LOADING..", "LOADING...", "LOADING..", "LOADING."];

    protected override void Awake()
    {
        music = GetComponent<AudioSource>();
        if (FPS.Exists()) FPS.SetActive(Config.DEBUG);
        StepLoading = 0;
        showAdmobNow = false;
        entering = false;
        // A fresh menu has no load of its own yet; a scene load has cancelled any earlier one.
        loadingLevel = null;
        WriteStatistics();
        if (optLefthand.Exists()) optLefthand.SetIsOnWithoutNotify(Config.leftHand);
        if (optSound.Exists()) optSound.SetIsOnWithoutNotify(Config.muteAll);
        var transparent = Shader.Find(TransparentShader);
        if (transparent != null)
            foreach (var m in MatTransparent) m.Shader = transparent;
    }

    public const string TransparentShader = "Orvelle/DiffuseTransparentColouredCubemap (Mobile Optimized)";

    private void WriteStatistics()
    {
        var inv = CultureInfo.InvariantCulture;
        if (KMtext.Exists()) KMtext.Value = "Total Distance : " + Config.DistanceKM.ToString("0.0", inv) + " km";
        if (Speedtext.Exists()) Speedtext.Value = "Max Speed : " + (Config.MaxSpeed * Config.SpeedAdjust).ToString("0", inv) + " km/h";
        if (Startext.Exists())
            Startext.Value = "Bonus <color=orange>$</color> found : " + Prefs.GetInt("findstars", 0).ToString(inv) + " / 10";
        if (StarNbLabel.Exists()) StarNbLabel.Value = Utils.FormatSpaceNumber(Config.COINS);
    }

    protected override void Start()
    {
        if (!Config.muteAll) AudioListener.Pause = false;
        audioClic = GameObject.Find(ObjectNames.ClicButton)?.GetComponent<AudioSource>();
        string panel = "Menu";
        if (!Config.StatOnce)
        {
            Config.StatOnce = true;
            SendStat();
            // Without an ad manager there is nothing to consent to.
            var ads = AdMob_Manager.instance;
            if (ads.Exists() && !MenuServices.PersonalisationGranted(ads)) panel = "AdUnpersonalised";
        }
        SelectUi(panel);
        var admob = GameObject.Find(ObjectNames.Admob);
        admobController = admob?.GetComponent<AdMob_Manager>();
        if (admob != null) LoadAndDisplayInt();
        setRateAndTabStar();
    }

    protected override void OnEnable()
    {
        if (!music.Exists()) return;
        music.Time = Config.AudioTime;
        if (!music.IsPlaying && !Config.muteMusic) music.Play();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && Config.muteAll) AudioListener.Pause = true;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (StepDraw != "Ads") return;
        CancelInvoke();
        SelectUi("Menu");
    }

    // ---- panels ----

    /// <summary>Shows the panel of that name ("Menu", "About", "Option", "StoryMode", "Ads", "Pub",
    /// "AdUnpersonalised", "Quit", "Loading", "None"); any other name hides every panel.</summary>
    public void SelectUi(string name)
    {
        // A pending return from the advert panel would close whatever is shown next.
        if (name != "Ads") CancelInvoke(nameof(SelectUiMenu));
        foreach (var p in new[] { uiMenu, uiOption, uiAbout, uiPub, uiLoading, uiAds, uiStoryMode, uiAdUnpersonalised })
            p?.SetActive(false);
        MenuServices.ShowMenuAdvert(false);
        if (my3DModel.Exists()) my3DModel.SetActive(false);
        switch (name)
        {
            case "Menu":
                if (uiMenu.Exists()) uiMenu.SetActive(true);
                if (my3DModel.Exists()) my3DModel.SetActive(true);
                MenuServices.ShowMenuAdvert(true);
                Background(background1);
                FirebaseAnalyticsManager.LogScreen("Main Menu");
                if (HaveToRefreshAdsBackscreen) KXR_Manager.RefreshBanners(KXRAdSize.Square, false, null);
                HaveToRefreshAdsBackscreen = false;
                break;
            case "About":
                if (uiAbout.Exists()) uiAbout.SetActive(true);
                Background(background2);
                FirebaseAnalyticsManager.LogScreen("About");
                break;
            case "Option":
                if (uiOption.Exists()) uiOption.SetActive(true);
                Background(background2);
                FirebaseAnalyticsManager.LogScreen("Option");
                break;
            case "StoryMode":
                if (uiStoryMode.Exists()) uiStoryMode.SetActive(true);
                Background(background1);
                break;
            case "Ads":
                if (uiAds.Exists()) uiAds.SetActive(true);
                Background(background1);
                Invoke(nameof(SelectUiMenu), 1.5f);
                break;
            case "Pub":
                if (uiPub.Exists()) uiPub.SetActive(true);
                if (uiPubKxr.Exists()) uiPubKxr.SetActive(true);
                if (uiPubQuit.Exists()) uiPubQuit.SetActive(false);
                Background(background2);
                HaveToRefreshAdsBackscreen = true;
                break;
            case "AdUnpersonalised":
                if (uiAdUnpersonalised.Exists()) uiAdUnpersonalised.SetActive(true);
                Background(background1);
                break;
            case "Quit":
                if (uiPub.Exists()) uiPub.SetActive(true);
                if (uiPubKxr.Exists()) uiPubKxr.SetActive(false);
                if (uiPubQuit.Exists()) uiPubQuit.SetActive(true);
                if (uiPubQuitYNR.Exists()) uiPubQuitYNR.SetActive(showRate);
                if (uiPubQuitYN.Exists()) uiPubQuitYN.SetActive(!showRate);
                Background(background2);
                FirebaseAnalyticsManager.LogScreen("Backscreen");
                HaveToRefreshAdsBackscreen = true;
                break;
            case "Loading":
                if (uiLoading.Exists()) uiLoading.SetActive(true);
                Background(background2);
                break;
            case "None":
                Background(background1);
                break;
        }
        ShowStage(name != "Loading");
        StepDraw = name;
    }

    [NonSerialized] private Camera? hiddenStage;

    // PERF: the loading picture covers the 3D stage, which is then not drawn: about half of a loading-panel
    // frame in a software-rendered window.
    private void ShowStage(bool show)
    {
        if (!show && !hiddenStage.Exists() && Camera.Main is { } stage)
        {
            hiddenStage = stage;
            stage.Enabled = false;
        }
        else if (show && hiddenStage.Exists())
        {
            hiddenStage!.Enabled = true;
            hiddenStage = null;
        }
    }

    private void Background(Sprite? sprite)
    {
        if (background.Exists()) background.Sprite = sprite;
    }

    public void SelectUiMenu() => SelectUi("Menu");

    public void hideAdmob()
    {
        if (admobController.Exists()) admobController.HideBannerAd(false);
    }

    public void showAdmob()
    {
        if (AdEventCaller.instance.Exists()) AdEventCaller.instance.ShowLoadingScreenAdBanner();
    }

    private void Click()
    {
        if (audioClic.Exists()) audioClic.Play();
    }

    // ---- buttons ----

    public void onClickOption() { Click(); SelectUi("Option"); }
    public void onClickAbout() { Click(); SelectUi("About"); }
    public void onClickPub() { Click(); SelectUi("Pub"); }
    public void onClickStoryMode() { Click(); SelectUi("StoryMode"); }
    public void onClickBack() { Click(); SelectUi("Menu"); }
    public void onClickQuitNo() { Click(); SelectUi("Menu"); }

    public void onClickQuitYes() => Engine.Current.Quit();

    /// <summary>The rating page; the offer is withdrawn only once a page was opened.</summary>
    public void onClickQuitRate()
    {
        Click();
        FirebaseAnalyticsManager.LogEvent("Rate", "Rate the game", "");
        if (MenuServices.OpenRateLink() && Prefs.GetInt("already_rate", 0) == 0)
        {
            Prefs.SetInt("already_rate", 1);
            Prefs.Save();
        }
    }

    public void onClickGarage()
    {
        if (!Engine.Current.Scenes.Exists(GarageSceneName))
        {
            Log.Warning("No garage in this build.");
            return;
        }
        if (music.Exists() && music.IsPlaying) Config.AudioTime = music.Time;
        if (music.Exists()) music.Stop();
        SelectUi("None");
        Scenes.Load(GarageSceneName);
    }

    public void onClickOptionSound()
    {
        if (audioClic.Exists()) Click();
        Config.muteAll = optSound.Exists() && optSound.IsOn;
        // Saved at once, as every other option: a quit right after must not lose it.
        Prefs.SetInt("muteall", Config.muteAll ? 1 : 0);
        Prefs.Save();
        AudioListener.Pause = Config.muteAll;
    }

    public void onClickOptionLefthand()
    {
        if (audioClic.Exists()) Click();
        Config.leftHand = optLefthand.Exists() && optLefthand.IsOn;
        Prefs.SetInt("lefthand", Config.leftHand ? 1 : 0);
        Prefs.Save();
    }

    public void onClickStoryLink()
    {
        FirebaseAnalyticsManager.LogEvent("Download StoryMode", "Get the StoryMode", "");
        MenuServices.OpenLink(StoryModeLink);
    }

    /// <summary>The studio's social page; this build has no address for it.</summary>
    public void onClickFB() => FirebaseAnalyticsManager.LogEvent("Facebook", "Facebook button", "");

    public void onClickPersonalisationManage()
    {
        if (personalisationCheckboxGO.Exists()) personalisationCheckboxGO.SetActive(!personalisationCheckboxGO.ActiveSelf);
    }

    public void onClickPersonalisationCheckbox()
    {
        personalisationAgree = personalisationToggle.Exists() && personalisationToggle.IsOn;
        if (personalisationAgreeTxt.Exists()) personalisationAgreeTxt.SetActive(personalisationAgree);
        if (personalisationAgreeCheckboxTxt.Exists()) personalisationAgreeCheckboxTxt.SetActive(personalisationAgree);
        if (personalisationDisagreeTxt.Exists()) personalisationDisagreeTxt.SetActive(!personalisationAgree);
        if (personalisationDisagreeCheckboxTxt.Exists()) personalisationDisagreeCheckboxTxt.SetActive(!personalisationAgree);
    }

    public void onClickAdUnpersonalised()
    {
        var ads = AdMob_Manager.instance;
        if (ads.Exists()) MenuServices.SetPersonalisationGranted(ads, personalisationAgree);
        FirebaseAnalyticsManager.LogEvent("Consent", personalisationAgree ? "Consent YES" : "Consent NO");
        SelectUi("Menu");
    }
}
