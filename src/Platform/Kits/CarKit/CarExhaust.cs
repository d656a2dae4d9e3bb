using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>
/// An exhaust pipe's effect under a car: smoke while the engine runs and, when the controller's
/// <see cref="CarController.ExhaustFlame"/> is on, a short flame at each up-shift. At low quality (-1) it
/// destroys itself on its first frame.
/// </summary>
public sealed class CarExhaust : Behaviour
{
    /// <summary>Seconds a flame burns after a gear change.</summary>
    public float FlameTime = 0.12f;

    /// <summary>Made as children when the content brings none.</summary>
    public ParticleSystem? Smoke, Flame;

    [NonSerialized] private CarController? controller;
    [NonSerialized] private float flameLeft;
    [NonSerialized] private Drivetrain? listened;

    protected internal override void Awake()
    {
        var back = new System.Numerics.Vector3(0f, 0f, -0.1f);
        if (Smoke == null)
        {
            Smoke = CarParticles.Make(Transform, "ExhaustSmoke", back, new Color(0.5f, 0.5f, 0.5f, 0.4f), 6f, 0.25f, 1f, 1f);
            Smoke.Transform.LocalRotation = Angles.Euler(0f, 180f, 0f);
        }
        if (Flame == null)
        {
            Flame = CarParticles.Make(Transform, "ExhaustFlame", back, new Color(1f, 0.55f, 0.1f, 1f), 150f, 0.3f, 0.08f, 4f);
            Flame.Transform.LocalRotation = Angles.Euler(0f, 180f, 0f);
            Flame.FadeOut = false;
            Flame.EndSizeFactor = 0.5f;
        }
    }

    protected internal override void Start()
    {
        controller = GetComponentInParent<CarController>();
        int quality = controller?.carPhysics?.QualityLevel ?? 0;
        if (quality < 0) { Destroy(GameObject); return; }
        if (controller != null)
        {
            listened = controller.Drivetrain;
            listened.GearChanged += OnGear;
        }
    }

    protected internal override void OnDestroy()
    {
        if (listened != null) listened.GearChanged -= OnGear;
    }

    private void OnGear(int gear)
    {
        if (gear > 1 && controller != null && controller.ExhaustFlame) flameLeft = FlameTime;
    }

    protected internal override void FixedUpdate()
    {
        if (controller == null) return;
        flameLeft -= Engine.Current.Clock.FixedDeltaTime;
        bool flame = controller.ExhaustFlame && flameLeft > 0f;
        if (Flame.Exists() && Flame.EnableEmission != flame) Flame.EnableEmission = flame;
        bool smoke = controller.EngineRunning;
        if (Smoke.Exists() && Smoke.EnableEmission != smoke) Smoke.EnableEmission = smoke;
    }
}
