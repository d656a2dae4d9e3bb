using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh, shared with whoever else uses it.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (value == sharedMesh) return;
            sharedMesh = value;
            gameObjectField?.Transform.gridRenderer?.Unsettle();
        }
    }
    private Mesh? sharedMesh;

    [NonSerialized] private bool ownsMesh;

    /// <summary>This filter's own copy of the mesh, made on first access (for per-object edits such as UV rewrites).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (SharedMesh != null && !ownsMesh)
            {
                SharedMesh = SharedMesh.Copy(SharedMesh.Name + " (Instance)");
                ownsMesh = true;
            }
            return SharedMesh;
        }
        set { SharedMesh = value; ownsMesh = value != null; }
    }
}

/// <summary>
/// Draws the <see cref="MeshFilter"/> mesh of its object with one material per sub-mesh (the last material
/// repeats for further sub-meshes). It is drawn while enabled and its object active, by cameras whose culling
/// mask holds its object's layer, when its world bounds are in view and within the layer's cull distance.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private Material?[] sharedMaterials = [];
    [NonSerialized] private bool instanced;
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] private int boundsTransformVersion = -1;
    [NonSerialized] private int boundsMeshVersion = -1;
    [NonSerialized] private Mesh? boundsMesh;
    [NonSerialized] private Bounds worldBounds;
    [NonSerialized] internal int lastVisibleFrame = -1;
    [NonSerialized] internal MeshFilter? filter;

    // The render module's spatial index: where this renderer is filed, and what it was filed with.
    [NonSerialized] internal RendererGrid.Cell? gridCell;
    [NonSerialized] internal int gridSlot = -1;
    [NonSerialized] internal RenderModule? gridOwner;
    [NonSerialized] internal Mesh? gridMesh;
    [NonSerialized] internal int gridMeshVersion;
    [NonSerialized] internal int settledFrames;
    [NonSerialized] internal int settledVersion = -1;
    [NonSerialized] internal Mesh? settledMesh;
    [NonSerialized] internal int settledMeshVersion;

    /// <summary>Leaves the spatial index when filed there: the object moved, or its mesh or layer changed.</summary>
    internal void Unsettle() => gridOwner?.Unsettle(this);

    /// <summary>The first material, shared.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = [value];
            else { sharedMaterials = (Material?[])sharedMaterials.Clone(); sharedMaterials[0] = value; }
            instanced = false;
        }
    }

    /// <summary>The materials as they are, without a copy.</summary>
    internal ReadOnlySpan<Material?> MaterialsView => sharedMaterials;

    /// <summary>One material per sub-mesh, shared; the array is copied in and out.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set { sharedMaterials = (Material?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone(); instanced = false; }
    }

    /// <summary>This renderer's own copy of its first material, made on first access; edits touch only this renderer.</summary>
    public Material Material
    {
        get
        {
            MakeInstances();
            return sharedMaterials[0]!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials, made on first access.</summary>
    public Material[] Materials
    {
        get
        {
            MakeInstances();
            return sharedMaterials.Select(m => m!).ToArray();
        }
        set => SharedMaterials = value;
    }

    private void MakeInstances()
    {
        if (instanced && sharedMaterials.Length > 0) return;
        if (sharedMaterials.Length == 0) sharedMaterials = [null];
        var copies = new Material?[sharedMaterials.Length];
        for (int i = 0; i < copies.Length; i++)
        {
            var src = sharedMaterials[i];
            copies[i] = src == null ? new Material(null, "Default (Instance)") : new Material(src) { Name = src.Name + " (Instance)" };
        }
        sharedMaterials = copies;
        instanced = true;
    }

    internal Material?[] MaterialsNoCopy => sharedMaterials;

    /// <summary>Stored for quality settings; this renderer draws no shadows.</summary>
    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>True when a camera drew it in the last rendered frame.</summary>
    public bool IsVisible => Engine.CurrentOrNull is { } e && lastVisibleFrame >= 0 && lastVisibleFrame >= e.Clock.FrameCount - 1;

    /// <summary>True once <see cref="StaticBatching"/> has merged it into a batch: the batch draws it, it no longer does.
    /// A copy made by Instantiate draws itself again.</summary>
    [field: NonSerialized] public bool IsStaticBatched { get; internal set; }

    /// <summary>Set on the batches themselves (copies of a batch are batches too), so that Combine leaves them alone.</summary>
    internal bool isBatch;

    internal void MarkStaticBatched()
    {
        IsStaticBatched = true;
        if (!isBatch) RenderModule.For(GameObject.engine).Unregister(this);
    }

    /// <summary>The mesh of the object's <see cref="MeshFilter"/>, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter == null || filter.destroyed) filter = GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    /// <summary>World-space box around the mesh; cached until the object or the mesh changes.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            int tv = Transform.Version;
            if (tv != boundsTransformVersion || mesh != boundsMesh || mesh.Version != boundsMeshVersion)
            {
                worldBounds = mesh.Bounds.Transformed(Transform.LocalToWorld);
                boundsTransformVersion = tv;
                boundsMesh = mesh;
                boundsMeshVersion = mesh.Version;
            }
            return worldBounds;
        }
    }

    protected internal override void OnEnable()
    {
        if (!IsStaticBatched || isBatch) RenderModule.For(GameObject.engine).Register(this);
    }

    protected internal override void OnDisable() => RenderModule.For(GameObject.engine).Unregister(this);

    // A copy starts unregistered and with its cached bounds stale (reset fields would read 0, a valid index).
    protected internal override void OnCloned()
    {
        registryIndex = -1;
        boundsTransformVersion = -1;
        boundsMeshVersion = -1;
        lastVisibleFrame = -1;
        gridCell = null;
        gridSlot = -1;
        gridOwner = null;
        gridMesh = settledMesh = null;
        settledFrames = 0;
        settledVersion = -1;
    }
}
