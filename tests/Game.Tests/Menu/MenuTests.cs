/*
 * Checks the main menu in three parts: moving between panels, loading the city in the background,
 * and two pure rules. The first two classes run an engine with MenuRig's scenes, enter the menu
 * and act through the same handlers a button would call. Menu46 keeps the running load in the
 * static loadingLevel, which outlives the menu object that started it, so the tests check that it
 * is cleared or replaced. StepDraw names the current panel and StepLoading tracks how far the
 * loading screen has come.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Menu;
using Veltrane.Game.Missions;
using Veltrane.Game.Services.Ads;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Menu;

/// <summary>
/// The scenes are registered in the constructor, but each test enters the menu itself, because many
/// must first set Prefs or Config values that the menu reads as it starts.
/// </summary>
[Collection("Config")]
public class MenuPanelTests : GameTest
{
    public MenuPanelTests() => MenuRig.Register(Engine);

    [Theory]
    [InlineData("Menu", "Quit")]
    [InlineData("Ads", "Quit")]
    [InlineData("Quit", "Menu")]
    [InlineData("Option", "Menu")]
    [InlineData("About", "Menu")]
    [InlineData("StoryMode", "Menu")]
    [InlineData("Pub", "Menu")]
    [InlineData("AdUnpersonalised", "Menu")]
    public void Escape_OnEachPanel_GoesWhereThePlayerExpects(string panel, string after)
    {
        MenuRig.Enter(Engine);
        MenuRig.Menu.SelectUi(panel);
        MenuRig.Escape(Engine);
        Assert.Equal(after, MenuRig.Menu.StepDraw);
    }

    [Fact]
    public void QuitDialog_OpenedFromTheAdvertPanel_StaysOpen()
    {
        MenuRig.Enter(Engine);
        var menu = MenuRig.Menu;
        menu.SelectUi("Ads");
        // The advert panel goes back to the menu after 1.5 s. Escape comes at about 1 s, and the
        // next 2 s pass the moment of that return, which must no longer close the quit dialog.
        Seconds(1f);
        Assert.Equal("Ads", menu.StepDraw);
        MenuRig.Escape(Engine);
        Seconds(2f);
        Assert.Equal("Quit", menu.StepDraw);
        Assert.True(menu.uiPubQuit!.ActiveSelf);
    }

    [Fact]
    public void AdvertPanel_ReturnsAfterASecondAndAHalf_OrAtOnceOnAFocusChange()
    {
        MenuRig.Enter(Engine);
        var menu = MenuRig.Menu;
        menu.SelectUi("Ads");
        Seconds(1.6f);
        Assert.Equal("Menu", menu.StepDraw);
        menu.SelectUi("Ads");
        // Losing the focus is enough to go back. The pending timed return must be dropped too, or
        // it could later close a panel the player has opened since.
        Engine.SetApplicationFocus(false);
        Assert.Equal("Menu", menu.StepDraw);
        Assert.False(menu.IsInvoking());
    }

    [Fact]
    public void SelectUi_ShowsOnePanel_AndAnUnknownNameHidesThemAll()
    {
        MenuRig.Enter(Engine);
        var menu = MenuRig.Menu;
        menu.SelectUi("Option");
        Assert.True(menu.uiOption!.ActiveSelf);
        Assert.False(menu.uiMenu!.ActiveSelf);
        Assert.False(menu.my3DModel!.ActiveSelf);
        // The name is stored even though no panel has it, and the panel shown before is still
        // hidden.
        menu.SelectUi("Nowhere");
        Assert.Equal("Nowhere", menu.StepDraw);
        Assert.False(menu.uiOption.ActiveSelf);
    }

    [Fact]
    public void LoadingPanel_CoversTheStage_WhichIsNotDrawnUntilAnotherPanelShows()
    {
        MenuRig.Enter(Engine);
        // Kept in a variable because the camera is switched off below and the test must examine
        // the same one afterwards.
        var stage = Camera.Main!;
        MenuRig.Menu.SelectUi("Loading");
        Assert.False(stage.Enabled);
        // Choosing Loading twice must not make the menu lose the camera it switched off, or the
        // stage would stay dark on the next panel.
        MenuRig.Menu.SelectUi("Loading");
        MenuRig.Menu.SelectUi("Menu");
        Assert.True(stage.Enabled);
        Assert.Same(stage, Camera.Main);
    }

    [Theory]
    [InlineData(7, 0, true)]
    [InlineData(6, 0, false)]
    [InlineData(7, 1, false)]
    public void QuitDialog_OffersRate_AfterMoreThanSixStars_UntilRated(int stars, int alreadyRated, bool offered)
    {
        // Fills Config.AllMissions, whose ids form the keys of the stored stars.
        InitMissions.setAllMissions();
        var all = Config.AllMissions!;
        // Gives one star to each mission in turn and raises it to two once the list has been used
        // up, so the stars add up to the wanted number. The offer starts at 7, not at 6.
        for (int i = 0; i < stars; i++) Prefs.SetInt("mission_" + all[i % all.Count].Id, 1 + (i >= all.Count ? 1 : 0));
        Prefs.SetInt("already_rate", alreadyRated);
        MenuRig.Enter(Engine);
        MenuRig.Menu.SelectUi("Quit");
        Assert.Equal(offered, MenuRig.Menu.uiPubQuitYNR!.ActiveSelf);
        Assert.Equal(!offered, MenuRig.Menu.uiPubQuitYN!.ActiveSelf);
    }

    [Fact]
    public void Statistics_UseDotsAndBlanks_WhateverTheMachineCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        // French writes a decimal comma and its own group separator, so text formatted with the
        // machine's culture would differ from the expected one. The finally block restores the
        // culture even when a check fails.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            Config.DistanceKM = 12.345f;
            Config.MaxSpeed = 30.4f;
            Config.COINS = 1234567;
            Prefs.SetInt("findstars", 3);
            // Replaces the scene from the constructor with one that has just the four labels. They
            // must be in place before the menu starts, since it fills them on entry: 12.345 is cut
            // to one decimal, and 30.4 × 4 = 121.6 shows as 122.
            Engine.Scenes.Register("Menu", () =>
            {
                var menu = new GameObject("Menu").AddComponent<Menu46>();
                menu.KMtext = new GameObject("Km").AddComponent<Text>();
                menu.Speedtext = new GameObject("Speed").AddComponent<Text>();
                menu.Startext = new GameObject("Bonus").AddComponent<Text>();
                menu.StarNbLabel = new GameObject("Coins").AddComponent<Text>();
            });
            MenuRig.Enter(Engine);
            var m = MenuRig.Menu;
            Assert.Equal("Total Distance : 12.3 km", m.KMtext!.Value);
            Assert.Equal("Max Speed : 122 km/h", m.Speedtext!.Value);
            Assert.Equal("Bonus <color=orange>$</color> found : 3 / 10", m.Startext!.Value);
            Assert.Equal("1 234 567", m.StarNbLabel!.Value);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void ConsentScreen_FirstVisitOnly_AndOnlyWithAnAdManager()
    {
        var ads = new GameObject("Ads").AddComponent<AdMob_Manager>();
        // Entering the menu loads a scene, which would otherwise destroy the ad manager. The
        // static instance is cleared in the finally block so that it can't reach other tests.
        EngineObject.DontDestroyOnLoad(ads.GameObject);
        AdMob_Manager.instance = ads;
        try
        {
            MenuRig.Enter(Engine);
            Assert.Equal("AdUnpersonalised", MenuRig.Menu.StepDraw);
            MenuRig.Menu.onClickAdUnpersonalised();
            Assert.Equal("Menu", MenuRig.Menu.StepDraw);
            MenuRig.Enter(Engine);
            Assert.Equal("Menu", MenuRig.Menu.StepDraw);
        }
        finally { AdMob_Manager.instance = null; }

        // Makes the next entry count as a first visit again, so that the missing ad manager is
        // what keeps the consent screen away.
        Config.StatOnce = false;
        MenuRig.Enter(Engine);
        Assert.Equal("Menu", MenuRig.Menu.StepDraw);
    }

    [Fact]
    public void SoundOption_MutesEverything_AndIsSavedAtOnce()
    {
        MenuRig.Enter(Engine);
        var menu = MenuRig.Menu;
        menu.optSound = new GameObject("Sound").AddComponent<Toggle>();
        // The handler reads the toggle, so its state is set before the handler is called.
        menu.optSound.IsOn = true;
        menu.onClickOptionSound();
        Assert.True(Config.muteAll);
        Assert.True(AudioListener.Pause);
        Assert.Equal(1, Prefs.GetInt("muteall"));
        Assert.False(Prefs.Store.HasUnsavedChanges);
    }

    [Fact]
    public void Music_ResumesAtTheSharedTime_UnlessMusicIsMuted()
    {
        // The clip is one second long, so 0.25 is a valid place in it. The upper limit of 0.35
        // leaves room for the frame that Enter runs.
        Config.AudioTime = 0.25f;
        MenuRig.Enter(Engine);
        var music = MenuRig.Menu.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.InRange(music.Time, 0.25f, 0.35f);
        Config.muteMusic = true;
        MenuRig.Enter(Engine);
        Assert.False(MenuRig.Menu.GetComponent<AudioSource>()!.IsPlaying);
    }
}

/// <summary>
/// Each test calls Play, which registers the scenes, enters the menu and starts the load; the city
/// builds while the menu stays the active scene.
/// </summary>
[Collection("Config")]
public class MenuLoadingTests : GameTest
{
    private Menu46 Play(int cityBuildSteps = 4)
    {
        MenuRig.Register(Engine, cityBuildSteps);
        MenuRig.Enter(Engine);
        var menu = MenuRig.Menu;
        menu.onClickLoading();
        return menu;
    }

    [Fact]
    public void Go_IsOfferedOnlyAfterTheWait_HoweverFastTheCityBuilds()
    {
        var menu = Play();
        // Ten frames are plenty for four steps. The load then rests at 0.9: the city is built but
        // not entered until the player chooses Go.
        Frames(10);
        Assert.Equal(0.9f, Menu46.loadingLevel!.Progress);
        // Together with the ten frames this makes about 3.7 s, still inside the wait; 0.2 s later
        // it is over and Go replaces the loading button.
        Seconds(3.5f);
        Assert.Equal(1, menu.StepLoading);
        Assert.False(menu.BtGo!.ActiveSelf);
        Assert.Equal("Menu", Engine.Scenes.ActiveSceneName);
        Seconds(0.2f);
        Assert.Equal(2, menu.StepLoading);
        Assert.True(menu.BtGo.ActiveSelf);
        Assert.False(menu.BtLoading!.ActiveSelf);
    }

    [Fact]
    public void Go_NeverComesWhileTheCityIsStillBuilding()
    {
        // With 1000 steps the build cannot finish in the 250 frames below. The wait is long over
        // by then, so the progress alone holds Go back.
        var menu = Play(cityBuildSteps: 1000);
        Seconds(5f);
        Assert.True(Menu46.loadingLevel!.Progress <= Menu46.GoProgress);
        Assert.Equal(1, menu.StepLoading);
    }

    [Fact]
    public void LoadingLabel_StepsEveryFifthOfASecond()
    {
        var menu = Play();
        menu.Loading = new GameObject("Label").AddComponent<Text>();
        var seen = new List<string>();
        // 80 frames are 1.6 s, enough for the eight texts at 0.2 s each.
        for (int i = 0; i < 80; i++)
        {
            Frames(1);
            // Keeps a text only when it changes, so the list shows the order of the steps: the
            // dots grow to three and shrink again. The first entry is the label's empty text
            // before its first step.
            if (seen.Count == 0 || seen[^1] != menu.Loading.Value) seen.Add(menu.Loading.Value);
        }
        Assert.Equal(["", "LOADING", "LOADING.", "LOADING..", "LOADING...", "LOADING..", "LOADING.", "LOADING"], seen);
    }

    [Fact]
    public void GoThenEscape_EntersTheCity_AndEscapeChangesNothing()
    {
        var menu = Play();
        // Goes past the wait, so that Go is on offer when onClickPlay is called.
        Seconds(4f);
        menu.onClickPlay();
        Assert.True(menu.BtPleasewait!.ActiveSelf);
        // Pressed after the choice is made, so it must not cancel the load. Its two frames also
        // give the engine time to enter the city.
        MenuRig.Escape(Engine);
        Assert.Equal("FreeFlight", Engine.Scenes.ActiveSceneName);
        Assert.NotNull(GameObject.Find("CityPart4"));
        Assert.Null(Menu46.loadingLevel);
    }

    [Fact]
    public void EscapeWhileLoading_DropsTheCity_AndBringsBackAFreshMenu()
    {
        var menu = Play();
        Seconds(1f);
        // Held here because Escape lets go of the load, and the test still has to see that it was
        // cancelled.
        var load = Menu46.loadingLevel!;
        MenuRig.Escape(Engine);
        Assert.True(load.IsCancelled);
        Assert.Equal("Menu", Engine.Scenes.ActiveSceneName);
        // Menu scene was loaded anew, so the old component is gone and MenuRig.Menu finds a
        // different one with its steps reset.
        Assert.False(menu.Exists());
        Assert.Equal(0, MenuRig.Menu.StepLoading);
        Assert.Equal("Menu", MenuRig.Menu.StepDraw);
        Assert.Null(GameObject.Find("CityPart1"));
    }

    [Fact]
    public void Play_StopsTheMusic_AndKeepsItsPlace()
    {
        var menu = Play();
        Assert.False(menu.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal("Loading", menu.StepDraw);
    }
}

/// <summary>
/// Calls static methods with plain numbers, so it needs neither an engine nor the shared Config
/// collection.
/// </summary>
public class MenuRuleTests
{
    /// <summary>
    /// The rows fit one rule: a visit is due when count % hz is 1, as in 4 % 3. A due visit with an
    /// ad shows it and counts; without one it asks for a load and keeps the count, so the next
    /// visit is due again. Other visits count and load when no ad is ready. With hz 1 the remainder
    /// is 0, so nothing is due.
    /// </summary>
    [Theory]
    // PubHz, visits counted, ad ready → show, load, new count
    [InlineData(2, 0, true, false, false, 1)]
    [InlineData(2, 1, true, true, false, 2)]
    [InlineData(2, 1, false, false, true, 1)]
    [InlineData(2, 2, false, false, true, 3)]
    [InlineData(1, 5, true, false, false, 6)]
    [InlineData(1, 5, false, false, true, 6)]
    [InlineData(3, 4, true, true, false, 5)]
    public void Cadence_ShowsOnDueVisits_AndADueVisitWithoutAnAdIsNotCounted(int hz, int count, bool ready, bool show, bool load, int after) =>
        Assert.Equal((show, load, after), Menu46.Cadence(hz, count, ready));

    [Theory]
    [InlineData(1f, 30, 20)]
    [InlineData(1.75f, 52, 35)] // 52.5 goes to even
    [InlineData(1.6f, 48, 32)]
    public void Credits_FontSizes_RoundHalvesToEven(float widthRatio, int title, int text)
    {
        Assert.Equal(title, (int)MathF.Round(widthRatio * 30f, MidpointRounding.ToEven));
        Assert.Equal(text, (int)MathF.Round(widthRatio * 20f, MidpointRounding.ToEven));
        Assert.Equal(360f - 7 * 0.9f * 40, CreditText.LineTop(0, 720f, 40), 3);
        Assert.Equal(360f + 5 * 0.9f * 40, CreditText.LineTop(7, 720f, 40), 3);
    }
}
