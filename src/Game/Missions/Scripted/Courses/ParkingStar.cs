using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>A bonus star of a pickup mission: the player's vehicle picks it up at any moment, even after the outcome.</summary>
public class ParkingStar : Behaviour, ITriggerHandler
{
    [NonSerialized] public ParkingMain? myMission;

    protected override void Start() => myMission = Transform.Parent?.GetComponent<ParkingMain>();

    public void OnTriggerEnter(Collider other)
    {
        if (!CoursePlayer.Owns(other)) return;
        GameObject.SetActive(false);
        myMission?.getStar();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
