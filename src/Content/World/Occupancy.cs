/*
 * Holds one byte of flag bits per square metre of the map and answers whether a turned box may be
 * placed there. Roads, paved areas and water are stamped first; a placer then asks IsFree and, on
 * success, must call Mark itself, since the query records nothing. Boxes go through Visit, which
 * turns them into cell indices, while Reserve blocks out discs. Bits are only ever added, so the
 * order of placing decides who gets the ground.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Veltrane.Content.World;

/// <summary>What stands where, on a 1 m grid over the map square: keeps scenery off roads, water and each other.</summary>
internal sealed class Occupancy
{
    public const byte Carriageway = 1, Sidewalk = 2, WaterFlag = 4, BuildingFlag = 8, PropFlag = 16, Reserved = 32, PavedFlag = 64;

    public enum Use { Building, Prop, SidewalkProp, Tree }

    private const float Cell = 1f;
    private const int N = 3400;
    /// <summary>
    /// Row by row from the south edge (z = -1700), the reverse of MapPicture's rows; about 11.6 MB.
    /// </summary>
    private readonly byte[] cells = new byte[N * N];

    /// <summary>
    /// Paving stops buildings and trees but not props, and only SidewalkProp may stand on a
    /// sidewalk.
    /// </summary>
    private static byte Blocking(Use use) => use switch
    {
        Use.Building => Carriageway | Sidewalk | WaterFlag | BuildingFlag | PropFlag | Reserved | PavedFlag,
        Use.Prop => Carriageway | Sidewalk | WaterFlag | BuildingFlag | PropFlag | Reserved,
        Use.SidewalkProp => Carriageway | WaterFlag | BuildingFlag | PropFlag | Reserved,
        _ => Carriageway | Sidewalk | WaterFlag | BuildingFlag | PropFlag | Reserved | PavedFlag,
    };

    private static int Index(float x, float z)
    {
        int c = (int)((x + TerrainPlan.Half) / Cell), r = (int)((z + TerrainPlan.Half) / Cell);
        // The cast to uint turns negatives into huge values, so one comparison per axis rejects
        // both sides.
        if ((uint)c >= N || (uint)r >= N) return -1;
        return r * N + c;
    }

    public byte At(float x, float z)
    {
        int i = Index(x, z);
        return i < 0 ? (byte)0 : cells[i];
    }

    public void StampRoads(RoadNetwork network)
    {
        foreach (var road in network.Roads)
        {
            // A road with a narrow sidewalk or none still gets a 1.5 m verge, which keeps
            // buildings, props and trees back.
            float side = MathF.Max(road.SidewalkWidth, 1.5f);
            int segs = road.Closed ? road.Points.Count : road.Points.Count - 1;
            for (int i = 0; i < segs; i++)
            {
                var a = road.Points[i]; var b = road.Points[(i + 1) % road.Points.Count];
                StampSegment(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), road.HalfWidth + 0.2f, road.HalfWidth + side);
            }
        }
        foreach (var p in network.PavedAreas) Mark(p.Box, PavedFlag);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StampSegment(Vector2 a, Vector2 b, float carriage, float outer)
    {
        int c0 = Math.Max(0, (int)((MathF.Min(a.X, b.X) - outer + TerrainPlan.Half) / Cell));
        int c1 = Math.Min(N - 1, (int)((MathF.Max(a.X, b.X) + outer + TerrainPlan.Half) / Cell) + 1);
        int r0 = Math.Max(0, (int)((MathF.Min(a.Y, b.Y) - outer + TerrainPlan.Half) / Cell));
        int r1 = Math.Min(N - 1, (int)((MathF.Max(a.Y, b.Y) + outer + TerrainPlan.Half) / Cell) + 1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                // A cell the kerb line cuts through counts as carriageway.
                var p = new Vector2(-TerrainPlan.Half + (c + 0.5f) * Cell, -TerrainPlan.Half + (r + 0.5f) * Cell);
                float d = PlanGeometry.DistanceToSegment(p, a, b, out _);
                // 0.71 is about half a cell's diagonal: with a carriage of 4.2 m, cells centred up
                // to 4.91 m away count. Where segments meet, a cell can carry both bits, and
                // Carriageway then still blocks sidewalk props.
                if (d - Cell * 0.71f <= carriage) cells[r * N + c] |= Carriageway;
                else if (d <= outer) cells[r * N + c] |= Sidewalk;
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void StampWater(CityGenerator gen)
    {
        // Each row is written by one worker only, so the unsynchronised |= is sound;
        // gen.WaterInside is called from several threads at once.
        Parallel.For(0, N, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int r) =>
        {
            float z = -TerrainPlan.Half + (r + 0.5f) * Cell;
            for (int c = 0; c < N; c++)
            {
                float x = -TerrainPlan.Half + (c + 0.5f) * Cell;
                if (x < 560f) continue;
                // The distance is negative on land, so -3 also marks a 3 m strip of bank.
                if (gen.WaterInside(x, z) > -3f) cells[r * N + c] |= WaterFlag;
            }
        });
    }

    public bool IsFree(OrientedBox box, Use use)
    {
        byte block = Blocking(use);
        bool free = true;
        // Samples off the map are skipped and do not block.
        Visit(box, i => { if ((cells[i] & block) != 0) free = false; });
        return free;
    }

    public void Mark(OrientedBox box, byte flag) => Visit(box, i => cells[i] |= flag);

    public void Reserve(Vector2 centre, float radius)
    {
        for (float z = -radius; z <= radius; z += Cell)
            for (float x = -radius; x <= radius; x += Cell)
            {
                if (x * x + z * z > radius * radius) continue;
                int i = Index(centre.X + x, centre.Y + z);
                if (i >= 0) cells[i] |= Reserved;
            }
    }

    /// <summary>
    /// Samples the box edge to edge, at most 1.5 m apart: a 4 m side gives 3 steps of 1.33 m. Only
    /// consecutive repeats are dropped, so visit must tolerate seeing a cell twice.
    /// </summary>
    private static void Visit(OrientedBox box, Action<int> visit)
    {
        float a = box.Yaw * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        var fwd = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var c = new Vector2(box.Center.X, box.Center.Z);
        float hx = box.Size.X / 2, hz = box.Size.Z / 2;
        int nx = Math.Max(1, (int)MathF.Ceiling(box.Size.X / 1.5f)), nz = Math.Max(1, (int)MathF.Ceiling(box.Size.Z / 1.5f));
        int last = -1;
        for (int iz = 0; iz <= nz; iz++)
            for (int ix = 0; ix <= nx; ix++)
            {
                var p = c + right * (-hx + 2 * hx * ix / nx) + fwd * (-hz + 2 * hz * iz / nz);
                int i = Index(p.X, p.Y);
                if (i >= 0 && i != last) { visit(i); last = i; }
            }
    }
}
