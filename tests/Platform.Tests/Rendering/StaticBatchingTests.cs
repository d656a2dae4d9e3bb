/*
 * Tests that static batching cuts draw calls without changing what is seen, and that the mesh
 * combiner splits large input. Most tests build a hierarchy under one root, call
 * StaticBatching.Combine on it, then compare frame statistics or bounds with values taken
 * beforehand or worked out from the layout. The last one calls MeshCombiner directly and needs no
 * camera or frame.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using static Veltrane.Platform.Tests.Rendering.RenderTestScene;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class StaticBatchingTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>A block of 500 boxes in 5 materials on a 20 x 25 grid, 4 m apart, under one root.</summary>
    private static (GameObject root, Material[] materials) Block()
    {
        var root = new GameObject("Block");
        var mats = Enumerable.Range(0, 5).Select(i => new Material(null, $"Wall {i}") { Color = Color.HsvToRgb(i / 5f, 0.5f, 0.8f) }).ToArray();
        var mesh = MeshShapes.Box(new Vector3(3f, 6f, 3f));
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject($"House {i}");
            go.Transform.SetParent(root.Transform, false);
            // Column is i % 20 and row is the whole-number i / 20: house 47 stands at x = 7 x 4 =
            // 28, z = 2 x 4 = 8. At y = 3 the 6 m box rests on the ground.
            go.Transform.LocalPosition = new Vector3(i % 20 * 4f, 3f, i / 20 * 4f);
            // Differing angles mean a batch has to carry each box's rotation, not just its
            // position.
            go.Transform.LocalRotation = Angles.Euler(0f, i * 17f, 0f);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mats[i % 5];
        }
        return (root, mats);
    }

    [Fact]
    public void Combine_BlockOf500Boxes_DrawsInAHandfulOfBatches_WithTheSameTriangles()
    {
        MainCamera(new Vector3(40f, 60f, -60f), new Vector3(0f, -0.6f, 1f));
        var (root, _) = Block();
        // Measured before Combine, as the unbatched baseline for the triangle count.
        var before = Frame(engine).Stats;

        var batches = StaticBatching.Combine(root);
        var after = Frame(engine).Stats;

        Assert.Equal(500, before.VisibleRenderers);
        Assert.InRange(after.DrawCalls - 1, 1, 10); // less the sky
        Assert.Equal(before.Triangles, after.Triangles);
        // Only the batches count as visible, so the 500 originals have stopped drawing.
        Assert.Equal(batches.Count, after.VisibleRenderers);
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.IsStaticBatched));
        // Combine leaves the original renderers in place and adds its batches under the same root.
        Assert.Equal(500 + batches.Count, root.GetComponentsInChildren<MeshRenderer>().Length);
    }

    [Fact]
    public void BatchedOriginal_ReactivatedObject_StaysHidden()
    {
        MainCamera(new Vector3(40f, 60f, -60f), new Vector3(0f, -0.6f, 1f));
        var (root, _) = Block();
        StaticBatching.Combine(root);
        var house = root.Transform.Find("House 7")!.GameObject;
        int before = Frame(engine).Stats.DrawCalls;

        // Switching the object off and on must not bring its own renderer back, which would draw
        // the house a second time and raise the draw calls.
        house.SetActive(false);
        house.SetActive(true);

        Assert.Equal(before, Frame(engine).Stats.DrawCalls);
    }

    [Fact]
    public void Combine_KeepsEachBoxWhereItWas()
    {
        var (root, _) = Block();
        // Moves the root away from the origin, so a batch that applied the root's offset twice or
        // not at all would land elsewhere.
        root.Transform.Position = new Vector3(500f, 0f, -200f);
        var expected = new Bounds();
        bool first = true;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            // The first box replaces the empty bounds instead of growing them, which keeps the
            // origin out of the expected span.
            if (first) { expected = r.Bounds; first = false; }
            else expected.Encapsulate(r.Bounds);
        }

        var batches = StaticBatching.Combine(root);
        var got = batches[0].Bounds;
        foreach (var b in batches.Skip(1)) got.Encapsulate(b.Bounds);

        Assert.True(Vector3.Distance(expected.Min, got.Min) < 1e-3f && Vector3.Distance(expected.Max, got.Max) < 1e-3f,
            $"batches span {got}, boxes spanned {expected}");
    }

    [Fact]
    public void Combine_FarChunks_AreCulledSeparately()
    {
        var cam = MainCamera(new Vector3(0f, 3f, -10f), Vector3.UnitZ);
        cam.FarClipPlane = 150f;
        var root = new GameObject("Street");
        var mat = new Material();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject($"Lamp {i}");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(0f, 0f, i * 25f); // a kilometre of street
            go.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(1f);
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }

        // The lamps share one material, so distance alone splits them. They run from z = 0 to 975,
        // and 100 m chunks of four lamps give about ten batches.
        var batches = StaticBatching.Combine(root, chunkSize: 100f);
        var frame = Frame(engine);

        Assert.True(batches.Count >= 8, $"{batches.Count} chunks for a kilometre in 100 m chunks");
        // The camera at z = -10 sees as far as z = 140, which takes in the nearest one or two
        // chunks; a single street-long batch would have failed the count above.
        Assert.InRange(frame.Stats.VisibleRenderers, 1, 3);
    }

    [Fact]
    public void MeshBuilder_OverTheVertexLimit_SplitsIntoMeshesUnderIt()
    {
        var box = MeshShapes.Box(1f);
        var parts = Enumerable.Range(0, 3000).Select(i => (box, Matrix4x4.CreateTranslation(i * 2f, 0f, 0f)));

        var meshes = MeshCombiner.Combine(parts);

        Assert.True(meshes.Count >= 2);
        Assert.All(meshes, m => Assert.InRange(m.VertexCount, 1, Mesh.MaxVertices));
        // Each box has 12 triangles, so the sum of 36000 shows that none is lost or doubled where
        // the meshes split.
        Assert.Equal(3000 * 12, meshes.Sum(m => m.TriangleCount));
    }
}
