using System.Globalization;
using System.Numerics;
using Veltrane.Game.Missions;
using Veltrane.Game.Player;
using Veltrane.Game.Services.Ads;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Core;

/// <summary>
/// Scene entry, one in each scene; everything runs on its creation. Once per process: the screen, the device
/// class and virtual screen, the mission catalogue, the stored progress and options, the sine tables. Every
/// time: the resident service objects; in the city also the drift handling and the player's car.
/// </summary>
// First in every scene: other components read what it sets and find the car it places.
[ExecutionOrder(-1000)]
public class StartUp : Behaviour
{
    /// <summary>This scene is the city: the drift handling is set and the car may be placed.</summary>
    public bool FromInGame = true;
    /// <summary>Place the player's car at the stored position.</summary>
    public bool initCAR;
    /// <summary>2 switches drift handling on for the rest of the process.</summary>
    public int forceModeNormalDrift;

    /// <summary>The resident objects, in the order they are made.</summary>
    public static readonly string[] ResidentNames = ["ClicButton", "KXRController", "GoogleAnalytics", "Admob"];

    /// <summary>Where the car is placed on a fresh install.</summary>
    public static readonly Vector3 DefaultCarPosition = new(-1113f, 41f, -1456f);

    protected override void Awake()
    {
        if (!Config.isInitailzed) InitOnce();
        MakeResidents();
        if (FromInGame)
        {
            SetDriftMode();
            if (initCAR) PlaceCar();
        }
        Config.checkLowFps = Prefs.GetInt("checklowfps", 0) < 2;
    }

    private void InitOnce()
    {
        SetUpScreen();
        InitMissions.setAllMissions();
        LoadPrefs();
        Config.guiskin = Resources.Load<GuiSkin>("MainGui");
        Config.AllControl = GameObject.Find("AllControl");
        CosSinFast.InitTab();
        Config.isInitailzed = true;
    }

    private static void SetUpScreen()
    {
        Screen.SleepTimeout = NeverSleep;
        QualitySettings.SetQualityLevel(1);
        GameTime.TargetFrameRate = 45;
        // The desktop's density comes from the settings, 149 unless told.
        ApplyScreen(Screen.Width, Screen.Height, Screen.Dpi);
    }

    private const int NeverSleep = -1;

    /// <summary>
    /// Device class, virtual screen and ratios from the screen's size in pixels and density in dots per inch.
    /// A zero-size screen (a minimised window) gives no device class and leaves the virtual screen and the
    /// ratios as they are (800 × 480 and 1 at the start of the process).
    /// </summary>
    public static void ApplyScreen(float width, float height, float dpi)
    {
        float l = MathF.Max(width, height), s = MathF.Min(width, height);
        Config.screenDPI = dpi;
        Config.Tablette = Config.MiniTablette = Config.Mini = false;
        if (!(s > 0f) || !float.IsFinite(l)) return;

        // A density of 0 (or unknown) says nothing of the screen's size in inches.
        bool knownDensity = dpi > 0f && float.IsFinite(dpi);
        float inches = knownDensity ? l / dpi : 0f;
        Config.Tablette = l >= 1280f && knownDensity && inches > 5.5f;
        Config.MiniTablette = l >= 1280f && knownDensity && inches >= 4f && inches <= 5.5f;
        Config.Mini = l < 700f;
        if (Config.DEBUG)
            Utils.Log("Mini : " + Config.Mini + " - Tablette : " + Config.Tablette + " - MiniTablette : " +
                      Config.MiniTablette + " - DPI : " + dpi.ToString(CultureInfo.InvariantCulture) + "(" +
                      width.ToString(CultureInfo.InvariantCulture) + ")");
        Config.WidthRealRatio = l / 800f;
        if (l / s > 1.82f)
        {
            Config.FictifWidth = 480f * l / s;
            Config.FictifHeight = 480f;
        }
        else
        {
            Config.FictifWidth = 800f;
            Config.FictifHeight = 800f * s / l;
        }
        Config.WidthRatio = l / Config.FictifWidth;
        Config.HeightRatio = s / Config.FictifHeight;
        Config.HeightRealRatio = s / 480f;
    }

