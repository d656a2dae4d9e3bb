/*
 * Checks where the city's HUD elements stand and what they draw, without opening a window. The
 * first test builds only the drift canvas and compares screen rects before, during and after a
 * race and a mission. The second loads the whole city and reads the texts and pictures recorded by
 * the NullOverlayRenderer, then clicks the minimap open and closed. Layout and drawing follow in
 * the next frames, so the tests run the engine after a change and before they measure.
 */
using Veltrane.Content.Ui;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Tests.Ui;

/// <summary>The city's speed, fuel and missions HUD and its minimap, as the game builds them.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class CityHudHudTests
{
    [Fact]
    public void DriftHud_InARaceTheGaugeHangsClearOfTheRacePanel_InAMissionTheCoinsMoveBesideThePause()
    {
        Config.ResetToDefaults();
        using var engine = new Engine();
        PlatformModules.AddAll(engine);
        ContentCatalog.Register(engine);
        // The size is fixed so that the numbers below hold: 640 is the middle of the width and
        // 1280 / 3 its left third.
        engine.GetModule<RenderModule>()!.Display.SetSize(1280, 720);
        var hud = CityHud.BuildDriftCanvas(new GameObject("GuiManager").Transform).GetComponent<DriftManager>()!;
        var gauge = hud.canvasWheelAll!;
        var coins = hud.FreeFlight!;
        gauge.SetActive(true);
        static Veltrane.Platform.Gui.Rect At(GameObject g) => g.GetComponent<RectTransform>()!.GetScreenRect();
        engine.Run(1, 1f / 45f);
        // The rects in free driving are the baseline; after the race and the mission the elements
        // must return to them exactly.
        var freeGauge = At(gauge);
        var freeCoins = At(coins);
        Assert.Equal(640f, freeCoins.Center.X, 1);
        Assert.False(freeCoins.Overlaps(freeGauge));

        hud.StartRace();
        engine.Run(1, 1f / 45f);
        Assert.False(At(hud.Race!).Overlaps(At(gauge)));
        hud.StopRace();
        engine.Run(1, 1f / 45f);
        Assert.Equal(freeGauge, At(gauge));

        // The goal line and its arrow, at the top right, may reach past the middle.
        Config.MissionStep = MissionStage.Running;
        engine.Run(1, 1f / 45f);
        // The right edge of the coins must stay within the left third, at most about 426.7 pixels,
        // which leaves the middle to the goal line.
        Assert.InRange(At(coins).XMax, 0f, 1280f / 3f);
        Config.MissionStep = MissionStage.FreeRide;
        engine.Run(1, 1f / 45f);
        Assert.Equal(freeCoins, At(coins));
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void CityHud_IsFoundWired_AndDrawsSpeedFuelMissionsAndTheMinimap()
    {
        Config.ResetToDefaults();
        using var engine = new Engine();
        var prefs = engine.AddModule(new PreferenceStore(Path.Combine(Path.GetTempPath(), "veltrane-hud-" + Guid.NewGuid().ToString("N"))));
        // Stored before the scene loads, so the tool board starts with a half-full tank.
        prefs.SetFloat("fuel", 0.5f);
        PlatformModules.AddAll(engine);
        ContentCatalog.Register(engine);
        engine.Scenes.Load("FreeFlight");
        engine.Run(10, 1f / 45f);

        var board = GameObject.Find("ToolBoard")!.GetComponent<ToolBoard>()!;
        Assert.Same(Config.AllControl, board.Transform.Parent!.GameObject); // hides with the controls
        Assert.Equal(0.5f, board.FillFuelCL);
        var saver = GameObject.Find("GuiManager")!.GetComponent<ManageDialog>()!.Canvas!.GetComponent<UIActive>()!;
        Assert.Same(board, saver.myTool);
        var map = GameObject.Find("MapButton")!.GetComponent<MapGui>()!;
        Assert.Same(CityHud.CityMapTexture, map.txtMap);
        Assert.True(map.isActive);

        // This renderer records its commands and texts, which lets the test check what would be
        // drawn.
        var overlay = (NullOverlayRenderer)RenderModule.For(engine).Overlay;
        Assert.Contains("0 km/h", overlay.Texts);
        Assert.Contains("0/24", overlay.Texts);
        // The null check matters: without it a picture that was not set would match any command
        // that has no texture.
        foreach (var picture in new[] { board.SpeedTxt, board.JaugeFuel, board.JaugeFill, map.txtMap, map.txtPlayer })
            Assert.Contains(overlay.Commands, c => c.Texture == picture && c.Texture != null);
        // The minimap sits in the top-right corner, inside the screen.
        var minimap = overlay.Commands.Single(c => c.Texture == map.txtMap);
        Assert.Equal(Screen.Width, minimap.Position.X + minimap.Size.X, 1);
        // Overlay positions count y from the top, so 0 is the upper edge. The mouse uses the same
        // direction, which is why the click point below needs no flipping.
        Assert.Equal(0f, minimap.Position.Y);

        // A click on the minimap opens the whole map with the start points; the next click closes it.
        var input = InputState.Of(engine);
        var at = minimap.Position + minimap.Size / 2f;
        input.PressMouse(0, at);
        // Press and release are both queued before the next frame runs, so a click this short must
        // still register.
        input.ReleaseMouse(0, at);
        engine.Run(10, 1f / 45f);
        // One marker is drawn for each start point, so eight show the whole map is open, and none
        // after the second click shows it is closed.
        Assert.Equal(8, overlay.Commands.Count(c => c.Texture == map.txtLevel));
        var whole = overlay.Commands.Single(c => c.Texture == map.txtMap);
        // As large as the minimap allows, short of the pedal under its corner.
        Assert.InRange(whole.Size.X, 0.5f * Screen.Height, Math.Min(3.3f * minimap.Size.X, Screen.Height) + 0.1f);
        // The same point is used again: it must still hit the map after the map has grown.
        input.PressMouse(0, at);
        input.ReleaseMouse(0, at);
        engine.Run(10, 1f / 45f);
        Assert.DoesNotContain(overlay.Commands, c => c.Texture == map.txtLevel);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }
}
