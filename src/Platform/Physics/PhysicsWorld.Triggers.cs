using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public GameObject? BodyA, BodyB;
        public long SeenStep;
        public bool Entered;
    }

    private readonly Dictionary<ulong, TriggerPair> triggerPairs = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<TriggerPair> triggerEvents = new();
    private readonly List<ulong> triggerEnded = new();
    /// <summary>(receiving object, other collider's object) pairs that had their stay this step.</summary>
    private readonly HashSet<(GameObject, GameObject)> staysSent = new();
    /// <summary>A static collider was added, remade or moved since the last trigger search.</summary>
    private bool staticsChanged;

    /// <summary>
    /// Finds trigger overlaps with the tree itself rather than through Jitter2's pair search, which skips
    /// sleeping bodies next to static ones: a resting car inside a static trigger must stay inside. Every pair
    /// has a moving side, so only moving bodies look around them, and only while awake (and once as they fall
    /// asleep): a sleeping body keeps the pairs it had, and static triggers never search the static world.
    /// </summary>
    private void DispatchTriggers()
    {
        if (triggers.Count == 0 && triggerPairs.Count == 0) return;
        // A static collider moved or remade may reach a sleeping body: look from every body once.
        bool all = staticsChanged;
        staticsChanged = false;
        foreach (var link in moving)
        {
            if (link.Body.IsActive) link.TriggersSettled = false;
            else if (link.TriggersSettled && !all) continue;
            else link.TriggersSettled = true;
            FindTriggerPairs(link);
        }
        if (!all) KeepSleepingTriggerPairs();

        triggerEvents.Clear();
        triggerEnded.Clear();
        foreach (var (key, pair) in triggerPairs)
        {
            if (pair.SeenStep == stepIndex) triggerEvents.Add(pair);
            else triggerEnded.Add(key);
        }
        staysSent.Clear();
        foreach (var pair in triggerEvents)
        {
            int kind = pair.Entered ? 1 : 0;
            pair.Entered = true;
            ReportTrigger(pair, kind);
        }
        foreach (var key in triggerEnded)
        {
            var pair = triggerPairs[key];
            triggerPairs.Remove(key);
            if (pair.Entered && !TriggerSwitchedOff(pair)) ReportTrigger(pair, 2);
        }
    }

    private void FindTriggerPairs(BodyLink link)
    {
        var tree = world.DynamicTree;
        foreach (var o in link.Colliders)
        {
            if (o.shapes == null) continue;
            foreach (var s in o.shapes)
            {
                var box = s.WorldBoundingBox;
                candidates.Clear();
                tree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not (RigidBodyShape or HeightField) || J.OwnerOf(proxy) is not { } t) continue;
                    if (!(t.IsTrigger || o.IsTrigger) || t.link == null || t.link == link) continue;
                    if (!LayersMeet(t.gameObjectField.Layer, o.gameObjectField.Layer)) continue;
                    ulong key = PairKey(t.id, o.id);
                    if (triggerPairs.TryGetValue(key, out var known) && known.SeenStep == stepIndex) continue;
                    if (proxy is HeightField field ? !field.Overlaps(s, s.RigidBody.Orientation, s.RigidBody.Position, box) : !Overlaps(s, (RigidBodyShape)proxy))
                        continue;
                    if (known == null)
                    {
                        // The trigger side first, so that callbacks name the right sides.
                        known = t.IsTrigger ? new TriggerPair { A = t, B = o } : new TriggerPair { A = o, B = t };
                        triggerPairs[key] = known;
                    }
                    known.BodyA = known.A.AttachedRigidbody?.GameObject;
                    known.BodyB = known.B.AttachedRigidbody?.GameObject;
                    known.SeenStep = stepIndex;
                }
            }
        }
    }

    /// <summary>Pairs nobody looked at this step go on while both sides rest unmoved and still meet.</summary>
    private void KeepSleepingTriggerPairs()
    {
        foreach (var pair in triggerPairs.Values)
        {
            if (pair.SeenStep == stepIndex || !pair.Entered) continue;
            var a = pair.A.link;
            var b = pair.B.link;
            if (a == null || b == null || a.Removed || b.Removed || a == b) continue;
            if (!Resting(a) || !Resting(b)) continue;
            if (!(pair.A.IsTrigger || pair.B.IsTrigger) || !pair.A.IsActiveAndEnabled || !pair.B.IsActiveAndEnabled) continue;
            if (!LayersMeet(pair.A.gameObjectField.Layer, pair.B.gameObjectField.Layer)) continue;
            pair.SeenStep = stepIndex;
        }
    }

    private static bool Resting(BodyLink link) =>
        (link.IsStatic || (!link.Body.IsActive && link.TriggersSettled)) && link.Transform.Version == link.SyncedVersion;

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void ReportTrigger(TriggerPair pair, int kind)
    {
        Send(pair.A.gameObjectField, pair.B, kind);
        if (pair.BodyA != null && pair.BodyA != pair.A.gameObjectField) Send(pair.BodyA, pair.B, kind);
        Send(pair.B.gameObjectField, pair.A, kind);
        if (pair.BodyB != null && pair.BodyB != pair.B.gameObjectField && pair.BodyB != pair.BodyA) Send(pair.BodyB, pair.A, kind);
    }

    /// <summary>A trigger of the pair was disabled, destroyed or deactivated: the pair ends without an exit.</summary>
    private static bool TriggerSwitchedOff(TriggerPair pair) =>
        (pair.A.IsTrigger && !pair.A.IsActiveAndEnabled) || (pair.B.IsTrigger && !pair.B.IsActiveAndEnabled);

    private void Send(GameObject go, Collider other, int kind)
    {
        if (kind == 1 && !staysSent.Add((go, other.gameObjectField))) return;
        switch (kind)
        {
            case 0: Deliver<ITriggerHandler>(go, nameof(ITriggerHandler.OnTriggerEnter), h => h.OnTriggerEnter(other)); break;
            case 1: Deliver<ITriggerHandler>(go, nameof(ITriggerHandler.OnTriggerStay), h => h.OnTriggerStay(other)); break;
            default: Deliver<ITriggerHandler>(go, nameof(ITriggerHandler.OnTriggerExit), h => h.OnTriggerExit(other)); break;
        }
    }
}
