/*
 * Opens the city's dialogs in a running game and checks the game step, the time scale and which
 * panels are active. The first class works without a window: City loads FreeFlight, and Click
 * feeds mouse input through InputState at points that Centre works out from the layout. The second
 * class opens a window, brings up four dialogs in turn, saves a picture of each and counts its
 * colours. Because Config and GameTime are static, the tests end by resetting Config, and the
 * dialog tests check that time runs again after resuming.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;
using Xunit.Abstractions;

namespace Veltrane.Content.Tests.Ui;

/// <summary>The city's dialogs as the game builds them, driven with the mouse.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class CityDialogTests
{
    /// <summary>
    /// The state is reset by TestGame.Create, and ten frames let the scene start up before a test
    /// looks at it. The caller disposes the engine.
    /// </summary>
    internal static Engine City()
    {
        var engine = TestGame.Create("dialogs");
        engine.Scenes.Load("FreeFlight");
        engine.Run(10, 1f / 45f);
        return engine;
    }

    /// <summary>Presses and releases the mouse at a point given in window pixels from the top-left.</summary>
    private static void Click(Engine engine, Vector2 at)
    {
        // Moving, pressing and releasing are separated by frames, so the interface sees the
        // pointer arrive, go down and come up in turn. One click takes five frames in all.
        var input = InputState.Of(engine);
        input.MoveMouse(at);
        engine.Run(1, 1f / 45f);
        input.PressMouse(0, at);
        engine.Run(2, 1f / 45f);
        input.ReleaseMouse(0, at);
        engine.Run(2, 1f / 45f);
    }

    /// <summary>The middle of a UI element in window pixels from the top-left.</summary>
    private static Vector2 Centre(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        // Screen rects measure y upwards from the bottom and the mouse measures it downwards from
        // the top, so y is flipped against the window height of 720: a centre at y = 500 becomes
        // 220.
        return new Vector2(r.Center.X, 720f - r.Center.Y);
    }

    [Fact]
    public void DialogObjects_AreFound_AndTheMouseOpensPauseAndResumes()
    {
        using var engine = City();
        foreach (var name in new[] { "PauseBox", "WinBox", "LostBox", "MissionsBox", "LoadingMissionBox", "GuiManager" })
            Assert.NotNull(GameObject.Find(name));
        var dialogs = GameObject.Find("GuiManager")!.GetComponent<ManageDialog>()!;
        Assert.False(dialogs.IsOpen);
        Assert.True(dialogs.CanvasDrift!.ActiveSelf);
        Assert.Equal(GameStep.Ready, Config.Step);

        var layout = Config.AllControl!.GetComponent<ManageGUI>()!;
        // Unlike the points from Centre, rectPause is passed without flipping, as it is already
        // measured from the top.
        Click(engine, layout.rectPause.Center);
        Assert.Equal(GameStep.Paused, Config.Step);
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.True(dialogs.PauseUI!.ActiveInHierarchy);
        Assert.False(dialogs.CanvasDrift.ActiveSelf);
        Assert.Equal("RESPAWN", dialogs.PauseUI.Transform.Find("Window/MainButtons/Respawn/Text")!.GameObject.GetComponent<Text>()!.Value);
        // Offline there is no advert: its box stays empty and shows no frame.
        var advert = GameObject.Find("PauseBox")!.GetComponent<PauseGui>()!.KXRDravo!;
        Assert.True(advert.ActiveInHierarchy);
        Assert.False(advert.GetComponent<Image>()!.Enabled);
        Assert.False(advert.GetComponentInChildren<RawImage>()!.Enabled);

        // The time scale is 0 here, so this also shows that the pause menu answers clicks while
        // game time stands still.
        Click(engine, Centre(dialogs.PauseUI.Transform.Find("Window/MainButtons/Resume")!.GameObject));
        Assert.Equal(GameStep.Ready, Config.Step);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(dialogs.IsOpen);
        Assert.True(Config.AllControl.ActiveSelf);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }

    [Fact]
    public void LowFrameRateCheck_OpensItsPanel_AndNoResumes()
    {
        using var engine = City();
        var dialogs = GameObject.Find("GuiManager")!.GetComponent<ManageDialog>()!;
        var fps = GameObject.Find("Fps")!.GetComponent<Fps>()!;
        // The dialog is asked for directly, so the test does not depend on a slow frame rate being
        // measured.
        fps.ShowCheckFpsDialog();
        engine.Run(1, 1f / 45f);
        Assert.Equal(GameStep.LowFpsDialog, Config.Step);
        Assert.True(dialogs.PauseLowFpsUI!.ActiveInHierarchy);
        Assert.False(dialogs.CanvasDrift!.ActiveSelf);
        fps.onClick_FpsNo();
        engine.Run(1, 1f / 45f);
        Assert.Equal(GameStep.Ready, Config.Step);
        Assert.False(dialogs.IsOpen);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }

    [Fact]
    public void MissionsList_ACardClickedWithTheMouse_OpensItsBriefing()
    {
        using var engine = City();
        var dialogs = GameObject.Find("GuiManager")!.GetComponent<ManageDialog>()!;
        Config.myMissionManager!.onClickMissionsShow();
        engine.Run(2, 1f / 45f);
        Assert.True(dialogs.MissionsUI!.ActiveInHierarchy);
        var list = GameObject.Find("MissionsBox")!.GetComponent<MissionsGui>()!;
        Assert.Equal(24, list.Cards.Count);
        // Cards count from 0 and missions from 1, so card 1 must give the mission with Id 2.
        Click(engine, Centre(list.Cards[1].GameObject));
        Assert.Equal(GameStep.MissionChosen, Config.Step);
        Assert.Equal(2, Config.currentMISSION!.Id);
        // The step changes with the click, but the briefing panel is checked only after 1.2
        // seconds, which is 54 frames at this step.
        engine.RunSeconds(1.2f, 1f / 45f);
        Assert.True(dialogs.LoadingMission!.ActiveInHierarchy);
        Assert.Equal("- Mission 2 - ", GameObject.Find("LoadingMissionBox")!.GetComponent<LoadingMissionGui>()!.NbMission!.Value);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }
}

/// <summary>
/// Screenshots of the pause menu, the missions list, a briefing and a win in the city, in a 1280 × 720 window, into the folder
/// named by VELTRANE_SHOTS (default "shots" beside the test binaries).
/// </summary>
[Collection(ContentWindowCollection.Name)]
public sealed class CityDialogScreenshotTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Dialogs_SaveScreenshotsThatAreNotBlank()
    {
        string dir = WindowShots.Folder();
        // Results are collected here and asserted after the window thread's work, when the host
        // and the engine have been disposed.
        var made = new List<(string Path, int Colours)>();
        int exceptions = 0;
        WindowShots.OnWindowThread(() =>
        {
            var host = WindowShots.OpenGame("shots", out var engine);
            try
            {
                // Results of 3, 2 and 1 for the first three missions are stored before the scene
                // loads, so the missions list has finished missions to show.
                Prefs.SetInt("mission_1", 3);
                Prefs.SetInt("mission_2", 2);
                Prefs.SetInt("mission_3", 1);
                engine.Scenes.Load("FreeFlight");
                for (int i = 0; i < 20; i++) host.Frame();
                // Runs three frames so the dialog just opened can settle, takes the picture, and
                // runs one more frame before the file is read to count its colours.
                void Shot(string name)
                {
                    for (int i = 0; i < 3; i++) host.Frame();
                    string path = Path.Combine(dir, name + ".png");
                    host.TakeScreenshot(path);
                    host.Frame();
                    made.Add((path, WindowShots.Colours(path)));
                }
                GameObject.Find("PauseBox")!.GetComponent<PauseGui>()!.askForPause();
                Shot("city-pause");
                // The same call as before the picture, made again to leave the pause before the
                // missions list opens.
                GameObject.Find("PauseBox")!.GetComponent<PauseGui>()!.askForPause();
                var missions = Config.myMissionManager!;
                missions.onClickMissionsShow();
                Shot("city-missions");
                var dialogs = GameObject.Find("GuiManager")!.GetComponent<ManageDialog>()!;
                var briefing = GameObject.Find("LoadingMissionBox")!.GetComponent<LoadingMissionGui>()!;
                // Runs frames until the condition holds, but at most 2000, so a panel that does
                // not appear cannot hang the window thread.
                void Until(Func<bool> done)
                {
                    for (int i = 0; i < 2000 && !done(); i++) host.Frame();
                }
                GameObject.Find("MissionsBox")!.GetComponent<MissionsGui>()!.Cards[3].OnClickBT();
                Until(() => briefing.BtGo!.ActiveInHierarchy);
                Shot("city-briefing");
                missions.onClickLaunchMission();
                // The stars and scores are set before WinMission so the win panel has known
                // figures to show without the mission being driven.
                Config.winNbStar = 2;
                Config.currentScore = 6650;
                Config.currentScore2 = 14;
                missions.WinMission();
                Until(() => dialogs.WinUI!.ActiveInHierarchy);
                // The win picture waits 3.5 seconds from the moment the panel appears. Unscaled
                // time is used because it goes on even when a dialog stops game time.
                var shown = engine.Clock.UnscaledTime;
                Until(() => engine.Clock.UnscaledTime > shown + 3.5f);
                Shot("city-win");
                // Copied out while the engine still exists, since the finally block disposes it.
                exceptions = engine.ExceptionCount;
            }
            finally
            {
                host.Dispose();
                engine.Dispose();
                Config.ResetToDefaults();
            }
        });
        foreach (var (path, colours) in made)
        {
            output.WriteLine($"{path}: {colours} colours");
            // A blank picture has a single colour, so more than 200 shows that something was
            // drawn.
            Assert.True(colours > 200, $"{path} has only {colours} distinct colours");
        }
        // Guards the loop above, which would pass on an empty list.
        Assert.Equal(4, made.Count);
        Assert.Equal(0, exceptions);
    }
}
