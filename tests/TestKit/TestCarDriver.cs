using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.TestKit;

/// <summary>
/// Stands in for the game's car component: it answers the controller's hooks, counts what they report and,
/// when <see cref="ReadKeyboard"/> is on, drives the car as the game does from the keyboard (digital pedal,
/// steering × 0.7, the "Brake" button as handbrake), with <see cref="DriveBindings"/> when the engine has none.
/// </summary>
[ExecutionOrder(-50)]
public sealed class TestCarDriver : Behaviour, ICarHooks
{
    public bool ReadKeyboard;

    /// <summary>-1 low, 0 normal, 1 high.</summary>
    public int Quality;

    /// <summary>Ground type answered for terrain positions.</summary>
    public Func<Vector3, int>? GroundType;

    [NonSerialized] private CarController? car;

    /// <summary>The status of the last report.</summary>
    public bool Drifting { get; private set; }
    public int DriftReports { get; private set; }
    public int DriftingReports { get; private set; }
    public int DamageCount { get; private set; }

    public int QualityLevel => Quality;
    public int GroundTypeAt(Vector3 worldPosition) => GroundType?.Invoke(worldPosition) ?? 0;

    public void UpdateDriftStatus(bool isDrifting)
    {
        Drifting = isDrifting;
        DriftReports++;
        if (isDrifting) DriftingReports++;
    }

    public void NewCarDamage() => DamageCount++;

    public void ResetCounts()
    {
        DriftReports = 0;
        DriftingReports = 0;
        DamageCount = 0;
    }

    protected override void Awake()
    {
        var input = InputState.Of(Engine.Current);
        if (input.Bindings.IsEmpty) input.Bindings = DriveBindings.Default;
    }

    protected override void Update()
    {
        if (!ReadKeyboard) return;
        if (!car.Exists()) car = GetComponent<CarController>();
        if (!car.Exists()) return;
        var input = InputState.Of(Engine.Current);
        float pedal = input.GetAxisRaw("Vertical");
        car.Throttle = pedal == 0f ? 0f : MathF.Sign(pedal);
        car.Brake = pedal < 0f ? 1f : 0f;
        car.Steering = input.GetAxis("Horizontal") * 0.7f;
        car.Handbrake = input.GetButton("Brake") ? 1f : 0f;
        car.Body.Drag = pedal == 0f ? 0.2f : 0.05f;
    }
}
