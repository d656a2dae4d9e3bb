/*
 * Turns each loop road in TrackTable into a race plan and picks the places of the bonuses.
 * Generate calls PlaceBonuses first and BuildTracks second, once the network, the terrain and the
 * stamped occupancy exist, and before buildings and props are placed. BuildTracks works in arc
 * distance along the loop: StartDistance chooses where a lap begins, Along turns distances into
 * points and headings, and SignPose looks for room beside the start. Bonuses and signs enter their
 * claims in the shared occupancy, so changing the order of these calls can move them.
 */
using System.Numerics;

namespace Veltrane.Content.World;

internal sealed partial class CityGenerator
{
    /// <summary>Spot, title (as the mission catalogue names it), loop road, district, typical lap speed (m/s) and shortest time limit (s).</summary>
    internal static readonly (int spot, string title, string road, DistrictKind district, float speed, float limit)[] TrackTable =
    {
        (1, "Docker Track", "Docker Track Loop", DistrictKind.Docks, 13f, 65f),
        (2, "Speed Track", "Speed Track Oval", DistrictKind.Speed, 22f, 150f),
        (3, "Mountain Track", "Mountain Track Loop", DistrictKind.Mountain, 13f, 120f),
        (4, "Parking Track", "Parking Track Loop", DistrictKind.Parking, 11f, 95f),
        (5, "Church Track", "Church Track Loop", DistrictKind.Church, 13f, 100f),
        (6, "Home Track", "Home Track Loop", DistrictKind.Homes, 13f, 100f),
        (7, "Forest Track", "Forest Track Loop", DistrictKind.Forest, 15f, 110f),
        (8, "Bridge Track", "Bridge Track Loop", DistrictKind.Bridge, 17f, 145f),
    };

    /// <summary>
    /// Spacings are metres along the loop, NodeTurn is degrees. RespawnBack also feeds
    /// StartDistance, so changing it can move the start line itself.
    /// </summary>
    private const float NodeSpacing = 32f;
    private const float NodeTurn = 24f;
    private const float SpawnBack = 22f;
    private const float RespawnBack = 48f;
    private const float LastNodeBack = 12f;

    private TrackPlan[] BuildTracks()
    {
        var tracks = new List<TrackPlan>();
        foreach (var (spot, title, roadName, district, speed, limit) in TrackTable)
        {
            // The ! rests on the table: each road name there has to exist in the network.
            var road = network.Find(roadName)!;
            var arc = Arc(road);
            float length = arc[^1];
            float s1 = StartDistance(road, arc);

            var nodes = new List<TrackNodePlan>();
            var positions = new List<(Vector3 p, float s)>();
            positions.Add((Along(road, arc, s1).point, s1));
            // Node 1 closes the lap, so the last node stops 12 m short of it instead of landing on
            // the same point.
            float end = s1 + length - LastNodeBack;
            float last = s1;
            var lastDir = Along(road, arc, s1).dir;
            // Stopping 8 m before the end keeps the last regular node from crowding the closing
            // one.
            for (float s = s1 + 1.5f; s < end - 8f; s += 1.5f)
            {
                var (_, dir) = Along(road, arc, s);
                float turn = MathF.Acos(Math.Clamp(Vector2.Dot(dir, lastDir), -1f, 1f)) * 180f / MathF.PI;
                // Sampling is in 1.5 m steps, so a straight gets a node each 33 m. In a bend, 24
                // degrees of turn since the last node is enough, but not before 8 m have passed,
                // which in these steps means 9 m.
                if (s - last >= NodeSpacing || (turn >= NodeTurn && s - last >= 8f))
                {
                    positions.Add((Along(road, arc, s).point, s));
                    last = s; lastDir = dir;
                }
            }
            positions.Add((Along(road, arc, end).point, end));
            for (int i = 0; i < positions.Count; i++)
            {
                var p = positions[i].p;
                // The modulo makes the last node look at node 1.
                var next = positions[(i + 1) % positions.Count].p;
                var rot = Platform.Maths.Angles.LookRotation(next - p, Vector3.UnitY);
                // Distances are stored relative to the start: node 1 has 0, the last node has the
                // lap length minus 12.
                nodes.Add(new TrackNodePlan((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), p, rot, positions[i].s - s1));
            }

            Pose PoseAt(float s)
            {
                var (p, d) = Along(road, arc, s);
                // Level poses: the car settles onto the slope by itself. Lifted clear of the surface.
                return new Pose(p + new Vector3(0, 0.6f, 0), PlanGeometry.YawRotation(PlanGeometry.Yaw(d)));
            }
            // The start poses lie behind the line, so the distance may be negative; Along wraps it
            // on a closed road.
            var spawn = PoseAt(s1 - SpawnBack);
            var respawn = PoseAt(s1 - RespawnBack);
            var sign = SignPose(road, arc, s1);
            tracks.Add(new TrackPlan(spot, title, district, road.Id, road.Width, nodes, spawn, respawn, sign,
                nodes[0].Position, length, speed, limit));
        }
        return tracks.ToArray();
    }

