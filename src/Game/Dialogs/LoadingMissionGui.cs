/*
 * Runs the timed wait before the mission briefing or the refuel screen offers its Go button.
 * showLoadingMission(true, type) fills the chosen panel, resets the counters and enables the
 * component. Update then steps the dots, and the bar when refuelling, until WaitSeconds has
 * passed; it swaps the placeholder for the Go button and disables itself. The Go buttons only call
 * the mission manager, while showLoadingMission(false, type) closes the screen and deals with
 * sound and adverts.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Services.Ads;
using Veltrane.Game.Services.Promo;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Dialogs;

/// <summary>
/// The mission briefing and the refuel screen on "LoadingMissionBox": each shows a waiting text for a few
/// seconds, then its Go button.
/// </summary>
public class LoadingMissionGui : Behaviour
{
    public Text? NbMission, NameMission, Label1, Label2, Label3, Objective, Loading, DriftPointGoal, DriftCoinsPrize;
    public Image? Star1, Star2, Star3;
    public Sprite? StarOn, StarOff;
    /// <summary>The briefing's Go button and its waiting placeholder.</summary>
    public GameObject? BtGo, BtLoading;
    public GameObject? UILoadingMission, UIRefuel;
    /// <summary>The refuel progress bar (a filled image).</summary>
    public Image? foregroundProgress;
    public GameObject? BtGoFUEL, BtLoadingFUEL;
    public Text? LoadingFUEL;
    public Text? KMtext, Speedtext, Startext;
    /// <summary>Seconds since opening.</summary>
    [NonSerialized] private float countLoading;
    /// <summary>Seconds since the last dot step.</summary>
    [NonSerialized] private float countLoading2;
    /// <summary>
    /// The next dot step, 0 to 5, given to Dots and wrapped back to 0 after 5.
    /// </summary>
    [NonSerialized] private int StepLoading;
    /// <summary>0 the briefing, 1 the refuel screen.</summary>
    [NonSerialized] private int typeLoading;
    [NonSerialized] private AdMob_Manager? admobController;

    /// <summary>Seconds before the Go button shows.</summary>
    public const float WaitSeconds = 3.8f;
    private const float DotSeconds = 0.2f;

    protected override void Awake()
    {
        admobController = InterstitialCadence.FindAds();
        // Keeps Update from counting until showLoadingMission has opened a screen.
        Enabled = false;
    }

    /// <param name="yes">open (true) or close</param>
    /// <param name="type">0 the briefing, 1 the refuel screen</param>
    public void showLoadingMission(bool yes, int type)
    {
        GetComponentInParent<ManageDialog>()?.showLoadingMission(yes);
        typeLoading = type;
        // Sound is held for as long as the screen is open; closing releases it unless the player
        // has muted everything.
        if (yes) AudioListener.Pause = true;
        else if (!Config.muteAll) AudioListener.Pause = false;
        if (!yes)
        {
            Enabled = false;
            KXR_Manager.RefreshBanners(KXRAdSize.Square, false, null);
            // A refuel closing goes through the interstitial cadence, which is due at every second
            // counted closing. A briefing closing only hides the banner.
            if (type == 1) InterstitialCadence.Refuel(admobController);
            else if (admobController.Exists()) admobController.HideBannerAd(false);
            return;
        }
        if (type == 1) OpenRefuel();
        else OpenBriefing();
        // Both timers restart, so a screen opened again waits the full time and its dots begin
        // from none.
        countLoading = countLoading2 = 0f;
        StepLoading = 0;
        SetText(type == 1 ? LoadingFUEL : Loading, Word);
        Show(type == 1 ? BtGoFUEL : BtGo, false);
        Show(type == 1 ? BtLoadingFUEL : BtLoading, true);
        if (type == 1 && foregroundProgress.Exists()) foregroundProgress.FillAmount = 0f;
        // Enabled last, once texts, buttons and counters are set, because Update works from them.
        Enabled = true;
    }

    private void OpenRefuel()
    {
        Show(UILoadingMission, false);
        Show(UIRefuel, true);
        SetText(KMtext, "Total Distance : " + Config.DistanceKM.ToString("0.0", CultureInfo.InvariantCulture) + " km");
        // SpeedAdjust is applied for display only; Config.MaxSpeed itself is left unscaled, and
        // UIActive stores it that way.
        SetText(Speedtext, "Max Speed : " + (Config.MaxSpeed * Config.SpeedAdjust).ToString("0", CultureInfo.InvariantCulture) + " km/h");
        SetText(Startext, "Bonus $$$ found : " + Prefs.GetInt("findstars", 0).ToString(CultureInfo.InvariantCulture) + " / 10");
    }

    private void OpenBriefing()
    {
        if (AdEventCaller.instance.Exists()) AdEventCaller.instance.ShowLoadingScreenAdBanner();
        Show(UILoadingMission, true);
        Show(UIRefuel, false);
        var m = Config.currentMISSION;
        // Without a current mission the panel still opens and the wait still runs, but the texts
        // and stars stay as they were.
        if (m == null) return;
        string id = m.Id.ToString(CultureInfo.InvariantCulture);
        SetText(NbMission, "- Mission " + id + " - ");
        SetText(NameMission, m.line1);
        // The stars come from the stored result under the mission's id; a mission with nothing
        // stored shows none.
        int stars = Prefs.GetInt("mission_" + id, 0);
        SetPicture(Star1, stars >= 1 ? StarOn : StarOff);
        SetPicture(Star2, stars >= 2 ? StarOn : StarOff);
        SetPicture(Star3, stars >= 3 ? StarOn : StarOff);
        string time = Utils.FormatSeconds(m.opt2);
        SetText(Label1, "Laps : " + Num(m.opt1));
        SetText(Label2, "Time : " + time);
        SetText(Label3, "Bonus : +" + Num(m.star2) + "% +" + Num(m.star3) + "%");
        // The goal is rounded down before grouping, so 1500.7 is formatted as 1500.
        SetText(DriftPointGoal, Utils.FormatSpaceNumber((int)MathF.Floor(m.star1)));
        SetText(DriftCoinsPrize, m.coin.ToString(CultureInfo.InvariantCulture));
        SetText(Objective, "Get <color=#00ff00ff>" + Num(m.star1) + "</color> DriftPoints in <color=#00ff00ff>" + time +
                           "</color> to win <color=#00ff00ff>" + m.coin.ToString(CultureInfo.InvariantCulture) + "</color> DriftCoins");
    }

    private string Word => typeLoading == 1 ? "REFUEL" : "LOADING";

    /// <summary>The waiting text at a dot step 0 to 5: none, one, two, three, two, one.</summary>
    public static string Dots(int step) => step switch { 1 => ".", 2 => "..", 3 => "...", 4 => "..", 5 => ".", _ => "" };

    /// <summary>
    /// The first step, after 0.2 seconds, shows the bare word and the next five add dots, so a full
    /// cycle takes about 1.2 seconds. A long frame still makes just one step, because the counter
    /// goes back to zero instead of keeping the remainder.
    /// </summary>
    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        countLoading += dt;
        countLoading2 += dt;
        if (countLoading2 >= DotSeconds)
        {
            countLoading2 = 0f;
            SetText(typeLoading == 1 ? LoadingFUEL : Loading, Word + Dots(StepLoading));
            StepLoading = StepLoading >= 5 ? 0 : StepLoading + 1;
        }
        // The bar follows the same clock as the Go button: 1.9 of 3.8 seconds gives a fill of 0.5.
        if (typeLoading == 1 && foregroundProgress.Exists()) foregroundProgress.FillAmount = countLoading / WaitSeconds;
        if (countLoading >= WaitSeconds)
        {
            // Stops Update, so the swap to the Go button happens once per opening.
            Enabled = false;
            Show(typeLoading == 1 ? BtGoFUEL : BtGo, true);
            Show(typeLoading == 1 ? BtLoadingFUEL : BtLoading, false);
        }
    }

    /// <summary>The briefing's Go button.</summary>
    public void onClickGo()
    {
        if (Config.myMissionManager.Exists()) Config.myMissionManager.onClickLaunchMission();
    }

    /// <summary>The refuel screen's Go button.</summary>
    public void onClickGoRefuel()
    {
        if (Config.myMissionManager.Exists()) Config.myMissionManager.onClickLoadingRefuelEnd();
    }

    // Catalogue values are whole numbers; shown as they are stored.
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Like SetText and SetPicture, skips a widget that is not there, so a panel may leave some of
    /// its fields unassigned.
    /// </summary>
    private static void Show(GameObject? go, bool shown)
    {
        if (go.Exists()) go.SetActive(shown);
    }

    private static void SetText(Text? text, string value)
    {
        if (text.Exists()) text.Value = value;
    }

    private static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image.Exists()) image.Sprite = sprite;
    }
}
