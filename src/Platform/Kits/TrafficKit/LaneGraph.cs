using System.Numerics;

namespace Veltrane.Platform.Kits.TrafficKit;

/// <summary>
/// One-way centre line a traffic car follows: points on the road surface (metres, world axes), the arc length
/// at each point, a speed value handed to the car as its lane speed, and the lanes it may take at its end.
/// A link lane crosses a junction from the end of one lane to the start of the next.
/// </summary>
public sealed class Lane
{
    internal Lane(int id, Vector3[] points, float speedValue, int junction, bool isLink)
    {
        Id = id;
        Points = points;
        SpeedValue = speedValue;
        Junction = junction;
        IsLink = isLink;
        Distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++) Distances[i] = Distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }

    public int Id { get; }
    public IReadOnlyList<Vector3> Points { get; }
    /// <summary>Metres from the lane's start to each point.</summary>
    public float[] Distances { get; }
    public float Length => Distances[^1];
    /// <summary>The lane's speed value; the car reads it as its lane's top speed (above 500: a fast lane).</summary>
    public float SpeedValue { get; }
    /// <summary>Junction this lane ends at (a link lane: the junction it crosses); −1 for none.</summary>
    public int Junction { get; }
    /// <summary>A lane inside a junction, made by <see cref="LaneGraph.Build"/>.</summary>
    public bool IsLink { get; }
    internal readonly List<int> next = new();
    /// <summary>Lanes a car may take at the end of this one.</summary>
    public IReadOnlyList<int> Next => next;

    /// <summary>Point at <paramref name="distance"/> metres along the lane (clamped to its ends).</summary>
    public Vector3 PointAt(float distance) => PointAt(distance, out _);

    /// <summary>Point at a distance, with the unit direction of the lane there.</summary>
    public Vector3 PointAt(float distance, out Vector3 direction)
    {
        int i = SegmentAt(distance);
        var a = (Vector3)Points[i]; var b = (Vector3)Points[i + 1];
        float len = Distances[i + 1] - Distances[i];
        float t = len > 1e-6f ? Math.Clamp((distance - Distances[i]) / len, 0f, 1f) : 0f;
        var d = b - a;
        direction = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
        return a + d * t;
    }

    /// <summary>Index of the segment holding <paramref name="distance"/>.</summary>
    public int SegmentAt(float distance)
    {
        int i = Array.BinarySearch(Distances, distance);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, Points.Count - 2);
    }
}

/// <summary>
/// The lanes traffic drives on. Add the lanes and their connections, then <see cref="Build"/> once: it makes a
/// curved link lane through the junction for every connection and indexes the lanes for spawning. A lane whose
/// end connects nowhere turns back onto the nearest lane that starts near its end (a dead end's U-turn).
/// </summary>
public sealed class LaneGraph
{
    private const float IndexCell = 32f;
    /// <summary>Metres between the samples of the spawn index.</summary>
    private const float SampleSpacing = 8f;

    private readonly List<Lane> lanes = new();
    private readonly List<(int from, int to)> connections = new();
    private readonly Dictionary<(int, int), List<(int lane, float distance)>> index = new();
    private bool built;

    public IReadOnlyList<Lane> Lanes => lanes;

    /// <summary>Lanes added by the content (link lanes come after them).</summary>
    public int RoadLaneCount { get; private set; }

    public Lane this[int id] => lanes[id];

    /// <summary>Adds a lane of two or more points; returns its id.</summary>
    public int AddLane(IReadOnlyList<Vector3> points, float speedValue, int endJunction = -1)
    {
        if (built) throw new InvalidOperationException("The lane graph is built; add lanes before calling Build.");
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException("A lane needs two or more points.", nameof(points));
        var pts = points.ToArray();
        foreach (var p in pts)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Lane point {p} is not finite.", nameof(points));
        var lane = new Lane(lanes.Count, pts, speedValue, endJunction, false);
        lanes.Add(lane);
        return lane.Id;
    }

