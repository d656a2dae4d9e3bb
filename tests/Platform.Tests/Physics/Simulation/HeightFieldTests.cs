using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using static Veltrane.Platform.Tests.Physics.PhysicsTestKit;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Platform.Tests.Physics.Simulation;

/// <summary>Bodies, rays and callbacks on a terrain's height field: they find the surface that SampleHeight gives.</summary>
public class HeightFieldTests
{
    /// <summary>A terrain of <paramref name="n"/>² samples, 2 m apart, its heights from <paramref name="height"/> (metres, of x and z).</summary>
    private static Terrain Field(Vector3 corner, Func<float, float, float> height, int n = 65, float top = 40f, string name = "Terrain")
    {
        var go = new GameObject(name) { Tag = "Terrain", Layer = 9 };
        go.Transform.Position = corner;
        var terrain = go.AddComponent<Terrain>();
        float side = (n - 1) * 2f;
        terrain.Size = new Vector3(side, top, side);
        var h = new float[n, n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z, x] = height(x * 2f, z * 2f) / top;
        terrain.SetHeights(h);
        go.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>A 10 % slope rising along +x, with a ripple so that no two cells are coplanar.</summary>
    private static float Slope(float x, float z) => 5f + 0.1f * x + 0.15f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.7f);

    private static Rigidbody Body(string kind, Vector3 at, float friction)
    {
        var go = new GameObject(kind);
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        Collider c;
        switch (kind)
        {
            case "ball":
                c = go.AddComponent<SphereCollider>();
                rb.Mass = 5f;
                break;
            case "car":
                // A car's body: long, low and heavy.
                c = go.AddComponent<BoxCollider>();
                ((BoxCollider)c).Size = new Vector3(1.8f, 0.8f, 4.2f);
                rb.Mass = 1200f;
                break;
            case "plank":
                // As thin as the low side pieces of a car's body.
                c = go.AddComponent<BoxCollider>();
                ((BoxCollider)c).Size = new Vector3(0.3f, 0.1f, 2.7f);
                rb.Mass = 30f;
                break;
            default:
                c = go.AddComponent<BoxCollider>();
                rb.Mass = 20f;
                break;
        }
        c.Friction = friction;
        return rb;
    }

    private static float HalfHeight(string kind) => kind switch { "car" => 0.4f, "plank" => 0.05f, _ => 0.5f };

    [Theory]
    [InlineData("box", 1f)]
    [InlineData("car", 1f)]
    [InlineData("box", 0.02f)]
    [InlineData("car", 0.02f)]
    [InlineData("ball", 1f)]
    public void BodyOnASlope_RestsOrSlidesOnTheSampledSurface(string kind, float friction)
    {
        var (engine, _) = NewWorld();
        var terrain = Field(new Vector3(-64f, -3f, -64f), Slope);
        var spot = new Vector3(10f, 0f, 5f);
        var body = Body(kind, spot + new Vector3(0f, terrain.SampleHeight(spot) + 1.5f, 0f), friction);
        terrain.GetComponent<TerrainCollider>()!.Friction = friction;

        float lowest = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            engine.Steps(1);
            var p = body.Transform.Position;
            if (i > 50) lowest = MathF.Min(lowest, p.Y - terrain.SampleHeight(p));
        }

