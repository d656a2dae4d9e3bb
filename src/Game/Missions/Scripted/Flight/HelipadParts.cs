/*
 * Passes physics trigger events on to the HelipadMain that each behaviour looks up in Start. The
 * zone switches the mission's slow mode on and off through its collider counter, and a star
 * reports its pickup.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Flight;

/// <summary>The slow zone of <see cref="HelipadMain"/>: counts the helicopter's colliders inside.</summary>
public class HelipadZone : Behaviour, ITriggerHandler
{
    [NonSerialized] private HelipadMain? myMain;
    [NonSerialized] public ZoneCounter counter = new();

    protected override void Start() => myMain = StarPickup.FindController<HelipadMain>(this);

    public void OnTriggerEnter(Collider other)
    {
        // The counter is updated before the mission is checked, so the count follows the colliders
        // even when no controller was found.
        if (counter.Enter(other) && myMain.Exists()) myMain.EnterSlowMode();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (counter.Exit(other) && myMain.Exists()) myMain.ExitSlowMode();
    }
}

/// <summary>A bonus star of <see cref="HelipadMain"/>.</summary>
public class HelipadStar : Behaviour, ITriggerHandler
{
    [NonSerialized] private HelipadMain? myMain;

    protected override void Start() => myMain = StarPickup.FindController<HelipadMain>(this);

    public void OnTriggerEnter(Collider other)
    {
        // TryPick decides whether this collider may take the star; getStar runs only when it
        // returns true.
        if (StarPickup.TryPick(this, other) && myMain.Exists()) myMain.getStar();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
