using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Hud;

/// <summary>
/// The minimap on "MapButton", in the top-right corner: a window of the city map around the car, with the
/// car's arrow; the map button opens it into the whole map with the mission start points. The map picture
/// is a square of <see cref="MapSide"/> world units centred on the origin, +z up.
/// </summary>
public class MapGui : Behaviour
{
    /// <summary>Whole city, player arrow, start-point marker, stars.</summary>
    public Texture2D? txtMap;
    public Texture2D? txtPlayer;
    public Texture2D? txtLevel;
    public Texture2D? txtStarOn;
    public Texture2D? txtStarOff;
    /// <summary>The open and close animation lasts 1 / Speed seconds.</summary>
    public float Speed = 10f;
    /// <summary>Fraction of the map the minimap shows.</summary>
    public float ZoomMiniMap = 0.3f;
    [NonSerialized] private float ZoomMiniMapDIV2;
    // GUI pixels (origin top-left); rectMiniMap is in texture coordinates.
    [NonSerialized] private Rect rectMap;
    [NonSerialized] private Rect rectMiniLevel;
    [NonSerialized] private Rect rectMiniPlayer;
    [NonSerialized] private Rect rectMiniMap;
    // Pixels: minimap side, whole-map side, animation start, current side, arrows, marker, marker label.
    [NonSerialized] private float wMiniMap, wWholeMap, wFrom, currentW, wMiniPlayer, wWholePlayer, wWholeLevel, wStar;
    [NonSerialized] private Vector2 centerPlayer;
    /// <summary>0 minimap, 1 opening, 2 closing, 3 whole map.</summary>
    // The map's own animation: mini map, growing, whole map, shrinking.
    internal const int MiniMap = 0, Growing = 1, Shrinking = 2, WholeMap = 3;
    [NonSerialized] private int Step;
    [NonSerialized] private float timeStep;
    /// <summary>Whole-map pixels per world unit.</summary>
    [NonSerialized] private float ratioMap2D3D;
    [NonSerialized] private bool initFont;
    [NonSerialized] private Transform? playerPosition;
    [NonSerialized] private StartMission[] allLevelPositions = [];
    [NonSerialized] private GuiButtonRect? myButton;
    /// <summary>False (during a mission) hides the minimap and ignores show and hide.</summary>
    public bool isActive = true;

    /// <summary>World units the map picture covers on each side.</summary>
    public const float MapSide = 3400f;

    internal int MapStep => Step;
    public Rect MapRect => rectMap;
    internal Rect MiniPlayerRect => rectMiniPlayer;
    internal float WholeMapSide => wWholeMap;
    internal float MiniMapSide => wMiniMap;

    /// <summary>The whole map is open or opening.</summary>
    public bool IsOpen => isActive && Step is Growing or WholeMap;

    /// <summary>
    /// The whole map's close button, GUI pixels: in its lower-left corner, away from the minimap's button in the
    /// screen's corner and from the coin balance at the top.
    /// </summary>
    public Rect CloseRect => new(rectMap.X + 0.02f * wWholeMap, rectMap.Y + rectMap.Height - CloseSide - 0.02f * wWholeMap, CloseSide, CloseSide);

    private float CloseSide => MathF.Max(28f, 0.09f * wWholeMap);

    /// <summary>Closes the whole map (its close button, Escape); nothing when it is not open.</summary>
    public void Close()
    {
        if (IsOpen) wholemapHide();
    }

    /// <summary>Called by the control layout once the map button is placed.</summary>
    public void StartMe()
    {
        isActive = true;
        playerPosition = GameObject.Find(ObjectNames.Player)?.Transform;
        var missions = GameObject.Find(ObjectNames.Missions);
        allLevelPositions = missions != null ? missions.GetComponentsInChildren<StartMission>(true) : [];
        myButton = GetComponent<GuiButtonRect>();
        Step = MiniMap;
        Layout();
    }

    [NonSerialized] private Vector2 laidOutFor;

    private void Layout()
    {
        initFont = false;
        laidOutFor = new Vector2(Screen.Width, Screen.Height);
        wMiniMap = myButton.Exists() ? myButton.myRect.Width : 0f;
        wMiniPlayer = 0.1f * wMiniMap;
        ZoomMiniMapDIV2 = ZoomMiniMap / 2f;

        wWholeMap = MathF.Min(3.3f * wMiniMap, MathF.Min(Screen.Height, RoomAbovePedal()));
        ratioMap2D3D = wWholeMap / MapSide;
        wWholePlayer = wWholeLevel = 0.05f * wWholeMap;
        wStar = 0.6f * wWholeLevel;

        currentW = Step == WholeMap ? wWholeMap : wMiniMap;
        rectMap = new Rect(Screen.Width - wMiniMap, 0f, wMiniMap, wMiniMap);
        rectMiniMap = new Rect(0f, 0f, ZoomMiniMap, ZoomMiniMap);
        rectMiniPlayer = new Rect(rectMap.X + (wMiniMap - wMiniPlayer) / 2f, rectMap.Y + (wMiniMap - wMiniPlayer) / 2f,
            wMiniPlayer, wMiniPlayer);
        centerPlayer = rectMiniPlayer.Center;
        if (Step == WholeMap) rectMap = new Rect(Screen.Width - wWholeMap, 0f, wWholeMap, wWholeMap);
    }

