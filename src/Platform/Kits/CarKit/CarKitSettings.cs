using Veltrane.Platform.Core;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>Handling presets of the kit; the numbers are the ones the game stores and sets.</summary>
public enum HandlingPreset
{
    /// <summary>Loose rear, strong counter-steer, no traction control: slides held on the throttle.</summary>
    Drift = 3,
    /// <summary>Grippy road car with traction control; the kit's default.</summary>
    Custom = 5,
}

/// <summary>
/// The kit's global settings for one engine: the handling preset and the handling of each preset. A vehicle
/// controller reads them when it is created, so set the preset before the car is made.
/// </summary>
public sealed class CarKitSettings : EngineModule
{
    private readonly Dictionary<HandlingPreset, HandlingSettings> handling = new()
    {
        [HandlingPreset.Drift] = DriftHandling,
        [HandlingPreset.Custom] = CustomHandling,
    };

    public HandlingPreset Preset { get; set; } = HandlingPreset.Custom;

    /// <summary>The handling of the current preset.</summary>
    public HandlingSettings Handling => HandlingOf(Preset);

    public HandlingSettings HandlingOf(HandlingPreset preset) =>
        handling.TryGetValue(preset, out var h) ? h : CustomHandling;

    /// <summary>Replaces the handling of a preset (for cars or tests that tune it).</summary>
    public void SetHandling(HandlingPreset preset, HandlingSettings settings) =>
        handling[preset] = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>The settings of an engine, made on first use.</summary>
    public static CarKitSettings Of(Engine engine) =>
        engine.GetModule<CarKitSettings>() ?? engine.AddModule(new CarKitSettings());

    /// <summary>The settings of the current engine.</summary>
    public static CarKitSettings Current => Of(Engine.Current);

    public static HandlingSettings CustomHandling { get; } = new()
    {
        FrontForward = new TyreGrip(0.4f, 1.0f, 0.8f, 0.6f, 1.6f),
        FrontSideways = new TyreGrip(0.25f, 1.0f, 0.5f, 0.75f, 1.6f),
        RearForward = new TyreGrip(0.4f, 1.0f, 0.8f, 0.6f, 1.6f),
        RearSideways = new TyreGrip(0.25f, 1.0f, 0.5f, 0.75f, 1.7f),
        AntiRollFront = 9000f,
        AntiRollRear = 7000f,
        TractionSlipLimit = 0.35f,
        HandbrakeGripFactor = 0.35f,
        PowerSlideGripFactor = 1f,
        YawDamping = 0f,
    };

    public static HandlingSettings DriftHandling { get; } = CustomHandling with
    {
        // Spinning rear tyres keep pushing forward and give up their side grip: throttle holds the slide.
        RearForward = new TyreGrip(0.4f, 1.0f, 0.8f, 0.9f, 1.6f),
        RearSideways = new TyreGrip(0.2f, 1.0f, 0.5f, 0.8f, 1.4f),
        CounterSteering = true,
        CounterSteerGain = 0.5f,
        // In a slide under power the stick steers the path: counter-steer runs it straighter on a looser tail
        // (still drifting), steering into it tightens it.
        DriftSteerShare = 0.7f,
        DriftCounterGrip = 0.15f,
        DriftCounterRange = 8f,
        DriftCounterLimit = 0.7f,
        TractionSlipLimit = 100f,
        HandbrakeGripFactor = 0.25f,
        PowerSlideGripFactor = 0.75f,
        MaxSteerAngle = 40f,
        HandbrakeSteerBoost = 2.5f,
        DriftHoldAngle = 28f,
        DriftAngleRange = 15f,
        DriftKeepStiffness = 60000f,
        DriftKeepDamping = 8000f,
    };

}
