using Veltrane.Game.Player;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Passenger;

/// <summary>On an AI car of the bridge crossing: the player's car hitting it is reported to the crossing.</summary>
public class DodgeHit : Behaviour, ICollisionHandler
{
    public DodgeMain? myMission;
    [NonSerialized] private AIMain? car;

    protected override void Start()
    {
        if (!myMission.Exists()) myMission = GetComponentInParent<DodgeMain>();
        car = GetComponent<AIMain>();
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!PlayerVehicle.Owns(collision.Collider) || !myMission.Exists() || !car.Exists()) return;
        myMission.CollisionAi(car);
    }

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }
}
