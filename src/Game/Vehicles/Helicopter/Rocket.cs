using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>
/// A fired rocket: speeds up along its nose, may home on its target in yaw and pitch, and explodes on any
/// contact, in a trigger on layer 12 or when its life runs out. Fired from a helicopter, it flies on
/// <see cref="Layers.RocketLeaving"/> until it is clear of it, so that a helicopter diving or climbing onto its
/// own shot never meets it.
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
    [NonSerialized] private Collider[] launcherColliders = [];
    [NonSerialized] private Rigidbody? launcherBody;
    [NonSerialized] private Collider? ownCollider;
    [NonSerialized] private int flightLayer;

    /// <summary>m: the least gap between the rocket and its launcher's colliders' boxes before it is clear of them.</summary>
    public const float LeaveMargin = 0.5f;

    /// <summary>s: how far ahead the gap must hold at the rocket's speed relative to its launcher.</summary>
    public const float LeaveLookAhead = 0.2f;

    /// <summary>Makes <see cref="Layers.RocketLeaving"/> pass through the player's vehicle, ropes and pickup triggers.</summary>
    public static void SetUpLeavingLayer()
    {
        PhysicsApi.IgnoreLayerCollision(Layers.RocketLeaving, Layers.PlayerVehicle);
        PhysicsApi.IgnoreLayerCollision(Layers.RocketLeaving, Layers.Rope);
        PhysicsApi.IgnoreLayerCollision(Layers.RocketLeaving, Layers.Pickup);
    }

    /// <summary>Call before the rocket is activated: it stays apart from <paramref name="launcher"/> until clear of it.</summary>
    public void LeaveFrom(GameObject launcher)
    {
        launcherColliders = launcher.GetComponentsInChildren<Collider>();
        launcherBody = launcher.GetComponent<Rigidbody>();
        ownCollider = GetComponent<Collider>();
        flightLayer = GameObject.Layer;
        GameObject.Layer = Layers.RocketLeaving;
    }

    /// <summary>Still within reach of the helicopter that fired it.</summary>
    public bool IsLeaving => launcherColliders.Length > 0;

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
        if (IsLeaving && ClearOfLauncher())
        {
            launcherColliders = [];
            GameObject.Layer = flightLayer;
        }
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

    private bool ClearOfLauncher()
    {
        if (!ownCollider.Exists()) return true;
        var mine = ownCollider.Bounds;
        var closing = (thisRigidbody.Exists() ? thisRigidbody.Velocity : Vector3.Zero) - (launcherBody.Exists() ? launcherBody.Velocity : Vector3.Zero);
        float gap = LeaveMargin + closing.Length() * LeaveLookAhead;
        foreach (var c in launcherColliders)
        {
            if (!c.Exists() || !c.IsActiveAndEnabled || c.IsTrigger) continue;
            var reach = c.Bounds;
            reach.Expand(2f * gap);
            if (reach.Intersects(mine)) return false;
        }
        return true;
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
