/*
 * Builds the terrain's two grids: heights, then ground-layer weights. BuildHeights samples
 * BaseHeight, cuts the water in, stamps road segments and paved areas into scratch arrays where
 * the nearest stamp wins, and blends the result into the land. BuildAlpha reads finished heights
 * to class each cell, paints asphalt and dirt over that, and softens the classes into weights; it
 * also returns the forest flags that tree planting uses. Parallel loops write only to their own
 * row, while stamping runs in sequence because roads compete for the same samples.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Veltrane.Content.World;

internal sealed partial class CityGenerator
{
    /// <summary>
    /// One more than a power of two: samples sit on cell corners, so 1025 of them bound 1024
    /// intervals.
    /// </summary>
    private const int HeightResolution = 1025;
    /// <summary>
    /// Ground classes and forest flags belong to cells, not corners, and PlaceTrees indexes the
    /// flags with this same size.
    /// </summary>
    private const int AlphaResolution = 1024;

    /// <summary>The land before roads and water cut into it.</summary>
    internal float BaseHeight(float x, float z)
    {
        // Each feature adds to h in turn, and the flats come last so that they override what lies
        // beneath. The offsets on seed give each feature its own noise.
        float h = PlainLevel + 1.2f * PlanNoise.Fbm(seed, x / 420f, z / 420f, 2);

        // The massif in the north-west, peaking just outside the playable square.
        float dx = x + 1250f, dz = z - 1250f;
        // A bell curve 150 m high: 330 m from its centre it is down to about 91 m. The noise below
        // scales with m, so the slopes roughen without lifting the plain.
        float m = 150f * MathF.Exp(-(dx * dx + dz * dz) / (2f * 330f * 330f));
        if (m > 0.5f) m *= 1f + 0.18f * PlanNoise.Fbm(seed + 7, x / 90f, z / 90f, 3);
        h += m;

        // Rolling ground under the forest.
        float fm = x < 680f || z < 200f ? 0f : RectMask(x, z, V(760, 280), V(1500, 1500), 80f);
        // The shortcut above depends on the mask: 680 and 200 are the rectangle's low edges less
        // its 80 m margin, so move them together.
        if (fm > 0) h += fm * 5f * PlanNoise.Fbm(seed + 11, x / 160f, z / 160f, 2);

        // Hills closing the horizon beyond the border, except toward the sea in the south-east.
        float e = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - 1380f;
        if (e > 0)
        {
            // Reaches 1 where x is above 660 and z below -800, which removes the hills there. The
            // rise is quadratic: 160 m past the start it is a quarter of 75 m, before noise.
            float sea = PlanGeometry.SmoothStep((x - 560f) / 100f) * PlanGeometry.SmoothStep((-700f - z) / 100f);
            h += (1 - sea) * 75f * (e / 320f) * (e / 320f) * (0.75f + 0.25f * PlanNoise.Value(seed + 13, x / 140f, z / 140f));
        }

        foreach (var (min, max, fh) in flats)
        {
            // A cheap reject that must use the same 70 m as the mask below, or the fade would be
            // cut off in a step.
            if (x < min.X - 70f || x > max.X + 70f || z < min.Y - 70f || z > max.Y + 70f) continue;
            float w = RectMask(x, z, min, max, 70f);
            // At weight 1 this lands exactly on fh. Where flats overlap, a later one blends over
            // the result of the earlier.
            if (w > 0) h += (fh - h) * w;
        }
        return h;
    }

    /// <summary>1 inside the rectangle, fading to 0 over <paramref name="margin"/> metres outside it.</summary>
    private static float RectMask(float x, float z, Vector2 min, Vector2 max, float margin)
    {
        // Overshoot past the rectangle on each axis, 0 inside. Combining them rounds the corners:
        // 30 m past one side and 40 m past the other counts as 50 m.
        float ox = MathF.Max(0, MathF.Max(min.X - x, x - max.X));
        float oz = MathF.Max(0, MathF.Max(min.Y - z, z - max.Y));
        float d = MathF.Sqrt(ox * ox + oz * oz);
        return 1f - PlanGeometry.SmoothStep(d / margin);
    }

    /// <summary>
    /// Serves rows as well as columns, since the grid is square: index 0 is -Half and the last
    /// index is +Half.
    /// </summary>
    private static float SampleX(int col, float spacing) => -TerrainPlan.Half + col * spacing;

    /// <summary>
    /// Returns heights row by row, with the row taken from z. Water is cut first and roads are
    /// stamped afterwards, so a road on the bank keeps its own level.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] BuildHeights(RoadNetwork network)
    {
        int n = HeightResolution;
        float sp = TerrainPlan.Size / (n - 1);
        var heights = new float[n * n];
        // Rows run at the same time, so BaseHeight and WaterInside must not change shared state.
        Parallel.For(0, n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int r) =>
        {
            float z = SampleX(r, sp);
            for (int c = 0; c < n; c++)
            {
                float x = SampleX(c, sp);
                float h = BaseHeight(x, z);
                // Positive inside the water, negative on land. West of x = 560 the lookup is
                // skipped and -100 stands for far from water.
                float inside = x > 560f ? WaterInside(x, z) : -100f;
                // The bed starts 1 m below water level and reaches its full 6 m at inside = 10. On
                // land the bank limit climbs with distance: 4 m out it is 0.4 + 1.8 = 2.2 m above
                // the water. Min only ever lowers ground, so land already lower stays put.
                if (inside > 0) h = MathF.Min(h, WaterLevel - MathF.Min(6f, 1f + inside * 0.5f));
                else if (inside > -9f) h = MathF.Min(h, WaterLevel + 0.4f + -inside * 0.45f);
                heights[r * n + c] = h;
            }
        });
        // Roads and paved areas: flat under the carriageway and its shoulders, blended into the land around.
        var excess = new float[n * n];
        // The three arrays describe the winning stamp for each sample: distance outside its flat
        // band, its height, and the widest blend it allows. MaxValue in excess marks ground that
        // nothing has touched.
        var target = new float[n * n];
        var reach = new float[n * n];
        Array.Fill(excess, float.MaxValue);
        foreach (var road in network.Roads)
        {
            float shoulder = road.SidewalkWidth > 0 ? road.SidewalkWidth + 1f : 2f;
            // The plain is nearly level: a short blend will do there; hills and the massif need a long one.
            float blendMax = road.District switch
            {
                DistrictKind.Mountain => 45f,
                DistrictKind.Forest or DistrictKind.Speed => 30f,
                _ => road.Points.Any(p => p.Y > 46f) ? 30f : 14f,
            };
            // A closed road has one more segment, from its last point back to the first, which the
            // modulo below provides.
            int segs = road.Closed ? road.Points.Count : road.Points.Count - 1;
            for (int i = 0; i < segs; i++)
            {
                int j = (i + 1) % road.Points.Count;
                // Bridge decks must not raise the river bed. A segment with one end on land is
                // still stamped, to form the approach.
                if (road.OverWater[i] && road.OverWater[j]) continue;
                var a = road.Points[i]; var b = road.Points[j];
                float inner = road.HalfWidth + shoulder;
                StampSegment(n, sp, a, b, inner, blendMax, excess, target, reach);
            }
        }
        foreach (var area in network.PavedAreas)
        {
            var bx = area.Box;
            float hx = bx.Size.X / 2, hz = bx.Size.Z / 2;
            const float blend = 25f;
            // Limits the work to samples the blend can reach. The upper bounds add 1 because the
            // cast rounds down.
            int c0 = Math.Max(0, (int)((bx.Center.X - hx - blend + TerrainPlan.Half) / sp));
            int c1 = Math.Min(n - 1, (int)((bx.Center.X + hx + blend + TerrainPlan.Half) / sp) + 1);
            int r0 = Math.Max(0, (int)((bx.Center.Z - hz - blend + TerrainPlan.Half) / sp));
            int r1 = Math.Min(n - 1, (int)((bx.Center.Z + hz + blend + TerrainPlan.Half) / sp) + 1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    float x = SampleX(c, sp), z = SampleX(r, sp);
                    float ox = MathF.Max(0, MathF.Abs(x - bx.Center.X) - hx), oz = MathF.Max(0, MathF.Abs(z - bx.Center.Z) - hz);
                    // Subtracting 1.5 extends the flat ground 1.5 m past the box on all sides.
                    float e = MathF.Sqrt(ox * ox + oz * oz) - 1.5f;
                    int k = r * n + c;
                    // Lowest excess wins. Inside a box it is -1.5, while a road's centreline has
                    // minus its full inner width, so a road crossing an apron keeps its own height
                    // in the middle.
                    if (e < excess[k]) { excess[k] = e; target[k] = bx.Center.Y; reach[k] = blend; }
                }
        }
        // Blending waits until all stamps are in, as a later road may still take over a sample.
        Parallel.For(0, n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int r) =>
        {
            for (int c = 0; c < n; c++)
            {
                int k = r * n + c;
                float e = excess[k];
                if (e == float.MaxValue) continue;
                float h = heights[k], hr = target[k];
                if (e <= 0) { heights[k] = hr; continue; }
                // The blend widens with the height gap, 2.2 m per metre: a 10 m gap takes 22 m, or
                // 14 m where that is the cap. Clamp throws if its limits cross, so reach must stay
                // at 6 or more.
                float width = Math.Clamp(MathF.Abs(h - hr) * 2.2f, 6f, reach[k]);
                if (e < width) heights[k] = hr + (h - hr) * PlanGeometry.SmoothStep(e / width);
            }
        });
        return heights;
    }

    /// <summary>Records, per sample near segment ab, how far outside its flat band it lies and the height there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StampSegment(int n, float sp, Vector3 a, Vector3 b, float inner, float blendMax,
        float[] excess, float[] target, float[] reach)
    {
        // Samples further than this from the segment cannot be affected, so the index box below is
        // grown by it.
        float pad = inner + blendMax;
        int c0 = Math.Max(0, (int)((MathF.Min(a.X, b.X) - pad + TerrainPlan.Half) / sp));
        int c1 = Math.Min(n - 1, (int)((MathF.Max(a.X, b.X) + pad + TerrainPlan.Half) / sp) + 1);
        int r0 = Math.Max(0, (int)((MathF.Min(a.Z, b.Z) - pad + TerrainPlan.Half) / sp));
        int r1 = Math.Min(n - 1, (int)((MathF.Max(a.Z, b.Z) + pad + TerrainPlan.Half) / sp) + 1);
        var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                var p = new Vector2(SampleX(c, sp), SampleX(r, sp));
                float d = PlanGeometry.DistanceToSegment(p, a2, b2, out float t);
                float e = d - inner;
                if (e > blendMax) continue;
                int k = r * n + c;
                // t is how far along ab the nearest point lies, so the stamped height follows the
                // road's slope.
                if (e < excess[k]) { excess[k] = e; target[k] = a.Y + (b.Y - a.Y) * t; reach[k] = blendMax; }
            }
    }

    // ---- ground layers ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] BuildAlpha(RoadNetwork network, TerrainPlan heightsOnly, out GroundLayer[] classes, out bool[] forestCell)
    {
        // Order matters: natural ground first, then paved areas, then roads, and the blur once all
        // classes are final. heightsOnly must already hold the finished heights.
        int n = AlphaResolution;
        float cell = TerrainPlan.Size / n;
        var cls = new GroundLayer[n * n];
        var forest = new bool[n * n];
        // First throws if the plan has no forest district.
        var forestDistrict = districts.First(d => d.Kind == DistrictKind.Forest);
        Parallel.For(0, n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int r) =>
        {
            float z = -TerrainPlan.Half + (r + 0.5f) * cell;
            for (int c = 0; c < n; c++)
            {
                float x = -TerrainPlan.Half + (c + 0.5f) * cell;
                var g = GroundLayer.Grass;
                float h = heightsOnly.HeightAt(x, z);
                // Slope is the rise per metre over one cell toward +x and +z; the 0.55 limit is
                // about 29 degrees.
                float sx = (heightsOnly.HeightAt(x + cell, z) - h) / cell;
                float sz = (heightsOnly.HeightAt(x, z + cell) - h) / cell;
                float slope = MathF.Sqrt(sx * sx + sz * sz);
                // Rock is tested first, so steep or high cells never get a forest flag and
                // PlaceTrees does not treat them as forest.
                if (slope > 0.55f || h > 125f) g = GroundLayer.Rock;
                else if (IsForest(x, z, forestDistrict))
                {
                    forest[r * n + c] = true;
                    if (PlanNoise.Fbm(seed + 21, x / 45f, z / 45f, 2) > 0.3f) g = GroundLayer.Dirt;
                }
                // Sand replaces the class but leaves the forest flag set; PlaceTrees makes its own
                // water check.
                if (x > 560f && WaterInside(x, z) > -6f) g = GroundLayer.Sand;
                cls[r * n + c] = g;
            }
        });
        foreach (var area in network.PavedAreas)
            FillBox(cls, n, cell, area.Box, GroundLayer.Asphalt);
        foreach (var road in network.Roads)
        {
            int segs = road.Closed ? road.Points.Count : road.Points.Count - 1;
            bool rural = road.SidewalkWidth <= 0;
            float asphalt = road.HalfWidth + (rural ? 0.3f : road.SidewalkWidth);
            float shoulder = rural && road.Kind != RoadKind.Quay ? 2.5f : 0f;
            for (int i = 0; i < segs; i++)
            {
                int j = (i + 1) % road.Points.Count;
                if (road.OverWater[i] && road.OverWater[j]) continue;
                StampClass(cls, n, cell, road.Points[i], road.Points[j], asphalt, shoulder);
            }
        }
        // Five weights per cell, indexed by the layer's numeric value, so GroundLayer values must
        // stay within 0 to 4.
        var alpha = new float[n * n * 5];
        Parallel.For(0, n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int r) =>
        {
            for (int c = 0; c < n; c++)
            {
                int k = (r * n + c) * 5;
                for (int dr = -1; dr <= 1; dr++)
                    for (int dc = -1; dc <= 1; dc++)
                    {
                        // At the map's edge the border cells are counted again, so the weights
                        // still sum to 2/10 + 8/10 = 1.
                        int rr = Math.Clamp(r + dr, 0, n - 1), cc = Math.Clamp(c + dc, 0, n - 1);
                        // The centre counts double so that a one-cell feature still wins its own cell.
                        float w = dr == 0 && dc == 0 ? 2f / 10f : 1f / 10f;
                        // A grass cell with asphalt along one whole side ends up with 0.3 asphalt
                        // and 0.7 grass.
                        alpha[k + (int)cls[rr * n + cc]] += w;
                    }
            }
        });
        classes = cls;
        forestCell = forest;
        return alpha;
    }

    private bool IsForest(float x, float z, District forest)
    {
        // A ragged edge: the noise threshold rises toward the district's border.
        float edge = MathF.Min(MathF.Min(x - 760f, z - 280f), MathF.Min(1480f - x, 1480f - z));
        // edge is positive inside the border. The noise must beat -0.45 from 60 m inward but 0.75
        // on the border itself, so trees thin out there.
        if (edge > -60f && x > 700f)
            return PlanNoise.Value(seed + 31, x / 70f, z / 70f) + PlanNoise.Value(seed + 33, x / 23f, z / 23f) * 0.35f
                   > -0.45f + MathF.Max(0, 60f - edge) / 50f;
        // Pines on the mountain's lower slopes.
        float medge = MathF.Min(-600f - x, z - 450f);
        // The same scheme with a higher bar, 0.1 well inside and 1.3 on the border, gives a
        // sparser wood.
        if (medge > -60f && x < -540f)
            return PlanNoise.Value(seed + 37, x / 60f, z / 60f) + PlanNoise.Value(seed + 39, x / 21f, z / 21f) * 0.35f
                   > 0.1f + MathF.Max(0, 60f - medge) / 50f;
        return false;
    }

    private static void FillBox(GroundLayer[] cls, int n, float cell, OrientedBox box, GroundLayer g)
    {
        // The longer full side is more than half the diagonal, so the scan covers the box however
        // it is turned; ContainsXZ then decides cell by cell.
        float reachR = MathF.Max(box.Size.X, box.Size.Z);
        int c0 = Math.Max(0, (int)((box.Center.X - reachR + TerrainPlan.Half) / cell));
        int c1 = Math.Min(n - 1, (int)((box.Center.X + reachR + TerrainPlan.Half) / cell));
        int r0 = Math.Max(0, (int)((box.Center.Z - reachR + TerrainPlan.Half) / cell));
        int r1 = Math.Min(n - 1, (int)((box.Center.Z + reachR + TerrainPlan.Half) / cell));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                float x = -TerrainPlan.Half + (c + 0.5f) * cell, z = -TerrainPlan.Half + (r + 0.5f) * cell;
                if (box.ContainsXZ(x, z)) cls[r * n + c] = g;
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StampClass(GroundLayer[] cls, int n, float cell, Vector3 a, Vector3 b, float asphalt, float shoulder)
    {
        float pad = asphalt + shoulder + cell;
        int c0 = Math.Max(0, (int)((MathF.Min(a.X, b.X) - pad + TerrainPlan.Half) / cell));
        int c1 = Math.Min(n - 1, (int)((MathF.Max(a.X, b.X) + pad + TerrainPlan.Half) / cell));
        int r0 = Math.Max(0, (int)((MathF.Min(a.Z, b.Z) - pad + TerrainPlan.Half) / cell));
        int r1 = Math.Min(n - 1, (int)((MathF.Max(a.Z, b.Z) + pad + TerrainPlan.Half) / cell));
        var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                var p = new Vector2(-TerrainPlan.Half + (c + 0.5f) * cell, -TerrainPlan.Half + (r + 0.5f) * cell);
                float d = PlanGeometry.DistanceToSegment(p, a2, b2, out _);
                int k = r * n + c;
                if (d <= asphalt) cls[k] = GroundLayer.Asphalt;
                else if (d <= asphalt + shoulder && cls[k] != GroundLayer.Asphalt) cls[k] = GroundLayer.Dirt;
            }
    }
}