    /// <summary>
    /// GUI pixels from the top of the screen to the pedal when the pedal sits under the map's right-hand
    /// corner; the open map must leave it free. The whole height otherwise.
    /// </summary>
    private float RoomAbovePedal()
    {
        float h = Screen.Height;
        var gui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
        var pedal = gui.Exists() ? gui!.guiLeftPad : null;
        if (!pedal.Exists() || !pedal!.GameObject.ActiveInHierarchy) return h;
        var r = pedal.GetScreenRect();
        if (r.X + r.Width < Screen.Width / 2f) return h;
        float top = h - (r.Y + r.Height);
        // A pedal reaching the top half would leave too small a map: then the map keeps its size.
        return top > 0.5f * h ? top - 8f : h;
    }

    // The control layout follows a resized window in its update, the map follows it here.
    protected override void LateUpdate()
    {
        if (!myButton.Exists() || laidOutFor == new Vector2(Screen.Width, Screen.Height)) return;
        if (Screen.Width > 0 && Screen.Height > 0) Layout();
    }

    public void wholemapShow() => Animate(Growing);

    public void wholemapHide() => Animate(Shrinking);

    // Starts from the current side, so a show during a hide (or the reverse) turns back smoothly.
    private void Animate(int step)
    {
        if (!isActive) return;
        wFrom = currentW;
        Step = step;
        timeStep = 0f;
        var sound = GetComponent<AudioSource>();
        if (sound.Exists()) sound.Play();
    }

    /// <summary>Whole-map pixels from the map's left (or top) edge to world coordinate v.</summary>
    public float ProjectionMap(float v) => wWholeMap * 0.5f + ratioMap2D3D * v;

    /// <summary>The texture window (origin bottom-left) of the minimap around a world position.</summary>
    public static Rect MiniMapWindow(Vector3 world, float zoom) =>
        new(0.5f + world.X / MapSide - zoom / 2f, 0.5f + world.Z / MapSide - zoom / 2f, zoom, zoom);

    /// <summary>Screen point of a world position on the whole map drawn at the top-left corner
    /// <paramref name="mapCorner"/>; world +z is up on the screen.</summary>
    public static Vector2 WholeMapPoint(Vector2 mapCorner, float side, Vector3 world)
    {
        float ratio = side / MapSide;
        return new Vector2(mapCorner.X + side / 2f + world.X * ratio, mapCorner.Y + side / 2f - world.Z * ratio);
    }

    protected override void Update()
    {
        if (Step != Growing && Step != Shrinking) return;
        timeStep += GameTime.DeltaTime * Speed;
        float target = Step == Growing ? wWholeMap : wMiniMap;
        if (timeStep < 1f) currentW = wFrom + timeStep * (target - wFrom);
        else
        {
            currentW = target;
            Step = Step == Growing ? WholeMap : MiniMap;
        }
        rectMap = new Rect(Screen.Width - currentW, 0f, currentW, currentW);
    }

    protected override void OnGUI()
    {
        if (!isActive) return;
        if (Config.guiskin != null) Gui.Skin = Config.guiskin;
        Gui.Depth = 2;
        var label = Gui.Skin.FindStyle("GameLabelMission") ?? Gui.Skin.Label;
        if (!initFont)
        {
            label.FontSize = (int)MathF.Round(10f * Config.WidthRatio);
            initFont = true;
        }
        var at = playerPosition.Exists() ? playerPosition.Position : Vector3.Zero;
        float yaw = playerPosition.Exists() ? playerPosition.EulerAngles.Y : 0f;
        switch (Step)
        {
            case MiniMap or Shrinking:
                rectMiniMap = MiniMapWindow(at, ZoomMiniMap);
                Gui.DrawTextureWithTexCoords(rectMap, txtMap, rectMiniMap);
                DrawTurned(rectMiniPlayer, txtPlayer, yaw, centerPlayer);
                break;
            case Growing:
                Gui.DrawTexture(rectMap, txtMap);
                break;
            case WholeMap:
                Gui.DrawTexture(rectMap, txtMap);
                var corner = new Vector2(rectMap.X, rectMap.Y);
                foreach (var level in allLevelPositions)
                {
                    if (!level.Exists()) continue;
                    var c = WholeMapPoint(corner, wWholeMap, level.Transform.Position);
                    rectMiniLevel = new Rect(c.X - wWholeLevel / 2f, c.Y - wWholeLevel / 2f, wWholeLevel, wWholeLevel);
                    Gui.DrawTexture(rectMiniLevel, txtLevel);
                    Gui.Label(new Rect(rectMiniLevel.X, rectMiniLevel.Y + 0.16f * wWholeLevel, wWholeLevel, wStar),
                        level.ID.ToString(CultureInfo.InvariantCulture), label);
                }
                var p = WholeMapPoint(corner, wWholeMap, at);
                DrawTurned(new Rect(p.X - wWholePlayer / 2f, p.Y - wWholePlayer / 2f, wWholePlayer, wWholePlayer), txtPlayer, yaw, p);
                var close = Gui.Skin.Button;
                int size = close.FontSize;
                close.FontSize = (int)MathF.Round(0.5f * CloseSide);
                if (Gui.Button(CloseRect, "X", close)) Close();
                close.FontSize = size;
                break;
        }
    }

    // A heading turns +z toward +x: clockwise seen from above, so clockwise on the north-up map.
    private static void DrawTurned(Rect r, Texture2D? texture, float degrees, Vector2 pivot)
    {
        var saved = Gui.Matrix;
        Gui.RotateAroundPivot(degrees, pivot);
        Gui.DrawTexture(r, texture);
        Gui.Matrix = saved;
    }
}
