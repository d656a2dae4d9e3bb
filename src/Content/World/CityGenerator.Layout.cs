/*
 * Lays out the hand-placed part of a city plan (districts, water, level areas, parks and road
 * centre lines) and tells how far a point lies inside water. LayOut fills the shared lists; in its
 * Vector2 values, Y is the world's z, and heights are held separately. Track, Street and Link each
 * turn corner points into a RoadSpec in specs. Link also searches the roads already in specs, so
 * the order of calls matters. BuildRiverTable fills riverX from riverLine, RiverCentreX
 * interpolates that table, and WaterInside combines the result with the rectangular basin.
 */
using System.Numerics;

namespace Veltrane.Content.World;

/// <summary>
/// Generates a <see cref="CityPlan"/>. The layout (districts, road lines, water) is designed by hand in this
/// file; the seed drives everything that varies within it (ground noise, lots, heights, trees, props).
/// </summary>
internal sealed partial class CityGenerator
{
    public const float WaterLevel = 36f;
    public const float PlainLevel = 40f;
    private const float RiverHalfWidth = 40f;
    private const float Limit = 1250f;

    /// <summary>
    /// Used for both x and z, so the grid is square. Many Link calls in LayOut start from literal
    /// crossings such as (-560, 0), so changing these values does not move those road ends.
    /// </summary>
    private static readonly float[] GridLines = { -560, -420, -280, -140, 0, 140, 280, 420, 560 };

    private readonly int seed;
    private PlanRandom rng;

    private readonly List<District> districts = new();
    private readonly List<RoadSpec> specs = new();
    private readonly List<PavedArea> paved = new();
    /// <summary>
    /// LayOut gives each of these rectangles a PavedArea with the same corners and height; change
    /// the two together.
    /// </summary>
    private readonly List<(Vector2 min, Vector2 max, float height)> flats = new();
    private readonly List<(Vector2 min, Vector2 max)> parks = new();
    private List<Vector2> riverLine = new();
    /// <summary>
    /// RiverCentreX reads entry i as the river centre's x at z = riverZ0 + i. The array is empty
    /// until BuildRiverTable has run.
    /// </summary>
    private float[] riverX = Array.Empty<float>();
    private float riverZ0;
    /// <summary>
    /// The west edge, 650, is the last river leg's x of 690 less the half width of 40. The south
    /// end of the river at z = -800 lies inside the basin, which reaches z = -780, so the two
    /// waters overlap there.
    /// </summary>
    private readonly Vector2 basinMin = new(650, -1800), basinMax = new(1800, -780);

    public CityGenerator(int seed)
    {
        this.seed = seed;
        rng = new PlanRandom((ulong)seed);
    }

    private static Vector2 V(float x, float z) => new(x, z);

