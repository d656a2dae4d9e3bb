using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.DevTools;

/// <summary>
/// A row at the top, under the free-ride coin panel: step a start-point number down or up, "GO" puts the player's car on that point's
/// respawn pose, "Reset" deletes every stored preference.
/// </summary>
public class DebugMission : Behaviour
{
    /// <summary>Top of the row, a share of the screen height: just below the HUD's coin panel, which reaches
    /// 72 of the HUD's 720 reference pixels down and scales with the height.</summary>
    public const float RowTop = 80f / 720f;

    [NonSerialized] public Transform? myPlayer;
    /// <summary>Start point, counted from 1 in the order they were found.</summary>
    [NonSerialized] public int nbmission;
    [NonSerialized] public StartMission[] allLevelPositions = [];

    protected override void Start()
    {
        myPlayer = Config.MyPlayer.Exists() ? Config.MyPlayer.Transform : null;
        nbmission = 1;
        allLevelPositions = GameObject.Find(ObjectNames.Missions)?.GetComponentsInChildren<StartMission>(true) ?? [];
    }

    protected override void OnGUI()
    {
        Gui.Depth = 2;
        if (Config.guiskin != null) Gui.Skin = Config.guiskin;
        float w = Gui.ScreenWidth * 0.1f, h = w * 0.3f, x = Gui.ScreenWidth / 3f, y = Gui.ScreenHeight * RowTop;
        if (Gui.Button(new Rect(x, y, w, h), "--")) Step(-1);
        Gui.Label(new Rect(x + w, y, w, h), nbmission.ToString(CultureInfo.InvariantCulture), Gui.Skin.GetStyle("GameLabelMission"));
        if (Gui.Button(new Rect(x + 2f * w, y, w, h), "++")) Step(1);
        if (Gui.Button(new Rect(x + 3f * w, y, w, h), "GO")) Go();
        if (Gui.Button(new Rect(x + 4f * w, y, w, h), "Reset")) ResetPrefs();
    }

    public void Step(int by)
    {
        nbmission += by;
        Config.debugint = nbmission / 10f;
    }

    /// <summary>Puts the car on start point <see cref="nbmission"/>'s respawn pose; nothing when no point has that number.</summary>
    public void Go()
    {
        if (nbmission < 1 || nbmission > allLevelPositions.Length || !myPlayer.Exists() || !myPlayer.Exists()) return;
        var pose = allLevelPositions[nbmission - 1].ReSpawn;
        if (pose == null || !pose.Exists()) return;
        myPlayer.Rotation = pose.Rotation;
        myPlayer.Position = pose.Position;
        Config.refreshObjectQualityTime = 999f;
    }

    public static void ResetPrefs()
    {
        Prefs.DeleteAll();
        Prefs.Save();
    }
}
