/*
 * Checks the generated city as plain data, with no engine or scene: start poses, track loops,
 * scenery, bonuses, terrain, the map picture, roads, water and the border. Most tests read a
 * single lazily generated plan from SharedPlan and must not change it, while the generation tests
 * build plans of their own to compare seeds and time. The checks tie separate parts of the plan to
 * one another, for example track nodes to the road they follow or scenery to the carriageways.
 * Positions have Y up, and ground distances use X and Z.
 */
using System.Diagnostics;
using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Content.Tests.World;

/// <summary>One plan shared by the read-only tests: generating it is the expensive part.</summary>
internal static class SharedPlan
{
    /// <summary>
    /// Lazy's default mode runs the factory once even when test classes ask from several threads,
    /// so the cost is paid once and they all get the same object.
    /// </summary>
    private static readonly Lazy<CityPlan> plan = new(() => CityPlan.Generate());
    public static CityPlan Plan => plan.Value;

    /// <summary>
    /// Distance along the X and Z axes with height ignored. Points 30 apart in X and 40 in Z are 70
    /// apart here, not 50.
    /// </summary>
    public static float Manhattan(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Z - b.Z);
}

public class StartPointContractTests
{
    private static CityPlan Plan => SharedPlan.Plan;

    public static TheoryData<int> Spots => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Spots))]
    public void StartPoint_EverySpot_HasBothPosesOnARoadJustAboveTheGround(int spot)
    {
        var track = Plan.TrackForSpot(spot);
        Assert.NotNull(track);
        foreach (var pose in new[] { track!.SpawnStart, track.ReSpawn })
        {
            var p = pose.Position;
            Assert.True(Plan.Roads.IsOnRoad(p.X, p.Z), $"spot {spot}: pose {p} is not on a road");
            float ground = Plan.GroundHeight(p.X, p.Z);
            // The gap is measured from the pose's own ground height, so it holds on hills too: a
            // pose at 12.6 over ground at 12 gives 0.6.
            Assert.InRange(p.Y - ground, 0.2f, 2f);
            // Level poses: the car is set down upright.
            Assert.True(MathF.Abs(pose.Forward.Y) < 1e-4f);
        }
    }

    /// <summary>
    /// Crossing node 1's plane is what counts as passing it, so a car launched beyond the plane
    /// would pass the node without driving to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spots))]
    public void StartPoses_EverySpot_LieBehindNodeOnesPlane(int spot)
    {
        var t = Plan.TrackForSpot(spot)!;
        var n1 = t.Nodes[0];
        foreach (var pose in new[] { t.SpawnStart, t.ReSpawn })
        {
            // The dot product is how far the plane lies ahead along the node's forward direction.
            // With the node at Z 10 facing +Z, a pose at Z 4 gives 6 and passes, while a pose at Z
            // 12 gives -2.
            Assert.True(Vector3.Dot(n1.Forward, n1.Position - pose.Position) > 5f, $"spot {spot}: pose is not behind node 1");
            // Facing the track's way.
            Assert.True(Vector3.Dot(pose.Forward, n1.Forward) > 0.8f);
        }
    }

    [Fact]
    public void Titles_MatchTheCatalogueNamesAndDistricts()
    {
        var expected = new Dictionary<int, (string, DistrictKind)>
        {
            [1] = ("Docker Track", DistrictKind.Docks), [2] = ("Speed Track", DistrictKind.Speed),
            [3] = ("Mountain Track", DistrictKind.Mountain), [4] = ("Parking Track", DistrictKind.Parking),
            [5] = ("Church Track", DistrictKind.Church), [6] = ("Home Track", DistrictKind.Homes),
            [7] = ("Forest Track", DistrictKind.Forest), [8] = ("Bridge Track", DistrictKind.Bridge),
        };
        Assert.Equal(8, Plan.Tracks.Count);
        foreach (var t in Plan.Tracks)
        {
            Assert.Equal(expected[t.Spot], (t.Title, t.District));
            var d = Plan.DistrictOf(t.District);
            // Most of the loop lies in its district.
            int inside = t.Nodes.Count(n => d.Contains(n.Position.X, n.Position.Z));
            // For a loop of 20 nodes, at least 16 must lie inside the district; the rest may spill
            // over its edge.
            Assert.True(inside >= t.Nodes.Count * 0.8f, $"{t.Title}: {inside} of {t.Nodes.Count} nodes in {d.Name}");
        }
    }

    /// <summary>
    /// The default car position is not one of the track poses, so it gets its own check: dry ground
    /// at a known height, and a nearest start point that is neither on top of the car nor more than
    /// 1500 m away.
    /// </summary>
    [Fact]
    public void DefaultCarPosition_StandsOnTheTerrainNearHeight41_WithAStartPointWithinReach()
    {
        var p = CityPlan.DefaultCarPosition;
        float h = Plan.Terrain.HeightAt(p.X, p.Z);
        Assert.InRange(h, 40f, 41f);
        Assert.False(Plan.IsInWater(p.X, p.Z));
        float nearest = Plan.Tracks.Min(t => SharedPlan.Manhattan(p, t.ReSpawn.Position));
        Assert.InRange(nearest, 50f, 1500f);
    }
}

