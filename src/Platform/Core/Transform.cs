/*
 * Keeps an object's place in the transform tree and converts between its parent-relative pose and
 * its world pose. The local position, rotation and scale are the stored truth; the world matrix
 * and world rotation are derived from them. A pose or parent change ends in MarkDirty, which flags
 * the whole subtree, and the next world read goes through Refresh, which pulls the parent's values
 * up to date first. World setters do the reverse, turning the given value into a local one through
 * the parent. Changes of parent must keep the parent field and the parent's child list in step.
 */
using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Core;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are computed lazily
/// and cached; setting any of them refuses NaN and infinity so that a blown-up step fails at its source.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Mirrors the children's parent fields: relinking has to edit both sides, or MarkDirty would
    /// miss a child and leave its world values stale.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// While true, localToWorld and worldRotation are out of date and must be read through Refresh.
    /// A clean transform has clean ancestors, since refreshing a child refreshes its parent and
    /// dirtying a parent dirties its children.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 localToWorld;
    /// <summary>
    /// Kept beside the matrix because scale is mixed into the matrix, so the rotation could not be
    /// read straight from it.
    /// </summary>
    private Quaternion worldRotation;
    private int version;

    // The renderer on this object filed in the render module's spatial index, told when the object moves.
    [NonSerialized] internal Rendering.MeshRenderer? gridRenderer;

    /// <summary>Changes whenever this transform or a parent moves; lets caches (bodies, batches) see motion cheaply.</summary>
    public int Version => version;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, not a snapshot: reparenting a child inside a foreach over it makes
    /// the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting to oneself is refused too. A
        // cycle would make Root loop forever and MarkDirty recurse without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
        if (newParent != null && newParent.gameObjectField.engine != gameObjectField.engine)
            throw new InvalidOperationException("Parent and child belong to different engines.");

        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        // World values must be read before relinking, while they still come through the old
        // parent. Without worldPositionStays the local values are kept and the object moves with
        // its new parent's frame.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        bool wasActive = gameObjectField.ActiveInHierarchy;

        gameObjectField.engine.Touch(gameObjectField);
        parent?.children.Remove(this);
        var oldParent = parent;
        parent = newParent;
        newParent?.children.Add(this);
        // Runs with the links already changed but the local pose not yet rewritten, so an
        // exception from here leaves the local values as they were.
        gameObjectField.engine.OnParentChanged(gameObjectField, oldParent);

        if (worldPositionStays)
        {
            localPosition = newParent == null ? pos : newParent.InverseTransformPoint(pos);
            localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world scale 6 under a parent of scale 3
            // becomes local 2.
            localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        bool nowActive = gameObjectField.ActiveInHierarchy;
        // Comes last, so that the engine is told of the new active state only once the pose is in
        // place.
        if (wasActive != nowActive) gameObjectField.engine.OnActiveChanged(gameObjectField, nowActive);
    }

    /// <summary>Re-links without notifications or pose changes (undoing a refused parenting, detaching the destroyed).</summary>
    internal void SetParentSilently(Transform? newParent)
    {
        // Makes none of SetParent's cycle or engine checks, so the caller must pass a valid
        // parent. Local values stay, hence the world values are marked for recomputing.
        if (parent == newParent) return;
        gameObjectField.engine.Touch(gameObjectField);
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        MarkDirty();
    }

    /// <summary>Drops the links to parent and children (the engine has ended).</summary>
    internal void Sever()
    {
        parent = null;
        children.Clear();
    }

    /// <summary>
    /// A parent axis flattened to zero has no inverse, so the value passes through undivided: 2
    /// over 0 gives 2, not infinity.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>A child by name, or a path of names ("Body/Wheel_FL"); inactive children are seen too.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first live match in child order and does not back up: with two children
            // named "Body", only the first is searched for the next part.
            foreach (var c in t.children)
                if (!c.destroyed && c.gameObjectField.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>A descendant at any depth by name, breadth first; inactive ones are seen too.</summary>
    public Transform? FindDeep(string name)
    {
        var queue = new Queue<Transform>(children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            // Skipping before the children are queued leaves out everything below a destroyed
            // transform as well.
            if (t.destroyed) continue;
            if (t.gameObjectField.Name == name) return t;
            foreach (var c in t.children) queue.Enqueue(c);
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    // ---- local values ----

    /// <summary>Metres, parent space.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set { Check(value, nameof(LocalPosition)); localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Stored at unit length, as Refresh builds a matrix from it: (0, 0, 0, 2) is kept as (0,
        // 0, 0, 1).
        set { Check(value, nameof(LocalRotation)); localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { Check(value, nameof(LocalScale)); localScale = value; MarkDirty(); }
    }

    /// <summary>Degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(localRotation);
        set => LocalRotation = Angles.Euler(value);
    }

    /// <summary>Sets the local position, rotation and scale together: one change for the children, as an animation pose needs.</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // All three checks precede the first write, so a refused value leaves the whole pose
        // unchanged.
        Check(position, nameof(LocalPosition));
        Check(rotation, nameof(LocalRotation));
        Check(scale, nameof(LocalScale));
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        localScale = scale;
        MarkDirty();
    }

    // ---- world values ----

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            Check(value, nameof(Position));
            // Under a parent at x = 10 with scale 2 and no rotation, world x = 14 is stored as
            // local x = 2.
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            Check(value, nameof(Rotation));
            var q = Quaternion.Normalize(value);
            // The right-hand factor applies first, so the parent's inverse on the left cancels the
            // parent's turn: world yaw 120 under parent yaw 90 leaves local yaw 30.
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>Degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies axis by axis up the chain, ignoring the rotations in between.
            for (var p = parent; p != null; p = p.parent) s *= p.localScale;
            return s;
        }
    }

    /// <summary>Sets world position and rotation together (one refresh).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Row-vector matrix: world = local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Angles.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// For an unrotated object at x = 5 with scale 2, the input (1, 0, 0) gives x = 7 as a point, 1
    /// as a direction and 2 as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(p, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>
    /// A Self delta is only rotated, so scale does not stretch the distance moved.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees, about local axes (Self) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Angles.Euler(eulerDegrees);
        // With q on the right it acts before the existing rotation, hence about the object's own
        // axes; on the left it acts after, about world axes.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Angles.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Angles.AngleAxis(degrees, axis);
        // Swings the offset from the point, then turns the object equally: a half turn about Y
        // through the origin takes (1, 0, 0) to (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        // Closer than a millionth of a unit there is no usable direction, so the rotation is kept.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Angles.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- cache ----

    private void MarkDirty()
    {
        version++;
        worldDirty = true;
        gridRenderer?.Unsettle();
        // Recurses even into children already dirty, because their versions must change and their
        // renderers be told on every move.
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        // Row vectors apply the leftmost matrix first: scale, then rotate, then translate. Another
        // order would scale or turn the offset itself.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            // Quaternions compose right to left, the reverse of the matrix product above.
            // Normalizing stops rounding errors building up down a deep tree.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    /// <summary>
    /// Copies no links, so under different parents the two world poses differ.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }

    private void Check(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} of '{Name}' set to {v}: not a finite value.", what);
    }

    private void Check(Quaternion q, string what)
    {
        // A near-zero quaternion has no direction to normalize, so default(Quaternion) is refused;
        // use Identity for no rotation.
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) ||
            q.LengthSquared() < 1e-20f)
            throw new ArgumentException($"{what} of '{Name}' set to {q}: not a finite rotation.", what);
    }
}