    /// <summary>
    /// Call once per instance: it appends to the lists without clearing them, so a second run would
    /// duplicate every district, area and road.
    /// </summary>
    private void LayOut()
    {
        // District rectangles may overlap. Docks and Bridge, for instance, share x 740 to 1050 and
        // z -330 to -280, so a point there belongs to both.
        districts.Add(new District(DistrictKind.Centre, "Downtown", V(-600, -600), V(600, 600)));
        districts.Add(new District(DistrictKind.Docks, "Docks", V(740, -790), V(1250, -280)));
        districts.Add(new District(DistrictKind.Homes, "Homes", V(-1200, -450), V(-620, 380)));
        districts.Add(new District(DistrictKind.Forest, "Forest", V(760, 280), V(1250, 1250)));
        districts.Add(new District(DistrictKind.Mountain, "Mountain", V(-1250, 450), V(-620, 1250)));
        districts.Add(new District(DistrictKind.Parking, "Parking", V(-450, -900), V(200, -640)));
        districts.Add(new District(DistrictKind.Speed, "Speed Strip", V(-1250, -1250), V(250, -950)));
        districts.Add(new District(DistrictKind.Bridge, "Bridge", V(600, -330), V(1050, 240)));
        districts.Add(new District(DistrictKind.Church, "Old Town", V(-300, 640), V(300, 1100)));

        // River from the north edge down into the harbour basin in the south-east.
        riverLine = PlanGeometry.RoundedPath(
            new[] { V(690, 1800), V(662, 1300), V(716, 900), V(694, 520), V(690, 300), V(690, -800) },
            new[] { 0f, 350f, 350f, 300f, 200f, 0f }, false, 6f);
        // Needs riverLine, so it has to follow the assignment above.
        BuildRiverTable();

        // Heights are literals, so they do not follow PlainLevel if that changes. The parking lot
        // and quay yard enclose the corner points of the Parking and Docker loops, and the rest
        // area holds the start of Service Road at (-1113, -1440); move them together.
        flats.Add((V(-185, -885), V(135, -700), 40.0f));     // parking lot
        flats.Add((V(760, -776), V(1240, -585), 40.2f));     // quay yard
        flats.Add((V(-60, 745), V(60, 815), 40.5f));         // church square
        flats.Add((V(-1140, -1483), V(-1086, -1429), 40.7f)); // rest area by the default car position

        paved.Add(new PavedArea("ParkingLot", Box(V(-185, -885), V(135, -700), 40.0f), DistrictKind.Parking));
        paved.Add(new PavedArea("QuayYard", Box(V(760, -776), V(1240, -585), 40.2f), DistrictKind.Docks));
        paved.Add(new PavedArea("ChurchSquare", Box(V(-60, 745), V(60, 815), 40.5f), DistrictKind.Church));
        paved.Add(new PavedArea("RestArea", Box(V(-1140, -1483), V(-1086, -1429), 40.7f), DistrictKind.Speed));

        // Each park fills one grid block, inset 6 m from the street centre lines: -280 + 6 = -274
        // and -140 - 6 = -146.
        parks.Add((V(-274, 146), V(-146, 274)));
        parks.Add((V(146, -274), V(274, -146)));

        // Drift tracks first: they set the heights at the junctions other roads make with them.
        Track("Docker Track Loop", DistrictKind.Docks, 14f,
            new[] { V(840, -752), V(1060, -752), V(1060, -620), V(980, -620), V(950, -670), V(900, -670), V(840, -620) },
            new[] { 22f, 22, 22, 14, 14, 14, 22 });
        Track("Speed Track Oval", DistrictKind.Speed, 16f,
            new[] { V(-1000, -1010), V(150, -1010), V(150, -1110), V(-330, -1110), V(-400, -1078), V(-470, -1110), V(-1000, -1110) },
            new[] { 50f, 50, 50, 35, 30, 35, 50 }, speed: 600f);
        Track("Mountain Track Loop", DistrictKind.Mountain, 12f,
            new[] { V(-700, 700), V(-900, 650), V(-1080, 760), V(-1040, 930), V(-880, 1050), V(-780, 930), V(-720, 860) },
            new[] { 40f, 50, 45, 40, 45, 40, 35 }, grade: 0.12f, kerbs: KerbStyle.None);
        Track("Parking Track Loop", DistrictKind.Parking, 12f,
            new[] { V(-150, -860), V(100, -860), V(100, -730), V(0, -730), V(-30, -795), V(-70, -795), V(-95, -730), V(-150, -730) },
            new[] { 18f, 18, 18, 12, 12, 12, 12, 18 }, kerbs: KerbStyle.None);
        Track("Church Track Loop", DistrictKind.Church, 12f,
            new[] { V(-150, 700), V(150, 700), V(180, 830), V(90, 940), V(-80, 960), V(-180, 860) },
            new[] { 25f, 25, 30, 30, 30, 30 }, sidewalk: 3f, kerbs: KerbStyle.Sidewalk);
        Track("Home Track Loop", DistrictKind.Homes, 12f,
            new[] { V(-690, -220), V(-690, 100), V(-830, 130), V(-940, 30), V(-860, -90), V(-930, -200), V(-820, -270) },
            new[] { 30f, 30, 30, 30, 30, 30, 30 }, sidewalk: 3f, kerbs: KerbStyle.Sidewalk);
        Track("Forest Track Loop", DistrictKind.Forest, 12f,
            new[] { V(900, 410), V(1140, 430), V(1180, 620), V(1060, 690), V(1110, 820), V(950, 850), V(885, 660) },
            new[] { 40f, 50, 50, 40, 45, 45, 45 }, grade: 0.09f, kerbs: KerbStyle.None);
        Track("Bridge Track Loop", DistrictKind.Bridge, 14f,
            new[] { V(612, -300), V(612, 200), V(790, 200), V(790, 90), V(1000, 60), V(1000, -180), V(790, -200), V(790, -300) },
            new[] { 30f, 30, 30, 25, 40, 40, 25, 30 });

        // Downtown grid: two avenues crossing at the centre, streets every 140 m.
        foreach (float x in GridLines)
        {
            // Exact comparison is fine here because the grid value is the literal 0, not a
            // computed one.
            bool avenue = x == 0;
            Street(avenue ? "Central Avenue" : $"Street X{x}", new[] { V(x, -560), V(x, 560) }, avenue);
        }
        foreach (float z in GridLines)
        {
            bool avenue = z == 0;
            Street(avenue ? "Harbour Avenue" : $"Street Z{z}", new[] { V(-560, z), V(560, z) }, avenue);
        }

        // Links from the grid and between districts; a road name makes that end land on that road.
        Link("North Avenue", RoadKind.Street, DistrictKind.Church, new[] { V(0, 560), V(0, 720) }, null, "Church Track Loop");
        Link("Church Street", RoadKind.Street, DistrictKind.Church, new[] { V(-200, 830), V(200, 830) }, "Church Track Loop", "Church Track Loop");
        Link("West Avenue", RoadKind.Street, DistrictKind.Homes, new[] { V(-560, 0), V(-700, 0) }, null, "Home Track Loop");
        Link("Mill Road", RoadKind.Street, DistrictKind.Homes, new[] { V(-560, -140), V(-700, -140) }, null, "Home Track Loop");
        Link("Elm Street", RoadKind.Suburban, DistrictKind.Homes, new[] { V(-680, 40), V(-950, 40) }, "Home Track Loop", "Home Track Loop");
        Link("Oak Lane", RoadKind.Suburban, DistrictKind.Homes, new[] { V(-940, -200), V(-1150, -200) }, "Home Track Loop", null);
        Link("Birch Lane", RoadKind.Suburban, DistrictKind.Homes, new[] { V(-830, 140), V(-830, 300), V(-1100, 300) }, "Home Track Loop", null, 20f);
        Link("Mountain Road", RoadKind.Rural, DistrictKind.Mountain, new[] { V(-560, 560), V(-640, 640), V(-690, 690) }, null, "Mountain Track Loop", 30f);
        Link("Speedway Road", RoadKind.Rural, DistrictKind.Speed, new[] { V(-560, -560), V(-560, -1000) }, null, "Speed Track Oval");
        Link("Service Road", RoadKind.Service, DistrictKind.Speed, new[] { V(-1113, -1440), V(-1113, -1200), V(-1060, -1100) }, null, "Speed Track Oval", 40f);
        Link("Parking Access", RoadKind.Street, DistrictKind.Parking, new[] { V(0, -560), V(0, -650), V(50, -650), V(50, -720) }, null, "Parking Track Loop", 20f);
        Link("Forest Road", RoadKind.Rural, DistrictKind.Forest, new[] { V(790, 150), V(880, 150), V(880, 300) }, "Bridge Track Loop", "Forest Track Loop", 30f);
        Link("Quay Road", RoadKind.Quay, DistrictKind.Docks, new[] { V(790, -240), V(1020, -240), V(1020, -560) }, "Bridge Track Loop", "Docker Track Loop", 40f);
        Link("Farm Road", RoadKind.Rural, DistrictKind.Speed, new[] { V(-560, -800), V(-800, -820), V(-1150, -760) }, "Speedway Road", null, 60f);
        Link("Meadow Road", RoadKind.Rural, DistrictKind.Church, new[] { V(560, 560), V(560, 1000), V(400, 1150) }, null, null, 60f);
        Link("Quarry Road", RoadKind.Rural, DistrictKind.Mountain, new[] { V(-420, 560), V(-450, 1000), V(-560, 1180) }, null, null, 60f);
        foreach (float z in new[] { 140f, 0f, -140f })
            Link($"Bridge Link Z{z}", RoadKind.Street, DistrictKind.Bridge, new[] { V(560, z), V(620, z) }, null, "Bridge Track Loop");
    }

