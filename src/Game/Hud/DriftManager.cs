using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Hud;

/// <summary>
/// The drift and race HUD on the dialog switcher's drift canvas: gauge, points, multiplier, result popup,
/// coin balance with its counter, and the race panel. It pays free-ride drifts: a tenth of the points,
/// rounded down, stored as "coins" at once. The car and the drift track drive it; it never reads the car.
/// </summary>
public class DriftManager : Behaviour
{
    /// <summary>The drift gauge group, shown while a drift runs.</summary>
    public GameObject? canvasWheelAll;
    public Image? imgWheel;
    public Text? textFactor;
    public Text? textPoint;
    /// <summary>Result popup; carries an <see cref="AutoDesactive"/> and the animations "PointGood" and "PointBad".</summary>
    public Text? textPointEnd;
    public Text? textPointTotalRace;
    public Text? textPointPercent;
    public Text? textRaceTime;
    public Text? textRaceLap;
    public Text? totalCoins;
    public AudioSource? audioCoin;
    public AudioSource? audio4x;
    public GameObject? imgWrongWay;
    public GameObject? carDamage;
    public Image? imgDamageFill;
    public Text? raceDriftPointLeft;
    /// <summary>Race radar needle, turned by the drift track.</summary>
    public RectTransform? myRadar;
    public GameObject? FreeFlight;
    public GameObject? Race;
    /// <summary>Where the gauge hangs and how large it draws while the race panel shows: below the panel, clear of it.</summary>
    public Vector2 raceWheelPosition;
    public float raceWheelScale = 1f;
    [NonSerialized] private Vector2 freeWheelPosition;
    [NonSerialized] private bool wheelPlaced;
    /// <summary>Where the coin balance sits during a mission: clear of the goal line and its arrow at the top
    /// right, which can reach past the middle. Its anchor and position; a zero anchor leaves it in place.</summary>
    public Vector2 missionCoinsAnchor, missionCoinsPosition;
    [NonSerialized] private Vector2 freeCoinsAnchor, freeCoinsPosition;
    [NonSerialized] private int coinsPlaced = -1;
    [NonSerialized] public UiAnimation? animPointEnd;
    /// <summary>Coin counter: 0 idle, 1 waiting, 2 counting.</summary>
    [NonSerialized] public int StepDrawCoins;
    [NonSerialized] public float lastCoins;
    [NonSerialized] public float lastCoinsCount;

    /// <summary>Seconds the counter waits after a payment before it counts.</summary>
    public const float CoinWait = 1.3f;

    protected override void Awake()
    {
        if (canvasWheelAll.Exists()) canvasWheelAll.SetActive(false);
        SetText(textPoint, "");
        SetText(textFactor, "");
        if (textPointEnd.Exists())
        {
            textPointEnd.GameObject.SetActive(false);
            animPointEnd = textPointEnd.GetComponent<UiAnimation>();
        }
        UpdateCoinsTotal();
        if (imgWrongWay.Exists()) imgWrongWay.SetActive(false);
        StopRace();
    }

    private static void SetText(Text? label, string value)
    {
        if (label.Exists()) label.Value = value;
    }

    /// <summary>Every frame of a drift: the meter (the gauge shows 0 to 1 and spins while it scores).</summary>
    public void UpdateWheel(float delaydrift)
    {
        if (!imgWheel.Exists()) return;
        imgWheel.FillAmount = Math.Clamp(delaydrift, 0f, 1f);
        if (delaydrift >= 1f) imgWheel.Transform.Rotate(0f, 0f, -500f * GameTime.DeltaTime);
    }

    public void UpdatePoint(float point) =>
        SetText(textPoint, point == 0f ? "" : point.ToString("F0", CultureInfo.InvariantCulture));

    public void UpdateFactor(int factor)
    {
        SetText(textFactor, factor == 0 ? "" : factor.ToString(CultureInfo.InvariantCulture) + "X");
        if (factor > 1 && IsActiveAndEnabled && textFactor.Exists())
        {
            var anim = textFactor.GetComponent<UiAnimation>();
            if (anim.Exists() && anim.Clips.Count > 0)
            {
                anim.Stop();
                anim.Play(anim.Clips[0].Name);
            }
        }
        if (factor == 4 && audio4x.Exists() && audio4x.IsActiveAndEnabled) audio4x.Play();
    }

    /// <summary>Result popup for 1.5 s with the last points shown; the good one with its sound.</summary>
    public void UpdatePointEnd(bool ok)
    {
        if (!textPointEnd.Exists()) return;
        textPointEnd.GetComponent<AutoDesactive>()?.SetAutoDesactivate(1.5f);
        textPointEnd.GameObject.SetActive(true);
        textPointEnd.Value = textPoint.Exists() ? textPoint.Value : "";
        var own = GetComponent<AudioSource>();
        if (!own.Exists() || !own.IsActiveAndEnabled) return;
        if (ok)
        {
            if (animPointEnd.Exists()) animPointEnd.Play("PointGood");
            own.Play();
        }
        else if (animPointEnd.Exists()) animPointEnd.Play("PointBad");
    }

