using System.Text.Json;
using Veltrane.Content.Missions;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;

namespace Veltrane.App;

/// <summary>Both mission lists, the drift tracks then the scripted missions, as one JSON object a line.</summary>
public static class MissionList
{
    public const string DriftController = "TrackMain";

    public static IEnumerable<string> JsonLines()
    {
        InitMissions.setAllMissions();
        foreach (var m in Config.AllMissions!)
            yield return Line("drift", m.Id, m.Type, DriftController, m.line1);
        foreach (var r in ScriptedMissionContent.All())
            yield return Line("scripted", r.Entry.Id, r.Entry.Type, r.Entry.Controller, r.Entry.Title);
    }

    /// <summary>Whether a --mission value names a scripted mission; else the message that says why not.</summary>
    public static bool TryResolve(string id, out string error)
    {
        Veltrane.Game.Missions.Scripted.ScriptedMissions.Set(ScriptedMissionContent.All().Select(r => r.Entry));
        return Veltrane.Game.Missions.Scripted.ScriptedMissions.TryParse(id, out _, out error);
    }

    private static string Line(string list, int id, int type, string controller, string title) =>
        JsonSerializer.Serialize(new { id, type, controller, title, list });
}
