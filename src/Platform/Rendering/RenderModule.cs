using System.Diagnostics;
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>
/// The engine's drawing: keeps the enabled cameras, lights, renderers, particle systems and trails, and at
/// the scene draw stage culls them per camera (culling mask, per-layer distance, view volume) into a
/// <see cref="RenderFrame"/> that its <see cref="Backend"/> draws. Headless runs do the same work with the
/// null backend, so tests can count what is in view. One per engine: <see cref="For"/> adds it on first use.
/// </summary>
public sealed partial class RenderModule : EngineModule
{
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    // Renderers that moved lately are walked every frame; the rest sit in the grid.
    private readonly List<MeshRenderer> renderers = new();
    private readonly RendererGrid grid = new();
    private int meshEditsSeen;
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<TrailStrip> strips = new();
    private readonly RenderFrame frame = new();
    private readonly List<CameraView> viewPool = new();
    private readonly List<DynamicBatch> batchPool = new();
    private int batchesUsed;
    private IRenderBackend backend;
    private bool frameOpen;

    public RenderModule() : this(null) { }

    /// <summary>A module drawing through <paramref name="backend"/> (null: the headless one).</summary>
    public RenderModule(IRenderBackend? backend)
    {
        this.backend = backend ?? new NullRenderBackend(Display);
    }

    /// <summary>Drawing comes after every other module's scene work and presents last.</summary>
    public override int Order => 10_000;

    /// <summary>The engine's module, added with the headless backend if it has none yet.</summary>
    public static RenderModule For(Engine engine) => engine.GetModule<RenderModule>() ?? engine.AddModule(new RenderModule());

    public DisplayState Display { get; } = new();
    public EnvironmentSettings Environment { get; } = new();

    public IRenderBackend Backend
    {
        get => backend;
        set => backend = value ?? throw new ArgumentNullException(nameof(value), "Use a NullRenderBackend for headless runs.");
    }

    /// <summary>The overlay the GUI draws with this frame.</summary>
    public IOverlayRenderer Overlay => backend.Overlay;

    /// <summary>The last frame collected (reused from frame to frame).</summary>
    public RenderFrame LastFrame => frame;

    public RenderStats Stats => frame.Stats;

    /// <summary>When false, the scene stage neither culls nor draws (the overlay still works).</summary>
    public bool DrawSceneEnabled { get; set; } = true;

    /// <summary>Material used where a renderer has none.</summary>
    public static Material DefaultMaterial { get; } = new(null, "Default");

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public int RendererCount => renderers.Count + grid.Count;

    /// <summary>Renderers filed in the spatial index (still for <see cref="FramesToSettle"/> frames).</summary>
    public int IndexedRendererCount => grid.Count;

    /// <summary>
    /// When true (the default), renderers that have not moved for <see cref="FramesToSettle"/> frames are
    /// culled through a spatial index, cell by cell; when false every renderer is tested each frame. Both
    /// draw the same items; only the culling statistics of skipped cells are counted per cell.
    /// </summary>
    public bool SpatialIndexEnabled
    {
        get => spatialIndex;
        set
        {
            if (value == spatialIndex) return;
            spatialIndex = value;
            if (!value) EmptyGrid();
        }
    }
    private bool spatialIndex = true;

    /// <summary>Frames a renderer must stay still before it is filed in the spatial index.</summary>
    public const int FramesToSettle = 8;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.GameObject.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    // ---- registration (OnEnable / OnDisable of the components) ----

    internal void Register(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
        SortCameras();
    }

    internal void Unregister(Camera c) => cameras.Remove(c);

