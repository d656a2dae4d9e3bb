using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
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
        if (all.Count > PageSize && Gui.Button(new Rect(x + w * 0.55f, y, w * 0.2f, h), "<")) Page(-1);
        if (all.Count > PageSize && Gui.Button(new Rect(x + w * 0.8f, y, w * 0.2f, h), ">")) Page(1);
        for (int i = first; i < Math.Min(all.Count, first + PageSize); i++)
        {
            y += h * 1.15f;
            if (Gui.Button(new Rect(x, y, w, h), Label(all[i]))) Launch(all[i]);
        }
    }

    public void Page(int by) =>
        first = Math.Clamp(first + by * PageSize, 0, Math.Max(0, (ScriptedMissions.All.Count - 1) / PageSize * PageSize));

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
