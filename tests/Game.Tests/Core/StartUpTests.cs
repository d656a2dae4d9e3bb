/*
 * Covers the start of the game: StartUp sorts the screen into a device class, sets the virtual
 * screen size, loads stored preferences into Config, creates the resident objects and places the
 * car. The screen tests call StartUp.ApplyScreen directly and read the result from Config. The
 * others go through a scene load, so the order counts: resources, scenes and preferences must be
 * in place before Engine.Scenes.Load. The "Menu" scene is enough for preferences and residents,
 * while "FreeFlight" also brings the car, and one tick after it lets the mission manager run its
 * first frame.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Core;

[Collection("Config")]
public class StartUpScreenTests : GameTest
{
    /// <summary>
    /// L/D is the long side divided by the density, roughly the length in inches. A tablet of
    /// either kind needs a long side of at least 1280 pixels: 1279 at 100 dpi fails in spite of its
    /// 12.79 inches. From 4 inches it is a small tablet, and the change to a full tablet lies
    /// between 5.5 and 6.0. Mini depends on the long side alone, below 700 pixels, but an empty
    /// window is not Mini.
    /// </summary>
    [Theory]
    // width, height, dpi → Mini, Tablette, MiniTablette
    [InlineData(1280, 720, 320, false, false, true)]  // L/D = 4
    [InlineData(1280, 720, 213, false, true, false)]  // L/D ≈ 6.0
    [InlineData(1320, 800, 240, false, false, true)]  // L/D = 5.5
    [InlineData(720, 1280, 213, false, true, false)]  // portrait: the long side counts
    [InlineData(1280, 720, 149, false, true, false)]  // desktop density
    [InlineData(1280, 720, 400, false, false, false)] // L/D < 4
    [InlineData(1279, 720, 100, false, false, false)]
    [InlineData(699, 400, 100, true, false, false)]
    [InlineData(700, 400, 100, false, false, false)]
    [InlineData(1280, 720, 0, false, false, false)]   // unknown density
    [InlineData(0, 0, 149, false, false, false)]      // minimised window
    public void ApplyScreen_DeviceClass_ByLongSideAndDensity(int w, int h, float dpi, bool mini, bool tablet, bool smallTablet)
    {
        StartUp.ApplyScreen(w, h, dpi);
        Assert.Equal((mini, tablet, smallTablet), (Config.Mini, Config.Tablette, Config.MiniTablette));
    }

    /// <summary>
    /// Above an aspect of 1.82 the height is fixed at 480 and the width follows: 2340 / 1080 × 480
    /// = 1040. Up to and including 1.82 the width is fixed at 800 and the height follows: 800 / 1.6
    /// = 500. The ratio is real pixels per virtual unit, 2340 / 1040 = 2.25, and portrait sizes are
    /// turned to landscape first.
    /// </summary>
    [Theory]
    // width, height → virtual width, virtual height, ratio
    [InlineData(2340, 1080, 1040f, 480f, 2.25f)]
    [InlineData(1280, 800, 800f, 500f, 1.6f)]
    [InlineData(800, 480, 800f, 480f, 1f)]
    [InlineData(1080, 2340, 1040f, 480f, 2.25f)]
    [InlineData(1820, 1000, 800f, 439.56042f, 2.275f)] // aspect exactly 1.82: the height branch
    public void ApplyScreen_VirtualScreen_KeepsTheAspect(int w, int h, float fw, float fh, float ratio)
    {
        StartUp.ApplyScreen(w, h, 149);
        Assert.Equal(fw, Config.FictifWidth, 3);
        Assert.Equal(fh, Config.FictifHeight, 3);
        Assert.Equal(ratio, Config.WidthRatio, 4);
        Assert.Equal(Config.WidthRatio, Config.HeightRatio, 4);
        // The real ratios compare with the fixed 800 × 480 and not with the virtual size, so they
        // can differ from each other: 2340 × 1080 gives 2.925 and 2.25.
        Assert.Equal(Math.Max(w, h) / 800f, Config.WidthRealRatio, 4);
        Assert.Equal(Math.Min(w, h) / 480f, Config.HeightRealRatio, 4);
    }

    [Fact]
    public void ApplyScreen_WithDebug_LogsTheDeviceLine()
    {
        var lines = new List<string>();
        void Sink(string line, bool error) => lines.Add(line);
        Log.LineWritten += Sink;
        try
        {
            Config.DEBUG = true;
            StartUp.ApplyScreen(1280, 720, 320);
        }
        finally { Log.LineWritten -= Sink; }
        // The leading 0 is the clock time, as no frame has run yet. The filter keeps out lines
        // that other tests may log meanwhile.
        Assert.Equal("0 : Mini : False - Tablette : False - MiniTablette : True - DPI : 320(1280)",
            lines.Single(l => l.Contains("Tablette")));
    }

    [Theory]
    [InlineData(0, 0, 149)]
    [InlineData(1280, 0, 149)]
    [InlineData(1280, 720, 0)]
    public void ApplyScreen_DegenerateScreen_GivesNoNaN(int w, int h, float dpi)
    {
        StartUp.ApplyScreen(w, h, dpi);
        // A zero side or density would put 0/0 or a division by zero into these values. Zero is
        // refused as well as NaN and infinity, so each must have a usable fallback.
        foreach (var v in new[] { Config.FictifWidth, Config.FictifHeight, Config.WidthRatio, Config.HeightRatio,
                     Config.WidthRealRatio, Config.HeightRealRatio })
            Assert.True(float.IsFinite(v) && v > 0f, $"ratio {v}");
    }
}

[Collection("Config")]
public class StartUpTests : GameTest
{
    [Fact]
    public void FreshInstall_LoadsTheDefaults_AndPlacesTheCarAtTheNearestStartPoint()
    {
        // Nothing is stored before this call, so the values checked below are the defaults that
        // StartUp falls back on, some of which differ from those of Config.ResetToDefaults: CAR
        // goes from 0 to 1, for example.
        TestCity.Enter(Engine);

        Assert.True(Config.isInitailzed);
        Assert.Equal(0, Config.COINS);
        Assert.Equal(1, Config.CAR);
        Assert.Equal(0, Config.TIRE);
        Assert.True(Config.leftHand);
        Assert.Equal(1, Config.PadMode);
        Assert.Equal(0, Config.Quality);
        Assert.False(Config.muteAll);
        Assert.False(AudioListener.Pause);
        Assert.True(Config.checkLowFps);
        Assert.Equal(24, Config.AllMissions!.Count);
        Assert.Equal(45, Engine.Clock.TargetFrameRate);
        Assert.Equal(new Color(0f, 0.21568628f, 0.42352942f, 1f), Config.COLORCAR);
        Assert.Equal(Color.White, Config.COLORSMOKE);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.Equal(-1, Screen.SleepTimeout);
        Assert.Equal(149f, Config.screenDPI);
        Assert.True(Config.Tablette); // the desktop window, 1280 × 720 at 149 dpi
        Assert.Null(Config.guiskin);
        Assert.NotNull(Config.AllControl);
        // Placed at (−1113, 41, −1456), then moved to the nearest start point's respawn.
        var car = GameObject.Find("Player");
        Assert.NotNull(car);
        Assert.Same(Config.MyPlayer, car.GetComponent<MyPlayerManager>());
        Assert.Equal(TestCity.RespawnPositions[0], car.Transform.Position);
        // Enter has run one tick, and in that frame the flow left CityStarted for Ready.
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
    }

    [Fact]
    public void CarPlacement_UsesTheStoredPosition_BeforeTheRespawn()
    {
        TestCity.RegisterResources(Engine);
        // The flag keeps the mission manager from moving the car to a start point, so the position
        // set by StartUp can still be read after the tick.
        TestCity.RegisterScene(Engine, m => m.DontSpawnCarPos = true);
        Prefs.SetFloat("lastposX", 10f);
        Prefs.SetFloat("lastposY", 2f);
        Prefs.SetFloat("lastposZ", -30f);
        Engine.Scenes.Load("FreeFlight");
        Engine.Tick(0.02f);
        Assert.Equal(new Vector3(10, 2, -30), TestCity.Car.Position);
        Assert.Equal(Quaternion.Identity, TestCity.Car.Rotation);
    }

    [Fact]
    public void CarPlacement_DamagedStoredPosition_UsesTheDefault()
    {
        TestCity.RegisterResources(Engine);
        TestCity.RegisterScene(Engine, m => m.DontSpawnCarPos = true);
        // One NaN coordinate is enough to give up the stored position. No tick is needed before
        // the check, because the car is placed during the load.
        Prefs.SetFloat("lastposX", float.NaN);
        Engine.Scenes.Load("FreeFlight");
        Assert.Equal(StartUp.DefaultCarPosition, TestCity.Car.Position);
    }

    /// <summary>
    /// Each row holds the key, the stored number, a reader and the expected value. The reader is a
    /// delegate because the rows are built before the load, when Config does not yet hold the
    /// result. Any stored number but 0 counts as true for lefthand, quality is limited to −1..1, so
    /// 7 becomes 1 and −4 becomes −1, and checklowfps is on for 1 and off for 2.
    /// </summary>
    public static TheoryData<string, int, Func<object>, object> StoredInts => new()
    {
        { "lefthand", 5, () => Config.leftHand, true },
        { "lefthand", 0, () => Config.leftHand, false },
        { "pad", 2, () => Config.PadMode, 2 },
        { "pad", 0, () => Config.PadMode, 1 },  // tilt, with no tilt sensor here: the buttons
        { "pad", 7, () => Config.PadMode, 1 },  // outside tilt, buttons and wheel: the default
        { "pad", -1, () => Config.PadMode, 1 },
        { "quality", 1, () => Config.Quality, 1 },
        { "quality", 7, () => Config.Quality, 1 },
        { "quality", -4, () => Config.Quality, -1 },
        { "coins", 12400, () => Config.COINS, 12400 },
        { "tire", 3, () => Config.TIRE, 3 },
        { "missionfinished", 4, () => Config.nbMissionFinished, 4 },
        { "mutemusic", 1, () => Config.muteMusic, true },
        { "pubprovider", 2, () => Config.PubProvider, 2 },
        { "checklowfps", 1, () => Config.checkLowFps, true },
        { "checklowfps", 2, () => Config.checkLowFps, false },
        { "car", 2, () => Config.CAR, 2 },
        { "car", 9, () => Config.CAR, 1 },  // no such car resource
        { "car", 0, () => Config.CAR, 1 },
    };

    [Theory]
    [MemberData(nameof(StoredInts))]
    public void StoredPreference_LoadsIntoConfig(string key, int stored, Func<object> read, object expected)
    {
        // Cars 1 and 2 exist here, so a stored 2 is kept while 9 and 0 fall back to car 1.
        TestCity.RegisterResources(Engine, 1, 2);
        TestCity.RegisterScene(Engine);
        Prefs.SetInt(key, stored);
        Engine.Scenes.Load("Menu");
        Assert.Equal(expected, read());
    }

    /// <summary>
    /// The fallback has to come before the car is created: only car 1 is registered, and looking
    /// for the resource of car 9 would leave the city without a player.
    /// </summary>
    [Fact]
    public void StoredCarWithoutResource_EntersTheCityWithCarOne()
    {
        Prefs.SetInt("car", 9);
        TestCity.Enter(Engine);
        Assert.Equal(1, Config.CAR);
        Assert.NotNull(GameObject.Find("Player"));
    }

    [Fact]
    public void StoredColours_LoadWithFullAlpha_AndTheSkinIsFound()
    {
        TestCity.RegisterResources(Engine);
        TestCity.RegisterScene(Engine);
        var skin = new GuiSkin("MainGui");
        // The skin is looked up during the load, so it must be registered first; the fresh-install
        // test shows that guiskin stays null without it.
        Engine.Resources.Register("MainGui", () => skin);
        // Only one channel of each colour is stored; the others keep their own defaults, so each
        // channel is read by itself.
        Prefs.SetFloat("color-r", 0.5f);
        Prefs.SetFloat("smokecolor-g", 0.25f);
        Engine.Scenes.Load("Menu");
        Assert.Equal(new Color(0.5f, 0.21568628f, 0.42352942f, 1f), Config.COLORCAR);
        Assert.Equal(new Color(1f, 0.25f, 1f, 1f), Config.COLORSMOKE);
        Assert.Same(skin, Config.guiskin);
    }

    [Fact]
    public void MuteAll_AlsoPausesTheAudio()
    {
        TestCity.RegisterResources(Engine);
        TestCity.RegisterScene(Engine);
        Prefs.SetInt("muteall", 1);
        Engine.Scenes.Load("Menu");
        Assert.True(Config.muteAll);
        Assert.True(AudioListener.Pause);
    }

    /// <summary>
    /// Config is static and survives the scene change, so the second StartUp finds the game
    /// initialised and leaves coins and quality alone. Of the three preferences written between the
    /// loads, only checklowfps gets through.
    /// </summary>
    [Fact]
    public void SecondStartUp_ChangesOnlyTheLowFpsWatch_AndMakesNoSecondResident()
    {
        TestCity.Enter(Engine);
        var admob = GameObject.Find("Admob");
        var firstCar = Config.MyPlayer;
        Prefs.SetInt("coins", 999);
        Prefs.SetInt("quality", -1);
        Prefs.SetInt("checklowfps", 2);

        Engine.Scenes.Load("FreeFlight");
        Engine.Tick(0.02f);

        Assert.Equal(0, Config.COINS);
        Assert.Equal(0, Config.Quality);
        Assert.False(Config.checkLowFps);
        // Residents survive the load, so a second set would show up here as two living roots with
        // the same name.
        foreach (var name in StartUp.ResidentNames)
            Assert.Single(Engine.Roots, r => r.Name == name && !r.IsDestroyed);
        Assert.Same(admob, GameObject.Find("Admob"));
        // The car belongs to the scene, unlike the residents: the old one is destroyed with it and
        // Config.MyPlayer must point to the new one.
        Assert.NotSame(firstCar, Config.MyPlayer);
        Assert.Single(Engine.Roots, r => r.Name == "Player" && !r.IsDestroyed);
    }

    [Fact]
    public void Residents_AreMadeOnceInOrder_AndOutliveSceneLoads()
    {
        TestCity.RegisterResources(Engine);
        TestCity.RegisterScene(Engine);
        Engine.Scenes.Load("Menu");
        var names = Engine.Roots.Where(r => StartUp.ResidentNames.Contains(r.Name)).Select(r => r.Name);
        // This compares sequences, so a missing resident, a double one or a changed order in the
        // engine's roots fails here.
        Assert.Equal(StartUp.ResidentNames, names);
        var admob = GameObject.Find("Admob");
        Engine.Scenes.Load("Menu");
        Assert.Same(admob, GameObject.Find("Admob"));
        Assert.True(admob!.IsResident);
    }

    [Fact]
    public void DontDestroy_KeepsItsObjectAcrossSceneLoads()
    {
        TestCity.RegisterResources(Engine);
        TestCity.RegisterScene(Engine);
        Engine.Scenes.Load("Menu");
        var kept = new GameObject("Kept");
        kept.AddComponent<DontDestroy>();
        // The plain object is the counter-check: it proves that the load does destroy what is not
        // marked, so the survival of the other one means something.
        var dropped = new GameObject("Dropped");
        Engine.Scenes.Load("Menu");
        Assert.Same(kept, GameObject.Find("Kept"));
        Assert.True(dropped.IsDestroyed);
    }

    [Fact]
    public void DriftMode_ForcedOnce_StaysOnInLaterScenes()
    {
        TestCity.RegisterResources(Engine);
        TestCity.RegisterScene(Engine);
        // The value is set after AddComponent has returned, so the test passes only if StartUp
        // reads it later than the moment it is attached.
        Engine.Scenes.Register("Drift", () => new GameObject("S").AddComponent<StartUp>().forceModeNormalDrift = 2);
        Engine.Scenes.Load("FreeFlight");
        Assert.False(Config.MODE_DRIFT);
        Assert.Equal(5, (int)CarKitSettings.Current.Preset);
        Engine.Scenes.Load("Drift");
        Assert.True(Config.MODE_DRIFT);
        Assert.Equal(3, (int)CarKitSettings.Current.Preset);
        // This scene forces no mode. Drift stays on because the flag lives in the static Config,
        // and the handling preset is chosen from it again instead of going back to 5.
        Engine.Scenes.Load("FreeFlight");
        Assert.True(Config.MODE_DRIFT);
        Assert.Equal(HandlingPreset.Drift, CarKitSettings.Current.Preset);
    }
}
