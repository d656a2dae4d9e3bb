using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Veltrane.Platform.Physics;

/// <summary>
/// One terrain's collision as a single entry in the broadphase tree: a grid of heights whose cells are two
/// triangles each, (a, b, c) and (c, b, d) with a at (x, z), b at (x, z + 1), c at (x + 1, z). Bodies meet the
/// triangles under their bounding box (see <see cref="Collide"/>); rays, sweeps and overlaps walk the cells.
/// PERF: a triangle shape in the tree is about 400 bytes of shape and nodes; a city's terrain had 336k of them.
/// </summary>
internal sealed class HeightField : IDynamicTreeProxy, IRayCastable, ISweepTestable, IColliderShape
{
    private const float Margin = 0.01f;

    private readonly float[] heights;
    private readonly float[] xs, zs;
    private readonly int samplesX, cells;
    private readonly float cellX, cellZ, minY, maxY;
    private JVector corner;
    private JBoundingBox box;

    /// <param name="heights">Metres above the corner, [z * samples + x].</param>
    /// <param name="xs">Metres from the corner of each column; <paramref name="zs"/> of each row. Every cell but the last is as wide as the first.</param>
    public HeightField(Collider owner, JBody body, float[] heights, float[] xs, float[] zs, JVector corner, ulong keyBase)
    {
        Owner = owner;
        Body = body;
        this.heights = heights;
        this.xs = xs;
        this.zs = zs;
        samplesX = xs.Length;
        cells = xs.Length - 1;
        if (zs.Length != xs.Length || heights.Length != xs.Length * zs.Length || cells < 1)
            throw new ArgumentException("A height field needs a square grid of 2 or more samples a side.");
        cellX = xs[1] - xs[0];
        cellZ = zs[1] - zs[0];
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (float h in heights) { lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
        (minY, maxY) = (lo, hi);
        KeyBase = keyBase;
        MoveTo(corner);
    }

    public Collider Owner { get; }

    /// <summary>The static body the contacts are made with.</summary>
    public readonly JBody Body;

    /// <summary>Contact ids of the triangles: this plus the triangle's index.</summary>
    public readonly ulong KeyBase;

    public int TriangleCount => 2 * cells * cells;

    int IPartitionedSetIndex.SetIndex { get; set; } = -1;
    int IDynamicTreeProxy.NodePtr { get; set; }
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => box;

    /// <summary>The surface's box without the tree's margin.</summary>
    public JBoundingBox SurfaceBox => new(corner + new JVector(0f, minY, 0f), corner + new JVector(xs[cells], maxY, zs[cells]));

    public bool InTree => ((IPartitionedSetIndex)this).SetIndex != -1;

    public void MoveTo(JVector newCorner)
    {
        corner = newCorner;
        var b = SurfaceBox;
        box = new JBoundingBox(b.Min - new JVector(Margin), b.Max + new JVector(Margin));
    }

    /// <summary>
    /// Metres a ray or sweep of the current query may reach (set by the query around the tree's call, which
    /// passes no limit): without it a miss would walk every cell to the far side.
    /// </summary>
    [ThreadStatic] public static float QueryReach;

    // ---- grid ----

    private float H(int x, int z) => heights[z * samplesX + x];

    private JVector Vertex(int x, int z) => new(xs[x], heights[z * samplesX + x], zs[z]);

    /// <summary>The corners of half <paramref name="half"/> of cell (<paramref name="x"/>, <paramref name="z"/>) in the field's frame.</summary>
    private void Triangle(int x, int z, int half, out JVector a, out JVector b, out JVector c)
    {
        if (half == 0) { a = Vertex(x, z); b = Vertex(x, z + 1); c = Vertex(x + 1, z); }
        else { a = Vertex(x + 1, z); b = Vertex(x, z + 1); c = Vertex(x + 1, z + 1); }
    }

    private int CellOf(float local, float size) => Math.Clamp((int)MathF.Floor(local / size), 0, cells - 1);

    /// <summary>The cells under a world box, false when it misses the field.</summary>
    private bool CellsUnder(in JBoundingBox b, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (b.Max.X < box.Min.X || b.Min.X > box.Max.X || b.Max.Z < box.Min.Z || b.Min.Z > box.Max.Z ||
            b.Max.Y < box.Min.Y || b.Min.Y > box.Max.Y)
            return false;
        x0 = CellOf(b.Min.X - Margin - corner.X, cellX);
        x1 = CellOf(b.Max.X + Margin - corner.X, cellX);
        z0 = CellOf(b.Min.Z - Margin - corner.Z, cellZ);
        z1 = CellOf(b.Max.Z + Margin - corner.Z, cellZ);
        return true;
    }

    /// <summary>Whether the cell's heights reach the world heights [<paramref name="lo"/>, <paramref name="hi"/>].</summary>
    private bool CellSpans(int x, int z, float lo, float hi)
    {
        float h0 = H(x, z), h1 = H(x + 1, z), h2 = H(x, z + 1), h3 = H(x + 1, z + 1);
        float cellLo = MathF.Min(MathF.Min(h0, h1), MathF.Min(h2, h3)) + corner.Y - Margin;
        float cellHi = MathF.Max(MathF.Max(h0, h1), MathF.Max(h2, h3)) + corner.Y + Margin;
        return cellHi >= lo && cellLo <= hi;
    }

    /// <summary>The normal of the triangle across one edge of (<paramref name="x"/>, <paramref name="z"/>, <paramref name="half"/>); false at the field's border.</summary>
    private bool NeighbourNormal(int x, int z, int half, Edge edge, out JVector normal)
    {
        normal = default;
        int nx = x, nz = z, nh;
        // (a, b, c): ab runs along x = const, ac along z = const, bc is the diagonal; (c, b, d): cb diagonal, cd along x + 1, bd along z + 1.
        if (half == 0)
        {
            if (edge == Edge.AB) { nx = x - 1; nh = 1; }
            else if (edge == Edge.AC) { nz = z - 1; nh = 1; }
            else nh = 1;
        }
        else
        {
            if (edge == Edge.AB) nh = 0;
            else if (edge == Edge.AC) { nx = x + 1; nh = 0; }
            else { nz = z + 1; nh = 0; }
        }
        if (nx < 0 || nz < 0 || nx >= cells || nz >= cells) return false;
        Triangle(nx, nz, nh, out var a, out var b, out var c);
        normal = FaceNormal(a, b, c);
        return true;
    }

    private static JVector FaceNormal(in JVector a, in JVector b, in JVector c)
    {
        var n = JVector.Cross(b - a, c - a);
        JVector.NormalizeInPlace(ref n);
        return n;
    }

    // ---- contacts ----

    /// <summary>
    /// Finds the contacts of <paramref name="shape"/> with the triangles under its box and registers them with
    /// <paramref name="world"/>, one pair per (triangle, shape) under a fixed id so that they persist from step
    /// to step. Cells are visited row by row, so a step's contacts come in the same order every time.
    /// </summary>
    public void Collide(World world, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        if (body == null) return;
        ref var data = ref body.Data;
        if (!data.IsActive || data.MotionType != MotionType.Dynamic) return;
        var sb = shape.WorldBoundingBox;
        if (!CellsUnder(sb, out int x0, out int z0, out int x1, out int z1)) return;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (!CellSpans(x, z, sb.Min.Y, sb.Max.Y)) continue;
                for (int half = 0; half < 2; half++)
                {
                    Triangle(x, z, half, out var a, out var b, out var c);
                    float lo = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) + corner.Y - Margin;
                    float hi = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + corner.Y + Margin;
                    if (hi < sb.Min.Y || lo > sb.Max.Y) continue;
                    // The triangle about its first corner: small numbers for the narrow phase far from the origin.
                    var at = corner + a;
                    var tri = new TriangleSupport(JVector.Zero, b - a, c - a);
                    if (!NarrowPhase.MprEpa(in tri, in shape, JQuaternion.Identity, data.Orientation, at, data.Position,
                            out var pA, out var pB, out var normal, out float depth))
                        continue;
                    // A normal into the face is the narrow phase's way out through the ground.
                    bool keep = JVector.Dot(normal, FaceNormal(a, b, c)) <= 0f
                        ? FromBelow(a, b, c, at, ref data, shape, out pA, out pB, out normal)
                        : KeepEdgeContact(x, z, half, tri, at, shape, ref data, ref pA, ref pB, ref normal, ref depth);
                    if (!keep) continue;
                    Unsafe.SkipInit(out CollisionManifold manifold);
                    manifold.BuildManifold(tri, shape, JQuaternion.Identity, data.Orientation, at, data.Position, pA, pB, normal);
                    world.RegisterContact(KeyBase + (ulong)(2 * (z * cells + x) + half), shape.ShapeId, Body, body, normal, ref manifold);
                }
            }
    }

    /// <summary>
    /// The contact of a shape whose middle has gone under the triangle's plane, where the narrow phase takes
    /// the short way out, down through the ground: under a height field is inside it, so the push is along the
    /// face, from the shape's deepest point. False when no part of the shape is under the plane.
    /// </summary>
    private static bool FromBelow(in JVector a, in JVector b, in JVector c, JVector at, ref RigidBodyData data,
        RigidBodyShape shape, out JVector pA, out JVector pB, out JVector normal)
    {
        normal = FaceNormal(a, b, c);
        pA = pB = default;
        // Only the triangle over the middle: another's plane, carried on past its edges, is not the ground there.
        shape.GetCenter(out var centre);
        var middle = data.Position + JVector.Transform(centre, data.Orientation) - at;
        if (!Inside(middle.X, middle.Z, b - a, c - a)) return false;
        var local = JVector.ConjugatedTransform(-normal, data.Orientation);
        shape.SupportMap(local, out var deepest);
        pB = data.Position + JVector.Transform(deepest, data.Orientation);
        float depth = JVector.Dot(at - pB, normal);
        pA = pB + depth * normal;
        return depth > 0f;
    }

    /// <summary>Whether (<paramref name="px"/>, <paramref name="pz"/>) lies over the triangle (0, <paramref name="u"/>, <paramref name="v"/>) seen from above.</summary>
    private static bool Inside(float px, float pz, in JVector u, in JVector v)
    {
        float det = u.X * v.Z - u.Z * v.X;
        if (MathF.Abs(det) < 1e-12f) return false;
        float s = (px * v.Z - pz * v.X) / det, t = (u.X * pz - u.Z * px) / det;
        return s >= 0f && t >= 0f && s + t <= 1f;
    }

    private enum Edge { AB, AC, BC }
    private enum EdgeCase { Keep, Drop, Edge }

    // Jitter2's defaults for its triangle meshes, so that cars meet the same ground as on a mesh.
    private const float EdgeReach = 0.01f, CosCoplanar = 0.999f, ProjectionLimit = 0.5f;

    /// <summary>
    /// Whether a contact near a triangle's edge is a real one: a body sliding over the seam of two triangles
    /// would otherwise meet the edge and bump. A contact at an inner edge takes the normal of one of the two
    /// faces, or is dropped when it pushes along the crease; one into the back face is dropped.
    /// </summary>
    private bool KeepEdgeContact(int x, int z, int half, in TriangleSupport tri, JVector at, RigidBodyShape shape,
        ref RigidBodyData data, ref JVector pA, ref JVector pB, ref JVector normal, ref float depth)
    {
        var a = at + tri.A;
        var b = at + tri.B;
        var c = at + tri.C;
        var face = FaceNormal(a, b, c);
        var seen = Judge(x, z, half, a, b, c, face, pA, normal, out var other);
        if (seen != EdgeCase.Edge) return seen == EdgeCase.Keep;
        bool ahead = depth < 0f;
        if (!ahead)
        {
            // The exact deepest points, then judge again.
            if (!NarrowPhase.MprEpa(in tri, in shape, JQuaternion.Identity, data.Orientation, at, data.Position,
                    out pA, out pB, out normal, out depth, 0f))
                return false;
            seen = Judge(x, z, half, a, b, c, face, pA, normal, out other);
            if (seen != EdgeCase.Edge) return seen == EdgeCase.Keep;
        }
        var middle = 0.5f * (pA + pB);
        if (JVector.Dot(face, other) > CosCoplanar)
        {
            SnapToFace(face, other, ahead, middle, ref pA, ref pB, ref normal, ref depth);
            return true;
        }
        var crease = JVector.Cross(other, face);
        var across = normal - JVector.Dot(crease, normal) / crease.LengthSquared() * crease;
        if (across.LengthSquared() < ProjectionLimit * ProjectionLimit) return false;
        bool between = JVector.Dot(JVector.Cross(across, other), crease) <= 0f &&
                       JVector.Dot(JVector.Cross(across, face), crease) >= 0f;
        if (!between) SnapToFace(face, other, ahead, middle, ref pA, ref pB, ref normal, ref depth);
        return true;
    }

    private static void SnapToFace(JVector face, JVector other, bool ahead, JVector middle,
        ref JVector pA, ref JVector pB, ref JVector normal, ref float depth)
    {
        var chosen = JVector.Dot(normal, other) > JVector.Dot(normal, face) ? other : face;
        if (!ahead)
        {
            depth = 0f;
            pA = pB = middle;
        }
        normal = chosen;
    }

    private EdgeCase Judge(int x, int z, int half, in JVector a, in JVector b, in JVector c, in JVector face,
        in JVector point, in JVector normal, out JVector other)
    {
        other = default;
        if (JVector.Dot(normal, face) < -CosCoplanar) return EdgeCase.Drop;
        var p = point - JVector.Dot(point - a, face) * face;
        float dab = LineDistanceSquared(p, a, b), dac = LineDistanceSquared(p, a, c), dbc = LineDistanceSquared(p, b, c);
        if (MathF.Min(dab, MathF.Min(dac, dbc)) > EdgeReach * EdgeReach) return EdgeCase.Keep;
        var edge = dab < dac && dab < dbc ? Edge.AB : dac < dbc ? Edge.AC : Edge.BC;
        return NeighbourNormal(x, z, half, edge, out other) ? EdgeCase.Edge : EdgeCase.Keep;
    }

    private static float LineDistanceSquared(in JVector p, in JVector from, in JVector to)
    {
        var line = to - from;
        var rel = p - from;
        return (rel - JVector.Dot(rel, line) / line.LengthSquared() * line).LengthSquared();
    }

    // ---- queries ----

    /// <summary>The nearest front-side hit of the ray (lambda in units of <paramref name="direction"/>), walking the cells it crosses in order.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var o = origin - corner;
        var d = direction;
        float reach = QueryReach > 0f ? QueryReach / MathF.Max(d.Length(), 1e-12f) : float.MaxValue;
        float t0 = 0f, t1 = reach;
        if (!Slab(o.X, d.X, xs[0], xs[cells], ref t0, ref t1) || !Slab(o.Y, d.Y, minY - Margin, maxY + Margin, ref t0, ref t1) ||
            !Slab(o.Z, d.Z, zs[0], zs[cells], ref t0, ref t1))
            return false;
        var start = o + t0 * d;
        int ix = CellOf(start.X, cellX), iz = CellOf(start.Z, cellZ);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0, stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float best = float.MaxValue;
        var bestNormal = JVector.Zero;
        for (int guard = 0; guard <= 4 * cells + 4; guard++)
        {
            // Where the ray leaves this cell.
            float tx = stepX == 0 ? float.MaxValue : ((stepX > 0 ? xs[ix + 1] : xs[ix]) - o.X) / d.X;
            float tz = stepZ == 0 ? float.MaxValue : ((stepZ > 0 ? zs[iz + 1] : zs[iz]) - o.Z) / d.Z;
            float leave = MathF.Min(MathF.Min(tx, tz), t1);
            float yIn = o.Y + t0 * d.Y, yOut = o.Y + leave * d.Y;
            if (CellSpans(ix, iz, MathF.Min(yIn, yOut) + corner.Y, MathF.Max(yIn, yOut) + corner.Y))
                for (int half = 0; half < 2; half++)
                {
                    Triangle(ix, iz, half, out var a, out var b, out var c);
                    if (ColliderTriangle.RayHitsFront(o, d, a, b, c, out var n, out float t) && t < best)
                    {
                        best = t;
                        bestNormal = n;
                    }
                }
            if (best <= leave + 1e-4f) break;
            if (leave >= t1) break;
            t0 = leave;
            if (tx <= tz) ix += stepX; else iz += stepZ;
            if (ix < 0 || iz < 0 || ix >= cells || iz >= cells) break;
        }
        if (best == float.MaxValue || best > reach) return false;
        normal = bestNormal;
        lambda = best;
        return true;
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>
    /// The first touch of <paramref name="support"/> moved along <paramref name="sweep"/> (lambda in units of it),
    /// taking the sweep in pieces of about a cell, nearest first, so that a hit ends the walk.
    /// </summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = 0f;
        var start = BoxOf(support, orientation, position);
        float length = sweep.Length();
        float reach = QueryReach > 0f && length > 0f ? QueryReach / length : float.MaxValue;
        float t0 = 0f, t1 = reach;
        if (!SlabBox(start.Min.X, start.Max.X, sweep.X, box.Min.X, box.Max.X, ref t0, ref t1) ||
            !SlabBox(start.Min.Y, start.Max.Y, sweep.Y, box.Min.Y, box.Max.Y, ref t0, ref t1) ||
            !SlabBox(start.Min.Z, start.Max.Z, sweep.Z, box.Min.Z, box.Max.Z, ref t0, ref t1))
            return false;
        if (t1 == float.MaxValue) t1 = t0;
        float piece = length > 0f ? MathF.Min(cellX, cellZ) / length : 1f;
        int pieces = (int)Math.Clamp(MathF.Ceiling((t1 - t0) / piece), 1f, 4f * cells + 4f);
        piece = (t1 - t0) / pieces;
        float best = float.MaxValue;
        var tri = default(TriangleSupport);
        for (int k = 0; k < pieces; k++)
        {
            float from = t0 + k * piece, to = k == pieces - 1 ? t1 : from + piece;
            var reachBox = JBoundingBox.CreateMerged(Shifted(start, from * sweep), Shifted(start, to * sweep));
            if (CellsUnder(reachBox, out int x0, out int z0, out int x1, out int z1))
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        if (!CellSpans(x, z, reachBox.Min.Y, reachBox.Max.Y)) continue;
                        for (int half = 0; half < 2; half++)
                        {
                            Triangle(x, z, half, out var a, out var b, out var c);
                            tri = new TriangleSupport(JVector.Zero, b - a, c - a);
                            var at = corner + a;
                            if (!NarrowPhase.Sweep(in support, in tri, orientation, JQuaternion.Identity, position, at, sweep, JVector.Zero,
                                    out var pa, out var pb, out var n, out float t) || !(t < best))
                                continue;
                            (best, pointA, pointB, normal) = (t, pa, pb, n);
                        }
                    }
            if (best <= to) break;
        }
        if (best == float.MaxValue || best > reach) return false;
        lambda = best;
        return true;
    }

    private static JBoundingBox Shifted(in JBoundingBox b, JVector by) => new(b.Min + by, b.Max + by);

    private static bool SlabBox(float min, float max, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return max >= lo && min <= hi;
        float a = (lo - max) / d, b = (hi - min) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private static JBoundingBox BoxOf<T>(in T support, in JQuaternion orientation, in JVector position) where T : ISupportMappable
    {
        var min = new JVector(-Reach(support, orientation, -JVector.UnitX), -Reach(support, orientation, -JVector.UnitY), -Reach(support, orientation, -JVector.UnitZ));
        var max = new JVector(Reach(support, orientation, JVector.UnitX), Reach(support, orientation, JVector.UnitY), Reach(support, orientation, JVector.UnitZ));
        return new JBoundingBox(position + min, position + max);
    }

    /// <summary>How far the turned shape reaches along a world axis.</summary>
    private static float Reach<T>(in T support, in JQuaternion orientation, JVector axis) where T : ISupportMappable
    {
        var local = JVector.ConjugatedTransform(axis, orientation);
        support.SupportMap(local, out var p);
        return JVector.Dot(JVector.Transform(p, orientation), axis);
    }

    /// <summary>Whether <paramref name="support"/> at its pose overlaps a triangle under <paramref name="bounds"/> (its world box).</summary>
    public bool Overlaps<T>(in T support, in JQuaternion orientation, in JVector position, in JBoundingBox bounds) where T : ISupportMappable
    {
        if (!CellsUnder(bounds, out int x0, out int z0, out int x1, out int z1)) return false;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                if (!CellSpans(x, z, bounds.Min.Y, bounds.Max.Y)) continue;
                for (int half = 0; half < 2; half++)
                {
                    Triangle(x, z, half, out var a, out var b, out var c);
                    var tri = new TriangleSupport(JVector.Zero, b - a, c - a);
                    if (NarrowPhase.Overlap(in tri, in support, JQuaternion.Identity, orientation, corner + a, position)) return true;
                }
            }
        return false;
    }
}

/// <summary>A triangle as a convex support for Jitter2's narrow phase; the same vertex choice as its triangle shapes.</summary>
internal readonly struct TriangleSupport(JVector a, JVector b, JVector c) : ISupportMappable
{
    public readonly JVector A = a, B = b, C = c;

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        result = A;
        float best = da;
        if (db > best) { best = db; result = B; }
        if (dc > best) result = C;
    }

    public void GetCenter(out JVector point) => point = (1f / 3f) * (A + B + C);
}
