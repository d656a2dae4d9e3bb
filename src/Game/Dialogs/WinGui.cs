using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Services.Ads;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Dialogs;

/// <summary>
/// The win dialog on "WinBox": a second after the win it opens, stores the stars when better, pays the
/// prize, then grows the stars and counts the coin balance up.
/// </summary>
public class WinGui : Behaviour
{
    public Image? Star1, Star2, Star3;
    public Sprite? StarOn, StarOff;
    public AudioSource? audioWin, audioStar, audioCoins;
    public Text? myScore;
    public Text? goalScore2, goalScore1, goalScore3;
    public Text? coinScore1, coinScore2, coinScore3;
    public Text? totalCoins;
    /// <summary>Colour of the rows of the star counts not won.</summary>
    public Color colorGray = new(0.55f, 0.58f, 0.65f, 1f);
    public GameObject? KXRDravo;
    [NonSerialized] private RectTransform? dravoAds;
    /// <summary>1 while the stars grow.</summary>
    [NonSerialized] private int StepDraw;
    /// <summary>1 while the coin total counts up.</summary>
    [NonSerialized] private int StepDrawCoins;
    [NonSerialized] private float scaleStar;
    [NonSerialized] private AdMob_Manager? admobController;
    /// <summary>The coin balance before the prize.</summary>
    [NonSerialized] private float lastCoins;
    [NonSerialized] private float lastCoinsCount;
    /// <summary>Instantiated (beside itself) for each coin of the coin animation.</summary>
    public GameObject? AddCoinsObj;
    /// <summary>Skips the interstitial cadence of the next closing (a Retry).</summary>
    [NonSerialized] private bool dontShowInt;

    private const float CoinCountRate = 0.55f;

    protected override void Awake() => dravoAds = KXRDravo.Exists() ? KXRDravo.GetComponent<RectTransform>() : null;

    protected override void Start()
    {
        admobController = InterstitialCadence.FindAds();
        Enabled = false;
    }

    public void showWin(bool yes)
    {
        // Calls still pending from an earlier opening would open or animate a dialog that is gone.
        CancelInvoke();
        StepDraw = StepDrawCoins = 0;
        if (yes)
        {
            Enabled = true;
            if (audioWin.Exists()) audioWin.Play();
            Invoke(nameof(ShowWinDialog), 1f);
            return;
        }
        Enabled = false;
        if (KXRDravo.Exists()) KXRDravo.SetActive(false);
        Dialogs?.showWin(false);
        if (dontShowInt) dontShowInt = false;
        else InterstitialCadence.WinLost(admobController);
    }

    private ManageDialog? Dialogs => GetComponentInParent<ManageDialog>();

    /// <summary>The prize of a win: the coins plus the bonus percentage of the stars won, halves to even.</summary>
    public static int Prize(OneMission mission, int stars)
    {
        float bonus = stars switch
        {
            3 => mission.star3 * mission.coin / 100f,
            2 => mission.star2 * mission.coin / 100f,
            _ => 0f,
        };
        return (int)MathF.Round(bonus + mission.coin, MidpointRounding.ToEven);
    }

    public void ShowWinDialog()
    {
        Dialogs?.showWin(true);
        var mission = Config.currentMISSION;
        int stars = Config.winNbStar;
        if (mission != null)
        {
            string key = "mission_" + mission.Id.ToString(CultureInfo.InvariantCulture);
            if (Prefs.GetInt(key, 0) < stars) Prefs.SetInt(key, stars);
        }
        lastCoinsCount = 0f;
        lastCoins = Config.COINS;
        SetText(totalCoins, Utils.FormatSpaceNumber(Config.COINS));
        if (mission != null) Wallet.Pay(Prize(mission, stars));

        SetPicture(Star1, stars >= 1 ? StarOn : StarOff);
        SetPicture(Star2, stars >= 2 ? StarOn : StarOff);
        SetPicture(Star3, stars >= 3 ? StarOn : StarOff);
        SetText(myScore, Whole(Config.currentScore) + " (<color=#00ff00ff>+" + Whole(Config.currentScore2) + "%</color>)");

        int row = stars >= 3 ? 3 : stars == 2 ? 2 : 1;
        SetRow(goalScore1, coinScore1, row == 1);
        SetRow(goalScore2, coinScore2, row == 2);
        SetRow(goalScore3, coinScore3, row == 3);
        if (mission != null)
        {
            float s1 = mission.star1, coin = mission.coin;
            SetText(goalScore3, ": DriftPoints > " + Above(s1 + s1 * mission.star3 / 100f));
            SetText(goalScore2, ": DriftPoints > " + Above(s1 + s1 * mission.star2 / 100f));
            SetText(goalScore1, ": DriftPoints > " + Above(s1));
            SetText(coinScore3, "+" + Whole(mission.star3 * coin / 100f + coin));
            SetText(coinScore2, "+" + Whole(mission.star2 * coin / 100f + coin));
            SetText(coinScore1, "+" + Whole(coin));
        }

        foreach (var star in (Image?[])[Star1, Star2, Star3])
            if (star.Exists()) star.Transform.LocalScale = Vector3.Zero;
        Invoke(nameof(ShowStars), 0.5f);
        Invoke(nameof(ShowAddCoins), 1.5f);

        if (KXRDravo.Exists())
        {
            float k = Config.WidthRatio;
            PauseGui.PlaceAdvert(dravoAds, new Vector2(10f * k, 22f * k));
        }
        if (mission != null)
            FirebaseAnalyticsManager.LogEvent("Mission Completed", "Level " + mission.Id.ToString(CultureInfo.InvariantCulture),
                stars.ToString(CultureInfo.InvariantCulture) + " Stars");
        if (KXRDravo.Exists()) KXRDravo.SetActive(true);
    }