    private static void LoadPrefs()
    {
        Config.nbMissionFinished = Prefs.GetInt("missionfinished", 0);
        Wallet.Load();
        Config.CAR = Prefs.GetInt("car", 1);
        FallBackToKnownCar();
        Config.COLORCAR = new Color(
            Prefs.GetFloat("color-r", 0f), Prefs.GetFloat("color-g", 0.21568628f), Prefs.GetFloat("color-b", 0.42352942f), 1f);
        Config.COLORSMOKE = new Color(
            Prefs.GetFloat("smokecolor-r", 1f), Prefs.GetFloat("smokecolor-g", 1f), Prefs.GetFloat("smokecolor-b", 1f), 1f);
        Config.TIRE = Prefs.GetInt("tire", 0);
        Config.MaxSpeed = Prefs.GetFloat("maxspeed", 0f);
        Config.DistanceKM = Prefs.GetFloat("distancekm", 0f);
        Config.leftHand = Prefs.GetInt("lefthand", 1) != 0;
        // A stored mode outside tilt, buttons and wheel would leave the car without steering.
        Config.PadMode = Prefs.GetInt("pad", 1) is var pad and >= 0 and <= 2 ? pad : 1;
        // Tilt steering without a tilt sensor would leave no way to steer.
        if (Config.PadMode == 0 && !Input.HasTiltSensor) Config.PadMode = 1;
        // Only −1, 0 and 1 are quality levels.
        Config.Quality = Math.Clamp(Prefs.GetInt("quality", 0), -1, 1);
        Config.muteAll = Prefs.GetInt("muteall", 0) != 0;
        AudioListener.Pause = Config.muteAll;
        Config.muteMusic = Prefs.GetInt("mutemusic", 0) != 0;
        LoadPub();
    }

    /// <summary>Loads <see cref="Config.PubProvider"/> from "pubprovider".</summary>
    public static void LoadPub() => Config.PubProvider = Prefs.GetInt("pubprovider", 0);

    private static void MakeResidents()
    {
        foreach (var name in ResidentNames)
        {
            if (GameObject.Find(name) != null) continue;
            var resource = Resources.Load(name);
            if (resource == null) continue;
            var made = Instantiate(resource);
            made.Name = name;
            DontDestroyOnLoad(made);
            if (name == "Admob") made.GetComponent<AdMob_Manager>()?.LoadInterstitialAd(false, true);
        }
    }

    /// <summary>Drift handling (kit preset 3) or custom (5); before the car is made, which reads it.</summary>
    private void SetDriftMode()
    {
        Config.MODE_DRIFT = forceModeNormalDrift == 2 || Config.MODE_DRIFT;
        CarKitHooks.SetHandlingPreset(Config.MODE_DRIFT);
    }

    /// <summary>The city's car resource of car number <paramref name="car"/>.</summary>
    public static string CarPath(int car) => "car/Car" + car.ToString(CultureInfo.InvariantCulture);

    // A stored car that this build does not have (an edited or older preference file) would keep the
    // player out of the city for good.
    private static void FallBackToKnownCar()
    {
        if (!Engine.Current.Resources.Has(CarPath(Config.CAR))) Config.CAR = 1;
    }

    private static void PlaceCar()
    {
        FallBackToKnownCar();
        var resource = Resources.Load(CarPath(Config.CAR));
        if (resource == null) return;
        var position = new Vector3(
            Prefs.GetFloat("lastposX", DefaultCarPosition.X),
            Prefs.GetFloat("lastposY", DefaultCarPosition.Y),
            Prefs.GetFloat("lastposZ", DefaultCarPosition.Z));
        // A damaged stored position must not keep the car out of the city.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            position = DefaultCarPosition;
        var car = Instantiate(resource, position, Quaternion.Identity);
        car.Name = ObjectNames.Player;
    }
}
