using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Platform.Kits.TrafficKit;

/// <summary>
/// Where a traffic car is on its lanes: the lane, the distance along it and the lane it takes next (chosen at
/// random among the lane's next ones when it is entered). The car's driver moves it on each physics step from
/// the car's position; the spawner places it.
/// </summary>
public sealed class LaneNavigator : Behaviour
{
    [NonSerialized] private LaneGraph? graph;
    [NonSerialized] private int lane = -1;
    [NonSerialized] private float distance;
    [NonSerialized] private int nextLane = -1;
    [NonSerialized] private RandomSource random = new(1);

    public LaneGraph? Graph => graph;

    /// <summary>Current lane id, −1 while not placed.</summary>
    public int LaneId => lane;

    /// <summary>Metres along the current lane.</summary>
    public float Distance => distance;

    /// <summary>The lane taken at the end of the current one, −1 for none.</summary>
    public int NextLaneId => nextLane;

    public Lane? CurrentLane => graph != null && lane >= 0 ? graph[lane] : null;

    /// <summary>The current lane's speed value (0 while not placed); above 500 marks a fast lane.</summary>
    public float CurrentMaxSpeed => CurrentLane?.SpeedValue ?? 0f;

    /// <summary>Puts the car on <paramref name="laneId"/> at <paramref name="at"/> metres; <paramref name="seed"/> seeds its turns.</summary>
    public void PlaceOn(LaneGraph lanes, int laneId, float at, int seed)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        if ((uint)laneId >= lanes.Lanes.Count) throw new ArgumentOutOfRangeException(nameof(laneId), laneId, "No lane with that id.");
        graph = lanes;
        random = new RandomSource(seed);
        Enter(laneId, Math.Clamp(at, 0f, lanes[laneId].Length));
    }

    private void Enter(int id, float at)
    {
        lane = id;
        distance = at;
        var next = graph![id].Next;
        nextLane = next.Count == 0 ? -1 : next[random.Range(0, next.Count)];
    }

    /// <summary>
    /// Follows the car to <paramref name="position"/>: its distance becomes that of the nearest lane point a
    /// little behind to well ahead of the last one, moving on to the next lane past the end. Never goes back.
    /// </summary>
    public void Follow(Vector3 position)
    {
        if (graph == null || lane < 0) return;
        for (int guard = 0; guard < 4; guard++)
        {
            var l = graph[lane];
            distance = MathF.Max(distance, Project(l, position, distance - 2f, distance + 12f));
            if (distance < l.Length - 0.05f || nextLane < 0) return;
            float over = Project(graph[nextLane], position, 0f, 12f);
            Enter(nextLane, over);
        }
    }

    private static float Project(Lane l, Vector3 p, float from, float to)
    {
        from = MathF.Max(0f, from);
        to = MathF.Min(l.Length, to);
        int i0 = l.SegmentAt(from), i1 = l.SegmentAt(to);
        float best = from, bestD = float.MaxValue;
        for (int i = i0; i <= i1; i++)
        {
            var a = l.Points[i]; var b = l.Points[i + 1];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            float d = (ap - ab * t).LengthSquared();
            if (d < bestD)
            {
                bestD = d;
                best = l.Distances[i] + t * (l.Distances[i + 1] - l.Distances[i]);
            }
        }
        return Math.Clamp(best, from, MathF.Max(from, to));
    }

    /// <summary>
    /// The point <paramref name="ahead"/> metres further along the route (current lane, then the next one, then
    /// straight on), with the route's direction there.
    /// </summary>
    public Vector3 PointAhead(float ahead, out Vector3 direction)
    {
        var l = CurrentLane;
        if (l == null) { direction = Vector3.UnitZ; return Transform.Position; }
        float s = distance + ahead;
        if (s <= l.Length || nextLane < 0)
        {
            if (s <= l.Length) return l.PointAt(s, out direction);
            var end = l.PointAt(l.Length, out direction);
            return end + direction * (s - l.Length);
        }
        s -= l.Length;
        var n = graph![nextLane];
        if (s <= n.Length) return n.PointAt(s, out direction);
        // Past the next lane too: its own first next lane, without choosing for real.
        s -= n.Length;
        if (n.Next.Count > 0)
        {
            var m = graph[n.Next[0]];
            return m.PointAt(MathF.Min(s, m.Length), out direction);
        }
        var last = n.PointAt(n.Length, out direction);
        return last + direction * s;
    }

    /// <summary>Metres left to the end of the current lane.</summary>
    public float Remaining => CurrentLane is { } l ? l.Length - distance : 0f;

    /// <summary>Metres along the route from this car to a place on a lane: on this lane ahead, or on the next one (or the next one's next); −1 when not on the way.</summary>
    public float RouteDistanceTo(int otherLane, float otherDistance)
    {
        if (graph == null || lane < 0 || otherLane < 0) return -1f;
        if (otherLane == lane) return otherDistance >= distance ? otherDistance - distance : -1f;
        float rest = graph[lane].Length - distance;
        if (otherLane == nextLane) return rest + otherDistance;
        if (nextLane >= 0)
        {
            var n = graph[nextLane];
            // The list itself, not its read-only view: every car asks this of every other each step.
            foreach (int m in n.next)
                if (m == otherLane) return rest + n.Length + otherDistance;
        }
        return -1f;
    }
}
