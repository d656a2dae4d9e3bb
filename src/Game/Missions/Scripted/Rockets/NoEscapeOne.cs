using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Rockets;

/// <summary>
/// One opponent car of a rocket chase: the first rocket that hits it while it is still on its route throws it
/// off course and wrecks it (its driver stops), and stops its referee, which reports the catch. Later rockets
/// change nothing.
/// </summary>
public class NoEscapeOne : Behaviour, ICollisionHandler
{
    [NonSerialized] public AIMain? myAi;
    /// <summary>Hit; the rocket pod no longer aims at it.</summary>
    [NonSerialized] public bool isDead;

    protected override void Start() => myAi = GetComponent<AIMain>();

    public void OnCollisionEnter(Collision collision) => Hit(collision.Collider);
    public void OnCollisionStay(Collision collision) { }
    public void OnCollisionExit(Collision collision) { }

    /// <summary>A contact with <paramref name="other"/>: a rocket throws the car off its route once.</summary>
    public void Hit(Collider? other)
    {
        if (isDead || !DemolitionHeliOne.IsRocket(other)) return;
        if (!myAi.Exists() || myAi.isFinnish) return;
        AddForceExplosion();
        myAi.CarDestroy();
        // A wreck: its driver lets go of the gas and brakes, or it would drive on along the route.
        if (GetComponent<AICarController>() is { } driver && driver.Exists()) driver.GoingCrash();
        isDead = true;
    }

    public void AddForceExplosion()
    {
        var body = GetComponent<Rigidbody>();
        if (!body.Exists()) return;
        int s = Utils.nbRandomSens();
        int t = Utils.nbRandomSens3();
        body.AddRelativeForce(new Vector3(s * 40f, 20f, t * 10f), ForceMode.VelocityChange);
        body.AddRelativeTorque(new Vector3(0f, Utils.nbRandomSens() * 10f, s * 10f), ForceMode.VelocityChange);
    }
}