    internal void SortCameras()
    {
        // Insertion sort: stable (equal depths keep their enabling order) and allocation-free for a few cameras.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    internal void Register(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Unregister(Light l) => lights.Remove(l);

    internal void Register(MeshRenderer r)
    {
        if (r.gridCell != null) return;
        r.settledFrames = 0;
        Add(renderers, r, ref r.registryIndex);
    }

    internal void Unregister(MeshRenderer r)
    {
        LeaveGrid(r);
        Remove(renderers, ref r.registryIndex, (x, i) => x.registryIndex = i);
    }

    /// <summary>Moves a filed renderer back to the ones walked every frame (it moved, or its mesh or layer changed).</summary>
    internal void Unsettle(MeshRenderer r)
    {
        if (r.gridCell == null) return;
        LeaveGrid(r);
        r.settledFrames = 0;
        Add(renderers, r, ref r.registryIndex);
    }

    private void LeaveGrid(MeshRenderer r)
    {
        if (r.gridCell == null) return;
        grid.Remove(r);
        if (r.Transform.gridRenderer == r) r.Transform.gridRenderer = null;
        if (r.gridMesh != null) Interlocked.Decrement(ref r.gridMesh.gridUsers);
        r.gridMesh = null;
    }

    private void EmptyGrid()
    {
        while (grid.Occupied.Count > 0)
        {
            var cell = grid.Occupied[^1];
            Unsettle(cell.Members[^1]);
        }
    }

    // Files the renderers that have stayed still long enough; once per frame, before any view.
    private void SettleRenderers()
    {
        if (Mesh.GridMeshEdits != meshEditsSeen)
        {
            // A filed mesh was edited: take out whatever no longer has the bounds it was filed with.
            meshEditsSeen = Mesh.GridMeshEdits;
            for (int c = grid.Occupied.Count - 1; c >= 0; c--)
            {
                var members = grid.Occupied[c].Members;
                for (int m = members.Count - 1; m >= 0; m--)
                    if (members[m].gridMeshVersion != members[m].gridMesh?.Version) Unsettle(members[m]);
            }
        }
        if (!spatialIndex) return;
        for (int i = renderers.Count - 1; i >= 0; i--)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var t = r.Transform;
            int version = t.Version;
            if (mesh == null || mesh.VertexCount == 0 || (t.gridRenderer != null && t.gridRenderer != r))
            {
                r.settledFrames = 0;
                continue;
            }
            if (version != r.settledVersion || mesh != r.settledMesh || mesh.Version != r.settledMeshVersion)
            {
                r.settledVersion = version;
                r.settledMesh = mesh;
                r.settledMeshVersion = mesh.Version;
                r.settledFrames = 0;
                continue;
            }
            if (++r.settledFrames < FramesToSettle) continue;
            Remove(renderers, ref r.registryIndex, (x, j) => x.registryIndex = j);
            grid.Add(r, r.Bounds, r.GameObject.Layer);
            t.gridRenderer = r;
            r.gridOwner = this;
            r.gridMesh = mesh;
            r.gridMeshVersion = mesh.Version;
            Interlocked.Increment(ref mesh.gridUsers);
        }
    }
    internal void Register(ParticleSystem p) => Add(particleSystems, p, ref p.registryIndex);
    internal void Unregister(ParticleSystem p) => Remove(particleSystems, ref p.registryIndex, (x, i) => x.registryIndex = i);
    internal void Register(TrailStrip s) => Add(strips, s, ref s.registryIndex);
    internal void Unregister(TrailStrip s) => Remove(strips, ref s.registryIndex, (x, i) => x.registryIndex = i);