public class TrackChainTests
{
    private static CityPlan Plan => SharedPlan.Plan;

    public static TheoryData<int> Spots => StartPointContractTests.Spots;

    /// <summary>
    /// Names count from 1 while list indices count from 0, so index 0 must be called "1". The
    /// modulo makes the first node follow the last, which extends the facing and spacing rules over
    /// the closing leg.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spots))]
    public void NodeChain_IsNamedInOrder_EachNodeFacingTheNext_AndClosed(int spot)
    {
        var nodes = Plan.TrackForSpot(spot)!.Nodes;
        Assert.True(nodes.Count >= 10);
        for (int i = 0; i < nodes.Count; i++)
        {
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), nodes[i].Name);
            var next = nodes[(i + 1) % nodes.Count];
            // The comparison uses the full direction, height included, so on a slope a node has to
            // pitch with the road to stay within half a degree.
            Assert.True(Angles.Angle(nodes[i].Forward, next.Position - nodes[i].Position) < 0.5f, $"node {i + 1} does not face the next");
            Assert.InRange(Vector3.Distance(nodes[i].Position, next.Position), 3f, 40f);
        }
    }

    [Theory]
    [MemberData(nameof(Spots))]
    public void NodeChain_TurnsBetweenLegs_StayWellUnderTheWrongWayAngle(int spot)
    {
        var nodes = Plan.TrackForSpot(spot)!.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var a = nodes[i].Position; var b = nodes[(i + 1) % nodes.Count].Position; var c = nodes[(i + 2) % nodes.Count].Position;
            // The turn happens at the middle one of the three nodes, hence the label. In a loop of
            // 10, i = 9 measures the turn at index 0 and reports node 1.
            Assert.True(Angles.Angle(b - a, c - b) <= 50f, $"turn at node {(i + 1) % nodes.Count + 1}");
        }
    }

    /// <summary>
    /// Drives the centre line from the launch pose in half-metre steps with the race's own tests: a node is passed
    /// when the car is beyond its plane, and the way is wrong when the car's rotation and the goal node's differ by
    /// more than 120 degrees.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spots))]
    public void Lap_DrivenAlongTheRoad_PassesEveryNodeInOrderNearIt_NeverWrongWay(int spot)
    {
        var t = Plan.TrackForSpot(spot)!;
        var road = Plan.Roads.Roads[t.RoadId];
        var pts = road.Points;
        // Index of the centre line point nearest the launch pose; the drive below starts from
        // there. Squared distances give the same order without a root.
        int start = 0;
        for (int i = 1; i < pts.Count; i++)
            if (Vector3.DistanceSquared(pts[i], t.SpawnStart.Position) < Vector3.DistanceSquared(pts[start], t.SpawnStart.Position)) start = i;

        int goal = 0;
        float travelled = 0;
        // Runs up to 40 segments past a full loop, because the drive starts behind node 1 and may
        // need to cross the end of the point list. The bound also ends the loop when a node is
        // never passed, and the count check after it then fails.
        for (int k = 0; k < pts.Count + 40 && goal < t.Nodes.Count; k++)
        {
            var a = pts[(start + k) % pts.Count]; var b = pts[(start + k + 1) % pts.Count];
            float len = Vector3.Distance(a, b);
            var rot = Angles.LookRotation(b - a, Vector3.UnitY);
            for (float s = 0; s < len && goal < t.Nodes.Count; s += 0.5f)
            {
                var car = Vector3.Lerp(a, b, s / len) + new Vector3(0, 0.6f, 0);
                var node = t.Nodes[goal];
                // The dot of two unit quaternions is the cosine of half the angle between them, so
                // 0.5 stands for 60 degrees doubled, or 120. The absolute value is needed because
                // q and -q describe the same rotation.
                Assert.True(MathF.Abs(Quaternion.Dot(node.Rotation, rot)) >= 0.5f, $"wrong way before node {node.Name}");
                if (Vector3.Dot(node.Forward, node.Position - car) < 0)
                {
                    // A node's plane has no edges and could be crossed from a distant part of the
                    // loop. Requiring the car within 4 m shows that the crossing took place at the
                    // node itself.
                    Assert.True(Vector3.Distance(car, node.Position) < 4f, $"node {node.Name} passed {Vector3.Distance(car, node.Position):F1} m away");
                    goal++;
                }
            }
            travelled += len;
        }
        Assert.Equal(t.Nodes.Count, goal);
        // Whole segments are added, including the one in which the last node is passed. The drive
        // may be shorter than a lap because it ends at the last node, before the loop closes, and
        // longer because it starts behind the first.
        Assert.InRange(travelled, t.LapLength * 0.9f, t.LapLength + 40f);
    }

    [Theory]
    [MemberData(nameof(Spots))]
    public void Lap_AtTheTrackTypicalSpeed_FitsTheShortestTimeLimit(int spot)
    {
        var t = Plan.TrackForSpot(spot)!;
        Assert.InRange(t.TypicalSpeed, 10f, 24f);
        // A limit of 65 s allows a typical lap between 26 and 58.5 s: slow enough to give some
        // challenge, with at least a tenth of the time to spare.
        Assert.InRange(t.TypicalLapTime, t.TimeLimit * 0.4f, t.TimeLimit * 0.9f);
        // Wide enough to drift, and no corner too tight for the road to be laid.
        Assert.InRange(t.Width, 12f, 16f);
    }

    [Fact]
    public void ShortestLimit_IsTheDockerTracks65Seconds()
    {
        var docks = Plan.TrackForSpot(1)!;
        Assert.Equal(65f, docks.TimeLimit);
        // 90 percent of 65 s is 58.5 s, which at 13 m/s covers 760.5 m; a longer loop fails here.
        Assert.True(docks.LapLength / 13f <= 65f * 0.9f);
    }
}