    /// <summary>
    /// Turns a ground rectangle into a thin slab centred on the given height. The parking lot gives
    /// centre (-25, 40, -792.5) and size (320, 0.2, 185).
    /// </summary>
    private static OrientedBox Box(Vector2 min, Vector2 max, float height) =>
        new(new Vector3((min.X + max.X) / 2, height, (min.Y + max.Y) / 2), new Vector3(max.X - min.X, 0.2f, max.Y - min.Y), 0);

    /// <summary>
    /// Adds a closed loop, so the last corner joins back to the first. Corners and radii are
    /// parallel arrays: radii[i] rounds corners[i], and adding a corner means adding a radius at
    /// the same index.
    /// </summary>
    private void Track(string name, DistrictKind district, float width, Vector2[] corners, float[] radii,
        float speed = 60f, float grade = 0.07f, KerbStyle kerbs = KerbStyle.Rumble, float sidewalk = 0f)
    {
        specs.Add(new RoadSpec
        {
            Name = name, Kind = RoadKind.Track, District = district, Width = width, Lanes = 1, Closed = true, Speed = speed,
            Kerbs = kerbs, Sidewalk = sidewalk, MaxGrade = grade, Smooth = grade > 0.1f ? 25f : 40f,
            Path = PlanGeometry.RoundedPath(corners, radii, true, 3f),
        });
    }

