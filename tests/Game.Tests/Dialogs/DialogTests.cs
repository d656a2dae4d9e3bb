/*
 * Runs the pause, win, lost, missions and loading dialogs inside the test city. DialogRig builds
 * and wires the dialog objects while the scene is being created; DialogTests then drives the
 * mission flow through Launch, WinWith and the click handlers. Dialogs open through delayed calls,
 * so a test advances game time before it looks at the screen. Results are read from the rig's
 * parts and from static state such as Config, Prefs, GameTime and AudioListener. Reading OpenPanel
 * also asserts that the panels and the HUD agree.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Missions;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Services.Ads;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Dialogs;

/// <summary>The dialog root as the city has it: the switcher, its canvases and panels, and the dialog objects.</summary>
public sealed class DialogRig
{
    public readonly ManageDialog Dialogs;
    public readonly GameObject Canvas, Drift;
    public readonly PauseGui Pause;
    public readonly WinGui Win;
    public readonly LostGui Lost;
    public readonly MissionsGui Missions;
    public readonly LoadingMissionGui Loading;
    public readonly ManageGUI Controls;
    /// <summary>
    /// The null! values only satisfy the nullable check; the constructor assigns each of these
    /// texts while wiring its dialog.
    /// </summary>
    public readonly Text ControlText = null!, QualityText = null!, RespawnText = null!, Retry = null!, Explication = null!,
        BriefingWait = null!, RefuelWait = null!, Objective = null!, Bonus = null!, Time = null!, Total = null!;
    public readonly GameObject RetryMission, Abort, BtGo, BtGoFuel;
    public readonly Slider Quality;
    public readonly Toggle LeftHand;
    public readonly Image RefuelBar;

    /// <summary>
    /// The object is placed under its parent before the component is added, so the component
    /// already has its place in the hierarchy when it is created.
    /// </summary>
    private static T Part<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go.AddComponent<T>();
    }

    private static GameObject Child(GameObject parent, string name) => Part<RectTransform>(parent, name).GameObject;

    /// <summary>Built inside a scene (before it wakes), so that the flow finds the dialog objects.</summary>
    public DialogRig()
    {
        var controls = new GameObject("GuiControl");
        rightPad = Part<RectTransform>(controls, "RightPadOfTheRig");
        steerPad = Part<RectTransform>(controls, "SteerPadOfTheRig");
        Controls = controls.AddComponent<ManageGUI>();

        var root = new GameObject("GuiManager");
        Dialogs = root.AddComponent<ManageDialog>();
        Canvas = Child(root, "Canvas");
        Canvas.AddComponent<UIActive>();
        Drift = Child(root, "CanvasDrift");
        Dialogs.Canvas = Canvas;
        Dialogs.CanvasDrift = Drift;
        Dialogs.PauseUI = Child(Canvas, "PauseUI");
        Dialogs.WinUI = Child(Canvas, "WinUI");
        Dialogs.LostUI = Child(Canvas, "LostUI");
        Dialogs.LoadingMission = Child(Canvas, "LoadingUI");
        Dialogs.PauseLowFpsUI = Child(Canvas, "LowFpsUI");
        Dialogs.MissionsUI = Child(Canvas, "MissionsUI");
        // Panels reads the six fields assigned just above, so this loop has to come after them.
        // Together with the hidden canvas it sets the closed state that OpenPanel expects: no
        // panel, canvas off, drift canvas on.
        foreach (var p in Panels) p.SetActive(false);
        Canvas.SetActive(false);

        // The box objects that carry the dialog scripts sit under the root, not under Canvas.
        // Canvas is inactive whenever no dialog is open, and a script below it would be inactive
        // too, out of reach of the flow that has to open it.
        var pause = Child(root, "PauseBox");
        Pause = pause.AddComponent<PauseGui>();
        Pause.textControl = ControlText = Part<Text>(pause, "Control");
        Pause.textQuality = QualityText = Part<Text>(pause, "Quality");
        Pause.textRespawn = RespawnText = Part<Text>(pause, "Respawn");
        Pause.btRetryingMission = RetryMission = Child(pause, "RetryMission");
        Pause.sliderQuality = Quality = Part<Slider>(pause, "Slider");
        Pause.optLefthand = LeftHand = Part<Toggle>(pause, "LeftHand");
        // The listeners are bound by method name, so moving the toggle or the slider reaches the
        // same handlers that tests call directly. Opening the pause menu also moves the slider,
        // which is why one test checks that nothing gets stored then.
        LeftHand.OnValueChanged.AddBoundListener(Pause, nameof(PauseGui.onClickOptionLefthand));
        Quality.OnValueChanged.AddBoundListener(Pause, nameof(PauseGui.onClick_Quality));

        var win = Child(root, "WinBox");
        Win = win.AddComponent<WinGui>();
        Win.totalCoins = Total = Part<Text>(win, "Total");

        var lost = Child(root, "LostBox");
        Lost = lost.AddComponent<LostGui>();
        Lost.myRetry = Retry = Part<Text>(lost, "Retry");
        Lost.myBTAbortMission = Abort = Child(lost, "Abort");
        Lost.textFailedExplication = Explication = Part<Text>(lost, "Why");
        // This is the neutral text that the lost dialog must return to when no reason is given, so
        // it has to be in place before the first loss overwrites it.
        Explication.Value = "Try again";

        var loading = Child(root, "LoadingMissionBox");
        Loading = loading.AddComponent<LoadingMissionGui>();
        Loading.Loading = BriefingWait = Part<Text>(loading, "Loading");
        Loading.LoadingFUEL = RefuelWait = Part<Text>(loading, "LoadingFuel");
        Loading.Objective = Objective = Part<Text>(loading, "Objective");
        Loading.Label2 = Time = Part<Text>(loading, "Time");
        Loading.Label3 = Bonus = Part<Text>(loading, "Bonus");
        Loading.BtGo = BtGo = Child(loading, "Go");
        Loading.BtGoFUEL = BtGoFuel = Child(loading, "GoFuel");
        Loading.foregroundProgress = RefuelBar = Part<Image>(loading, "Bar");

        var missions = Child(root, "MissionsBox");
        Missions = missions.AddComponent<MissionsGui>();
        var content = Child(Dialogs.MissionsUI, "Content");
        Missions.Content = content;
        // The card is fully wired before it is handed over, because the list tests read box, bt
        // and Locked from the list's cards. It is left inactive so that the template itself does
        // not show in the panel.
        var card = Child(Dialogs.MissionsUI, "Card");
        var item = card.AddComponent<ItemMission>();
        item.box = card.AddComponent<Image>();
        item.bt = card.AddComponent<Button>();
        item.Locked = Child(card, "Locked");
        card.SetActive(false);
        Missions.ItemMissionObj = card;
    }

    private readonly RectTransform rightPad, steerPad;

    /// <summary>The layout's pads (the test city has bare objects of their names).</summary>
    public void UseOwnPads()
    {
        Controls.guiRightPad = rightPad;
        Controls.guiSteerPad = steerPad;
    }

    /// <summary>
    /// The order matters: the switcher test pairs these entries by index with its list of show
    /// methods. A new panel needs an entry in both places.
    /// </summary>
    public GameObject[] Panels =>
    [
        Dialogs.PauseUI!, Dialogs.WinUI!, Dialogs.LostUI!, Dialogs.LoadingMission!, Dialogs.PauseLowFpsUI!, Dialogs.MissionsUI!,
    ];

    /// <summary>The open panel, or null; checks that at most one is open and the HUD shows exactly when none is.</summary>
    public GameObject? OpenPanel
    {
        get
        {
            // ActiveSelf ignores the parents, so a panel left on beneath a hidden canvas still
            // counts as open and fails the checks below instead of going unnoticed.
            var open = Panels.Where(p => p.ActiveSelf).ToList();
            Assert.True(open.Count <= 1, "more than one dialog open");
            Assert.Equal(open.Count == 1, Canvas.ActiveSelf);
            Assert.Equal(open.Count == 0, Drift.ActiveSelf);
            return open.FirstOrDefault();
        }
    }
}

[Collection("Config")]
public class DialogTests : GameTest
{
    private DialogRig rig = null!;

    /// <summary>
    /// The rig is created in the scene callback, so the field is null until Enter has run; every
    /// test that touches the rig must enter the city first.
    /// </summary>
    private ManageMission Enter() => TestCity.Enter(Engine, _ => rig = new DialogRig());

    /// <summary>
    /// Mission ids count from 1 while the array counts from 0. The start point is looked up by the
    /// mission's spotId, which need not equal its id: mission 3 starts at the point with ID 7.
    /// </summary>
    private static StartMission Point(ManageMission m, int id) => m.GetStartMissionFromSpotId(Config.AllMissions![id - 1].spotId)!;

    /// <summary>
    /// Goes through the briefing as a player would: choose, wait just over a second for the panel
    /// to open, then launch. It calls the handler directly, so it does not wait for the Go button
    /// to appear.
    /// </summary>
    private void Launch(ManageMission m, int id)
    {
        m.PreLaunchMission(Point(m, id), id);
        Seconds(1.1f);
        m.onClickLaunchMission();
        Frames(1);
    }

    /// <summary>
    /// The stars are set before WinMission, since both the prize and the stored result depend on
    /// them. The 1.1 seconds carry the flow past the delay before the win panel opens.
    /// </summary>
    private void WinWith(ManageMission m, int stars)
    {
        Config.winNbStar = stars;
        m.WinMission();
        Seconds(1.1f);
    }

    // ---- one dialog at a time ----

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Switcher_ShowsOnePanel_AndTheHudExactlyWhenNone(int which)
    {
        Enter();
        var d = rig.Dialogs;
        // Same order as rig.Panels, so that one index picks a method and the panel it should show.
        Action<bool>[] show = [d.showPause, d.showWin, d.showLost, d.showLoadingMission, d.showPauseLowFps, d.showMissions];
        Assert.Null(rig.OpenPanel);
        // A different panel is opened first, so the next call has to replace it rather than open
        // on an empty screen. The remainder wraps 5 round to 0.
        show[(which + 1) % 6](true);
        show[which](true);
        Assert.Same(rig.Panels[which], rig.OpenPanel);
        show[which](false);
        Assert.Null(rig.OpenPanel);
    }

    [Fact]
    public void DialogObjects_AreFoundByTheFlow_AndStayActive()
    {
        var m = Enter();
        m.onClickMissionsShow();
        Assert.Same(rig.Dialogs.MissionsUI, rig.OpenPanel);
        m.onClickMissionsHide();
        // Looked up after a dialog has opened and closed, when the canvas is hidden again; a box
        // that had gone inactive with it would break the next dialog.
        foreach (var name in new[] { "WinBox", "LostBox", "MissionsBox", "LoadingMissionBox" })
            Assert.NotNull(GameObject.Find(name));
    }

    // ---- pause ----

    [Fact]
    public void Pause_StopsTimeAndSound_HidesTheControls_ResumeUndoesIt()
    {
        Enter();
        Config.Step = GameStep.Driving;
        rig.Pause.askForPause();
        Assert.Equal((GameStep.Paused, GameStep.Driving), (Config.Step, Config.LastStep));
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.True(AudioListener.Pause);
        Assert.False(Config.showGUI);
        Assert.False(Config.AllControl!.ActiveSelf);
        Assert.Same(rig.Dialogs.PauseUI, rig.OpenPanel);
        rig.Pause.onClick_Resume();
        Assert.Equal(GameStep.Driving, Config.Step);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.True(Config.showGUI);
        Assert.True(Config.AllControl.ActiveSelf);
        Assert.Null(rig.OpenPanel);
    }

    [Fact]
    public void Pause_HoldsTheDialogsDelayedCalls()
    {
        var m = Enter();
        Launch(m, 1);
        rig.Pause.askForPause();
        Config.winNbStar = 1;
        rig.Win.showWin(true);
        // Time scale is 0, so these three seconds do not count towards the win dialog's delay. The
        // second askForPause resumes the game, and only then does the full delay run down.
        Seconds(3f);
        Assert.Same(rig.Dialogs.PauseUI, rig.OpenPanel);
        rig.Pause.askForPause();
        Seconds(1.1f);
        Assert.Same(rig.Dialogs.WinUI, rig.OpenPanel);
    }

    [Theory]
    [InlineData(GameStep.UnusedLost, true)]
    [InlineData(GameStep.Lost, true)]
    [InlineData(GameStep.MissionChosen, false)]
    [InlineData(GameStep.Won, false)]
    [InlineData(GameStep.OutOfFuel, false)]
    public void Pause_InDialogStates_OnlyPausesTheSoundOrNothing(int step, bool soundPaused)
    {
        // None of these states turns into Paused, and time keeps running. The two lost states
        // still silence the sound, while the other three ignore the request completely.
        Enter();
        Config.Step = step;
        rig.Pause.askForPause();
        Assert.Equal(step, Config.Step);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(soundPaused, AudioListener.Pause);
        Assert.Null(rig.OpenPanel);
    }

    [Theory]
    [InlineData(GameStep.IntroCamera, false, GameStep.CityStarted, false)]
    [InlineData(GameStep.Ready, true, GameStep.Ready, true)]
    public void Resume_GoesBackToTheStepBefore_AndKeepsMutedSoundOff(int before, bool muted, int after, bool soundPaused)
    {
        Enter();
        Config.muteAll = muted;
        Config.Step = before;
        // The first call pauses and the second resumes. The intro camera is not resumed: the game
        // goes on to CityStarted instead. With muteAll set, resuming must leave the listener
        // paused, or muted sound would come back after each pause.
        rig.Pause.askForPause();
        rig.Pause.askForPause();
        Assert.Equal(after, Config.Step);
        Assert.Equal(soundPaused, AudioListener.Pause);
    }

    [Fact]
    public void PauseMenu_InAMission_OffersAbortAndRetry()
    {
        var m = Enter();
        Launch(m, 1);
        rig.Pause.askForPause();
        Assert.Equal("ABORT MISSION", rig.RespawnText.Value);
        Assert.True(rig.RetryMission.ActiveSelf);
        // During a mission this handler is the abort: the mission object is removed, the stage
        // falls back to free ride and time runs again. Outside a mission the same button is
        // labelled RESPAWN.
        rig.Pause.onClick_Retry();
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.Null(GameObject.Find("M1-prefab"));
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Theory]
    [InlineData(-1, 0f, "Quality : Low")]
    [InlineData(0, 0.5f, "Quality : Normal")]
    [InlineData(1, 1f, "Quality : High")]
    public void PauseMenu_ShowsTheQuality_WithoutStoringIt(int quality, float slider, string label)
    {
        Enter();
        Config.Quality = quality;
        rig.Pause.askForPause();
        // The slider position is (quality + 1) / 2, so the levels -1, 0 and 1 land on 0, 0.5 and
        // 1.
        Assert.Equal(slider, rig.Quality.Value);
        Assert.Equal(label, rig.QualityText.Value);
        Assert.Equal("RESPAWN", rig.RespawnText.Value);
        Assert.False(rig.RetryMission.ActiveSelf);
        // Showing the level moves a slider whose change handler stores the setting, so the menu
        // must avoid or suppress that call; otherwise merely pausing would write a preference.
        Assert.False(Prefs.HasKey("quality"));
    }

    /// <summary>
    /// The slider is split into thirds, and both boundaries belong to Normal: 0.33333334 and
    /// 0.6666667 are the floats nearest to 1/3 and 2/3. Only values below the first are Low and
    /// only values above the second are High.
    /// </summary>
    [Theory]
    [InlineData(0.333f, -1, "Quality : Low")]
    [InlineData(0.33333334f, 0, "Quality : Normal")]
    [InlineData(0.6666667f, 0, "Quality : Normal")]
    [InlineData(0.67f, 1, "Quality : High")]
    public void QualitySlider_ChoosesTheLevel_AndStoresIt(float value, int quality, string label)
    {
        Enter();
        rig.Quality.Value = value;
        rig.Pause.onClick_Quality();
        Assert.Equal(quality, Config.Quality);
        // 99 is not a valid level, so a key that was never written cannot pass for a stored one.
        Assert.Equal(quality, Prefs.GetInt("quality", 99));
        Assert.Equal(label, rig.QualityText.Value);
    }

    [Theory]
    [InlineData(nameof(PauseGui.onClick_ControlGyro), 0, "Control : Gyro", false, false)]
    [InlineData(nameof(PauseGui.onClick_ControlButton), 1, "Control : Buttons", false, true)]
    [InlineData(nameof(PauseGui.onClick_ControlWheel), 2, "Control : Wheel", true, false)]
    public void ControlMode_IsStoredAsPad_AndShowsItsPad(string handler, int mode, string label, bool wheel, bool rightPad)
    {
        Enter();
        // Needed before the handler runs, since it shows or hides whatever pads the controls refer
        // to at that moment.
        rig.UseOwnPads();
        // Called by reflection so that one theory covers all three handlers. nameof turns a rename
        // into a compile error, but the methods must stay public and without parameters.
        typeof(PauseGui).GetMethod(handler)!.Invoke(rig.Pause, null);
        Assert.Equal(mode, Config.PadMode);
        Assert.Equal(mode, Prefs.GetInt("pad", 99));
        Assert.Equal(label, rig.ControlText.Value);
        Assert.Equal(wheel, rig.Controls.guiSteerPad!.GameObject.ActiveSelf);
        Assert.Equal(rightPad, rig.Controls.guiRightPad!.GameObject.ActiveSelf);
    }

    [Fact]
    public void PauseMenu_ReappliesTheStoredControlMode()
    {
        Enter();
        Config.PadMode = 2;
        // Only the value in memory was set, so finding 2 in the preferences shows that opening the
        // menu applies the mode through the path that also stores it. Quality differs: opening the
        // menu leaves it unstored.
        rig.Pause.askForPause();
        Assert.Equal(2, Prefs.GetInt("pad", 99));
        Assert.Equal("Control : Wheel", rig.ControlText.Value);
    }

    [Fact]
    public void LeftHandToggle_StoresTheChoice()
    {
        Enter();
        rig.Pause.askForPause();
        Assert.True(rig.LeftHand.IsOn);
        rig.LeftHand.OnPointerClick(new PointerEventData());
        Assert.False(Config.leftHand);
        Assert.Equal(0, Prefs.GetInt("lefthand", 99));
    }

    // ---- win ----

    [Theory]
    [InlineData(1600, 10f, 20f, 2, 1760)]
    [InlineData(3500, 10f, 20f, 3, 4200)]
    [InlineData(1600, 10f, 20f, 1, 1600)]
    [InlineData(1600, 10f, 20f, 0, 1600)]
    [InlineData(100, 2.5f, 0f, 2, 102)]
    [InlineData(100, 3.5f, 0f, 2, 104)]
    public void Prize_AddsTheStarBonus_HalvesToEven(int coin, float star2, float star3, int stars, int prize)
    {
        // The star values are percentages and only the one for the stars reached is paid: 3500
        // with 3 stars gives 3500 + 20% = 4200, not 30%. One star or none adds nothing. A half
        // goes to the even number, so 102.5 becomes 102 and 103.5 becomes 104.
        var mission = new OneMission { coin = coin, star2 = star2, star3 = star3 };
        Assert.Equal(prize, WinGui.Prize(mission, stars));
    }

    [Fact]
    public void Win_PaysOnceAndCountsUp_StoresOnlyBetterStars()
    {
        var m = Enter();
        Config.COINS = 100;
        Launch(m, 11);
        WinWith(m, 2);
        Assert.Same(rig.Dialogs.WinUI, rig.OpenPanel);
        Assert.Equal(100 + 1760, Config.COINS);
        Assert.Equal(1860, Prefs.GetInt("coins", 0));
        Assert.Equal(2, Prefs.GetInt("mission_11", 0));
        // The coins are already paid and stored when the panel opens; only the displayed total
        // counts up. Four seconds let it reach 1860, shown with a space between the thousands.
        Seconds(4f);
        Assert.Equal("1 860", rig.Total.Value);

        // A retry keeps the mission chosen, so it is launched again without PreLaunchMission. The
        // single star that follows must not replace the stored 2, whereas the 3 won later must.
        m.onClickRetryMission();
        m.onClickLaunchMission();
        WinWith(m, 1);
        Assert.Equal(2, Prefs.GetInt("mission_11", 0));
        m.onClickWinEndMission();
        Launch(m, 11);
        WinWith(m, 3);
        Assert.Equal(3, Prefs.GetInt("mission_11", 0));
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void Win_ClosedBeforeItsAnimation_LeavesNothingPending()
    {
        var m = Enter();
        Launch(m, 1);
        WinWith(m, 3);
        m.onClickWinEndMission();
        // A call left pending by the closed dialog would otherwise fire later, when the player is
        // already back in free ride.
        Assert.False(rig.Win.IsInvoking());
        Assert.Null(rig.OpenPanel);
    }

    // ---- interstitial cadence ----

    [Theory]
    [InlineData(true, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(false, new[] { 0, 0, 0, 0, 0 })]
    public void Cadence_ADueAdvertNotLoaded_IsNotCounted(bool ready, int[] counts)
    {
        var ads = new GameObject("Admob").AddComponent<AdMob_Manager>();
        ads.intIsReady = [ready];
        for (int i = 0; i < counts.Length; i++)
        {
            InterstitialCadence.WinLost(ads);
            Assert.Equal(counts[i], Config.nbMissionJouer);
        }
        // At 0 an advert is due, so the count stays there until one is loaded. At 1 none is due,
        // and the closing counts even with nothing ready: both cases go from 1 to 2.
        Config.nbMissionJouer = 1;
        InterstitialCadence.WinLost(ads);
        Assert.Equal(2, Config.nbMissionJouer);
    }

    [Fact]
    public void Cadence_RetrySkipsOneClosing_WithoutAdvertsNothingCounts()
    {
        var m = Enter();
        // An advert has to be ready here. Without one the count would stay at 0 anyway, and the
        // check after the retry would prove nothing.
        GameObject.Find("Admob")!.GetComponent<AdMob_Manager>()!.intIsReady = [true];
        Launch(m, 1);
        WinWith(m, 1);
        rig.Win.OnClickRetryMission();
        Assert.Equal(0, Config.nbMissionJouer);
        m.onClickLaunchMission();
        WinWith(m, 1);
        m.onClickWinEndMission();
        Assert.Equal(1, Config.nbMissionJouer);
    }

    // ---- missions list ----

    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, 6, true)]
    [InlineData(new[] { 1, 1, 1, 1, 0 }, 10, false)]
    [InlineData(new[] { 3, 2, 0, 0, 0 }, 6, true)]
    [InlineData(new[] { 0, 0, 0, 0, 0 }, 5, true)]
    public void Unlock_NextGroupOfFive_NeedsMoreThanFourStars(int[] firstGroup, int position, bool open)
    {
        // Padded to 24 missions. Position 6 opens only once missions 1 to 5 hold more than four
        // stars in total, however they are spread: 3 + 2 is enough, 1 + 1 + 1 + 1 is not. Position
        // 5 lies in the first group and is open with no stars at all.
        var stars = firstGroup.Concat(new int[19]).ToArray();
        Assert.Equal(open, MissionsGui.IsUnlocked(position, stars));
    }

    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(0, 1, true)]
    public void Unlock_LastMissions_FollowMissions16To20(int starsElsewhere, int starsEachOf16To20, bool open)
    {
        var stars = new int[24];
        // Indices 15 to 19 are missions 16 to 20. Three stars everywhere else do not open the last
        // four missions, while one star on each of these five does.
        for (int i = 0; i < 24; i++) stars[i] = i is >= 15 and < 20 ? starsEachOf16To20 : starsElsewhere;
        foreach (int position in new[] { 21, 24 }) Assert.Equal(open, MissionsGui.IsUnlocked(position, stars));
    }

    [Fact]
    public void MissionsList_HighlightsTheFirstWithoutStars_AndLocksTheRest()
    {
        // Stored before entering, because the city takes its star table from the preferences.
        // Missions 1 and 2 hold 3 + 1 = 4 stars, one short of opening the second group, so card 5
        // is usable and card 6 is locked.
        Prefs.SetInt("mission_1", 3);
        Prefs.SetInt("mission_2", 1);
        var m = Enter();
        m.onClickMissionsShow();
        var cards = rig.Missions.Cards;
        Assert.Equal(24, cards.Count);
        Assert.Equal(MissionsGui.CurrentTint, cards[2].box!.Color);
        Assert.Equal(Platform.Maths.Color.White, cards[0].box!.Color);
        Assert.Equal(Platform.Maths.Color.White, cards[3].box!.Color);
        Assert.True(cards[4].bt!.Interactable);
        Assert.False(cards[5].bt!.Interactable);
        Assert.True(cards[5].Locked!.ActiveSelf);
        for (int id = 1; id <= 24; id++) Prefs.SetInt("mission_" + id, 1);
        // Writing the preferences does not update the star table already in memory. It is reloaded
        // first and the list shown again after that, or the cards would still reflect the old
        // stars.
        m.SetStarTab();
        rig.Missions.showMissions(true);
        Assert.All(cards, c => Assert.Equal(Platform.Maths.Color.White, c.box!.Color));
        Assert.All(cards, c => Assert.True(c.bt!.Interactable));
    }

    [Fact]
    public void Card_ChoosesItsMission_OnlyFromTheList()
    {
        var m = Enter();
        m.onClickMissionsShow();
        rig.Missions.Cards[2].OnClickBT();
        Assert.Equal((GameStep.MissionChosen, MissionStage.Chosen), (Config.Step, Config.MissionStep));
        Assert.Equal(3, Config.currentMISSION!.Id);
        Assert.Equal(7, m.currentMissionStart!.ID);
        // Puts the flow back into free ride, where the list is not in use; a click on a card must
        // then leave the step untouched.
        Config.Step = GameStep.Ready;
        Config.MissionStep = MissionStage.FreeRide;
        rig.Missions.Cards[0].OnClickBT();
        Assert.Equal(GameStep.Ready, Config.Step);
    }

    // ---- lost ----

    [Fact]
    public void Lost_ShowsTheReasonOnce_ThenTheNeutralText()
    {
        var m = Enter();
        Launch(m, 1);
        // The reason is handed over through Config and cleared once shown, so it has to be set
        // before each loss. The second loss sets none and gets the neutral text.
        Config.failedExplication = "Time is up!";
        m.LostMission();
        Seconds(1.1f);
        Assert.Same(rig.Dialogs.LostUI, rig.OpenPanel);
        Assert.Equal("Time is up!", rig.Explication.Value);
        Assert.Equal("RETRY MISSION", rig.Retry.Value);
        Assert.True(rig.Abort.ActiveSelf);
        Assert.Equal("", Config.failedExplication);
        // Ends the mission, so the next loss happens in free ride: there is nothing to abort, and
        // the button offers a respawn.
        m.onClickLostEndAbort();
        m.LostMission();
        Seconds(1.1f);
        Assert.Equal("Try again", rig.Explication.Value);
        Assert.Equal("RESPAWN", rig.Retry.Value);
        Assert.False(rig.Abort.ActiveSelf);
    }

    // ---- briefing and refuel ----

    [Fact]
    public void Briefing_DotsEveryFifthOfASecond_GoAfter38Seconds()
    {
        var m = Enter();
        m.PreLaunchMission(Point(m, 1), 1);
        Seconds(1.02f);
        Assert.Same(rig.Dialogs.LoadingMission, rig.OpenPanel);
        Assert.True(AudioListener.Pause);
        Assert.False(rig.BtGo.ActiveSelf);
        // Only changes of the text are recorded, so the list does not depend on how many frames
        // each one lasts. Eight values are needed to show that the dots run up to three and back
        // down, rather than jumping from three to none.
        var seen = new List<string> { rig.BriefingWait.Value };
        for (int i = 0; i < 90; i++)
        {
            Frames(1);
            if (rig.BriefingWait.Value != seen[^1]) seen.Add(rig.BriefingWait.Value);
        }
        Assert.Equal(["LOADING", "LOADING.", "LOADING..", "LOADING...", "LOADING..", "LOADING.", "LOADING", "LOADING."], seen.Take(8));
        Seconds(1.9f);
        Assert.False(rig.BtGo.ActiveSelf);
        Seconds(0.3f);
        Assert.True(rig.BtGo.ActiveSelf);
        Assert.Equal("Time : 01:20", rig.Time.Value);
        Assert.Equal("Bonus : +10% +20%", rig.Bonus.Value);
        Assert.StartsWith("Get <color=#00ff00ff>", rig.Objective.Value);
        // The briefing has already paused the sound, and launching would normally bring it back;
        // with muteAll set before the launch it must stay off.
        Config.muteAll = true;
        m.onClickLaunchMission();
        Assert.True(AudioListener.Pause);
        Assert.Null(rig.OpenPanel);
    }

    [Fact]
    public void Refuel_FillsTheBarIn38Seconds_ThenGoReturnsToFreeRide()
    {
        var m = Enter();
        m.LoadingRefuel();
        // Just past the delay before the refuel panel opens. The 3.9 seconds that follow cover the
        // filling of the bar, so the 38 in the name reads as 3.8 seconds.
        Seconds(1.82f);
        Assert.Same(rig.Dialogs.LoadingMission, rig.OpenPanel);
        Seconds(3.9f);
        Assert.Equal(1f, rig.RefuelBar.FillAmount);
        Assert.True(rig.BtGoFuel.ActiveSelf);
        m.onClickLoadingRefuelEnd();
        Assert.Equal(GameStep.Ready, Config.Step);
        Assert.False(AudioListener.Pause);
        Assert.Null(rig.OpenPanel);
    }
}
