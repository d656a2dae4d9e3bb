/*
 * Runs small physics worlds through simulated time and checks the contact reports their bodies
 * receive: how often they come, in which steps, and what velocity, normal, points and impulse they
 * carry. Each test makes its world with NewWorld, places colliders and bodies, attaches a
 * ContactLog or a handler of its own, then steps the engine and reads what was recorded. World,
 * ground, boxes and log come from PhysicsTestKit, so world setup has to come before any object is
 * placed. VelocityKeeper and StepMover act inside FixedUpdate, which lets them read or move a body
 * in step with the simulation.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;

namespace Veltrane.Platform.Tests.Physics.Simulation;

/// <summary>Contact reports: when they come, how often, what they carry.</summary>
public class ContactTests
{
    /// <summary>
    /// Follows one drop from impact to rest, so impact speed, normal direction, the unbroken run of
    /// stays and the resting impulse are all checked on a single log.
    /// </summary>
    [Fact]
    public void DroppedBox_LandsOnGround_OneEnterWithImpactSpeedThenStaysWhileResting()
    {
        var (engine, _) = NewWorld();
        Ground();
        const float height = 2f;
        // A unit box rests with its centre at 0.5, so adding height leaves exactly 2 m of free
        // fall under its lower face.
        var box = Box(new Vector3(0f, 0.5f + height, 0f));
        var log = box.GameObject.AddComponent<ContactLog>();

        engine.Advance(2f);

        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
        var enter = log.Events.First(e => e.kind == "enter").c;
        // Free fall gives v = sqrt(2gh), here sqrt(39.24) = 6.26 m/s. The 10 % band leaves room
        // for the impact falling between two steps.
        float expected = MathF.Sqrt(2f * 9.81f * height);
        Assert.InRange(enter.RelativeVelocity.Length(), expected * 0.9f, expected * 1.1f);
        Assert.True(enter.RelativeVelocity.Y < 0f, "this side moved down into the ground");
        Assert.Equal("Ground", enter.GameObject.Name);
        Assert.Null(enter.Rigidbody);
        Assert.All(enter.Contacts, p => Assert.True(p.Normal.Y > 0.99f, $"normal {p.Normal} points from the ground to the box"));
        Assert.All(enter.Contacts, p => Assert.InRange(p.Point.Y, -0.05f, 0.05f));

        // Every step after the enter reports a stay, including once the box sleeps.
        long enterStep = log.Events.First(e => e.kind == "enter").step;
        // The stay steps must be enterStep + 1, + 2 and so on without a gap or a repeat; ending at
        // the current StepCount shows that the reports did not stop early.
        var stays = log.Events.Where(e => e.kind == "stay").Select(e => e.step).ToArray();
        Assert.Equal(Enumerable.Range(1, stays.Length).Select(i => enterStep + i), stays);
        Assert.Equal(PhysicsWorld.Of(engine).StepCount, stays[^1]);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // Resting: the ground carries the weight, one step's worth of it.
        var rest = log.Events.Where(e => e.kind == "stay").Skip(20).First().c;
        // The first 20 stays are skipped to leave the landing behind. Weight times step time is
        // the impulse that holds a body up; the bounds have no mass factor, so they fit a body of
        // mass 1.
        Assert.InRange(rest.Impulse.Y, 0.8f * 9.81f * Dt, 1.2f * 9.81f * Dt);
    }

    [Fact]
    public void RestingBox_LiftedByTeleport_ReportsExitOnce()
    {
        var (engine, _) = NewWorld();
        Ground();
        var box = Box(new Vector3(0f, 0.5f, 0f));
        var log = box.GameObject.AddComponent<ContactLog>();
        engine.Advance(0.5f);
        Assert.Equal(1, log.Count("enter"));

        // From 5 m up, three steps of falling cannot bring the box back to the ground, so no
        // second enter can follow the exit.
        box.Transform.Position = new Vector3(0f, 5f, 0f);
        engine.Steps(3);

        Assert.Equal(1, log.Count("exit"));
        Assert.Equal("exit", log.Events[^1].kind);
    }

    [Fact]
    public void VelocityWrittenInEnterCallback_HoldsForTheNextStep()
    {
        var (engine, _) = NewWorld();
        Ground();
        var box = Box(new Vector3(0f, 1.5f, 0f));
        var log = box.GameObject.AddComponent<ContactLog>();
        var bounce = new Vector3(0f, 6f, 0f);
        log.OnEnter = _ => { box.Velocity = bounce; return true; };

        // Stepping one at a time stops the loop on the very step that reports the enter, so the
        // next step is the first to use the written velocity. The cap of 200 makes a missing
        // contact fail the test instead of hanging it.
        for (int i = 0; i < 200 && log.Count("enter") == 0; i++) engine.Steps(1);
        Assert.Equal(1, log.Count("enter"));
        float yAtEnter = box.Transform.Position.Y;
        engine.Steps(1);

        // One step of gravity is all that may be taken off the written 6 m/s. With steps of 0.02 s
        // that leaves about 5.8 m/s, which lifts the box 0.116 m, just over the 0.1 m asked for
        // below.
        Assert.InRange(box.Velocity.Y, bounce.Y - 9.81f * Dt - 1e-3f, bounce.Y - 9.81f * Dt + 1e-3f);
        Assert.True(box.Transform.Position.Y > yAtEnter + 0.1f);
    }

    [Fact]
    public void VelocityRestoredInEnterCallback_IsWhatTheNextPhysicsStepCallbackReads()
    {
        var (engine, _) = NewWorld();
        Ground();
        var box = Box(new Vector3(0f, 1.5f, 0f));
        var keeper = box.GameObject.AddComponent<VelocityKeeper>();
        keeper.Body = box;

        engine.Advance(1f);

        Assert.NotNull(keeper.Restored);
        // A 1 m fall ends at about 4.4 m/s, so a value below -2 can only be the speed from before
        // the impact, not what the ground left of it.
        Assert.True(keeper.Restored!.Value.Y < -2f, "the pre-impact velocity was restored");
        Assert.Equal(keeper.Restored.Value, keeper.SeenNext);
    }

    /// <summary>Keeps the velocity of each physics step and puts it back when a contact begins.</summary>
    private sealed class VelocityKeeper : Behaviour, ICollisionHandler
    {
        public Rigidbody Body = null!;
        public Vector3? Restored;
        public Vector3? SeenNext;
        /// <summary>
        /// Velocity read at the latest FixedUpdate, before that step's collision changed it.
        /// </summary>
        private Vector3 kept;

        protected internal override void FixedUpdate()
        {
            // Taken once, in the first FixedUpdate after the restore, so later steps cannot
            // overwrite the value under test.
            if (Restored != null && SeenNext == null) SeenNext = Body.Velocity;
            kept = Body.Velocity;
        }

        public void OnCollisionEnter(Collision collision)
        {
            // Only the first impact is handled; a later one would replace Restored and no longer
            // match SeenNext.
            if (Restored != null) return;
            Body.Velocity = kept;
            Restored = kept;
        }

        public void OnCollisionStay(Collision collision) { }
        public void OnCollisionExit(Collision collision) { }
    }

    /// <summary>
    /// A near miss must stay silent with and without continuous collision. The wall's face is at x
    /// = 0.5 and the box's at 1.03 - 0.5 = 0.53, which leaves a gap of 3 cm.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxSlidingPastAWall_ThreeCentimetresAway_ReportsNoContact(bool continuous)
    {
        var (engine, _) = NewWorld();
        var wallGo = new GameObject("Wall");
        wallGo.Transform.Position = new Vector3(0f, 5f, 0f);
        wallGo.AddComponent<BoxCollider>().Size = new Vector3(1f, 4f, 10f);
        var box = Box(new Vector3(1.03f, 5f, -8f));
        box.UseGravity = false;
        box.ContinuousCollision = continuous;
        box.Velocity = new Vector3(0f, 0f, 20f);
        var log = box.GameObject.AddComponent<ContactLog>();

        engine.Advance(1f);

        Assert.Empty(log.Events);
        // At 20 m/s for 1 s the box goes from z = -8 to about 12. Passing 8 proves it went along
        // the whole wall, which ends at z = 5, and was not held up.
        Assert.True(box.Transform.Position.Z > 8f);
    }

    [Fact]
    public void FastBoxWithContinuousCollision_StopsAtAThinWall()
    {
        var (engine, _) = NewWorld();
        var wallGo = new GameObject("Wall");
        wallGo.Transform.Position = new Vector3(0f, 5f, 10f);
        wallGo.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.1f);
        var box = Box(new Vector3(0f, 5f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        box.UseGravity = false;
        box.ContinuousCollision = true;
        // At 0.02 s a step this is 3 m per step. Checked only at step ends, the box would be at z
        // = 9 and then 12, clear of the 0.1 m wall at 10 both times, so only a sweep between the
        // two can find it.
        box.Velocity = new Vector3(0f, 0f, 150f);
        var log = box.GameObject.AddComponent<ContactLog>();

        engine.Advance(0.5f);

        Assert.True(box.Transform.Position.Z < 10f, $"stayed before the wall: {box.Transform.Position}");
        Assert.Equal(1, log.Count("enter"));
    }

    [Fact]
    public void TwoMovingBodies_ReportOncePerStepToEachSide()
    {
        var (engine, _) = NewWorld();
        Ground();
        var lower = Box(new Vector3(0f, 0.5f, 0f), name: "Lower");
        // Starts 0.1 m above the lower box and touches nothing else, so its log holds a single
        // enter.
        var upper = Box(new Vector3(0f, 1.6f, 0f), name: "Upper");
        var lowerLog = lower.GameObject.AddComponent<ContactLog>();
        var upperLog = upper.GameObject.AddComponent<ContactLog>();

        engine.Advance(1f);

        Assert.Equal(1, upperLog.Count("enter"));
        var fromUpper = upperLog.Events.Where(e => e.c.GameObject == lower.GameObject).ToArray();
        var fromLower = lowerLog.Events.Where(e => e.c.GameObject == upper.GameObject).ToArray();
        Assert.Equal(fromUpper.Length, fromLower.Length);
        // As many distinct steps as events means that no step reported the pair twice to the same
        // side.
        Assert.Equal(fromUpper.Length, fromUpper.Select(e => e.step).Distinct().Count());
        Assert.Same(upper, fromLower[0].c.Rigidbody);
        // Normals point from the other object towards the one that gets the report, so the lower
        // box sees -Y where the box on top would see +Y.
        Assert.True(fromLower[0].c.GetContact(0).Normal.Y < -0.99f, "lower box is pushed down by the upper one");
    }

    [Fact]
    public void SeveralColliderPairsBetweenTwoObjects_ReportOnceAStepToEachSide_WithAllTheirPoints()
    {
        var (engine, _) = NewWorld();
        // A dock of two slabs on one object, and a truck whose body has a collider of its own and two on child objects.
        var dock = new GameObject("Dock");
        foreach (var x in new[] { -2.5f, 2.5f })
        {
            // The slabs cover x from -5 to 0 and from 0 to 5, with their tops at y = 0.
            var slab = dock.AddComponent<BoxCollider>();
            slab.Size = new Vector3(5f, 1f, 10f);
            slab.Center = new Vector3(x, -0.5f, 0f);
        }
        var dockLog = dock.AddComponent<ContactLog>();
        var truck = Box(new Vector3(0f, 0.75f, 0f), new Vector3(1f, 0.5f, 1f), mass: 500f, name: "Truck");
        foreach (var x in new[] { -3f, 3f })
        {
            var foot = new GameObject("Foot");
            foot.Transform.SetParent(truck.Transform, false);
            // Puts the feet's undersides at 0.25, a quarter metre below the truck's own collider.
            // Only the feet land, one on each slab, which makes two collider pairs between the
            // same two objects.
            foot.Transform.LocalPosition = new Vector3(x, -0.25f, 0f);
            foot.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
        }
        var truckLog = truck.GameObject.AddComponent<ContactLog>();

        engine.Advance(1f);
        // Counting from here leaves the landing out: the 20 steps that follow must give exactly 20
        // stays on each side, although two pairs touch.
        long from = PhysicsWorld.Of(engine).StepCount;
        engine.Steps(20);

        foreach (var log in new[] { dockLog, truckLog })
        {
            Assert.Equal(1, log.Count("enter"));
            var stays = log.Events.Where(e => e.kind == "stay" && e.step > from).ToArray();
            Assert.Equal(Enumerable.Range(1, 20).Select(i => from + i), stays.Select(e => e.step));
        }
        var last = dockLog.Events[^1].c;
        // The report names the object that carries the Rigidbody, not the child whose collider
        // touched; the feet show up only through OtherCollider.
        Assert.Same(truck.GameObject, last.GameObject);
        Assert.Equal(2, last.Contacts.Select(p => p.ThisCollider).Distinct().Count());
        Assert.Equal(2, last.Contacts.Select(p => p.OtherCollider.GameObject).Distinct().Count());
    }

    [Fact]
    public void KinematicBodyMovedInStep_PushesDynamicBoxAndReportsContact()
    {
        var (engine, _) = NewWorld();
        Ground();
        var pusherGo = new GameObject("Pusher");
        pusherGo.Transform.Position = new Vector3(-2f, 0.5f, 0f);
        var pusher = pusherGo.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        pusherGo.AddComponent<BoxCollider>();
        var box = Box(new Vector3(0f, 0.5f, 0f));
        var log = box.GameObject.AddComponent<ContactLog>();
        var mover = pusherGo.AddComponent<StepMover>();
        mover.Body = pusher;
        // 0.05 m a step closes the 1 m gap between the faces in about 20 steps, and the rest of
        // the 1.5 s is spent pushing.
        mover.Step = new Vector3(0.05f, 0f, 0f);

        engine.Advance(1.5f);

        Assert.True(box.Transform.Position.X > 0.5f, $"box pushed to {box.Transform.Position}");
        Assert.Contains(log.Events, e => e.kind == "enter" && e.c.Rigidbody == pusher);
        // 1.5 s is 75 steps of 0.02 s; one step either way is allowed for rounding in Advance. The
        // box's resistance must not slow a kinematic body.
        Assert.InRange(pusher.Transform.Position.X, -2f + 0.05f * 74, -2f + 0.05f * 76);
    }

    [Fact]
    public void KinematicBodySteppedByItsTransform_PushesAndReportsItsSpeed_ButFarJumpsTeleport()
    {
        var (engine, _) = NewWorld();
        Ground();
        // Held at 0.6, the kinematic box clears the ground by 0.1 m, so it can meet only the other
        // box.
        var traffic = Box(new Vector3(-3f, 0.6f, 0f), new Vector3(1f, 1f, 1f), name: "Traffic");
        traffic.IsKinematic = true;
        var box = Box(new Vector3(0f, 0.5f, 0f), mass: 1f);
        var log = box.GameObject.AddComponent<ContactLog>();
        engine.Advance(0.5f);
        var mover = traffic.GameObject.AddComponent<StepMover>();
        mover.Body = traffic;
        mover.Step = new Vector3(0.1f, 0f, 0f);
        mover.ByTransform = true;

        engine.Advance(1f);

        var hit = log.Events.First(e => e.kind == "enter" && e.c.Rigidbody == traffic).c;
        Assert.Equal("Traffic", hit.GameObject.Name);
        // 0.1 m per 0.02 s step is 5 m/s. The value is this side's velocity minus the other's, 0 -
        // 5, hence the negative sign.
        Assert.InRange(hit.RelativeVelocity.X, -5.5f, -4.5f);
        Assert.True(box.Transform.Position.X > traffic.Transform.Position.X, "pushed ahead, not passed through");

        // The mover is stopped first, so the single jump of nearly 50 m is the only movement in
        // the next step. It must count as a teleport and leave no velocity, where small steps gave
        // 5 m/s.
        mover.Step = Vector3.Zero;
        traffic.Transform.Position = new Vector3(50f, 0.6f, 0f);
        engine.Steps(1);
        Assert.Equal(50f, traffic.Transform.Position.X, 1e-3f);
        Assert.Equal(Vector3.Zero, traffic.Velocity);
    }

    /// <summary>
    /// Moves a kinematic body by a fixed offset each physics step, either through MovePosition or
    /// by writing the Transform, so both ways of driving can be compared. Body must be set before
    /// the next step runs.
    /// </summary>
    private sealed class StepMover : Behaviour
    {
        public Rigidbody Body = null!;
        public Vector3 Step;
        public bool ByTransform;

        protected internal override void FixedUpdate()
        {
            if (ByTransform) Transform.Position += Step;
            else Body.MovePosition(Body.Position + Step);
        }
    }
}
