using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Missions.Scripted;
using Veltrane.Game.Missions.Scripted.Courses;
using Veltrane.Game.Missions.Scripted.Passenger;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions;

/// <summary>
/// The finish area of a scripted mission ("EndMission" or "EndMissionCopter"): while the player's vehicle is
/// driving it accepts it once (and only while its marker blinks, when it has one), then ends the mission as
/// won after <see cref="WaitTime"/>.
/// </summary>
public class EndMission : Behaviour, ITriggerHandler
{
    /// <summary>Layer of the player's vehicle.</summary>
    public const int PlayerLayer = Layers.PlayerVehicle;

    [NonSerialized] private bool isFin;
    [NonSerialized] private ManageMission? manageMission;
    [NonSerialized] private Clignote? myWarn;
    /// <summary>Seconds from the entry to the end of the mission.</summary>
    public float WaitTime = 0.8f;

    protected override void Start()
    {
        isFin = false;
        manageMission = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();
        myWarn = GetComponent<Clignote>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Config.Step != GameStep.Driving || !PlayerVehicle.Owns(other) || isFin) return;
        if (myWarn.Exists() && !myWarn.isWarning) return;
        isFin = true;
        Invoke(nameof(FIN), WaitTime);
        if (myWarn.Exists()) myWarn.setWarning(false);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }

    public void FIN()
    {
        if (Config.Step != GameStep.Driving)
        {
            // Declined (a dialog took the wheel meanwhile): open the finish again, or it could never be reached.
            isFin = false;
            if (myWarn.Exists()) myWarn.setWarning(true);
            return;
        }
        var mission = GameObject.Find(ObjectNames.Mission);
        switch (Config.currentMISSION?.Type)
        {
            case 42: mission?.GetComponent<MeetingMain>()?.MissionOK(); break;
            case 22: mission?.GetComponent<ParcoursMain>()?.MissionOK(); break;
            case 46: mission?.GetComponent<DriverMain>()?.MissionOK(); break;
            // Every other type rates itself here too: a win never stores the stars an earlier mission left.
            default: mission?.GetComponent<IMissionRating>()?.RateMission(); break;
        }
        if (manageMission.Exists()) manageMission.WinMission();
        isFin = false;
    }
}
