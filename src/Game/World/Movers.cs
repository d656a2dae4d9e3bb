using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.World;

/// <summary>Spins about y at 500°/s, whatever the scene gave.</summary>
public class RotateY : Behaviour
{
    public float rotationSpeedInit = 400f;
    [NonSerialized] private Transform? thisTransform;
    [NonSerialized] private Vector3 rotation;

    protected override void Start()
    {
        thisTransform = Transform;
        rotation = new Vector3(0f, 500f, 0f);
        rotationSpeedInit = 500f;
    }

    protected override void Update() { if (thisTransform.Exists()) thisTransform.Rotate(rotation * GameTime.DeltaTime); }
}

/// <summary>Swings its yaw by <see cref="DistX"/>° × sin at <see cref="HzX"/> radians a second about its first yaw.</summary>
public class SinRotate : Behaviour
{
    [NonSerialized] private Transform? thisTransform;
    [NonSerialized] private float timeX;
    public float HzX = 1f;
    public float DistX = 45f;
    [NonSerialized] private float Init;

    protected override void Start()
    {
        thisTransform = Transform;
        Init = Transform.LocalEulerAngles.Y;
    }

    protected override void Update()
    {
        if (!thisTransform.Exists()) return;
        timeX += GameTime.DeltaTime * HzX;
        if (timeX > 6.2831855f) timeX -= 6.2831855f;
        var e = thisTransform.LocalEulerAngles;
        thisTransform.LocalEulerAngles = new Vector3(e.X, Init + DistX * MathF.Sin(timeX), e.Z);
    }
}

/// <summary>A mill wheel: turns about its local z at 50°/s.</summary>
public class Muehlenrad : Behaviour
{
    [NonSerialized] private float zrot;

    protected override void Start() => zrot = 0f;

    protected override void Update()
    {
        zrot += 50f * GameTime.DeltaTime;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, zrot);
    }
}

/// <summary>Turns by <see cref="axis"/> degrees a second, after the frame's updates.</summary>
#pragma warning disable CS8981 // the scene data names it so
public class rotate : Behaviour
{
    public Vector3 axis;

    protected override void LateUpdate() => Transform.Rotate(axis * GameTime.DeltaTime);
}
#pragma warning restore CS8981

/// <summary>Adds 8 m/s² of extra downward acceleration to its body every physics step, unless kinematic.</summary>
public class AddGravity : Behaviour
{
    [NonSerialized] private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body.Exists() && !body.IsKinematic) body.AddForce(new Vector3(0f, -8f, 0f), ForceMode.Acceleration);
    }
}

/// <summary>When the car enters its trigger: becomes a loose body of <see cref="Masse"/> kg, removed 5 s later.</summary>
public class AddRigidbody : Behaviour, ITriggerHandler
{
    public float Masse = 100f;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Layer != Layers.PlayerVehicle || GetComponent<Rigidbody>() != null) return;
        var body = GameObject.AddComponent<Rigidbody>();
        body.Mass = Masse;
        body.Drag = 1f;
        body.AngularDrag = 2f;
        body.Constraints = RigidbodyConstraints.FreezeRotationY;
        Destroy(GameObject, 5f);
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

/// <summary>A kinematic body that turns dynamic when the car touches it.</summary>
public class BeginKine : Behaviour, ICollisionHandler
{
    public void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Layer != Layers.PlayerVehicle) return;
        var body = GetComponent<Rigidbody>();
        if (body.Exists() && body.IsKinematic) body.IsKinematic = false;
    }

    public void OnCollisionStay(Collision collision) { }
    public void OnCollisionExit(Collision collision) { }
}

/// <summary>Removes its object <see cref="timeDestroy"/> seconds after it is created.</summary>
public class DestroyTime : Behaviour
{
    public float timeDestroy = 3f;

    protected override void Awake() => Destroy(GameObject, timeDestroy);
}

/// <summary>Fades its image to black in 0.625 s.</summary>
public class FadeIn : Behaviour
{
    public Image? img;
    public float count;

    protected override void Update()
    {
        if (count >= 1f) return;
        count = MathF.Min(count + 1.6f * GameTime.DeltaTime, 1f);
        if (img.Exists()) img.Color = new Color(0f, 0f, 0f, count);
    }
}

/// <summary>The out-of-fuel effect; removed 1.8 s after its first frame.</summary>
public class NoFuel : Behaviour
{
    protected override void Start() => Destroy(GameObject, 1.8f);
}

/// <summary>An effect that sits 1 m ahead of the car, emitting and sounding while enabled.</summary>
public class FollowPlayer : Behaviour
{
    protected override void OnEnable()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps.Exists()) ps.EnableEmission = true;
        var sound = GetComponent<AudioSource>();
        if (sound.Exists()) sound.Play();
    }

    protected override void OnDisable()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps.Exists()) ps.EnableEmission = false;
    }

    protected override void Update()
    {
        var car = Config.MyPlayer;
        if (!car.Exists()) return;
        Transform.Position = car.Transform.Position + car.Transform.Forward;
    }
}