    public void ShowStars()
    {
        if (audioStar.Exists()) audioStar.Play();
        StepDraw = 1;
    }

    public void ShowAddCoins()
    {
        if (audioCoins.Exists()) audioCoins.Play();
        StepDrawCoins = 1;
        Invoke(nameof(LaunchCoinAnim), 0f);
        Invoke(nameof(LaunchCoinAnim), 0.3f);
        Invoke(nameof(LaunchCoinAnim), 0.7f);
    }

    public void LaunchCoinAnim()
    {
        if (!AddCoinsObj.Exists()) return;
        var coin = Instantiate(AddCoinsObj, AddCoinsObj.Transform.Parent);
        coin.SetActive(true);
        // The flight takes a second; its copy then goes.
        Destroy(coin, 1.2f);
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        if (StepDraw == 1)
        {
            scaleStar += dt;
            if (scaleStar < 1f)
            {
                foreach (var star in (Image?[])[Star1, Star2, Star3])
                {
                    if (!star.Exists()) continue;
                    star.Transform.LocalScale = new Vector3(scaleStar, scaleStar, 1f);
                    star.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 360f * dt * Angles.Deg2Rad);
                }
            }
            else
            {
                scaleStar = 0f;
                StepDraw = 0;
                foreach (var star in (Image?[])[Star1, Star2, Star3])
                {
                    if (!star.Exists()) continue;
                    star.Transform.LocalScale = Vector3.One;
                    star.Transform.LocalRotation = Quaternion.Identity;
                }
            }
        }
        if (StepDrawCoins == 1 && lastCoins < Config.COINS)
        {
            lastCoinsCount += CoinCountRate * dt;
            if (lastCoinsCount >= 1f)
            {
                StepDrawCoins = 0;
                SetText(totalCoins, Utils.FormatSpaceNumber(Config.COINS));
            }
            else
            {
                float shown = lastCoins + (Config.COINS - lastCoins) * lastCoinsCount;
                SetText(totalCoins, Utils.FormatSpaceNumber((int)MathF.Round(shown, MidpointRounding.ToEven)));
            }
        }
    }

    /// <summary>The win dialog's Retry: replays without the interstitial cadence.</summary>
    public void OnClickRetryMission()
    {
        dontShowInt = true;
        if (Config.myMissionManager.Exists()) Config.myMissionManager.onClickRetryMission();
    }

    /// <summary>The win dialog's continue button.</summary>
    public void onClickContinue()
    {
        if (Config.myMissionManager.Exists()) Config.myMissionManager.onClickWinEndMission();
    }

    private void SetRow(Text? goal, Text? coins, bool won)
    {
        var c = won ? Color.White : colorGray;
        if (goal.Exists()) goal.Color = c;
        if (coins.Exists()) coins.Color = c;
    }

    internal static string Whole(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// The whole number a row's points must be above: a star needs at least the threshold, and points are whole,
    /// so "> 6379" for a threshold of 6380 (rounding it to "> 6380" would deny the star that 6380 earns).
    /// </summary>
    internal static string Above(float threshold) => Whole(MathF.Ceiling(threshold) - 1f);

    private static void SetText(Text? text, string value)
    {
        if (text.Exists()) text.Value = value;
    }

    private static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image.Exists()) image.Sprite = sprite;
    }
}
