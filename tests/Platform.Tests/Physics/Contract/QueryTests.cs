/*
 * Checks what rays, sphere casts and overlap tests report: which colliders a layer mask lets
 * through, when triggers count, and what happens when a query starts inside a shape. Each test
 * calls NewWorld first, because the objects and the static PhysicsApi calls take no engine
 * argument and rely on one already existing. All but the rigid body test then call Column, which
 * stacks a trigger, a solid box and the ground on the y axis, so expected distances follow from
 * the heights of the faces. Only the test that moves a collider runs a step; the others query the
 * objects right after building them.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Platform.Tests.Physics.Contract;

/// <summary>Ray, sphere and overlap queries: masks, the trigger rule, starting inside.</summary>
public class QueryTests
{
    /// <summary>Down a column from y = 10: a trigger on layer 4 at y 6..8, a solid box on layer 9 at y 2..4, ground on 0 at y ≤ 0.</summary>
    private static (BoxCollider water, BoxCollider solid, BoxCollider ground) Column()
    {
        // No Rigidbody is added to the three objects, so nothing falls and the heights stay fixed
        // for the whole test.
        var ground = Ground();
        var water = TriggerBox(new Vector3(0f, 7f, 0f), new Vector3(2f, 2f, 2f), "Water", layer: 4);
        var solidGo = new GameObject("Roof") { Layer = 9 };
        solidGo.Transform.Position = new Vector3(0f, 3f, 0f);
        var solid = solidGo.AddComponent<BoxCollider>();
        solid.Size = new Vector3(2f, 2f, 2f);
        return (water, solid, ground);
    }

    /// <summary>
    /// Distances are 10 minus the top face first met: water at y 8 gives 2, roof at y 4 gives 6,
    /// ground at y 0 gives 10. The UseGlobal row with every layer expects the water, so it relies
    /// on the global setting letting triggers be hit in a new world.
    /// </summary>
    public static TheoryData<int, QueryTriggerInteraction, string, float> RayCases => new()
    {
        { ~0, QueryTriggerInteraction.UseGlobal, "Water", 2f },
        { ~0, QueryTriggerInteraction.Ignore, "Roof", 6f },
        { ~(1 << 9), QueryTriggerInteraction.Ignore, "Ground", 10f },
        { 1 << 4, QueryTriggerInteraction.Collide, "Water", 2f },
        { (1 << 9) | 1, QueryTriggerInteraction.UseGlobal, "Roof", 6f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_Down_HitsNearestAllowedCollider(int mask, QueryTriggerInteraction triggers, string expected, float distance)
    {
        var (engine, _) = NewWorld();
        Column();

        bool hit = PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var h, 50f, mask, triggers);

        Assert.True(hit);
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 1e-3f);
        // The ray goes straight down, so the hit point must lie exactly the reported distance
        // below the start height.
        Assert.Equal(10f - distance, h.Point.Y, 1e-3f);
        Assert.True(h.Normal.Y > 0.999f, $"normal {h.Normal}");
        // Without a Rigidbody, the hit's Transform is the collider's own; a part of a body reports
        // the body's instead.
        Assert.Same(h.Collider.Transform, h.Transform);
        engine.Dispose();
    }

    [Fact]
    public void Raycast_MaskWithoutAnyLayer_AndTooShortRay_MissEverything()
    {
        var (engine, _) = NewWorld();
        Column();
        // Nothing in the column is on layer 20, so a ray long enough to reach all three still
        // misses.
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, 50f, 1 << 20));
        // A length of 1.5 ends at y 8.5, half a unit above the top of the water.
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 1.5f));
    }

    [Fact]
    public void Raycast_GlobalTriggerSetting_AppliesToUseGlobal()
    {
        var (engine, _) = NewWorld();
        Column();
        PhysicsApi.QueriesHitTriggers = false;
        // No trigger argument is passed here, so the global switch decides: the water at distance
        // 2 is passed over and the roof is the nearest hit.
        PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var h, 50f);
        Assert.Equal("Roof", h.Collider.Name);
    }

    [Fact]
    public void Raycast_FromInsideAShape_SkipsItAndFindsTheNext()
    {
        var (engine, _) = NewWorld();
        Column();

        // The ray starts at the centre of the roof box, which spans y 2 to 4. Reporting the roof
        // would give another name, and the ground's top lies 3 below.
        PhysicsApi.Raycast(new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var h, 50f);

        Assert.Equal("Ground", h.Collider.Name);
        Assert.Equal(3f, h.Distance, 1e-3f);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryColliderNearestFirst()
    {
        var (engine, _) = NewWorld();
        Column();

        var hits = PhysicsApi.RaycastAll(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 50f);

        Assert.Equal(new[] { "Water", "Roof", "Ground" }, hits.Select(h => h.Collider.Name).ToArray());
        // Rounding to three decimals lets the distances be compared as whole arrays, which checks
        // order and count together.
        Assert.Equal(new[] { 2f, 6f, 10f }, hits.Select(h => MathF.Round(h.Distance, 3)).ToArray());
    }

    [Fact]
    public void Raycast_OnRigidBodyPart_ReportsBodyAndItsTransform()
    {
        var (engine, _) = NewWorld();
        var box = Box(new Vector3(0f, 5f, 0f));
        var child = new GameObject("Part");
        child.Transform.SetParent(box.Transform, false);
        // The part hangs 3 units to the side of the unit box, so a ray down x = 3 can only meet
        // the sphere.
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        child.AddComponent<SphereCollider>();

        PhysicsApi.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, out var h);

        Assert.Equal("Part", h.Collider.Name);
        Assert.Same(box, h.Rigidbody);
        // The body's transform is expected although the collider sits on the child; code that
        // wants the part must go through h.Collider.
        Assert.Same(box.Transform, h.Transform);
        // The sphere's centre is at y 5 and its top at 5.5, so the ray from y 10 travels 4.5.
        Assert.Equal(4.5f, h.Distance, 1e-3f);
    }

    [Fact]
    public void SphereCast_ObeysMaskAndTriggers_AndSkipsShapesItStartsIn()
    {
        var (engine, _) = NewWorld();
        Column();
        var o = new Vector3(0f, 10f, 0f);

        Assert.True(PhysicsApi.SphereCast(o, 0.5f, -Vector3.UnitY, out var first, 50f));
        Assert.Equal("Water", first.Collider.Name);
        // The distance is how far the sphere's centre travels before its surface touches: it stops
        // at 8 + 0.5 = 8.5, which is 1.5 below the start. The roof gives 10 - 4.5 = 5.5 in the
        // same way.
        Assert.Equal(1.5f, first.Distance, 1e-2f);

        // The mask allows the water's layer too, so it is the Ignore rule alone that lets the
        // sphere pass through to the roof.
        Assert.True(PhysicsApi.SphereCast(o, 0.5f, -Vector3.UnitY, out var solid, 50f, (1 << 9) | (1 << 4), QueryTriggerInteraction.Ignore));
        Assert.Equal("Roof", solid.Collider.Name);
        Assert.Equal(5.5f, solid.Distance, 1e-2f);
        Assert.True(solid.Normal.Y > 0.99f);

        // Starting inside the roof: the roof is not reported, the ground is.
        Assert.True(PhysicsApi.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, -Vector3.UnitY, out var below, 50f));
        Assert.Equal("Ground", below.Collider.Name);
        Assert.Equal(2.5f, below.Distance, 1e-2f);
    }

    [Fact]
    public void OverlapSphereAndBox_FindWhatTheyTouch_ByMaskAndTriggerRule()
    {
        var (engine, _) = NewWorld();
        Column();

        // A radius of 1.2 about y 5 reaches from 3.8 to 6.2, just into the roof's top at 4 and the
        // water's bottom at 6. With 0.9 it spans 4.1 to 5.9 and touches neither.
        var near = PhysicsApi.OverlapSphere(new Vector3(0f, 5f, 0f), 1.2f);
        // Names are sorted before comparing, so the test does not depend on the order an overlap
        // returns.
        Assert.Equal(new[] { "Roof", "Water" }, near.Select(c => c.Name).Order().ToArray());
        Assert.Equal(new[] { "Roof" }, PhysicsApi.OverlapSphere(new Vector3(0f, 5f, 0f), 1.2f, ~0, QueryTriggerInteraction.Ignore).Select(c => c.Name));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(0f, 5f, 0f), 0.9f));

        // The second vector holds half extents: 1.05 about y 1 spans -0.05 to 2.05, touching both
        // the ground's top and the roof's underside. Read as a full size it would reach neither.
        var slab = PhysicsApi.OverlapBox(new Vector3(0f, 1f, 0f), new Vector3(0.5f, 1.05f, 0.5f), Quaternion.Identity);
        Assert.Equal(new[] { "Ground", "Roof" }, slab.Select(c => c.Name).Order().ToArray());
        // The quarter turn about z lays the long half extent of 2 along x, so the box spans x 0.5
        // to 4.5 and meets the water, which ends at x 1. Unturned it would span 2.3 to 2.7 and
        // miss.
        var turned = PhysicsApi.OverlapBox(new Vector3(2.5f, 7f, 0f), new Vector3(0.2f, 2f, 0.2f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), 1 << 4);
        Assert.Equal(new[] { "Water" }, turned.Select(c => c.Name));
    }

    [Fact]
    public void Query_SeesStaticColliderMovedByItsTransform_AfterTheNextStep()
    {
        var (engine, _) = NewWorld();
        var (_, solid, _) = Column();
        solid.Transform.Position = new Vector3(10f, 3f, 0f);
        // The step gives the world a chance to take over the new transform of a collider that has
        // no Rigidbody.
        engine.Steps(1);

        // The wide ground also lies under x = 10, so the mask keeps it out and only the moved roof
        // can answer.
        PhysicsApi.Raycast(new Vector3(10f, 10f, 0f), -Vector3.UnitY, out var h, 50f, 1 << 9);

        Assert.Equal("Roof", h.Collider.Name);
        Assert.Equal(6f, h.Distance, 1e-3f);
    }
}
