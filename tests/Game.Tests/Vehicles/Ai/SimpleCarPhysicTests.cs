/*
 * Tests the AI car's drive by setting its inputs directly and reading wheels, gear, pitch and
 * lamp. Each test builds its car with MakeCar and takes the drive from the Car property. The gear
 * and pitch tests call the methods by hand and run no frames of their own, while the brake light
 * test needs simulated time.
 */
using Veltrane.Platform.Core;

namespace Veltrane.Game.Tests.Vehicles.Ai;

/// <summary>The AI car's drive: wheel torques and angles, the gears that set the engine pitch, the brake lights.</summary>
[Collection("Config")]
public sealed class SimpleCarPhysicTests : AiCarTest
{
    [Fact]
    public void OnAIUpdate_Inputs_SteerFrontDriveRearBrakeAll()
    {
        var car = MakeCar().Car!;
        car.OnAIUpdate(2f, 0.5f, 0.8f, 0.02f);
        Assert.All(car.FrontWheels, w => Assert.Equal(40f, w.SteerAngle));
        Assert.All(car.FrontWheels, w => Assert.Equal(0f, w.MotorTorque));
        Assert.All(car.BackWheels, w => Assert.Equal(1200f, w.MotorTorque));
        Assert.All(car.FrontWheels.Concat(car.BackWheels), w => Assert.Equal(750f, w.BrakeTorque));
        Assert.True(car.isBreaking);
    }

    /// <summary>
    /// One call may pass over several gears: 15 km/h takes gear 1 to 3, and 5 km/h takes gear 4
    /// down to 1. At 200 km/h gear 4 stays.
    /// </summary>
    [Theory]
    [InlineData(0, 9f, 1)]
    [InlineData(1, 15f, 3)]
    [InlineData(1, 20f, 4)]
    [InlineData(4, 5f, 1)]
    [InlineData(4, 200f, 4)]
    [InlineData(0, 1f, 0)]
    public void ShiftGears_EngineSpeedPastLimits_TakesFittingGear(int gear, float kmh, int expected)
    {
        var car = MakeCar().Car!;
        car.Enabled = false;
        car.CurrentGear = gear;
        car.speed = kmh;
        car.SoundEngine();
        car.ShiftGears();
        Assert.Equal(expected, car.CurrentGear);
    }

    [Theory]
    [InlineData(10f, 1.9167f)]
    [InlineData(30f, 2f)]
    public void SoundEngine_Pitch_FromEngineSpeedCappedAtTwo(float kmh, float pitch)
    {
        var ai = MakeCar();
        var audio = ai.GameObject.AddComponent<Veltrane.Platform.Audio.AudioSource>();
        var car = ai.Car!;
        car.audioSource = audio;
        car.CurrentGear = 0;
        car.speed = kmh;
        car.SoundEngine();
        Assert.Equal(pitch, audio.Pitch, 3);
    }

    [Fact]
    public void BrakeLight_AfterBraking_OffTwoSecondsLater()
    {
        var ai = MakeCar();
        var car = ai.Car!;
        // With the AI part off, it cannot overwrite the brakeInput set here, while the drive
        // itself goes on updating.
        ai.Enabled = false;
        var lamp = new GameObject("Lamp");
        car.brakeLigths.Add(lamp);
        car.brakeInput = 1f;
        Frames(2);
        Assert.True(lamp.ActiveSelf);
        car.brakeInput = 0f;
        // The two checks, 1.8 s and 2.2 s after the release, lie on either side of the two-second
        // delay.
        Seconds(1.8f);
        Assert.True(lamp.ActiveSelf);
        Seconds(0.4f);
        Assert.False(lamp.ActiveSelf);
    }
}
