/*
 * Fills the generated city with scenery, from the church and downtown blocks to street props,
 * track barriers, bridge parts, dock clutter and trees. Placers walk a road by distance, a grid or
 * a list of fixed spots, work out a position, yaw and size, and hand them to TryPlace; bridge
 * rails and piers go straight into the scenery list instead. The passes share the road network,
 * terrain, parks and one random generator, so an added or removed draw shifts the results of the
 * draws after it. The network must exist before roads are walked, and the terrain before piers,
 * trees and boulders are placed.
 */
using System.Numerics;
using Veltrane.Game.Core;

namespace Veltrane.Content.World;

internal sealed partial class CityGenerator
{
    // ---- buildings ----

    private void PlaceBuildings()
    {
        // Church first: the old town grows around it.
        TryPlace(SceneryKind.Church, V(0, 885), 0, new Vector3(26, 18, 48), Occupancy.Use.Building, 0);
        TryPlace(SceneryKind.Church, V(0, 852), 0, new Vector3(9, 42, 9), Occupancy.Use.Building, 1);
        // Five runs enclose the churchyard. The side at z = 843 is split in two, leaving an 8 m
        // opening from x = -4 to x = 4 in front of the narrow tall piece at z = 852.
        foreach (var (a, b) in new[] { (V(-23, 843), V(-4, 843)), (V(4, 843), V(23, 843)), (V(-23, 918), V(23, 918)),
                     (V(-24, 844), V(-24, 917)), (V(24, 844), V(24, 917)) })
            Wall(a, b, 1.6f, 0.6f);

        PlaceDowntown();

        TryPlace(SceneryKind.Mall, V(-330, -800), 0, new Vector3(150, 16, 120), Occupancy.Use.Building);
        TryPlace(SceneryKind.Building, V(-300, -978), 0, new Vector3(200, 9, 18), Occupancy.Use.Building, 9);

        // These names must match roads in the network. The ! only quiets the compiler, so renaming
        // a road means changing it here as well.
        foreach (var name in new[] { "Church Track Loop", "Church Street", "North Avenue" })
            Frontage(network.Find(name)!, 17f, 13f, 12f, 9f, 15f, SceneryKind.Building, 1f);
        foreach (var name in new[] { "Home Track Loop", "Elm Street", "Oak Lane", "Birch Lane", "West Avenue", "Mill Road" })
            Frontage(network.Find(name)!, 24f, 11f, 10f, 6f, 8.5f, SceneryKind.House, 5f);

        // Pitch 34 puts columns at x = 832, 866, 900, 934 and 968 and six rows from z = -148 to
        // 22, so 30 candidate spots.
        FillRegion(V(815, -165), V(985, 45), 34f, 22f, 22f, 12f, 26f, SceneryKind.Building, 1f);
        // The 70 m pitch allows for random turning. Jitter can bring two centres to within 64 m,
        // which still leaves 4 m between two 60 m sides laid end to end.
        FillRegion(V(760, -575), V(1000, -290), 70f, 60f, 32f, 12f, 14f, SceneryKind.Warehouse, 1f);
        FillRegion(V(1045, -575), V(1240, -290), 70f, 60f, 32f, 12f, 14f, SceneryKind.Warehouse, 1f);
        FillRegion(V(1080, -770), V(1238, -600), 45f, 40f, 28f, 11f, 13f, SceneryKind.Warehouse, 0.6f);
        // Scattered outskirts: farms toward the speed strip, sheds by the river.
        // Outskirts: farms and sheds along the country roads, low blocks between downtown and the homes.
        foreach (var name in new[] { "Farm Road", "Meadow Road", "Quarry Road" })
            Frontage(network.Find(name)!, 42f, 14f, 12f, 6f, 10f, SceneryKind.House, 6f, 0.45f);
        FillRegion(V(-690, -560), V(-600, 540), 45f, 14f, 14f, 8f, 16f, SceneryKind.Building, 0.5f);
        foreach (var at in new[] { V(980, 760), V(1180, 980), V(1000, 1100), V(1220, 500) })
        {
            var p = FreeSpotNear(at);
            TryPlace(SceneryKind.Cabin, p, rng.Range(0f, 360f), new Vector3(7, 5, 9), Occupancy.Use.Building);
        }
    }

