/*
 * Measures how forces, torques, drag, gravity and frozen axes change a Rigidbody, mostly over a
 * single physics step. The usual pattern is a floating ball, one step to settle it into the world,
 * a push handed to a Pusher, one more step, and then a reading of the velocity. Because the ball
 * has neither gravity nor angular drag unless a test sets them, the change read comes from the
 * push under test.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;

namespace Veltrane.Platform.Tests.Physics.Contract;

/// <summary>One step of velocity change per force mode and drag, to 1e-4.</summary>
public class ForceAndDragTests
{
    /// <summary>
    /// Gravity and angular drag are off, so the velocity set or added by a test is not altered by
    /// them. The ball starts 10 units up, and the default collider radius of 0.5 matters to the
    /// inertia test.
    /// </summary>
    private static Rigidbody FloatingBall(Engine engine, float mass = 2f)
    {
        var go = new GameObject("Ball");
        go.Transform.Position = new Vector3(0f, 10f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        go.AddComponent<SphereCollider>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    /// <summary>
    /// Applies its push from FixedUpdate, inside the physics step, as game code would.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Action? Push;
        /// <summary>
        /// Clearing Push makes it act once. Otherwise a test that runs several steps would add the
        /// force again in each of them.
        /// </summary>
        protected internal override void FixedUpdate() { Push?.Invoke(); Push = null; }
    }

    /// <summary>
    /// Force and Acceleration are spread over time, so they scale with Dt, while Impulse and
    /// VelocityChange act at once. Force and Impulse are divided by the mass of 2. For the same
    /// push of 3 that gives 3·Dt/2, 3·Dt, 1.5 and 3.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 3f * Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 3f * Dt)]
    [InlineData(ForceMode.Impulse, 3f / 2f)]
    [InlineData(ForceMode.VelocityChange, 3f)]
    public void AddForce_EachMode_ChangesVelocityByItsRuleInOneStep(ForceMode mode, float expectedDv)
    {
        var (engine, _) = NewWorld();
        var rb = FloatingBall(engine, mass: 2f);
        engine.Steps(1);
        // Set after the first step, so that the body already takes part in the simulation. The
        // sideways speed must come through the push unchanged.
        rb.Velocity = new Vector3(1f, 0f, 0f);
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Push = () => rb.AddForce(new Vector3(0f, 0f, 3f), mode);

        engine.Steps(1);

        Assert.Equal(1f, rb.Velocity.X, 1e-4f);
        Assert.Equal(expectedDv, rb.Velocity.Z, 1e-4f);
    }

    /// <summary>
    /// The columns are torque or force, mode, push in body axes and expected change in world axes.
    /// Only the Force row involves the mass, and its 2 N over 2 kg leaves 1·Dt.
    /// </summary>
    public static TheoryData<bool, ForceMode, Vector3, Vector3> RelativePushes => new()
    {
        // Body turned 90° about y: its forward (+z) is world +x, its right (+x) world −z. Mass 2 kg.
        { false, ForceMode.VelocityChange, new Vector3(0f, 0f, 2f), new Vector3(2f, 0f, 0f) },
        { false, ForceMode.Force, new Vector3(0f, 0f, 2f), new Vector3(2f * Dt / 2f, 0f, 0f) },
        { false, ForceMode.Acceleration, new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, -3f * Dt) },
        { true, ForceMode.VelocityChange, new Vector3(1.5f, 0f, 0f), new Vector3(0f, 0f, -1.5f) },
        { true, ForceMode.Acceleration, new Vector3(0f, 0f, 1f), new Vector3(Dt, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(RelativePushes))]
    public void RelativeForceAndTorque_UseTheBodysAxes(bool torque, ForceMode mode, Vector3 local, Vector3 expectedWorld)
    {
        var (engine, _) = NewWorld();
        var rb = FloatingBall(engine, mass: 2f);
        // Turned before the first step, so the simulated body has this rotation by the time the
        // push arrives.
        rb.Transform.Rotation = Veltrane.Platform.Maths.Angles.Euler(0f, 90f, 0f);
        engine.Steps(1);
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Push = () =>
        {
            if (torque) rb.AddRelativeTorque(local, mode);
            else rb.AddRelativeForce(local, mode);
        };

        engine.Steps(1);

        var got = torque ? rb.AngularVelocity : rb.Velocity;
        Assert.True(Vector3.Distance(expectedWorld, got) < 1e-4f, $"expected {expectedWorld}, got {got}");
        // Turning a vector keeps its length, so seen from the body the velocity must point along
        // the local push with the length of the expected world vector. For the Force row that is
        // (0, 0, Dt).
        if (!torque) Assert.True(Vector3.Distance(local * (expectedWorld.Length() / local.Length()), rb.LocalVelocity) < 1e-4f);
    }

    /// <summary>
    /// These modes skip the inertia as well as the mass, so the number passed in is the change in
    /// rad/s, multiplied by Dt for Acceleration.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 1.5f)]
    [InlineData(ForceMode.Acceleration, 1.5f * Dt)]
    public void AddTorque_MassFreeModes_ChangeAngularVelocityDirectly(ForceMode mode, float expected)
    {
        var (engine, _) = NewWorld();
        var rb = FloatingBall(engine);
        engine.Steps(1);
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Push = () => rb.AddTorque(new Vector3(0f, 1.5f, 0f), mode);

        engine.Steps(1);

        Assert.Equal(expected, rb.AngularVelocity.Y, 1e-4f);
    }

    /// <summary>
    /// The expected spin is 2 rad/s. A mode that ignored inertia would give 0.4, and one that
    /// divided by the mass would give 0.2.
    /// </summary>
    [Fact]
    public void AddTorque_Impulse_GoesThroughInertiaOfTheBall()
    {
        var (engine, _) = NewWorld();
        var rb = FloatingBall(engine, mass: 2f);
        engine.Steps(1);
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Push = () => rb.AddTorque(new Vector3(0f, 0.4f, 0f), ForceMode.Impulse);

        engine.Steps(1);

        // Solid ball of radius 0.5: I = 2/5 m r² = 0.2 kg·m².
        Assert.Equal(0.4f / 0.2f, rb.AngularVelocity.Y, 1e-3f);
    }

    /// <summary>
    /// Linear and angular drag work separately: the last case leaves the velocity alone and divides
    /// the spin by 1 + 10·Dt. The form of the divisor matters, as it can't turn a velocity around
    /// however large the drag is, whereas a factor of 1 - drag·Dt could.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(3f, 0.05f)]
    [InlineData(0f, 10f)]
    public void Drag_OneStep_DividesVelocitiesByOnePlusDragTimesDt(float drag, float angularDrag)
    {
        var (engine, _) = NewWorld();
        var rb = FloatingBall(engine);
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        engine.Steps(1);
        // Velocities are set after the settling step, so exactly one step of drag acts on them.
        rb.Velocity = new Vector3(4f, -2f, 10f);
        rb.AngularVelocity = new Vector3(0f, 3f, 0f);

        engine.Steps(1);

        var expected = new Vector3(4f, -2f, 10f) / (1f + drag * Dt);
        Assert.Equal(expected.X, rb.Velocity.X, 1e-4f);
        Assert.Equal(expected.Y, rb.Velocity.Y, 1e-4f);
        Assert.Equal(expected.Z, rb.Velocity.Z, 1e-4f);
        Assert.Equal(3f / (1f + angularDrag * Dt), rb.AngularVelocity.Y, 1e-4f);
    }

    [Fact]
    public void Gravity_OneStep_AddsGTimesDtUnlessTurnedOff()
    {
        var (engine, _) = NewWorld();
        var falling = FloatingBall(engine);
        falling.UseGravity = true;
        var floating = FloatingBall(engine);
        // Both balls are created at the same spot. Moving this one before any step keeps them from
        // touching, which would add a contact push to the velocities.
        floating.Transform.Position = new Vector3(5f, 10f, 0f);
        // Jitter2 starts pulling a new body from its second step on.
        engine.Steps(2);
        // Taking the difference over one later step keeps the result free of how gravity acted on
        // the earlier ones.
        float before = falling.Velocity.Y;
        engine.Steps(1);

        Assert.Equal(-9.81f * Dt, falling.Velocity.Y - before, 1e-4f);
        Assert.Equal(0f, floating.Velocity.Y, 1e-6f);
    }

    /// <summary>
    /// Between them the two cases freeze and free each of the four axes checked below, so each axis
    /// is seen both held and moving.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezePositionX)]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ)]
    public void FrozenAxes_TakeNoTurnOrMove_TheOthersStayFree(RigidbodyConstraints frozen)
    {
        var (engine, _) = NewWorld();
        var rb = FloatingBall(engine);
        rb.Constraints = frozen;
        var pusher = rb.GameObject.AddComponent<Pusher>();
        pusher.Push = () =>
        {
            // All three spins and the x movement are pushed, whether frozen or not, so a frozen
            // axis has something to resist.
            rb.AddTorque(new Vector3(4f, 5f, 6f), ForceMode.VelocityChange);
            rb.AddForce(new Vector3(5f, 0f, 1f), ForceMode.VelocityChange);
        };

        engine.Advance(0.5f);

        var w = rb.AngularVelocity;
        var p = rb.Transform.Position;
        (bool frozen, float value)[] axes =
        {
            ((frozen & RigidbodyConstraints.FreezeRotationX) != 0, w.X),
            ((frozen & RigidbodyConstraints.FreezeRotationY) != 0, w.Y),
            ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0, w.Z),
            ((frozen & RigidbodyConstraints.FreezePositionX) != 0, p.X),
        };
        foreach (var (isFrozen, value) in axes)
        {
            if (isFrozen) Assert.Equal(0f, value, 1e-4f);
            else Assert.True(MathF.Abs(value) > 0.4f, $"free axis moved only {value}");
        }
        // No case freezes z movement. A push of 1 m/s for half a second brings the ball to about
        // 0.5, so holding one axis must not hold this one.
        Assert.True(p.Z > 0.4f);
    }

    [Fact]
    public void ForceOnRestingBox_WakesItAndMovesIt()
    {
        var (engine, _) = NewWorld();
        Ground();
        var box = Box(new Vector3(0f, 0.5f, 0f));
        engine.Advance(3f);
        // Makes sure that the box really sleeps before the push. Without this the test could pass
        // with a box that had never gone to rest.
        Assert.True(box.IsSleeping);
        var pusher = box.GameObject.AddComponent<Pusher>();
        // This works only if FixedUpdate still runs on the object of a sleeping body, and if
        // AddForce wakes that body.
        pusher.Push = () => box.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);

        engine.Steps(5);

        Assert.False(box.IsSleeping);
        // The centre started at 0.5, so this asks for a real lift of 0.3 and not just a body
        // marked as awake.
        Assert.True(box.Transform.Position.Y > 0.8f);
    }
}