    /// <summary>Node 1 sits on the loop's longest straight, clear of junctions and bridges, with room behind it for the start poses.</summary>
    private float StartDistance(Road road, float[] arc)
    {
        int n = road.Points.Count;
        var good = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var a = road.Points[(i - 1 + n) % n]; var b = road.Points[i]; var c = road.Points[(i + 1) % n];
            var d1 = Vector2.Normalize(new Vector2(b.X - a.X, b.Z - a.Z));
            var d2 = Vector2.Normalize(new Vector2(c.X - b.X, c.Z - b.Z));
            // A dot product above 0.9995 allows a bend of about 1.8 degrees at the point.
            bool straight = Vector2.Dot(d1, d2) > 0.9995f;
            good[i] = straight && !road.OverWater[i] && !NearJunction(new Vector2(b.X, b.Z), 14f);
        }
        int bestStart = 0, bestLen = 0;
        for (int i = 0; i < n; i++)
        {
            // Count a run only from its first good point, so that one crossing the end of the
            // point list is measured whole.
            if (!good[i] || good[(i - 1 + n) % n]) continue;
            int len = 0;
            while (len < n && good[(i + len) % n]) len++;
            // Runs are compared by number of points, not metres; the first of equal runs wins.
            if (len > bestLen) { bestLen = len; bestStart = i; }
        }
        float runStart = arc[bestStart];
        float runLength = arc[Math.Min(bestStart + bestLen - 1, n - 1)] - runStart;
        // The run passes the end of the list: with 100 points, a start at 95 and 10 good points
        // end at index 4, so add the rest of the lap to the distance at point 4.
        if (bestStart + bestLen - 1 >= n) runLength = arc[^1] - runStart + arc[(bestStart + bestLen - 1) % n];
        // Go at most 62 m into the run, which leaves the respawn pose 14 m inside it. A 50 m run
        // gives 42 m, so that pose falls 6 m before the straight.
        return runStart + Math.Clamp(runLength - 8f, 0f, RespawnBack + 14f);
    }

    private Pose SignPose(Road road, float[] arc, float s1)
    {
        // Nearest spots ahead come first, right side before left; the place 30 m behind the line
        // is the last resort.
        foreach (float ahead in new[] { 6f, 12f, 18f, -30f })
            foreach (float side in new[] { 1f, -1f })
            {
                var (p, d) = Along(road, arc, s1 + ahead);
                var r = PlanGeometry.Right(d) * side * (road.HalfWidth + 3f);
                var at = new Vector2(p.X + r.X, p.Z + r.Y);
                var box = new OrientedBox(new Vector3(at.X, 0, at.Y), new Vector3(3.5f, 3f, 0.6f), PlanGeometry.Yaw(-d));
                if (!occupancy.IsFree(box, Occupancy.Use.SidewalkProp)) continue;
                // Claim the footprint now, because buildings and props are placed later against
                // the same occupancy.
                occupancy.Mark(box, Occupancy.Reserved);
                return new Pose(new Vector3(at.X, terrain.HeightAt(at.X, at.Y), at.Y), PlanGeometry.YawRotation(PlanGeometry.Yaw(-d)));
            }
        var (q, dq) = Along(road, arc, s1 + 6f);
        return new Pose(q, PlanGeometry.YawRotation(PlanGeometry.Yaw(-dq)));
    }

    // ---- bonus places ----

    private BonusPlace[] PlaceBonuses()
    {
        var mountain = network.Find("Mountain Track Loop")!;
        int top = 0;
        for (int i = 1; i < mountain.Points.Count; i++)
            if (mountain.Points[i].Y > mountain.Points[top].Y) top = i;
        var centroid = mountain.Points.Aggregate(Vector3.Zero, (a, p) => a + p) / mountain.Points.Count;
        var peak = mountain.Points[top];
        var outward = Vector2.Normalize(new Vector2(peak.X - centroid.X, peak.Z - centroid.Z));
        // Step from the highest road point away from the loop's centre, 12 m past the road edge.
        var summit = new Vector2(peak.X, peak.Z) + outward * (mountain.HalfWidth + 12f);

        // Position in this list becomes the bonus number, so the summit is number 4 and reordering
        // renumbers them.
        var wanted = new[]
        {
            V(-210, 210), V(-120, 790), V(1215, -700), summit, V(1040, 560),
            V(-600, -1060), V(636, 240), V(-1020, -80), V(-170, -712), V(560, 1000),
        };
        var places = new BonusPlace[wanted.Length];
        for (int i = 0; i < wanted.Length; i++)
        {
            var at = FreeSpotNear(wanted[i]);
            occupancy.Reserve(at, 7f);
            places[i] = new BonusPlace(i + 1, new Vector3(at.X, terrain.HeightAt(at.X, at.Y) + 1.2f, at.Y));
        }
        return places;
    }

    /// <summary>
    /// Searches rings 3 m apart, out to 57 m, in 16 directions, for a free 6 m square well outside
    /// the water (WaterInside is negative on land). If none fits, the wanted point comes back
    /// unchecked.
    /// </summary>
    private Vector2 FreeSpotNear(Vector2 p)
    {
        for (float r = 0; r < 60f; r += 3f)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.PI / 8f;
                var q = p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                var box = new OrientedBox(new Vector3(q.X, 0, q.Y), new Vector3(6, 2, 6), 0);
                if (occupancy.IsFree(box, Occupancy.Use.Prop) && WaterInside(q.X, q.Y) < -4f) return q;
                // At radius 0 all 16 directions give the same point, so one test is enough.
                if (r == 0) break;
            }
        return p;
    }
}
