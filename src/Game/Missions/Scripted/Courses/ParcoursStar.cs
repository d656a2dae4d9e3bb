using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>A bonus star of a pickup course: the player's vehicle picks it up at any moment, even after the outcome.</summary>
public class ParcoursStar : Behaviour, ITriggerHandler
{
    [NonSerialized] public ParcoursMain? myWaterLand;

    protected override void Start() => myWaterLand = StarPickup.FindController<ParcoursMain>(this);

    public void OnTriggerEnter(Collider other)
    {
        if (StarPickup.TryPick(this, other) && myWaterLand.Exists()) myWaterLand.getStar();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
