using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>A bonus star of a course: the player's vehicle picks it up at any moment, even after the outcome.</summary>
public class CheckStar : Behaviour, ITriggerHandler
{
    [NonSerialized] public CheckMain? myMission;

    protected override void Start() => myMission = StarPickup.FindController<CheckMain>(this);

    public void OnTriggerEnter(Collider other)
    {
        if (StarPickup.TryPick(this, other) && myMission.Exists()) myMission.getStar();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