    /// <summary>
    /// Adds an open downtown road whose radii are all zero, so no corner is rounded. Kerbs,
    /// MaxGrade and Smooth are not set and keep whatever RoadSpec defaults to.
    /// </summary>
    private void Street(string name, Vector2[] line, bool avenue)
    {
        specs.Add(new RoadSpec
        {
            Name = name, Kind = avenue ? RoadKind.Avenue : RoadKind.Street, District = DistrictKind.Centre,
            Width = avenue ? 16f : 11f, Lanes = avenue ? 2 : 1, Speed = avenue ? 70f : 50f,
            Sidewalk = avenue ? 4f : 3f, Path = PlanGeometry.RoundedPath(line, new float[line.Length], false, 4f),
        });
    }

    /// <summary>A road between districts; a named first or last road moves that end onto it (its nearest point).</summary>
    private void Link(string name, RoadKind kind, DistrictKind district, Vector2[] line, string? firstOn, string? lastOn,
        float radius = 0f)
    {
        // Snapping writes into a copy, so the caller's array keeps its coordinates.
        var pts = (Vector2[])line.Clone();
        if (firstOn != null) pts[0] = NearestOn(firstOn, pts[0]);
        // North Avenue ends at (0, 720) in its call; the nearest point on the church loop's
        // southern side moves that end to (0, 700).
        if (lastOn != null) pts[^1] = NearestOn(lastOn, pts[^1]);
        var radii = new float[pts.Length];
        // Only inner corners are rounded; both ends keep radius 0. On a two-point line the loop
        // does not run and radius has no effect.
        for (int i = 1; i < pts.Length - 1; i++) radii[i] = radius;
        // Street and Rural take the fallback width of 11. A new road kind would get it too, along
        // with the fallback branches for speed, kerbs, sidewalk and grade below.
        float width = kind switch { RoadKind.Suburban => 9f, RoadKind.Service => 8f, RoadKind.Quay => 12f, _ => 11f };
        specs.Add(new RoadSpec
        {
            Name = name, Kind = kind, District = district, Width = width, Lanes = 1,
            Speed = kind is RoadKind.Rural or RoadKind.Quay ? 70f : 50f,
            Kerbs = kind is RoadKind.Street or RoadKind.Suburban ? KerbStyle.Sidewalk : KerbStyle.None,
            Sidewalk = kind is RoadKind.Street or RoadKind.Suburban ? 3f : 0f,
            MaxGrade = kind == RoadKind.Rural ? 0.1f : 0.07f,
            Path = PlanGeometry.RoundedPath(pts, radii, false, 4f),
        });
    }

