/*
 * Opens the whole map in the free-flight scene, closes it by key or mouse, and opens it again. The
 * engine runs for a short time between steps, so that each has frames in which to take effect.
 * While the map is open, its rectangle is compared with those of the pedal and the close button.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Content.Tests.Ui;

/// <summary>The whole map in the city: it leaves the pedal free, and its close button and Escape close it without pausing.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class WholeMapTests
{
    [Theory]
    [InlineData(1280, 720, "escape")]
    [InlineData(720, 720, "button")]
    [InlineData(1920, 1080, "escape")]
    public void OpenMap_LeavesThePedalFree_AndClosesOnItsButtonOrEscape(int w, int h, string how)
    {
        using var engine = ScreenTour.Game(w, h);
        engine.Scenes.Load("FreeFlight");
        engine.Run(10, 1f / 45f);
        var map = GameObject.Find(ObjectNames.MapButton)!.GetComponent<MapGui>()!;
        map.wholemapShow();
        engine.RunSeconds(0.5f, 1f / 45f);
        Assert.True(map.IsOpen);

        var pedal = GameObject.Find(ObjectNames.GuiControl)!.GetComponent<ManageGUI>()!.guiLeftPad!.GetScreenRect();
        var open = map.MapRect;
        // The pedal's rectangle counts y from the bottom and the map's from the top, so it is
        // flipped: with h = 720, Y = 20 and a height of 200, its top is at 500.
        float pedalTop = h - (pedal.Y + pedal.Height);
        // Being clear on the left, on the right or above is enough, and touching edges pass.
        bool apart = open.X + open.Width <= pedal.X || pedal.X + pedal.Width <= open.X || open.Y + open.Height <= pedalTop;
        Assert.True(apart, $"the map {open} covers the pedal {pedal}");
        var close = map.CloseRect;
        Assert.True(close.X >= open.X && close.X + close.Width <= open.X + open.Width && close.Y >= open.Y, $"close button {close} outside the map {open}");

        var input = InputState.Of(engine);
        if (how == "escape") input.PressKey(Key.Escape);
        else
        {
            var at = new System.Numerics.Vector2(close.X + close.Width / 2f, close.Y + close.Height / 2f);
            // The pointer rests on the button for a frame before the press, and the press lasts
            // two frames, so move, press and release fall in different frames.
            input.MoveMouse(at);
            engine.Run(1, 1f / 45f);
            input.PressMouse(0, at);
            engine.Run(2, 1f / 45f);
            input.ReleaseMouse(0, at);
        }
        engine.RunSeconds(0.5f, 1f / 45f);
        Assert.False(map.IsOpen);
        Assert.NotEqual(GameStep.Paused, Config.Step);
        Assert.False(GameObject.Find(ObjectNames.GuiManager)!.GetComponent<ManageDialog>()!.PauseUI!.ActiveInHierarchy);

        // The next click on the minimap opens it again at once.
        map.wholemapShow();
        engine.RunSeconds(0.5f, 1f / 45f);
        Assert.True(map.IsOpen);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }
}
