/*
 * Builds the water areas with their trigger boxes, the push volumes, walls and posts along the
 * border, and the map picture. BuildWater cuts the river line into boxes through RiverAt and asks
 * ExceptFor for the bridge box that goes with each. BuildLimits samples the terrain under each
 * border piece to set its height. DrawMap paints ground, then buildings, then roads into one pixel
 * buffer, later layers covering earlier ones. Generate has to call DrawMap after the scenery is
 * placed and before it empties that list.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Veltrane.Game.Core;

namespace Veltrane.Content.World;

internal sealed partial class CityGenerator
{
    // PERF: a thin slab, inset from the banks, so that its box meets almost none of the terrain's triangles
    // (every trigger's box is searched against the physics tree each step). Deep enough that a car rolling
    // down a bank is still in it where the inset slab begins: under that the car would drive on the bed.
    private const float TriggerTop = WaterLevel + 0.4f;
    private const float TriggerBottom = WaterLevel - 3.5f;
    private const float TriggerInset = 6f;

    private WaterArea[] BuildWater()
    {
        // River: the surface strip follows the centre line; triggers are boxes of about 150 m along it.
        var left = new List<Vector2>();
        var right = new List<Vector2>();
        for (int i = 0; i < riverLine.Count; i++)
        {
            // The direction at a point comes from its two neighbours, which smooths the banks at
            // bends; the clamped indices leave the end points with one neighbour and themselves.
            var a = riverLine[Math.Max(0, i - 1)]; var b = riverLine[Math.Min(riverLine.Count - 1, i + 1)];
            var d = Vector2.Normalize(b - a);
            var r = PlanGeometry.Right(d) * (RiverHalfWidth + 1.5f);
            left.Add(riverLine[i] - r);
            right.Add(riverLine[i] + r);
        }
        var riverTriggers = new List<WaterTrigger>();
        var arc = PlanGeometry.ArcLengths(riverLine, false);
        float total = arc[^1];
        // Rounding up keeps each piece at 150 m or less: a 1000 m river gives 7 pieces of about
        // 143 m.
        int pieces = (int)MathF.Ceiling(total / 150f);
        for (int k = 0; k < pieces; k++)
        {
            float s0 = total * k / pieces, s1 = total * (k + 1) / pieces;
            var p0 = RiverAt(arc, s0); var p1 = RiverAt(arc, s1);
            var d = p1 - p0;
            var mid = (p0 + p1) / 2;
            // Each box is a straight chord between two river points. The extra 6 m of length
            // pushes it 3 m past both ends, so neighbours overlap and leave no gap along the
            // centre line.
            var volume = new OrientedBox(new Vector3(mid.X, (TriggerTop + TriggerBottom) / 2, mid.Y),
                new Vector3(RiverHalfWidth * 2 - 2 * TriggerInset, TriggerTop - TriggerBottom, d.Length() + 6f), PlanGeometry.Yaw(d));
            riverTriggers.Add(new WaterTrigger(volume, ExceptFor(volume)));
        }

        // Only the low X and high Z sides are inset, the same two sides where the outline below
        // reaches 1 m beyond the basin. The other two sides keep the basin's full extent.
        var basinVolume = new OrientedBox(
            new Vector3((basinMin.X + TriggerInset + basinMax.X) / 2, (TriggerTop + TriggerBottom) / 2, (basinMin.Y + basinMax.Y - TriggerInset) / 2),
            new Vector3(basinMax.X - basinMin.X - TriggerInset, TriggerTop - TriggerBottom, basinMax.Y - basinMin.Y - TriggerInset), 0);
        return new[]
        {
            new WaterArea("River", WaterLevel, left, right, riverTriggers),
            new WaterArea("Harbour", WaterLevel,
                new[] { V(basinMin.X - 1, basinMax.Y + 1), V(basinMin.X - 1, basinMin.Y) },
                new[] { V(basinMax.X, basinMax.Y + 1), V(basinMax.X, basinMin.Y) },
                new[] { new WaterTrigger(basinVolume, ExceptFor(basinVolume)) }),
        };
    }

    /// <summary>
    /// Point on the river line at arc distance s, interpolated within its segment. With arc 0, 100,
    /// 250 and s = 175, the search misses and yields segment 1, and t = 75 / 150 = 0.5.
    /// </summary>
    private Vector2 RiverAt(float[] arc, float s)
    {
        int i = Array.BinarySearch(arc, s);
        if (i < 0) i = ~i - 1;
        // The upper bound keeps i + 1 valid: when s equals the total, the last segment is used
        // with t = 1.
        i = Math.Clamp(i, 0, riverLine.Count - 2);
        // The floor on the divisor avoids dividing by zero where two river points coincide.
        float t = (s - arc[i]) / MathF.Max(1e-4f, arc[i + 1] - arc[i]);
        return Vector2.Lerp(riverLine[i], riverLine[i + 1], t);
    }

    /// <summary>The bridge deck over this stretch of water, or a small volume far below the bed when there is none.</summary>
    private OrientedBox ExceptFor(OrientedBox volume)
    {
        foreach (var span in network.Bridges)
        {
            var road = network.Roads[span.RoadId];
            var a = road.Points[span.FirstPoint]; var b = road.Points[span.LastPoint];
            var mid = (a + b) / 2;
            // A bridge belongs to the volume that holds its midpoint, and the first match is
            // returned, so each trigger gets a single box.
            if (!volume.ContainsXZ(mid.X, mid.Z)) continue;
            var d = new Vector2(b.X - a.X, b.Z - a.Z);
            // The box spans from 3 m below to 5 m above the middle of the deck's end points, with
            // 2 m to spare on either side and 4 m at each end.
            return new OrientedBox(new Vector3(mid.X, mid.Y + 1f, mid.Z), new Vector3(road.Width + 4f, 8f, d.Length() + 8f), PlanGeometry.Yaw(d));
        }
        return new OrientedBox(new Vector3(volume.Center.X, 0f, volume.Center.Z), Vector3.One, 0);
    }

    // ---- border ----

    private LimitPlan BuildLimits()
    {
        // PERF: each side is cut into 100 m pieces whose floor sits just above the ground under them, so their
        // boxes meet few of the terrain's triangles (every trigger's box is searched each physics step).
        // Deep and strong enough to stop a car at its top speed (61 m/s stops in 31 m), high enough for one
        // flying off a crest; a solid wall behind catches anything that still gets through.
        const float depth = 40f, piece = 100f, force = 60f, headroom = 40f, wallThickness = 4f;
        // Centre of the push volumes: they begin 2 m outside Limit and end 42 m outside it.
        float c = Limit + 2f + depth / 2;
        var volumes = new List<PushVolume>();
        var walls = new List<OrientedBox>();
        // Pieces cover at least 50 m past Limit at both ends, more than the volumes' outer face at
        // 42 m, so the corners are closed.
        for (float t = -Limit - 50f; t < Limit + 50f; t += piece)
        {
            float mid = t + piece / 2;
            // The last two values are the push direction, pointing back into the city.
            foreach (var (name, x, z, px, pz) in new[]
                     {
                         ("RepousseLimite East", c, mid, -1, 0), ("RepousseLimite West", -c, mid, 1, 0),
                         ("RepousseLimite North", mid, c, 0, -1), ("RepousseLimite South", mid, -c, 0, 1),
                     })
            {
                // East and west pieces are deep along X and long along Z; north and south ones the
                // other way round.
                float sx = px != 0 ? depth : piece, sz = px != 0 ? piece : depth;
                float lo = float.MaxValue, hi = float.MinValue;
                // Sample the ground under the piece every 2 m, edges included, for its lowest and
                // highest height.
                for (float u = -sx / 2; u <= sx / 2; u += 2f)
                    for (float v = -sz / 2; v <= sz / 2; v += 2f)
                    {
                        float h = terrain.HeightAt(x + u, z + v);
                        lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
                    }
                float bottom = lo + 0.25f, top = hi + headroom;
                volumes.Add(new PushVolume(name, new OrientedBox(new Vector3(x, (bottom + top) / 2, z), new Vector3(sx, top - bottom, sz), 0), px, pz, force));
                // The wall stands against the outer face of the push volume, on the side opposite
                // to the push, and starts 5 m below the lowest ground so that no gap opens under
                // it.
                float back = depth / 2 + wallThickness / 2;
                var wallAt = new Vector3(x - px * back, (lo - 5f + top) / 2, z - pz * back);
                var wallSize = px != 0 ? new Vector3(wallThickness, top - lo + 5f, piece) : new Vector3(piece, top - lo + 5f, wallThickness);
                walls.Add(new OrientedBox(wallAt, wallSize, 0));
            }
        }
        var posts = new List<Vector3>();
        float e = Limit + 6f;
        for (float t = -e; t <= e; t += 50f)
            foreach (var p in new[] { V(t, e), V(t, -e), V(e, t), V(-e, t) })
                if (WaterInside(p.X, p.Y) < -2f) posts.Add(new Vector3(p.X, terrain.HeightAt(p.X, p.Y), p.Y));
        return new LimitPlan(Limit, volumes, posts, walls);
    }

    // ---- map picture ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private MapPicture DrawMap(GroundLayer[] classes, bool[] forestCells)
    {
        int n = AlphaResolution;
        float cell = TerrainPlan.Size / n;
        var rgba = new byte[n * n * 4];
        void Put(int col, int rowFromSouth, MapColour c, float shade = 1f)
        {
            // The unsigned cast turns negative indices into huge ones, so one comparison rejects
            // both ends. The loops below rely on this when a shape reaches over the map's edge.
            if ((uint)col >= n || (uint)rowFromSouth >= n) return;
            // Picture rows run from north to south while r counts from the south, so the row is
            // flipped: r = 0 lands on the bottom row.
            int i = ((n - 1 - rowFromSouth) * n + col) * 4;
            rgba[i] = (byte)Math.Clamp(c.R * shade, 0, 255);
            rgba[i + 1] = (byte)Math.Clamp(c.G * shade, 0, 255);
            rgba[i + 2] = (byte)Math.Clamp(c.B * shade, 0, 255);
            rgba[i + 3] = 255;
        }
        // Rows can run in parallel because each writes only its own pixels and the shared data is
        // just read.
        Parallel.For(0, n, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int r) =>
        {
            float z = -TerrainPlan.Half + (r + 0.5f) * cell;
            for (int c = 0; c < n; c++)
            {
                float x = -TerrainPlan.Half + (c + 0.5f) * cell;
                int k = r * n + c;
                // The height is taken at the same row and column without interpolation, so the
                // height grid needs at least n columns.
                float h = terrain.Heights[Math.Min(r, HeightResolution - 1) * HeightResolution + c];
                // Higher ground is drawn lighter: 0.85 at PlainLevel, up to 1.35 from 150 m above
                // it, down to 0.7 from 45 m below.
                float shade = Math.Clamp(0.85f + (h - PlainLevel) / 300f, 0.7f, 1.35f);
                MapColour col = classes[k] switch
                {
                    GroundLayer.Asphalt => MapPicture.Paved,
                    GroundLayer.Sand => MapPicture.Sand,
                    GroundLayer.Dirt => MapPicture.Dirt,
                    GroundLayer.Rock => MapPicture.Rock,
                    _ => forestCells[k] ? MapPicture.Forest : MapPicture.Grass,
                };
                // Parks recolour grass cells only, forest ones included; paved, sand, dirt and
                // rock cells inside a park keep their colour.
                if (classes[k] == GroundLayer.Grass)
                    foreach (var (min, max) in parks)
                        if (x > min.X && x < max.X && z > min.Y && z < max.Y) col = MapPicture.Park;
                // The height here is that of the bed, so the shade is reset to give the water an
                // even colour.
                if (classes[k] == GroundLayer.Sand && x > 560f && WaterInside(x, z) > 0) { col = MapPicture.Water; shade = 1f; }
                if (col == MapPicture.Paved) shade = 1f;
                Put(c, r, col, shade);
            }
        });
        // Buildings go in before the roads, so a road pixel wins where the two meet.
        foreach (var s in scenery)
        {
            if (s.Kind is not (SceneryKind.Tower or SceneryKind.Building or SceneryKind.House or SceneryKind.Warehouse
                or SceneryKind.Church or SceneryKind.Mall or SceneryKind.Cabin)) continue;
            var colour = s.Layer == Layers.Large ? MapPicture.TallBuilding : MapPicture.Building;
            var box = s.Box;
            // Three quarters of the longer side covers the box at any yaw: a 40 m square has a
            // half diagonal of 28.3 m, and the reach is 30 m. ContainsXZ then picks the pixels
            // whose centres are really inside.
            float reach = MathF.Max(box.Size.X, box.Size.Z) * 0.75f;
            int c0 = (int)((box.Center.X - reach + TerrainPlan.Half) / cell), c1 = (int)((box.Center.X + reach + TerrainPlan.Half) / cell);
            int r0 = (int)((box.Center.Z - reach + TerrainPlan.Half) / cell), r1 = (int)((box.Center.Z + reach + TerrainPlan.Half) / cell);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                    if (box.ContainsXZ(-TerrainPlan.Half + (c + 0.5f) * cell, -TerrainPlan.Half + (r + 0.5f) * cell)) Put(c, r, colour);
        }
        foreach (var road in network.Roads)
        {
            // A closed road has one more segment, from its last point back to the first.
            int segs = road.Closed ? road.Points.Count : road.Points.Count - 1;
            // At least a pixel and a half wide, so that narrow lanes still read on the map.
            float half = MathF.Max(road.HalfWidth, cell * 0.75f);
            for (int i = 0; i < segs; i++)
            {
                var a = road.Points[i]; var b = road.Points[(i + 1) % road.Points.Count];
                var a2 = new Vector2(a.X, a.Z); var b2 = new Vector2(b.X, b.Z);
                // Only the pixels around this segment, widened by half the road, are tested,
                // rather than the whole picture.
                int c0 = (int)((MathF.Min(a.X, b.X) - half + TerrainPlan.Half) / cell), c1 = (int)((MathF.Max(a.X, b.X) + half + TerrainPlan.Half) / cell);
                int r0 = (int)((MathF.Min(a.Z, b.Z) - half + TerrainPlan.Half) / cell), r1 = (int)((MathF.Max(a.Z, b.Z) + half + TerrainPlan.Half) / cell);
                for (int r = r0; r <= r1; r++)
                    for (int c = c0; c <= c1; c++)
                    {
                        var p = new Vector2(-TerrainPlan.Half + (c + 0.5f) * cell, -TerrainPlan.Half + (r + 0.5f) * cell);
                        // Distance to the segment, not to its endless line, gives each piece
                        // rounded ends, which fills the outer corner where two segments meet at a
                        // bend.
                        if (PlanGeometry.DistanceToSegment(p, a2, b2, out _) <= half) Put(c, r, MapPicture.Road);
                    }
            }
        }
        return new MapPicture(n, rgba);
    }
}