public class SceneryContractTests
{
    private static CityPlan Plan => SharedPlan.Plan;

    [Fact]
    public void Scenery_IsOnTheScenerySizeLayers_WithSizesThatFitEachClass()
    {
        foreach (var s in Plan.Scenery)
        {
            Assert.Contains(s.Layer, new[] { Layers.Small, Layers.Medium, Layers.Large });
            float footprint = MathF.Max(s.Size.X, s.Size.Z);
            // Both limits apply to a small thing, whereas a large one needs only height or width:
            // a long low hall of 40 m counts, and so does a narrow 12 m block. Bridge piers are
            // exempt from the large rule.
            if (s.Layer == Layers.Small) Assert.True(footprint <= 6f && s.Size.Y <= 9f, $"{s.Kind} {s.Size} is not small");
            if (s.Layer == Layers.Large && s.Kind != SceneryKind.BridgePier)
                Assert.True(s.Size.Y >= 12f || MathF.Max(s.Size.X, s.Size.Z) >= 40f, $"{s.Kind} {s.Size} is not large");
        }
    }

    [Fact]
    public void LargeScenery_CrowdsTheCentre_AndTowersStayInsideTheCitySize()
    {
        var centre = Plan.CityCenter;
        foreach (var s in Plan.Scenery.Where(s => s.Kind == SceneryKind.Tower))
            Assert.True(SharedPlan.Manhattan(s.Position, centre) < CityPlan.CitySize, $"tower at {s.Position}");
        // Building floor area per square metre of ground: downtown against the outskirts inside the border.
        double inner = 0, outer = 0;
        foreach (var s in Plan.Scenery.Where(s => s.Layer == Layers.Large && s.Kind is SceneryKind.Tower or SceneryKind.Building))
        {
            // This is the volume of the box, which stands in for floor area because the number of
            // floors grows with height.
            double v = s.Size.X * s.Size.Z * s.Size.Y;
            if (SharedPlan.Manhattan(s.Position, centre) < CityPlan.CitySize) inner += v; else outer += v;
        }
        // The points within a Manhattan distance C of the centre form a diamond of area 2C², so C
        // = 100 would give 20,000 m². The outskirts are what remains of the 2500 m border square.
        double innerArea = 2 * CityPlan.CitySize * CityPlan.CitySize, outerArea = 2500.0 * 2500 - innerArea;
        Assert.True(inner / innerArea > 10 * (outer / outerArea));
    }