        var at = body.Transform.Position;
        bool slides = friction < 0.1f || kind == "ball";
        Assert.True(slides ? at.X < spot.X - 2f : MathF.Abs(at.X - spot.X) < 0.5f, $"{kind} ended at {at}");
        // The bottom never sinks more than a few centimetres into the sampled surface; on a 10 % slope a box's
        // centre stands about its half height above it.
        float gap = at.Y - terrain.SampleHeight(at);
        Assert.InRange(gap, HalfHeight(kind) - 0.05f, HalfHeight(kind) + 0.15f);
        Assert.True(lowest > HalfHeight(kind) - 0.08f, $"{kind} sank to {lowest} above the surface");
    }

    [Theory]
    [InlineData("car", false, 0.3f)]
    [InlineData("car", true, 0.1f)]
    [InlineData("car", true, 0.3f)]
    [InlineData("plank", false, 0.02f)]
    [InlineData("plank", true, 0.02f)]
    public void BodyPushedWithItsCentreUnderTheSurface_IsPushedBackUpOntoIt(string kind, bool slope, float under)
    {
        var (engine, _) = NewWorld();
        var terrain = slope ? Field(new Vector3(-64f, -3f, -64f), Slope) : Field(new Vector3(-64f, 0f, -64f), (_, _) => 2f);
        // Crushed in by something heavy: below the surface is inside the ground, the way out is up.
        var spot = new Vector3(3.3f, 0f, -6.7f);
        var body = Body(kind, spot + new Vector3(0f, terrain.SampleHeight(spot) - under, 0f), 1f);

        engine.Advance(2f);

        var at = body.Transform.Position;
        Assert.InRange(at.Y - terrain.SampleHeight(at), HalfHeight(kind) - 0.05f, HalfHeight(kind) + 0.15f);
    }

    [Fact]
    public void CarLikeBoxSlidingFastAcrossTheCells_NeitherBumpsNorTurns()
    {
        var (engine, _) = NewWorld();
        // Flat ground of 2 m cells crossed on the slant: every step passes grid lines and diagonals.
        var terrain = Field(new Vector3(-100f, 0f, -100f), (_, _) => 2f, n: 101, top: 10f);
        terrain.GetComponent<TerrainCollider>()!.Friction = 0f;
        var car = Body("car", new Vector3(-80f, 2.4f, -70f), 0f);
        car.Velocity = new Vector3(24f, 0f, 18f);
        engine.Steps(10);

        float highest = 0f, fastestTurn = 0f;
        for (int i = 0; i < 150; i++)
        {
            engine.Steps(1);
            highest = MathF.Max(highest, MathF.Abs(car.Velocity.Y));
            fastestTurn = MathF.Max(fastestTurn, car.AngularVelocity.Length());
        }

        Assert.True(car.Transform.Position.X > -10f, $"the car stopped at {car.Transform.Position}");
        Assert.True(highest < 0.05f, $"vertical speed reached {highest} m/s");
        Assert.True(fastestTurn < 0.05f, $"turned at up to {fastestTurn} rad/s");
        Assert.Equal(2.4f, car.Transform.Position.Y, 0.03f);
    }

    [Theory]
    [InlineData(17.3f, 41.9f, 0f, -1f, 0f)]      // straight down inside a cell
    [InlineData(20f, 40f, 0f, -1f, 0f)]          // straight down on a grid point
    [InlineData(-10f, 30f, 1f, -0.15f, 0.2f)]    // from outside, long and slanted across many cells
    [InlineData(100f, 90f, -1f, -0.3f, -1f)]     // slanted the other way along a diagonal
    public void Ray_HitsAtTheSampledHeight_WithTheFaceNormal(float x, float z, float dx, float dy, float dz)
    {
        var (engine, _) = NewWorld();
        var corner = new Vector3(-7f, 1f, 3f);
        var terrain = Field(corner, Slope);
        var from = corner + new Vector3(x, 20f, z);
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));

        Assert.True(PhysicsApi.Raycast(from, dir, out var hit, 500f), "the ray missed");

        Assert.Same(terrain.GetComponent<TerrainCollider>(), hit.Collider);
        Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 2e-3f);
        Assert.Equal(Vector3.Distance(from, hit.Point), hit.Distance, 1e-2f);
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
        // A ray that stops short, or starts under the surface, finds nothing.
        Assert.False(PhysicsApi.Raycast(from, dir, out _, hit.Distance - 0.05f));
        Assert.False(PhysicsApi.Raycast(new Vector3(hit.Point.X, hit.Point.Y - 0.5f, hit.Point.Z), -Vector3.UnitY, out _, 50f));
    }

    [Fact]
    public void Contacts_NameTheTerrainCollider_WithPointsOnTheSurfaceAndItsNormal()
    {
        var (engine, _) = NewWorld();
        var terrain = Field(new Vector3(-64f, 0f, -64f), Slope);
        var spot = new Vector3(3f, 0f, -7f);
        var box = Box(spot + new Vector3(0f, terrain.SampleHeight(spot) + 1f, 0f), mass: 20f);
        var log = box.GameObject.AddComponent<ContactLog>();

        engine.Advance(1f);

        var enter = log.Events.First(e => e.kind == "enter").c;
        Assert.Same(terrain.GetComponent<TerrainCollider>(), enter.Collider);
        Assert.Equal(("Terrain", 9), (enter.GameObject.Tag, enter.GameObject.Layer));
        Assert.Null(enter.Rigidbody);
        var last = log.Events.Last(e => e.kind == "stay").c;
        Assert.True(last.Impulse.Y > 0f, $"impulse {last.Impulse}");
        Assert.All(last.Contacts, p =>
        {
            Assert.Equal(terrain.SampleHeight(p.Point), p.Point.Y, 0.03f);
            Assert.True(p.Normal.Y > 0.95f, $"normal {p.Normal}");
        });
    }

    [Fact]
    public void SeveralTerrains_MovedDisabledAndRemade_KeepTheirOwnGround()
    {
        var (engine, world) = NewWorld();
        var west = Field(new Vector3(-128f, 0f, -64f), (_, _) => 3f, name: "West");
        var east = Field(new Vector3(0f, 0f, -64f), (_, _) => 6f, name: "East");
        var onWest = Box(new Vector3(-60f, 4f, 0f));
        var onEast = Box(new Vector3(60f, 7f, 0f));
        engine.Advance(1.5f);
        Assert.Equal(3.5f, onWest.Transform.Position.Y, 0.05f);
        Assert.Equal(6.5f, onEast.Transform.Position.Y, 0.05f);

        // Raised a little: the box asleep on it is pushed up with it.
        east.Transform.Position += new Vector3(0f, 0.3f, 0f);
        engine.Advance(1.5f);
        Assert.Equal(6.8f, onEast.Transform.Position.Y, 0.05f);
        Assert.True(PhysicsApi.Raycast(new Vector3(40f, 20f, 10f), -Vector3.UnitY, out var hit));
        Assert.Equal(6.3f, hit.Point.Y, 1e-3f);

        // Switched off, the ground goes: the box falls through, rays find nothing.
        west.GetComponent<TerrainCollider>()!.Enabled = false;
        engine.Advance(1f);
        Assert.True(onWest.Transform.Position.Y < 0f, "the box fell");
        Assert.False(PhysicsApi.Raycast(new Vector3(-40f, 20f, 10f), -Vector3.UnitY, out _, 50f));
        Assert.Equal(1, world.BodyCount - 2);

        // Remade lower, the east one lets its box settle down to it.
        var flat = new float[65, 65];
        for (int z = 0; z < 65; z++) for (int x = 0; x < 65; x++) flat[z, x] = 2f / 40f;
        east.SetHeights(flat);
        engine.Advance(2f);
        Assert.Equal(2.8f, onEast.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void TriggersLayersAndQueries_SeeTheHeightField()
    {
        var (engine, world) = NewWorld();
        var terrain = Field(new Vector3(-64f, 0f, -64f), Slope);
        var spot = new Vector3(0f, 0f, 0f);
        float ground = terrain.SampleHeight(spot);

        // A moving body's trigger dipped into the ground hears the terrain.
        var probe = Box(spot + new Vector3(0f, ground + 0.2f, 0f), name: "Probe");
        probe.UseGravity = false;
        probe.GetComponent<BoxCollider>()!.IsTrigger = true;
        var triggers = probe.GameObject.AddComponent<TriggerLog>();
        // A body of a layer set to pass through the terrain's falls through it.
        var ghost = Box(spot + new Vector3(4f, ground + 1f, 0f), name: "Ghost", layer: 3);
        world.IgnoreLayerCollision(3, 9);
        engine.Advance(1f);

        Assert.Contains(triggers.Events, e => e.kind == "enter" && e.other is TerrainCollider);
        Assert.True(ghost.Transform.Position.Y < ground - 2f, "the ghost fell through");
        Assert.Single(PhysicsApi.OverlapSphere(spot + new Vector3(0f, ground, 0f), 0.3f, 1 << 9));
        Assert.Empty(PhysicsApi.OverlapBox(spot + new Vector3(0f, ground + 1f, 0f), new Vector3(0.5f), Quaternion.Identity, 1 << 9));
        Assert.True(PhysicsApi.SphereCast(spot + new Vector3(0f, ground + 10f, 0f), 0.5f, -Vector3.UnitY, out var ball, 20f, 1 << 9));
        Assert.InRange(ball.Distance, 9.3f, 9.6f);
        Assert.False(PhysicsApi.SphereCast(spot + new Vector3(0f, ground + 10f, 0f), 0.5f, -Vector3.UnitY, out _, 5f, 1 << 9));
        Assert.False(PhysicsApi.Raycast(spot + new Vector3(0f, ground + 10f, 0f), -Vector3.UnitY, out _, 20f, 1 << 3));
    }
}
