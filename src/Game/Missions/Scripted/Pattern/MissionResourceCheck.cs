using System.Reflection;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>Marks a scene-set reference of a mission component that the mission cannot do without.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MissionRequiredAttribute : Attribute { }

/// <summary>Marks a mission controller that rides on one of its resource's vehicles rather than on "Mission".</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RidesOnVehicleAttribute : Attribute { }

/// <summary>
/// Checks a mission resource when it is instantiated: the object "Mission" with its controller, and every
/// <see cref="MissionRequiredAttribute"/> reference of every component in it. Each problem is one log line
/// naming the mission, the component and the field; the mission then runs on its neutral paths (the
/// controllers test every reference where they use it) instead of failing at the win.
/// </summary>
public static class MissionResourceCheck
{
    /// <summary>The problems found, each as a sentence; empty when the resource is whole.</summary>
    public static IReadOnlyList<string> Check(GameObject root, ScriptedMission entry)
    {
        var problems = new List<string>();
        var mission = root.Transform.Find(ObjectNames.Mission);
        if (mission == null)
        {
            problems.Add($"{entry.PrefabName} has no object \"Mission\".");
            return problems;
        }
        bool hasController = false;
        foreach (var c in mission.GameObject.GetComponents<Behaviour>())
            if (c.GetType().Name == entry.Controller) hasController = true;
        foreach (var c in root.GetComponentsInChildren<Behaviour>(true))
            if (c.GetType().Name == entry.Controller && c.GetType().GetCustomAttribute<RidesOnVehicleAttribute>() != null) hasController = true;
        if (!hasController) problems.Add($"\"Mission\" of {entry.PrefabName} has no {entry.Controller}.");
        foreach (var c in root.GetComponentsInChildren<Behaviour>(true))
        {
            foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            {
                if (f.GetCustomAttribute<MissionRequiredAttribute>() == null) continue;
                if (!IsSet(f.GetValue(c)))
                    problems.Add($"{c.GetType().Name} on \"{c.GameObject.Name}\" of {entry.PrefabName} has no {f.Name}.");
            }
        }
        return problems;
    }

    /// <summary>Checks and logs; true when the resource is whole.</summary>
    public static bool CheckAndLog(GameObject root, ScriptedMission entry)
    {
        var problems = Check(root, entry);
        foreach (var p in problems)
            Log.Error($"Mission {entry.Id} \"{entry.Title}\": {p}");
        return problems.Count == 0;
    }

    private static bool IsSet(object? value) => value switch
    {
        null => false,
        EngineObject o => o.Exists(),
        string s => s.Length > 0,
        System.Collections.ICollection c => c.Count > 0,
        _ => true,
    };

    /// <summary>A controller's guard where it uses a required reference: logs once what is missing.</summary>
    public static bool Has(EngineObject? reference, Behaviour owner, string field)
    {
        if (reference.Exists()) return true;
        Log.Error($"Mission {Config.currentMISSION?.Id}: {owner.GetType().Name} has no {field}; that part is skipped.");
        return false;
    }
}
