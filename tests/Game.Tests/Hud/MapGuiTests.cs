/*
 * Builds a minimap on a simulated screen, steps it frame by frame and checks its rectangles and
 * the draw commands recorded by the overlay renderer. Map prepares the scene and the player field
 * for the tests that need a live component; the projection tests call MapGui's static methods
 * directly. The world square runs from -1700 to 1700 on x and z. Screen rectangles count y
 * downwards from the top, while texture windows count v upwards, so north is up in both. A frame
 * lasts 0.02 s, which gives the animation its fractions.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Tests.Hud;

/// <summary>The minimap's sizes, its open and close animation, the map's projection and what it draws.</summary>
[Collection("Config")]
public class MapGuiTests : GameTest
{
    /// <summary>
    /// Set by Map, so a test must call Map before it moves the car.
    /// </summary>
    private Transform player = null!;

    /// <summary>The controls on a 1280 × 720 screen (GUI ratio 1.6), the car and two start points.</summary>
    private MapGui Map(int height = ControlsRig.Height)
    {
        GuiModule.Of(Engine);
        player = new GameObject("Player").Transform;
        var missions = new GameObject("Missions");
        // Created in this order, which is also the order in which the drawing test expects the
        // markers.
        foreach (var (id, x, z) in new[] { (3, 850f, -850f), (7, -1700f, 1700f) })
        {
            var point = new GameObject("Start" + id);
            point.Transform.SetParent(missions.Transform);
            point.Transform.Position = new Vector3(x, 20f, z);
            point.AddComponent<StartMission>().ID = id;
        }
        // An unknown density: a phone's sizes at any screen size, also after a resize.
        Config.screenDPI = 0f;
        var rig = new ControlsRig(Engine);
        // Only the height changes. The GUI ratio follows the width, so it stays 1.6 and the
        // minimap keeps its size while the limit on the whole map moves.
        if (height != ControlsRig.Height) Screen.SetResolution(ControlsRig.Width, height, false);
        var map = rig.Map.GetComponent<MapGui>()!;
        map.txtMap = new Texture2D(8, 8);
        map.txtPlayer = new Texture2D(4, 4);
        map.txtLevel = new Texture2D(4, 4);
        // Lets the components start and lay themselves out before a test reads any size.
        Frames(1);
        return map;
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// Holds the latest frame's commands, so a test must run a frame after changing the state and
    /// before looking here.
    /// </summary>
    private NullOverlayRenderer Overlay => (NullOverlayRenderer)RenderModule.For(Engine).Overlay;

    [Theory]
    // screen height → whole-map side: 3.3 × the minimap side, at most the screen's height
    [InlineData(720, 720f)]
    [InlineData(1000, 731.808f)]
    public void StartMe_SizesTheMinimapFromTheMapButton_AndCapsTheWholeMapByTheScreen(int height, float whole)
    {
        var map = Map(height);
        map.StartMe();
        // At ratio 1.6 this is 221.76 pixels, and 3.3 times that is 731.808. A screen 1000 high
        // has room for it, while one 720 high cuts it to 720.
        float mini = 0.7f * 198f * Config.WidthRatio;
        Assert.Equal(mini, map.MiniMapSide, 3);
        Assert.Equal(whole, map.WholeMapSide, 3);
        // The map hangs in the top right corner, so its left edge depends on its current width.
        AssertRect(new Rect(ControlsRig.Width - mini, 0f, mini, mini), map.MapRect);
        Assert.True(Vector2.Distance(map.MapRect.Center, map.MiniPlayerRect.Center) < 1e-3f);
        Assert.Equal(0.1f * mini, map.MiniPlayerRect.Width, 3);
    }

    [Fact]
    public void ShowThenHide_AnimatesOverATenthOfASecond_AndAHideMidwayStartsFromTheCurrentSize()
    {
        var map = Map();
        float mini = map.MiniMapSide, whole = map.WholeMapSide;
        map.wholemapShow();
        Assert.Equal(MapGui.Growing, map.MapStep);
        Frames(2); // 0.04 s of 0.1 s
        // With sides of 221.76 and 720, 0.4 of the way is about 421.06 pixels.
        Assert.Equal(mini + 0.4f * (whole - mini), map.MapRect.Width, 2);
        // Makes 0.12 s in total, past the end of the animation, so the size must rest at the full
        // side and not overshoot.
        Frames(4);
        Assert.Equal(MapGui.WholeMap, map.MapStep);
        AssertRect(new Rect(ControlsRig.Width - whole, 0f, whole, whole), map.MapRect);

        map.wholemapHide();
        Frames(2);
        Assert.Equal(MapGui.Shrinking, map.MapStep);
        float midway = map.MapRect.Width;
        Assert.Equal(whole + 0.4f * (mini - whole), midway, 2);
        map.wholemapShow();
        Frames(1);
        // The new animation starts at the midway width of about 520.70, and one frame covers 0.2
        // of what remains, giving about 560.56. Starting from the minimap's side instead would
        // make the map jump.
        Assert.Equal(midway + 0.2f * (whole - midway), map.MapRect.Width, 2);
        Frames(6);
        map.wholemapHide();
        Frames(7);
        Assert.Equal(MapGui.MiniMap, map.MapStep);
        Assert.Equal(mini, map.MapRect.Width, 3);
    }

    [Fact]
    public void HiddenByAMission_DrawsNothing_AndIgnoresTheMapControl()
    {
        var map = Map();
        map.isActive = false;
        map.wholemapShow();
        // Ten frames are 0.2 s, twice the animation's length, so a show that was merely delayed
        // would be noticed.
        Frames(10);
        Assert.Equal(MapGui.MiniMap, map.MapStep);
        Assert.DoesNotContain(Overlay.Commands, c => c.Texture == map.txtMap || c.Texture == map.txtPlayer);
    }

    [Fact]
    public void ResizedWindow_MovesTheMinimapWithItsButton_AndKeepsItHiddenDuringAMission()
    {
        var map = Map();
        map.isActive = false;
        Screen.SetResolution(1600, 900, false);
        // The input has its own record of the screen size, so the test changes it together with
        // the screen.
        Veltrane.Platform.Input.InputState.Of(Engine).ScreenSize = new Vector2(1600, 900);
        Frames(2);
        var button = map.GetComponent<GuiButtonRect>()!;
        Assert.Equal(button.myRect.Width, map.MiniMapSide, 3);
        AssertRect(new Rect(1600f - button.myRect.Width, 0f, button.myRect.Width, button.myRect.Width), map.MapRect);
        // Width 1600 doubles the GUI ratio's base of 800. A side of 0.7 × 198 × 2 = 277.2 would
        // need 914.76 for the whole map, more than the 900 available.
        Assert.Equal(MathF.Min(3.3f * button.myRect.Width, 900f), map.WholeMapSide, 3);
        Assert.False(map.isActive);
    }

    /// <summary>
    /// Each corner is (coordinate + 1700) / 3400 less half the zoom: -850 gives 0.25 - 0.15 = 0.1.
    /// The window isn't held inside the texture: at x = 1700 it runs from 0.85 to 1.15, which keeps
    /// the car in the middle. Height plays no part.
    /// </summary>
    [Theory]
    // world x, z → texture window's corner (origin bottom-left)
    [InlineData(1700f, 0f, 0.85f, 0.35f)]
    [InlineData(0f, 0f, 0.35f, 0.35f)]
    [InlineData(-850f, 1700f, 0.1f, 0.85f)]
    public void MiniMapWindow_CentresAZoomWideWindowOnTheCar(float x, float z, float u, float v)
    {
        var w = MapGui.MiniMapWindow(new Vector3(x, 33f, z), 0.3f);
        Assert.Equal(u, w.X, 5);
        Assert.Equal(v, w.Y, 5);
        Assert.Equal(0.3f, w.Width);
    }

    /// <summary>
    /// Screen y is turned round against z: z = -850 lies three quarters down, 0.75 × 340 = 255,
    /// while x = -850 lies a quarter across, 100 + 85 = 185.
    /// </summary>
    [Theory]
    // world x, z → point on a 340-pixel map at (100, 0): +x right, +z up
    [InlineData(1700f, 0f, 440f, 170f)]
    [InlineData(0f, 1700f, 270f, 0f)]
    [InlineData(-850f, -850f, 185f, 255f)]
    public void WholeMapPoint_PutsTheMapSquareOnTheScreenNorthUp(float x, float z, float sx, float sy)
    {
        var p = MapGui.WholeMapPoint(new Vector2(100f, 0f), 340f, new Vector3(x, 5f, z));
        Assert.Equal(sx, p.X, 3);
        Assert.Equal(sy, p.Y, 3);
    }

    [Fact]
    public void Drawing_Minimap_ShowsTheWindowAroundTheCar_AndTheArrowTurnedByItsHeading()
    {
        var map = Map();
        player.Position = new Vector3(1700f, 10f, 0f);
        player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The car was moved after Map's own frame, so another frame is needed to draw it at its
        // new place and heading.
        Frames(1);
        var back = Overlay.Commands.Single(c => c.Texture == map.txtMap);
        Assert.Equal(0.85f, back.Uv.X, 4);
        Assert.Equal(0.35f, back.Uv.Y, 4);
        var arrow = Overlay.Commands.Single(c => c.Texture == map.txtPlayer);
        Assert.Equal(90f, arrow.RotationDegrees, 2);
        Assert.Equal(map.MiniPlayerRect.Width, arrow.Size.X, 3);
    }

    [Fact]
    public void Drawing_WholeMap_PlacesTheMarkersWithTheirIds_AndTheCarAtTheRightEdge()
    {
        var map = Map();
        player.Position = new Vector3(1700f, 10f, 0f);
        map.wholemapShow();
        Frames(6);
        // On this screen the whole map is 720 wide, starts at x = 560 and has markers of 36
        // pixels. Start point 3 is therefore centred on (1100, 540).
        float whole = map.WholeMapSide, marker = 0.05f * whole, left = ControlsRig.Width - whole;
        var markers = Overlay.Commands.Where(c => c.Texture == map.txtLevel).ToList();
        Assert.Equal(2, markers.Count);
        // Start point 3 at (850, -850): three quarters across, three quarters down.
        Assert.Equal(new Vector2(left + 0.75f * whole, 0.75f * whole), markers[0].Position + markers[0].Size / 2f);
        Assert.Equal(marker, markers[0].Size.X, 3);
        Assert.Contains("3", Overlay.Texts);
        Assert.Contains("7", Overlay.Texts);
        var arrow = Overlay.Commands.Single(c => c.Texture == map.txtPlayer);
        // The centre of the arrow lies on the map's right edge, so half of it reaches beyond the
        // screen; the position is not pulled inwards.
        Assert.Equal(ControlsRig.Width, arrow.Position.X + arrow.Size.X / 2f, 2);
        Assert.Equal(0.5f * whole, arrow.Position.Y + arrow.Size.Y / 2f, 2);
    }
}
