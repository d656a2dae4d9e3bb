using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.World;

/// <summary>
/// A trigger at the city's edge that pushes the car back: while a layer-8 collider stays inside, the next
/// physics step gives the car the acceleration (<see cref="force"/> × <see cref="X"/>, 0, <see cref="force"/> × <see cref="Z"/>),
/// until the car heads back inward at <see cref="maxReturnSpeed"/>.
/// </summary>
public class RepousseLimite : Behaviour, ITriggerHandler
{
    public int X;
    public int Z;
    /// <summary>m/s², mass ignored.</summary>
    public float force;
    /// <summary>
    /// m/s: the push stops once the car moves back inward this fast, default 8. A push that ran on while the
    /// car is inside would throw a fast car back out at the speed it came in with.
    /// </summary>
    public float maxReturnSpeed = 8f;
    public bool activeRepousse;
    [NonSerialized] private Rigidbody? myPlayer;

    protected override void Start() => myPlayer = FindCarBody();

    protected override void FixedUpdate()
    {
        if (!activeRepousse) return;
        activeRepousse = false;
        if (!myPlayer.Exists()) myPlayer = FindCarBody();
        if (!myPlayer.Exists()) return;
        var v = myPlayer.Velocity;
        if (v.X * X + v.Z * Z >= maxReturnSpeed) return;
        myPlayer.AddForce(force * X, 0f, force * Z, ForceMode.Acceleration);
    }

    public void OnTriggerEnter(Collider other) { }

    public void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Layer == Layers.PlayerVehicle) activeRepousse = true;
    }

    public void OnTriggerExit(Collider other) { }

    private static Rigidbody? FindCarBody() =>
        (Config.MyPlayer.Exists() ? Config.MyPlayer.GameObject : GameObject.Find(ObjectNames.Player))?.GetComponent<Rigidbody>();
}

/// <summary>Merges its object's children for static batching when created.</summary>
public class StaticCombineChildren : Behaviour
{
    protected override void Awake() => StaticBatching.Combine(GameObject);
}

/// <summary>Detail objects removed at start (per-pixel lights off), with the two rendering presets.</summary>
public class DetailShow : Behaviour
{
    public List<GameObject> allGameObject = new();

    protected override void Awake() => hideDetail();

    public void setLowQuality() => SetPath(RenderingPath.VertexLit);

    public void setHighQuality() => SetPath(RenderingPath.Forward);

    public void hideDetail()
    {
        QualitySettings.PixelLightCount = 0;
        foreach (var g in allGameObject) Destroy(g);
    }

    private static void SetPath(RenderingPath path)
    {
        QualitySettings.PixelLightCount = 0;
        var cam = Camera.Main;
        if (cam.Exists()) cam.RenderingPath = path;
    }
}
