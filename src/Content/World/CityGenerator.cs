using System.Numerics;
using Veltrane.Game.Core;

namespace Veltrane.Content.World;

internal sealed partial class CityGenerator
{
    private RoadNetwork network = null!;
    private TerrainPlan terrain = null!;
    private Occupancy occupancy = null!;
    private readonly List<SceneryItem> scenery = new();

    public CityPlan Generate()
    {
        LayOut();
        network = RoadBuilder.Build(specs, BaseHeight, WaterInside, WaterLevel, paved);
        var heights = BuildHeights(network);
        var heightOnly = new TerrainPlan(HeightResolution, heights, 1, new float[5] { 1, 0, 0, 0, 0 });
        var alpha = BuildAlpha(network, heightOnly, out var classes, out var forestCells);
        terrain = new TerrainPlan(HeightResolution, heights, AlphaResolution, alpha);

        occupancy = new Occupancy();
        occupancy.StampRoads(network);
        occupancy.StampWater(this);

        var bonuses = PlaceBonuses();
        var tracks = BuildTracks();
        PlaceBuildings();
        PlaceTrackProps(tracks);
        PlaceStreetProps();
        PlaceBridges();
        PlaceDocks();
        PlaceTrees(forestCells);
        var water = BuildWater();
        var limits = BuildLimits();
        var map = DrawMap(classes, forestCells);

        // The plan keeps WaterInside, and with it this generator: only the water's outline may stay.
        occupancy = null!;
        var items = scenery.ToArray();
        scenery.Clear();
        scenery.TrimExcess();

        return new CityPlan
        {
            Seed = seed,
            Terrain = terrain,
            Roads = network,
            Districts = districts.ToArray(),
            Scenery = items,
            Water = water,
            Tracks = tracks,
            Bonuses = bonuses,
            Limits = limits,
            Map = map,
            CityCenter = new Vector3(0, terrain.HeightAt(0, 0), 0),
            WaterSurface = WaterLevel,
            WaterInside = WaterInside,
        };
    }

    // ---- scenery helpers ----

    private static int LayerFor(SceneryKind kind, Vector3 size) => kind switch
    {
        SceneryKind.Tower or SceneryKind.Warehouse or SceneryKind.Church or SceneryKind.Mall or SceneryKind.Crane
            or SceneryKind.BridgePier or SceneryKind.QuayWall => Layers.Large,
        SceneryKind.Building => size.Y >= 20f || MathF.Max(size.X, size.Z) >= 40f ? Layers.Large : Layers.Medium,
        SceneryKind.House or SceneryKind.Cabin or SceneryKind.Tree or SceneryKind.Pine or SceneryKind.Rock
            or SceneryKind.Container or SceneryKind.Wall or SceneryKind.GuardRail or SceneryKind.Barrier
            or SceneryKind.BridgeRail or SceneryKind.AdBoard => Layers.Medium,
        _ => Layers.Small,
    };

    private static string TagFor(SceneryKind kind) => kind switch
    {
        SceneryKind.Cone or SceneryKind.Barrel or SceneryKind.Crate or SceneryKind.Bin => Tags.RigidKine,
        SceneryKind.GuardRail or SceneryKind.TyreWall or SceneryKind.Barrier or SceneryKind.BridgeRail
            or SceneryKind.Bollard or SceneryKind.QuayWall => Tags.DriftOK,
        _ => Tags.Untagged,
    };

    private static bool SolidFor(SceneryKind kind) => kind is not SceneryKind.Bush;

    /// <summary>
    /// Places an item when its footprint is free; its base sits on the lowest ground under it, or for a rail
    /// or barrier follows the grade along it.
    /// </summary>
    private bool TryPlace(SceneryKind kind, Vector2 at, float yaw, Vector3 size, Occupancy.Use use, int variant = 0, float? baseY = null)
    {
        var box = new OrientedBox(new Vector3(at.X, 0, at.Y), size, yaw);
        if (MathF.Abs(at.X) > 1500 || MathF.Abs(at.Y) > 1500) return false;
        // Guard rails overlap end to end: each claims its middle, or every other one would be turned away.
        var claim = kind == SceneryKind.GuardRail ? box with { Size = size with { Z = MathF.Max(1f, size.Z - 2f) } } : box;
        if (!occupancy.IsFree(claim, use)) return false;
        if (baseY == null && SceneryItem.FollowsGrade(kind)) AddOnGrade(kind, box, variant);
        else scenery.Add(new SceneryItem(kind, new Vector3(at.X, baseY ?? LowestGround(box), at.Y), yaw, size, LayerFor(kind, size), TagFor(kind), SolidFor(kind), variant));
        occupancy.Mark(claim, use == Occupancy.Use.Building ? Occupancy.BuildingFlag : Occupancy.PropFlag);
        return true;
    }

