using Veltrane.Platform.Core;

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

    public IEffectEmitter Smoke = new PlainEmitter();
    public IEffectEmitter Flame = new PlainEmitter();

    [NonSerialized] private CarController? controller;
    [NonSerialized] private float flameLeft;
    [NonSerialized] private Drivetrain? listened;

    protected internal override void OnCloned()
    {
        Smoke = new PlainEmitter();
        Flame = new PlainEmitter();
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
        if (Flame.Emitting != flame) Flame.Emitting = flame;
        bool smoke = controller.EngineRunning;
        if (Smoke.Emitting != smoke) Smoke.Emitting = smoke;
    }
}