    /// <summary>
    /// Treats each square between neighbouring grid lines as a block, skips those whose centre lies
    /// in a park, and cuts the rest into lots with one building each. The same lines serve both
    /// axes, and they must ascend for the block widths to come out positive.
    /// </summary>
    private void PlaceDowntown()
    {
        for (int i = 0; i < GridLines.Length - 1; i++)
            for (int j = 0; j < GridLines.Length - 1; j++)
            {
                float x0 = GridLines[i] + Inset(GridLines[i]), x1 = GridLines[i + 1] - Inset(GridLines[i + 1]);
                float z0 = GridLines[j] + Inset(GridLines[j]), z1 = GridLines[j + 1] - Inset(GridLines[j + 1]);
                var centre = V((x0 + x1) / 2, (z0 + z1) / 2);
                if (parks.Any(p => centre.X > p.min.X && centre.X < p.max.X && centre.Y > p.min.Y && centre.Y < p.max.Y)) continue;
                int nx = rng.Range(2, 4), nz = rng.Range(2, 4);
                const float alley = 5f;
                // Alleys come off first and the lots share what is left: 76.5 m with nx = 2 gives
                // (76.5 - 5) / 2 = 35.75 m per lot.
                float lw = (x1 - x0 - (nx - 1) * alley) / nx, ld = (z1 - z0 - (nz - 1) * alley) / nz;
                for (int a = 0; a < nx; a++)
                    for (int b = 0; b < nz; b++)
                    {
                        float cx = x0 + a * (lw + alley) + lw / 2, cz = z0 + b * (ld + alley) + ld / 2;
                        // Distance is summed over the axes, so equal heights lie on diamonds round
                        // the origin: a lot at (100, 100) counts as far out as one at (200, 0).
                        float m = MathF.Abs(cx) + MathF.Abs(cz);
                        float h;
                        if (m < CitySizeForPlan)
                        {
                            // k runs from 1 at the origin to 0 at the plan's edge. The random
                            // factor scales only the 80 m part, so 16 m is the floor: k = 1 gives
                            // 60 to 112 m, and k = 0.5 gives about 30 to 48 m, on either side of
                            // the 40 m tower limit below.
                            float k = 1 - m / CitySizeForPlan;
                            h = 16f + 80f * MathF.Pow(k, 1.6f) * rng.Range(0.55f, 1.2f);
                        }
                        else
                        {
                            // Beyond the plan's edge about a third of the lots stay empty, and the
                            // rest are too low to become towers.
                            if (rng.Chance(0.35f)) continue;
                            h = rng.Range(8f, 15f);
                        }
                        var kind = h >= 40f ? SceneryKind.Tower : SceneryKind.Building;
                        // Taking 2 m off both sides leaves 1 m free round each building, so
                        // neighbours across a 5 m alley stand 7 m apart.
                        TryPlace(kind, V(cx, cz), 0, new Vector3(lw - 2, h, ld - 2), Occupancy.Use.Building, rng.Range(0, 4));
                    }
            }
    }

    /// <summary>
    /// Summed distance from the origin at which the height falloff reaches zero and the low outer
    /// lots begin.
    /// </summary>
    private const float CitySizeForPlan = CityPlan.CitySize;

    /// <summary>Distance from a grid line to the first lot: half the street, its pavement and a margin.</summary>
    private static float Inset(float line) => line == 0 ? 8f + 4f + 1.5f : 5.5f + 3f + 1.5f;

    /// <summary>
    /// Lines both sides of a road with buildings at even steps of its length, skipping stations
    /// near junctions. chance applies to each side separately, so one side of a station may be
    /// built and the other left open.
    /// </summary>
    private void Frontage(Road road, float spacing, float width, float depth, float hMin, float hMax, SceneryKind kind, float setback,
        float chance = 1f)
    {
        var arc = Arc(road);
        // Starting half a step in keeps the first building off the road's end. A 100 m road at
        // spacing 24 has stations at 12, 36, 60 and 84.
        for (float s = spacing / 2; s < arc[^1]; s += spacing)
        {
            var (p, d) = Along(road, arc, s);
            if (NearJunction(new Vector2(p.X, p.Z), 8f)) continue;
            foreach (float side in new[] { 1f, -1f })
            {
                float off = road.HalfWidth + road.SidewalkWidth + setback + depth / 2;
                var r = PlanGeometry.Right(d) * side * off;
                // At chance 1 the test stops before drawing, so fully built roads use no random
                // number here. FillRegion draws even then.
                if (chance < 1f && !rng.Chance(chance)) continue;
                TryPlace(kind, V(p.X + r.X, p.Z + r.Y), PlanGeometry.Yaw(d), new Vector3(width, rng.Range(hMin, hMax), depth),
                    Occupancy.Use.Building, rng.Range(0, 4));
            }
        }
    }

