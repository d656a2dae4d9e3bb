/*
 * Drives a simulated four-wheeled car over flat ground and checks what its wheels report and how
 * the body moves. The physics tests make a fresh world, add the ground, build the car, then let
 * simulated time pass so the suspension settles before they apply torque, steering or a new
 * velocity. Ground hits, poses and the body's velocity are read only after stepping. The contact
 * log sits on the body, so an empty log means that the box was held clear by its wheels. The last
 * theory needs no world and checks the friction curve by itself.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;

namespace Veltrane.Platform.Tests.Physics.Simulation;

/// <summary>Ray-cast wheels with suspension and tyres on a four-wheeled test body over flat ground.</summary>
public class WheelTests
{
    /// <summary>
    /// Used both for the body and in the expected load and force sums, so the two stay in step if
    /// it changes.
    /// </summary>
    private const float Mass = 1000f;

    /// <summary>A 1000 kg box on four wheels; at rest its centre sits 0.8 m above the ground.</summary>
    private static (Rigidbody car, WheelCollider[] wheels, ContactLog contacts) Car(float groundTop = 0f)
    {
        // The box is 0.6 m high, so with its centre at 0.8 m its underside is 0.5 m up, level with
        // the wheel mounts at local -0.3. A wheel reaches 0.3 + 0.35 = 0.65 m below its mount, so
        // it starts 0.15 m compressed, with its centre about 0.35 m above the ground. Changing one
        // of these sizes moves the height ranges that the tests expect.
        var go = new GameObject("Car") { Tag = "Player", Layer = 8 };
        go.Transform.Position = new Vector3(0f, groundTop + 0.8f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4f);
        var log = go.AddComponent<ContactLog>();
        // The order is front left, front right, rear left, rear right. The steering test relies on
        // it when it turns indices 0 and 1.
        var wheels = new[] { ("Wheel_FL", -0.8f, 1.3f), ("Wheel_FR", 0.8f, 1.3f), ("Wheel_RL", -0.8f, -1.3f), ("Wheel_RR", 0.8f, -1.3f) }
            .Select(w =>
            {
                var child = new GameObject(w.Item1) { Layer = 8 };
                child.Transform.SetParent(go.Transform, false);
                child.Transform.LocalPosition = new Vector3(w.Item2, -0.3f, w.Item3);
                var wc = child.AddComponent<WheelCollider>();
                wc.Radius = 0.35f;
                wc.SuspensionDistance = 0.3f;
                return wc;
            }).ToArray();
        return (rb, wheels, log);
    }

    [Fact]
    public void CarAtRest_OnFlatGround_ZeroSlipWeightCarriedNoBodyContact()
    {
        var (engine, _) = NewWorld();
        Ground();
        var (car, wheels, contacts) = Car();

        engine.Advance(2f);

        float load = 0f;
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit), $"{w.Name} grounded");
            Assert.InRange(hit.SidewaysSlip, -0.01f, 0.01f);
            Assert.InRange(hit.ForwardSlip, -0.01f, 0.01f);
            Assert.Equal("Ground", hit.Collider.Name);
            Assert.True(hit.Normal.Y > 0.999f);
            w.GetWorldPose(out var pose, out _);
            Assert.InRange(pose.Y, 0.3f, 0.4f);
            load += hit.Force;
        }
        // Four wheels together must carry 1000 * 9.81 = 9810 N, give or take 3 percent, whatever
        // the split between them.
        Assert.InRange(load, Mass * 9.81f * 0.97f, Mass * 9.81f * 1.03f);
        Assert.InRange(car.Transform.Position.Y, 0.75f, 0.85f);
        Assert.Empty(contacts.Events);
    }

    [Fact]
    public void EqualMotorTorque_DrivesStraightAhead_NeverTouchingTheGround()
    {
        var (engine, _) = NewWorld();
        Ground();
        var (car, wheels, contacts) = Car();
        engine.Advance(1f);

        foreach (var w in wheels) w.MotorTorque = 400f;
        engine.Advance(4f);

        var p = car.Transform.Position;
        Assert.True(car.Velocity.Z > 8f, $"speed {car.Velocity}");
        Assert.InRange(p.X, -0.05f, 0.05f);
        // Wrapping matters because a tiny turn to the left may be reported as 359.8 degrees, which
        // becomes -0.2 and stays within the range.
        Assert.InRange(Angles.Wrap180(car.Transform.EulerAngles.Y), -0.5f, 0.5f);
        Assert.All(wheels, w => Assert.True(w.Rpm > 0f));
        Assert.Empty(contacts.Events);
    }

    [Fact]
    public void SlidingAtFourteenDegrees_ReportsSidewaysSlipNearAQuarter()
    {
        var (engine, _) = NewWorld();
        Ground();
        var (car, wheels, _) = Car();
        engine.Advance(1.5f);

        // Turns the velocity while the body still faces +Z, so the car slides toward +X. The ratio
        // of sideways to forward speed is tan 14°, about 0.249. Only one step follows, because the
        // tyres would soon pull the slip down.
        var dir = Vector3.Transform(Vector3.UnitZ, Angles.Euler(0f, 14f, 0f));
        car.Velocity = dir * 15f;
        car.AngularVelocity = Vector3.Zero;
        engine.Steps(1);

        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.InRange(hit.SidewaysSlip, 0.24f, 0.26f);
            Assert.True(Vector3.Dot(hit.SidewaysDir, Vector3.UnitX) > 0.99f);
        }
    }

    [Fact]
    public void PositiveSteer_TurnsTowardPlusX_AndBrakesStopTheCar()
    {
        var (engine, _) = NewWorld();
        Ground();
        var (car, wheels, contacts) = Car();
        engine.Advance(1f);
        foreach (var w in wheels) w.MotorTorque = 300f;
        wheels[0].SteerAngle = wheels[1].SteerAngle = 15f;
        engine.Advance(3f);
        Assert.True(car.Transform.Position.X > 1f, $"turned right to {car.Transform.Position}");
        Assert.InRange(Angles.Wrap180(car.Transform.EulerAngles.Y), 10f, 180f);

        // Motor torque and steering are cleared along with braking, so the wheels no longer drive
        // against the brakes.
        foreach (var w in wheels) { w.MotorTorque = 0f; w.BrakeTorque = 3000f; w.SteerAngle = 0f; }
        engine.Advance(4f);
        Assert.True(car.Velocity.Length() < 0.1f, $"stopped: {car.Velocity}");
        Assert.Empty(contacts.Events);
    }

    [Fact]
    public void ParkedCar_FallsAsleep_AndWakesWhenDriven()
    {
        var (engine, _) = NewWorld();
        Ground();
        var (car, wheels, _) = Car();

        engine.Advance(4f);
        Assert.True(car.IsSleeping, "a parked car sleeps");
        // Exact equality is intended: a sleeping body must have no leftover drift, not merely a
        // small speed.
        Assert.Equal(Vector3.Zero, car.Velocity);

        // Nothing wakes the body by hand, so setting motor torque has to be enough to end its
        // sleep.
        foreach (var w in wheels) w.MotorTorque = 300f;
        engine.Advance(1f);
        Assert.False(car.IsSleeping);
        Assert.True(car.Velocity.Z > 1f);
    }

    [Fact]
    public void WheelRays_IgnoreTriggersAndTheirOwnBody()
    {
        var (engine, _) = NewWorld();
        Ground();
        // The trigger's top is at 0.2 m, above the ground and within the wheels' reach, so a ray
        // that counted triggers would report "Water" first.
        TriggerBox(new Vector3(0f, 0.1f, 0f), new Vector3(10f, 0.2f, 10f), "Water", layer: 4);
        var (car, wheels, _) = Car();

        engine.Advance(1.5f);

        Assert.All(wheels, w =>
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal("Ground", hit.Collider.Name);
        });
    }

    /// <summary>
    /// Sideways grip of the whole car one step after its velocity is turned <paramref name="degrees"/> off its
    /// heading at speed: sideways force over the wheels' load.
    /// </summary>
    private static float GripAtSlipAngle(float degrees)
    {
        var (engine, _) = NewWorld();
        Ground();
        var (car, wheels, _) = Car();
        engine.Advance(1f);
        foreach (var w in wheels) w.MotorTorque = 200f;
        engine.Advance(4f);
        // Coasting for half a second takes the drive force out of the measurement.
        foreach (var w in wheels) w.MotorTorque = 0f;
        engine.Advance(0.5f);
        float speed = car.Velocity.Length();
        Assert.True(speed > 7f);
        // Taken before the step and used for both readings, so the speed change is measured along
        // one fixed axis even if the body turns.
        var right = car.Transform.Right;
        car.Velocity = Vector3.Transform(car.Transform.Forward, Angles.AngleAxis(degrees, Vector3.UnitY)) * speed;
        car.AngularVelocity = Vector3.Zero;
        float before = Vector3.Dot(car.Velocity, right);
        engine.Steps(1);
        // Grip acts against the slide, so the sideways speed falls and the minus sign makes the
        // force positive. Mass times the speed change over one step gives newtons.
        float force = -(Vector3.Dot(car.Velocity, right) - before) * Mass / Dt;
        float load = wheels.Sum(w => w.GetGroundHit(out var h) ? h.Force : 0f);
        return force / load;
    }

    [Fact]
    public void SideGrip_PeaksNearTheExtremumSlipAngle_AndFallsOffInASlide()
    {
        // Slip is the tangent of the angle: 3° gives about 0.05, on the rising part of the curve,
        // 11.3° gives 0.2, at its peak, and 35° gives 0.7, on the flat tail where grip is 0.75.
        // Each call builds its own world, so no run affects the next.
        float small = GripAtSlipAngle(3f);
        float peak = GripAtSlipAngle(11.3f);
        float slide = GripAtSlipAngle(35f);

        Assert.InRange(peak, 0.9f, 1.05f);
        Assert.InRange(small, 0.3f, 0.8f);
        Assert.InRange(slide, 0.65f, 0.85f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(2f, 0.75f)]
    public void SidewaysCurve_PeaksAtItsExtremumThenFallsToItsAsymptote(float slip, float expected)
    {
        var curve = WheelFrictionCurve.DefaultSideways;
        Assert.Equal(expected, curve.Evaluate(slip), 1e-5f);
        // Grip depends on the size of the slip and not on its direction.
        Assert.Equal(curve.Evaluate(slip), curve.Evaluate(-slip));
        Assert.True(curve.Evaluate(0.1f) < 1f && curve.Evaluate(0.3f) < 1f && curve.Evaluate(0.3f) > 0.75f);
    }
}
