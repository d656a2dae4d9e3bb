/*
 * Checks what calling code sees of a car controller: the handling it takes at creation, the range
 * its inputs keep, when it finds its hooks, and how it reports a missing wheel. The first two
 * tests use CarRig, which settles the car for a second and throws on disposal if a callback threw.
 * The last two drive a bare Engine, because one adds the hooks late and the other expects
 * callbacks to throw.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.TestKit;

namespace Veltrane.Platform.Tests.CarKit;

/// <summary>What the game relies on at the controller's edge: presets, inputs, hooks, content checks.</summary>
public class CarControllerContractTests
{
    [Theory]
    [InlineData(HandlingPreset.Drift, true)]
    [InlineData(HandlingPreset.Custom, false)]
    public void Creation_TakesTheGlobalPreset(HandlingPreset preset, bool counterSteering)
    {
        using var rig = new CarRig(preset);
        var h = CarKitSettings.Of(rig.Engine).HandlingOf(preset);
        // The controller must hold the very settings object, not an equal copy.
        Assert.Same(h, rig.Car.Handling);
        Assert.Equal(h.AntiRollFront, rig.Car.AntiRollFront);
        Assert.Equal(h.AntiRollRear, rig.Car.AntiRollRear);
        Assert.Equal(counterSteering, rig.Car.CounterSteering);
        Assert.Equal((int)preset, preset == HandlingPreset.Drift ? 3 : 5);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void Inputs_OutOfRange_Clamped(float value, float expected)
    {
        using var rig = new CarRig();
        rig.Car.Throttle = value;
        rig.Car.Steering = value;
        rig.Car.Brake = value;
        rig.Car.Handbrake = value;
        Assert.Equal(expected, rig.Car.Throttle);
        Assert.Equal(expected, rig.Car.Steering);
        // The pedals run from 0 to 1, while throttle and steering run from -1 to 1. An input of -3
        // reads back as -1 there but as 0 here, and NaN reads back as 0 on all four.
        Assert.Equal(Math.Max(0f, expected), rig.Car.Brake);
        Assert.Equal(Math.Max(0f, expected), rig.Car.Handbrake);
    }

    [Fact]
    public void Hooks_AddedAfterTheController_FoundOnItsFirstStep()
    {
        using var engine = new Engine();
        CarFactory.CreateGround();
        var car = CarFactory.Create("Car", Vector3.Zero);
        // Creation alone does not look for hooks, which is what lets a component added afterwards
        // still be found.
        Assert.Null(car.carPhysics);
        var hooks = car.GameObject.AddComponent<TestCarDriver>();
        engine.Run(5, 0.02f);
        Assert.Same(hooks, car.carPhysics);
        Assert.True(hooks.DriftReports > 0);
    }

    [Fact]
    public void Wheels_OneMissing_ReportedByName()
    {
        using var engine = new Engine();
        var lines = new List<string>();
        void Grab(string line, bool error) { if (error) lock (lines) lines.Add(line); }
        // The event is static and outlives this engine, so the handler must come off again even
        // when the test fails.
        Log.LineWritten += Grab;
        try
        {
            var car = CarFactory.Create("Car", Vector3.Zero);
            // Removed before the engine first runs, so the controller meets the gap while running.
            // The engine counts the exception and carries on, so Run returns normally.
            EngineObject.Destroy(car.Transform.Find(CarController.RearRight)!.GameObject);
            engine.Run(3, 0.02f);
        }
        finally { Log.LineWritten -= Grab; }
        Assert.True(engine.ExceptionCount > 0);
        lock (lines) Assert.Contains(lines, l => l.Contains("'Wheel_RR'"));
    }
}
