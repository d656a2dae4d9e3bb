using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Physics;

/// <summary>
/// The rigid-body world of one engine, over Jitter2. Each physics step, after the physics-step callbacks:
/// transforms written by game code move their bodies, joints are (re)made, drag and added forces change
/// velocities, wheels push their bodies, the solver runs (single-threaded), stretched joints are pulled back,
/// bodies write their poses to their transforms, then contact and trigger callbacks run.
/// </summary>
public sealed partial class PhysicsWorld : EngineModule, IDisposable
{
    private readonly World world = new();
    private readonly List<BodyLink> moving = new();
    private readonly List<BodyLink> statics = new();
    private readonly List<Collider> triggers = new();
    private readonly uint[] ignoreMasks = new uint[32];
    private readonly List<Joint> joints = new();
    private readonly List<WheelCollider> wheels = new();
    internal readonly List<Terrain> terrains = new();
    private readonly List<RigidBodyShape> shapeBuffer = new();
    private int nextBodyId, nextColliderId;
    private long stepIndex;

    private static int warmedUp;

    /// <summary>
    /// PERF: the first contact of a process compiles Jitter2's collision and contact code, 30–40 ms in the
    /// middle of play (the first time a car touches a wall); a throwaway world pays that while the first
    /// world is made.
    /// </summary>
    private static void WarmUp()
    {
        if (Interlocked.Exchange(ref warmedUp, 1) != 0) return;
        using var w = new World();
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(20f, 1f, 20f));
        ground.MotionType = MotionType.Static;
        var slope = w.CreateRigidBody();
        var mesh = new TriangleMesh(
            new[] { new JVector(8f, 0.6f, -5f), new JVector(8f, 0.6f, 5f), new JVector(18f, 0.6f, -5f), new JVector(18f, 0.6f, 5f) },
            new[] { 0, 1, 2, 2, 1, 3 }, true);
        for (int i = 0; i < mesh.Indices.Length; i++) slope.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
        slope.MotionType = MotionType.Static;
        // Resting on or in the ground, so that every kind of pair makes contacts at once.
        var box = w.CreateRigidBody();
        box.AddShape(new TransformedShape(new BoxShape(1f), JVector.Zero));
        box.Position = new JVector(0f, 0.95f, 0f);
        var ball = w.CreateRigidBody();
        ball.AddShape(new SphereShape(0.5f));
        ball.Position = new JVector(12f, 1.05f, 0f);
        var other = w.CreateRigidBody();
        other.AddShape(new TransformedShape(new BoxShape(1f), JVector.Zero));
        other.Position = new JVector(0.5f, 1.9f, 0f);
        var flat = w.CreateRigidBody();
        flat.MotionType = MotionType.Static;
        var field = new HeightField(null!, flat, new float[25], [0f, 1f, 2f, 3f, 4f], [0f, 1f, 2f, 3f, 4f], new JVector(-2f, 0.05f, 4f), 1UL << 63);
        var puck = w.CreateRigidBody();
        var puckShape = new TransformedShape(new SphereShape(0.5f), JVector.Zero);
        puck.AddShape(puckShape);
        puck.Position = new JVector(0f, 0.5f, 6f);
        for (int i = 0; i < 20; i++)
        {
            field.Collide(w, puckShape);
            w.Step(0.02f, false);
        }
        field.RayCast(new JVector(0f, 5f, 6f), -JVector.UnitY, out _, out _);
        var probe = SupportPrimitives.CreateSphere(0.5f);
        field.Sweep(probe, JQuaternion.Identity, new JVector(0f, 5f, 6f), -JVector.UnitY, out _, out _, out _, out _);
        // Each kind of query shape is code of its own: the sphere and box queries, and a body's trigger.
        var near = new JBoundingBox(new JVector(-0.5f, -0.3f, 5.5f), new JVector(0.5f, 0.7f, 6.5f));
        field.Overlaps(probe, JQuaternion.Identity, new JVector(0f, 0.2f, 6f), near);
        field.Overlaps(SupportPrimitives.CreateBox(new JVector(0.5f)), JQuaternion.Identity, new JVector(0f, 0.2f, 6f), near);
        field.Overlaps(puckShape, puck.Orientation, puck.Position, near);
    }

    public PhysicsWorld()
    {
        WarmUp();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.AllowDeactivation = true;
        // Sub-steps keep chains of joints with heavy ends from stretching; fewer iterations pay for them.
        world.SubstepCount = 4;
        world.SolverIterations = (4, 2);
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = new ContactFilter(this);
        world.DynamicTree.Filter = TreePair;
    }

    /// <summary>
    /// PERF: the tree never keeps a pair of two static colliders. Jitter2 records every overlap of a new
    /// shape at once (each mesh triangle with its neighbours, each building with the ground under it)
    /// and visits all of them in every step's narrow phase until they are pruned, 1/128 of them a step.
    /// </summary>
    private static bool TreePair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (J.OwnerOf(a)?.link is { IsStatic: true } && J.OwnerOf(b)?.link is { IsStatic: true }) return false;
        return World.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>The world of <paramref name="engine"/>, made and added on first use.</summary>
    public static PhysicsWorld Of(Engine engine) =>
        engine.GetModule<PhysicsWorld>() ?? engine.AddModule(new PhysicsWorld());

    /// <summary>The world of the current engine.</summary>
    public static PhysicsWorld Current => Of(Engine.Current);

    /// <summary>m/s², world axes; default (0, −9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => J.V(world.Gravity);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"Gravity set to {value}: not a finite value.", nameof(value));
            world.Gravity = J.V(value);
        }
    }

    /// <summary>Whether queries see triggers when they say <see cref="QueryTriggerInteraction.UseGlobal"/>. Default true.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Solver sub-steps per physics step, 1 or more; default 4.</summary>
    public int SubstepCount { get => world.SubstepCount; set => world.SubstepCount = value; }

    /// <summary>Solver iterations per sub-step, 1 or more; default 4.</summary>
    public int SolverIterations
    {
        get => world.SolverIterations.solver;
        set => world.SolverIterations = (value, world.SolverIterations.relaxation);
    }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount => stepIndex;

    /// <summary>Bodies the world holds (static colliders count one each).</summary>
    public int BodyCount => moving.Count + statics.Count;

    // ---- layers ----

    /// <summary>Makes colliders of layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or not).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore) { ignoreMasks[a] |= 1u << b; ignoreMasks[b] |= 1u << a; }
        else { ignoreMasks[a] &= ~(1u << b); ignoreMasks[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (ignoreMasks[a] & (1u << b)) != 0;
    }

    /// <summary>Bit mask of the layers that layer <paramref name="layer"/> collides with.</summary>
    public int CollisionMaskOf(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return (int)~ignoreMasks[layer];
    }

    internal bool LayersMeet(int a, int b) => (ignoreMasks[a] & (1u << b)) == 0;

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
    }

    // ---- filters ----

    /// <summary>
    /// Pairs that may touch: not the same body, not jointed, layers that meet, no trigger (triggers are found
    /// apart). Jitter2 asks this of every pair it keeps, every step, before it tests them.
    /// </summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // A terrain's pairs are met here, triangle by triangle; Jitter2 has nothing left to do with them.
            if (proxyA is HeightField fa)
            {
                if (proxyB is RigidBodyShape sb) owner.Collide(fa, sb);
                return false;
            }
            if (proxyB is HeightField fb)
            {
                if (proxyA is RigidBodyShape sa) owner.Collide(fb, sa);
                return false;
            }
            var a = J.OwnerOf(proxyA);
            var b = J.OwnerOf(proxyB);
            if (a == null || b == null) return true;
            return owner.MayTouch(a, b) && !owner.Jointed(a.link!, b.link!);
        }
    }

    private sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            // Layers or trigger flags may have changed since the pair was found.
            var a = J.OwnerOf(shapeA);
            var b = J.OwnerOf(shapeB);
            if (a != null && b != null && !owner.MayTouch(a, b)) return false;
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }

    private void Collide(HeightField field, RigidBodyShape shape)
    {
        if (J.OwnerOf(shape) is { } other && (!MayTouch(field.Owner, other) || Jointed(field.Owner.link!, other.link!))) return;
        field.Collide(world, shape);
    }

    private bool MayTouch(Collider a, Collider b) =>
        !a.IsTrigger && !b.IsTrigger && a.link != b.link && LayersMeet(a.gameObjectField.Layer, b.gameObjectField.Layer);

    // ---- registration ----

    internal void AttachCollider(Collider c)
    {
        if (c.destroyed) return;
        if (c.link != null)
        {
            // Registered ahead of its scene's activation: it takes the pose its object has now, as it would have.
            if (c.link is { IsStatic: true } registered && registered.Transform.Version != registered.SyncedVersion)
            {
                if (c.Transform.LossyScale != c.placedScale) Rebuild(registered);
                else registered.PullFromTransform();
                staticsChanged = true;
            }
            return;
        }
        var rb = OwnerOf(c);
        BodyLink link;
        if (rb?.link != null) link = rb.link;
        else
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            // PERF: a new body starts awake; without this a static one stays in the active set for a second,
            // and a scene's thousands then fall asleep together in one slow step in the middle of play.
            body.DeactivationTime = TimeSpan.Zero;
            body.SetActivationState(false);
            link = new BodyLink(this, body, null, c.Transform, ++nextBodyId);
            foreach (var sibling in c.gameObjectField.components)
                if (sibling is Collider { link: { IsStatic: true } other } && other != link) { link.ObjectId = other.ObjectId; break; }
            link.ListIndex = statics.Count;
            statics.Add(link);
        }
        c.id = ++nextColliderId;
        c.link = link;
        link.Colliders.Add(c);
        Rebuild(link);
    }

    private static readonly System.Reflection.FieldInfo? treeNodes =
        typeof(DynamicTree).GetField("nodes", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    /// <summary>
    /// Makes room in the broadphase tree for <paramref name="shapes"/> more shapes (two nodes each) and a
    /// margin, at once. PERF: Jitter2 doubles the tree's node array when it is full, a third of it unused, and
    /// both the old and new arrays alive while it grows.
    /// </summary>
    public void ReserveShapes(int shapes)
    {
        if (shapes <= 0 || treeNodes?.GetValue(world.DynamicTree) is not Array nodes) return;
        int used = world.DynamicTree.Nodes.Length;
        long wanted = used + 2L * shapes + 16384;
        if (wanted <= nodes.Length || wanted > int.MaxValue) return;
        var bigger = Array.CreateInstance(nodes.GetType().GetElementType()!, (int)wanted);
        Array.Copy(nodes, bigger, nodes.Length);
        treeNodes.SetValue(world.DynamicTree, bigger);
    }

    /// <summary>Static colliders registered ahead of their object's activation (see <see cref="AttachAhead"/>).</summary>
    private readonly List<Collider> ahead = new();

    /// <summary>
    /// Registers a static collider whose object is still being built (inactive, or in a scene load not yet
    /// activated), its shapes going into the tree <paramref name="perStep"/> at a time; each pause yields the
    /// fraction done. Its enabling then finds it registered. A collider whose object is destroyed before it
    /// ever goes live (a cancelled load) is taken out again at the next step.
    /// </summary>
    internal IEnumerable<float> AttachAhead(Collider c, int perStep)
    {
        if (c.link != null || c.destroyed || OwnerOf(c) != null) yield break;
        var body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.DeactivationTime = TimeSpan.Zero;
        body.SetActivationState(false);
        var link = new BodyLink(this, body, null, c.Transform, ++nextBodyId);
        link.ListIndex = statics.Count;
        statics.Add(link);
        c.id = ++nextColliderId;
        c.link = link;
        link.Colliders.Add(c);
        ahead.Add(c);
        var steps = RebuildSteps(link, Math.Max(1, perStep));
        while (steps.MoveNext()) yield return steps.Current;
    }

    /// <summary>Drops the colliders registered ahead whose object went live (done) or was destroyed unlived (undone).</summary>
    private void SettleAhead()
    {
        for (int i = ahead.Count - 1; i >= 0; i--)
        {
            var c = ahead[i];
            if (c.destroyed) DetachCollider(c);
            else if (!c.IsActiveAndEnabled) continue;
            ahead.RemoveAt(i);
        }
    }

    internal void DetachCollider(Collider c)
    {
        var link = c.link;
        if (link == null) return;
        link.Colliders.Remove(c);
        ForgetShapes(c);
        c.link = null;
        if (link.IsStatic) RemoveLink(link, statics);
        else Rebuild(link);
    }

    /// <summary>The nearest registered rigid body on the collider's object or a parent.</summary>
    private static Rigidbody? OwnerOf(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.GameObject.components)
                if (comp is Rigidbody { destroyed: false, link: not null } rb) return rb;
        return null;
    }

    internal void AttachRigidbody(Rigidbody rb)
    {
        if (rb.link != null) return;
        var body = world.CreateRigidBody();
        var link = new BodyLink(this, body, rb, rb.Transform, ++nextBodyId);
        body.Damping = (0f, 0f);
        link.ListIndex = moving.Count;
        moving.Add(link);
        rb.link = link;
        rb.ApplySettings();
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (!c.IsActiveAndEnabled || OwnerOf(c) != rb) continue;
            if (c.link != null) DetachCollider(c);
            c.id = ++nextColliderId;
            c.link = link;
            link.Colliders.Add(c);
        }
        Rebuild(link);
        rb.ApplyVelocities();
        foreach (var j in joints) j.MarkDirty();
    }

    internal void DetachRigidbody(Rigidbody rb)
    {
        var link = rb.link;
        if (link == null) return;
        rb.SaveVelocities();
        var colliders = link.Colliders.ToArray();
        foreach (var c in colliders) { ForgetShapes(c); c.link = null; }
        link.Colliders.Clear();
        rb.link = null;
        foreach (var j in joints) j.OnBodyRemoved(link);
        RemoveLink(link, moving);
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled) AttachCollider(c);
    }

    private void RemoveLink(BodyLink link, List<BodyLink> list)
    {
        link.Removed = true;
        int i = link.ListIndex;
        int last = list.Count - 1;
        if (i >= 0 && i <= last && list[i] == link)
        {
            list[i] = list[last];
            list[i].ListIndex = i;
            list.RemoveAt(last);
        }
        link.ListIndex = -1;
        world.Remove(link.Body);
    }

    private void ForgetShapes(Collider c)
    {
        if (c is TerrainCollider { heightField: { } f }) RemoveField(f);
        if (c is TerrainCollider tc) tc.heightField = null;
        c.shapes = null;
        if (c.inTriggerList) { triggers.Remove(c); c.inTriggerList = false; }
    }

    /// <summary>Takes a height field out of the tree, with its contacts (waking the bodies that had them).</summary>
    private void RemoveField(HeightField f)
    {
        if (world.IsDisposed) return;
        if (f.InTree) world.DynamicTree.RemoveProxy(f);
        var gone = new List<Jitter2.Dynamics.Arbiter>();
        foreach (var arbiter in f.Body.Contacts)
            if ((arbiter.Handle.Data.Key.Key1 & ~0xFFFFFFFFUL) == f.KeyBase) gone.Add(arbiter);
        // In key order: the body's set is ordered by object identity, which differs from run to run.
        gone.Sort((x, y) => x.Handle.Data.Key.Key1.CompareTo(y.Handle.Data.Key.Key1) is var k and not 0 ? k : x.Handle.Data.Key.Key2.CompareTo(y.Handle.Data.Key.Key2));
        foreach (var arbiter in gone) world.Remove(arbiter);
    }

    /// <summary>
    /// The collider of <paramref name="link"/> that made one of the two shapes, or null. PERF: no table of every
    /// shape (a city has tens of thousands): a body of one collider answers at once, and
    /// the bodies of several colliders have few shapes each.
    /// </summary>
    internal static Collider? ColliderOfShape(BodyLink link, ulong shapeA, ulong shapeB)
    {
        var colliders = link.Colliders;
        if (colliders.Count == 1) return colliders[0];
        foreach (var c in colliders)
            if (c.shapes != null)
                foreach (var s in c.shapes)
                    if (s.ShapeId == shapeA || s.ShapeId == shapeB) return c;
        return null;
    }

    /// <summary>Remakes the shapes, centre of mass and mass of a body from its colliders.</summary>
    internal void Rebuild(BodyLink link)
    {
        var steps = RebuildSteps(link, int.MaxValue);
        while (steps.MoveNext()) { }
    }

    /// <summary>
    /// <see cref="Rebuild"/>, adding the solid shapes to the tree <paramref name="perStep"/> at a time, with a
    /// pause after each batch but the last (the fraction added so far).
    /// </summary>
    private IEnumerator<float> RebuildSteps(BodyLink link, int perStep)
    {
        if (link.Removed) yield break;
        var body = link.Body;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var frame = link.Transform;
        var frameRot = frame.Rotation;
        var invRot = Quaternion.Inverse(frameRot);
        var framePos = frame.Position;
        bool movingBody = !link.IsStatic;

        var solid = perStep == int.MaxValue ? shapeBuffer : new List<RigidBodyShape>();
        solid.Clear();
        var sensors = new List<RigidBodyShape>();
        Collider? first = null;
        foreach (var c in link.Colliders)
        {
            ForgetShapes(c);
            c.shapes = new List<RigidBodyShape>(1);
            var pos = Vector3.Transform(c.Transform.Position - framePos, invRot);
            var rot = Quaternion.Normalize(invRot * c.Transform.Rotation);
            if (link.IsStatic && c.Transform == frame) { pos = Vector3.Zero; rot = Quaternion.Identity; }
            c.placedPosition = pos;
            c.placedRotation = rot;
            c.placedScale = c.Transform.LossyScale;
            c.CreateShapes(c.shapes, pos, rot, c.placedScale, movingBody && !(link.Owner!.IsKinematic && c is MeshCollider));
            if (c is TerrainCollider tc && !movingBody)
                tc.heightField = tc.MakeField(body, framePos + pos, (1UL << 63) | ((ulong)(uint)c.id << 32));
            if (c.IsTrigger) { sensors.AddRange(c.shapes); triggers.Add(c); c.inTriggerList = true; }
            else { solid.AddRange(c.shapes); first ??= c; }
        }

        var com = Vector3.Zero;
        if (link.Owner is { } rb)
        {
            if (rb.explicitCenterOfMass is { } explicitCom) com = explicitCom;
            else
            {
                float total = 0f;
                var sum = Vector3.Zero;
                foreach (var s in solid)
                {
                    s.CalculateMassInertia(out _, out var c, out float m);
                    sum += J.V(c) * m;
                    total += m;
                }
                if (total > 0f) com = sum / total;
            }
            foreach (var s in solid) if (s is ColliderShape cs) cs.Translation = cs.BaseTranslation - J.V(com);
            foreach (var s in sensors) if (s is ColliderShape cs) cs.Translation = cs.BaseTranslation - J.V(com);
        }
        link.Com = com;
        link.PullFromTransform();
        if (solid.Count <= perStep) { if (solid.Count > 0) body.AddShapes(solid, MassInertiaUpdateMode.Preserve); }
        else
            for (int i = 0; i < solid.Count; i += perStep)
            {
                if (i > 0) yield return i / (float)solid.Count;
                var batch = solid.GetRange(i, Math.Min(perStep, solid.Count - i));
                body.AddShapes(batch, MassInertiaUpdateMode.Preserve);
                // Out of the tree's moving set now: the steps between the batches would refresh them all.
                if (link.IsStatic)
                    foreach (var s in batch)
                        if (world.DynamicTree.IsActive(s)) world.DynamicTree.DeactivateProxy(s);
            }
        if (link.Owner is { } owner)
            body.SetMassInertia(owner.Mass);
        if (sensors.Count > 0) body.AddShapes(sensors, MassInertiaUpdateMode.Preserve);
        foreach (var c in link.Colliders)
            if (c is TerrainCollider { heightField: { } f }) world.DynamicTree.AddProxy(f, false);
        if (link.IsStatic) { Settle(link); staticsChanged = true; }
        else link.TriggersSettled = false;
        if (first != null)
        {
            body.Friction = first.Friction;
            body.Restitution = first.Bounciness;
        }
        solid.Clear();
    }

    /// <summary>
    /// Takes a static body's shapes out of the tree's moving set at once. Jitter2 would keep them there for
    /// a second after they were added or moved, refreshing every bounding box each step: for a city's
    /// thousands of colliders, milliseconds a step.
    /// </summary>
    private void Settle(BodyLink link)
    {
        var tree = world.DynamicTree;
        foreach (var c in link.Colliders)
            if (c.shapes != null)
                foreach (var s in c.shapes)
                    if (tree.IsActive(s)) tree.DeactivateProxy(s);
    }

    internal void AddJoint(Joint j) { if (!joints.Contains(j)) joints.Add(j); }

    /// <summary>Joints between each pair of bodies: jointed bodies do not collide.</summary>
    private readonly Dictionary<ulong, int> jointPairs = new();

    internal void RememberJointPair(BodyLink a, BodyLink? b)
    {
        if (b == null) return;
        var key = PairKey(a.Id, b.Id);
        jointPairs[key] = jointPairs.GetValueOrDefault(key) + 1;
    }

    internal void ForgetJointPair(BodyLink a, BodyLink? b)
    {
        if (b == null) return;
        var key = PairKey(a.Id, b.Id);
        int n = jointPairs.GetValueOrDefault(key) - 1;
        if (n > 0) jointPairs[key] = n;
        else jointPairs.Remove(key);
    }

    private readonly List<Joint> projectOrder = new();
    private bool projectOrderStale;

    internal void JointsChanged() => projectOrderStale = true;

    /// <summary>Pulls stretched joints back, parents before children, so that one pass closes a whole chain.</summary>
    private void ProjectJoints()
    {
        if (projectOrderStale)
        {
            projectOrderStale = false;
            projectOrder.Clear();
            var jointOf = new Dictionary<BodyLink, Joint>();
            foreach (var j in joints)
                if (j.MadeBody is { } own) { jointOf.TryAdd(own, j); projectOrder.Add(j); }
            var depth = new Dictionary<Joint, int>();
            foreach (var j in projectOrder)
            {
                int d = 0;
                for (var up = j.MadeConnected; up != null && d <= projectOrder.Count && jointOf.TryGetValue(up, out var pj); up = pj.MadeConnected) d++;
                depth[j] = d;
            }
            projectOrder.Sort((x, y) => depth[x].CompareTo(depth[y]));
        }
        foreach (var j in projectOrder) j.Project(Joint.Slack);
    }

    private bool Jointed(BodyLink a, BodyLink b) => jointPairs.Count > 0 && jointPairs.ContainsKey(PairKey(a.Id, b.Id));
    internal void RemoveJoint(Joint j) => joints.Remove(j);
    internal void AddWheel(WheelCollider w) { if (!wheels.Contains(w)) wheels.Add(w); }
    internal void RemoveWheel(WheelCollider w) => wheels.Remove(w);
    internal World JitterWorld => world;

    /// <summary>Moves every body whose transform game code wrote since the last step; queries then see the new poses.</summary>
    public void SyncTransforms() => SyncTransforms(false);

    /// <summary>Metres a kinematic body's transform may jump in one step and still be a move rather than a teleport.</summary>
    public float KinematicMoveLimit { get; set; } = 3f;

    private void SyncTransforms(bool inStep)
    {
        for (int i = 0; i < moving.Count; i++)
        {
            var link = moving[i];
            if (link.Transform.Version != link.SyncedVersion)
            {
                var rb = link.Owner!;
                // A kinematic body whose transform game code steps along (traffic) moves there through the
                // solver, so it pushes and reports its speed in contacts.
                if (inStep && rb.IsKinematic &&
                    Vector3.Distance(link.Transform.Position, rb.BodyPosition) <= KinematicMoveLimit)
                {
                    rb.MovePosition(link.Transform.Position);
                    rb.MoveRotation(link.Transform.Rotation);
                    link.SyncedVersion = link.Transform.Version;
                }
                else
                {
                    link.PullFromTransform();
                    rb.OnTeleported();
                }
            }
            if (PartsMoved(link)) Rebuild(link);
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var link = statics[i];
            if (link.Transform.Version == link.SyncedVersion) continue;
            var c = link.Colliders[0];
            if (c.Transform.LossyScale != c.placedScale) Rebuild(link);
            else
            {
                link.PullFromTransform();
                if (c is TerrainCollider { heightField: { } f })
                {
                    f.MoveTo(link.Body.Position);
                    if (f.InTree) world.DynamicTree.Update(f);
                }
            }
            staticsChanged = true;
        }
    }

    /// <summary>Whether a collider on a child of the body was moved, turned or scaled by game code.</summary>
    private static bool PartsMoved(BodyLink link)
    {
        var frame = link.Transform;
        foreach (var c in link.Colliders)
        {
            var t = c.Transform;
            if (t == frame)
            {
                if (t.LossyScale != c.placedScale) return true;
                continue;
            }
            var invRot = Quaternion.Inverse(frame.Rotation);
            var pos = Vector3.Transform(t.Position - frame.Position, invRot);
            var rot = invRot * t.Rotation;
            if (Vector3.DistanceSquared(pos, c.placedPosition) > 1e-8f ||
                MathF.Abs(Quaternion.Dot(rot, c.placedRotation)) < 0.999999f ||
                Vector3.DistanceSquared(t.LossyScale, c.placedScale) > 1e-10f)
                return true;
        }
        return false;
    }

    // ---- the step ----

    protected internal override void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        stepIndex++;
        if (ahead.Count > 0) SettleAhead();
        SyncTransforms(true);
        foreach (var j in joints) j.Refresh();

        foreach (var link in moving) link.Owner!.BeforeSolve(dt);
        if (wheels.Count > 0) RunWheels(dt);
        foreach (var link in moving)
        {
            link.PreVelocity = J.V(link.Body.Velocity);
            link.PreAngularVelocity = J.V(link.Body.AngularVelocity);
        }

        world.Step(dt, false);
        if (joints.Count > 0) ProjectJoints();
        if (wheels.Count > 0)
            foreach (var w in wheelSnapshot) w.ApplyPush(true);

        foreach (var link in moving)
        {
            var rb = link.Owner!;
            rb.AfterSolve();
            bool active = link.Body.IsActive;
            if (!active && link.WasActive)
            {
                // Jitter2 keeps the last velocities of a body it puts to sleep; a resting body has none.
                ref var data = ref link.Body.Data;
                data.Velocity = default;
                data.AngularVelocity = default;
            }
            if (active || link.WasActive || rb.moveQueued)
            {
                if (!Finite(link.Body.Position) || !Finite(link.Body.Velocity) || !Finite(link.Body.AngularVelocity))
                {
                    // A blown-up body: name it, put it back where it last was, at rest, and let the world go on.
                    Engine.ReportException(rb, "physics step",
                        new ArithmeticException($"Body of '{rb.Name}' left the finite numbers; reset to its last pose."));
                    ref var data = ref link.Body.Data;
                    data.Velocity = default;
                    data.AngularVelocity = default;
                    link.PullFromTransform();
                }
                else link.PushToTransform();
            }
            rb.moveQueued = false;
            link.WasActive = active;
        }

        DispatchContacts();
        DispatchTriggers();
    }

    private readonly Dictionary<Rigidbody, int> wheelsPerBody = new();
    private readonly List<WheelCollider> wheelSnapshot = new();

    private void RunWheels(float dt)
    {
        wheelsPerBody.Clear();
        foreach (var w in wheels)
        {
            w.FindBody();
            if (w.body != null) wheelsPerBody[w.body] = wheelsPerBody.GetValueOrDefault(w.body) + 1;
        }
        // A copy, as a wheel's callbacks may add or remove wheels.
        wheelSnapshot.Clear();
        wheelSnapshot.AddRange(wheels);
        foreach (var w in wheelSnapshot)
        {
            if (w.body != null)
            {
                w.wheelsOnBody = wheelsPerBody[w.body];
                w.sprungMass = w.body.Mass / w.wheelsOnBody;
            }
            w.BeforeSolve(dt, this);
        }
        foreach (var w in wheelSnapshot) w.ApplyPush(false);
    }

    private static bool Finite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (world.IsDisposed) return;
        world.Dispose();
        // A component kept past the end (a stale static's target) must not reach the rest of the world
        // through its body: a city's colliders are tens of megabytes.
        foreach (var link in moving.Concat(statics))
        {
            foreach (var c in link.Colliders) c.Unlink();
            if (link.Owner != null) link.Owner.link = null;
        }
        foreach (var w in wheels) w.Unlink();
        foreach (var j in joints) j.Unlink();
        moving.Clear();
        statics.Clear();
        triggers.Clear();
        joints.Clear();
        wheels.Clear();
        terrains.Clear();
        contactPairs.Clear();
        touched.Clear();
        triggerPairs.Clear();
        triggerEvents.Clear();
        staysSent.Clear();
    }

    // ---- callbacks ----

    private readonly List<Component> handlerBuffer = new();

    /// <summary>Calls <paramref name="call"/> on each enabled component of <paramref name="go"/> that is a <typeparamref name="T"/>.</summary>
    private void Deliver<T>(GameObject? go, string callback, Action<T> call) where T : class
    {
        if (go == null || go.destroyed || !go.ActiveInHierarchy) return;
        handlerBuffer.Clear();
        foreach (var c in go.components)
            if (c is T && c is Behaviour { destroyed: false, Enabled: true }) handlerBuffer.Add(c);
        if (handlerBuffer.Count == 0) return;
        var list = handlerBuffer.ToArray();
        foreach (var c in list)
        {
            if (c.destroyed) continue;
            try { call((T)(object)c); }
            catch (Exception e) { Engine.ReportException(c, callback, e); }
        }
    }

    private static bool Has<T>(GameObject? go) where T : class
    {
        if (go == null || go.destroyed) return false;
        foreach (var c in go.components)
            if (c is T) return true;
        return false;
    }
}
