/*
 * Covers what the player's manager does when the car appears, on Escape and when the application
 * is paused or resumed. Most tests enter the test city, force Config.Step to the state of
 * interest, send the event through the engine and read back the state, the scene or the audio
 * flag. TestCity.Enter hands back the mission manager, which the mission tests use to reach a
 * card, a list or a win by the game's own calls.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Player;

[Collection("Config")]
public class PlayerManagerTests : GameTest
{
    /// <summary>
    /// Press and release each get a frame, so the key is seen going down once and a second call
    /// counts as a new press.
    /// </summary>
    private void PressEscape()
    {
        var input = InputState.Of(Engine);
        input.PressKey(Key.Escape);
        Frames(1);
        input.ReleaseKey(Key.Escape);
        Frames(1);
    }

    /// <summary>
    /// The keyboard is chosen only when a key is held with neither the primary button nor a touch.
    /// A held button or a touch wins over a key, as in the third and fourth cases.
    /// </summary>
    [Theory]
    // primary button held, any key held, touches → touch path
    [InlineData(false, false, 0, true)]
    [InlineData(false, true, 0, false)]
    [InlineData(false, true, 1, true)]
    [InlineData(true, true, 0, true)]
    [InlineData(true, false, 2, true)]
    public void InputRouting_TouchOrKeyboard(bool primary, bool anyKey, int touches, bool touch) =>
        Assert.Equal(touch, MyPlayerManager.UsesTouch(primary, anyKey, touches));

    [Fact]
    public void Creation_ResetsTheRunState_AndRegistersTheCar()
    {
        TestCity.RegisterResources(Engine);
        TestCity.RegisterScene(Engine, m => m.DontSpawnCarPos = true);
        // Leftovers of a finished run are planted before the scene loads, so the assertions show
        // that creation clears them.
        Config.winNbStar = 3;
        Config.PauseBecauseInterstitial = true;
        Config.Step = GameStep.Won;
        AudioListener.Pause = true;
        Engine.Scenes.Load("FreeFlight");
        Assert.Equal((GameStep.CityStarted, 0, false), (Config.Step, Config.winNbStar, Config.PauseBecauseInterstitial));
        Assert.False(AudioListener.Pause);
        Assert.Null(GameObject.Find("CanvasMenu"));
        Assert.NotNull(Config.MyPlayer!.carPhysics);
        // The controls are hidden and playerMove is filled in by the first frame, so these checks
        // need a tick after the load.
        Engine.Tick(0.02f);
        // The mission manager did not place the car: the controls stay hidden.
        Assert.False(Config.AllControl!.ActiveSelf);
        Assert.False(Config.showGUI);
        Assert.NotNull(Config.MyPlayer.playerMove);
    }

    [Fact]
    public void Creation_WithMuteAll_KeepsTheAudioPaused()
    {
        // The preference must be stored before the city is entered, because creation decides there
        // whether to lift the audio pause.
        Prefs.SetInt("muteall", 1);
        TestCity.Enter(Engine);
        Assert.True(AudioListener.Pause);
    }

    [Theory]
    [InlineData(0, true, false)] // tilt, with no tilt sensor: the buttons
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(7, true, false)] // a stored mode outside the set is buttons
    public void FirstFrame_HidesThePadsTheModeDoesNotUse(int pad, bool rightPadShown, bool steerPadShown)
    {
        Prefs.SetInt("pad", pad);
        TestCity.Enter(Engine);
        // A pad counts as shown when the lookup by name finds it. Modes 0, 1 and 7 leave the
        // button pad, and mode 2 leaves the wheel.
        Assert.Equal(rightPadShown, GameObject.Find("RightPad") != null);
        Assert.Equal(steerPadShown, GameObject.Find("SteerPad") != null);
    }

    [Theory]
    [InlineData(GameStep.UnusedLost)]
    [InlineData(GameStep.Lost)]
    [InlineData(GameStep.OutOfFuel)]
    public void Escape_LostOrOutOfFuel_LoadsTheMenu(int step)
    {
        TestCity.Enter(Engine);
        Config.Step = step;
        PressEscape();
        Assert.Equal("Menu", Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Escape is ignored here: neither the state nor the scene changes, so the intro cannot be
    /// paused or left this way.
    /// </summary>
    [Fact]
    public void Escape_DuringAnIntroCamera_DoesNothing()
    {
        TestCity.Enter(Engine);
        Config.Step = GameStep.IntroCamera;
        PressEscape();
        Assert.Equal(GameStep.IntroCamera, Config.Step);
        Assert.Equal("FreeFlight", Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Escape_AfterAMissionCard_AbortsTheLaunch()
    {
        var m = TestCity.Enter(Engine);
        m.PreLaunchMission(m.StartPoints[0], 1);
        PressEscape();
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        // No delayed call may be left on the manager, or the aborted mission could still go on
        // after the return to free ride.
        Assert.False(m.IsInvoking());
    }

    [Fact]
    public void Escape_WithTheMissionsListOpen_ClosesIt()
    {
        var m = TestCity.Enter(Engine);
        m.onClickMissionsShow();
        PressEscape();
        Assert.Equal(GameStep.Ready, Config.Step);
        // Closing the list must also bring the driving controls back, not just the state.
        Assert.True(Config.AllControl!.ActiveSelf);
    }

    [Fact]
    public void Escape_AtTheWin_ClosesTheDialogOnlyOnceItIsOpen()
    {
        var m = TestCity.Enter(Engine);
        m.PreLaunchMission(m.StartPoints[0], 1);
        // The launch click comes only after the card has had 1.1 seconds to run its course.
        Seconds(1.1f);
        m.onClickLaunchMission();
        m.WinMission();
        // The first Escape comes straight after the win, before the dialog is open, and must leave
        // both the state and the mission's object alone. After another second the same key closes
        // the dialog and removes the object.
        PressEscape();
        Assert.Equal((GameStep.Won, MissionStage.Finished), (Config.Step, Config.MissionStep));
        Assert.NotNull(GameObject.Find("M1-prefab"));
        Seconds(1f);
        PressEscape();
        Assert.Equal((GameStep.Ready, MissionStage.FreeRide), (Config.Step, Config.MissionStep));
        Assert.Null(GameObject.Find("M1-prefab"));
    }

    /// <summary>
    /// LastStep remembers the state that was paused, so the second Escape goes back to that one and
    /// not to a fixed state. CityStarted, for instance, returns to CityStarted.
    /// </summary>
    [Theory]
    [InlineData(GameStep.CityStarted)]
    [InlineData(GameStep.Driving)]
    [InlineData(GameStep.Ready)]
    public void Escape_WhileDriving_PausesAndTheSecondResumes(int step)
    {
        TestCity.Enter(Engine);
        Config.Step = step;
        PressEscape();
        Assert.Equal((GameStep.Paused, step), (Config.Step, Config.LastStep));
        PressEscape();
        Assert.Equal(step, Config.Step);
        Assert.Equal("FreeFlight", Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void Escape_WithoutAPauseMenu_DoesNotFail()
    {
        TestCity.Enter(Engine);
        // With the pause box gone, only the exception count is checked; the resulting state is
        // left open.
        Engine.DestroyImmediate(GameObject.Find("PauseBox")!);
        Config.Step = GameStep.Driving;
        PressEscape();
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Theory]
    // state, interstitial flag, going to the background → audio paused afterwards
    [InlineData(GameStep.Paused, false, true, true)]   // paused: the audio pause is applied again
    [InlineData(GameStep.Paused, false, false, true)]
    [InlineData(GameStep.Driving, true, true, false)]   // an interstitial caused it: no pause
    [InlineData(GameStep.MissionsList, false, true, false)]
    [InlineData(GameStep.LowFpsDialog, false, true, false)]
    public void AppPause_ByState(int step, bool interstitial, bool background, bool audioPaused)
    {
        TestCity.Enter(Engine);
        Config.Step = step;
        Config.PauseBecauseInterstitial = interstitial;
        // Cleared by hand first, so a true value afterwards can only come from the application
        // event.
        AudioListener.Pause = false;
        Engine.SetApplicationPaused(background);
        Assert.Equal(audioPaused, AudioListener.Pause);
        // The interstitial flag is used up by the event: the case that starts with it set also
        // ends with it cleared, so it excuses one pause only.
        Assert.False(Config.PauseBecauseInterstitial);
        Assert.Equal(step, Config.Step);
    }
}
