/*
 * Drives a car in a CarRig and checks its speed limits, its pedals and how it stands still. A test
 * sets the body's velocity or calls Launch, sets the pedals with Inputs, then steps the simulation
 * with Run or RunUntil and reads the car, the body or the probe. Inputs hold through the runs that
 * follow, so they are set before the run they are meant for. Velocities are in metres per second
 * but caps and top speeds in km/h, hence the factor 3.6.
 */
using System.Numerics;

namespace Veltrane.Platform.Tests.CarKit;

/// <summary>Speed cap, top speed, reverse and the handbrake at rest.</summary>
public class SpeedAndPedalTests
{
    /// <summary>
    /// A single step has to remove the whole excess: with a cap of 120, a start at 230 km/h (63.9
    /// m/s) must read 33.3 m/s after it.
    /// </summary>
    [Theory]
    [InlineData(220f, 230f)]   // the car's own cap
    [InlineData(120f, 230f)]   // a lower mission cap
    [InlineData(60f, 61f)]
    public void Cap_FasterThanCap_ExactlyCapNextStepDirectionKept(float cap, float kmh)
    {
        using var rig = new CarRig();
        rig.Car.maximumBrideSpeed = cap;
        // Tilted sideways and upwards, so that cutting just the forward part of the velocity would
        // turn it and fail the dot product below.
        var dir = Vector3.Normalize(rig.Car.Transform.Forward + new Vector3(0.3f, 0.1f, 0f));
        rig.Body.Velocity = dir * (kmh / 3.6f);
        rig.Run(CarRig.Step);
        Assert.Equal(cap, rig.Probe.Velocity.Length() * 3.6f, 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(rig.Probe.Velocity), dir) > 0.99999f);
    }

    [Fact]
    public void Cap_BelowCap_VelocityUntouched()
    {
        using var rig = new CarRig();
        var v = rig.Car.Transform.Forward * (200f / 3.6f);
        rig.Body.Velocity = v;
        rig.Run(CarRig.Step);
        Assert.Equal(v, rig.Probe.Velocity);
    }

    [Fact]
    public void Cap_ZeroCapTinyVelocity_StopsWithoutNaN()
    {
        using var rig = new CarRig();
        rig.Car.maximumBrideSpeed = 0f;
        // Scaling so short a vector to a length of zero risks a division by nearly nothing, and a
        // NaN would not equal Vector3.Zero.
        rig.Body.Velocity = new Vector3(1e-6f, 0f, 0f);
        rig.Run(CarRig.Step);
        Assert.Equal(Vector3.Zero, rig.Probe.Velocity);
    }

    [Fact]
    public void Creation_CapStartsAtOwnTopSpeed()
    {
        using var rig = new CarRig();
        Assert.Equal(220f, rig.Car.TopSpeed);
        Assert.Equal(220f, rig.Car.maximumBrideSpeed);
    }

    [Fact]
    public void FullThrottle_Straight_ReachesTopSpeedStraightAndSteady()
    {
        using var rig = new CarRig();
        rig.Inputs(throttle: 1f);
        float t100 = rig.RunUntil(() => rig.SpeedKmh >= 100f, 10f);
        Assert.InRange(t100, 3f, 6f);
        // The returned time is dropped here, so the assert that follows is what tells reaching 219
        // km/h from running out of time.
        rig.RunUntil(() => rig.SpeedKmh >= 219f, 40f);
        Assert.True(rig.SpeedKmh >= 219f, $"top speed {rig.SpeedKmh:0.0}");
        // Steady at the top: no weave, no lift, no speed over the cap.
        float yaw = rig.Yaw, maxRate = 0f, maxSpeed = 0f;
        rig.Run(3f, () =>
        {
            maxRate = MathF.Max(maxRate, MathF.Abs(rig.Body.AngularVelocity.Y));
            maxSpeed = MathF.Max(maxSpeed, rig.SpeedKmh);
            Assert.True(rig.Car.Wheels.All(w => w.Collider.IsGrounded));
        });
        Assert.True(maxRate < 0.02f, $"yaw rate {maxRate}");
        Assert.True(MathF.Abs(Veltrane.Platform.Maths.Angles.DeltaAngle(yaw, rig.Yaw)) < 1f);
        Assert.InRange(maxSpeed, 218f, 220.01f);
        Assert.Equal(0, rig.Hooks.DriftingReports);
    }

    [Fact]
    public void Reverse_From20MetresPerSecond_BrakesToAStopThenBacksUp()
    {
        using var rig = new CarRig();
        rig.Launch(20f);
        // What the game sends for a pedal held back: throttle -1 and brake 1.
        rig.Inputs(throttle: -1f, brake: 1f);
        // A stoppedAt of -1 means still rolling forward. The braking checks apply until the speed
        // falls to 0.1 m/s; a car that never gets there keeps -1 and fails the range check after
        // the run.
        float previous = rig.ForwardSpeed, stoppedAt = -1f, t = 0f;
        rig.Run(8f, () =>
        {
            t += CarRig.Step;
            if (stoppedAt < 0f)
            {
                // Slows all the way, never speeding up forward.
                Assert.True(rig.ForwardSpeed <= previous + 0.05f);
                Assert.False(rig.Car.Reversing && rig.ForwardSpeed > 1f);
                if (rig.ForwardSpeed <= 0.1f) stoppedAt = t;
            }
            previous = rig.ForwardSpeed;
        });
        Assert.InRange(stoppedAt, 1f, 4f);
        Assert.True(rig.Car.Reversing);
        Assert.Equal(-1, rig.Car.Drivetrain.Gear);
        Assert.True(rig.ForwardSpeed < -5f, $"backing at {rig.ForwardSpeed:0.0} m/s");
        // Forward speed is negative here, so it is negated before the conversion to km/h; 1 km/h
        // of overshoot is allowed.
        Assert.True(-rig.ForwardSpeed * 3.6f <= rig.Car.Settings.ReverseTopSpeed + 1f);
    }

    [Fact]
    public void Throttle_WhileRollingBackwards_BrakesFirst()
    {
        using var rig = new CarRig();
        rig.Launch(-8f);
        rig.Inputs(throttle: 1f);
        // Short enough that the car, launched backwards at 8 m/s, is still being braked when the
        // torque is read.
        rig.Run(0.2f);
        Assert.True(rig.Car.Wheels[0].Collider.BrakeTorque > 0f);
        rig.Run(3f);
        Assert.True(rig.ForwardSpeed > 2f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.8f)]
    public void Handbrake_AtRest_HoldsTheCarStill(float push)
    {
        using var rig = new CarRig();
        rig.Inputs(handbrake: 1f);
        rig.Body.Velocity = rig.Car.Transform.Forward * push;
        // The push gets one second to die away; the position is taken after that, so drift during
        // the stop does not count.
        rig.Run(1f);
        var start = rig.Car.Transform.Position;
        rig.Run(3f);
        Assert.True(Vector3.Distance(start, rig.Car.Transform.Position) < 0.02f);
        Assert.True(rig.Body.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Standing_NoInput_StaysPutAndFallsAsleep()
    {
        using var rig = new CarRig();
        var start = rig.Car.Transform.Position;
        rig.Run(10f);
        Assert.True(Vector3.Distance(start, rig.Car.Transform.Position) < 0.01f);
        Assert.True(rig.Body.IsSleeping);
        // And wakes for the pedal.
        rig.Inputs(throttle: 1f);
        rig.Run(1f);
        Assert.True(rig.ForwardSpeed > 3f);
    }
}
