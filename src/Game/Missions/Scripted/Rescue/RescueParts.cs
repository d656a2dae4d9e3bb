using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Rescue;

/// <summary>The marked point over the person: the helicopter's body entering it starts the ladder phase. Its
/// arrows turn with the helicopter's heading.</summary>
public class LadderCheck : Behaviour, ITriggerHandler
{
    [NonSerialized] public RescueHeli? myMission;
    [NonSerialized] public Transform? myHeli;
    public Transform? Fleches;
    [NonSerialized] public System.Numerics.Vector3 tmp;

    protected override void Start()
    {
        myMission = StarPickup.FindController<RescueHeli>(this);
        myHeli = GameObject.Find(ObjectNames.Player)?.Transform;
    }

    protected override void Update()
    {
        if (!Fleches.Exists() || !myHeli.Exists()) return;
        tmp.Y = myHeli.EulerAngles.Y;
        Fleches.EulerAngles = tmp;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == Layers.PlayerVehicle && other.GameObject.Tag == Tags.Body && myMission.Exists())
            myMission.EnterLadderCheck();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

/// <summary>The slow zone near the person; it has no exit: the helicopter stays slow until the person is aboard.</summary>
public class SlowMode : Behaviour, ITriggerHandler
{
    [NonSerialized] public RescueHeli? myMission;

    protected override void Start() => myMission = StarPickup.FindController<RescueHeli>(this);

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == Layers.PlayerVehicle && myMission.Exists()) myMission.EnterSlowMode();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

/// <summary>A bonus star of the rescue.</summary>
public class RescueHeliStar : Behaviour, ITriggerHandler
{
    [NonSerialized] public RescueHeli? myMission;

    protected override void Start() => myMission = StarPickup.FindController<RescueHeli>(this);

    public void OnTriggerEnter(Collider other)
    {
        if (StarPickup.TryPick(this, other) && myMission.Exists()) myMission.getStar();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

/// <summary>A waypoint of the person's path with its neighbour and the distance it counts as reached.</summary>
public class ManCheck : Behaviour
{
    public ManCheck? nextId;
    public float minDistanceOK = 10f;
}
