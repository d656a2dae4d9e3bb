/*
 * Checks what the dialog canvas component writes to the preference store and what an overlay does
 * to the ride controls. The tests set static Config values and a tool board, then switch game
 * objects on or off, since activation is what triggers both components. A third case builds the
 * objects inside a registered scene, so that they wake together while the scene loads.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Tests.Dialogs;

/// <summary>The ride's progress stored when the dialog canvas opens, and the controls hidden by an overlay.</summary>
[Collection("Config")]
public class UIActiveTests : GameTest
{
    [Fact]
    public void OpeningTheDialogCanvas_StoresDistanceTopSpeedPositionAndFuel()
    {
        TestCity.Enter(Engine);
        var board = new GameObject("ToolBoard").AddComponent<ToolBoard>();
        var canvas = new GameObject("Canvas");
        // Inactive before the component is added, so nothing is stored until the switch to active
        // below; the missing "distancekm" key confirms that.
        canvas.SetActive(false);
        canvas.AddComponent<UIActive>().myTool = board;
        // The numbers are exact in binary, so the checks below can compare floats without a
        // tolerance.
        Config.DistanceKM = 42.25f;
        Config.MaxSpeed = 51.5f;
        board.FillFuelCL = 0.625f;
        Config.MyPlayer!.Transform.Position = new Vector3(-300.5f, 12f, 777f);
        Assert.False(Prefs.HasKey("distancekm"));

        canvas.SetActive(true);
        Assert.Equal(42.25f, Prefs.GetFloat("distancekm"));
        Assert.Equal(51.5f, Prefs.GetFloat("maxspeed"));
        Assert.Equal((-300.5f, 12f, 777f), (Prefs.GetFloat("lastposX"), Prefs.GetFloat("lastposY"), Prefs.GetFloat("lastposZ")));
        Assert.Equal(0.625f, Prefs.GetFloat("fuel"));
    }

    [Fact]
    public void SceneWaking_WithTheDialogCanvasOpen_KeepsTheStoredFuel()
    {
        Engine.Scenes.Register("Ride", () =>
        {
            // The saver comes first in the scene, the HUD it reads after it.
            var saver = new GameObject("Canvas").AddComponent<UIActive>();
            saver.myTool = new GameObject("ToolBoard").AddComponent<ToolBoard>();
        });
        // Must be stored before the load. A saver that wrote the board's fuel before the board had
        // read 0.3 would overwrite it, and both assertions would fail.
        Prefs.SetFloat("fuel", 0.3f);
        Engine.Scenes.Load("Ride");
        Frames(1);
        Assert.Equal(0.3f, Prefs.GetFloat("fuel"));
        Assert.Equal(0.3f, GameObject.Find("ToolBoard")!.GetComponent<ToolBoard>()!.FillFuelCL);
    }

    [Fact]
    public void HideIngameUIOnEnable_HidesTheControlsWhileActive()
    {
        var controls = new GameObject("GuiControl");
        Config.AllControl = controls;
        var overlay = new GameObject("Overlay");
        overlay.SetActive(false);
        overlay.AddComponent<HideIngameUIOnEnable>();
        overlay.SetActive(true);
        Assert.False(controls.ActiveSelf);
        overlay.SetActive(false);
        Assert.True(controls.ActiveSelf);
    }
}
