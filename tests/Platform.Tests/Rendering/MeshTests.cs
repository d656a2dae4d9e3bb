using System.Numerics;
using Veltrane.Platform.Core;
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

        var own = a.Mesh!;
        own.Uv = new Vector2[own.VertexCount];

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(shared, b.SharedMesh);
        Assert.NotEqual(Vector2.Zero, shared.Uv[^1]);
    }

    [Fact]
    public void Vertices_OverTheLimit_AreRefusedWithTheFix()
    {
        var mesh = new Mesh("Huge");
        var e = Assert.Throws<ArgumentException>(() => mesh.Vertices = new Vector3[Mesh.MaxVertices + 1]);
        Assert.Contains("MeshCombiner", e.Message);
    }

    [Fact]
    public void Indices_OutOfRange_AreRefused()
    {
        var mesh = new Mesh { Vertices = new Vector3[3] };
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
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // pole slivers
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{shape} triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{shape} triangle {i / 3} disagrees with its normal");
        }
    }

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
        var mesh = MeshCombiner.Combine([(box, Matrix4x4.CreateScale(-1f, 1f, 1f))]).Single();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) > 0f);
        }
    }
}