    [Fact]
    public void SolidScenery_NeverStandsOnACarriageway()
    {
        foreach (var s in Plan.Scenery.Where(s => s.Solid))
        {
            if (s.Kind == SceneryKind.BridgePier)
            {
                // Piers stand under the deck, not on it.
                Assert.True(Plan.Roads.Nearest(s.Position.X, s.Position.Z, 10f, out _, out _, out float deck));
                // A pier's position is its foot, so adding its height gives the top, which must
                // stay more than half a metre under the deck.
                Assert.True(s.Position.Y + s.Size.Y < deck - 0.5f);
                continue;
            }
            var box = s.Box;
            float a = box.Yaw * MathF.PI / 180f;
            // Axes of the turned box on the ground, with Z kept in the vector's Y. At a yaw of 90
            // degrees, right is (0, -1) and forward is (1, 0), so the box's length runs along
            // world X.
            var right = new Vector2(MathF.Cos(a), -MathF.Sin(a));
            var fwd = new Vector2(MathF.Sin(a), MathF.Cos(a));
            // Splits each side into steps of roughly 3 m, and into at least one step so that the
            // division below never meets zero. A 10 m side gets 3 steps and 4 samples, 3.3 m
            // apart; a 2 m side gets just its two ends.
            int nx = Math.Max(1, (int)(box.Size.X / 3)), nz = Math.Max(1, (int)(box.Size.Z / 3));
            for (int ix = 0; ix <= nx; ix++)
                for (int iz = 0; iz <= nz; iz++)
                {
                    var p = new Vector2(box.Center.X, box.Center.Z) + right * box.Size.X * (ix / (float)nx - 0.5f)
                            + fwd * box.Size.Z * (iz / (float)nz - 0.5f);
                    // The distance is negative on the carriageway, which is why the message prints
                    // it with the sign turned. Testing samples over the whole footprint catches a
                    // corner that reaches the road while the centre is clear.
                    float d = Plan.Roads.DistanceToCarriageway(p.X, p.Y, 30f);
                    Assert.True(d > 0f, $"{s.Kind} at {s.Position} reaches {-d:F2} m onto a road");
                }
        }
    }

    [Fact]
    public void Tags_MarkKnockLooseAndBrushableThings_AndCameraObstaclesFollowLayerAndCollider()
    {
        foreach (var s in Plan.Scenery)
        {
            Assert.Contains(s.Tag, new[] { Tags.Untagged, Tags.DriftOK, Tags.RigidKine });
            if (s.Tag == Tags.RigidKine) Assert.True(s.Solid && s.Layer == Layers.Small, $"{s.Kind} knocked loose must be small and solid");
            // The layer pattern is evaluated as one test and then joined with Solid, so a large
            // thing without a collider must not be a camera obstacle, and neither must a small
            // solid one.
            Assert.Equal(s.Solid && s.Layer is Layers.Medium or Layers.Large, s.CameraObstacle);
        }
        // The loop above would also pass if no prop had these tags, so at least one cone, guard
        // rail and bridge rail must really carry them.
        Assert.Contains(Plan.Scenery, s => s.Kind == SceneryKind.Cone && s.Tag == Tags.RigidKine);
        Assert.Contains(Plan.Scenery, s => s.Kind == SceneryKind.GuardRail && s.Tag == Tags.DriftOK);
        Assert.Contains(Plan.Scenery, s => s.Kind == SceneryKind.BridgeRail && s.Tag == Tags.DriftOK);
        Assert.All(Plan.Scenery.Where(s => s.Kind is SceneryKind.Tower or SceneryKind.House or SceneryKind.Tree),
            s => Assert.Equal(Tags.Untagged, s.Tag));
    }

