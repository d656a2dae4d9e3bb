/*
 * Connects the triggers of the carrying missions to the MagnetDelivery found in Start. Zones
 * forward the helicopter's entry and exit, drops mark an object as delivered before reporting it,
 * and stars report their pickup. The concrete classes at the end add no members, so what differs
 * between missions comes from the MagnetDelivery subclass.
 */
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Magnet;

/// <summary>A grab (<see cref="ID"/> 0) or drop zone of a carrying type: counts the helicopter's colliders inside.</summary>
public abstract class MagnetZone : Behaviour, ITriggerHandler
{
    public int ID;
    [NonSerialized] public MagnetDelivery? myMission;
    [NonSerialized] public ZoneCounter counter = new();

    public int nbCol => counter.count;

    protected override void Start() => myMission = StarPickup.FindController<MagnetDelivery>(this);

    public void OnTriggerEnter(Collider other)
    {
        if (counter.Enter(other) && myMission.Exists()) myMission.EnterSlowMode(ID);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (counter.Exit(other) && myMission.Exists()) myMission.ExitSlowMode();
    }
}

/// <summary>The drop zone's trigger: a grabbable object entering it is delivered, once.</summary>
public abstract class MagnetDrop : Behaviour, ITriggerHandler
{
    [NonSerialized] public MagnetDelivery? myMission;

    protected override void Start() => myMission = StarPickup.FindController<MagnetDelivery>(this);

    public void OnTriggerEnter(Collider other)
    {
        // A collider may sit on a child of the object, so the layer, tag and CanMagnet are looked
        // up on the rigidbody's object when there is one.
        var go = other.AttachedRigidbody.Exists() ? other.AttachedRigidbody.GameObject : other.GameObject;
        if (go.Layer != CanMagnet.Layer || go.Tag != Tags.Aimant) return;
        var can = go.GetComponent<CanMagnet>();
        if (!can.Exists() || can.isInTrash) return;
        // Set before the report, so an object with several colliders counts once. The flag also
        // makes Aimant.AttachObject refuse the object from now on.
        can.isInTrash = true;
        if (myMission.Exists()) myMission.OneMoreTrash();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

/// <summary>A bonus star of a carrying type.</summary>
public abstract class MagnetStar : Behaviour, ITriggerHandler
{
    [NonSerialized] public MagnetDelivery? myWaterLand;

    protected override void Start() => myWaterLand = StarPickup.FindController<MagnetDelivery>(this);

    public void OnTriggerEnter(Collider other)
    {
        if (StarPickup.TryPick(this, other) && myWaterLand.Exists()) myWaterLand.getStar();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

public class WreckSlowmode : MagnetZone { }
public class WreckEnd : MagnetDrop { }
public class WreckStar : MagnetStar { }
public class DockerBslow : MagnetZone { }
public class DockerBend : MagnetDrop { }
public class DockerBstar : MagnetStar { }