    /// <summary>
    /// Tries one building per grid point of a rectangle, with Y of min and max meaning z. max
    /// limits the grid points, not the buildings: in the region from x = 1080 to 1238 the last
    /// column stands at 1237.5, so jitter and half a building can reach past the edge.
    /// </summary>
    private void FillRegion(Vector2 min, Vector2 max, float pitch, float w, float d, float hMin, float hMax, SceneryKind kind, float chance)
    {
        for (float z = min.Y + pitch / 2; z < max.Y; z += pitch)
            for (float x = min.X + pitch / 2; x < max.X; x += pitch)
            {
                if (!rng.Chance(chance)) continue;
                var p = V(x + rng.Range(-3f, 3f), z + rng.Range(-3f, 3f));
                // A quarter turn swaps which way w and d lie, so choose pitch against the larger
                // of the two plus 6 m for the jitter of two neighbours.
                TryPlace(kind, p, rng.Chance(0.5f) ? 0 : 90, new Vector3(w, rng.Range(hMin, hMax), d), Occupancy.Use.Building, rng.Range(0, 4));
            }
    }

    /// <summary>
    /// Stands one straight piece on the midpoint of a and b. Its length goes into size.Z because
    /// the yaw turns the local z axis along the run.
    /// </summary>
    private void Wall(Vector2 a, Vector2 b, float height, float thickness)
    {
        var d = b - a;
        TryPlace(SceneryKind.Wall, (a + b) / 2, PlanGeometry.Yaw(d), new Vector3(thickness, height, d.Length()), Occupancy.Use.Prop);
    }

    // ---- props along roads ----