    [Fact]
    public void Scenery_StandsOnTheGround_AndOnlyPiersStandInWater()
    {
        foreach (var s in Plan.Scenery)
        {
            // Rails follow the bridge deck and piers stand in the river, so neither can be held to
            // the terrain height or the dry-land rule.
            if (s.Kind is SceneryKind.BridgeRail or SceneryKind.BridgePier) continue;
            Assert.False(Plan.IsInWater(s.Position.X, s.Position.Z), $"{s.Kind} at {s.Position} stands in water");
            float ground = Plan.Terrain.HeightAt(s.Position.X, s.Position.Z);
            // A base may be sunk up to 6 m, which leaves room for wide things on a slope, but may
            // float by no more than half a metre.
            Assert.InRange(s.Position.Y, ground - 6f, ground + 0.5f);
        }
    }

    [Fact]
    public void Bonuses_AreTenDistinctPlacesOnLandInsideTheBorder_ClearAndNearARoad()
    {
        var b = Plan.Bonuses;
        Assert.Equal(Enumerable.Range(1, 10), b.Select(x => x.Id));
        foreach (var p in b)
        {
            var q = p.Position;
            // 1240 keeps a bonus at least 10 m inside the border at 1250, out of reach of the push
            // volumes.
            Assert.True(MathF.Abs(q.X) < 1240 && MathF.Abs(q.Z) < 1240);
            Assert.False(Plan.IsInWater(q.X, q.Z));
            Assert.InRange(q.Y - Plan.Terrain.HeightAt(q.X, q.Z), 0.5f, 2f);
            // The 3 m are measured from the prop's position and not from its walls.
            Assert.DoesNotContain(Plan.Scenery, s => s.Solid && Vector2.Distance(new(s.Position.X, s.Position.Z), new(q.X, q.Z)) < 3f);
            // The bound equals the search range passed in, so a smaller result means that a road
            // was found within it.
            Assert.True(Plan.Roads.DistanceToCarriageway(q.X, q.Z, 450f) < 450f);
            Assert.All(b.Where(o => o.Id != p.Id), o => Assert.True(Vector3.Distance(o.Position, q) > 100f));
        }
    }
}

public class WorldStructureTests
{
    private static CityPlan Plan => SharedPlan.Plan;

    [Fact]
    public void Terrain_CoversTheMapSquare_WithAlphaWeightsThatSumToOne()
    {
        var t = Plan.Terrain;
        Assert.Equal(new Vector3(-1700, 0, -1700), t.Origin);
        Assert.Equal(t.HeightResolution * t.HeightResolution, t.Heights.Length);
        Assert.Equal(t.AlphaResolution * t.AlphaResolution * t.LayerCount, t.Alpha.Length);
        // Samples the cells at a prime stride, which spreads the checks over rows and columns
        // without visiting them all. At a resolution of 512, the second sample would be row 1,
        // column 485, and the third row 3, column 458.
        for (int cell = 0; cell < t.AlphaResolution * t.AlphaResolution; cell += 997)
        {
            float sum = 0;
            // The weights of one cell lie side by side, one per layer, so a cell starts at its
            // index times the layer count.
            for (int l = 0; l < t.LayerCount; l++) sum += t.Alpha[cell * t.LayerCount + l];
            Assert.InRange(sum, 0.999f, 1.001f);
        }
    }

    [Theory]
    [InlineData("Central Avenue")]
    [InlineData("Street Z280")]
    [InlineData("Mountain Track Loop")]
    [InlineData("Quay Road")]
    public void RoadCentre_ReadsAsAsphalt_AndIsDrawnInTheRoadColour(string roadName)
    {
        var road = Plan.Roads.Find(roadName)!;
        for (int i = 2; i < road.Points.Count - 2; i += 7)
        {
            var p = road.Points[i];
            // On a bridge the road point is the deck, while the terrain below it is the river bed,
            // so the surface, colour and height checks do not apply.
            if (road.OverWater[i]) continue;
            Assert.Equal(GroundLayer.Asphalt, Plan.Terrain.LayerAt(p.X, p.Z));
            Assert.Equal(MapPicture.Road, Plan.Map.ColourAt(p.X, p.Z));
            // The terrain is cut flat under the carriageway.
            Assert.InRange(Plan.Terrain.HeightAt(p.X, p.Z) - p.Y, -0.35f, 0.35f);
        }
    }

