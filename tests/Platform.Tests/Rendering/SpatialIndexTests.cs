/*
 * Checks culling through the spatial index against culling with the index switched off. Indexed
 * and BruteForce each render the current scene and reduce it to sorted strings, so two equal lists
 * mean the same draws. One test compares them over a random city from many views; the other
 * changes renderers after they are filed and expects the very next frame to be right.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using static Veltrane.Platform.Tests.Rendering.RenderTestScene;

namespace Veltrane.Platform.Tests.Rendering;

/// <summary>The spatial index of still renderers draws exactly what testing every renderer draws.</summary>
public sealed class SpatialIndexTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    private RenderModule Module => RenderModule.For(engine);

    /// <summary>What the main camera drew, as (mesh, position, sub-mesh) triples, in a fixed order.</summary>
    private static List<string> Items(RenderFrame frame) =>
        frame.Views.SelectMany(v => v.Opaque.Concat(v.Transparent))
            .Select(i => $"{i.Mesh.Id}@{i.World.Translation}#{i.SubMesh}").Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Renders FramesToSettle + 1 frames so that still renderers get filed, then returns the items
    /// of one more.
    /// </summary>
    private List<string> Indexed()
    {
        for (int i = 0; i <= RenderModule.FramesToSettle; i++) Frame(engine);
        return Items(Frame(engine));
    }

    /// <summary>
    /// Draws a single frame without the index and switches it back on, so later frames in the test
    /// use it again.
    /// </summary>
    private List<string> BruteForce()
    {
        Module.SpatialIndexEnabled = false;
        var items = Items(Frame(engine));
        Module.SpatialIndexEnabled = true;
        return items;
    }

    /// <summary>
    /// Layers run from 0 to 3 and sizes from 1 to 30. The order of the random draws matters: adding
    /// or moving one changes the city and the views taken later from the same generator.
    /// </summary>
    private static List<MeshRenderer> City(Random random, int count)
    {
        var list = new List<MeshRenderer>();
        var big = MeshShapes.Box(1f);
        for (int i = 0; i < count; i++)
        {
            var pos = new Vector3(random.Next(-900, 900), random.Next(0, 40), random.Next(-900, 900));
            var r = Box("B" + i, pos, layer: random.Next(0, 4), size: 1f + random.Next(0, 30));
            if (i % 50 == 0)
            {
                // A few huge ones, whose boxes reach far past their cell.
                r.GetComponent<MeshFilter>()!.SharedMesh = big;
                r.Transform.LocalScale = new Vector3(400f, 5f, 30f);
            }
            list.Add(r);
        }
        return list;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IndexedCulling_DrawsWhatTheWalkOfEveryRendererDraws_FromManyViews(bool spherical)
    {
        var random = new Random(5);
        City(random, 600);
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        cam.FarClipPlane = 700f;
        var cull = new float[32];
        cull[1] = 120f;
        cull[2] = 300f;
        cam.LayerCullDistances = cull;
        cam.LayerCullSpherical = spherical;
        // When spherical is false, layer 3 is masked out; when true, its bit is put back and the
        // mask lets all layers through. The two runs thus cover masked and unmasked culling as
        // well.
        cam.CullingMask = ~(1 << 3) | (spherical ? 1 << 3 : 0);

        Indexed();
        // Guards against an empty comparison: with few renderers filed, both lists could agree
        // without the index doing any work.
        Assert.True(Module.IndexedRendererCount > 500, $"{Module.IndexedRendererCount} filed");
        for (int view = 0; view < 12; view++)
        {
            cam.Transform.Position = new Vector3(random.Next(-1000, 1000), random.Next(1, 200), random.Next(-1000, 1000));
            // The Y part runs from -0.7 to 0.3, so most views look down on the city from above.
            cam.Transform.Forward = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.7f, random.NextSingle() - 0.5f));
            var indexed = Items(Frame(engine));
            Assert.Equal(BruteForce(), indexed);
        }
    }

    [Fact]
    public void FiledRenderer_ThatMoves_ChangesMesh_OrLayer_IsCulledByWhatItIsNow()
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        cam.CullingMask = ~(1 << 6);
        var moved = Box("Moved", new Vector3(0, 0, -900));
        var parent = new GameObject("Parent");
        var child = Box("Child", new Vector3(0, 0, -30));
        child.Transform.SetParent(parent.Transform, true);
        var grown = Box("Grown", new Vector3(300, 0, 30));
        var swapped = Box("Swapped", new Vector3(-300, 0, 30));
        var relayered = Box("Relayered", new Vector3(0, 0, 20));
        Indexed();
        Assert.Equal(5, Module.IndexedRendererCount);
        var before = Frame(engine);
        // Only relayered starts in view: moved and child are behind the camera, grown and swapped
        // far to its side. This has to be checked before the changes below, as Drawn compares with
        // current positions.
        Assert.Equal([false, false, false, false, true], new[] { moved, child, grown, swapped, relayered }.Select(r => Drawn(before, r)));

        moved.Transform.Position = new Vector3(0, 0, 40);
        // Turning the parent about the origin carries child from z = -30 to z = 30 without
        // touching the child's own transform.
        parent.Transform.Rotate(Vector3.UnitY, 180f);
        var mesh = grown.Mesh!;
        // Same mesh object, new vertices: 700 wide and 300 off the axis, the box now reaches
        // across the view. The swapped renderer gets the same size through a different mesh
        // object.
        mesh.Vertices = mesh.Vertices.Select(v => v * 700f).ToArray();
        swapped.GetComponent<MeshFilter>()!.SharedMesh = MeshShapes.Box(700f);
        relayered.GameObject.Layer = 6;
        // One frame only, with no settling, so stale filed bounds or layers would show up here.
        var frame = Frame(engine);

        Assert.True(Drawn(frame, moved));
        Assert.True(Drawn(frame, child));
        Assert.True(Drawn(frame, grown));
        Assert.True(Drawn(frame, swapped));
        Assert.False(Drawn(frame, relayered));
        Assert.Equal(BruteForce(), Indexed());
    }
}
