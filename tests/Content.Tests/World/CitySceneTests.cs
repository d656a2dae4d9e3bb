/*
 * Builds the city scene once in a headless engine and checks what the game would meet there: named
 * objects, ground collision, rails, bridge decks, people, lens flares and the cost of drawing.
 * BuiltCity is the class fixture that owns the engine, the renderer and the build time, and the
 * tests compare the built objects with CityScene.Plan, the data they came from. The tests share
 * one world, so those that draw place the main camera themselves instead of relying on where an
 * earlier test left it.
 */
using System.Diagnostics;
using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Xunit.Abstractions;

namespace Veltrane.Content.Tests.World;

/// <summary>The city built once into a headless engine; the tests read it.</summary>
public sealed class BuiltCity : IDisposable
{
    public Engine Engine { get; }
    public RenderModule Render { get; }
    public TimeSpan BuildTime { get; }

    public BuiltCity()
    {
        Veltrane.Game.Core.Config.ResetToDefaults();
        Engine = new Engine();
        Render = RenderModule.For(Engine);
        CityScene.Register(Engine);
        // Reading the plan generates it before the watch starts, so BuildTime covers loading the
        // scene and not planning it.
        _ = CityScene.Plan;
        var sw = Stopwatch.StartNew();
        Engine.Scenes.Load(CityScene.Name);
        // Taken before the first tick, so that the frame's own work does not count as build time.
        BuildTime = sw.Elapsed;
        Engine.Tick(0.02f);
    }

    public void Dispose() => Engine.Dispose();
}