    private float LowestGround(OrientedBox box)
    {
        float a = box.Yaw * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * (box.Size.X / 2);
        var fwd = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (box.Size.Z / 2);
        var c = new Vector2(box.Center.X, box.Center.Z);
        float min = terrain.HeightAt(c.X, c.Y);
        foreach (var p in new[] { c + right + fwd, c + right - fwd, c - right + fwd, c - right - fwd })
            min = MathF.Min(min, terrain.HeightAt(p.X, p.Y));
        // Small things stand on the ground; big ones sink a little so no gap shows on a slope.
        return box.Size.Y > 4f ? min - 0.3f : min;
    }

    /// <summary>A rail or barrier on the grade, in shorter pieces where the ground bends too much under it.</summary>
    private void AddOnGrade(SceneryKind kind, OrientedBox box, int variant)
    {
        float y = GradeLine(box, out float slope, out float misfit);
        if (misfit > SceneryItem.Footing && box.Size.Z > 2f)
        {
            float a = box.Yaw * MathF.PI / 180f;
            var step = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (box.Size.Z / 4);
            // The halves overlap a little, as the whole rails do.
            var half = box with { Size = box.Size with { Z = box.Size.Z / 2 + 0.1f } };
            AddOnGrade(kind, half with { Center = box.Center - step }, variant);
            AddOnGrade(kind, half with { Center = box.Center + step }, variant);
            return;
        }
        scenery.Add(new SceneryItem(kind, new Vector3(box.Center.X, y, box.Center.Z), box.Yaw, box.Size, LayerFor(kind, box.Size), TagFor(kind),
            SolidFor(kind), variant, slope));
    }

    /// <summary>
    /// The base line of a rail along its length: the slope from end to end, and the centre's height set so that
    /// the top stands its full height over the highest ground under it, the foot reaching the lowest.
    /// </summary>
    private float GradeLine(OrientedBox box, out float slope, out float misfit)
    {
        float a = box.Yaw * MathF.PI / 180f;
        var fwd = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var c = new Vector2(box.Center.X, box.Center.Z);
        float half = box.Size.Z / 2;
        float Ground(float u) => SurfaceAt(c.X + fwd.X * u, c.Y + fwd.Y * u);
        slope = (Ground(half) - Ground(-half)) / box.Size.Z;
        float high = float.MinValue, low = float.MaxValue;
        const int Steps = 8;
        for (int i = 0; i <= Steps; i++)
        {
            float u = half * (2f * i / Steps - 1f);
            float h = Ground(u) - slope * u;
            high = MathF.Max(high, h);
            low = MathF.Min(low, h);
        }
        misfit = high - low;
        // Never floating: on ground rougher than the footing the top gives way instead.
        return MathF.Min(high, low + SceneryItem.Footing);
    }

    /// <summary>The ground as its collider has it: each grid cell split into the same two triangles.</summary>
    private float SurfaceAt(float x, float z)
    {
        int n = terrain.HeightResolution;
        float gx = Math.Clamp((x + TerrainPlan.Half) / terrain.HeightSpacing, 0, n - 1), gz = Math.Clamp((z + TerrainPlan.Half) / terrain.HeightSpacing, 0, n - 1);
        int c = Math.Min((int)gx, n - 2), r = Math.Min((int)gz, n - 2);
        float fx = gx - c, fz = gz - r;
        var h = terrain.Heights;
        float h00 = h[r * n + c], h10 = h[r * n + c + 1], h01 = h[(r + 1) * n + c], h11 = h[(r + 1) * n + c + 1];
        return fx + fz <= 1f
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);
    }

    /// <summary>Point, heading and right-hand normal at arc distance s along a road.</summary>
    private static (Vector3 point, Vector2 dir) Along(Road road, float[] arc, float s)
    {
        int n = road.Points.Count;
        float total = arc[^1];
        if (road.Closed) { s %= total; if (s < 0) s += total; }
        s = Math.Clamp(s, 0, total);
        int i = Array.BinarySearch(arc, s);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, arc.Length - 2);
        float t = (s - arc[i]) / MathF.Max(1e-5f, arc[i + 1] - arc[i]);
        var a = road.Points[i % n]; var b = road.Points[(i + 1) % n];
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        d = d.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(d);
        return (Vector3.Lerp(a, b, t), d);
    }

    private static float[] Arc(Road road) =>
        PlanGeometry.ArcLengths(road.Points.Select(p => new Vector2(p.X, p.Z)).ToList(), road.Closed);

    private bool NearJunction(Vector2 p, float extra)
    {
        foreach (var j in network.Junctions)
        {
            if (j.DeadEnd) continue;
            if (Vector2.Distance(p, new Vector2(j.Position.X, j.Position.Z)) < j.Radius + extra) return true;
        }
        return false;
    }
}
