/*
 * Checks how an AI car turns ray hits into steering. Car builds a car whose one waypoint lies dead
 * ahead, runs a frame, then switches the controller off, so later results come from calls the test
 * makes. Each test places obstacles, pushes them into the physics world and calls FixedRaycasts,
 * which leaves its result in RayInput, Raycasting and ignoreWaypointNow. Navigation then reads
 * that stored result, so the rays must be cast first.
 */
using System.Numerics;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Tests.Vehicles.Ai;

/// <summary>The six avoidance rays: shares by side and distance, what does not count, and steering on rays only.</summary>
[Collection("Config")]
public sealed class AiAvoidanceTests : AiCarTest
{
    /// <summary>
    /// The waypoint at x = 0 asks for no turn by itself, so any steering seen in a test comes from
    /// the rays.
    /// </summary>
    private AICarController Car()
    {
        var ai = MakeCar(a => a.waypointsContainer = Route(new Vector3(0f, 0f, 500f)));
        Frames(1);
        ai.Enabled = false;
        return ai;
    }

    /// <summary>A thin post, 3 m tall, centred at (x, z); its near face is 0.1 m closer.</summary>
    private static GameObject Post(float x, float z, bool trigger = false, int layer = 0)
    {
        var go = new GameObject("Post") { Layer = layer };
        go.Transform.Position = new Vector3(x, 1.5f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 3f, 0.5f);
        box.IsTrigger = trigger;
        // Rays query the physics world, and no physics step runs between placing the post and
        // casting, so the new position must be pushed there by hand.
        PhysicsApi.SyncTransforms();
        return go;
    }

    /// <summary>
    /// Negative input steers left. A post on the right at x = 1.6 has its near face at 1.5 m and
    /// gives -0.5; the mirrored post gives +0.5. With no post the waypoint stays in charge.
    /// </summary>
    [Theory]
    [InlineData(1.6f, -0.5f, true)]
    [InlineData(-1.6f, 0.5f, true)]
    [InlineData(0f, 0f, false)]
    public void FixedRaycasts_PostBesideTheCar_SideRaySteersAway(float x, float expected, bool post)
    {
        var ai = Car();
        if (post) Post(x, 0f);
        ai.FixedRaycasts();
        Assert.Equal(expected, ai.RayInput, 2);
        Assert.Equal(expected != 0f, ai.ignoreWaypointNow);
    }

    [Fact]
    public void FixedRaycasts_PostAtRightFront_WideRayHalfShareAtHalfRange()
    {
        var ai = Car();
        float d = 10f, a = 25f * MathF.PI / 180f;
        // A wide plate across the 25° ray, facing it, so only that ray sees it.
        var go = new GameObject("Plate");
        // The centre is 10.05 m out and the plate is 0.1 m thick, so its near face is met at 10 m.
        // It is 1 m wide, which covers about 3° either side of the 25° line.
        go.Transform.SetPositionAndRotation(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (d + 0.05f) + new Vector3(0f, 1.28f, 0f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        PhysicsApi.SyncTransforms();
        ai.FixedRaycasts();
        Assert.True(ai.Raycasting);
        Assert.Equal(-0.25f, ai.RayInput, 2);
    }

    /// <summary>
    /// Each post breaks one condition: the right one is a trigger on an accepted layer, the left
    /// one is solid but outside the mask. Equal posts on both sides could cancel out in RayInput,
    /// so Raycasting is checked as well.
    /// </summary>
    [Fact]
    public void FixedRaycasts_TriggerOrOtherLayer_DoesNotCount()
    {
        var ai = Car();
        ai.obstacleLayers = 1 << 0;
        Post(1.6f, 0f, trigger: true);
        Post(-1.6f, 0f, layer: 5);
        ai.FixedRaycasts();
        Assert.False(ai.Raycasting);
        Assert.Equal(0f, ai.RayInput);
        Assert.False(ai.ignoreWaypointNow);
    }

    /// <summary>
    /// The trigger spans the road from z = 5.5 to 6.5. The expected -0.5 is the same as for the
    /// post alone, so the trigger adds nothing. Post also syncs the trigger's transform, so it has
    /// to come last.
    /// </summary>
    [Fact]
    public void FixedRaycasts_TriggerInFrontOfWall_WallStillSeen()
    {
        var ai = Car();
        var t = new GameObject("Checkpoint");
        t.Transform.Position = new Vector3(0f, 1.5f, 6f);
        var box = t.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 3f, 1f);
        box.IsTrigger = true;
        Post(1.6f, 0f);
        ai.FixedRaycasts();
        Assert.Equal(-0.5f, ai.RayInput, 2);
    }

    [Fact]
    public void Navigation_RaysOverride_SteersOnRaysOnly()
    {
        var ai = Car();
        Post(1.6f, 0f);
        ai.FixedRaycasts();
        ai.Navigation(0.02f);
        Assert.Equal(-0.5f, ai.SteerWanted, 2);
        // No new rays are cast here: the same stored -0.5 must come out as +0.5 once the car
        // reverses, because the wheels then swing the car the other way.
        ai.Car!.direction = -1f;
        ai.Navigation(0.02f);
        Assert.Equal(0.5f, ai.SteerWanted, 2);
    }
}
