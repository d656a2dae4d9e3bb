using Veltrane.Platform.Core;

namespace Veltrane.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Static colliders registered per step while a built scene waits for its activation.</summary>
    public const int PreparedCollidersPerStep = 400;

    /// <summary>
    /// PERF: registers the static solid colliders of a built scene before it activates, so that their enabling
    /// in the activation frame finds them done (a city's thousands of scenery boxes are a tenth of a second
    /// there). They go in by execution order, as their enabling would take them; until the scene is live they
    /// meet nothing of the scene in play but its queries, and a cancelled load's are taken out at the next step.
    /// Triggers and colliders under a rigid body wait for their enabling.
    /// </summary>
    protected internal override IEnumerable<float> PrepareScene(IReadOnlyList<GameObject> roots)
    {
        var found = new List<Collider>();
        foreach (var r in roots) CollectStatic(r, false, found);
        if (found.Count == 0) yield break;
        Engine.SortByOrder(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(found));
        for (int i = 0; i < found.Count; i++)
        {
            if (i > 0 && i % PreparedCollidersPerStep == 0) yield return i / (float)found.Count;
            var c = found[i];
            if (c.destroyed || c.link != null) continue;
            AttachCollider(c);
            if (c.link == null) continue;
            // A cancelled load's go at the next step; the rest are settled when the scene activates.
            ahead.Add(c);
            prepared.Add(c);
        }
    }

    private readonly List<Collider> prepared = new();

    /// <summary>What the scene's creation callbacks switched off leaves the world before anything else runs.</summary>
    protected internal override void SceneActivated()
    {
        if (prepared.Count == 0) return;
        bool switchedOff = false;
        foreach (var c in prepared)
        {
            if (c.destroyed || c.gameObjectField.home != ObjectHome.Live || c.IsActiveAndEnabled) continue;
            DetachCollider(c);
            switchedOff = true;
        }
        if (switchedOff) ahead.RemoveAll(c => !c.destroyed && c.link == null);
        prepared.RemoveAll(c => c.destroyed || c.gameObjectField.home == ObjectHome.Live);
    }

    private static void CollectStatic(GameObject go, bool underBody, List<Collider> into)
    {
        if (go.destroyed || !go.ActiveSelf) return;
        foreach (var c in go.components)
            if (c is Rigidbody { destroyed: false }) { underBody = true; break; }
        if (!underBody)
            foreach (var c in go.components)
                if (c is Collider { destroyed: false, Enabled: true, IsTrigger: false, link: null } collider) into.Add(collider);
        foreach (var child in go.Transform.children) CollectStatic(child.GameObject, underBody, into);
    }
}