    private Vector2 NearestOn(string roadName, Vector2 p)
    {
        // First throws if no road of that name has been added yet, so a misspelt name or a wrong
        // order of calls stops the layout. If names repeat, the earliest road wins.
        var road = specs.First(s => s.Name == roadName);
        var path = road.Path;
        float best = float.MaxValue; Vector2 q = p;
        // A closed road has one more segment, from its last point back to its first; the modulo
        // below supplies that wrap.
        int segs = road.Closed ? path.Count : path.Count - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = path[i]; var b = path[(i + 1) % path.Count];
            float d = PlanGeometry.DistanceToSegment(p, a, b, out float t);
            // The strict comparison keeps the earlier segment on a tie. The result lies on the
            // road's centre line, not at its edge.
            if (d < best) { best = d; q = Vector2.Lerp(a, b, t); }
        }
        return q;
    }

    // ---- water ----

    private void BuildRiverTable()
    {
        // The river runs monotonically south, so its centre can be tabled by z, one entry a metre.
        riverZ0 = -800f;
        // One entry for each metre from -800 to 1800, both ends included, which matches the ends
        // of riverLine. Moving those ends means changing this count and riverZ0 as well.
        int n = 2601;
        riverX = new float[n];
        int seg = 0;
        for (int i = 0; i < n; i++)
        {
            float z = riverZ0 + i;
            while (seg < riverLine.Count - 2 && riverLine[seg + 1].Y > z) seg++;
            var a = riverLine[seg]; var b = riverLine[seg + 1];
            // Two points with nearly the same z would make the division blow up, so t falls back
            // to 0 and the first point's x is used.
            float t = MathF.Abs(b.Y - a.Y) < 1e-4f ? 0 : Math.Clamp((z - a.Y) / (b.Y - a.Y), 0, 1);
            riverX[i] = a.X + (b.X - a.X) * t;
        }
    }

    private float RiverCentreX(float z)
    {
        // Stopping just short of the last index keeps i + 1 inside the array: the largest f is
        // about 2599.999, so i is 2599 and i + 1 is 2600. Beyond either end, the end value carries
        // on. With an empty table the upper bound is negative and Clamp throws, so BuildRiverTable
        // must run first.
        float f = Math.Clamp(z - riverZ0, 0, riverX.Length - 1.001f);
        int i = (int)f;
        return riverX[i] + (riverX[i + 1] - riverX[i]) * (f - i);
    }

    /// <summary>Metres inside the nearest water body, negative outside.</summary>
    internal float WaterInside(float x, float z)
    {
        // Stands for no river, so that the basin value wins the final Max.
        float river = float.MinValue;
        if (z > riverZ0 - 20)
        {
            float cx = RiverCentreX(z);
            float slope = (RiverCentreX(z + 2) - RiverCentreX(z - 2)) / 4f;
            // Dividing by the root turns an offset measured along x into an approximate distance
            // square to the river. With a slope of 0.75 the root is 1.25, so a point 50 m off in x
            // is 40 m from the centre, exactly on the bank, and gives 0.
            river = RiverHalfWidth - MathF.Abs(x - cx) / MathF.Sqrt(1 + slope * slope);
        }
        float bx = MathF.Min(x - basinMin.X, basinMax.X - x);
        float bz = MathF.Min(z - basinMin.Y, basinMax.Y - z);
        // Inside, this is the distance to the nearest edge; outside, it is minus the distance to
        // the rectangle, measured diagonally past a corner. At (700, -1000) bx is 50 and bz is
        // 220, giving 50; at (620, -740) they are -30 and -40, giving -50.
        float basin = bx >= 0 && bz >= 0 ? MathF.Min(bx, bz) : -MathF.Sqrt(MathF.Max(0, -bx) * MathF.Max(0, -bx) + MathF.Max(0, -bz) * MathF.Max(0, -bz));
        // The larger value wins, so a point in either water is positive, and one on dry land gets
        // the distance to the closer water.
        return MathF.Max(river, basin);
    }
}
