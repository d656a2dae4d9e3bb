/*
 * Builds the drivable road network from 2D centre lines in one call to Build. Shared junction
 * points are found first, then each road gets a height profile, and the profiles are corrected so
 * that roads agree in height where they meet. Only then are roads cut into edges, from which
 * junctions, lanes and kerbs are derived. The steps share one Work per road and one list of
 * Clusters, and each step fills fields that the next one reads, so their order matters. Ids are
 * list indices throughout: the lists must not be reordered or filtered once ids have been handed
 * out.
 */
using System.Numerics;

namespace Veltrane.Content.World;

/// <summary>A road before it has heights and junctions: a dense 2D centre line and its kind.</summary>
internal sealed class RoadSpec
{
    public required string Name;
    public RoadKind Kind;
    public DistrictKind District;
    /// <summary>
    /// Full carriageway width in metres for both directions together; lanes, kerb lines and
    /// junction radii are all derived from it.
    /// </summary>
    public float Width = 11f;
    public int Lanes = 1;
    /// <summary>
    /// A closed road gets an extra segment from its last point back to its first, so the path
    /// should not repeat the first point at its end.
    /// </summary>
    public bool Closed;
    public float Speed = 50f;
    public KerbStyle Kerbs = KerbStyle.Sidewalk;
    public float Sidewalk = 3f;
    /// <summary>
    /// Largest rise per metre along the road: at 0.07, two points 10 m apart may differ by 0.7 m.
    /// The humps of bridge decks are added after this limit.
    /// </summary>
    public float MaxGrade = 0.07f;
    /// <summary>Half-width of the moving average along the road, metres.</summary>
    public float Smooth = 40f;
    /// <summary>
    /// Points hold world x in X and world z in Y. The grade, smoothing and bridge steps work on
    /// these points only, so wide gaps give coarse heights.
    /// </summary>
    public required List<Vector2> Path;
}

/// <summary>Turns road specs into a <see cref="RoadNetwork"/>: junctions, height profiles, bridges, edges, lanes, kerbs.</summary>
internal static class RoadBuilder
{
    /// <summary>
    /// Junction points closer than this to a cluster's mean position, in metres, join that cluster
    /// instead of starting a new one.
    /// </summary>
    private const float JunctionMerge = 7f;
    /// <summary>
    /// An open road's end must lie within this many metres of another road's centre line to form a
    /// junction there.
    /// </summary>
    private const float SnapDistance = 1.5f;
    /// <summary>
    /// Least height in metres of a deck's two ends above the water surface, before the hump is
    /// added.
    /// </summary>
    private const float BridgeClearance = 5f;

    /// <summary>
    /// Working state of one road. Path, H and Wet have one entry per path point, while S needs one
    /// entry more on a loop, for the return to the first point.
    /// </summary>
    private sealed class Work
    {
        public required RoadSpec Spec;
        public required Road Road;
        public float[] S = Array.Empty<float>();
        public float[] H = Array.Empty<float>();
        public bool[] Wet = Array.Empty<bool>();
        /// <summary>
        /// Where the road passes a junction: the distance along it and the index into the cluster
        /// list. Entries are in order of discovery, so code that needs them along the road sorts
        /// them first.
        /// </summary>
        public readonly List<(float s, int cluster)> Cuts = new();
        public int SegmentCount => Spec.Closed ? Spec.Path.Count : Spec.Path.Count - 1;
        /// <summary>
        /// The index wraps so that P(i + 1) on a loop's last segment gives the first point again.
        /// </summary>
        public Vector2 P(int i) => Spec.Path[i % Spec.Path.Count];
        public float Length => S[^1];
    }

    /// <summary>
    /// A junction in the making: the mean of the points merged into it, so its position shifts as
    /// more are added. Its index in the list becomes the junction's id.
    /// </summary>
    private sealed class Cluster
    {
        public Vector2 Sum;
        public int Count;
        public Vector2 Position => Sum / Count;
        /// <summary>
        /// Null until Pin meets the first road through this cluster; the clusters that SplitEdges
        /// adds for road ends get theirs at once.
        /// </summary>
        public float? Height;
        public readonly List<int> Edges = new();
    }