    private void PlaceStreetProps()
    {
        foreach (var road in network.Roads)
        {
            var arc = Arc(road);
            bool city = road.SidewalkWidth > 0;
            // Roads with pavement are lit; others need one of these kinds or districts.
            bool lit = city || road.Kind is RoadKind.Quay or RoadKind.Service ||
                       road.District is DistrictKind.Docks or DistrictKind.Parking or DistrictKind.Speed or DistrictKind.Bridge;
            // This leaves the whole road, so an unlit road also goes without the avenue trees,
            // benches, bins and boards below.
            if (!lit) continue;
            float spacing = road.Kind == RoadKind.Avenue ? 30f : 36f;
            // A drift track's lamps stand back behind its pavement, where a car sliding wide off the line
            // does not wrap itself round one.
            float off = road.Kind == RoadKind.Track
                ? road.HalfWidth + MathF.Max(road.SidewalkWidth, 2.5f) + 1.5f
                : road.HalfWidth + (city ? 1.4f : 2.5f);
            // off is measured from the centreline. A track without pavement gets its lamps 2.5 +
            // 1.5 = 4 m beyond the carriageway, other bare roads 2.5 m, and roads with pavement
            // 1.4 m.
            for (float s = spacing / 2; s < arc[^1]; s += spacing)
            {
                var (p, d) = Along(road, arc, s);
                if (NearJunction(new Vector2(p.X, p.Z), 2f)) continue;
                var right = PlanGeometry.Right(d);
                foreach (float side in new[] { 1f, -1f })
                {
                    var at = V(p.X + right.X * side * off, p.Z + right.Y * side * off);
                    // Lamps on bridges stand on the deck.
                    float? deck = WaterInside(at.X, at.Y) > -6f ? p.Y : null;
                    // Spots over water, or less than 6 m from it by WaterInside, get no lamp.
                    if (deck.HasValue) continue;
                    // The negated right vector, times side, points from the lamp back to the road,
                    // so lamps on both sides face the carriageway.
                    TryPlace(SceneryKind.Lamp, at, PlanGeometry.Yaw(-right * side), new Vector3(0.35f, 8f, 0.35f), Occupancy.Use.SidewalkProp);
                }
            }
            if (road.Kind == RoadKind.Avenue)
            {
                for (float s = 12f; s < arc[^1]; s += 24f)
                {
                    var (p, d) = Along(road, arc, s);
                    if (NearJunction(new Vector2(p.X, p.Z), 3f)) continue;
                    var right = PlanGeometry.Right(d);
                    foreach (float side in new[] { 1f, -1f })
                    {
                        // Trees are measured inward from the pavement's outer edge, lamps outward
                        // from the kerb, which keeps the two in separate rows on a wide pavement.
                        float o = road.HalfWidth + road.SidewalkWidth - 1.3f;
                        TryPlace(SceneryKind.Tree, V(p.X + right.X * side * o, p.Z + right.Y * side * o), rng.Range(0f, 360f),
                            new Vector3(2.4f, rng.Range(7f, 10f), 2.4f), Occupancy.Use.SidewalkProp, 1);
                    }
                }
                // Stations at 40, 100, 160 and so on stay at least 4 m along the road from the
                // trees at 12, 36, 60: tree distances are multiples of 12, and these leave a
                // remainder of 4. Changing either step can put a bench into a trunk.
                for (float s = 40f; s < arc[^1]; s += 60f)
                {
                    var (p, d) = Along(road, arc, s);
                    if (NearJunction(new Vector2(p.X, p.Z), 3f)) continue;
                    var right = PlanGeometry.Right(d);
                    float o = road.HalfWidth + road.SidewalkWidth - 0.8f;
                    TryPlace(SceneryKind.Bench, V(p.X + right.X * o, p.Z + right.Y * o), PlanGeometry.Yaw(-right), new Vector3(1.8f, 0.9f, 0.6f), Occupancy.Use.SidewalkProp);
                    // The bin goes 3 m further on and across the road from the bench. d is a plan
                    // vector, so its Y feeds world Z.
                    var bin = p + new Vector3(d.X * 3f, 0, d.Y * 3f);
                    TryPlace(SceneryKind.Bin, V(bin.X - right.X * o, bin.Z - right.Y * o), 0, new Vector3(0.6f, 1f, 0.6f), Occupancy.Use.SidewalkProp);
                }
                // Boards stand on the right side only, 2.5 m behind the pavement, at 90 m, 270 m,
                // 450 m and so on.
                for (float s = 90f; s < arc[^1]; s += 180f)
                {
                    var (p, d) = Along(road, arc, s);
                    var right = PlanGeometry.Right(d);
                    float o = road.HalfWidth + road.SidewalkWidth + 2.5f;
                    TryPlace(SceneryKind.AdBoard, V(p.X + right.X * o, p.Z + right.Y * o), PlanGeometry.Yaw(d) + 90f,
                        new Vector3(8f, 6f, 0.5f), Occupancy.Use.Prop, rng.Range(0, 4));
                }
            }
        }
        // Parks: paths' benches and bins, walls round the edge.
        foreach (var (min, max) in parks)
        {
            // The 10 m margin on both sides means a park must be more than 20 m across on each
            // axis, or the ranges turn round.
            for (int k = 0; k < 8; k++)
            {
                var p = V(rng.Range(min.X + 10, max.X - 10), rng.Range(min.Y + 10, max.Y - 10));
                TryPlace(SceneryKind.Bench, p, rng.Range(0f, 360f), new Vector3(1.8f, 0.9f, 0.6f), Occupancy.Use.Prop);
                // The offset ignores the bench's yaw. A 1.8 by 0.6 m bench reaches at most 0.95 m
                // from its centre, so 2.5 m clears it at any angle.
                TryPlace(SceneryKind.Bin, p + V(2.5f, 0), 0, new Vector3(0.6f, 1f, 0.6f), Occupancy.Use.Prop);
            }
        }
    }

