/*
 * Passes each physics step of contact between this object and the player's car on to RadarMain,
 * which adds up the time.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>On the speeder: each physics step it touches the player's car counts toward the arrest.</summary>
public class RadarCollide : Behaviour, ICollisionHandler
{
    public RadarMain? myMission;

    protected override void Start()
    {
        if (!myMission.Exists()) myMission = GetComponentInParent<RadarMain>();
    }

    public void OnCollisionEnter(Collision collision) { }

    public void OnCollisionStay(Collision collision)
    {
        // Contact counts in Driving and Ready only, so a touch during any other game step adds
        // nothing.
        if (Config.Step != GameStep.Driving && Config.Step != GameStep.Ready) return;
        if (!PlayerVehicle.Owns(collision.Collider) || !myMission.Exists()) return;
        myMission.currentlyCollide();
    }

    public void OnCollisionExit(Collision collision) { }
}
