using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// A fired rocket: speeds up along its nose, may home on its target in yaw and pitch, and explodes on any
/// contact, in a trigger on layer 12 or when its life runs out.
/// </summary>
public class Rocket : Behaviour, ICollisionHandler, ITriggerHandler
{
    [NonSerialized] private Transform thisTransform = null!;
    [NonSerialized] private Rigidbody? thisRigidbody;
    [NonSerialized] public float vitesseZ;
    public float forceZ = 30f;
    public float MAX_VITESSE = 30f;
    public GameObject? rocketExplosion;
    public bool isTeteChercheuse;
    [NonSerialized] public Transform? currentTarget;
    [NonSerialized] private Param2Point myParam2Point = new();
    /// <summary>Degrees per second per m/s of speed.</summary>
    public float VitesseChercheuseY = 0.08f, VitesseChercheuseX = 0.08f;
    public float Life = 4f;
    [NonSerialized] private bool exploded;

    protected override void Awake()
    {
        thisTransform = Transform;
        thisRigidbody = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        thisTransform = Transform;
        thisRigidbody = GetComponent<Rigidbody>();
        myParam2Point = new Param2Point();
    }

    public void SetInit(float speed)
    {
        vitesseZ = speed;
        MAX_VITESSE += speed;
    }

    protected override void FixedUpdate()
    {
        if (exploded) return;
        float dt = GameTime.FixedDeltaTime;
        // A target destroyed in flight leaves the rocket flying straight on.
        if (isTeteChercheuse && currentTarget.Exists())
        {
            var e = thisTransform.EulerAngles;
            myParam2Point.calculParam(thisTransform.Position, currentTarget.Position, e.Y);
            float yawStep = VitesseChercheuseY * dt * vitesseZ;
            if (myParam2Point.angleXZ > 1f) thisTransform.Rotate(Vector3.UnitY, yawStep);
            else if (myParam2Point.angleXZ < -1f) thisTransform.Rotate(Vector3.UnitY, -yawStep);
            float p = Utils.Angle180(thisTransform.EulerAngles.X);
            float pitchStep = VitesseChercheuseX * dt * vitesseZ;
            thisTransform.Rotate(Vector3.UnitX, p - myParam2Point.angleXY <= 0f ? pitchStep : -pitchStep);
        }
        if (vitesseZ < MAX_VITESSE) vitesseZ += forceZ * dt;
        if (thisRigidbody.Exists()) thisRigidbody.Velocity = thisTransform.Forward * vitesseZ;
        Life -= dt;
        if (Life <= 0f) Explode();
    }

    private void Explode()
    {
        if (exploded) return;
        exploded = true;
        if (rocketExplosion.Exists()) Instantiate(rocketExplosion, thisTransform.Position, Quaternion.Identity).SetActive(true);
        Destroy(GameObject);
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision) => Explode();
    void ICollisionHandler.OnCollisionStay(Collision collision) => Explode();
    void ICollisionHandler.OnCollisionExit(Collision collision) { }

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == Layers.GroundRayOnly) Explode();
    }

    void ITriggerHandler.OnTriggerStay(Collider other) { }
    void ITriggerHandler.OnTriggerExit(Collider other) { }
}