    [Fact]
    public void MapPicture_IsNorthUp_WithWaterWhereTheHarbourIs()
    {
        var map = Plan.Map;
        Assert.Equal(map.Size * map.Size * 4, map.Rgba.Length);
        // The picture's first row is the largest Z and its first column the smallest X. The two
        // corner checks catch a flip along either axis as well as an off-by-one at the far edge.
        Assert.Equal((0, 0), map.PixelOf(-1700, 1700));
        Assert.Equal((map.Size - 1, map.Size - 1), map.PixelOf(1699, -1699));
        Assert.Equal(MapPicture.Water, map.ColourAt(1400f, -1400f));
        Assert.True(Plan.IsInWater(1400f, -1400f));
        // Pixels take four bytes, the last being alpha, so index 2 is read at byte 11. The picture
        // must be opaque throughout.
        Assert.All(Enumerable.Range(0, map.Size * map.Size), i => Assert.Equal(255, map.Rgba[i * 4 + 3]));
    }

    [Fact]
    public void RoadNetwork_IsConnected_AndEveryLaneLeadsSomewhere()
    {
        var net = Plan.Roads;
        var seen = new HashSet<int>();
        var queue = new Queue<int>();
        // Flood fill over the junctions from the one nearest the centre. It uses a junction's Id
        // as its list index, so the two have to agree.
        queue.Enqueue(net.Junctions.OrderBy(j => Vector3.Distance(j.Position, Plan.CityCenter)).First().Id);
        while (queue.Count > 0)
        {
            int j = queue.Dequeue();
            // Both ends of an edge are queued, including the junction just left, and this check
            // drops the repeats. Without it the fill would never end.
            if (!seen.Add(j)) continue;
            foreach (var e in net.Junctions[j].Edges)
            {
                queue.Enqueue(net.Edges[e].From);
                queue.Enqueue(net.Edges[e].To);
            }
        }
        Assert.Equal(net.Junctions.Count, seen.Count);
        Assert.True(net.Junctions.Count(j => j.Edges.Count >= 3) >= 60);
        foreach (var lane in net.Lanes)
        {
            // A lane with no successor would leave a traffic car with nowhere to go at its end.
            Assert.NotEmpty(lane.Next);
            var road = net.Roads[net.Edges[lane.EdgeId].RoadId];
            foreach (var p in lane.Points)
            {
                Assert.True(net.Nearest(p.X, p.Z, 20f, out _, out float d, out _));
                // The distance is taken to the nearest centre line of any road but judged against
                // the lane's own half width, so near a junction the crossing road may be the one
                // measured.
                Assert.True(d <= road.HalfWidth, $"lane of {road.Name} strays {d:F1} m from a centre line");
            }
        }
        Assert.Contains(net.Lanes, l => l.SpeedValue > 500f);
    }

    [Fact]
    public void Water_HasTriggersBelowItsSurface_EachWithAnExceptVolume_OneOverEachBridge()
    {
        Assert.NotEmpty(Plan.Water);
        foreach (var w in Plan.Water)
        {
            Assert.NotEmpty(w.Triggers);
            foreach (var tr in w.Triggers)
            {
                float top = tr.Volume.Center.Y + tr.Volume.Size.Y / 2;
                // The trigger may rise at most 1 m over the surface and must not stop below it.
                // With the check one metre down, it is known to enclose the upper water where a
                // sinking car would be.
                Assert.InRange(top, w.SurfaceY, w.SurfaceY + 1f);
                Assert.True(tr.Volume.Contains(new Vector3(tr.Volume.Center.X, w.SurfaceY - 1f, tr.Volume.Center.Z)));
            }
        }
        Assert.Equal(2, Plan.Roads.Bridges.Count);
        foreach (var span in Plan.Roads.Bridges)
        {
            var road = Plan.Roads.Roads[span.RoadId];
            // The middle point of the span by integer division: points 10 to 17 give point 13.
            var deck = road.Points[(span.FirstPoint + span.LastPoint) / 2];
            Assert.True(deck.Y > Plan.WaterSurface + 4f);
            var car = deck + new Vector3(0, 1f, 0);
            // The exception volume must hold a car on the deck, so that driving over the bridge is
            // not taken for falling into the river.
            Assert.Contains(Plan.Water.SelectMany(w => w.Triggers), tr => tr.ExceptVolume.Contains(car));
            // The car on the deck is above every water trigger.
            Assert.DoesNotContain(Plan.Water.SelectMany(w => w.Triggers), tr => tr.Volume.Contains(car));
        }
    }

