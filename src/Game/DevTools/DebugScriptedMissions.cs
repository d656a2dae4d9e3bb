using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Player.Controls;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;

namespace Veltrane.Game.DevTools;

/// <summary>
/// The scripted-missions list of the developer scene: one button per entry ("id  title  (controller)")
/// that launches it as the briefing's Go does; "Missions" folds the list away. Shown in free ride only.
/// </summary>
public class DebugScriptedMissions : Behaviour
{
    public bool showList = true;
    /// <summary>First entry shown; the list pages by <see cref="PageSize"/>.</summary>
    [NonSerialized] public int first;
    public const int PageSize = 5;
    /// <summary>Entries a page this frame: as many as fit above the on-screen controls under the list, up to <see cref="PageSize"/>.</summary>
    [NonSerialized] public int rows = PageSize;
    [NonSerialized] private ManageGUI? controls;

    /// <summary>The button text of an entry.</summary>
    public static string Label(ScriptedMission e) =>
        e.Id.ToString(CultureInfo.InvariantCulture) + "  " + e.Title + "  (" + e.Controller + ")";

    protected override void OnGUI()
    {
        // Out of the way while a mission runs: it launches from free ride only.
        if (Config.MissionStep != MissionStage.FreeRide) return;
        Gui.Depth = 2;
        if (Config.guiskin != null) Gui.Skin = Config.guiskin;
        float k = Gui.ScreenWidth / 800f;
        // Under the HUD's mission button, above the steering controls.
        float x = 8f * k, y = 170f * k, w = 250f * k, h = 24f * k;
        if (Gui.Button(new Rect(x, y, w * 0.5f, h), showList ? "Missions ^" : "Missions v")) showList = !showList;
        var all = ScriptedMissions.All;
        if (!showList) return;
        rows = RowsAbove(ControlsTop(x, x + w), y + h, h * 1.15f);
        first = first / rows * rows;
        if (all.Count > rows && Gui.Button(new Rect(x + w * 0.55f, y, w * 0.2f, h), "<")) Page(-1);
        if (all.Count > rows && Gui.Button(new Rect(x + w * 0.8f, y, w * 0.2f, h), ">")) Page(1);
        for (int i = first; i < Math.Min(all.Count, first + rows); i++)
        {
            y += h * 1.15f;
            if (Gui.Button(new Rect(x, y, w, h), Label(all[i]))) Launch(all[i]);
        }
    }

    public void Page(int by) =>
        first = Math.Clamp(first + by * rows, 0, Math.Max(0, (ScriptedMissions.All.Count - 1) / rows * rows));

    /// <summary>Rows of <paramref name="rowHeight"/> pixels that fit from <paramref name="listTop"/> down to
    /// <paramref name="limit"/> (GUI pixels from the top): at least one, at most <see cref="PageSize"/>.</summary>
    public static int RowsAbove(float limit, float listTop, float rowHeight) =>
        Math.Clamp((int)MathF.Floor((limit - listTop) / rowHeight), 1, PageSize);

    /// <summary>GUI pixels from the top of the highest on-screen control shown under the columns
    /// <paramref name="x0"/> to <paramref name="x1"/>; the screen's height when there is none.</summary>
    private float ControlsTop(float x0, float x1)
    {
        float top = Gui.ScreenHeight;
        if (!controls.Exists()) controls = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
        if (!controls.Exists()) return top;
        foreach (var c in new[] { controls.guiLeftPad, controls.guiRightPad, controls.guiSteerPad, controls.guiBreak })
        {
            if (!c.Exists() || !c.GameObject.ActiveInHierarchy) continue;
            // Screen rectangles have their origin at the bottom left; the GUI's is at the top left.
            var r = c.GetScreenRect();
            if (r.XMax > x0 && r.XMin < x1) top = MathF.Min(top, Gui.ScreenHeight - r.YMax);
        }
        return top;
    }

    /// <summary>Launches the entry when the city is in free ride; false otherwise.</summary>
    public bool Launch(ScriptedMission entry)
    {
        var manager = Config.myMissionManager;
        if (!manager.Exists() || Config.MissionStep != MissionStage.FreeRide || Config.Step is not (GameStep.Ready or GameStep.Driving))
            return false;
        manager.LaunchScripted(entry);
        return true;
    }
}
