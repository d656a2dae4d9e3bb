using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// A controller's rating step, which the finish trigger <see cref="EndMission"/> calls on the object "Mission"
/// just before <see cref="ManageMission.WinMission"/>, whatever the mission type: no win is stored with the
/// stars of an earlier mission. It sets <see cref="Config.winNbStar"/> and <see cref="Config.winScore"/>.
/// </summary>
public interface IMissionRating
{
    void RateMission();
}

/// <summary>
/// The ways a scripted mission ends. A win on the landing pad (<see cref="SettleOnPad"/>, then the pad's
/// finish trigger rates and wins), a direct win by the controller (<see cref="WinNow"/>, after it rated), or a
/// finish trigger that rates first (the controller's <see cref="IMissionRating"/>); and the loss
/// (<see cref="Lose"/>). The controller keeps its own <c>isFinnished</c> and cancels its own calls.
/// </summary>
public static class MissionOutcome
{
    public const string GoodWork = "Good Work ! Land on the pad";
    public const string GoodJob = "Good Job ! Land on the pad";

    /// <summary>
    /// The work is done: the goal line tells the player to land (colour 2 green, with the radar arrow), the
    /// arrow points at the pad <paramref name="padName"/> and the pad's marker starts blinking, which opens its
    /// finish trigger.
    /// </summary>
    public static void SettleOnPad(MissionPartners p, string goalText = GoodWork, int color = 2, string padName = ObjectNames.EndMission)
    {
        var pad = GameObject.Find(padName);
        if (p.myWrite != null)
        {
            p.myWrite.ecrireTopLeft(goalText, color, true);
            if (pad != null) p.myWrite.radarTarget = pad.Transform;
        }
        if (p.myWarn.Exists()) p.myWarn.setWarning(true);
        else if (pad == null) Log.Error($"Mission {Config.currentMISSION?.Id}: no landing pad \"{padName}\" to end on.");
    }

    /// <summary>The controller rated the mission; it is won now.</summary>
    public static void WinNow(MissionPartners p) => p.manageMission?.WinMission();

    /// <summary>The mission is lost with <paramref name="failedText"/>, which the lost dialog shows.</summary>
    public static void Lose(MissionPartners p, string failedText)
    {
        if (p.myWrite != null)
        {
            p.myWrite.hasFailedExplication = true;
            p.myWrite.failedExplication = failedText;
        }
        else Config.failedExplication = failedText;
        p.manageMission?.LostMission();
    }
}
