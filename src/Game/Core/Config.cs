using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Veltrane.Game.DevTools;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Demolition;
using Veltrane.Game.Player;
using Veltrane.Game.Services;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Core;

/// <summary>
/// The game's global state for the whole process: progress, options, device class and screen scaling, the
/// current mission and its results, the game state, ad cadence counters and handles to scene components.
/// Scene loads never reset it; start-up fills it from the stored preferences once per process.
/// </summary>
public static class Config
{
    public static float debugint;
    public static bool DEBUG;
    public static string BundleID;
    public static string GameName;
    public static int STARS;
    /// <summary>Coin balance; every writer also stores "coins" at once.</summary>
    public static int COINS;
    /// <summary>Chosen car, from 1; the city's car resource is "car/Car&lt;N&gt;".</summary>
    public static int CAR;
    /// <summary>Drift-smoke colour.</summary>
    public static Color COLORSMOKE;
    public static int TIRE;
    public static bool MODE_DRIFT;
    /// <summary>Car body colour.</summary>
    public static Color COLORCAR;
    /// <summary>Total distance driven.</summary>
    public static float DistanceKM;
    /// <summary>Top speed reached, world units a second (shown × <see cref="SpeedAdjust"/>).</summary>
    public static float MaxSpeed;
    /// <summary>Respawn pose a won mission leaves for the return to free ride; zero / identity when none.</summary>
    public static Vector3 ForcePositionCopter;
    public static Quaternion ForceRotationCopter;
    public static MyPlayerManager? MyPlayer;
    /// <summary>Root object of the on-screen controls.</summary>
    public static GameObject? AllControl;
    public static bool ShowCarDamage;
    /// <summary>Car condition of the scripted missions, 1 = intact.</summary>
    public static float CarDamage;
    public static DemolitionCar? mDemolitionCar;
    public static bool UNLOCKLASTLEVEL;
    /// <summary>Frames a second below which the low-frame-rate watch counts a window.</summary>
    public static int constLowFps;
    public static bool checkLowFps;
    public static bool PauseBecauseInterstitial;
    /// <summary>Start-up's once-per-process guard.</summary>
    public static bool isInitailzed;
    public static bool showIntro;
    public static bool comeFromOpengl;
    public static int nbMissionMenu;
    public static int nbMissionJouer;
    public static int nbMissionRefuel;
    public static int nbMissionFinished;
    public static int SelectPage;
    public static ManageMission? myMissionManager;
    /// <summary>One-frame culling pulse.</summary>
    public static bool refreshObjectQuality;
    /// <summary>Seconds toward the next pulse; 999 forces one on the next frame.</summary>
    public static float refreshObjectQualityTime;
    public static float ObjectDistance;
    public static Toast? myToast;
    public static bool Tablette;
    public static bool MiniTablette;
    public static bool Mini;
    /// <summary>Virtual screen, GUI units (800 × 480, widened or heightened to the screen's aspect).</summary>
    public static float FictifWidth;
    public static float FictifHeight;
    public static float HeightRealRatio;
    public static float WidthRealRatio;
    public static int Pad;
    /// <summary>Graphics quality: −1 low, 0 normal, 1 high.</summary>
    public static int Quality;
    /// <summary>The immediate-mode GUI skin "MainGui"; null when absent.</summary>
    public static GuiSkin? guiskin;
    public static float TwoPi;
    /// <summary>Virtual screen to real pixels.</summary>
    public static float WidthRatio;
    public static float HeightRatio;
    /// <summary>Dots per inch.</summary>
    public static float screenDPI;
    public static bool showGUI;
    public static int winNbStar;
    public static float currentScore;
    public static float currentScore2;
    public static float currentScore3;
    public static string winScore;
    public static string failedExplication;
    public static bool leftHand;
    /// <summary>Steering control: 0 tilt, 1 buttons, 2 steering wheel.</summary>
    public static int PadMode;
    public static bool CloseWhenAwake;
    public static int isCockpit;
    public static OneMission? currentMISSION;
    public static List<OneMission>? AllMissions;
    public static float AudioTime;
    /// <summary>The game state, one of <see cref="GameStep"/>.</summary>
    public static int Step;
    public static int LastStep;
    /// <summary>One of <see cref="MissionStage"/>.</summary>
    public static int MissionStep;
    public static float SpeedAdjust;
    public static float slowMotionSpeed;
    public static bool StatOnce;
    public static bool muteAll;
    public static bool muteMusic;
    public static int PubProvider;
    public static int PubHz;

    static Config() => ResetToDefaults();

    /// <summary>Every field back to the value the process starts with (a fresh run, a test).</summary>
    [MemberNotNull(nameof(BundleID), nameof(GameName), nameof(winScore), nameof(failedExplication))]
    public static void ResetToDefaults()
    {
        DeveloperActions.WipedForQuit = false;
        Missions.Scripted.ScriptedRun.Reset();
        Missions.Scripted.MissionVehicleSwitch.Reset();
        debugint = 1f;
        DEBUG = false;
        BundleID = "com.tamsel.Kelvane";
        GameName = "Veltrane";
        STARS = 0;
        COINS = 0;
        CAR = 0;
        COLORSMOKE = new Color(0f, 0f, 0f, 0f);
        TIRE = 0;
        MODE_DRIFT = false;
        COLORCAR = new Color(0f, 0f, 0f, 0f);
        DistanceKM = 0f;
        MaxSpeed = 0f;
        ForcePositionCopter = Vector3.Zero;
        ForceRotationCopter = Quaternion.Identity;
        MyPlayer = null;
        AllControl = null;
        ShowCarDamage = false;
        CarDamage = 1f;
        mDemolitionCar = null;
        UNLOCKLASTLEVEL = false;
        constLowFps = 25;
        checkLowFps = true;
        PauseBecauseInterstitial = false;
        isInitailzed = false;
        showIntro = true;
        comeFromOpengl = false;
        nbMissionMenu = 0;
        nbMissionJouer = 0;
        nbMissionRefuel = 0;
        nbMissionFinished = 0;
        SelectPage = 0;
        myMissionManager = null;
        refreshObjectQuality = false;
        refreshObjectQualityTime = 0f;
        ObjectDistance = 0f;
        myToast = null;
        Tablette = false;
        MiniTablette = false;
        Mini = false;
        FictifWidth = 800f;
        FictifHeight = 480f;
        HeightRealRatio = 480f;
        WidthRealRatio = 1f;
        Pad = 1;
        Quality = 0;
        guiskin = null;
        TwoPi = 6.2831855f;
        WidthRatio = 1f;
        HeightRatio = 1f;
        screenDPI = 1f;
        showGUI = false;
        winNbStar = 0;
        currentScore = 0f;
        currentScore2 = 0f;
        currentScore3 = 0f;
        winScore = "";
        failedExplication = "";
        leftHand = false;
        PadMode = 0;
        CloseWhenAwake = false;
        isCockpit = 0;
        currentMISSION = null;
        AllMissions = null;
        AudioTime = 0f;
        Step = GameStep.CityStarted;
        LastStep = GameStep.CityStarted;
        MissionStep = MissionStage.FreeRide;
        SpeedAdjust = 4f;
        slowMotionSpeed = 0.2f;
        StatOnce = false;
        muteAll = false;
        muteMusic = false;
        PubProvider = 0;
        PubHz = 2;
    }
}
