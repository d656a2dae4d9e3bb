using System.Diagnostics;
using System.Numerics;

namespace Veltrane.Content.World;

/// <summary>
/// Everything the city is made of, as plain data generated from a seed: terrain, roads, districts, scenery,
/// water, drift tracks, bonus places, border and the map picture. No engine object is made here;
/// <c>CityBuilder</c> turns a plan into a scene.
/// </summary>
public sealed class CityPlan
{
    public const int DefaultSeed = 1859;

    /// <summary>Where a fresh install places the car before it moves to the nearest start point.</summary>
    public static readonly Vector3 DefaultCarPosition = new(-1113f, 41f, -1456f);

    /// <summary>Manhattan distance from "CityCenter" beyond which the outskirts begin.</summary>
    public const float CitySize = 860f;

    internal CityPlan() { }

    public int Seed { get; internal init; }
    public TerrainPlan Terrain { get; internal init; } = null!;
    public RoadNetwork Roads { get; internal init; } = null!;
    public IReadOnlyList<District> Districts { get; internal init; } = Array.Empty<District>();
    public IReadOnlyList<SceneryItem> Scenery { get; internal init; } = Array.Empty<SceneryItem>();
    public IReadOnlyList<WaterArea> Water { get; internal init; } = Array.Empty<WaterArea>();
    public IReadOnlyList<TrackPlan> Tracks { get; internal init; } = Array.Empty<TrackPlan>();
    public IReadOnlyList<BonusPlace> Bonuses { get; internal init; } = Array.Empty<BonusPlace>();
    public LimitPlan Limits { get; internal init; } = null!;
    public MapPicture Map { get; internal init; } = null!;
    /// <summary>Position of the object "CityCenter", on the ground.</summary>
    public Vector3 CityCenter { get; internal init; }
    public float WaterSurface { get; internal init; }
    public IReadOnlyList<TrafficLane> TrafficLanes => Roads.Lanes;
    /// <summary>How long <see cref="Generate"/> took.</summary>
    public TimeSpan GenerationTime { get; internal set; }

    internal Func<float, float, float> WaterInside { get; init; } = (_, _) => -1000f;

    /// <summary>Builds the plan for a seed; the same seed always gives the same plan.</summary>
    public static CityPlan Generate(int seed = DefaultSeed)
    {
        var sw = Stopwatch.StartNew();
        var plan = new CityGenerator(seed).Generate();
        plan.GenerationTime = sw.Elapsed;
        return plan;
    }

    public TrackPlan? TrackForSpot(int spot) => Tracks.FirstOrDefault(t => t.Spot == spot);

    public District DistrictOf(DistrictKind kind) => Districts.First(d => d.Kind == kind);

    /// <summary>Under the surface of a river, harbour or sea (ground position).</summary>
    public bool IsInWater(float x, float z) => WaterInside(x, z) > 0f;

    /// <summary>Metres inside the nearest water (negative on land).</summary>
    public float WaterDepthInside(float x, float z) => WaterInside(x, z);

    /// <summary>Ground height the car stands on: a bridge deck where there is one, else the terrain.</summary>
    public float GroundHeight(float x, float z)
    {
        if (Roads.Nearest(x, z, 30f, out var road, out float d, out float h) && d <= road.HalfWidth + 1f &&
            IsInWater(x, z))
            return h;
        return Terrain.HeightAt(x, z);
    }

    /// <summary>A hash of the whole plan; equal plans give equal hashes.</summary>
    public ulong ComputeHash()
    {
        var h = new PlanHasher();
        h.Add(Seed);
        h.Add(Terrain.Heights);
        h.Add(Terrain.Alpha);
        foreach (var r in Roads.Roads)
        {
            h.Add(r.Name); h.Add((int)r.Kind); h.Add(r.Width);
            foreach (var p in r.Points) h.Add(p);
        }
        foreach (var j in Roads.Junctions) { h.Add(j.Position); h.Add(j.Edges.Count); }
        foreach (var l in Roads.Lanes) { h.Add(l.Points.Count); h.Add(l.Next.Count); }
        foreach (var s in Scenery)
        {
            h.Add((int)s.Kind); h.Add(s.Position); h.Add(s.Yaw); h.Add(s.Size); h.Add(s.Layer); h.Add(s.Tag); h.Add(s.Solid);
        }
        foreach (var t in Tracks)
        {
            h.Add(t.Spot);
            foreach (var n in t.Nodes) { h.Add(n.Position); h.Add(n.Rotation); }
            h.Add(t.SpawnStart.Position); h.Add(t.ReSpawn.Position);
        }
        foreach (var b in Bonuses) { h.Add(b.Id); h.Add(b.Position); }
        foreach (var w in Water) foreach (var tr in w.Triggers) h.Add(tr.Volume.Center);
        h.Add(Map.Rgba);
        return h.Value;
    }
}