    [Fact]
    public void Border_PushVolumesLieJustBeyond1250_CoverEachSide_PushInward_AndStopACarAtTopSpeed()
    {
        var l = Plan.Limits;
        Assert.Equal(1250f, l.HalfSize);
        // Total width covered for each push direction. A side may be built from several volumes,
        // so their widths are added under the same key.
        var covered = new Dictionary<(int, int), float>();
        foreach (var v in l.PushVolumes)
        {
            var b = v.Box;
            Assert.Equal(1, Math.Abs(v.X) + Math.Abs(v.Z));
            Assert.True(v.Force > 0);
            // Its inner face sits between 1250 and 1260 and the push points back toward the centre.
            float across = v.X != 0 ? b.Center.X : b.Center.Z;
            // The inner face is the centre's distance from the axis less half the depth: a centre
            // at 1300 with a depth of 90 gives 1255.
            float inner = MathF.Abs(across) - (v.X != 0 ? b.Size.X : b.Size.Z) / 2;
            Assert.InRange(inner, 1250f, 1260f);
            Assert.Equal(-MathF.Sign(across), v.X != 0 ? v.X : v.Z);
            covered[(v.X, v.Z)] = covered.GetValueOrDefault((v.X, v.Z)) + (v.X != 0 ? b.Size.Z : b.Size.X);
            // A car on the ground under it is inside it.
            float ground = Plan.Terrain.HeightAt(b.Center.X, b.Center.Z);
            Assert.True(b.Contains(new Vector3(b.Center.X, ground + 0.8f, b.Center.Z)), $"{v.Name} at {b.Center} misses the ground");
            // It stops a car at the top speed (220 km/h) before its far side, and one flying well above the ground.
            float depth = v.X != 0 ? b.Size.X : b.Size.Z;
            // Stopping within a depth d needs 2·a·d of at least v². 220 km/h is 61.1 m/s, or about
            // 3735 when squared, so a volume 50 m deep needs a force of at least 37.4, taken as an
            // acceleration.
            Assert.True(2f * v.Force * depth >= MathF.Pow(220f / 3.6f, 2f), $"{v.Name} lets a fast car through");
            Assert.True(b.Contains(new Vector3(b.Center.X, ground + 20f, b.Center.Z)), $"{v.Name} is too low");
        }
        // Behind the push a solid wall, and the terrain's collision reaches beyond it: no car leaves the world.
        Assert.Equal(l.PushVolumes.Count, l.Walls.Count);
        Assert.All(l.Walls, w => Assert.InRange(MathF.Max(MathF.Abs(w.Center.X), MathF.Abs(w.Center.Z)), 1250f, CityBuilder.CollisionHalfSize - 10f));
        // Four different directions mean that all four sides are guarded, and the next check asks
        // that the widths on each add up to the full 2500 m.
        Assert.Equal(4, covered.Count);
        Assert.All(covered.Values, span => Assert.True(span >= 2500f));
        Assert.True(l.MarkerPosts.Count > 100);
        Assert.All(l.MarkerPosts, p => Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) > 1250f));
    }
}

public class GenerationTests
{
    [Fact]
    public void Generate_SameSeedTwice_GivesTheSameHash_AndAnotherSeedDoesNot()
    {
        var a = CityPlan.Generate(77);
        var b = CityPlan.Generate(77);
        var c = CityPlan.Generate(78);
        Assert.Equal(a.ComputeHash(), b.ComputeHash());
        Assert.NotEqual(a.ComputeHash(), c.ComputeHash());
        // The layout is designed, not rolled: the tracks keep their places whatever the seed.
        Assert.Equal(a.Tracks.Select(t => t.Nodes[0].Position.X), c.Tracks.Select(t => t.Nodes[0].Position.X));
    }

    [Fact]
    public void Generate_Warm_StaysQuick()
    {
        // A first run takes the one-time costs, such as compiling the methods, so that the
        // stopwatch sees only the generation.
        CityPlan.Generate();
        var sw = Stopwatch.StartNew();
        var plan = CityPlan.Generate();
        sw.Stop();
        // About 0.4 s alone; the bound is loose because the other test assemblies run beside it.
        Assert.True(sw.ElapsedMilliseconds < 3000, $"took {sw.ElapsedMilliseconds} ms");
        // The plan times itself inside the call, so its figure cannot exceed the time measured
        // around that call.
        Assert.True(plan.GenerationTime <= sw.Elapsed);
    }
}