    /// <summary>
    /// Walks each track in 5 m steps, estimates how sharply it bends, and picks edge props from the
    /// bend and the district. The branches are ordered: mountain rails first, then bends, then
    /// straights.
    /// </summary>
    private void PlaceTrackProps(TrackPlan[] tracks)
    {
        foreach (var t in tracks)
        {
            var road = network.Roads[t.RoadId];
            var arc = Arc(road);
            float len = arc[^1];
            for (float s = 0; s < len; s += 5f)
            {
                var (p, d) = Along(road, arc, s);
                // The bend is read from the headings 10 m behind and 10 m ahead. Near the ends
                // these distances fall below 0 or beyond len, so Along must accept both.
                var (_, dBack) = Along(road, arc, s - 10f);
                var (_, dAhead) = Along(road, arc, s + 10f);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // returns NaN; the clamp prevents that.
                float turn = MathF.Acos(Math.Clamp(Vector2.Dot(dBack, dAhead), -1f, 1f));
                // Radius is arc length over angle, with 20 m between the two headings: a turn of
                // 0.4 rad gives 50 m. The small-angle case avoids dividing by zero on straights.
                float radius = turn < 1e-3f ? float.MaxValue : 20f / turn;
                float cross = dBack.X * dAhead.Y - dBack.Y * dAhead.X;
                // Right of travel for a right-hand turn is the inside; cross < 0 turns right in (x, z).
                var right = PlanGeometry.Right(d);
                var inner = cross < 0 ? right : -right;
                var at = V(p.X, p.Z);
                // Nothing is placed over water here; PlaceBridges adds the rails there.
                if (road.OverWater[Index(road, arc, s)]) continue;
                if (t.District == DistrictKind.Mountain)
                {
                    // Both edges get rails, on bends and straights alike. At 5.2 m long on a 5 m
                    // step they overlap by 0.2 m on a straight and read as one line.
                    foreach (float side in new[] { 1f, -1f })
                    {
                        var q = at + right * side * (road.HalfWidth + 1.8f);
                        TryPlace(SceneryKind.GuardRail, q, PlanGeometry.Yaw(d), new Vector3(0.3f, 0.9f, 5.2f), Occupancy.Use.SidewalkProp);
                    }
                    continue;
                }
                if (radius < 60f)
                {
                    // Minus inner is the outside of the bend, the side a sliding car runs toward.
                    var q = at - inner * (road.HalfWidth + 2.6f);
                    var kind = t.District is DistrictKind.Speed or DistrictKind.Docks or DistrictKind.Bridge ? SceneryKind.Barrier : SceneryKind.TyreWall;
                    TryPlace(kind, q, PlanGeometry.Yaw(d), new Vector3(1.2f, 1f, 5f), Occupancy.Use.SidewalkProp);
                    // Even steps only, so cones on the inside of tight bends come every 10 m.
                    if (radius < 45f && ((int)(s / 5f)) % 2 == 0)
                        TryPlace(SceneryKind.Cone, at + inner * (road.HalfWidth + 1.3f), 0, new Vector3(0.45f, 0.7f, 0.45f), Occupancy.Use.SidewalkProp);
                }
                else if (t.District == DistrictKind.Speed && ((int)(s / 5f)) % 2 == 0)
                {
                    // Pieces 9.5 m long on every second 5 m step leave gaps of half a metre along
                    // a straight.
                    foreach (float side in new[] { 1f, -1f })
                        TryPlace(SceneryKind.Barrier, at + right * side * (road.HalfWidth + 3f), PlanGeometry.Yaw(d),
                            new Vector3(0.8f, 1f, 9.5f), Occupancy.Use.SidewalkProp);
                }
                else if (road.SidewalkWidth <= 0f && OnPavedArea(at) && ((int)(s / 5f)) % 2 == 0)
                {
                    // A course painted on an open apron: cones show its edges down the straights.
                    foreach (float side in new[] { 1f, -1f })
                        TryPlace(SceneryKind.Cone, at + right * side * (road.HalfWidth + 2f), 0, new Vector3(0.45f, 0.7f, 0.45f),
                            Occupancy.Use.SidewalkProp);
                }
            }
        }
    }

    private bool OnPavedArea(Vector2 at) => network.PavedAreas.Any(a => a.Box.ContainsXZ(at.X, at.Y));

    /// <summary>
    /// Finds the last road point at or before distance s. arc must ascend and end with the road's
    /// total length.
    /// </summary>
    private static int Index(Road road, float[] arc, float s)
    {
        float total = arc[^1];
        // The remainder keeps the sign of s, hence the second step: on a 400 m loop, -10 becomes
        // 390.
        if (road.Closed) { s %= total; if (s < 0) s += total; }
        int i = Array.BinarySearch(arc, Math.Clamp(s, 0, total));
        // A miss returns the complement of the first larger entry, and the point wanted is the one
        // before it. With arc 0, 10, 25 and s = 12 the search gives ~2, so i becomes 1.
        if (i < 0) i = ~i - 1;
        // Keeps the result a valid index into the road's points, and so into OverWater.
        return Math.Clamp(i, 0, road.Points.Count - 1);
    }

    // ---- bridges and docks ----