    public static RoadNetwork Build(List<RoadSpec> specs, Func<float, float, float> baseHeight,
        Func<float, float, float> waterInside, float waterSurface, List<PavedArea> paved)
    {
        var works = new List<Work>();
        for (int i = 0; i < specs.Count; i++)
        {
            var sp = specs[i];
            var road = new Road
            {
                Id = i, Name = sp.Name, Kind = sp.Kind, District = sp.District, Width = sp.Width, LanesPerDirection = sp.Lanes,
                Closed = sp.Closed, SpeedValue = sp.Speed, Kerbs = sp.Kerbs, SidewalkWidth = sp.Sidewalk,
            };
            var w = new Work { Spec = sp, Road = road };
            w.S = PlanGeometry.ArcLengths(sp.Path, sp.Closed);
            works.Add(w);
        }

        var clusters = new List<Cluster>();
        FindJunctions(works, clusters);
        // Profile must finish for all roads before Pin, which compares their heights at shared
        // clusters. Both need the arc lengths set above.
        foreach (var w in works) Profile(w, baseHeight, waterInside, waterSurface);
        Pin(works, clusters);

        var roads = new List<Road>();
        var bridges = new List<BridgeSpan>();
        foreach (var w in works)
        {
            var pts = new Vector3[w.Spec.Path.Count];
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(w.Spec.Path[i].X, w.H[i], w.Spec.Path[i].Y);
            w.Road.Points = pts;
            w.Road.OverWater = w.Wet;
            w.Road.Length = w.Length;
            roads.Add(w.Road);
            int start = -1;
            // The loop goes one step past the last point, where wet is false, so a wet run
            // reaching the road's end is closed too. Wet flags F, T, T, F, T give the spans 1 to 2
            // and 4 to 4.
            for (int i = 0; i <= w.Wet.Length; i++)
            {
                bool wet = i < w.Wet.Length && w.Wet[i];
                if (wet && start < 0) start = i;
                if (!wet && start >= 0) { bridges.Add(new BridgeSpan(w.Road.Id, start, i - 1)); start = -1; }
            }
        }

        var edges = new List<RoadEdge>();
        // SplitEdges appends clusters for free road ends and uncut loops, so the junction list
        // below can only be built once it has run for all roads.
        foreach (var w in works) SplitEdges(w, clusters, edges);

        var junctions = new List<Junction>();
        for (int c = 0; c < clusters.Count; c++)
        {
            var cl = clusters[c];
            float radius = 0;
            // Reaches 2 m past half the widest road: an 11 m road gives 7.5 m. Lanes and kerbs are
            // cut back by this radius.
            foreach (var e in cl.Edges) radius = MathF.Max(radius, edges[e].Width * 0.5f + 2f);
            junctions.Add(new Junction(c, new Vector3(cl.Position.X, cl.Height ?? 0, cl.Position.Y), radius, cl.Edges.ToArray()));
        }

        var lanes = BuildLanes(edges, junctions, roads);
        var kerbs = BuildKerbs(edges, junctions, roads);
        return new RoadNetwork(roads, junctions, edges, lanes, kerbs, paved, bridges);
    }

    // ---- junctions ----

    private static int AddCluster(List<Cluster> clusters, Vector2 p)
    {
        // The first cluster in range wins, not the nearest, so the result depends on the order in
        // which points are found.
        for (int i = 0; i < clusters.Count; i++)
            if (Vector2.Distance(clusters[i].Position, p) < JunctionMerge)
            {
                clusters[i].Sum += p; clusters[i].Count++;
                return i;
            }
        clusters.Add(new Cluster { Sum = p, Count = 1 });
        return clusters.Count - 1;
    }

