/*
 * Checks which trigger events reach which object, and in which step, as bodies and zones move,
 * sleep, or are switched off. Tests build a zone and a body in a fresh world, attach TriggerLog
 * components to the objects whose events matter, run the engine, and then count the logged events
 * by kind. An overlap's first step brings an enter and no stay, and the stays follow from the next
 * step on. Logs must be attached before the step whose events they are to record. ZoneAndCar
 * supplies the setup with several colliders on both sides.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Platform.Tests.Physics.Simulation;

/// <summary>Trigger overlaps: enter and exit per pair of colliders, stay once a step per pair of objects.</summary>
public class TriggerTests
{
    [Fact]
    public void BoxFallingThroughZone_EntersStaysEveryStepAndExits_NeverPushed()
    {
        var (engine, _) = NewWorld();
        var zone = TriggerBox(new Vector3(0f, 5f, 0f), new Vector3(4f, 2f, 4f));
        var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        var box = Box(new Vector3(0f, 8f, 0f));
        var boxLog = box.GameObject.AddComponent<TriggerLog>();

        engine.Advance(2f);

        Assert.Equal(1, zoneLog.Count("enter"));
        Assert.Equal(1, zoneLog.Count("exit"));
        Assert.Equal(1, boxLog.Count("enter"));
        Assert.All(zoneLog.Events, e => Assert.Same(box.GetComponent<BoxCollider>(), e.other));
        Assert.All(boxLog.Events, e => Assert.Same(zone, e.other));
        var steps = zoneLog.Events.Select(e => e.step).ToArray();
        // The logged steps must be consecutive, such as 40, 41, 42: one event a step, with no gap
        // and no step that reports both an enter and a stay, or a stay and an exit.
        Assert.Equal(Enumerable.Range(0, steps.Length).Select(i => steps[0] + i), steps);
        Assert.Equal("enter", zoneLog.Events[0].kind);
        Assert.Equal("exit", zoneLog.Events[^1].kind);
        // A zone that pushed back would have slowed the box; after two seconds of free fall it is
        // well past 15 m/s.
        Assert.True(box.Velocity.Y < -15f, "free fall through the zone");
    }

    [Fact]
    public void RestingBodyInStaticZone_KeepsStayingWhileAsleep_ExitsWhenTeleportedOut()
    {
        var (engine, _) = NewWorld();
        Ground();
        var zone = TriggerBox(new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        var log = zone.GameObject.AddComponent<TriggerLog>();
        var box = Box(new Vector3(0f, 0.5f, 0f));

        engine.Advance(3f);
        Assert.True(box.IsSleeping);
        int stays = log.Count("stay");
        engine.Steps(10);
        // Sleep must not silence the zone: ten steps bring exactly ten more stays.
        Assert.Equal(stays + 10, log.Count("stay"));
        Assert.Equal(0, log.Count("exit"));

        // Writing the transform of a sleeping body must be noticed by the very next step, both on
        // the way out and on the way back in.
        box.Transform.Position = new Vector3(20f, 0.5f, 0f);
        engine.Steps(1);
        Assert.Equal(1, log.Count("exit"));

        box.Transform.Position = new Vector3(0f, 0.5f, 0f);
        engine.Steps(1);
        Assert.Equal(2, log.Count("enter"));
    }

    [Fact]
    public void StaticZoneMovedOntoSleepingBody_EntersAndExitsWhenMovedAway()
    {
        var (engine, _) = NewWorld();
        Ground();
        var zone = TriggerBox(new Vector3(30f, 1f, 0f), new Vector3(3f, 2f, 3f));
        var log = zone.GameObject.AddComponent<TriggerLog>();
        var box = Box(new Vector3(0f, 0.5f, 0f));
        engine.Advance(3f);
        Assert.True(box.IsSleeping);
        // The zone starts 30 m away, so anything logged later comes from moving it.
        Assert.Empty(log.Events);

        zone.Transform.Position = new Vector3(0f, 1f, 0f);
        engine.Steps(3);
        Assert.Equal(1, log.Count("enter"));
        // Three steps give one enter and two stays, as the step of the enter has no stay.
        Assert.Equal(2, log.Count("stay"));

        zone.Transform.Position = new Vector3(30f, 1f, 0f);
        engine.Steps(2);
        Assert.Equal(1, log.Count("exit"));
        // Neither the arrival nor the departure of a trigger wakes the body.
        Assert.True(box.IsSleeping);
    }

    /// <summary>
    /// Covers the loss of the visiting collider, which the zone hears about as an exit. When the
    /// trigger itself goes away the rule is different:
    /// TriggerSwitchedOffAroundACar_EndsWithoutExit_AndSwitchedOnAgainEntersAnew expects no exit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ColliderInsideZoneRemoved_ReportsExit(bool destroy)
    {
        var (engine, _) = NewWorld();
        var zone = TriggerBox(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var log = zone.GameObject.AddComponent<TriggerLog>();
        var box = Box(Vector3.Zero);
        // Without gravity the box hangs inside the zone, so only its removal can end the overlap.
        box.UseGravity = false;
        engine.Steps(3);
        Assert.Equal(1, log.Count("enter"));

        if (destroy) EngineObject.Destroy(box.GameObject);
        else box.GetComponent<BoxCollider>()!.Enabled = false;
        engine.Steps(2);

        Assert.Equal(1, log.Count("exit"));
    }

    /// <summary>A zone of two trigger boxes on one object, and a car with two colliders on its body's object and one on a child.</summary>
    private static (BoxCollider[] zone, Rigidbody car, GameObject child) ZoneAndCar()
    {
        var zoneGo = new GameObject("Zone");
        // The boxes cover x from -3 to 1 and from -1 to 3. The car stands in the shared middle, so
        // all three of its colliders are inside both boxes, which makes six pairs.
        var zone = new[] { -1f, 1f }.Select(x =>
        {
            var box = zoneGo.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4f, 4f, 4f);
            box.Center = new Vector3(x, 0f, 0f);
            return box;
        }).ToArray();
        var car = Box(Vector3.Zero, name: "Car", layer: 8);
        car.UseGravity = false;
        car.GameObject.AddComponent<SphereCollider>().Radius = 0.4f;
        // The child has no Rigidbody of its own, so its collider belongs to the car's body. Its
        // layer is set separately because the parent's is not passed down here.
        var child = new GameObject("Bumper") { Layer = 8 };
        child.Transform.SetParent(car.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        child.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.3f, 0.3f);
        return (zone, car, child);
    }

    [Fact]
    public void SeveralCollidersOnEachSide_EnterAndExitPerPair_StayOnceAStepPerPairOfObjects()
    {
        var (engine, world) = NewWorld();
        var (zone, car, child) = ZoneAndCar();
        var zoneLog = zone[0].GameObject.AddComponent<TriggerLog>();
        var carLog = car.GameObject.AddComponent<TriggerLog>();
        var childLog = child.AddComponent<TriggerLog>();

        // The first step uses up the enters, so the ten steps that follow contain stays only.
        engine.Steps(1);
        long from = world.StepCount;
        engine.Steps(10);

        // Six pairs of colliders: each counts in and out, so a zone's count of colliders inside stays right.
        Assert.Equal(6, zoneLog.Count("enter"));
        // The car's object also hears of its child's collider, so it gets all six pairs; the child
        // hears only of its own collider against the two boxes.
        Assert.Equal(6, carLog.Count("enter"));
        Assert.Equal(2, childLog.Count("enter"));
        // One stay a step for each receiving object and each object on the other side.
        Assert.Equal(10 * 2, zoneLog.Events.Count(e => e.kind == "stay" && e.step > from));
        // Names are sorted because the order of events within a step is not part of what is
        // tested.
        Assert.Equal(new[] { "Bumper", "Car" }, zoneLog.Events.Where(e => e.kind == "stay" && e.step == from + 1).Select(e => e.other.Name).Order());
        // The two zone boxes sit on one object, so the car gets one stay a step, not one for each
        // box or pair.
        Assert.Equal(10, carLog.Count("stay"));
        Assert.Equal(10, childLog.Count("stay"));

        // The child moves along with its parent, so all six pairs must end in the same step.
        car.Transform.Position = new Vector3(30f, 0f, 0f);
        engine.Steps(1);
        Assert.Equal(6, zoneLog.Count("exit"));
        Assert.Equal(6, carLog.Count("exit"));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void TriggerSwitchedOffAroundACar_EndsWithoutExit_AndSwitchedOnAgainEntersAnew(string how)
    {
        var (engine, _) = NewWorld();
        var (zone, car, _) = ZoneAndCar();
        var carLog = car.GameObject.AddComponent<TriggerLog>();
        engine.Steps(3);
        Assert.Equal(6, carLog.Count("enter"));

        Action back = () => { };
        switch (how)
        {
            // Switches off one of the two boxes; the other stays on and keeps its three pairs, so
            // they do not enter again later.
            case "disable collider": zone[0].Enabled = false; back = () => zone[0].Enabled = true; break;
            case "deactivate object": zone[0].GameObject.SetActive(false); back = () => zone[0].GameObject.SetActive(true); break;
            default: EngineObject.Destroy(zone[0].GameObject); break;
        }
        engine.Steps(3);

        Assert.Equal(0, carLog.Count("exit"));
        // A destroyed zone cannot be brought back, so that case ends here.
        if (how.StartsWith("destroy", StringComparison.Ordinal)) return;
        int entered = carLog.Count("enter");
        back();
        engine.Steps(2);
        // One box coming back meets the car's three colliders, giving 3 new enters; the whole
        // object brings both boxes back, giving 6.
        Assert.Equal(entered + (how == "disable collider" ? 3 : 6), carLog.Count("enter"));
    }

    [Fact]
    public void ChildColliders_ReportSeparately_ToTheirObjectsAndTheBodyRoot()
    {
        var (engine, _) = NewWorld();
        var zone = TriggerBox(Vector3.Zero, new Vector3(6f, 6f, 6f));
        var root = new GameObject("Car") { Tag = "Player" };
        // The root carries the body but no collider of its own, so what it logs comes from its
        // children.
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var rootLog = root.AddComponent<TriggerLog>();
        var parts = new[] { "TopWater", "SlipWaterL" }.Select((tag, i) =>
        {
            var child = new GameObject(tag) { Tag = tag, Layer = 8 };
            child.Transform.SetParent(root.Transform);
            child.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            return child.AddComponent<BoxCollider>();
        }).ToArray();
        var childLog = parts[0].GameObject.AddComponent<TriggerLog>();

        engine.Steps(2);

        Assert.Equal(2, rootLog.Count("enter"));
        Assert.Equal(1, childLog.Count("enter"));
        // Attached after the enters have gone out, so this log sees only the stays of the next
        // step, one for each child object.
        var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        engine.Steps(1);
        Assert.Equal(new[] { "SlipWaterL", "TopWater" }, zoneLog.Events.Select(e => e.other.Tag).Order().ToArray());
        Assert.All(zoneLog.Events, e => Assert.Equal(8, e.other.GameObject.Layer));
        // The zone is handed the child's collider, with its own tag and layer, and reaches the car
        // through AttachedRigidbody.
        Assert.All(zoneLog.Events, e => Assert.Same(rb, e.other.AttachedRigidbody));
    }

    [Fact]
    public void IgnoredLayerPair_NeitherCollidesNorTriggers()
    {
        var (engine, world) = NewWorld();
        PhysicsApi.IgnoreLayerCollision(16, 0);
        // Asked with the layers the other way round, to show that the pair has no order.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(0, 16));
        var ground = Ground();
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var zone = TriggerBox(new Vector3(0f, 3f, 0f), new Vector3(4f, 1f, 4f));
        var zoneLog = zone.GameObject.AddComponent<TriggerLog>();
        var ghost = Box(new Vector3(0f, 5f, 0f), layer: 16);
        var ghostLog = ghost.GameObject.AddComponent<ContactLog>();

        engine.Advance(1.5f);

        // Falling past the ground shows that the body really crossed both colliders, so the empty
        // logs below mean something.
        Assert.True(ghost.Transform.Position.Y < -2f, $"fell through the ground to {ghost.Transform.Position.Y}");
        Assert.Empty(zoneLog.Events);
        Assert.Empty(ghostLog.Events);
        Assert.Empty(groundLog.Events);

        // The matrix is per engine: a second world still collides layer 16.
        var (engine2, _) = NewWorld();
        // The static calls now answer for the second engine, while the first world, asked
        // directly, still has its ignored pair.
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(0, 16));
        Assert.True(world.GetIgnoreLayerCollision(16, 0));
        engine2.Dispose();
    }

    [Fact]
    public void InactiveObject_ReportsNoTriggers()
    {
        var (engine, _) = NewWorld();
        var zone = TriggerBox(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var log = zone.GameObject.AddComponent<TriggerLog>();
        var box = Box(Vector3.Zero);
        box.UseGravity = false;
        // Switched off before the first step, so the overlap is never seen and there is neither an
        // enter nor an exit.
        box.GameObject.SetActive(false);

        engine.Steps(3);

        Assert.Empty(log.Events);
    }
}