    private void PlaceBridges()
    {
        foreach (var span in network.Bridges)
        {
            var road = network.Roads[span.RoadId];
            // Rails run one point past the span at each end, where the road has one, so they begin
            // on the land side.
            int a = Math.Max(0, span.FirstPoint - 1), b = Math.Min(road.Points.Count - 1, span.LastPoint + 1);
            for (int i = a; i < b; i++)
            {
                // The falling deck carries its own rails.
                if (FallingDeck.Holds(network, span.RoadId, i)) continue;
                var p = road.Points[i]; var q = road.Points[i + 1];
                var d = new Vector2(q.X - p.X, q.Z - p.Z);
                float len = d.Length();
                // Points that nearly coincide give no usable direction and would be divided by
                // almost zero.
                if (len < 0.1f) continue;
                d /= len;
                var right = PlanGeometry.Right(d);
                var mid = (p + q) / 2;
                foreach (float side in new[] { 1f, -1f })
                {
                    var at = new Vector3(mid.X + right.X * side * (road.HalfWidth + 0.6f), mid.Y, mid.Z + right.Y * side * (road.HalfWidth + 0.6f));
                    // The extra 0.05 m hides the joint between pieces. The last value is the slope
                    // the rail follows: a rise of 0.5 m over 10 m gives 0.05.
                    scenery.Add(new SceneryItem(SceneryKind.BridgeRail, at, PlanGeometry.Yaw(d), new Vector3(0.3f, 1.1f, len + 0.05f),
                        Layers.Medium, Tags.DriftOK, true, 0, (q.Y - p.Y) / len));
                }
            }
            var first = road.Points[span.FirstPoint]; var last = road.Points[span.LastPoint];
            // Piers follow the straight line from the first to the last span point, and deck
            // height is interpolated along it, so this relies on spans being close to straight and
            // evenly sloped.
            var dir = new Vector2(last.X - first.X, last.Z - first.Z);
            float spanLen = dir.Length();
            if (spanLen < 1f) continue;
            dir /= spanLen;
            // Null unless the falling deck is on this road. The test in the loop skips piers from
            // 2 m before Item1 to 2 m after Item2, which needs Item1 to come first along dir.
            var gap = FallingDeck.Of(network) is { } fd && fd.Road == span.RoadId ? FallingDeck.Ends(network, fd) : ((Vector3, Vector3)?)null;
            // A 100 m span gets piers at 22, 46 and 70; the next, at 94, would be within 10 m of
            // the end.
            for (float s = 22f; s < spanLen - 10f; s += 24f)
            {
                var at = new Vector2(first.X, first.Z) + dir * s;
                // No pier under the deck that falls.
                if (gap is { } g && Vector2.Dot(at - new Vector2(g.Item1.X, g.Item1.Z), dir) > -2f && Vector2.Dot(at - new Vector2(g.Item2.X, g.Item2.Z), dir) < 2f) continue;
                float bed = terrain.HeightAt(at.X, at.Y);
                float deck = first.Y + (last.Y - first.Y) * (s / spanLen);
                // The pier rises from the bed to 1 m below the deck line. Where less than 1 m of
                // height is left, near the banks, none is built.
                float h = deck - 1.0f - bed;
                if (h < 1f) continue;
                scenery.Add(new SceneryItem(SceneryKind.BridgePier, new Vector3(at.X, bed, at.Y), PlanGeometry.Yaw(dir),
                    new Vector3(road.Width - 2f, h, 3f), Layers.Large, Tags.Untagged, true, 0));
            }
        }
    }

    private void PlaceDocks()
    {
        foreach (float x in new[] { 880f, 960f, 1040f, 1120f, 1200f })
            TryPlace(SceneryKind.Crane, V(x, -768), 0, new Vector3(10, 38, 10), Occupancy.Use.Prop);
        // Yaw 90 turns the long side along x, so 9.6 m pieces on a 10 m step form a row with 0.4 m
        // gaps.
        for (float x = 766f; x < 1240f; x += 10f)
            TryPlace(SceneryKind.Barrier, V(x, -774f), 90f, new Vector3(0.8f, 1f, 9.6f), Occupancy.Use.Prop, 0, 40.2f);
        // Containers lie lengthwise along x: 12.2 m on a 14 m step leaves 1.8 m between ends, and
        // 2.5 m on a 5 m step leaves aisles as wide as a container.
        for (float z = -590f; z > -770f; z -= 5f)
            for (float x = 766f; x < 830f; x += 14f)
            {
                if (!rng.Chance(0.7f)) continue;
                int stack = rng.Range(1, 4);
                // A stack is one item with its height multiplied, not several: two high is 5.2 m.
                TryPlace(SceneryKind.Container, V(x, z), 90f, new Vector3(2.5f, 2.6f * stack, 12.2f), Occupancy.Use.Prop, rng.Range(0, 4), 40.2f);
            }
        for (int k = 0; k < 60; k++)
        {
            var p = V(rng.Range(766f, 1236f), rng.Range(-770f, -590f));
            var kind = rng.Chance(0.5f) ? SceneryKind.Barrel : SceneryKind.Crate;
            var size = kind == SceneryKind.Barrel ? new Vector3(0.7f, 1f, 0.7f) : new Vector3(1.2f, 1.2f, 1.2f);
            TryPlace(kind, p, rng.Range(0f, 90f), size, Occupancy.Use.Prop, 0, 40.2f);
        }
    }