    private static void AddCut(Work w, float s, int cluster)
    {
        // A road is cut once per cluster and the first distance stays. Without this, an end that
        // is also found as a crossing would leave a tiny piece between two cuts.
        foreach (var c in w.Cuts) if (c.cluster == cluster) return;
        w.Cuts.Add((s, cluster));
    }

    private static void FindJunctions(List<Work> works, List<Cluster> clusters)
    {
        const float cell = 40f;
        // Buckets segments by the 40 m cells their bounding boxes touch, so that only nearby
        // segments are compared. A long segment is listed in several cells.
        var grid = new Dictionary<(int, int), List<(int w, int seg)>>();
        for (int wi = 0; wi < works.Count; wi++)
        {
            var w = works[wi];
            for (int i = 0; i < w.SegmentCount; i++)
            {
                var a = w.P(i); var b = w.P(i + 1);
                int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / cell), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / cell);
                int z0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) / cell), z1 = (int)MathF.Floor(MathF.Max(a.Y, b.Y) / cell);
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                    {
                        if (!grid.TryGetValue((cx, cz), out var list)) grid[(cx, cz)] = list = new();
                        list.Add((wi, i));
                    }
            }
        }

        // Road ends that stop on another road (T-junctions and shared corners).
        for (int wi = 0; wi < works.Count; wi++)
        {
            var w = works[wi];
            if (w.Spec.Closed) continue;
            foreach (int end in new[] { 0, w.Spec.Path.Count - 1 })
            {
                var p = w.P(end);
                int key0 = (int)MathF.Floor(p.X / cell), key1 = (int)MathF.Floor(p.Y / cell);
                float best = SnapDistance; int bw = -1; float bs = 0;
                // The neighbouring cells are searched too, because a segment within snapping range
                // may lie just across a cell border.
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (!grid.TryGetValue((key0 + dx, key1 + dz), out var list)) continue;
                        foreach (var (ow, seg) in list)
                        {
                            if (ow == wi) continue;
                            var o = works[ow];
                            float d = PlanGeometry.DistanceToSegment(p, o.P(seg), o.P(seg + 1), out float t);
                            // Turns the fraction t along the segment into a distance along the
                            // other road: a segment from 120 to 130 m with t = 0.4 gives 124 m.
                            if (d < best) { best = d; bw = ow; bs = o.S[seg] + t * (o.S[seg + 1] - o.S[seg]); }
                        }
                    }
                if (bw < 0) continue;
                int c = AddCluster(clusters, p);
                // Both roads are cut at the same cluster, which is what later joins their edges in
                // one junction.
                AddCut(w, w.S[end], c);
                AddCut(works[bw], bs, c);
            }
        }

        // Crossings in the middle of two roads.
        var seen = new HashSet<(int, int, int, int)>();
        foreach (var list in grid.Values)
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var (wa, sa) = list[i]; var (wb, sb) = list[j];
                    // Only different roads are paired, so a road that crosses itself gets no
                    // junction there.
                    if (wa == wb) continue;
                    // Two long segments can share several cells. Lists are filled in road order,
                    // so a pair has the same key in each cell and is counted once; a repeat would
                    // weigh the cluster's mean.
                    if (!seen.Add((wa, sa, wb, sb))) continue;
                    var A = works[wa]; var B = works[wb];
                    if (!PlanGeometry.SegmentsCross(A.P(sa), A.P(sa + 1), B.P(sb), B.P(sb + 1), out float t, out float u)) continue;
                    var p = Vector2.Lerp(A.P(sa), A.P(sa + 1), t);
                    int c = AddCluster(clusters, p);
                    AddCut(A, A.S[sa] + t * (A.S[sa + 1] - A.S[sa]), c);
                    AddCut(B, B.S[sb] + u * (B.S[sb + 1] - B.S[sb]), c);
                }
    }

    // ---- heights ----

    private static void Profile(Work w, Func<float, float, float> baseHeight, Func<float, float, float> waterInside, float waterSurface)
    {
        var path = w.Spec.Path;
        int n = path.Count;
        var raw = new float[n];
        w.Wet = new bool[n];
        for (int i = 0; i < n; i++)
        {
            raw[i] = baseHeight(path[i].X, path[i].Y);
            // The threshold is -6 rather than 0, so points with a slightly negative value already
            // count as wet and belong to the deck.
            w.Wet[i] = waterInside(path[i].X, path[i].Y) > -6f;
        }
        // Moving average by arc length (points are close to evenly spaced).
        float spacing = w.Length / Math.Max(1, w.SegmentCount);
        // Number of points averaged on each side: 40 m at 5 m spacing gives 8, a window of 17
        // points. It is at least 1, so a little smoothing remains.
        int k = Math.Max(1, (int)(w.Spec.Smooth / Math.Max(0.5f, spacing)));
        var h = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0; int cnt = 0;
            for (int j = i - k; j <= i + k; j++)
            {
                int idx = j;
                // The double remainder keeps the index positive, as C# gives -1 % n = -1. Open
                // roads skip missing neighbours instead and average fewer points near their ends.
                if (w.Spec.Closed) idx = ((j % n) + n) % n;
                else if (j < 0 || j >= n) continue;
                sum += raw[idx]; cnt++;
            }
            h[i] = sum / cnt;
        }
        float g = w.Spec.MaxGrade;
        // Grade limit, both ways, so that neither a climb nor a descent exceeds it.
        GradePass(w, h, g, false);
        GradePass(w, h, g, false);
        // Bridges: straight decks between the banks with a gentle hump, well above the water.
        for (int i = 0; i < n; i++)
        {
            // Acts only on the first point of each wet run; the loop below then finds the run's
            // last point j.
            if (!w.Wet[i] || (i > 0 && w.Wet[i - 1])) continue;
            int j = i;
            while (j + 1 < n && w.Wet[j + 1]) j++;
            // The deck rests on the dry points just before and after the run, or on the road's own
            // end if there is none.
            int a = Math.Max(0, i - 1), b = Math.Min(n - 1, j + 1);
            float ha = MathF.Max(h[a], waterSurface + BridgeClearance), hb = MathF.Max(h[b], waterSurface + BridgeClearance);
            float sa = w.S[a], sb = w.S[b];
            for (int m = a; m <= b; m++)
            {
                float t = sb > sa ? (w.S[m] - sa) / (sb - sa) : 0;
                // A straight line between the two ends plus half a sine wave: nothing at the ends,
                // 1.2 m extra in the middle.
                h[m] = ha + (hb - ha) * t + 1.2f * MathF.Sin(MathF.PI * t);
            }
            i = j;
        }
        // Approach ramps: raise the land either side of a deck up to it within the grade.
        GradePass(w, h, g, true);
        w.H = h;
    }

    /// <summary>One forward and one backward sweep limiting the slope between neighbours (around the seam of a loop too).</summary>
    private static void GradePass(Work w, float[] h, float g, bool raiseOnly)
    {
        int n = h.Length;
        // Loops are swept twice around so that a change at the seam carries on into the points
        // beyond it.
        int count = w.Spec.Closed ? 2 * n : n;
        for (int q = 1; q < count; q++)
        {
            int i = q % n, p = (q - 1) % n;
            float lim = g * Vector2.Distance(w.P(p), w.P(i));
            // With a limit of 0.7 m and a neighbour at 5 m, a point at 8 m becomes 5.7 m. When
            // only raising, it stays at 8 m, and a point at 2 m becomes 4.3 m.
            h[i] = raiseOnly ? MathF.Max(h[i], h[p] - lim) : Math.Clamp(h[i], h[p] - lim, h[p] + lim);
        }
        for (int q = count - 2; q >= 0; q--)
        {
            int i = q % n, p = (q + 1) % n;
            float lim = g * Vector2.Distance(w.P(p), w.P(i));
            h[i] = raiseOnly ? MathF.Max(h[i], h[p] - lim) : Math.Clamp(h[i], h[p] - lim, h[p] + lim);
        }
    }

    private static float HeightAt(Work w, float s)
    {
        int n = w.Spec.Path.Count;
        if (w.Spec.Closed) { s %= w.Length; if (s < 0) s += w.Length; }
        s = Math.Clamp(s, 0, w.Length);
        int i = Array.BinarySearch(w.S, s);
        // A miss returns the complement of the next larger index, so one less is the segment's
        // start. With S = 0, 10, 20 and s = 14 this gives segment 1 and t = 0.4.
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, w.S.Length - 2);
        float t = (s - w.S[i]) / MathF.Max(1e-6f, w.S[i + 1] - w.S[i]);
        return w.H[i % n] + (w.H[(i + 1) % n] - w.H[i % n]) * t;
    }

    /// <summary>
    /// Finds the segment as HeightAt does, so both describe the same spot for the same s.
    /// </summary>
    private static Vector2 PointAt(Work w, float s, out int segment)
    {
        if (w.Spec.Closed) { s %= w.Length; if (s < 0) s += w.Length; }
        s = Math.Clamp(s, 0, w.Length);
        int i = Array.BinarySearch(w.S, s);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, w.S.Length - 2);
        segment = i;
        float t = (s - w.S[i]) / MathF.Max(1e-6f, w.S[i + 1] - w.S[i]);
        return Vector2.Lerp(w.P(i), w.P(i + 1), t);
    }

    /// <summary>
    /// Roads meet at one height: the first road through a junction sets it, later roads are corrected toward
    /// it, the correction interpolated between their junctions and fading over 60 m past the last one.
    /// </summary>
    private static void Pin(List<Work> works, List<Cluster> clusters)
    {
        foreach (var w in works)
        {
            var pins = new List<(float s, float delta)>();
            foreach (var (s, c) in w.Cuts)
            {
                float here = HeightAt(w, s);
                // Spec order is priority: an earlier road sets the height, and a later one records
                // how far it must move to match.
                if (clusters[c].Height is float hj) pins.Add((s, hj - here));
                else clusters[c].Height = here;
            }
            if (pins.Count == 0) continue;
            pins.Sort((a, b) => a.s.CompareTo(b.s));
            int n = w.Spec.Path.Count;
            for (int i = 0; i < n; i++)
            {
                float s = w.S[i];
                float delta;
                if (w.Spec.Closed)
                {
                    // Cyclic interpolation between the pins around the loop.
                    int next = pins.FindIndex(p => p.s >= s);
                    var b = next < 0 ? pins[0] : pins[next];
                    var a = next <= 0 ? pins[^1] : pins[next - 1];
                    float sa = a.s, sb = b.s;
                    // Moves a pin by one lap so that the span crosses the seam. On a 1000 m loop
                    // with pins at 100 and 900, s = 950 lies between 900 and 1100, so t = 0.25. A
                    // single pin shifts the whole loop evenly.
                    if (next < 0) sb += w.Length;
                    if (next == 0) sa -= w.Length;
                    float span = sb - sa;
                    float t = span < 1e-3f ? 0 : (s - sa) / span;
                    delta = a.delta + (b.delta - a.delta) * t;
                }
                else if (s <= pins[0].s) delta = pins[0].delta * (1 - PlanGeometry.SmoothStep((pins[0].s - s) / 60f));
                else if (s >= pins[^1].s) delta = pins[^1].delta * (1 - PlanGeometry.SmoothStep((s - pins[^1].s) / 60f));
                else
                {
                    int next = pins.FindIndex(p => p.s >= s);
                    var a = pins[next - 1]; var b = pins[next];
                    float t = (s - a.s) / MathF.Max(1e-3f, b.s - a.s);
                    delta = a.delta + (b.delta - a.delta) * t;
                }
                w.H[i] += delta;
            }
        }
    }

    // ---- edges, lanes, kerbs ----

    private static void SplitEdges(Work w, List<Cluster> clusters, List<RoadEdge> edges)
    {
        var cuts = w.Cuts.OrderBy(c => c.s).ToList();
        if (!w.Spec.Closed)
        {
            // A cut within half a metre of the road's end serves as that end; otherwise the end
            // becomes a junction of its own.
            if (cuts.Count == 0 || cuts[0].s > 0.5f)
            {
                var p = w.P(0);
                clusters.Add(new Cluster { Sum = p, Count = 1, Height = w.H[0] });
                cuts.Insert(0, (0f, clusters.Count - 1));
            }
            if (cuts[^1].s < w.Length - 0.5f)
            {
                var p = w.P(w.Spec.Path.Count - 1);
                clusters.Add(new Cluster { Sum = p, Count = 1, Height = w.H[^1] });
                cuts.Add((w.Length, clusters.Count - 1));
            }
        }
        else if (cuts.Count == 0)
        {
            clusters.Add(new Cluster { Sum = w.P(0), Count = 1, Height = w.H[0] });
            cuts.Add((0f, clusters.Count - 1));
        }
        // Cuts on a loop bound as many pieces as there are cuts, one fewer on an open road. A loop
        // with one cut becomes a single edge that starts and ends at the same junction.
        int pieces = w.Spec.Closed ? cuts.Count : cuts.Count - 1;
        for (int k = 0; k < pieces; k++)
        {
            var (s0, c0) = cuts[k];
            var (s1, c1) = cuts[(k + 1) % cuts.Count];
            // The last piece runs over the seam: cuts at 100 and 900 on a 1000 m loop give 100 to
            // 900 and 900 to 1100.
            if (w.Spec.Closed && k == cuts.Count - 1) s1 += w.Length;
            if (s1 - s0 < 0.5f) continue;
            var pts = new List<Vector3>();
            void Add(float s)
            {
                var p = PointAt(w, s, out _);
                pts.Add(new Vector3(p.X, HeightAt(w, s), p.Y));
            }
            Add(s0);
            int n = w.Spec.Path.Count;
            // Interior road points between s0 and s1 (wrapping for loops).
            for (int i = 0; i < (w.Spec.Closed ? 2 * n : n); i++)
            {
                float s = w.S[i % n] + (i >= n ? w.Length : 0);
                // Points within 0.3 m of a cut are left out, since the cut adds its own point and
                // near duplicates would give unreliable directions.
                if (s > s0 + 0.3f && s < s1 - 0.3f) pts.Add(new Vector3(w.P(i).X, w.H[i % n], w.P(i).Y));
            }
            Add(s1);
            var edge = new RoadEdge(edges.Count, w.Road.Id, c0, c1, pts, w.Spec.Width, w.Spec.Lanes);
            edges.Add(edge);
            clusters[c0].Edges.Add(edge.Id);
            // An edge that returns to its own junction is listed there once.
            if (c1 != c0) clusters[c1].Edges.Add(edge.Id);
        }
    }

    private static List<Vector3> Offset(IReadOnlyList<Vector3> pts, float offset)
    {
        var result = new List<Vector3>(pts.Count);
        for (int i = 0; i < pts.Count; i++)
        {
            // The direction at a point comes from its two neighbours, or from one at the ends,
            // which spreads a bend over the points around it. Heights are kept.
            var a = pts[Math.Max(0, i - 1)]; var b = pts[Math.Min(pts.Count - 1, i + 1)];
            var d = new Vector2(b.X - a.X, b.Z - a.Z);
            if (d.LengthSquared() < 1e-8f) d = Vector2.UnitY;
            var r = PlanGeometry.Right(Vector2.Normalize(d));
            result.Add(new Vector3(pts[i].X + r.X * offset, pts[i].Y, pts[i].Z + r.Y * offset));
        }
        return result;
    }

    /// <summary>
    /// Drops points from each end while they lie within that end's radius, measured flat. At least
    /// one point stays, so callers discard results with fewer than two.
    /// </summary>
    private static List<Vector3> Trim(List<Vector3> pts, Vector3 start, float startRadius, Vector3 end, float endRadius)
    {
        static float D(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
        int i0 = 0, i1 = pts.Count - 1;
        while (i0 < i1 && D(pts[i0], start) < startRadius) i0++;
        while (i1 > i0 && D(pts[i1], end) < endRadius) i1--;
        return pts.GetRange(i0, i1 - i0 + 1);
    }

    private static List<TrafficLane> BuildLanes(List<RoadEdge> edges, List<Junction> junctions, List<Road> roads)
    {
        // Lanes: right-hand traffic, forward lanes right of the centre line.
        var raw = new List<(int edge, bool forward, List<Vector3> pts, float speed, int fromJ, int toJ)>();
        foreach (var e in edges)
        {
            var road = roads[e.RoadId];
            float laneWidth = e.Width / (2 * e.LanesPerDirection);
            var from = junctions[e.From]; var to = junctions[e.To];
            float r0 = from.DeadEnd ? 2f : from.Radius, r1 = to.DeadEnd ? 2f : to.Radius;
            for (int l = 0; l < e.LanesPerDirection; l++)
            {
                // Middle of lane l counted from the centre line: an 11 m road with two lanes each
                // way has lanes 2.75 m wide, at 1.375 and 4.125 m.
                float off = laneWidth * (l + 0.5f);
                var fwd = Trim(Offset(e.Points, off), from.Position, r0, to.Position, r1);
                var back = Trim(Offset(e.Points, -off), from.Position, r0, to.Position, r1);
                // Reversed only after trimming, because the trim expects the points to run from
                // From to To.
                back.Reverse();
                if (fwd.Count >= 2) raw.Add((e.Id, true, fwd, road.SpeedValue, e.From, e.To));
                if (back.Count >= 2) raw.Add((e.Id, false, back, road.SpeedValue, e.To, e.From));
            }
        }
        var lanes = new List<TrafficLane>(raw.Count);
        // A second pass, because the next lanes are indices into the complete raw list, which are
        // also the lane ids.
        for (int i = 0; i < raw.Count; i++)
        {
            var (edge, _, pts, speed, _, toJ) = raw[i];
            var next = new List<int>();
            bool deadEnd = junctions[toJ].DeadEnd;
            for (int j = 0; j < raw.Count; j++)
            {
                if (raw[j].fromJ != toJ) continue;
                // A car may re-enter the edge it came from only at a dead end, to turn back, or
                // where the edge is a loop that leads into itself.
                if (raw[j].edge == edge && !deadEnd && !(edges[edge].From == edges[edge].To)) continue;
                next.Add(j);
            }
            lanes.Add(new TrafficLane(i, edge, pts, speed, next));
        }
        return lanes;
    }

    private static List<Kerb> BuildKerbs(List<RoadEdge> edges, List<Junction> junctions, List<Road> roads)
    {
        var kerbs = new List<Kerb>();
        foreach (var e in edges)
        {
            var road = roads[e.RoadId];
            if (road.Kerbs == KerbStyle.None) continue;
            var from = junctions[e.From]; var to = junctions[e.To];
            // Kerbs stop 1 m further from a junction than lanes do, and run right to the end at a
            // dead end, as a radius of 0 trims nothing.
            float r0 = from.DeadEnd ? 0f : from.Radius + 1f, r1 = to.DeadEnd ? 0f : to.Radius + 1f;
            foreach (float side in new[] { 1f, -1f })
            {
                var line = Trim(Offset(e.Points, side * e.Width * 0.5f), from.Position, r0, to.Position, r1);
                if (line.Count >= 2) kerbs.Add(new Kerb(e.Id, line, road.Kerbs));
            }
        }
        return kerbs;
    }
}
