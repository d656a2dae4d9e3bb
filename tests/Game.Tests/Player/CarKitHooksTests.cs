/*
 * Checks that choosing a handling preset and switching drift mode work together when a car is
 * created. The preset is chosen first, then the car is instantiated from a registered resource,
 * and a helper component on the same object applies drift mode from its own Awake. The final
 * values show whether that change was made on top of the preset's values.
 */
using System.Numerics;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.Game.Tests.Player;

/// <summary>Stands in for the car component: makes its drift-mode changes at its own creation.</summary>
public sealed class DriftModeAtCreation : Behaviour
{
    /// <summary>
    /// Assigned after AddComponent returns, so the drift case can pass only if Awake reads it later
    /// than that.
    /// </summary>
    public bool ModeDrift;
    protected override void Awake() => CarKitHooks.ApplyDriftMode(GetComponent<CarController>()!, ModeDrift);
}

public class CarKitHooksTests
{
    [Theory]
    [InlineData(true, HandlingPreset.Drift)]
    [InlineData(false, HandlingPreset.Custom)]
    public void SetHandlingPreset_Mode_PicksPreset(bool drift, HandlingPreset expected)
    {
        using var engine = new Engine();
        CarKitHooks.SetHandlingPreset(drift);
        Assert.Equal(expected, CarKitSettings.Current.Preset);
        // The integer constants in CarKitHooks must keep the numeric values of the enum members
        // they stand beside.
        Assert.Equal((int)expected, drift ? CarKitHooks.PresetDrift : CarKitHooks.PresetCustom);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ApplyDriftMode_InTheSameInstantiation_ActsOnThePresetValues(bool drift)
    {
        using var engine = new Engine();
        CarKitHooks.SetHandlingPreset(drift);
        engine.Resources.Register("car/Test", () => CarFactory.Create("Car", Vector3.Zero,
            addHooks: go => go.AddComponent<DriftModeAtCreation>().ModeDrift = drift).GameObject);
        var car = EngineObject.Instantiate(Resources.Load("car/Test")!).GetComponent<CarController>()!;
        var preset = CarKitSettings.Current.Handling;
        // Ten frames give later start-up code the chance to write the preset values again, which
        // would undo the change made in Awake.
        engine.Run(10, 0.02f);
        Assert.Equal(0, engine.ExceptionCount);
        if (drift)
        {
            // Exactly one division by 1.5 is expected. Drift mode applied too early would be
            // overwritten by the preset, and applied twice it would divide by 2.25.
            Assert.Equal(preset.AntiRollFront / 1.5f, car.AntiRollFront, 3);
            Assert.Equal(preset.AntiRollRear / 1.5f, car.AntiRollRear, 3);
            Assert.True(car.CounterSteering);
            Assert.True(car.ExhaustFlame);
        }
        else
        {
            Assert.Equal(preset.AntiRollFront, car.AntiRollFront);
            Assert.False(car.CounterSteering);
            Assert.False(car.ExhaustFlame);
        }
    }
}