// The scene's start-up writes the game's static state: run beside the other tests that do, not alongside.
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class CitySceneTests : IClassFixture<BuiltCity>
{
    private readonly BuiltCity city;
    private readonly ITestOutputHelper output;

    public CitySceneTests(BuiltCity city, ITestOutputHelper output)
    {
        this.city = city;
        this.output = output;
        // The static lookups, such as GameObject.Find, Physics and Camera.Main, work on the
        // current engine. Another test class in the collection may have made its own current, so
        // this is set again for each test.
        city.Engine.MakeCurrent();
    }

    private static CityPlan Plan => CityScene.Plan;

    [Fact]
    public void Scene_HasTheNamedObjectsTheGameLooksUp()
    {
        Assert.Equal(CityScene.Name, city.Engine.Scenes.ActiveSceneName);
        foreach (var name in new[] { "Missions", "CityCenter", "Terrain", "MainStars", "Main Camera", "TrafficCarsContainer" })
            Assert.True(GameObject.Find(name).Exists(), $"no object {name}");
        var missions = GameObject.Find("Missions")!.Transform;
        for (int id = 1; id <= 8; id++)
        {
            var start = missions.Find($"StartMission{id}");
            Assert.NotNull(start);
            var t = Plan.TrackForSpot(id)!;
            // The game finds the poses by these child names, so both the hierarchy and the
            // positions must match the plan, to within a millimetre.
            Assert.True(Vector3.Distance(start!.Find("ReSpawn")!.Position, t.ReSpawn.Position) < 1e-3f);
            Assert.True(Vector3.Distance(start.Find("SpawnStart")!.Position, t.SpawnStart.Position) < 1e-3f);
        }
        Assert.Equal(10, GameObject.Find("MainStars")!.Transform.ChildCount);
        Assert.True(Vector3.Distance(GameObject.Find("CityCenter")!.Transform.Position, Plan.CityCenter) < 1e-3f);
        var terrain = Terrain.ActiveTerrain;
        Assert.NotNull(terrain);
        Assert.Equal(Layers.Ground, terrain!.GameObject.Layer);
        Assert.True(terrain.AlphamapLayers >= 4);
    }

    /// <summary>The eight mission start points.</summary>
    public static readonly TheoryData<int> StartSpots = new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(StartSpots))]
    public void StartPose_RestsOnSolidGroundJustBelowIt(int spot)
    {
        var pose = Plan.TrackForSpot(spot)!.SpawnStart;
        // The ray starts 1 m above the pose so that it cannot begin under the ground. The mask has
        // only the ground layer's bit set, so props cannot answer for the road.
        Assert.True(Physics.Raycast(pose.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 10f, 1 << Layers.Ground));
        Assert.InRange(pose.Position.Y - hit.Point.Y, 0.2f, 1.5f);
    }

    [Theory]
    [InlineData(0.4f, 0.3f)]
    [InlineData(-1000f, 930f)]       // on the massif
    [InlineData(-1113f, -1456f)]     // where a fresh install first puts the car, beyond the border
    [InlineData(1240f, -600f)]       // at the docks by the border
    public void Ground_FollowsThePlansTerrain_WhereACarCanBe(float x, float z)
    {
        float h = Plan.Terrain.HeightAt(x, z);
        // Starting 5 m above the planned height with a reach of 20 m, the ray can still find
        // ground that is up to 15 m too low, and the range check then reports the error.
        Assert.True(Physics.Raycast(new Vector3(x, h + 5f, z), -Vector3.UnitY, out var hit, 20f, 1 << Layers.Ground));
        Assert.InRange(hit.Point.Y, h - 0.3f, h + 0.3f);
        Assert.InRange(Terrain.ActiveTerrain!.SampleHeight(new Vector3(x, 0, z)), h - 0.3f, h + 0.3f);
    }

    [Fact]
    public void Ground_HasNoGapWhereCollisionTilesMeet()
    {
        // Takes the position of tile (1, 1) as the corner where tiles meet and probes a centimetre
        // or two to either side of the seams, where a crack would let the ray through. The ground
        // check is called directly as a plain method.
        var corner = GameObject.Find("Terrain")!.Transform.Find("Terrain Tile (1, 1)")!.Position;
        foreach (var d in new[] { new Vector2(0.01f, 0.02f), new Vector2(-0.02f, 0.01f), new Vector2(1.3f, -0.01f), new Vector2(-0.01f, -1.7f) })
            Ground_FollowsThePlansTerrain_WhereACarCanBe(corner.X + d.X, corner.Z + d.Y);
    }

    [Fact]
    public void RailsAndBarriers_StandTheirFullHeightAndMeetTheGround_AllAlongAnySlope()
    {
        var terrain = Terrain.ActiveTerrain!;
        // The argument true includes inactive objects, so rails that have been culled are checked
        // as well.
        var rails = GameObject.Find("City")!.GetComponentsInChildren<BoxCollider>(true)
            .Where(c => c.GameObject.Name is nameof(SceneryKind.GuardRail) or nameof(SceneryKind.TyreWall) or nameof(SceneryKind.Barrier))
            .ToList();
        Assert.Contains(rails, c => c.GameObject.Name == nameof(SceneryKind.GuardRail));
        bool tilted = false;
        foreach (var c in rails)
        {
            var t = c.GameObject.Transform;
            float top = c.Center.Y + c.Size.Y / 2, bottom = c.Center.Y - c.Size.Y / 2;
            // The Y of the rotated forward axis is the sine of the slope, so 0.05 is about 3
            // degrees. At least one rail has to exceed it, or the slope case would go untested.
            tilted |= MathF.Abs(Vector3.Transform(Vector3.UnitZ, t.Rotation).Y) > 0.05f;
            // Checks both ends and the middle, since a rail laid level on a slope could be right
            // at its centre yet buried at one end and floating at the other.
            foreach (float u in new[] { -0.5f, 0f, 0.5f })
            {
                var high = t.Position + Vector3.Transform(new Vector3(0, top, u * c.Size.Z), t.Rotation);
                var low = t.Position + Vector3.Transform(new Vector3(0, bottom, u * c.Size.Z), t.Rotation);
                // For a rail whose top is 0.8 m above its origin, at least 0.75 m must show above
                // the ground at the sampled spot.
                float stands = high.Y - terrain.SampleHeight(high);
                Assert.True(stands > top - 0.05f, $"{c.GameObject.Name} at {t.Position}: {stands:F2} m of {top:F2} m stands above the ground at {u}");
                Assert.True(low.Y < terrain.SampleHeight(low) + 0.02f, $"{c.GameObject.Name} at {t.Position} floats at {u}");
            }
        }
        // The mountain's rails climb with the road.
        Assert.True(tilted);
    }

    [Fact]
    public void BridgeDeck_CarriesTheCarAboveTheRiver()
    {
        foreach (var span in Plan.Roads.Bridges)
        {
            var road = Plan.Roads.Roads[span.RoadId];
            var deck = road.Points[(span.FirstPoint + span.LastPoint) / 2];
            // The ray starts 3 m above the deck and must hit within 0.2 m of it. Without deck
            // collision it would reach the river bed or nothing at all.
            Assert.True(Physics.Raycast(deck + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10f, 1 << Layers.Ground));
            Assert.InRange(hit.Point.Y, deck.Y - 0.2f, deck.Y + 0.2f);
        }
    }

    /// <summary>The chase camera's view from behind the car at each start point, with the game's cull distances.</summary>
    [Theory]
    [MemberData(nameof(StartSpots))]
    public void ViewFromAStartPoint_StaysInsideTheDrawBudget(int spot)
    {
        var pose = Plan.TrackForSpot(spot)!.SpawnStart;
        var cam = Camera.Main!;
        cam.Transform.Position = pose.Position - pose.Forward * 9f + new Vector3(0, 3.5f, 0);
        cam.Transform.LookAt(pose.Position + pose.Forward * 10f);
        // Gathers what the camera would draw and fills in the statistics, so the budget can be
        // checked without a window.
        city.Render.Collect();
        var stats = city.Render.Stats;
        output.WriteLine($"spot {spot}: {stats.DrawCalls} draw calls, {stats.Triangles} triangles");
        // The lower bounds matter too: a view that drew almost nothing would otherwise pass as
        // cheap.
        Assert.InRange(stats.DrawCalls, 10, 300);
        Assert.InRange(stats.Triangles, 1000, 150_000);
    }

    [Fact]
    public void Build_ReportsItsFigures()
    {
        var s = CityScene.LastStats!;
        output.WriteLine($"build {city.BuildTime.TotalMilliseconds:F0} ms, plan {Plan.GenerationTime.TotalMilliseconds:F0} ms, " +
                         $"{s.Batches} batches, {s.Triangles} triangles, {s.Colliders} colliders, {s.LooseProps} loose props");
        Assert.InRange(s.Batches, 100, 3000);
        Assert.True(s.LooseProps > 50);
        Assert.True(city.BuildTime < TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void People_ByTheBenches_TakeACall_AndAreDrawnUpClose()
    {
        var people = GameObject.Find("People")!.Transform;
        Assert.Equal(2 * CityBuilder.PeoplePerPlace, people.ChildCount);
        // The first child past one place's worth of people, so the index is valid only because the
        // count above is twice that number.
        var person = people.GetChild(CityBuilder.PeoplePerPlace);
        var anim = person.GetComponent<Veltrane.Platform.Animation.Animation>()!;
        Assert.NotNull(person.GetComponent<Veltrane.Game.World.ManAnim>());
        city.Engine.Tick(0.02f);
        Assert.Equal("phonelong", anim.CurrentClip);
        float ground = Plan.Terrain.HeightAt(person.Position.X, person.Position.Z);
        output.WriteLine($"person at {person.Position}, ground {ground}");

        var cam = Camera.Main!;
        // Stands 7 m in front of the person at 1.7 m and looks at a point 1 m up, near enough for
        // the mesh to be in the opaque list.
        cam.Transform.Position = person.Position + person.Forward * 7f + new Vector3(0f, 1.7f, 0f);
        cam.Transform.LookAt(person.Position + new Vector3(0f, 1f, 0f));
        var mesh = person.Find("Mesh")!.GetComponent<MeshRenderer>()!.Mesh;
        Assert.Contains(city.Render.Collect().Views[0].Opaque, i => i.Mesh == mesh);
    }

    [Fact]
    public void Lamps_AndTheSun_CarryLensFlares_ThatTheCameraDraws()
    {
        var flares = GameObject.Find("LampFlares")!.GetComponentsInChildren<LensFlare>(true);
        Assert.True(CityScene.LastStats!.LampFlares > 20);
        Assert.Equal(CityScene.LastStats.LampFlares, flares.Length);
        var sun = GameObject.Find("Directional Light")!.GetComponent<LensFlare>()!;
        Assert.True(sun.Directional);
        Assert.NotNull(Camera.Main!.GetComponent<FlareLayer>());

        // Looking up at a lamp from its foot: its glow is drawn.
        var lamp = flares[0].Transform;
        // Lamps far from the camera may have been switched off by culling, and an inactive parent
        // would hide the flare whatever the camera sees.
        lamp.Parent!.GameObject.SetActive(true);
        var cam = Camera.Main!;
        cam.Transform.Position = lamp.Position + new Vector3(6f, -5f, 6f);
        cam.Transform.LookAt(lamp.Position);
        Assert.Contains(city.Render.Collect().Views[0].Flares, f => f.Source.Transform == lamp);

        // The next culling pulse leaves only the lamps near the camera to the renderer.
        Config.refreshObjectQualityTime = 999f;
        city.Engine.Run(2, 0.02f);
        Assert.True(lamp.GameObject.ActiveInHierarchy);
        // The upper bound is a quarter of the lamps by integer division, so 84 flares allow 21.
        // More than that would mean that distant lamps were still reaching the renderer.
        Assert.InRange(city.Render.FlareCount, 2, flares.Length / 4);
    }
}
