using Veltrane.Game.Core;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>What the run report tells of the last scripted mission launched: its entry, its outcome
/// ("running", "won", "lost"), the stars and score it ended with and the game state now.</summary>
public sealed record MissionReport(int Id, int Type, string Controller, string Outcome, int Stars, float Score, int Step);

/// <summary>The last scripted mission launched in this process and how it ended.</summary>
public static class ScriptedRun
{
    public const string Running = "running", Won = "won", Lost = "lost";

    public static ScriptedMission? Entry { get; private set; }
    public static string Outcome { get; private set; } = Running;
    public static int Stars { get; private set; }
    public static float Score { get; private set; }

    public static void Reset()
    {
        Entry = null;
        Outcome = Running;
        Stars = 0;
        Score = 0f;
    }

    /// <summary>At Go.</summary>
    public static void Launched(ScriptedMission entry)
    {
        Entry = entry;
        Outcome = Running;
        Stars = 0;
        Score = 0f;
    }

    /// <summary>At <see cref="ManageMission.WinMission"/> and <see cref="ManageMission.LostMission"/> of a
    /// scripted mission that is still running.</summary>
    public static void Ended(bool won)
    {
        if (Entry == null || Outcome != Running || ScriptedMissions.Current != Entry) return;
        Outcome = won ? Won : Lost;
        Stars = won ? Config.winNbStar : 0;
        Score = Config.currentScore;
    }

    /// <summary>The report of the last launch; null when no scripted mission was launched.</summary>
    public static MissionReport? Report() => Entry == null
        ? null
        : new MissionReport(Entry.Id, Entry.Type, Entry.Controller, Outcome,
            Outcome == Running ? 0 : Stars, Outcome == Running ? Config.currentScore : Score, Config.Step);
}