    /// <summary>Lets a car take lane <paramref name="to"/> at the end of lane <paramref name="from"/>.</summary>
    public void Connect(int from, int to)
    {
        if (built) throw new InvalidOperationException("The lane graph is built; connect lanes before calling Build.");
        if ((uint)from >= lanes.Count || (uint)to >= lanes.Count)
            throw new ArgumentOutOfRangeException(from >= lanes.Count ? nameof(from) : nameof(to), "No lane with that id.");
        if (from != to && !connections.Contains((from, to))) connections.Add((from, to));
    }

    public void Build()
    {
        if (built) return;
        built = true;
        RoadLaneCount = lanes.Count;
        var outgoing = new HashSet<int>(connections.Select(c => c.from));
        for (int i = 0; i < RoadLaneCount; i++)
        {
            if (outgoing.Contains(i)) continue;
            int back = NearestStart(lanes[i].Points[^1], i, 30f);
            if (back >= 0) connections.Add((i, back));
        }
        foreach (var (from, to) in connections) AddLink(lanes[from], lanes[to]);
        for (int i = 0; i < RoadLaneCount; i++) IndexLane(lanes[i]);
    }

    private int NearestStart(Vector3 p, int except, float within)
    {
        int best = -1;
        float bestD = within * within;
        for (int i = 0; i < RoadLaneCount; i++)
        {
            if (i == except) continue;
            float d = Vector3.DistanceSquared(lanes[i].Points[0], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>A cubic curve from the end of <paramref name="a"/> to the start of <paramref name="b"/>, tangent to both.</summary>
    private void AddLink(Lane a, Lane b)
    {
        var p0 = a.Points[^1];
        var p3 = b.Points[0];
        a.PointAt(a.Length, out var d0);
        b.PointAt(0f, out var d3);
        float chord = Vector3.Distance(p0, p3);
        // A U-turn has a short chord: longer handles swing it round instead of spinning on the spot.
        float handle = MathF.Max(chord * 0.45f, Vector3.Dot(d0, d3) < -0.5f ? 5f : 1f);
        var p1 = p0 + d0 * handle;
        var p2 = p3 - d3 * handle;
        int n = Math.Clamp((int)MathF.Ceiling((chord + 2f * handle) / 2f), 2, 40);
        var pts = new Vector3[n + 1];
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n, u = 1f - t;
            pts[k] = u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
        }
        var link = new Lane(lanes.Count, pts, b.SpeedValue, a.Junction, true);
        link.next.Add(b.Id);
        lanes.Add(link);
        a.next.Add(link.Id);
    }

    private static (int, int) CellOf(float x, float z) => ((int)MathF.Floor(x / IndexCell), (int)MathF.Floor(z / IndexCell));

    private void IndexLane(Lane lane)
    {
        // Keep clear of the lane's ends, where link lanes and junctions are.
        for (float s = MathF.Min(4f, lane.Length * 0.5f); s <= lane.Length - 4f; s += SampleSpacing)
        {
            var p = lane.PointAt(s);
            var key = CellOf(p.X, p.Z);
            if (!index.TryGetValue(key, out var list)) index[key] = list = new();
            list.Add((lane.Id, s));
        }
    }

    /// <summary>
    /// Adds to <paramref name="places"/> the indexed places on road lanes whose ground distance from
    /// <paramref name="centre"/> lies between <paramref name="minDistance"/> and <paramref name="maxDistance"/>.
    /// </summary>
    public void FindPlaces(Vector3 centre, float minDistance, float maxDistance, List<(int lane, float distance)> places)
    {
        if (!built) throw new InvalidOperationException("Build the lane graph before looking for places.");
        var (x0, z0) = CellOf(centre.X - maxDistance, centre.Z - maxDistance);
        var (x1, z1) = CellOf(centre.X + maxDistance, centre.Z + maxDistance);
        float min2 = minDistance * minDistance, max2 = maxDistance * maxDistance;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                if (!index.TryGetValue((cx, cz), out var list)) continue;
                foreach (var place in list)
                {
                    var p = lanes[place.lane].PointAt(place.distance);
                    float dx = p.X - centre.X, dz = p.Z - centre.Z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= min2 && d2 <= max2) places.Add(place);
                }
            }
    }
}
