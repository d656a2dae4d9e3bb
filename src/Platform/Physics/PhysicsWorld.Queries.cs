/*
 * Answers ray, sphere sweep and overlap questions about the colliders in the Jitter2 tree. A cast
 * checks and normalises its direction, stores its settings in shared fields through BeginQuery,
 * and lets the tree call the cached filters, which read those fields back. Overlap queries take
 * candidates from the tree by bounding box, then test each one exactly. Because the settings are
 * shared, no query may start while another is inside the tree. Queries see bodies where the last
 * transform sync left them, so poses written since then need SyncTransforms first.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Veltrane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    public const int AllLayers = ~0;

    // Query state for the cached filter delegates; queries run on the engine's thread only.
    private int queryMask;
    /// <summary>
    /// Already resolved from the caller's choice and QueriesHitTriggers, so the filter only tests a
    /// flag.
    /// </summary>
    private bool queryTriggers;
    private BodyLink? queryExclude;
    /// <summary>
    /// Non-null only while RaycastAll is in the tree; CollectRay appends to it.
    /// </summary>
    private List<RaycastHit>? queryAll;
    private JVector queryOrigin, queryDirection;
    private float queryMax;
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.RayCastFilterPost? rayPost, rayPostAll;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.SweepCastFilterPost? sweepPost;

    /// <summary>
    /// The global setting is read at the start of each query, so changing it affects the next one.
    /// </summary>
    private bool SeesTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// Shared by casts, as their pre filter, and by Overlap, which calls it by hand. A mask of 5
    /// (binary 101) lets layers 0 and 2 through: for layer 1, 5 &amp; 2 is 0 and the collider is
    /// refused.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy)
    {
        var c = J.OwnerOf(proxy);
        if (c == null || c.link == null) return false;
        // The link is known to be non-null here, so a null exclusion matches nothing.
        if (c.link == queryExclude) return false;
        // Compared with 0 rather than tested for above 0, since layer 31 is the sign bit.
        if ((queryMask & (1 << c.gameObjectField.Layer)) == 0) return false;
        return queryTriggers || !c.IsTrigger;
    }

    /// <summary>
    /// Must run before the tree is asked anything. It overwrites the mask, trigger flag and
    /// exclusion together, so an earlier query's exclusion can't leak into this one. The delegates
    /// are made once and reused, which spares an allocation per query.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction q, BodyLink? exclude = null)
    {
        queryMask = layerMask;
        queryTriggers = SeesTriggers(q);
        queryExclude = exclude;
        rayPre ??= Accept;
        // A shape that holds the origin reports lambda 0: skip it.
        rayPost ??= r => r.Lambda > 0f;
        sweepPre ??= Accept;
        sweepPost ??= r => r.Lambda > 0f;
        rayPostAll ??= CollectRay;
    }

    /// <summary>The nearest hit along a ray of <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        return RaycastExcluding(origin, direction, out hit, maxDistance, layerMask, triggers, null);
    }

    internal bool RaycastExcluding(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers, BodyLink? exclude)
    {
        hit = default;
        // The direction has unit length after this, so lambda is in metres: direction (0, 0, 5)
        // becomes (0, 0, 1), and lambda 3 puts the hit 3 m along.
        if (!CheckRay(ref direction, maxDistance)) return false;
        BeginQuery(layerMask, triggers, exclude);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // Static state that holds for this cast only; the finally block resets it on a hit, a miss
        // or an exception.
        HeightField.QueryReach = max;
        try
        {
            if (!world.DynamicTree.RayCast(J.V(origin), J.V(direction), max, rayPre, rayPost, out var proxy, out var normal, out float lambda))
                return false;
            hit = MakeHit(proxy, origin + direction * lambda, J.V(normal), lambda, direction);
            return true;
        }
        finally { HeightField.QueryReach = 0f; }
    }

    /// <summary>Every hit along a ray, nearest first (one per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!CheckRay(ref direction, maxDistance)) return Array.Empty<RaycastHit>();
        BeginQuery(layerMask, triggers);
        var list = new List<RaycastHit>();
        queryAll = list;
        queryOrigin = J.V(origin);
        queryDirection = J.V(direction);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        queryMax = max;
        // The post filter sees every exact hit; refusing them all keeps the search going.
        HeightField.QueryReach = max;
        // The out values are dropped because CollectRay has already put each hit in the list.
        try { world.DynamicTree.RayCast(queryOrigin, queryDirection, max, rayPre, rayPostAll, out _, out _, out _); }
        finally
        {
            HeightField.QueryReach = 0f;
            queryAll = null;
        }
        // Sorting has to come before the duplicates go, as the first entry of a collider is the
        // one kept. Hits A at 5, B at 3 and A at 2 become A 2, B 3, A 5, and the last is removed.
        list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        var seen = new HashSet<Collider>();
        list.RemoveAll(h => !seen.Add(h.Collider));
        return list.ToArray();
    }

    private bool CollectRay(DynamicTree.RayCastResult r)
    {
        // Both ends are exclusive: a hit at exactly the maximum distance isn't collected.
        if (r.Lambda > 0f && r.Lambda < queryMax)
        {
            var d = J.V(queryDirection);
            queryAll!.Add(MakeHit(r.Entity, J.V(queryOrigin) + d * r.Lambda, J.V(r.Normal), r.Lambda, d));
        }
        return false;
    }

    /// <summary>The first hit of a ball of <paramref name="radius"/> swept along a ray; shapes it starts in are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as a negation so that NaN is refused too.
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere cast needs a radius above 0; use Raycast for a line.");
        if (!CheckRay(ref direction, maxDistance)) return false;
        BeginQuery(layerMask, triggers);
        float max = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        var o = J.V(origin);
        var d = J.V(direction);
        HeightField.QueryReach = max;
        try
        {
            if (!world.DynamicTree.SweepCastSphere(radius, o, d, max, sweepPre, sweepPost, out var proxy, out _, out var pointB,
                    out var normal, out float lambda))
                return false;
            // Distance is how far the ball's centre travelled, while Point lies on the surface: a
            // ball of radius 0.5 moving at a wall 10 m away reports 9.5, with the point at 10.
            hit = MakeHit(proxy, J.V(pointB), J.V(normal), lambda, direction);
            return true;
        }
        finally { HeightField.QueryReach = 0f; }
    }

    /// <summary>Colliders that overlap a ball.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var box = new JBoundingBox(J.V(center - new Vector3(radius)), J.V(center + new Vector3(radius)));
        return Overlap(sphere, box, JQuaternion.Identity, J.V(center), layerMask, triggers);
    }

    /// <summary>Colliders that overlap a box of <paramref name="halfExtents"/> metres turned by <paramref name="orientation"/>.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Negative sizes count as positive and flat ones get a little thickness: (-1, 0, 2)
        // becomes (1, 0.0001, 2).
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        var prim = SupportPrimitives.CreateBox(J.V(he));
        // World box around the turned box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // The matrix rows are the turned box axes, so each world extent sums one column. Half
        // extents (2, 1, 1) turned 90° about Y give (1, 1, 2).
        var ext = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        var box = new JBoundingBox(J.V(center - ext), J.V(center + ext));
        return Overlap(prim, box, J.Q(Quaternion.Normalize(orientation)), J.V(center), layerMask, triggers);
    }

    private Collider[] Overlap<T>(T prim, JBoundingBox box, JQuaternion orientation, JVector position, int layerMask,
        QueryTriggerInteraction triggers) where T : ISupportMappable
    {
        BeginQuery(layerMask, triggers);
        var found = new List<IDynamicTreeProxy>();
        world.DynamicTree.Query(found, box);
        var result = new List<Collider>();
        foreach (var proxy in found)
        {
            if (!Accept(proxy)) continue;
            var c = J.OwnerOf(proxy)!;
            // A collider can own many shapes; once one overlaps, the others skip the exact test.
            if (result.Contains(c)) continue;
            // A height field is no RigidBodyShape, so it brings its own overlap test.
            if (proxy is HeightField field)
            {
                if (field.Overlaps(prim, orientation, position, box)) result.Add(c);
                continue;
            }
            if (proxy is not RigidBodyShape shape) continue;
            var body = shape.RigidBody;
            var bo = body.Orientation;
            var bp = body.Position;
            if (NarrowPhase.Overlap(prim, shape, orientation, bo, position, bp)) result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Throws on a non-finite direction or NaN distance, but returns false, meaning no hits, for a
    /// distance of 0 or less or a direction shorter than about 1e-6. Infinite distance passes.
    /// </summary>
    private static bool CheckRay(ref Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || !float.IsFinite(direction.Z))
            throw new ArgumentException($"Query direction {direction} is not finite.", nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("Query distance is NaN.", nameof(maxDistance));
        if (maxDistance <= 0f || direction.LengthSquared() < 1e-12f) return false;
        direction = Vector3.Normalize(direction);
        return true;
    }

    /// <summary>
    /// A near-zero normal is passed on as it is. Otherwise a downward ray with normal (0, -1, 0)
    /// has dot product 1, so the normal flips to (0, 1, 0).
    /// </summary>
    private static RaycastHit MakeHit(IDynamicTreeProxy? proxy, Vector3 point, Vector3 normal, float distance, Vector3 direction)
    {
        if (normal.LengthSquared() > 1e-12f)
        {
            normal = Vector3.Normalize(normal);
            // Face the caster whatever side convention the cast used.
            if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
        }
        // The owner can't be null here, since Accept refused proxies without one.
        return new RaycastHit { Collider = J.OwnerOf(proxy)!, Point = point, Normal = normal, Distance = distance };
    }
}
