using Veltrane.Content.Audio;
using Veltrane.Content.World;
using Veltrane.Game.Dialogs;
using Veltrane.Game.Hud;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Ui;

public static partial class CityHud
{
    // One texture per process: the map never changes and every load shows the same city.
    private static readonly Lazy<Texture2D> cityMap = new(() =>
    {
        var t = CityViews.MapTexture(CityScene.Plan.Map);
        // The minimap's window runs past the map near its edges: show the border, not the far side.
        t.WrapMode = TextureWrapMode.Clamp;
        return t;
    });

    /// <summary>The city map picture as the minimap draws it.</summary>
    public static Texture2D CityMapTexture => cityMap.Value;

    /// <summary>
    /// The immediate-mode HUD: "ToolBoard" (speed, fuel, missions button) among the controls, so that it hides
    /// with them; the minimap's pictures and sound on "MapButton"; the progress saver told where the fuel is.
    /// </summary>
    public static void BuildHud(GameObject controls, GameObject dialogRoot)
    {
        var boardObject = new GameObject("ToolBoard");
        boardObject.Transform.SetParent(controls.Transform, false);
        var board = boardObject.AddComponent<ToolBoard>();
        board.SpeedTxt = UiPictures.Get("SpeedTxt");
        board.JaugeFuel = UiPictures.Get("JaugeFuel");
        board.JaugeFill = UiPictures.Get("JaugeFill");
        board.missionNormal = UiPictures.Get("MissionBT");
        board.missionActive = UiPictures.Get("MissionBTActive");

        var map = controls.Transform.Find("MapButton")?.GameObject;
        var minimap = map?.GetComponent<MapGui>();
        if (map != null && minimap != null)
        {
            minimap.txtMap = CityMapTexture;
            minimap.txtPlayer = UiPictures.Get("MapPlayer");
            minimap.txtLevel = UiPictures.Get("MapMarker");
            minimap.txtStarOn = UiPictures.Get("StarOn");
            minimap.txtStarOff = UiPictures.Get("StarOff");
            var click = map.AddComponent<AudioSource>();
            click.Clip = StockSounds.Click();
            click.Volume = 0.7f;
        }

        var canvas = dialogRoot.GetComponent<ManageDialog>()?.Canvas;
        var saver = canvas != null ? canvas.GetComponent<UIActive>() : null;
        if (saver != null) saver.myTool = board;
    }
}
