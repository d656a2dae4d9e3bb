/*
 * Checks that raycasts, sphere casts, overlaps and falling bodies meet a terrain or mesh collider
 * at the height its data gives. Tests call NewWorld first, because the static physics calls and
 * Terrain.ActiveTerrain answer for the current engine. Hills and BigHills then build a wavy
 * terrain with its collider, and Terrain.SampleHeight serves as the reference that hit points and
 * resting bodies are compared with. Queries run straight after the setup without a physics step,
 * while the tests with moving bodies advance the engine before they look. The last test swaps the
 * terrain for a tilted triangle mesh and works out the expected height by hand.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Platform.Tests.Physics.Simulation;

/// <summary>Height fields and triangle meshes: their surface is where queries and bodies find it.</summary>
public class TerrainAndMeshTests
{
    /// <summary>
    /// Builds 33 by 33 samples over 64 m, so 32 cells of 2 m a side. The samples run from 0.2 to
    /// 0.8 and are scaled by the 10 m height, which puts the surface between 2 and 8 m above the
    /// corner. With active false the object is switched off before its components are added, so the
    /// collider never goes live on its own.
    /// </summary>
    private static Terrain Hills(Vector3 corner, bool active = true)
    {
        var go = new GameObject("Terrain") { Tag = "Terrain", Layer = 9 };
        go.SetActive(active);
        go.Transform.Position = corner;
        var terrain = go.AddComponent<Terrain>();
        terrain.Size = new Vector3(64f, 10f, 64f);
        const int n = 33;
        // The first index is z and the second x; the two waves differ, so a collider that swapped
        // the axes would disagree with SampleHeight.
        var h = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z, x] = 0.5f + 0.3f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f);
        terrain.SetHeights(h);
        go.AddComponent<TerrainCollider>();
        return terrain;
    }

    [Theory]
    [InlineData(3.3f, 7.9f)]
    [InlineData(20.5f, 41.2f)]
    [InlineData(63.9f, 0.1f)]
    [InlineData(31f, 33f)]
    public void SampleHeight_MatchesWhereADownwardRayMeetsTheCollider(float x, float z)
    {
        var (engine, _) = NewWorld();
        var corner = new Vector3(-10f, 2f, 5f);
        var terrain = Hills(corner);
        // The Y of 0 plays no part in the expected height: SampleHeight goes by X and Z and
        // returns a world height that includes the corner's Y.
        var world = new Vector3(corner.X + x, 0f, corner.Z + z);

        float h = terrain.SampleHeight(world);
        Assert.True(PhysicsApi.Raycast(world + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var hit, 100f));

        Assert.IsType<TerrainCollider>(hit.Collider);
        Assert.Equal("Terrain", hit.Collider.Tag);
        Assert.Equal(h, hit.Point.Y, 1e-3f);
        Assert.True(hit.Normal.Y > 0.5f, $"normal {hit.Normal} faces up");
        // Keeps the test from passing on two equal but wrong heights: the surface must lie 2 to 8
        // m above the corner, with 0.1 m to spare.
        Assert.InRange(h, corner.Y + 1.9f, corner.Y + 8.1f);
    }

    /// <summary>
    /// Cells are 2 m wide, so even offsets fall on grid lines and odd ones in mid-cell. Offset (10,
    /// 12) is a vertex, (12, 13) lies halfway along a cell side, and (11, 13) is the centre of a
    /// cell, which is on its diagonal whichever way the cell is split. A ray there runs exactly
    /// between triangles and must not slip through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]           // grid vertex where six triangles meet, terrain at the origin
    [InlineData(-10f, 5f, 10f, 12f)]       // vertex on a cell corner of a shifted terrain
    [InlineData(-10f, 5f, 0f, 12f)]        // vertex on the terrain's edge
    [InlineData(-10f, 5f, 11f, 13f)]       // point on a shared diagonal edge
    [InlineData(-10f, 5f, 12f, 13f)]       // point on a shared grid-line edge
    public void RaycastDown_ThroughGridVertexOrEdge_HitsTheTerrain(float cornerX, float cornerZ, float x, float z)
    {
        var (engine, _) = NewWorld();
        var corner = new Vector3(cornerX, 2f, cornerZ);
        var terrain = Hills(corner);
        var at = new Vector3(corner.X + x, 0f, corner.Z + z);

        Assert.True(PhysicsApi.Raycast(at + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var hit, 100f), $"ray down at {at} missed");

        Assert.Same(terrain.GetComponent<TerrainCollider>(), hit.Collider);
        Assert.Equal(terrain.SampleHeight(at), hit.Point.Y, 1e-3f);
        Assert.True(hit.Normal.Y > 0.5f, $"normal {hit.Normal} faces up");
    }

    [Fact]
    public void Terrain_ActiveTerrainAndData_AreOfTheCurrentEngine()
    {
        var (engine, _) = NewWorld();
        Assert.Null(Terrain.ActiveTerrain);
        var terrain = Hills(Vector3.Zero);
        // Weights are indexed [z, x, layer], so 4 by 8 by 2 means height 4, width 8 and 2 layers.
        var weights = new float[4, 8, 2];
        weights[1, 6, 1] = 1f;
        terrain.SetAlphamaps(weights);

        Assert.Same(terrain, Terrain.ActiveTerrain);
        Assert.Equal((8, 4, 2), (terrain.AlphamapWidth, terrain.AlphamapHeight, terrain.AlphamapLayers));
        Assert.Equal(1f, terrain.Alphamaps[1, 6, 1]);
        // The cell comes back as (x, z), the reverse of the array's order: 50 / 64 * 8 = 6.25
        // gives column 6, and 20 / 64 * 4 = 1.25 gives row 1.
        Assert.Equal((6, 1), terrain.AlphamapCellAt(new Vector3(50f, 0f, 20f)));
        Assert.Equal(33, terrain.HeightmapResolution);

        // Disabling the component is enough to give up the active place; the object itself stays
        // active.
        terrain.Enabled = false;
        Assert.Null(Terrain.ActiveTerrain);
    }

    [Fact]
    public void ShareAlphamaps_ReadsTheGivenWeights_AndRefusesAWrongCount()
    {
        var (engine, _) = NewWorld();
        var terrain = Hills(Vector3.Zero);
        var weights = new float[3 * 4 * 2];
        // The flat layout is (z * width + x) * layers + layer, so this is index 19: z 2, x 1,
        // layer 1. The reads below must find it there, both through a 1 by 1 window that starts at
        // x 1, z 2 and through the full array.
        weights[(2 * 4 + 1) * 2 + 1] = 0.75f;
        terrain.ShareAlphamaps(weights, 4, 3, 2);

        Assert.Equal((4, 3, 2), (terrain.AlphamapWidth, terrain.AlphamapHeight, terrain.AlphamapLayers));
        Assert.Equal(0.75f, terrain.GetAlphamaps(1, 2, 1, 1)[0, 0, 1]);
        Assert.Equal(0.75f, terrain.Alphamaps[2, 1, 1]);
        // 4 * 4 * 2 asks for 32 weights, but the array holds 24.
        Assert.Throws<ArgumentException>(() => terrain.ShareAlphamaps(weights, 4, 4, 2));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RegisterAhead_OfAnInactiveTerrain_IsInTheWorldOnceLive_AndGoneAtTheNextStepIfDestroyedFirst(bool goesLive)
    {
        var (engine, world) = NewWorld();
        var terrain = Hills(Vector3.Zero, active: false);
        var collider = terrain.GetComponent<TerrainCollider>()!;
        // RegisterAhead does its work as it is enumerated, so the loop has to run to the end; the
        // yielded values are not needed.
        foreach (float _ in collider.RegisterAhead()) { }

        // The body is in the world and answers rays although its object is still inactive.
        Assert.Equal(1, world.BodyCount);
        Assert.True(PhysicsApi.Raycast(new Vector3(20f, 50f, 20f), -Vector3.UnitY, out _, 100f));
        if (goesLive) terrain.GameObject.SetActive(true);
        else EngineObject.Destroy(terrain.GameObject);
        engine.Steps(1);

        // Going live must take over the body registered ahead, not add a second one, so the count
        // stays at 1. If the object is destroyed instead, one step is enough to remove the body.
        Assert.Equal(goesLive ? 1 : 0, world.BodyCount);
        Assert.Equal(goesLive, PhysicsApi.Raycast(new Vector3(20f, 50f, 20f), -Vector3.UnitY, out var hit, 100f));
        if (goesLive) Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void BoxDroppedOnTerrain_ComesToRestOnItsSurface()
    {
        var (engine, _) = NewWorld();
        var terrain = Hills(Vector3.Zero);
        var spot = new Vector3(30f, 0f, 30f);
        var box = Box(spot + new Vector3(0f, terrain.SampleHeight(spot) + 3f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
        var log = box.GameObject.AddComponent<ContactLog>();

        engine.Advance(4f);

        Assert.True(log.Count("enter") >= 1);
        Assert.IsType<TerrainCollider>(log.Events[0].c.Collider);
        var p = box.Transform.Position;
        // Measured under the place where the box ended up, since it may slide off the spot. The
        // centre of a 0.6 m box sits 0.3 m above flat ground and somewhat more, measured
        // vertically, on a slope.
        Assert.InRange(p.Y - terrain.SampleHeight(p), 0.2f, 0.6f);
    }

    /// <summary>A grid of 128² quads, as big as a city's terrain tiles get.</summary>
    private static Terrain BigHills(Vector3 corner)
    {
        // 129 samples over 256 m keep the 2 m cells of Hills but give 128 * 128 * 2 = 32768
        // triangles. Heights lie between 4 and 16 m above the corner.
        var go = new GameObject("Terrain") { Tag = "Terrain", Layer = 9 };
        go.Transform.Position = corner;
        var terrain = go.AddComponent<Terrain>();
        terrain.Size = new Vector3(256f, 20f, 256f);
        const int n = 129;
        var h = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z, x] = 0.5f + 0.3f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f);
        terrain.SetHeights(h);
        go.AddComponent<TerrainCollider>();
        return terrain;
    }

    [Theory]
    [InlineData(3.3f, 7.9f)]
    [InlineData(250.5f, 201.2f)]
    [InlineData(128f, 64f)]     // on a grid vertex
    [InlineData(255.9f, 0.1f)]
    public void BigTerrain_RaycastDownAnywhere_MeetsSampleHeight(float x, float z)
    {
        var (engine, _) = NewWorld();
        var corner = new Vector3(-40f, -3f, 12f);
        var terrain = BigHills(corner);
        var at = new Vector3(corner.X + x, 0f, corner.Z + z);

        Assert.True(PhysicsApi.Raycast(at + new Vector3(0f, 60f, 0f), -Vector3.UnitY, out var hit, 100f), $"ray down at {at} missed");

        Assert.Same(terrain.GetComponent<TerrainCollider>(), hit.Collider);
        Assert.Equal(terrain.SampleHeight(at), hit.Point.Y, 1e-3f);
    }

    [Fact]
    public void BigTerrain_LongSlantedRayAndSphereCast_HitTheSurfaceFarAway()
    {
        var (engine, _) = NewWorld();
        var terrain = BigHills(Vector3.Zero);
        var from = new Vector3(-30f, 40f, -30f);
        // The ray sinks 0.12 m for each metre of x. The surface is at most 16 m high, so from 40 m
        // up the ray must cover 200 m of x, about 270 m along its path, before it can hit
        // anything.
        var dir = Vector3.Normalize(new Vector3(1f, -0.12f, 0.9f));

        Assert.True(PhysicsApi.Raycast(from, dir, out var hit), "slanted ray missed the terrain");
        Assert.True(hit.Distance > 100f, $"hit at {hit.Point} is not far away");
        Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 1e-2f);

        Assert.True(PhysicsApi.SphereCast(from, 1f, dir, out var ball), "sphere cast missed the terrain");
        // The ball touches before the thin ray does. Over flat ground a radius of 1 m at this
        // slant, whose sine is about 0.089, makes contact some 11.3 m earlier, hence the margin of
        // 12 m.
        Assert.InRange(ball.Distance, hit.Distance - 12f, hit.Distance);
        Assert.NotEmpty(PhysicsApi.OverlapSphere(new Vector3(200f, terrain.SampleHeight(new Vector3(200f, 0f, 40f)), 40f), 1f));
        var size = terrain.GetComponent<TerrainCollider>()!.Bounds.Size;
        Assert.Equal(256f, size.X, 0.1f);
        Assert.Equal(256f, size.Z, 0.1f);
    }

    /// <summary>
    /// No raycast or overlap touches the collider beforehand, so the contact search alone has to
    /// find the triangles under the moving box.
    /// </summary>
    [Fact]
    public void BigTerrain_BoxDroppedFarFromAnyQuery_ComesToRestOnItsSurface()
    {
        var (engine, _) = NewWorld();
        var terrain = BigHills(Vector3.Zero);
        var spot = new Vector3(220f, 0f, 180f);
        var box = Box(spot + new Vector3(0f, terrain.SampleHeight(spot) + 3f, 0f), new Vector3(0.6f, 0.6f, 0.6f));
        box.Velocity = new Vector3(6f, 0f, 0f);

        engine.Advance(4f);

        var p = box.Transform.Position;
        Assert.True(p.X > spot.X + 1f, "the box slid along");
        Assert.InRange(p.Y - terrain.SampleHeight(p), 0.2f, 0.6f);

        // Remade heights remake the triangles; the box, asleep or not, keeps its ground.
        var heights = terrain.GetHeights();
        // The same values go back in, so the ground keeps its shape and a change in the box's
        // height could only come from the rebuilding.
        terrain.SetHeights(heights);
        engine.Advance(1f);
        // Here p is still the position from before the rebuild; the comparison holds because the
        // box has come to rest by then.
        Assert.InRange(box.Transform.Position.Y - terrain.SampleHeight(p), 0.2f, 0.6f);
    }

    [Fact]
    public void TerrainColliderSampleStep_ThinsTheGrid_KeepingTheKeptSamplesExact()
    {
        var (engine, _) = NewWorld();
        var terrain = Hills(Vector3.Zero);
        var collider = terrain.GetComponent<TerrainCollider>()!;
        Assert.Equal(32 * 32 * 2, collider.heightField!.TriangleCount);

        // Takes effect at once, without a physics step: every fourth sample is kept, so 32 cells a
        // side become 8.
        collider.SampleStep = 4;

        Assert.Equal(8 * 8 * 2, collider.heightField!.TriangleCount);
        // Sample (8, 12) is kept: 2 m a cell on a 64 m terrain of 33 samples.
        var node = new Vector3(16f, 0f, 24f);
        // Aims a millimetre beside the vertex, and the tolerance is wider to allow for it.
        // SampleHeight still reads the full grid, so only a kept sample, with both indices
        // divisible by 4, can be compared this way.
        PhysicsApi.Raycast(node + new Vector3(0.001f, 50f, 0.001f), -Vector3.UnitY, out var hit);
        Assert.Equal(terrain.SampleHeight(node), hit.Point.Y, 2e-2f);
    }

    [Fact]
    public void TerrainHeightsChanged_ColliderFollows()
    {
        var (engine, _) = NewWorld();
        var terrain = Hills(Vector3.Zero);
        // The resolution changes along with the heights, from 33 samples to 9, while the terrain
        // stays 64 m wide. The new surface is at 0.25 * 10 = 2.5 m, and the ray must meet it with
        // no step in between.
        var flat = new float[9, 9];
        for (int z = 0; z < 9; z++) for (int x = 0; x < 9; x++) flat[z, x] = 0.25f;
        terrain.SetHeights(flat);

        PhysicsApi.Raycast(new Vector3(10f, 50f, 10f), -Vector3.UnitY, out var hit);

        Assert.Equal(2.5f, hit.Point.Y, 1e-3f);
        Assert.Equal(2.5f, terrain.SampleHeight(new Vector3(10f, 0f, 10f)), 1e-4f);
    }

    [Fact]
    public void StaticMesh_HoldsAConvexMeshBody_ThatSlidesDownIt()
    {
        var (engine, _) = NewWorld();
        var rampGo = new GameObject("Ramp");
        var ramp = rampGo.AddComponent<MeshCollider>();
        // A 20 m square tilted 10° so that +z is downhill.
        float drop = 20f * MathF.Tan(10f * MathF.PI / 180f);
        // Both triangles are wound so that their right-hand normals point up, towards the ball.
        ramp.SetMesh(
            new[] { new Vector3(-10f, drop, -10f), new Vector3(10f, drop, -10f), new Vector3(-10f, 0f, 10f), new Vector3(10f, 0f, 10f) },
            new[] { 0, 2, 1, 1, 2, 3 });
        Assert.True(PhysicsApi.Raycast(new Vector3(2f, 10f, 3f), -Vector3.UnitY, out var hit));
        // Height falls evenly from drop at z = -10 to 0 at z = 10, so at z = 3 it is drop * 7 /
        // 20.
        Assert.Equal(drop * 0.35f, hit.Point.Y, 1e-3f);

        var ballGo = new GameObject("Ball");
        ballGo.Transform.Position = new Vector3(0f, drop + 1f, -8f);
        var ball = ballGo.AddComponent<Rigidbody>();
        var hull = ballGo.AddComponent<MeshCollider>();
        hull.Convex = true;
        var pts = new List<Vector3>();
        for (int i = 0; i < 12; i++)
            for (int j = 0; j < 6; j++)
            {
                // Rings of 12 points at latitudes from -90° to 90° in steps of 36°. The first and
                // last ring shrink to the poles, so the hull is given practically coinciding
                // points there.
                float a = i * MathF.PI / 6f, b = -MathF.PI / 2f + j * MathF.PI / 5f;
                pts.Add(0.5f * new Vector3(MathF.Cos(b) * MathF.Cos(a), MathF.Sin(b), MathF.Cos(b) * MathF.Sin(a)));
            }
        // The index list is empty: the convex hull is formed from the points alone.
        hull.SetMesh(pts, Array.Empty<int>());
        // Friction of 0.02 on both surfaces is far below tan 10° = 0.18, so the ball cannot stick
        // on the ramp.
        hull.Friction = 0.02f;
        ramp.Friction = 0.02f;

        engine.Advance(2f);

        var p = ball.Transform.Position;
        Assert.True(p.Z > -6f, $"slid downhill to {p}");
        // Subtracts the ramp's height at the ball's own z; what remains is about the hull's radius
        // of 0.5 m.
        Assert.InRange(p.Y - drop * (10f - p.Z) / 20f, 0.4f, 0.6f);
    }
}
