using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// Launches one scripted mission as soon as the city is in free ride with the player's car placed, as the
/// briefing's Go does (the command line's --mission, the developer list).
/// </summary>
public class MissionLaunch : Behaviour
{
    public int MissionId;
    [NonSerialized] public bool launched;

    protected override void Update()
    {
        if (launched) return;
        var manager = Config.myMissionManager;
        if (!manager.Exists() || !Config.MyPlayer.Exists() || Config.Step != GameStep.Ready || Config.MissionStep != MissionStage.FreeRide) return;
        launched = true;
        var entry = ScriptedMissions.Find(MissionId);
        if (entry == null)
        {
            Log.Error($"No scripted mission has id {MissionId}.");
            return;
        }
        manager.LaunchScripted(entry);
    }
}
