using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Physics;

/// <summary>
/// A triangle mesh given as vertices (object space, metres) and indices, three per triangle; a triangle's
/// front side is the one cross(b − a, c − a) points to. A static mesh collides as its triangles; a convex one,
/// or any mesh on a moving body, as the convex hull of its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();
    private bool convex;
    [NonSerialized] private bool warnedConcave;

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    /// <summary>Collide as the hull of the vertices. Default false; moving bodies always use the hull.</summary>
    public bool Convex { get => convex; set { if (convex != value) { convex = value; Changed(); } } }

    /// <summary>Sets the mesh (copied). Indices must come in threes and point inside <paramref name="vertices"/>.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0)
            throw new ArgumentException($"Mesh of '{Name}' has {indices.Count} indices; give three per triangle.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Count)
                throw new ArgumentException($"Mesh of '{Name}' has index {i} outside its {vertices.Count} vertices.", nameof(indices));
        this.vertices = vertices.ToArray();
        this.indices = indices.ToArray();
        Changed();
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool onMovingBody)
    {
        if (vertices.Length == 0) return;
        if (convex || onMovingBody)
        {
            if (!convex && !warnedConcave)
            {
                warnedConcave = true;
                Log.Warning($"MeshCollider on '{Name}' belongs to a moving body and collides as its convex hull; set Convex to say so.");
            }
            var points = new JVector[vertices.Length];
            for (int i = 0; i < points.Length; i++) points[i] = J.V(vertices[i] * scale);
            try
            {
                into.Add(Place(new PointCloudShape(points), position, rotation, Vector3.Zero, Vector3.One, Quaternion.Identity));
            }
            catch (ArgumentException e)
            {
                Log.Error($"MeshCollider on '{Name}' has no volume for a hull: {e.Message}");
            }
            return;
        }
        if (indices.Length == 0) return;
        var placed = new JVector[vertices.Length];
        for (int i = 0; i < placed.Length; i++)
            placed[i] = J.V(position + Vector3.Transform(vertices[i] * scale, rotation));
        AddTrianglesOf(this, into, placed, indices);
    }

    internal static void AddTrianglesOf(Collider owner, List<RigidBodyShape> into, JVector[] vertices, int[] indices) =>
        AddTrianglesOf(owner, into, new TriangleMesh(vertices, indices, true));

    internal static void AddTrianglesOf(Collider owner, List<RigidBodyShape> into, TriangleMesh mesh)
    {
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(owner, mesh, i));
    }
}
