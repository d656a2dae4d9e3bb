using System.Numerics;

namespace Veltrane.Content.World;

public enum RoadKind { Avenue, Street, Suburban, Rural, Mountain, Track, Service, Quay }

public enum KerbStyle { None, Sidewalk, Rumble }

/// <summary>
/// A road as laid out: a centre line at the surface height (points at most 4 m apart), its width and lanes.
/// Points over water belong to a bridge (<see cref="OverWater"/>).
/// </summary>
public sealed class Road
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public RoadKind Kind { get; init; }
    public DistrictKind District { get; init; }
    /// <summary>Carriageway width, kerb to kerb, metres.</summary>
    public float Width { get; init; }
    public int LanesPerDirection { get; init; }
    public bool Closed { get; init; }
    /// <summary>Lane speed value for the traffic kit; above 500 marks a fast lane.</summary>
    public float SpeedValue { get; init; }
    public KerbStyle Kerbs { get; init; }
    /// <summary>Pavement beside each kerb, metres (0 for none).</summary>
    public float SidewalkWidth { get; init; }
    public IReadOnlyList<Vector3> Points { get; internal set; } = Array.Empty<Vector3>();
    public IReadOnlyList<bool> OverWater { get; internal set; } = Array.Empty<bool>();
    public float Length { get; internal set; }
    public float HalfWidth => Width * 0.5f;
}

/// <summary>A meeting point of roads (or a dead end when it has one edge).</summary>
public sealed record Junction(int Id, Vector3 Position, float Radius, IReadOnlyList<int> Edges)
{
    public bool DeadEnd => Edges.Count == 1;
}

/// <summary>A stretch of one road between two junctions.</summary>
public sealed record RoadEdge(int Id, int RoadId, int From, int To, IReadOnlyList<Vector3> Points, float Width, int LanesPerDirection);

/// <summary>A kerb line along one side of an edge, broken at junctions.</summary>
public sealed record Kerb(int EdgeId, IReadOnlyList<Vector3> Points, KerbStyle Style);

/// <summary>A flat paved area (parking lot, quay yard, square). The box's centre y is the surface height.</summary>
public sealed record PavedArea(string Name, OrientedBox Box, DistrictKind District);

/// <summary>Consecutive points of a road that a bridge deck carries, inclusive.</summary>
public sealed record BridgeSpan(int RoadId, int FirstPoint, int LastPoint);

/// <summary>The road graph: roads, their split into edges at junctions, lanes and kerbs.</summary>
public sealed class RoadNetwork
{
    internal RoadNetwork(List<Road> roads, List<Junction> junctions, List<RoadEdge> edges, List<TrafficLane> lanes,
        List<Kerb> kerbs, List<PavedArea> paved, List<BridgeSpan> bridges)
    {
        Roads = roads; Junctions = junctions; Edges = edges; Lanes = lanes; Kerbs = kerbs; PavedAreas = paved; Bridges = bridges;
        query = new RoadQuery(roads);
    }

    private readonly RoadQuery query;

    public IReadOnlyList<Road> Roads { get; }
    public IReadOnlyList<Junction> Junctions { get; }
    public IReadOnlyList<RoadEdge> Edges { get; }
    public IReadOnlyList<TrafficLane> Lanes { get; }
    public IReadOnlyList<Kerb> Kerbs { get; }
    public IReadOnlyList<PavedArea> PavedAreas { get; }
    public IReadOnlyList<BridgeSpan> Bridges { get; }

    public Road? Find(string name) => Roads.FirstOrDefault(r => r.Name == name);

    /// <summary>Nearest road centre line within <paramref name="maxDistance"/>: its road, the ground distance and the surface height there.</summary>
    public bool Nearest(float x, float z, float maxDistance, out Road road, out float distance, out float height) =>
        query.Nearest(x, z, maxDistance, out road!, out distance, out height);

    /// <summary>On a carriageway (between the kerbs) or a paved area.</summary>
    public bool IsOnRoad(float x, float z, float margin = 0f)
    {
        if (query.Nearest(x, z, 40f, out var road, out float d, out _) && d <= road.HalfWidth + margin) return true;
        foreach (var p in PavedAreas)
            if (p.Box.ContainsXZ(x, z)) return true;
        return false;
    }

    /// <summary>Metres from (x, z) to the nearest carriageway edge; negative inside one.</summary>
    public float DistanceToCarriageway(float x, float z, float search = 60f) =>
        query.NearestEdge(x, z, search);
}

/// <summary>Segments of every road in a coarse grid, for nearest-road queries.</summary>
internal sealed class RoadQuery
{
    private const float Cell = 32f;
    private const float Origin = -1800f;
    private const int Cells = 113;
    private readonly List<(int road, int seg)>[] grid = new List<(int, int)>[Cells * Cells];
    private readonly List<Road> roads;

    public RoadQuery(List<Road> roads)
    {
        this.roads = roads;
        foreach (var r in roads)
        {
            int segs = r.Closed ? r.Points.Count : r.Points.Count - 1;
            for (int i = 0; i < segs; i++)
            {
                var a = r.Points[i]; var b = r.Points[(i + 1) % r.Points.Count];
                float pad = r.HalfWidth;
                int x0 = CellOf(MathF.Min(a.X, b.X) - pad), x1 = CellOf(MathF.Max(a.X, b.X) + pad);
                int z0 = CellOf(MathF.Min(a.Z, b.Z) - pad), z1 = CellOf(MathF.Max(a.Z, b.Z) + pad);
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                        (grid[cz * Cells + cx] ??= new()).Add((r.Id, i));
            }
        }
    }

    private static int CellOf(float v) => Math.Clamp((int)((v - Origin) / Cell), 0, Cells - 1);

    public bool Nearest(float x, float z, float maxDistance, out Road road, out float distance, out float height)
    {
        road = null!; distance = float.MaxValue; height = 0;
        var p = new Vector2(x, z);
        int x0 = CellOf(x - maxDistance), x1 = CellOf(x + maxDistance), z0 = CellOf(z - maxDistance), z1 = CellOf(z + maxDistance);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                var list = grid[cz * Cells + cx];
                if (list == null) continue;
                foreach (var (ri, si) in list)
                {
                    var r = roads[ri];
                    var a = r.Points[si]; var b = r.Points[(si + 1) % r.Points.Count];
                    float d = PlanGeometry.DistanceToSegment(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), out float t);
                    if (d < distance) { distance = d; road = r; height = a.Y + (b.Y - a.Y) * t; }
                }
            }
        return road != null && distance <= maxDistance;
    }

    public float NearestEdge(float x, float z, float search)
    {
        var p = new Vector2(x, z);
        float best = search;
        int x0 = CellOf(x - search), x1 = CellOf(x + search), z0 = CellOf(z - search), z1 = CellOf(z + search);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                var list = grid[cz * Cells + cx];
                if (list == null) continue;
                foreach (var (ri, si) in list)
                {
                    var r = roads[ri];
                    var a = r.Points[si]; var b = r.Points[(si + 1) % r.Points.Count];
                    float d = PlanGeometry.DistanceToSegment(p, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), out _) - r.HalfWidth;
                    if (d < best) best = d;
                }
            }
        return best;
    }
}
