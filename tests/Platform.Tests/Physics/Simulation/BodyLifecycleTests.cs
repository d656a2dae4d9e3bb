/*
 * Checks how Rigidbody and collider components, their transforms and the bodies in the physics
 * world follow one another. Game code writes a transform or a property, a step carries it into the
 * simulation, and the step writes the resulting pose back. The tests also add, remove, copy and
 * switch bodies at run time, and count the bodies in the world to see that none is left over or
 * doubled. Expected values are worked out from step counts, shapes and speeds, with gravity
 * switched off where it would blur them.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;

namespace Veltrane.Platform.Tests.Physics.Simulation;

/// <summary>Bodies and transforms stay in step, and bodies come and go with their components.</summary>
public class BodyLifecycleTests
{
    [Fact]
    public void TransformWrittenByGameCode_TeleportsTheBody_AndStepsWriteTheBodyPoseBack()
    {
        var (engine, _) = NewWorld();
        var box = Box(new Vector3(0f, 10f, 0f));
        box.UseGravity = false;
        box.Velocity = new Vector3(1f, 0f, 0f);
        engine.Steps(10);
        // Ten steps of 0.02 at speed 1 make 0.2.
        Assert.Equal(0.2f, box.Transform.Position.X, 1e-3f);

        box.Transform.Position = new Vector3(50f, 20f, 0f);
        box.Transform.Rotation = Angles.Euler(0f, 90f, 0f);
        engine.Steps(1);

        // The written position is taken in before the step moves the body: 50 plus one step of
        // 0.02. A body that ignored the write would put the transform back near 0.2.
        Assert.Equal(50.02f, box.Transform.Position.X, 1e-3f);
        Assert.Equal(20f, box.Transform.Position.Y, 1e-3f);
        Assert.True(Angles.Angle(box.Transform.Rotation, Angles.Euler(0f, 90f, 0f)) < 0.1f);
        // A teleport changes the pose only; the velocity is kept and is not turned with the new
        // rotation.
        Assert.Equal(1f, box.Velocity.X, 1e-4f);
        // Queries must find the body at its new place as well, not just the transform.
        Assert.True(PhysicsWorld.Of(engine).Raycast(new Vector3(50f, 30f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Rigidbody);
    }

    [Fact]
    public void RigidbodyAddedAtRunTime_TakesOverTheStaticCollider_AndRemovedGivesItBack()
    {
        var (engine, world) = NewWorld();
        Ground();
        var go = new GameObject("Crate");
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        engine.Steps(5);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(5f, go.Transform.Position.Y, 1e-5f);
        // Counted while the crate is still static, to show that the change of kind below swaps its
        // body and does not add a second one.
        int bodies = world.BodyCount;

        var rb = go.AddComponent<Rigidbody>();
        // No step runs between adding the Rigidbody and this check, so the collider must be taken
        // over at once.
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.Equal(bodies, world.BodyCount);
        engine.Advance(0.5f);
        Assert.True(go.Transform.Position.Y < 4.5f);

        EngineObject.Destroy(rb);
        // Destruction has taken effect once this step has run, so the resting height is read only
        // afterwards.
        engine.Steps(1);
        Assert.Null(box.AttachedRigidbody);
        float y = go.Transform.Position.Y;
        engine.Steps(10);
        Assert.Equal(y, go.Transform.Position.Y, 1e-5f);
    }

    [Fact]
    public void CompoundBody_CentreOfMassFromSolidParts_ChildColliderMovesWithTheBody()
    {
        var (engine, _) = NewWorld();
        var rb = Box(new Vector3(0f, 10f, 0f), mass: 4f);
        rb.UseGravity = false;
        var part = new GameObject("Part");
        part.Transform.SetParent(rb.Transform, false);
        part.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        part.AddComponent<BoxCollider>();
        var sensor = new GameObject("Sensor");
        sensor.Transform.SetParent(rb.Transform, false);
        // Placed far to the other side on purpose: if the trigger had mass, the centre would shift
        // clearly toward -x.
        sensor.Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
        var s = sensor.AddComponent<SphereCollider>();
        s.IsTrigger = true;

        // Two equal solid boxes: the centre is midway; the trigger adds no mass.
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.CenterOfMass);
        // The local centre (1, 0, 0) is added to the body's position at y 10, as the body is not
        // yet turned or scaled.
        Assert.Equal(new Vector3(1f, 10f, 0f), rb.WorldCenterOfMass);

        // A quarter turn per second, run for one second below.
        rb.AngularVelocity = new Vector3(0f, MathF.PI / 2f, 0f);
        engine.Advance(1f);

        // A quarter turn about the centre of mass: the part swings from +x of it to −z of it.
        Assert.Equal(1f, rb.WorldCenterOfMass.X, 1e-2f);
        Assert.Equal(10f, rb.WorldCenterOfMass.Y, 1e-2f);
        var partPos = part.Transform.Position;
        // The part starts 1 to the +x side of the centre of mass. After the turn that offset is
        // (0, 0, -1), which puts it at x 1, z -1. Turning about the body's origin would instead
        // put it near x 0, z -2.
        Assert.Equal(1f, partPos.X, 5e-2f);
        Assert.Equal(-1f, partPos.Z, 5e-2f);
        Assert.Same(rb, part.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void PartsMovedOrScaledByGameCode_ReshapeTheirBody()
    {
        var (engine, _) = NewWorld();
        var rb = Box(new Vector3(0f, 10f, 0f));
        rb.UseGravity = false;
        var part = new GameObject("Part");
        part.Transform.SetParent(rb.Transform, false);
        part.AddComponent<SphereCollider>();
        var wall = new GameObject("Wall").AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0f, 0f, 20f);
        // Shapes are in the world before they are changed, so what follows tests an update and not
        // the first registration.
        engine.Steps(1);

        // The sphere moves inside its parent, so the parent's body must rebuild its shapes and
        // centre of mass although its own transform is untouched.
        part.Transform.LocalPosition = new Vector3(0f, 0f, 4f);
        wall.Transform.LocalScale = new Vector3(1f, 1f, 6f);
        engine.Steps(1);

        var w = PhysicsWorld.Of(engine);
        Assert.True(w.Raycast(new Vector3(0f, 15f, 4f), -Vector3.UnitY, out var hit));
        Assert.Equal("Part", hit.Collider.Name);
        // The sphere's centre is at y 10 and its radius is 0.5, so the top is at 10.5.
        Assert.Equal(10.5f, hit.Point.Y, 1e-3f);
        Assert.True(rb.CenterOfMass.Z > 1f, $"centre of mass follows the part: {rb.CenterOfMass}");
        // Scaled by 6, the wall spans z 17 to 23 and the ray at 17.5 meets it. Unscaled it would
        // begin at 19.5 and be missed.
        Assert.True(w.Raycast(new Vector3(0f, 5f, 17.5f), -Vector3.UnitY, out var wallHit));
        Assert.Equal("Wall", wallHit.Collider.Name);
    }

    [Fact]
    public void KinematicMoveRotation_TurnsTheBodyThereInOneStep_AndCarriesWhatRestsOnIt()
    {
        var (engine, _) = NewWorld();
        var deck = Box(new Vector3(0f, 0.5f, 0f), new Vector3(10f, 1f, 10f), name: "Deck");
        // Being kinematic keeps the deck in the air without ground under it, while the rider still
        // rests on its top at y 1.
        deck.IsKinematic = true;
        var rider = Box(new Vector3(3f, 1.5f, 0f), name: "Rider");
        engine.Advance(0.5f);
        // Added only after the rider has settled, so the turn is counted from zero: 1 + 44 steps
        // of 2 degrees make 90.
        var spinner = deck.GameObject.AddComponent<Spinner>();
        spinner.Body = deck;

        engine.Steps(1);
        Assert.True(Angles.Angle(deck.Transform.Rotation, Angles.Euler(0f, 2f, 0f)) < 0.05f);
        engine.Steps(44);

        Assert.True(Angles.Angle(deck.Transform.Rotation, Angles.Euler(0f, 90f, 0f)) < 0.5f);
        // Carried a quarter turn about y: from +x toward −z.
        Assert.True(rider.Transform.Position.Z < -1.5f, $"rider at {rider.Transform.Position}");
    }

    private sealed class Spinner : Behaviour
    {
        public Rigidbody Body = null!;
        /// <summary>
        /// The target is built from the current rotation in each step, so the turn adds up only if
        /// the previous move was fully reached.
        /// </summary>
        protected internal override void FixedUpdate() => Body.MoveRotation(Body.Rotation * Angles.Euler(0f, 2f, 0f));
    }

    [Fact]
    public void ColliderBounds_CoverTheShapeInWorldSpace()
    {
        var (engine, _) = NewWorld();
        var go = new GameObject("Crate");
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        go.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 3f);

        // Read with no step in between, so the bounds must already reflect position, scale and
        // size.
        var b = box.Bounds;

        // Size (1, 2, 3) times scale (2, 1, 1) gives half extents 1, 1 and 1.5 about (0, 5, 0),
        // hence x from -1, y from 4 and z up to 1.5.
        Assert.Equal(-1f, b.Min.X, 0.02f);
        Assert.Equal(4f, b.Min.Y, 0.02f);
        Assert.Equal(1.5f, b.Max.Z, 0.02f);
        Assert.True(b.Contains(new Vector3(0.9f, 5.9f, 1.4f)));
    }

    [Fact]
    public void Kinematic_StopsFalling_DynamicAgainFallsOn()
    {
        var (engine, _) = NewWorld();
        var box = Box(new Vector3(0f, 10f, 0f));
        engine.Steps(10);
        box.IsKinematic = true;
        float y = box.Transform.Position.Y;
        engine.Steps(10);
        Assert.Equal(y, box.Transform.Position.Y, 1e-5f);
        // The speed gained in the first ten steps must be gone, so that the body later falls from
        // rest.
        Assert.Equal(Vector3.Zero, box.Velocity);

        box.IsKinematic = false;
        engine.Steps(10);
        Assert.True(box.Transform.Position.Y < y - 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicSwitch_EitherWay_KeepsTheTumblingBodysPose(bool inStepCallback)
    {
        var (engine, _) = NewWorld();
        // Off-centre mass (a heavy ball on one end) and a turned, spinning, falling start.
        var body = Box(new Vector3(0f, 30f, 0f), new Vector3(2f, 0.3f, 0.3f), name: "Crate");
        var end = new GameObject("End");
        end.Transform.SetParent(body.Transform, false);
        end.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        end.AddComponent<SphereCollider>().Radius = 0.4f;
        body.Transform.Rotation = Angles.Euler(20f, 70f, -35f);
        body.AngularVelocity = new Vector3(1f, 3f, -2f);
        engine.Advance(0.5f);
        // Guards the setup: with the centre of mass away from the origin, mixing up the two points
        // when the body is rebuilt would shift the pose and be seen below.
        Assert.NotEqual(Vector3.Zero, body.CenterOfMass);

        (Vector3 position, Quaternion rotation) pose = default;
        // Switches the body and runs exactly one step, either before that step or from within its
        // callback, and keeps the pose read just before the change.
        void Switch(bool kinematic)
        {
            Action act = () =>
            {
                pose = (body.Transform.Position, body.Transform.Rotation);
                body.IsKinematic = kinematic;
            };
            if (!inStepCallback) { act(); engine.Steps(1); return; }
            var once = body.GameObject.AddComponent<OnStep>();
            // The component destroys itself after its first call, so the switch happens once and
            // later steps do not overwrite the stored pose.
            once.Each = () => { act(); EngineObject.Destroy(once); };
            engine.Steps(1);
        }

        Switch(kinematic: true);
        // Compared without tolerance: the step after the switch may not move a kinematic body at
        // all.
        Assert.Equal(pose.position, body.Transform.Position);
        Assert.True(Angles.Angle(pose.rotation, body.Transform.Rotation) < 0.01f);
        engine.Steps(10);
        Assert.Equal(pose.position, body.Transform.Position);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);

        Switch(kinematic: false);
        // One step of free fall from rest: g·dt² down, nothing else.
        Assert.True(Vector3.Distance(pose.position, body.Transform.Position) < 0.01f);
        Assert.True(Angles.Angle(pose.rotation, body.Transform.Rotation) < 0.01f);
        engine.Advance(0.5f);
        Assert.True(body.Transform.Position.Y < pose.position.Y - 1f, "falls on once dynamic");
    }

    [Fact]
    public void InstantiatedCopies_HaveTheirOwnBodies_TemplatesHaveNone()
    {
        var (engine, world) = NewWorld();
        engine.Resources.Register("crate", () =>
        {
            var go = new GameObject("Crate");
            go.AddComponent<Rigidbody>().Mass = 3f;
            go.AddComponent<BoxCollider>();
            return go;
        });
        // Loading runs the factory, and the object it returns serves as a template: it has a
        // Rigidbody and a collider but puts no body into the world.
        var template = engine.Resources.Load<GameObject>("crate")!;
        Assert.Equal(0, world.BodyCount);

        var a = EngineObject.Instantiate(template, new Vector3(0f, 10f, 0f), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(5f, 10f, 0f), Quaternion.Identity);
        // Both copies have their bodies straight after Instantiate, before any step.
        Assert.Equal(2, world.BodyCount);
        // Only one copy loses gravity. If the two shared a body or its settings, the second would
        // hang in the air too.
        a.GetComponent<Rigidbody>()!.UseGravity = false;
        engine.Steps(20);

        Assert.Equal(10f, a.Transform.Position.Y, 1e-4f);
        Assert.True(b.Transform.Position.Y < 9.8f);
        // The mass set in the factory must reach the copy.
        Assert.Equal(3f, b.GetComponent<Rigidbody>()!.Mass);

        EngineObject.Destroy(a);
        engine.Steps(1);
        Assert.Equal(1, world.BodyCount);
    }

    [Fact]
    public void ThrowingContactHandler_IsLogged_AndTheOtherSideStillHearsOfIt()
    {
        var (engine, _) = NewWorld();
        var ground = Ground();
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        // The box's underside starts 0.1 above the ground, so first contact comes during the run
        // and not at creation.
        var box = Box(new Vector3(0f, 0.6f, 0f));
        // The throwing handler sits on the box and the log on the ground, so each side of the same
        // contact has its own listener.
        box.GameObject.AddComponent<ThrowingHandler>();
        engine.Advance(0.5f);

        Assert.True(engine.ExceptionCount >= 1);
        // Exactly one enter event: the exception may neither swallow the ground's callback nor
        // cause it to be sent again.
        Assert.Equal(1, groundLog.Count("enter"));
    }

    private sealed class ThrowingHandler : Behaviour, ICollisionHandler
    {
        /// <summary>
        /// Only enter throws; stay and exit do nothing, so the recorded exception comes from the
        /// first contact.
        /// </summary>
        public void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
        public void OnCollisionStay(Collision collision) { }
        public void OnCollisionExit(Collision collision) { }
    }

}
