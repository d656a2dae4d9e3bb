/*
 * Drives cars into walls and up to their speed cap, checking the damage calls and the engine
 * pitch. The crash tests place a wall ahead, launch the car and compare the hook's damage count
 * with the hits expected. The sound tests run at full throttle and follow two fields between
 * steps: the last pitch below the cap, and the phase of the sine added to it at the cap.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Platform.Tests.CarKit;

/// <summary>Crash reports and the engine sound's pitch rule and wobble at the cap.</summary>
public class CrashAndSoundTests
{
    /// <summary>
    /// The box is 1 m thick and centred on z, so its near face stands at z - 0.5; with a height of
    /// 3 and a centre at 1.5 it rests on the ground.
    /// </summary>
    private static void Wall(float z)
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, z);
        wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 3f, 1f);
    }

    [Theory]
    [InlineData(2f, 0)]
    [InlineData(4f, 0)]
    [InlineData(8f, 1)]
    [InlineData(25f, 1)]
    public void Wall_HitAtSpeed_OneDamagePerCrashAboveThreshold(float speed, int expected)
    {
        // Without drag the coasting car keeps its launch speed until it hits, so the speed given
        // is close to the impact speed.
        using var rig = new CarRig(drag: 0f);
        // Reached within 1.5 s of coasting.
        Wall(2.65f + speed * 1.5f);
        rig.Launch(speed);
        rig.Hooks.ResetCounts();
        rig.Run(3f);
        // Then push on against the wall: the contact goes on, but it is the same crash.
        rig.Inputs(throttle: 1f);
        rig.Run(2f);
        Assert.Equal(expected, rig.Hooks.DamageCount);
        Assert.Equal(expected, rig.Car.CrashCount);
    }

    [Fact]
    public void Wall_TwoSeparateHits_TwoDamages()
    {
        using var rig = new CarRig(drag: 0f);
        // The near face is at 11.5 m. Launch itself covers up to 4.8 m of that in its 0.4 s at 12
        // m/s, so the hit falls within the next two seconds.
        Wall(12f);
        rig.Launch(12f);
        rig.Run(2f);
        Assert.Equal(1, rig.Hooks.DamageCount);
        // Back off and come again.
        rig.Inputs(throttle: -1f, brake: 1f);
        rig.Run(2f);
        // Read before the second run: the car must have truly left the wall, or the second contact
        // would belong to the first crash.
        float back = rig.Car.Transform.Position.Z;
        rig.Inputs(throttle: 1f);
        rig.Run(4f);
        Assert.True(back < 5f, $"backed to {back}");
        Assert.Equal(2, rig.Hooks.DamageCount);
    }

    [Fact]
    public void Driving_OnTheGround_NoDamage()
    {
        using var rig = new CarRig();
        rig.Inputs(throttle: 1f, steering: 0.3f);
        rig.Run(4f);
        Assert.Equal(0, rig.Hooks.DamageCount);
    }

    [Fact]
    public void EngineSound_BelowCap_PitchFollowsRpmAndIsRemembered()
    {
        using var rig = new CarRig();
        rig.Inputs(throttle: 1f);
        rig.Run(2f);
        var car = rig.Car;
        // The pitch is set from the rpm at the start of the step.
        Assert.Equal(car.PitchForRpm(car.Drivetrain.Rpm), car.EnginePitch, 1);
        Assert.Equal(car.EnginePitch, car.lastStablePitch);
        Assert.Equal(car.EnginePitch, car.EngineSound!.Pitch, 4);
        Assert.True(car.EngineSound.IsPlaying);
        Assert.True(car.EnginePitch > car.Settings.Sounds.IdlePitch);
    }

    [Fact]
    public void EngineSound_AtCap_WobblesAroundLastStablePitch()
    {
        using var rig = new CarRig();
        var car = rig.Car;
        // A low cap is reached within seconds; the wait below ends at 97% of it, 58.2 km/h.
        car.maximumBrideSpeed = 60f;
        rig.Inputs(throttle: 1f);
        rig.RunUntil(() => car.SpeedKmh >= 0.97f * 60f, 10f);
        // One more step lets the controller act on the speed just reached before the stable pitch
        // is read.
        rig.Run(CarRig.Step);
        float stable = car.lastStablePitch;
        for (int i = 0; i < 100; i++)
        {
            // Taken before the step, because the pitch uses the phase as it stood and only then
            // does the phase move on by 0.02.
            float phase = car.lastStablePitchCount;
            rig.Run(CarRig.Step);
            Assert.Equal(stable, car.lastStablePitch);
            Assert.Equal(stable + 0.07f * MathF.Sin(phase), car.EnginePitch, 5);
            float expected = phase + CarRig.Step;
            if (expected >= 6.2831855f) expected -= 6.2831855f;
            Assert.Equal(expected, car.lastStablePitchCount, 5);
        }
    }

    [Fact]
    public void EngineSound_PhaseReachesTwoPi_WrapsBelowIt()
    {
        using var rig = new CarRig();
        var car = rig.Car;
        car.maximumBrideSpeed = 60f;
        rig.Inputs(throttle: 1f);
        rig.RunUntil(() => car.SpeedKmh >= 0.97f * 60f, 10f);
        // Set by hand, since a full turn at 0.02 a step takes about 314 steps. From 6.27 one step
        // gives 6.29, which wraps to about 0.0068.
        car.lastStablePitchCount = 6.27f;
        rig.Run(CarRig.Step);
        Assert.Equal(6.29f - 6.2831855f, car.lastStablePitchCount, 4);
    }
}