    // ---- trees ----

    private void PlaceTrees(bool[] forestCells)
    {
        // forestCells must have the layout BuildAlpha gives its forest flags: AlphaResolution
        // cells a side, row by row, with the row taken from z.
        int n = AlphaResolution;
        float cell = TerrainPlan.Size / n;
        bool Forest(float x, float z)
        {
            int c = Math.Clamp((int)((x + TerrainPlan.Half) / cell), 0, n - 1), r = Math.Clamp((int)((z + TerrainPlan.Half) / cell), 0, n - 1);
            return forestCells[r * n + c];
        }
        const float pitch = 12f;
        for (float z = -1490f; z < 1490f; z += pitch)
            for (float x = -1490f; x < 1490f; x += pitch)
            {
                // Jitter of 4.5 m on a 12 m pitch hides the grid yet keeps neighbouring candidates
                // at least 3 m apart.
                var p = V(x + rng.Range(-4.5f, 4.5f), z + rng.Range(-4.5f, 4.5f));
                bool forest = Forest(p.X, p.Y);
                bool ring = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) > 1290f;
                bool park = parks.Any(k => p.X > k.min.X && p.X < k.max.X && p.Y > k.min.Y && p.Y < k.max.Y);
                // The district is taken by its place in the list, so reordering districts moves
                // these garden trees elsewhere.
                bool homes = districts[2].Contains(p.X, p.Y) && rng.Chance(0.12f);
                // Forest and park spots are kept outright; the outer ring keeps about one in five
                // of what is left.
                if (!forest && !park && !homes && !(ring && rng.Chance(0.22f))) continue;
                float h = terrain.HeightAt(p.X, p.Y);
                // Keeps trees off the high peak and more than 5 m back from the water.
                if (h > 128f || WaterInside(p.X, p.Y) > -5f) continue;
                // && binds tighter than ||, so pines grow in the north-west corner at any height,
                // and above 70 m anywhere.
                bool pine = p.X < -600f && p.Y > 400f || h > 70f;
                var kind = pine ? SceneryKind.Pine : SceneryKind.Tree;
                float height = pine ? rng.Range(10f, 17f) : rng.Range(8f, 13f);
                float crown = pine ? rng.Range(3.5f, 5f) : rng.Range(4.5f, 7f);
                TryPlace(kind, p, rng.Range(0f, 360f), new Vector3(crown, height, crown), Occupancy.Use.Tree, rng.Range(0, 3));
                if ((park || homes) && rng.Chance(0.4f))
                    TryPlace(SceneryKind.Bush, p + V(rng.Range(-5f, 5f), rng.Range(-5f, 5f)), 0, new Vector3(1.6f, 1.2f, 1.6f), Occupancy.Use.Tree);
            }
        // Boulders on the mountain's steep ground.
        for (float z = 460f; z < 1490f; z += 36f)
            for (float x = -1490f; x < -620f; x += 36f)
            {
                var p = V(x + rng.Range(-10f, 10f), z + rng.Range(-10f, 10f));
                // Needs a terrain that already has its ground layers. Half the spots that fall on
                // rock get a boulder.
                if (terrain.LayerAt(p.X, p.Y) != GroundLayer.Rock || !rng.Chance(0.5f)) continue;
                float s = rng.Range(2f, 6f);
                TryPlace(SceneryKind.Rock, p, rng.Range(0f, 360f), new Vector3(s, s * 0.7f, s * 1.2f), Occupancy.Use.Tree);
            }
    }
}
