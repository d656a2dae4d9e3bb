using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions;

// The scripted missions: launched from the developer list or the command line, each with its own resource
// and vehicle; their loose ends are tied when they are cleared or lost.
public partial class ManageMission
{
    /// <summary>Chooses a scripted mission as a missions-list card does: its briefing opens 1 s later.</summary>
    public void PreLaunchScripted(ScriptedMission entry)
    {
        Choose(GetStartMissionFromSpotId(entry.Mission.spotId), entry.Mission);
        Invoke(nameof(LaunchLoadingMission), 1f);
        RememberCarPose();
    }

    /// <summary>Chooses a scripted mission and starts it at once, as the briefing's Go does.</summary>
    public void LaunchScripted(ScriptedMission entry)
    {
        Choose(GetStartMissionFromSpotId(entry.Mission.spotId), entry.Mission);
        RememberCarPose();
        onClickLaunchMission();
    }

    /// <summary>
    /// Puts the player in the mission's vehicle at the resource's "SpawnStart" (the start point's when it has
    /// none), clears the results a mission leaves, instantiates the resource and checks it. A missing
    /// resource is logged and the mission runs empty; the player can abort it from the pause menu.
    /// </summary>
    private void InstantiateScripted(ScriptedMission entry)
    {
        Config.winNbStar = 0;
        Config.winScore = "0";
        Config.currentScore = Config.currentScore2 = Config.currentScore3 = 0f;
        ScriptedRun.Launched(entry);
        var template = Resources.Load<GameObject>(entry.ResourcePath);
        if (template == null)
        {
            Log.Error($"Mission {entry.Id} \"{entry.Title}\": no resource \"{entry.ResourcePath}\".");
            return;
        }
        var spawn = template.Transform.Find(ObjectNames.SpawnStart);
        var start = currentMissionStart.Exists() ? currentMissionStart.SpawnStart : null;
        (Vector3 at, Quaternion facing) = spawn != null ? (spawn.Position, spawn.Rotation)
            : start.Exists() ? (start.Position, start.Rotation) : (Vector3.Zero, Quaternion.Identity);
        if (entry.Vehicle == MissionVehicle.Helicopter) MissionVehicleSwitch.ToHelicopter(at, facing);
        else if (spawn != null && Car != null) PlaceCar(Car, at, facing);
        if (myCam.Exists() && (spawn.Exists() || start.Exists())) myCam.currentHeight = at.Y + 10f;
        var go = Instantiate(template);
        go.Name = entry.PrefabName;
        MissionResourceCheck.CheckAndLog(go, entry);
    }

    /// <summary>
    /// The clear of any mission also resets the text overlay (no goal line or pending story text left in
    /// free ride), re-attaches an intro camera the end caught detached, and gives the player back the car.
    /// </summary>
    private void ClearScripted()
    {
        var cam = GameObject.Find(ObjectNames.MainCamera);
        var write = cam?.GetComponent<Write>();
        if (write != null)
        {
            write.Clear();
            write.radarTarget = null;
            write.hasFailedExplication = false;
            write.failedExplication = "";
        }
        if (myCam.Exists() && myCam.isDecroching)
        {
            int step = Config.Step;
            myCam.StopDecroche(false);
            Config.Step = step;
        }
        var respawn = currentMissionStart.Exists() ? currentMissionStart.ReSpawn : null;
        MissionVehicleSwitch.BackToCar(respawn);
    }

    /// <summary>
    /// A loss shows the scripted mission's own failure text (the overlay's, which the helicopter's water crash
    /// writes too) in the lost dialog, which clears it once shown; and a respawn pose left by a rating is
    /// dropped, so that it cannot move the car after a later, unrelated win.
    /// </summary>
    private void LostScripted()
    {
        var write = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        if (write != null && write.hasFailedExplication)
        {
            Config.failedExplication = write.failedExplication;
            write.hasFailedExplication = false;
            write.failedExplication = "";
        }
        Config.ForcePositionCopter = Vector3.Zero;
        Config.ForceRotationCopter = Quaternion.Identity;
    }
}
