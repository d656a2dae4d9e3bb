/*
 * Drives the controller by hand and checks what reaches the car. Navigation sets the wanted steer,
 * gas and brake, FeedCar moves the car's real inputs toward them, and Tick runs a whole update
 * with an explicit time step. Tests may enter at any of these points, using SetWanted or Speed to
 * replace the earlier stages. No physics step runs between the calls, so speed and elapsed time
 * are what the test supplies.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Vehicles.Ai;

/// <summary>The driver's inputs to the car: gas near the limit, the speed cap, steering rates, forced braking, brake zones.</summary>
[Collection("Config")]
public sealed class AiDriveTests : AiCarTest
{
    /// <summary>A car that has had its first frame and is then driven by hand, one <see cref="AICarController.Tick"/> at a time.</summary>
    private AICarController HandDriven(Action<AICarController>? configure = null)
    {
        var ai = MakeCar(configure);
        Frames(1);
        ai.Enabled = false;
        return ai;
    }

    /// <summary>
    /// With the limit at 100, gas is (100 - speed) / 10 held between 0 and 1: 95 gives 0.5, 50 is
    /// held at 1, and 130 at 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f)]
    [InlineData(95f, 0.5f)]
    [InlineData(100f, 0f)]
    [InlineData(130f, 0f)]
    public void FeedCar_SpeedAgainstLimit_GasFadesOverLastTenPercent(float kmh, float gas)
    {
        var ai = HandDriven();
        ai.Speed = kmh;
        ai.SetWanted(0f, 1f, 0f);
        ai.FeedCar(0.02f);
        Assert.Equal(gas, ai.Car!.gasInput, 3);
    }

    [Fact]
    public void FeedCar_Reversing_GasIsNegative()
    {
        var ai = HandDriven();
        ai.Car!.direction = -1f;
        ai.SetWanted(0f, 1f, 0f);
        ai.FeedCar(0.02f);
        Assert.Equal(-1f, ai.Car.gasInput, 3);
    }

    /// <summary>
    /// Both rows start at 120 km/h, which is 33.33 m/s. The expected value is the limit divided by
    /// 3.6, so 50 km/h gives 13.89.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 27.78f)]
    [InlineData(50f, 100f, 13.89f)]
    public void Tick_AboveLimit_VelocityCutToCurrentLimit(float limit, float kmh, float expected)
    {
        var ai = HandDriven();
        ai.currentMaxSpeed = limit;
        var body = ai.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0f, 0f, 120f / 3.6f * kmh / 100f);
        ai.Tick(0.02f);
        Assert.Equal(expected, body.Velocity.Length(), 1);
    }

    /// <summary>
    /// Steering builds slowly, at 0.3 per second: 0.3 becomes 0.6 after 50 × 0.02 = 1 s. Two more
    /// seconds would pass 0.8, but it stops at the wanted value.
    /// </summary>
    [Fact]
    public void FeedCar_SteeringTowardWanted_BuildsHoldsAndUnwinds()
    {
        var ai = HandDriven();
        var car = ai.Car!;
        car.steerInput = 0.3f;
        ai.SetWanted(0.8f, 0f, 0f);
        for (int i = 0; i < 50; i++) ai.FeedCar(0.02f);
        Assert.Equal(0.6f, car.steerInput, 3);
        for (int i = 0; i < 100; i++) ai.FeedCar(0.02f);
        Assert.Equal(0.8f, car.steerInput, 3);

        // A smaller wish on the same side does not unwind the wheel; it holds 0.8 even after half
        // a second.
        ai.SetWanted(0.5f, 0f, 0f);
        ai.FeedCar(0.5f);
        Assert.Equal(0.8f, car.steerInput, 3);

        // A wish on the other side unwinds at 1.5 per second, five times the building rate: 0.2 s
        // takes 0.8 down to 0.5.
        ai.SetWanted(-0.2f, 0f, 0f);
        ai.FeedCar(0.2f);
        Assert.Equal(0.5f, car.steerInput, 3);
        // Another 0.5 s is more than the third of a second needed to reach zero, so the wheel
        // crosses over, but it must not go past the wanted -0.2.
        for (int i = 0; i < 10; i++) ai.FeedCar(0.05f);
        Assert.True(car.steerInput < 0f && car.steerInput >= -0.2f);
    }

    /// <summary>
    /// At 0.05 the forced brake of 200 is applied; at 0.3 the input keeps the 0.7 set beforehand.
    /// The timer runs down in both rows, from 0.5 to 0.48, so time spent turning uses up the forced
    /// braking too.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 200f)]
    [InlineData(0.3f, 0.7f)]
    public void FeedCar_ForcedBraking_FullBrakeOnlyWhenNearlyStraight(float steering, float brake)
    {
        var ai = HandDriven();
        ai.Car!.steerInput = steering;
        ai.Car.brakeInput = 0.7f;
        ai.SetWanted(steering, 0f, 0f);
        ai.SetForceBrake(0.5f);
        ai.FeedCar(0.02f);
        Assert.Equal(brake, ai.Car.brakeInput, 3);
        Assert.Equal(0.48f, ai.ForcedBrakeLeft, 3);
    }

    /// <summary>
    /// The first two rows fit the speed difference divided by the target: (60 - 40) / 40 = 0.5
    /// brake and (40 - 20) / 40 = 0.5 gas. A target of 0 cannot be a divisor and must give full
    /// brake.
    /// </summary>
    [Theory]
    [InlineData(40f, 60f, 0.5f, 0f)]
    [InlineData(40f, 20f, 0f, 0.5f)]
    [InlineData(0f, 20f, 1f, 0f)]
    public void Navigation_InBrakeZone_BrakeAndGasFromTargetSpeed(float target, float kmh, float brake, float gas)
    {
        var ai = HandDriven();
        var zone = new Veltrane.Platform.Core.GameObject("Zone").AddComponent<BrakeZone>();
        zone.targetSpeed = target;
        var trigger = zone.GameObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Enter and exit are called directly with the zone's collider, so the car need not drive
        // through it.
        ai.OnTriggerEnter(trigger);
        ai.Speed = kmh;
        ai.Navigation(0.02f);
        Assert.Equal(brake, ai.BrakeWanted, 3);
        Assert.Equal(gas, ai.GasWanted, 3);

        ai.OnTriggerExit(trigger);
        ai.Navigation(0.02f);
        Assert.False(ai.InBrakeZone);
        Assert.Equal(1f, ai.GasWanted);
    }

    /// <summary>
    /// The waypoint is about 79° to the right, enough for full lock. The car must brake although 60
    /// is well below its limit of 100.
    /// </summary>
    [Fact]
    public void Navigation_FastSharpTurn_BrakesWithSteering()
    {
        var ai = HandDriven(a => a.waypointsContainer = Route(new Vector3(50f, 0f, 10f)));
        ai.Speed = 60f;
        ai.Navigation(0.02f);
        Assert.Equal(1f, ai.SteerWanted, 3);
        Assert.Equal(0.65f, ai.BrakeWanted, 3);
    }

    /// <summary>
    /// Moving pauses the standing-still count but does not clear it. Without the sum, neither spell
    /// alone, 5 s and 4.5 s, would pass 9 s.
    /// </summary>
    [Fact]
    public void Tick_StandingStillInTwoSpells_TimeAddsUpToCrash()
    {
        var ai = HandDriven(a => a.waypointsContainer = Route(new Vector3(0f, 0f, 500f)));
        var body = ai.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 250; i++) ai.Tick(0.02f);
        body.Velocity = new Vector3(0f, 0f, 10f);
        // The velocity is written again before each tick so that nothing the tick does to the body
        // can make the car count as standing.
        for (int i = 0; i < 100; i++) { body.Velocity = new Vector3(0f, 0f, 10f); ai.Tick(0.02f); }
        body.Velocity = Vector3.Zero;
        // 5 s + 3.9 s (and the first frame's 0.02 s) is not yet past 9 s.
        for (int i = 0; i < 195; i++) ai.Tick(0.02f);
        Assert.False(ai.IsCrashed);
        for (int i = 0; i < 30; i++) ai.Tick(0.02f);
        Assert.True(ai.IsCrashed);
        Assert.Equal(1f, ai.BrakeWanted);
        Assert.Equal(0f, ai.GasWanted);
    }

    [Fact]
    public void Tick_OutsideDrivingSteps_BrakesAndCountsNothing()
    {
        var ai = HandDriven(a => a.waitBegin = 1f);
        Config.Step = GameStep.CityStarted;
        // These 12 s exceed the 9 s that crash a standing car, yet nothing may be counted while
        // the step is CityStarted.
        for (int i = 0; i < 600; i++) ai.Tick(0.02f);
        Assert.Equal(0f, ai.StandingStillTime);
        Assert.Equal(1f, ai.Car!.brakeInput);
        Config.Step = GameStep.Won;
        // Won counts as a driving step. The 1 s start delay is still whole, which shows that it
        // did not run down earlier; 50 ticks use it up and the next one starts the count.
        for (int i = 0; i < 50; i++) ai.Tick(0.02f);
        Assert.Equal(0f, ai.StandingStillTime);
        ai.Tick(0.02f);
        Assert.True(ai.StandingStillTime > 0f);
    }

    /// <summary>
    /// 100 calls of 0.02 s reach 2 s and switch to reverse; 100 more reach 4 s and switch back. The
    /// second switch also clears the timer, so the cycle can begin again, and brakes for 0.2 s.
    /// </summary>
    [Fact]
    public void Resetting_Stuck_ReversesAtTwoSecondsAndDrivesOnAtFour()
    {
        var ai = HandDriven();
        for (int i = 0; i < 99; i++) ai.Resetting(0.02f);
        Assert.Equal(1f, ai.Car!.direction);
        ai.Resetting(0.02f);
        Assert.Equal(-1f, ai.Car.direction);
        for (int i = 0; i < 99; i++) ai.Resetting(0.02f);
        Assert.Equal(-1f, ai.Car.direction);
        ai.Resetting(0.02f);
        Assert.Equal(1f, ai.Car.direction);
        Assert.Equal(0.2f, ai.ForcedBrakeLeft, 3);
        Assert.Equal(0f, ai.ResetTime);
    }
}
