using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Rockets;

/// <summary>
/// One obstacle of a road-clearing mission: its pieces stand still (kinematic) until the first rocket enters
/// its trigger; then they burst apart and the controller counts the hit. Later rockets change nothing.
/// </summary>
public class DemolitionHeliOne : Behaviour, ITriggerHandler
{
    [NonSerialized] public DemolitionHeli? myDemoCount;
    /// <summary>Hit; the rocket pod no longer aims at it.</summary>
    [NonSerialized] public bool isDead;
    [NonSerialized] public List<Rigidbody> AllChildren = new();

    protected override void Awake() => AllChildren = new List<Rigidbody>(GetComponentsInChildren<Rigidbody>(true));

    protected override void Start()
    {
        if (Config.currentMISSION?.Type == DemolitionHeli.MissionType)
            myDemoCount = Transform.Parent?.Parent?.GetComponent<DemolitionHeli>()
                ?? GameObject.Find(ObjectNames.Mission)?.GetComponent<DemolitionHeli>();
        isDead = false;
        foreach (var b in AllChildren)
            if (b.Exists()) b.IsKinematic = true;
    }

    public static bool IsRocket(Collider? other) =>
        other.Exists() && other.GameObject.Layer == Layers.PlayerVehicle && other.GameObject.Tag == Tags.Rocket;

    public void OnTriggerEnter(Collider other)
    {
        if (isDead || !IsRocket(other)) return;
        isDead = true;
        if (myDemoCount.Exists()) myDemoCount.touchObject();
        AddForceExplosion();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }

    public void AddForceExplosion()
    {
        foreach (var b in AllChildren)
        {
            if (!b.Exists()) continue;
            b.IsKinematic = false;
            int s = Utils.nbRandomSens();
            int t = Utils.nbRandomSens3();
            b.AddRelativeForce(new Vector3(t * 10f, 20f, s * 40f), ForceMode.VelocityChange);
            b.AddRelativeTorque(new Vector3(s * 10f, Utils.nbRandomSens() * 10f, 0f), ForceMode.VelocityChange);
        }
    }
}
