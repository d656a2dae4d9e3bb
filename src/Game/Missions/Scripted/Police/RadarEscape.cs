using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>
/// On the speeder of the speed-camera arrest: once it has driven all its laps, the criminal got away and the
/// mission is lost. A speeder that was stopped by the arrest or wrecked has not.
/// </summary>
public class RadarEscape : Behaviour
{
    public RadarMain? myMission;
    [NonSerialized] private AICarController? car;

    protected override void Start()
    {
        if (!myMission.Exists()) myMission = GetComponentInParent<RadarMain>();
        car = GetComponent<AICarController>();
    }

    protected override void Update()
    {
        if (!car.Exists() || !myMission.Exists() || !car.IsFinnished || car.IsCrashed || Config.Step != GameStep.Driving) return;
        myMission.MissionFailed();
        Enabled = false;
    }
}
