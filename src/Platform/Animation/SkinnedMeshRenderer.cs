using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Animation;

/// <summary>
/// Draws one mesh whose every vertex follows one bone (a node of the model), so that a figure of many
/// parts costs one draw. The mesh is given in this object's space in the bind pose; after the frame's
/// after-updates the pose of the bones is written into this renderer's own copy, on the CPU, but only
/// while it is switched on and was drawn last frame (and once at first). It draws through the
/// <see cref="MeshRenderer"/> on its object, which <see cref="Bind"/> adds, so layers, culling and materials
/// work as for any mesh; switching this component off hides the figure.
/// </summary>
[ExecutionOrder(20000)]
public sealed class SkinnedMeshRenderer : Behaviour
{
    private Mesh? sharedMesh;
    private int[] boneOfVertex = [];
    private Transform[] bones = [];
    private Matrix4x4[] bindPoses = [];

    [NonSerialized] private Mesh? posed;
    [NonSerialized] private MeshRenderer? output;
    [NonSerialized] private Vector3[] positions = [];
    [NonSerialized] private Vector3[] normals = [];
    [NonSerialized] private Matrix4x4[] boneMatrices = [];

    /// <summary>The bind-pose mesh, shared by every copy of the figure.</summary>
    public Mesh? SharedMesh => sharedMesh;

    /// <summary>The bones, in the order the vertices name them.</summary>
    public IReadOnlyList<Transform> Bones => bones;

    /// <summary>Box in this object's space that holds every pose; culling uses it. <see cref="Bind"/> sets it.</summary>
    public Bounds LocalBounds { get; set; }

    /// <summary>Pose the mesh even when it was not drawn last frame; default false.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>The material it draws with.</summary>
    public Material? SharedMaterial
    {
        get => Output?.SharedMaterial;
        set { if (Output != null) Output.SharedMaterial = value; }
    }

    /// <summary>True when it was drawn in the last rendered frame.</summary>
    public bool IsVisible => Output?.IsVisible ?? false;

    /// <summary>How many times the pose was written into the mesh; for tests and benchmarks.</summary>
    [field: NonSerialized] public int SkinCount { get; private set; }

    internal bool HasSkinned => SkinCount > 0;

    private MeshRenderer? Output => output.Exists() ? output : output = GetComponent<MeshRenderer>();

    /// <summary>
    /// Sets the figure: <paramref name="mesh"/> in this object's space as the bones stand now (the bind
    /// pose), the bone of each vertex as an index into <paramref name="boneList"/>, and the material. Adds
    /// the mesh filter and renderer it draws through. <see cref="LocalBounds"/> becomes a box round the
    /// object's origin wide enough for the figure to turn any way about it.
    /// </summary>
    public void Bind(Mesh mesh, int[] vertexBones, Transform[] boneList, Material? material)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(vertexBones);
        ArgumentNullException.ThrowIfNull(boneList);
        if (vertexBones.Length != mesh.VertexCount)
            throw new ArgumentException($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices but {vertexBones.Length} bone indices were given.", nameof(vertexBones));
        foreach (int b in vertexBones)
            if ((uint)b >= (uint)boneList.Length)
                throw new ArgumentException($"Bone index {b} is outside the {boneList.Length} bones given.", nameof(vertexBones));
        mesh.EnsureReadable();
        if (mesh.normals.Length != mesh.VertexCount) mesh.RecalculateNormals();

        sharedMesh = mesh;
        boneOfVertex = (int[])vertexBones.Clone();
        bones = (Transform[])boneList.Clone();
        bindPoses = new Matrix4x4[bones.Length];
        Matrix4x4.Invert(Transform.LocalToWorld, out var worldToObject);
        for (int i = 0; i < bones.Length; i++)
        {
            Matrix4x4.Invert(bones[i].LocalToWorld * worldToObject, out var inv);
            bindPoses[i] = inv;
        }
        // A figure turns about its own origin (its feet): a cube round that holds it lying or reaching up.
        float r = 0f;
        foreach (var v in mesh.VertexView) r = MathF.Max(r, v.Length());
        LocalBounds = new Bounds(Vector3.Zero, new Vector3(3f * r));

        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = null;
        output = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        output.SharedMaterial = material;
        if (GameObject.home == ObjectHome.Live) Prepare();
    }

    protected internal override void Awake() => Prepare();

    // Each live figure poses its own copy of the mesh: copies of a template must not share one.
    private void Prepare()
    {
        if (sharedMesh == null) return;
        posed = sharedMesh.Copy(sharedMesh.Name + " (Posed)");
        posed.MarkDynamic();
        posed.Bounds = LocalBounds;
        positions = new Vector3[sharedMesh.VertexCount];
        normals = new Vector3[sharedMesh.VertexCount];
        boneMatrices = new Matrix4x4[bones.Length];
        var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = posed;
        if (Output != null) Output.Enabled = Enabled;
        SkinCount = 0;
        GetComponentInParent<Animation>()?.Attach(this);
    }

    protected internal override void OnEnable()
    {
        if (Output != null) Output.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (Output.Exists()) Output!.Enabled = false;
    }

    protected internal override void LateUpdate()
    {
        if (posed == null) return;
        if (HasSkinned && !UpdateWhenOffscreen && !IsVisible) return;
        Skin();
    }

    /// <summary>Writes the bones' current pose into the mesh now.</summary>
    public void Skin()
    {
        if (posed == null || sharedMesh == null) return;
        Matrix4x4.Invert(Transform.LocalToWorld, out var worldToObject);
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            boneMatrices[i] = bone.Exists() ? bindPoses[i] * bone.LocalToWorld * worldToObject : Matrix4x4.Identity;
        }
        sharedMesh.EnsureReadable();
        var src = sharedMesh.vertices;
        var srcN = sharedMesh.normals;
        for (int v = 0; v < src.Length; v++)
        {
            ref readonly var m = ref boneMatrices[boneOfVertex[v]];
            positions[v] = Vector3.Transform(src[v], m);
            var n = Vector3.TransformNormal(srcN[v], m);
            float len = n.LengthSquared();
            normals[v] = len > 1e-12f ? n / MathF.Sqrt(len) : Vector3.UnitY;
        }
        posed.WriteVertices(positions, normals);
        SkinCount++;
    }

    // A copy finds its own renderer and makes its own mesh when it wakes.
    protected internal override void OnCloned()
    {
        output = null;
        posed = null;
    }
}