    /// <summary>Pays a completed free-ride drift: floor(points × 0.1) coins, stored at once.</summary>
    public void UpdatePointFreeFlight(int point)
    {
        int coins = CoinsFor(point);
        // A drift worth no coin shows no "+0" (which the counter would never clear) and leaves a running count alone.
        if (coins > 0)
        {
            lastCoinsCount = 0f;
            lastCoins = Config.COINS;
            SetText(totalCoins, Utils.FormatSpaceNumber((int)MathF.Floor(lastCoins)) + " <color=yellow><size=24>+" +
                                coins.ToString(CultureInfo.InvariantCulture) + "</size></color>");
            StepDrawCoins = 1;
        }
        Wallet.Pay(coins);
    }

    /// <summary>Coins a drift of <paramref name="point"/> points pays: a tenth, rounded down (none for negatives).</summary>
    public static int CoinsFor(int point) => point <= 0 ? 0 : point / 10;

    public void UpdateCoinsTotal() => SetText(totalCoins, Utils.FormatSpaceNumber(Config.COINS));

    public void UpdatePointTotalRace(int point, int percent)
    {
        SetText(textPointTotalRace, point.ToString(CultureInfo.InvariantCulture));
        if (percent <= 0)
        {
            SetText(raceDriftPointLeft, "DRIFTPOINT LEFT");
            SetText(textPointPercent, "");
        }
        else
        {
            SetText(raceDriftPointLeft, "DRIFTPOINT OK !");
            SetText(textPointPercent, "+" + percent.ToString(CultureInfo.InvariantCulture) + "%");
        }
    }

    public void UpdateRaceTime(float t) => SetText(textRaceTime, Utils.FormatSeconds(t));

    public void UpdateRaceLap(int lap, int maxlap) =>
        SetText(textRaceLap, lap.ToString(CultureInfo.InvariantCulture) + "/" + maxlap.ToString(CultureInfo.InvariantCulture));

    public void UpdateWrongWay(bool ok)
    {
        if (imgWrongWay.Exists()) imgWrongWay.SetActive(ok);
    }

    public void UpdateCarDamage(float p)
    {
        if (imgDamageFill.Exists()) imgDamageFill.FillAmount = p;
    }

    public void ShowCarDamage(bool yes)
    {
        if (carDamage.Exists()) carDamage.SetActive(yes);
    }

    public void StartRace()
    {
        if (FreeFlight.Exists()) FreeFlight.SetActive(false);
        if (Race.Exists()) Race.SetActive(true);
        PlaceWheel(race: true);
    }

    public void StopRace()
    {
        if (FreeFlight.Exists()) FreeFlight.SetActive(true);
        if (Race.Exists()) Race.SetActive(false);
        PlaceWheel(race: false);
        UpdateCoinsTotal();
    }

    private void PlaceWheel(bool race)
    {
        var rt = canvasWheelAll.Exists() ? canvasWheelAll.GetComponent<RectTransform>() : null;
        if (!rt.Exists()) return;
        if (!wheelPlaced)
        {
            freeWheelPosition = rt.AnchoredPosition;
            wheelPlaced = true;
        }
        // No race position set: the gauge stays where the layout put it.
        bool moved = race && raceWheelPosition != Vector2.Zero;
        rt.AnchoredPosition = moved ? raceWheelPosition : freeWheelPosition;
        rt.Transform.LocalScale = moved ? new Vector3(raceWheelScale, raceWheelScale, 1f) : Vector3.One;
    }

    private void PlaceCoins()
    {
        int mission = Config.MissionStep == MissionStage.FreeRide ? 0 : 1;
        if (mission == coinsPlaced || missionCoinsAnchor == Vector2.Zero) return;
        var rt = FreeFlight.Exists() ? FreeFlight.GetComponent<RectTransform>() : null;
        if (!rt.Exists()) return;
        if (coinsPlaced < 0)
        {
            freeCoinsAnchor = rt.AnchorMin;
            freeCoinsPosition = rt.AnchoredPosition;
        }
        coinsPlaced = mission;
        var anchor = mission == 1 ? missionCoinsAnchor : freeCoinsAnchor;
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = mission == 1 ? missionCoinsPosition : freeCoinsPosition;
    }

    protected override void Update()
    {
        PlaceCoins();
        float dt = GameTime.DeltaTime;
        if (StepDrawCoins == 1)
        {
            lastCoinsCount += dt;
            if (lastCoinsCount > CoinWait)
            {
                StepDrawCoins = 2;
                lastCoinsCount = 0f;
                if (audioCoin.Exists() && audioCoin.IsActiveAndEnabled) audioCoin.Play();
            }
        }
        else if (StepDrawCoins == 2 && lastCoins >= Config.COINS)
        {
            // Spent meanwhile: nothing to count up to.
            UpdateCoinsTotal();
            StepDrawCoins = 0;
        }
        else if (StepDrawCoins == 2)
        {
            lastCoinsCount += dt * 1.8f;
            float shown;
            if (lastCoinsCount >= 1f)
            {
                shown = Config.COINS;
                StepDrawCoins = 0;
            }
            else shown = lastCoins + (Config.COINS - lastCoins) * lastCoinsCount;
            SetText(totalCoins, Utils.FormatSpaceNumber((int)MathF.Floor(shown)));
        }
    }
}
