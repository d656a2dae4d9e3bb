using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Passenger;

/// <summary>The trigger below the bridge: the player's car falling into it loses the crossing.</summary>
public class FallBridge : Behaviour, ITriggerHandler
{
    public DodgeMain? myCheckmain;

    protected override void Start()
    {
        if (!myCheckmain.Exists()) myCheckmain = GameObject.Find(ObjectNames.Mission)?.GetComponent<DodgeMain>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (Config.Step != GameStep.Driving || !PlayerVehicle.Owns(other) || !myCheckmain.Exists()) return;
        myCheckmain.MissionFailed();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
