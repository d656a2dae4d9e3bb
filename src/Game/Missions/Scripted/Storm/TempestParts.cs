/*
 * Turns trigger contacts into calls on the TempestMain that each component looks up in Start. The
 * zone passes on what its ZoneCounter answers for a collider entering or leaving, and a star
 * passes on a pick that StarPickup.TryPick accepted.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Storm;

/// <summary>The storm flight's landing zone at the cylinders: counts the helicopter's colliders inside.</summary>
public class TempestSlowmode : Behaviour, ITriggerHandler
{
    [NonSerialized] public TempestMain? myMission;
    [NonSerialized] public ZoneCounter counter = new();

    public int nbCol => counter.count;

    protected override void Start() => myMission = StarPickup.FindController<TempestMain>(this);

    public void OnTriggerEnter(Collider other)
    {
        // The counter is asked first, so a collider is counted even while no mission is found;
        // only the call to the mission is left out then.
        if (counter.Enter(other) && myMission.Exists()) myMission.EnterSlowMode();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (counter.Exit(other) && myMission.Exists()) myMission.ExitSlowMode();
    }
}

/// <summary>A bonus star of the storm flight.</summary>
public class TempestStar : Behaviour, ITriggerHandler
{
    [NonSerialized] public TempestMain? myWaterLand;

    protected override void Start() => myWaterLand = StarPickup.FindController<TempestMain>(this);

    public void OnTriggerEnter(Collider other)
    {
        if (StarPickup.TryPick(this, other) && myWaterLand.Exists()) myWaterLand.getStar();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
