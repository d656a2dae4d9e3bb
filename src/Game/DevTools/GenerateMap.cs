using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.DevTools;

/// <summary>
/// The "Generate Map" button: marks every mission start point with a red cross on a transparent square
/// picture of the 3400 m city (north up) and writes it to "Minimap.png" in the data folder.
/// </summary>
public class GenerateMap : Behaviour
{
    public const string FileName = "Minimap.png";
    /// <summary>Metres across the map square, centred on the origin.</summary>
    public const float CitySize = 3400f;

    [NonSerialized] public StartMission[] allLevelPositions = [];
    /// <summary>Pixels a metre.</summary>
    [NonSerialized] public float ratioMap2D3D;
    /// <summary>Pixels a side; scene data sets it before creation.</summary>
    public int sizePNG = 512;
    [NonSerialized] public Texture2D? myMiniMap;

    protected override void Awake()
    {
        allLevelPositions = GameObject.Find(ObjectNames.Missions)?.GetComponentsInChildren<StartMission>(true) ?? [];
        ratioMap2D3D = sizePNG / CitySize;
        // New pixels are transparent black.
        myMiniMap = new Texture2D(sizePNG, sizePNG, "Minimap") { FilterMode = FilterMode.Point };
    }

    [NonSerialized] private ManageGUI? controls;

    protected override void OnGUI()
    {
        if (Gui.Button(ButtonRect(), "Generate Map")) Generate();
    }

    /// <summary>100 × 50 pixels at the top, right of the Pause and view buttons, clear of them.</summary>
    public Rect ButtonRect()
    {
        if (!controls.Exists()) controls = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
        float x = controls.Exists() ? controls.rectCam.XMax + 0.25f * controls.rectPause.Width : 0f;
        return new Rect(x, 0f, 100f, 50f);
    }

    /// <summary>Pixel of a world coordinate, halves to even.</summary>
    public int ProjectionMap(float v) => (int)MathF.Round(sizePNG / 2f + ratioMap2D3D * v, MidpointRounding.ToEven);

    /// <summary>Red at (x, y) and its four neighbours; pixels outside the picture are skipped.</summary>
    public void DrawCross(int x, int y)
    {
        if (myMiniMap == null) return;
        foreach (var (dx, dy) in cross)
            myMiniMap.SetPixel(x + dx, y + dy, new Color(1f, 0f, 0f, 1f));
    }

    private static readonly (int, int)[] cross = [(0, 0), (1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Draws the crosses and writes the file; false when it could not be written.</summary>
    public bool Generate()
    {
        if (myMiniMap == null) return false;
        foreach (var point in allLevelPositions)
        {
            if (!point.Exists()) continue;
            var p = point.Transform.Position;
            DrawCross(ProjectionMap(p.X), ProjectionMap(p.Z));
        }
        myMiniMap.Apply();
        bool written = DataFiles.WriteAllBytes(FileName, myMiniMap.EncodeToPng());
        if (written) Log.Info($"Map of {allLevelPositions.Length} start points written to {FileName}.");
        else Log.Warning($"{FileName} could not be written (no data folder?).");
        return written;
    }
}
