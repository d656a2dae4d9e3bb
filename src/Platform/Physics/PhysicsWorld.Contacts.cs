/*
 * Turns the solver's contact points into enter, stay and exit reports for pairs of objects.
 * DispatchContacts first gathers the points of the moving bodies' arbiters into pairs, then
 * reports the pairs touched in this step, then goes through the rest to keep resting ones alive or
 * end them. What has to last from step to step lives in contactPairs; touched and endedPairs are
 * scratch lists cleared on each run. A pair belongs to the current step when its TouchedStep
 * equals stepIndex, so stepIndex must differ between dispatches.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Metres of gap up to which a contact point counts as a touch. Jitter2 also keeps speculative points
    /// ahead of a touch; those stay unreported.
    /// </summary>
    public float TouchTolerance { get; set; } = 0.005f;

    private sealed class ContactPair
    {
        /// <summary>The bodies of the pair's latest touch; a static object with several colliders may change them.</summary>
        public BodyLink A = null!, B = null!;
        /// <summary>
        /// Object id that side A stands for, fixed when the pair is made. Arbiters may list the two
        /// bodies in either order; comparing with this id keeps sides and normals consistent.
        /// </summary>
        public int ObjectA;
        public long TouchedStep = -1;
        public bool Reported;
        public Collider? ColliderA, ColliderB;
        public readonly List<(Vector3 point, Vector3 normalToA, float separation, Collider a, Collider b)> Points = new(4);
        public float NormalImpulse;
        /// <summary>
        /// Each side's view, null when its object had no handler at the last build. They outlive
        /// the touch, so an exit or a sleeping pair's stay carries the last contact's data.
        /// </summary>
        public Collision? ForA, ForB;
    }

    private readonly Dictionary<ulong, ContactPair> contactPairs = new();
    private readonly List<ContactPair> touched = new();
    private readonly List<ulong> endedPairs = new();

    /// <summary>
    /// The smaller id goes in the high half, so order does not matter: (7, 3) and (3, 7) both give
    /// 3 &lt;&lt; 32 | 7. The uint casts keep a negative id from spreading its sign bits into the
    /// other half.
    /// </summary>
    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void DispatchContacts()
    {
        touched.Clear();
        foreach (var link in moving)
        {
            foreach (var arbiter in link.Body.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                var other = b1 == link.Body ? b2 : b1;
                if (other.Tag is not BodyLink otherLink) continue;
                // Pairs of two moving bodies are seen from both; take them once.
                if (!otherLink.IsStatic && b1 != link.Body) continue;
                GatherArbiter(arbiter, (BodyLink)b1.Tag!, (BodyLink)b2.Tag!);
            }
        }

        // Reporting waits until all arbiters are gathered, so that each Collision holds every
        // point of its pair.
        foreach (var pair in touched)
        {
            bool enter = !pair.Reported;
            pair.Reported = true;
            BuildCollisions(pair);
            Report(pair, enter ? 0 : 1);
        }

        endedPairs.Clear();
        foreach (var (key, pair) in contactPairs)
        {
            if (pair.TouchedStep == stepIndex) continue;
            // A resting pair whose bodies both sleep keeps touching though Jitter2 may drop its points.
            if (pair.Reported && !pair.A.Removed && !pair.B.Removed && !IsAwake(pair.A) && !IsAwake(pair.B) &&
                pair.A.Transform.Version == pair.A.SyncedVersion && pair.B.Transform.Version == pair.B.SyncedVersion)
            {
                pair.TouchedStep = stepIndex;
                Report(pair, 1);
                continue;
            }
            // Only the key is noted here; removal and exit callbacks wait until the enumeration of
            // contactPairs is over.
            endedPairs.Add(key);
        }
        foreach (var key in endedPairs)
        {
            var pair = contactPairs[key];
            contactPairs.Remove(key);
            if (pair.Reported) Report(pair, 2);
        }
    }

    /// <summary>
    /// A static body counts as not awake, so a sleeping box on a static floor passes the resting
    /// test.
    /// </summary>
    private static bool IsAwake(BodyLink link) => !link.IsStatic && link.Body.IsActive;

    private unsafe void GatherArbiter(Arbiter arbiter, BodyLink link1, BodyLink link2)
    {
        ref var cd = ref arbiter.Handle.Data;
        var c1 = ColliderOfShape(link1, cd.Key.Key1, cd.Key.Key2);
        var c2 = ColliderOfShape(link2, cd.Key.Key1, cd.Key.Key2);
        if (c1 == null || c2 == null) return;

        var p1Body = J.V(arbiter.Body1.Position);
        var p2Body = J.V(arbiter.Body2.Position);
        ContactPair? pair = null;
        // An arbiter has four contact slots, each with two bits in UsageMask: slot 2 is valid by
        // bit 2 (value 4) and solved by bit 6 (value 64).
        for (int i = 0; i < 4; i++)
        {
            bool valid = (cd.UsageMask & (1u << i)) != 0;
            bool solved = (cd.UsageMask & (1u << (i + 4))) != 0;
            if (!valid && !solved) continue;
            ref var c = ref (i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3);
            var n = J.V(c.Normal);
            var p1 = p1Body + J.V(c.RelativePosition1);
            var p2 = p2Body + J.V(c.RelativePosition2);
            // Jitter2's normal points from body 1 toward body 2 here; overlap makes the gap negative.
            float gap = Vector3.Dot(p2 - p1, n);
            // A point ahead of a touch counts only when the solver had to push on it: an impact caught early
            // (fast bodies) rather than a near miss.
            bool pushed = solved && c.Impulse > 1e-5f;
            // With the default tolerance a valid point 0.004 m apart counts, while one 0.02 m
            // apart counts only if it was pushed.
            if (!pushed && (!valid || gap > TouchTolerance)) continue;
            // Looked up only once a point qualifies, so a near miss neither creates a pair nor
            // prolongs one.
            pair ??= PairOf(link1, link2);
            // The step's first qualifying point clears the previous data; later points, also from
            // other arbiters of the same two objects, add to it.
            if (pair.TouchedStep != stepIndex)
            {
                pair.TouchedStep = stepIndex;
                pair.Points.Clear();
                pair.NormalImpulse = 0f;
                pair.ColliderA = null;
                touched.Add(pair);
            }
            bool aIsLink1 = pair.ObjectA == link1.ObjectId;
            if (aIsLink1) { pair.A = link1; pair.B = link2; }
            else { pair.A = link2; pair.B = link1; }
            // n points from body 1 to body 2, so it must be flipped when A is body 1.
            var normalToA = aIsLink1 ? -n : n;
            pair.Points.Add(((p1 + p2) * 0.5f, normalToA, gap, aIsLink1 ? c1 : c2, aIsLink1 ? c2 : c1));
            // Jitter2 keeps the impulse of the last sub-step only; spread over the step as an estimate.
            pair.NormalImpulse += c.Impulse * world.SubstepCount;
            if (pair.ColliderA == null)
            {
                pair.ColliderA = aIsLink1 ? c1 : c2;
                pair.ColliderB = aIsLink1 ? c2 : c1;
            }
        }
    }

    private ContactPair PairOf(BodyLink l1, BodyLink l2)
    {
        ulong key = PairKey(l1.ObjectId, l2.ObjectId);
        if (!contactPairs.TryGetValue(key, out var pair))
        {
            pair = new ContactPair { A = l1, B = l2, ObjectA = l1.ObjectId };
            contactPairs[key] = pair;
        }
        return pair;
    }

    /// <summary>
    /// Needs at least one point. Both views are cleared first, so a side whose handlers are gone
    /// gets no stale one.
    /// </summary>
    private void BuildCollisions(ContactPair pair)
    {
        pair.ForA = pair.ForB = null;
        bool wantA = Has<ICollisionHandler>(pair.A.Transform.GameObject);
        bool wantB = Has<ICollisionHandler>(pair.B.Transform.GameObject);
        if (!wantA && !wantB) return;
        var first = pair.Points[0];
        var rel = pair.A.IsStatic ? Vector3.Zero : pair.A.PointVelocityBefore(first.point);
        if (!pair.B.IsStatic) rel -= pair.B.PointVelocityBefore(first.point);
        // The points' impulses are summed as plain numbers and directed along the first normal:
        // three points of 0.8 N·s give a push 2.4 long.
        var impulseOnA = first.normalToA * pair.NormalImpulse;
        if (wantA)
        {
            var pts = new ContactPoint[pair.Points.Count];
            for (int i = 0; i < pts.Length; i++)
            {
                var p = pair.Points[i];
                pts[i] = new ContactPoint(p.point, p.normalToA, p.separation, p.a, p.b);
            }
            pair.ForA = new Collision(pair.ColliderB!, pair.ColliderA!, rel, impulseOnA, pts);
        }
        if (wantB)
        {
            var pts = new ContactPoint[pair.Points.Count];
            for (int i = 0; i < pts.Length; i++)
            {
                var p = pair.Points[i];
                // B's view mirrors A's: normal, velocity and impulse change sign and the colliders
                // swap places.
                pts[i] = new ContactPoint(p.point, -p.normalToA, p.separation, p.b, p.a);
            }
            pair.ForB = new Collision(pair.ColliderA!, pair.ColliderB!, -rel, -impulseOnA, pts);
        }
    }

    /// <summary>0 enter, 1 stay, 2 exit.</summary>
    private void Report(ContactPair pair, int kind)
    {
        // With no view on either side, a handler added since the last touch can still be served
        // from the kept points.
        if (pair.ForA == null && pair.ForB == null) BuildCollisionsIfPossible(pair);
        var goA = pair.A.Transform.GameObject;
        var goB = pair.B.Transform.GameObject;
        if (pair.ForA is { } ca) Deliver(goA, kind, ca);
        if (pair.ForB is { } cb) Deliver(goB, kind, cb);
    }

    private void BuildCollisionsIfPossible(ContactPair pair)
    {
        if (pair.Points.Count > 0) BuildCollisions(pair);
    }

    private void Deliver(GameObject go, int kind, Collision c)
    {
        switch (kind)
        {
            case 0: Deliver<ICollisionHandler>(go, nameof(ICollisionHandler.OnCollisionEnter), h => h.OnCollisionEnter(c)); break;
            case 1: Deliver<ICollisionHandler>(go, nameof(ICollisionHandler.OnCollisionStay), h => h.OnCollisionStay(c)); break;
            default: Deliver<ICollisionHandler>(go, nameof(ICollisionHandler.OnCollisionExit), h => h.OnCollisionExit(c)); break;
        }
    }
}
