using System.Globalization;
using Veltrane.Game.Core;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// The scripted-missions list, beside the drift-track catalogue (<see cref="Config.AllMissions"/>, which it
/// never joins: the player's missions list and its "n/24" stay as they are). Content fills it once per
/// registration from the mission themes; ids are unique over both lists.
/// </summary>
public static class ScriptedMissions
{
    private static IReadOnlyList<ScriptedMission> all = [];
    private static Dictionary<int, ScriptedMission> byId = new();

    /// <summary>Every entry, in id order.</summary>
    public static IReadOnlyList<ScriptedMission> All => all;

    /// <summary>Replaces the list. Refuses a duplicate id, an id of the drift-track catalogue, and an entry
    /// whose type or controller is missing, naming the culprit.</summary>
    public static void Set(IEnumerable<ScriptedMission> entries)
    {
        var list = new List<ScriptedMission>();
        var ids = new Dictionary<int, ScriptedMission>();
        foreach (var e in entries)
        {
            if (e.Id <= InitMissions.Count)
                throw new ArgumentException($"Scripted mission '{e.Title}' ({e.Theme}) takes id {e.Id}, which belongs to the drift tracks (1 to {InitMissions.Count}).");
            if (ids.TryGetValue(e.Id, out var other))
                throw new ArgumentException($"Scripted missions '{other.Title}' ({other.Theme}) and '{e.Title}' ({e.Theme}) share id {e.Id}.");
            if (string.IsNullOrWhiteSpace(e.Controller))
                throw new ArgumentException($"Scripted mission {e.Id} '{e.Title}' names no controller.");
            ids[e.Id] = e;
            list.Add(e);
        }
        list.Sort((a, b) => a.Id.CompareTo(b.Id));
        all = list;
        byId = ids;
    }

    /// <summary>The entry of that id; null when none has it.</summary>
    public static ScriptedMission? Find(int id) => byId.GetValueOrDefault(id);

    /// <summary>The entry whose catalogue record this is (the record the flow holds in
    /// <see cref="Config.currentMISSION"/>); null for a drift track or an unknown record.</summary>
    public static ScriptedMission? Of(OneMission? mission) =>
        mission != null && byId.TryGetValue(mission.Id, out var e) && ReferenceEquals(e.Mission, mission) ? e : null;

    /// <summary>The entry of the mission that is chosen or running; null in free ride and for drift tracks.</summary>
    public static ScriptedMission? Current => Of(Config.currentMISSION);

    /// <summary>Parses a command-line id: the entry, or a message that says what is wrong.</summary>
    public static bool TryParse(string text, out ScriptedMission? entry, out string error)
    {
        entry = null;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            error = $"--mission takes a scripted mission id (see --list-missions), not '{text}'.";
            return false;
        }
        entry = Find(id);
        if (entry != null)
        {
            error = "";
            return true;
        }
        error = id >= 1 && id <= InitMissions.Count
            ? $"Mission {id} is a drift track, played from the missions list; --mission takes a scripted mission id (see --list-missions)."
            : $"No scripted mission has id {id} (see --list-missions).";
        return false;
    }
}