    private static void Add<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, ref int index, Action<T, int> setIndex)
    {
        int i = index;
        if (i < 0) return;
        index = -1;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            setIndex(list[i], i);
        }
        list.RemoveAt(last);
    }

    // ---- the frame ----

    protected internal override void Draw(DrawStage stage)
    {
        switch (stage)
        {
            case DrawStage.Scene:
                backend.BeginFrame(Display);
                frameOpen = true;
                if (DrawSceneEnabled)
                {
                    Collect();
                    backend.DrawScene(frame);
                }
                break;
            case DrawStage.Present:
                if (frameOpen) backend.EndFrame();
                frameOpen = false;
                break;
        }
    }

    protected internal override void Shutdown() => backend.Dispose();

    /// <summary>Culls everything into <see cref="LastFrame"/>; the scene stage calls it, tests may too.</summary>
    public RenderFrame Collect()
    {
        long t0 = Stopwatch.GetTimestamp();
        frame.FrameNumber = Engine.Clock.FrameCount;
        frame.Environment = Environment;
        frame.Stats = default;
        PickSun();
        foreach (var v in frame.Views) { v.Opaque.Clear(); v.Transparent.Clear(); v.Dynamic.Clear(); }
        frame.Views.Clear();
        batchesUsed = 0;
        SettleRenderers();
        SortCameras();
        foreach (var cam in cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var view = NextView();
            CollectView(cam, view);
            CollectFlares(cam, view);
            frame.Views.Add(view);
        }
        frame.Stats.Cameras = frame.Views.Count;
        frame.Stats.PrepareMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return frame;
    }

    private CameraView NextView()
    {
        int i = frame.Views.Count;
        while (viewPool.Count <= i) viewPool.Add(new CameraView());
        return viewPool[i];
    }

    private DynamicBatch NextBatch()
    {
        while (batchPool.Count <= batchesUsed) batchPool.Add(new DynamicBatch());
        return batchPool[batchesUsed++];
    }

    private void PickSun()
    {
        Light? best = null;
        float bestIntensity = -1f;
        foreach (var l in lights)
        {
            if (l.Type != LightType.Directional || !l.IsActiveAndEnabled) continue;
            float k = l.Intensity * l.Color.MaxColorComponent;
            if (k > bestIntensity) { best = l; bestIntensity = k; }
        }
        if (best == null)
        {
            frame.LightColor = Color.Black;
            return;
        }
        var d = best.Direction;
        frame.LightDirection = d.LengthSquared() > 0 ? Vector3.Normalize(d) : -Vector3.UnitY;
        var c = best.Color * best.Intensity;
        c.A = 1f;
        frame.LightColor = c;
    }

    private void CollectView(Camera cam, CameraView view)
    {
        var ct = cam.Transform;
        view.Camera = cam;
        view.Position = ct.Position;
        view.Rotation = ct.Rotation;
        view.FieldOfView = cam.FieldOfView;
        view.Aspect = cam.Aspect;
        view.Near = cam.NearClipPlane;
        view.Far = cam.FarClipPlane;
        view.ClearFlags = cam.ClearFlags;
        view.BackgroundColor = cam.BackgroundColor;

        Span<Plane> planes = stackalloc Plane[6];
        cam.GetFrustumPlanes(planes);
        var pos = view.Position;
        var fwd = view.Forward;
        var cull = cam.LayerCullDistancesNoCopy;
        bool spherical = cam.LayerCullSpherical;
        int mask = cam.CullingMask;
        float far = cam.FarClipPlane;
        int frameCount = Engine.Clock.FrameCount;
        ref var stats = ref frame.Stats;

        if (view.ClearFlags == CameraClearFlags.Sky) stats.DrawCalls++;

        foreach (var r in renderers) Consider(r, view, pos, fwd, planes, cull, spherical, mask, far, frameCount);
        foreach (var cell in grid.Occupied)
        {
            int layers = cell.Layers & mask;
            if (layers == 0) { stats.CulledByMask += cell.Members.Count; continue; }
            if (BeyondCullDistances(cell, layers, pos, fwd, cull, spherical, far)) { stats.CulledByDistance += cell.Members.Count; continue; }
            var box = Bounds.FromMinMax(cell.Min, cell.Max);
            if (!InFrustum(planes, box))
            {
                stats.CulledByFrustum += cell.Members.Count;
                continue;
            }
            foreach (var r in cell.Members) Consider(r, view, pos, fwd, planes, cull, spherical, mask, far, frameCount);
        }

        view.Opaque.Sort(ByQueueNearFirst);
        view.Transparent.Sort(ByQueueFarFirst);

        foreach (var p in particleSystems)
        {
            int layer = p.GameObject.Layer;
            if (p.ParticleCount == 0 || (mask & (1 << layer)) == 0) continue;
            // Systems are culled by their object's position only: their particles may drift a little further.
            var toSystem = p.Transform.Position - pos;
            float limit = cull[layer] > 0f ? MathF.Min(cull[layer], far) : far;
            if ((spherical ? toSystem.Length() : Vector3.Dot(toSystem, fwd)) > limit) { stats.CulledByDistance++; continue; }
            var batch = NextBatch();
            p.BuildBatch(view, batch);
            if (batch.VertexCount == 0) continue;
            view.Dynamic.Add(batch);
            stats.DrawCalls++;
            stats.Triangles += batch.TriangleCount;
            stats.Particles += batch.VertexCount / 6;
        }
        foreach (var s in strips)
        {
            if ((mask & (1 << s.GameObject.Layer)) == 0) continue;
            var batch = NextBatch();
            s.BuildBatch(view, batch, planes);
            if (batch.VertexCount == 0) continue;
            view.Dynamic.Add(batch);
            stats.DrawCalls++;
            stats.Triangles += batch.TriangleCount;
            stats.TrailStrips++;
        }
        view.Dynamic.Sort((a, b) => b.Depth.CompareTo(a.Depth));
    }

    private void Consider(MeshRenderer r, CameraView view, Vector3 pos, Vector3 fwd, ReadOnlySpan<Plane> planes, float[] cull, bool spherical, int mask,
        float far, int frameCount)
    {
        ref var stats = ref frame.Stats;
        var go = r.GameObject;
        int layer = go.Layer;
        if ((mask & (1 << layer)) == 0) { stats.CulledByMask++; return; }
        var mesh = r.Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var b = r.Bounds;
        float limit = cull[layer] > 0f ? MathF.Min(cull[layer], far) : far;
        var toCentre = b.Center - pos;
        float depth = Vector3.Dot(toCentre, fwd);
        float dist = spherical ? toCentre.Length() : depth;
        // The far plane itself is handled by the view volume, which also sees large boxes that reach into it.
        if (cull[layer] > 0f && dist > limit) { stats.CulledByDistance++; return; }
        if (!InFrustum(planes, b))
        {
            if (depth - b.Extents.Length() > far) stats.CulledByDistance++;
            else stats.CulledByFrustum++;
            return;
        }
        r.lastVisibleFrame = frameCount;
        stats.VisibleRenderers++;
        var mats = r.MaterialsNoCopy;
        var world = go.Transform.LocalToWorld;
        var e = b.Extents;
        float reach = depth + e.X * MathF.Abs(fwd.X) + e.Y * MathF.Abs(fwd.Y) + e.Z * MathF.Abs(fwd.Z);
        for (int s = 0; s < mesh.subMeshes.Length; s++)
        {
            int count = mesh.subMeshes[s].Length;
            if (count == 0) continue;
            var mat = mats.Length == 0 ? DefaultMaterial : mats[Math.Min(s, mats.Length - 1)] ?? DefaultMaterial;
            var item = new DrawItem { Mesh = mesh, SubMesh = s, Material = mat, World = world, Depth = depth, Reach = reach, Layer = layer };
            if (mat.IsTransparent) view.Transparent.Add(item); else view.Opaque.Add(item);
            stats.DrawCalls++;
            stats.Triangles += count / 3;
        }
    }

    // True when every member of the cell on a drawn layer is beyond its layer's cull distance, measured to
    // the members' centres as each renderer's own test does. A layer without a cull distance keeps the cell.
    private static bool BeyondCullDistances(RendererGrid.Cell cell, int layers, Vector3 pos, Vector3 fwd, float[] cull,
        bool spherical, float far)
    {
        float nearest;
        if (spherical)
        {
            var closest = Vector3.Clamp(pos, cell.CentreMin, cell.CentreMax);
            nearest = Vector3.Distance(closest, pos);
        }
        else
        {
            // Least depth over the box of centres: its corner furthest against the view.
            var c = new Vector3(fwd.X >= 0 ? cell.CentreMin.X : cell.CentreMax.X, fwd.Y >= 0 ? cell.CentreMin.Y : cell.CentreMax.Y,
                fwd.Z >= 0 ? cell.CentreMin.Z : cell.CentreMax.Z);
            nearest = Vector3.Dot(c - pos, fwd);
        }
        for (int layer = 0; layer < 32; layer++)
        {
            if ((layers & (1 << layer)) == 0) continue;
            if (cull[layer] <= 0f) return false;
            if (nearest <= MathF.Min(cull[layer], far)) return false;
        }
        return true;
    }

    internal static bool InFrustum(ReadOnlySpan<Plane> planes, in Bounds b)
    {
        foreach (var p in planes)
        {
            var n = p.Normal;
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + p.D + r < 0f) return false;
        }
        return true;
    }

    // Made once: a method group passed as a comparison is a new delegate at every call.
    private static readonly Comparison<DrawItem> ByQueueNearFirst = CompareOpaque, ByQueueFarFirst = CompareTransparent;

    // PERF: a software rasteriser shades only the pixels that pass the depth test, so opaque items draw
    // near to far. Ordered by how far each one reaches, a small thing in front of a large one goes first even
    // when the large one's centre is nearer (a car on the road it stands on); the ground's chunks lie under
    // everything and come after what stands on them.
    private static int CompareOpaque(DrawItem a, DrawItem b)
    {
        int c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        if (c != 0) return c;
        c = a.Reach.CompareTo(b.Reach);
        if (c != 0) return c;
        c = a.Material.Id.CompareTo(b.Material.Id);
        return c != 0 ? c : a.Mesh.Id.CompareTo(b.Mesh.Id);
    }

    private static int CompareTransparent(DrawItem a, DrawItem b)
    {
        int c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        return c != 0 ? c : b.Depth.CompareTo(a.Depth);
    }
}
