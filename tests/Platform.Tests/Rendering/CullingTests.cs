/*
 * Checks which renderers a camera draws, in what order and with which materials, through the
 * statistics and item lists of a rendered frame. A test builds a scene with MainCamera and Box,
 * calls Frame to render it, then asks Drawn about one renderer or reads the frame's views and
 * counters. A frame is a snapshot: after a change to the scene or the camera, a test has to call
 * Frame again before asserting. The tests that read item lists call Single on the views, so they
 * also require exactly one camera to have rendered.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using static Veltrane.Platform.Tests.Rendering.RenderTestScene;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class CullingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no scene or counter carries
    /// over. MainCamera and Box are called without an engine, yet their objects show up in this
    /// one's frames, so it has to exist before them; the field initialiser sees to that.
    /// </summary>
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    // distance along the view, layer cull distance, drawn
    [InlineData(90f, 100f, true)]
    [InlineData(110f, 100f, false)]
    [InlineData(110f, 0f, true)]      // 0: the far plane (1000 m) rules
    [InlineData(1100f, 0f, false)]
    public void LayerCullDistance_AlongTheView_HidesRenderersBeyondIt(float distance, float cull, bool drawn)
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        var d = new float[32];
        // The array is indexed by layer and has 32 entries; those left at 0 put no extra limit on
        // their layers. At cull 100 the box at 90 m stays and the one at 110 m goes, while at cull
        // 0 the box at 1100 m is still hidden and still counted in CulledByDistance.
        d[14] = cull;
        cam.LayerCullDistances = d;
        var box = Box("Box", new Vector3(0f, 0f, distance), layer: 14);

        var frame = Frame(engine);

        Assert.Equal(drawn, Drawn(frame, box));
        Assert.Equal(drawn ? 0 : 1, frame.Stats.CulledByDistance);
    }

    [Fact]
    public void LayerCullSpherical_CountsSidewaysDistance_PlanarDoesNot()
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        // The box stands 45 degrees off the view axis. A 120 degree view reaches 60 degrees to
        // either side, so the view volume keeps the box and the distance rule alone decides the
        // result.
        cam.FieldOfView = 120f;
        var d = new float[32];
        d[13] = 100f;
        cam.LayerCullDistances = d;
        // 80 m ahead and 80 m to the side: 113 m away, but only 80 m along the view.
        var box = Box("Box", new Vector3(80f, 0f, 80f), layer: 13);

        Assert.True(Drawn(Frame(engine), box));
        cam.LayerCullSpherical = true;
        Assert.False(Drawn(Frame(engine), box));
    }

    [Fact]
    public void CullDistances_OtherLayers_AreNotAffected()
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        var d = new float[32];
        d[15] = 50f;
        cam.LayerCullDistances = d;
        var near = Box("Near", new Vector3(0, 0, 40), layer: 15);
        var far = Box("Far", new Vector3(0, 0, 60), layer: 15);
        // Same position as the far box but on layer 0, whose entry is 0, so a difference between
        // the two can come from the layer alone.
        var otherLayer = Box("Other", new Vector3(0, 0, 60), layer: 0);

        var frame = Frame(engine);

        Assert.True(Drawn(frame, near));
        Assert.False(Drawn(frame, far));
        Assert.True(Drawn(frame, otherLayer));
    }

    [Fact]
    public void ViewVolume_BehindOrBesideTheCamera_IsCulled_ButABigBoxReachingIn_IsDrawn()
    {
        MainCamera(Vector3.Zero, Vector3.UnitZ);
        var behind = Box("Behind", new Vector3(0, 0, -10));
        var beside = Box("Beside", new Vector3(100, 0, 10));
        // The centre, 30 m to the side at a depth of 10 m, is outside the view, but the box spans
        // x 5 to 55 and z -15 to 35 and so reaches into it. A test of centres instead of bounds
        // would lose it.
        var big = Box("Big", new Vector3(30, 0, 10), size: 50f);

        var frame = Frame(engine);

        Assert.False(Drawn(frame, behind));
        Assert.False(Drawn(frame, beside));
        Assert.True(Drawn(frame, big));
        Assert.Equal(2, frame.Stats.CulledByFrustum);
        Assert.Equal(1, frame.Stats.VisibleRenderers);
        // One box is 6 faces of 2 triangles; the two culled boxes add nothing to the count.
        Assert.Equal(12, frame.Stats.Triangles);
    }

    [Fact]
    public void CullingMask_WithoutTheLayer_SkipsTheRenderer()
    {
        var cam = MainCamera(Vector3.Zero, Vector3.UnitZ);
        // Clears bit 9 and leaves the other layers visible. Both boxes share one position, so the
        // mask is what tells them apart.
        cam.CullingMask = ~(1 << 9);
        var hidden = Box("Hidden", new Vector3(0, 0, 10), layer: 9);
        var shown = Box("Shown", new Vector3(0, 0, 10), layer: 0);

        var frame = Frame(engine);

        Assert.False(Drawn(frame, hidden));
        Assert.True(Drawn(frame, shown));
        Assert.Equal(1, frame.Stats.CulledByMask);
    }

    [Fact]
    public void DisabledRendererOrInactiveObject_IsNotDrawn_AndComesBack()
    {
        MainCamera(Vector3.Zero, Vector3.UnitZ);
        var a = Box("A", new Vector3(0, 0, 10));
        var b = Box("B", new Vector3(1, 0, 10));
        // Two separate switches are covered: the component's own flag on one box and the whole
        // object's active state on the other. The second frame proves that neither loses its place
        // with the renderer when switched back on.
        a.Enabled = false;
        b.GameObject.SetActive(false);

        var frame = Frame(engine);
        Assert.False(Drawn(frame, a));
        Assert.False(Drawn(frame, b));

        a.Enabled = true;
        b.GameObject.SetActive(true);
        frame = Frame(engine);
        Assert.True(Drawn(frame, a));
        Assert.True(Drawn(frame, b));
        Assert.True(a.IsVisible);
    }

    [Fact]
    public void MovedObject_IsCulledByItsNewBounds()
    {
        MainCamera(Vector3.Zero, Vector3.UnitZ);
        var box = Box("Box", new Vector3(0, 0, 10));
        // Rendering once before the move matters: bounds remembered from this frame would keep the
        // box drawn after it has gone behind the camera.
        Assert.True(Drawn(Frame(engine), box));

        box.Transform.Position = new Vector3(0, 0, -10);
        Assert.False(Drawn(Frame(engine), box));
    }

    [Fact]
    public void TransparentItems_DrawAfterOpaque_FarToNear()
    {
        MainCamera(Vector3.Zero, Vector3.UnitZ);
        var glass = new Material(Shader.Find("Transparent/Diffuse"), "Glass");
        // The near pane is created first, so the expected order of 20 before 5 can't come from
        // creation order.
        Box("Near", new Vector3(0, 0, 5), glass);
        Box("Far", new Vector3(0, 0, 20), glass);
        Box("Solid", new Vector3(0, 0, 10));

        var view = Frame(engine).Views.Single();

        Assert.Single(view.Opaque);
        Assert.Equal([20f, 5f], view.Transparent.Select(i => i.World.Translation.Z));
    }

    /// <summary>
    /// The expected order rises with the far end of each object's bounds, not with its centre: the
    /// car ends a little past 6 m, the wall at 32 m and the ground at 40 m. Late is nearest of the
    /// four, yet its higher queue puts it last, because the queue is compared before the distance.
    /// </summary>
    [Fact]
    public void OpaqueItems_DrawByHowFarTheyReach_WithinTheirQueue()
    {
        MainCamera(new Vector3(0, 2, 0), Vector3.UnitZ);
        // The ground's centre is nearer than the wall's, but it reaches further.
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -1, 20);
        ground.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Plane(40f, 40f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(null, "Ground");
        Box("Wall", new Vector3(0, 0, 30), size: 4f);
        Box("Car", new Vector3(0, 0, 6));
        Box("Late", new Vector3(0, 0, 3), new Material(null, "Late") { RenderQueue = Shader.GeometryQueue + 10 });

        var items = Frame(engine).Views.Single().Opaque;

        Assert.Equal(["Car", "Wall", "Ground", "Late"], items.Select(i => i.Material.Name));
    }

    [Fact]
    public void SubMeshes_DrawWithTheirOwnMaterials_TheLastRepeating()
    {
        MainCamera(Vector3.Zero, Vector3.UnitZ);
        var mesh = MeshShapes.Box(1f);
        // The full list is taken before the mesh is split, since the three slices are cut from it.
        // A box has 36 indices, so each sub-mesh gets 12, or 4 triangles.
        var all = mesh.Triangles;
        mesh.SubMeshCount = 3;
        mesh.SetIndices(all[..12], 0);
        mesh.SetIndices(all[12..24], 1);
        mesh.SetIndices(all[24..], 2);
        var body = new Material(null, "Body");
        var glass = new Material(null, "Glass");
        var r = Box("Car", new Vector3(0, 0, 10));
        r.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        r.SharedMaterials = [body, glass];

        var items = Frame(engine).Views.Single().Opaque;

        Assert.Equal(3, items.Count);
        // Sub-mesh 2 has no material of its own and takes the last one given. Sorting by SubMesh
        // keeps the check independent of the draw order.
        Assert.Equal([body, glass, glass], items.OrderBy(i => i.SubMesh).Select(i => i.Material));
        Assert.Equal(12, items.Sum(i => i.Mesh.GetIndices(i.SubMesh).Length / 3));
    }
}
