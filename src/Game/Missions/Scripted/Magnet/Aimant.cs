using Veltrane.Game.Core;
using Veltrane.Game.Player.Controls;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Game.Missions.Scripted.Magnet;

/// <summary>
/// The magnet on the helicopter's rope: takes every grabbable object it touches with a fixed joint, and lets
/// go of all of them on the second button.
/// </summary>
public class Aimant : Behaviour, ICollisionHandler
{
    [NonSerialized] public ManageGUI? myGui;
    [NonSerialized] public bool isMagnet;
    [NonSerialized] public List<CanMagnet> AttachedObj = new();
    public Rigidbody? firstJoin;
    public Transform? Target;
    [NonSerialized] public WreckMain? myWreckMission;
    [NonSerialized] private AudioSource? sound;

    protected override void Awake()
    {
        myGui = GameObject.Find(ObjectNames.GuiControl)?.GetComponent<ManageGUI>();
        if (!Target.Exists()) Target = GameObject.Find(ObjectNames.PlayerLadder)?.Transform;
        sound = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        if (myGui.Exists()) myGui.RefreshSecondBTTexture(false);
        if (Config.currentMISSION?.Type == 37) myWreckMission = GameObject.Find(ObjectNames.Mission)?.GetComponent<WreckMain>();
    }

    protected override void FixedUpdate()
    {
        if (!firstJoin.Exists()) return;
        if (MissionFlow.Interrupted)
        {
            firstJoin.IsKinematic = false;
            return;
        }
        if (!Target.Exists()) return;
        var pos = Target.Position + Target.Up * 0.2f;
        firstJoin.Transform.SetPositionAndRotation(pos, Target.Rotation);
        firstJoin.MovePosition(pos);
    }

    public void OnCollisionEnter(Collision collision)
    {
        var go = collision.GameObject;
        if (go.Layer != CanMagnet.Layer || go.Tag != Tags.Aimant) return;
        var can = go.GetComponent<CanMagnet>();
        if (can.Exists()) AttachObject(can);
    }

    public void OnCollisionStay(Collision collision) => OnCollisionEnter(collision);
    public void OnCollisionExit(Collision collision) { }

    /// <summary>Takes <paramref name="can"/> unless it is held, delivered or still blocked after a release.</summary>
    public void AttachObject(CanMagnet can)
    {
        if (can.isConnect || can.isInTrash || can.countBeforeConnect > 0f) return;
        var body = can.GetComponent<Rigidbody>();
        var own = GetComponent<Rigidbody>();
        if (!body.Exists() || !own.Exists()) return;
        isMagnet = true;
        if (sound.Exists()) sound.Play();
        can.isConnectedOnce = true;
        can.isConnect = true;
        body.Mass = can.massFly;
        if (can.myAi.Exists())
        {
            // Reported before the driver goes, so nothing calls into a removed component.
            var ai = can.myAi;
            ai.CarDestroy();
            can.RemoveCarAIScript();
        }
        if (myGui.Exists()) myGui.RefreshSecondBTTexture(true);
        var joint = can.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = own;
        can.joint = joint;
        if (myWreckMission.Exists()) myWreckMission.AttachCar();
        AttachedObj.Add(can);
    }

    /// <summary>Lets go of everything held; each object is blocked for a second.</summary>
    public void DettachObj()
    {
        if (isMagnet && sound.Exists()) sound.Play();
        foreach (var can in AttachedObj)
        {
            if (!can.Exists()) continue;
            can.countBeforeConnect = 1f;
            can.isConnect = false;
            var body = can.GetComponent<Rigidbody>();
            if (body.Exists()) body.Mass = can.massGround;
            if (can.joint.Exists()) Destroy(can.joint);
            can.joint = null;
        }
        isMagnet = false;
        if (myGui.Exists()) myGui.RefreshSecondBTTexture(false);
        AttachedObj.Clear();
    }
}

/// <summary>An object the magnet can take: a wreck, a container or an opponent car.</summary>
public class CanMagnet : Behaviour, ITriggerHandler, ICollisionHandler
{
    /// <summary>Grabbable bodies.</summary>
    public const int Layer = Layers.Obstacle;
    /// <summary>The magnet's zone that lights the objects near it.</summary>
    public const int ZoneLayer = Layers.Medium;
    /// <summary>m/s² on top of gravity while free, so released objects drop fast.</summary>
    public const float ExtraFall = 8f;

    [NonSerialized] public bool isConnect;
    [NonSerialized] public bool isInTrash;
    public bool canFlip;
    [NonSerialized] public bool isFlip;
    public Color colorActive = new(1f, 0.85f, 0.3f);
    [NonSerialized] public float countBeforeConnect;
    public float massFly = 8f;
    public float massGround = 80f;
    [NonSerialized] public bool isConnectedOnce;
    [NonSerialized] public Transform? thisT;
    [NonSerialized] public AIMain? myAi;
    [NonSerialized] public FixedJoint? joint;
    [NonSerialized] private AudioSource? sound;

    protected override void Awake()
    {
        thisT = Transform;
        myAi = GetComponent<AIMain>();
        sound = GetComponent<AudioSource>();
    }

    protected override void FixedUpdate()
    {
        if (isConnect) return;
        var body = GetComponent<Rigidbody>();
        if (body.Exists() && !body.IsKinematic) body.AddForce(new System.Numerics.Vector3(0f, -ExtraFall, 0f), ForceMode.Acceleration);
    }

    protected override void Update() => Tick(GameTime.DeltaTime);

    public void Tick(float dt)
    {
        countBeforeConnect = MathF.Max(0f, countBeforeConnect - dt);
        if (!canFlip || isFlip || isConnect) return;
        var e = Transform.EulerAngles;
        if (IsFlipped(e.X) || IsFlipped(e.Z))
        {
            isFlip = true;
            Config.currentScore3 += 1f;
        }
    }

    /// <summary>An angle of 0..360 degrees (any other is wrapped) strictly between 80 and 280.</summary>
    public static bool IsFlipped(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a > 80f && a < 280f;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer == ZoneLayer && !isConnect && !isInTrash) Paint(colorActive);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Layer == ZoneLayer) Paint(Color.White);
    }

    private void Paint(Color c)
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
            if (r.SharedMaterial != null) r.Material.Color = c;
    }

    public void OnCollisionEnter(Collision collision)
    {
        int layer = collision.GameObject.Layer;
        if (layer is not (Layer or Layers.Ground or Layers.PlayerVehicle)) return;
        if (sound.Exists() && !sound.IsPlaying && isConnectedOnce) sound.Play();
    }

    public void OnCollisionStay(Collision collision) { }
    public void OnCollisionExit(Collision collision) { }

    /// <summary>The car is no longer driven: every other behaviour on it goes, its wheels and sounds hide.</summary>
    public void RemoveCarAIScript()
    {
        foreach (var b in GetComponents<Behaviour>())
            if (b != this) Destroy(b);
        // Wheels with no car to drive them would push a light hanging body about.
        foreach (var w in GetComponentsInChildren<WheelCollider>(true)) Destroy(w);
        myAi = null;
        Transform.Find("CollidersWheels")?.GameObject.SetActive(false);
        Transform.Find("Audio")?.GameObject.SetActive(false);
    }
}
