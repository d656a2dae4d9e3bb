/*
 * Checks the CPU side of meshes: access to their arrays, copies per object, validation of input,
 * the winding of generated shapes, combining, building, and releasing vertex data after upload.
 * The array getters hand out copies, so a test edits an array and then assigns it back to change a
 * mesh, and it can hold an array as a record of the earlier state. The winding tests share one
 * idea: for a convex shape around the origin, a triangle's cross product must point the same way
 * as its centre. The release test uses KeptVertices to supply the data and count how often it is
 * fetched.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void Uv_Rewrite_BumpsTheVersion_AndReadsBack()
    {
        var mesh = MeshShapes.Plane(2f, 1f);
        int version = mesh.Version;
        var uv = mesh.Uv;
        // This edits the copy alone; the version is expected to rise through the assignment that
        // follows.
        for (int i = 0; i < uv.Length; i++) uv[i] = uv[i] * 0.25f + new Vector2(0.5f, 0.75f);

        mesh.Uv = uv;

        Assert.True(mesh.Version > version);
        Assert.Equal(uv, mesh.Uv);
    }

    [Fact]
    public void Getters_GiveCopies_SoEditsWithoutSettingChangeNothing()
    {
        var mesh = MeshShapes.Box(1f);
        int version = mesh.Version;
        // The write lands in a temporary array that is then dropped, so both the stored value and
        // the version must stay as they were.
        mesh.Uv[0] = new Vector2(9f, 9f);

        Assert.NotEqual(new Vector2(9f, 9f), mesh.Uv[0]);
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void MeshFilterMesh_IsAPerObjectCopy_SharedMeshStaysUntouched()
    {
        using var engine = new Engine();
        var shared = MeshShapes.Plane();
        var a = new GameObject("Sign A").AddComponent<MeshFilter>();
        var b = new GameObject("Sign B").AddComponent<MeshFilter>();
        a.SharedMesh = shared;
        b.SharedMesh = shared;

        // The first read of Mesh gives this filter its own copy and later reads return that same
        // instance. The other filter keeps pointing at the shared mesh.
        var own = a.Mesh!;
        own.Uv = new Vector2[own.VertexCount];

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(shared, b.SharedMesh);
        // The copy's coordinates were all set to zero. The last corner of the plane has a non-zero
        // coordinate, so it would show whether the edit had reached the shared mesh.
        Assert.NotEqual(Vector2.Zero, shared.Uv[^1]);
    }

    [Fact]
    public void Vertices_OverTheLimit_AreRefusedWithTheFix()
    {
        var mesh = new Mesh("Huge");
        // One vertex over the limit is enough to be refused. The message has to name MeshCombiner
        // so that the caller learns what to use instead.
        var e = Assert.Throws<ArgumentException>(() => mesh.Vertices = new Vector3[Mesh.MaxVertices + 1]);
        Assert.Contains("MeshCombiner", e.Message);
    }

    [Fact]
    public void Indices_OutOfRange_AreRefused()
    {
        var mesh = new Mesh { Vertices = new Vector3[3] };
        // With 3 vertices the valid indices are 0 to 2, so 3 is refused. The next list has valid
        // indices but isn't a whole number of triangles.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
    }

    public static TheoryData<string> Shapes() => new() { "box", "sphere", "cylinder", "capsule" };

    private static Mesh Make(string name) => name switch
    {
        "box" => MeshShapes.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => MeshShapes.Sphere(1f),
        "cylinder" => MeshShapes.Cylinder(0.5f, 2f),
        _ => MeshShapes.Capsule(0.5f, 3f),
    };

    /// <summary>
    /// Holds for shapes that are convex and centred on the origin: there, the direction from the
    /// origin to a triangle's centre points outward. A new shape that is hollow or off centre can't
    /// be checked this way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ClosedShapes_EveryTriangleFacesOutward_AndNormalsAgree(string shape)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The corner order decides the sign of this product, so swapping two indices of a
            // triangle turns it inward.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{shape} triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{shape} triangle {i / 3} disagrees with its normal");
        }
    }

    /// <summary>
    /// The profile is 8 m wide and flat, and its points run from left to right as seen along the
    /// path. That order makes the surface face up; the path also bends, so the normals are checked
    /// through a turn.
    /// </summary>
    [Fact]
    public void Extrude_RoadProfileLeftToRight_FacesUp_AndSpansThePath()
    {
        var road = MeshShapes.Extrude([new Vector2(-4f, 0f), new Vector2(4f, 0f)],
            [new Vector3(0, 0, 0), new Vector3(0, 0, 50), new Vector3(30, 0, 90)]);

        Assert.All(road.Normals, n => Assert.True(n.Y > 0.99f));
        Assert.True(road.Bounds.Max.Z >= 90f && road.Bounds.Max.X >= 30f);
    }

    [Fact]
    public void Combine_MirroringTransform_KeepsTrianglesFacingOut()
    {
        var box = MeshShapes.Box(1f);
        // A scale of -1 on one axis reverses the winding of each triangle. Combine has to swap the
        // order back, or the products below turn negative.
        var mesh = MeshCombiner.Combine([(box, Matrix4x4.CreateScale(-1f, 1f, 1f))]).Single();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) > 0f);
        }
    }

    /// <summary>
    /// Covers three rules: an untextured builder drops the first set, a second set equal to the
    /// first is dropped, and a second set that differs anywhere is kept for all vertices.
    /// </summary>
    [Theory]
    [InlineData(false, false, 40)]
    [InlineData(false, true, 40)]
    [InlineData(true, false, 40)]
    [InlineData(false, true, 70000)]   // split over the vertex limit
    public void Builder_KeepsOnlyTheTextureCoordinatesThatSayAnything(bool untextured, bool ownUv2, int vertices)
    {
        var b = new MeshBuilder { Untextured = untextured };
        for (int i = 0; i < vertices; i++)
        {
            var uv = new Vector2(i, 1f);
            // The vertex number is written into the position and both coordinate sets, so a vertex
            // can be recognised after the builder has split the mesh. The second set differs from
            // vertex 20 on, so the builder must still supply the first 20 values, equal to the
            // first set.
            b.AddVertex(new Vector3(i, 0f, i % 3), Vector3.UnitY, uv, ownUv2 && i >= 20 ? new Vector2(-i, 2f) : uv, new Color32(1, 2, 3, 255));
        }
        for (int i = 0; i + 2 < vertices; i += 3) b.AddTriangle(i, i + 1, i + 2);

        foreach (var mesh in b.ToMeshes())
        {
            var v = mesh.Vertices;
            var uv = mesh.Uv;
            var uv2 = mesh.Uv2;
            Assert.Equal(untextured ? 0 : v.Length, uv.Length);
            Assert.Equal(ownUv2 ? v.Length : 0, uv2.Length);
            for (int k = 0; k < v.Length; k++)
            {
                // Recovers the number given to AddVertex. In a split mesh, k starts again at 0
                // while this number goes on; 70000 is still exact in a float.
                int i = (int)v[k].X;
                if (!untextured) Assert.Equal(new Vector2(i, 1f), uv[k]);
                if (ownUv2) Assert.Equal(i >= 20 ? new Vector2(-i, 2f) : new Vector2(i, 1f), uv2[k]);
            }
        }
    }

    /// <summary>
    /// Plays the part of the graphics buffers: it returns the arrays stored beforehand and counts
    /// the calls, which shows when a mesh really had to fetch its data.
    /// </summary>
    private sealed class KeptVertices : Mesh.IVertexStore
    {
        public (Vector3[], Vector3[], Color32[], Vector2[]) Data;
        public int ReadBacks;

        public (Vector3[] vertices, Vector3[] normals, Color32[] colors, Vector2[] uv) ReadBack(Mesh mesh)
        {
            ReadBacks++;
            return Data;
        }
    }

    [Fact]
    public void Release_OnlyWhenAsked_KeepsCountsAndBounds_AndAnyReadOrWriteFetchesTheDataFirst()
    {
        var mesh = MeshShapes.Box(2f);
        var store = new KeptVertices { Data = (mesh.Vertices, mesh.Normals, mesh.Colors32, mesh.Uv) };
        // Nobody has asked for a release yet, so the mesh refuses and keeps its arrays.
        Assert.False(mesh.Release(store));
        mesh.ReleaseAfterUpload();
        var dynamic = mesh.Copy();
        dynamic.MarkDynamic();
        // A mesh marked dynamic refuses to be released.
        Assert.False(dynamic.Release(store));
        var (count, triangles, bounds, version) = (mesh.VertexCount, mesh.TriangleCount, mesh.Bounds, mesh.Version);

        Assert.True(mesh.Release(store));
        Assert.True(mesh.IsReleased);
        // Counts, bounds and version must stay available without the vertex data, so reading them
        // may not trigger a fetch.
        Assert.Equal((count, triangles, bounds, version), (mesh.VertexCount, mesh.TriangleCount, mesh.Bounds, mesh.Version));
        Assert.Equal(0, store.ReadBacks);

        Assert.Equal(store.Data.Item1, mesh.Vertices);
        Assert.False(mesh.IsReleased);
        Assert.Equal(1, store.ReadBacks);

        Assert.True(mesh.Release(store));
        // A write fetches too, even one that replaces no vertex data. The normals read afterwards
        // come from the restored arrays, which is why the total is 2 and not 3.
        mesh.Bounds = new Bounds(Vector3.Zero, Vector3.One);
        Assert.False(mesh.IsReleased);
        Assert.Equal(store.Data.Item2, mesh.Normals);
        Assert.Equal(2, store.ReadBacks);
    }
}
