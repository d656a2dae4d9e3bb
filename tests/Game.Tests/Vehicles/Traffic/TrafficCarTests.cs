/*
 * Tests the traffic car in its two forms: a cheap kinematic imposter and a real car on wheel
 * colliders. TrafficRig builds the ground, one lane and a complete car, and its Step sends the car
 * a command and then runs 0.02 s of simulation. Tests of wheel values call OnAIUpdate directly,
 * without a step. The crash tests drive a second body into the car and follow it until it is
 * switched off and on for reuse. Every rig owns an engine and must be disposed.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Traffic;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Tests.Vehicles.Traffic;

/// <summary>A traffic car on a flat ground box (layer 9), on a straight lane along +z; no spawner.</summary>
public sealed class TrafficRig : IDisposable
{
    /// <summary>
    /// An initializer runs before the constructor body, so the engine exists before the first
    /// GameObject is made.
    /// </summary>
    public readonly Engine Engine = new();
    public readonly TrafficCar Car;
    public readonly TrafficDriver Driver;
    public readonly Rigidbody Body;
    public readonly LaneGraph Lanes = new();

    public TrafficRig(float laneValue = 500f, bool ground = true, float height = 0f)
    {
        if (ground)
        {
            var g = new GameObject("Ground") { Layer = Layers.Ground };
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        }
        int lane = Lanes.AddLane([new Vector3(0f, 0f, -500f), new Vector3(0f, 0f, 500f)], laneValue);
        // The graph is built once the lane is in it and before the navigator is placed on it.
        Lanes.Build();

        var root = new GameObject("Traffic") { Tag = Tags.TrafficCar, Layer = Layers.TrafficReal };
        // Stays inactive until all parts are wired up, so the car wakes with its bodies, wheels
        // and centre of mass in place.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, height, 0f);
        Body = root.AddComponent<Rigidbody>();
        Body.Mass = 1200f;
        root.AddComponent<AudioSource>();
        // The lane begins at z = -500, so 500 along it is z = 0, where the root stands.
        root.AddComponent<LaneNavigator>().PlaceOn(Lanes, lane, 500f, 1);
        Driver = root.AddComponent<TrafficDriver>();
        Car = root.AddComponent<TrafficCar>();
        Car.carCanCrash = true;
        var real = Part(root, "RealCar", 18);
        var front = new List<WheelCollider>();
        var back = new List<WheelCollider>();
        // Wheel positions as x and z; the sign of z sorts each wheel into the front or back set
        // below.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = Part(real, "Wheel", 18);
            w.Transform.LocalPosition = new Vector3(x, 0.45f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.34f;
            wc.SuspensionDistance = 0.22f;
            wc.Spring = 36000f;
            wc.Damper = 3800f;
            (z > 0 ? front : back).Add(wc);
        }
        real.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 0.6f, 4.2f);
        real.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.75f, 0f);
        var imposter = Part(root, "ImposterCar", 19);
        imposter.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 0.6f, 4.2f);
        imposter.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.75f, 0f);
        var com = Part(root, "CoM", 18);
        com.Transform.LocalPosition = new Vector3(0f, 0.4f, 0.1f);
        var smoke = Part(root, "CrashSmoke", 18);
        Car.crashedSmokes = smoke.AddComponent<ParticleSystem>();
        smoke.SetActive(false);
        Car.RealCar = real;
        Car.ImposterCar = imposter;
        Car.FrontWheels = front.ToArray();
        Car.BackWheels = back.ToArray();
        Car.CoM = com.Transform;
        root.SetActive(true);
    }

    private static GameObject Part(GameObject parent, string name, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>The car's own step, fed by a command instead of its driver.</summary>
    public void Step(float steering, float brake, float throttle, int steps = 1)
    {
        // Otherwise the driver would send its own commands during the run and overrule the test's.
        Driver.Enabled = false;
        for (int i = 0; i < steps; i++)
        {
            Car.OnAIUpdate(steering, brake, throttle, false);
            // One step is 0.02 s, so 50 steps make a second.
            Engine.Run(1, 0.02f);
        }
    }

    public void Dispose() => Engine.Dispose();
}

public class TrafficCarTests
{
    [Fact]
    public void Creation_ScalesTheImposterRates_StartsAsImposterAtHalfSpeed()
    {
        using var rig = new TrafficRig();
        var car = rig.Car;
        Assert.Equal(5f, car.accXZ_imposter, 4);
        Assert.Equal(150f, car.turnSpeed_imposter, 4);
        Assert.True(car.superSimplePhysics);
        Assert.True(rig.Body.IsKinematic);
        Assert.False(car.RealCar!.ActiveSelf);
        Assert.True(car.ImposterCar!.ActiveSelf);
        // Half of 13, the top speed on an ordinary lane.
        Assert.Equal(6.5f, car.vitesseXZ_imposter, 4);
        // The body takes its centre of mass from the CoM child's local position.
        Assert.Equal(new Vector3(0f, 0.4f, 0.1f), rig.Body.CenterOfMass);
    }

    /// <summary>
    /// Steering is linear up to 1 and clamped beyond: 0.5 gives 22.5 degrees, while 2 gives 45 and
    /// not 90.
    /// </summary>
    [Theory]
    [InlineData(-2f, -45f)]
    [InlineData(2f, 45f)]
    [InlineData(0.5f, 22.5f)]
    public void RealCar_Steering_ClampedTo45Degrees(float steering, float angle)
    {
        using var rig = new TrafficRig();
        rig.Car.MakeItReal(true);
        rig.Car.OnAIUpdate(steering, 0f, 1f, false);
        Assert.All(rig.Car.FrontWheels, w => Assert.Equal(angle, w.SteerAngle, 4));
        Assert.All(rig.Car.BackWheels, w => Assert.Equal(600f, w.MotorTorque, 4));
    }

    [Theory]
    [InlineData(-1f, 0f, 0f)]     // reverse throttle gives no motor
    [InlineData(1f, 0.5f, 200f)]  // brake torque follows the brake
    public void RealCar_Torques(float throttle, float brake, float brakeTorque)
    {
        using var rig = new TrafficRig();
        rig.Car.MakeItReal(true);
        rig.Car.OnAIUpdate(0f, brake, throttle, false);
        // Braking doesn't cut the motor: in the second row the back wheels keep 600 while the
        // front ones brake at 200.
        Assert.All(rig.Car.BackWheels, w => Assert.Equal(throttle < 0 ? 0f : 600f, w.MotorTorque, 4));
        Assert.All(rig.Car.FrontWheels, w => Assert.Equal(brakeTorque, w.BrakeTorque, 4));
    }

    /// <summary>
    /// The bound is exclusive: 500 is still an ordinary lane with 13, while 501 gets 13 * 1.53 =
    /// 19.89.
    /// </summary>
    [Theory]
    [InlineData(500f, 13f)]
    [InlineData(501f, 19.89f)]
    public void LaneValue_AboveFiveHundred_IsAFastLane(float laneValue, float maxSpeed)
    {
        using var rig = new TrafficRig(laneValue);
        // Eight seconds. From 6.5 at 5 per second the faster limit takes about 2.7 s, so the speed
        // has settled by then.
        rig.Step(0f, 0f, 1f, 400);
        Assert.Equal(maxSpeed, rig.Car.currentMaxSpeed, 3);
        Assert.Equal(maxSpeed, rig.Car.mySpeed, 2);
    }

    [Fact]
    public void Imposter_FullSteering_TurnsAtTheRawRate_AndCrawlsAtAFifth()
    {
        using var rig = new TrafficRig();
        float yaw0 = rig.Car.Transform.EulerAngles.Y;
        // Steering of 2 passes unclamped here, unlike on the real car.
        rig.Step(2f, 0f, 1f, 50);
        // 150 degrees a second at steering 1: 300 at 2, over one second.
        Assert.Equal(300f, Angles.Wrap360(rig.Car.Transform.EulerAngles.Y - yaw0), 0);
        // Hard steering lowers the target speed to a fifth, 2.6, so the car slows from 6.5 even at
        // full throttle.
        Assert.Equal(0.2f * 13f, rig.Car.mySpeed, 3);
    }

    [Fact]
    public void Imposter_Braking_SlowsTwiceAsFastAsItSpeedsUp()
    {
        using var rig = new TrafficRig();
        rig.Step(0f, 0f, 1f, 10);
        // Ten steps are 0.2 s: 6.5 + 1 = 7.5 after speeding up, then 7.5 - 2 = 5.5 after braking
        // for as long.
        Assert.Equal(6.5f + 5f * 0.2f, rig.Car.vitesseXZ_imposter, 3);
        rig.Step(0f, 1f, 0f, 10);
        Assert.Equal(7.5f - 10f * 0.2f, rig.Car.vitesseXZ_imposter, 3);
    }

    [Fact]
    public void Imposter_NoGroundBelow_SinksAt40PerSecond_WithoutTurning()
    {
        using var rig = new TrafficRig(ground: false, height: 100f);
        rig.Step(0f, 1f, 0f, 5);
        // The reading when nothing lies below the car.
        Assert.Equal(5f, rig.Car.groundDistance);
        Assert.Equal(-40f, rig.Car.currentSpeed_imposter.Y, 3);
        // Without ground there is no surface to align to; a rotation worked out from a missing one
        // could turn into NaN and spoil the transform for good.
        Assert.True(float.IsFinite(rig.Car.Transform.Rotation.W));
        Assert.Equal(1f, rig.Car.Transform.Up.Y, 4);
    }

    [Fact]
    public void Imposter_OnTheGround_StaysOnIt()
    {
        using var rig = new TrafficRig();
        rig.Step(0f, 0f, 1f, 100);
        // On the ground the distance reads 1, not 0, although the root stands at height 0.
        Assert.Equal(1f, rig.Car.groundDistance, 2);
        Assert.Equal(0f, rig.Car.Transform.Position.Y, 1);
    }

    [Fact]
    public void Imposter_KnockedLooseWithoutACrash_GoesOnAsARealCar()
    {
        using var rig = new TrafficRig();
        // An imposter is kinematic, so a loose body contradicts its mode; the next update resolves
        // this by going over to the real car without counting a crash.
        rig.Body.IsKinematic = false;
        rig.Step(0f, 0f, 1f);
        Assert.False(rig.Car.superSimplePhysics);
        Assert.False(rig.Car.crashed);
        Assert.True(rig.Car.RealCar!.ActiveSelf);
    }

    [Fact]
    public void ModeSwitch_HandsTheSpeedOverBothWays()
    {
        using var rig = new TrafficRig();
        rig.Step(0f, 0f, 1f, 20);
        var v = rig.Car.currentSpeed_imposter;
        rig.Car.OnCloserRange();
        Assert.False(rig.Body.IsKinematic);
        // The body must take over the imposter's speed, or the car would visibly stop when the
        // player comes near.
        Assert.Equal(v.Z, rig.Body.Velocity.Z, 3);
        rig.Engine.Run(5, 0.02f);
        // The way back uses the length of the whole velocity, measured just before the switch.
        float speed = rig.Body.Velocity.Length();
        rig.Car.OnFarRange();
        Assert.True(rig.Car.superSimplePhysics);
        Assert.Equal(speed, rig.Car.vitesseXZ_imposter, 3);
    }

    [Fact]
    public void EnginePitch_FollowsTheBaseTopSpeed_AtMostTwo()
    {
        using var rig = new TrafficRig(laneValue: 900f);
        var engineSound = rig.Car.GetComponent<AudioSource>()!;
        rig.Step(0f, 0f, 1f, 400);
        // The divisor is the ordinary 13 even on a fast lane: 1.53 + 0.75 = 2.28, which is cut to
        // 2. Dividing by the lane's own limit would give 1.75.
        Assert.Equal(MathF.Min(19.89f / 13f + 0.75f, 2f), engineSound.Pitch, 3);
        // A disabled source must be left alone, so the pitch set by hand has to survive two more
        // steps.
        engineSound.Enabled = false;
        engineSound.Pitch = 1f;
        rig.Step(0f, 0f, 1f, 2);
        Assert.Equal(1f, engineSound.Pitch);
    }
}

public class TrafficCrashTests
{
    /// <summary>A stopped imposter, then a box tagged <paramref name="tag"/> driven into its back at <paramref name="speed"/>.</summary>
    private static TrafficRig HitFromBehind(float speed, string tag = "Player", bool canCrash = true)
    {
        var rig = new TrafficRig();
        rig.Car.carCanCrash = canCrash;
        // Stopping from 6.5 at 10 per second takes 0.65 s, so 0.8 s is enough. The car rolls about
        // 2 m meanwhile.
        rig.Step(0f, 1f, 0f, 40);
        var other = new GameObject("Hitter") { Tag = tag, Layer = Layers.PlayerVehicle };
        // Its front is then about 3 m behind the car's back. Even at 8 m/s the box covers 4 m in
        // the 25 steps that follow, so the slowest case still makes contact.
        other.Transform.Position = new Vector3(0f, 0.75f, -5f);
        other.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 0.8f, 4f);
        var body = other.AddComponent<Rigidbody>();
        body.Mass = 1300f;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, speed);
        rig.Step(0f, 1f, 0f, 25);
        return rig;
    }

    /// <summary>
    /// A crash needs all three: the Player tag, enough speed, with the bound somewhere between 8
    /// and 16, and carCanCrash. The last two rows hit harder than the crashing one and lack just
    /// one condition each.
    /// </summary>
    [Theory]
    [InlineData(8f, "Player", true, false)]
    [InlineData(16f, "Player", true, true)]
    [InlineData(25f, "Untagged", true, false)]
    [InlineData(25f, "Player", false, false)]
    public void Hit_CrashesOnlyWhenThePlayerHitsHard(float speed, string tag, bool canCrash, bool crashes)
    {
        using var rig = HitFromBehind(speed, tag, canCrash);
        Assert.Equal(crashes, rig.Car.crashed);
        Assert.Equal(crashes, rig.Driver.Crashed);
        Assert.Equal(crashes, rig.Car.crashedSmokes!.GameObject.ActiveSelf);
        if (crashes) Assert.False(rig.Car.superSimplePhysics);
    }

    [Fact]
    public void Crashed_StaysRealAndBraked_TillReused()
    {
        using var rig = HitFromBehind(16f);
        // Going out of range normally brings the imposter back; a wreck has to ignore it.
        rig.Car.OnFarRange();
        Assert.False(rig.Car.superSimplePhysics);
        // Asks for full steering and throttle with no brake, and must get the opposite: wheels
        // straight, no motor and the full brake torque of 400.
        rig.Car.OnAIUpdate(1f, 0f, 1f, false);
        Assert.All(rig.Car.FrontWheels, w => Assert.Equal(0f, w.SteerAngle));
        Assert.All(rig.Car.BackWheels, w => Assert.Equal((0f, 400f), (w.MotorTorque, w.BrakeTorque)));

        // The spawner's reuse: off and on again.
        rig.Car.GameObject.SetActive(false);
        // Step had disabled the driver, so it is enabled again before the car wakes.
        rig.Driver.Enabled = true;
        // Activation is what clears the crash, on the car and on its driver, and returns it to
        // imposter mode.
        rig.Car.GameObject.SetActive(true);
        Assert.False(rig.Car.crashed);
        Assert.False(rig.Driver.Crashed);
        Assert.True(rig.Car.superSimplePhysics);
        Assert.False(rig.Car.crashedSmokes!.GameObject.ActiveSelf);
    }

    [Fact]
    public void GoingCrash_RunsOnce()
    {
        using var rig = new TrafficRig();
        var bang = rig.Car.crashedSmokes!.GameObject.AddComponent<AudioSource>();
        // 2205 samples at 22050 Hz last 0.1 s. Without a clip the source could not play at all,
        // and the check would prove nothing.
        bang.Clip = AudioClip.Create("bang", new float[2205], 1, 22050);
        rig.Car.GoingCrash();
        // Silenced after the first crash, so any sound found below could only come from the second
        // call.
        bang.Stop();
        rig.Car.GoingCrash();
        Assert.False(bang.IsPlaying);
    }
}
