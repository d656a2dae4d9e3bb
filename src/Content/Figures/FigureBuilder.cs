using System.Numerics;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Figures;

/// <summary>
/// Builds an animated figure: a root with its <see cref="Platform.Animation.Animation"/>, a tree of bones
/// standing in their rest pose (no rest rotation, so a bone's model-space point is the sum of its local
/// offsets), and one flat-shaded, vertex-coloured mesh of boxes, each box following one bone, drawn by a
/// <see cref="SkinnedMeshRenderer"/> on the child "Mesh".
/// </summary>
internal sealed class FigureBuilder
{
    private static readonly Lazy<Material> material = new(() => new Material(Shader.Find("Standard"), "Figure"));

    private readonly GameObject root;
    private readonly List<Transform> bones = new();
    private readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);
    private readonly MeshBuilder mesh = new();
    private readonly List<int> vertexBones = new();

    public FigureBuilder(string name)
    {
        root = new GameObject(name);
        root.SetActive(false);
    }

    public GameObject Root => root;

    /// <summary>A bone at <paramref name="offset"/> metres from its parent (the root when null).</summary>
    public Transform Bone(string name, string? parent, Vector3 offset)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent == null ? root.Transform : bones[boneIndex[parent]], false);
        go.Transform.LocalPosition = offset;
        boneIndex[name] = bones.Count;
        bones.Add(go.Transform);
        return go.Transform;
    }

    /// <summary>The bone's point in the figure's space.</summary>
    public Vector3 At(string bone)
    {
        var p = Vector3.Zero;
        for (var t = bones[boneIndex[bone]]; t != root.Transform; t = t.Parent!) p += t.LocalPosition;
        return p;
    }

    /// <summary>A box following <paramref name="bone"/>, centred <paramref name="offset"/> from it.</summary>
    public void Box(string bone, Vector3 offset, Vector3 size, Color32 colour) =>
        Taper(bone, offset - new Vector3(0f, size.Y * 0.5f, 0f), new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), size.Y, colour);

    /// <summary>
    /// A box narrowing (or widening) from its bottom face, centred <paramref name="bottom"/> from the bone,
    /// to its top face <paramref name="height"/> above (below when negative); face sizes are x by z.
    /// </summary>
    public void Taper(string bone, Vector3 bottom, Vector2 bottomSize, Vector2 topSize, float height, Color32 colour)
    {
        var c = At(bone) + bottom;
        var b = bottomSize * 0.5f;
        var t = topSize * 0.5f;
        var h = new Vector3(0f, height, 0f);
        Span<Vector3> p =
        [
            c + new Vector3(-b.X, 0f, -b.Y), c + new Vector3(b.X, 0f, -b.Y), c + new Vector3(b.X, 0f, b.Y), c + new Vector3(-b.X, 0f, b.Y),
            c + h + new Vector3(-t.X, 0f, -t.Y), c + h + new Vector3(t.X, 0f, -t.Y), c + h + new Vector3(t.X, 0f, t.Y), c + h + new Vector3(-t.X, 0f, t.Y),
        ];
        if (height < 0f)
        {
            for (int i = 0; i < 4; i++) (p[i], p[i + 4]) = (p[i + 4], p[i]);
        }
        int first = mesh.VertexCount;
        mesh.Color = colour;
        // Each face goes round clockwise seen from outside.
        Quad(p[0], p[4], p[5], p[1]); // back (-z)
        Quad(p[2], p[6], p[7], p[3]); // front (+z)
        Quad(p[3], p[7], p[4], p[0]); // left (-x)
        Quad(p[1], p[5], p[6], p[2]); // right (+x)
        Quad(p[4], p[7], p[6], p[5]); // top
        Quad(p[0], p[1], p[2], p[3]); // bottom
        int index = boneIndex[bone];
        for (int i = first; i < mesh.VertexCount; i++) vertexBones.Add(index);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = mesh.AddVertex(a, n, Vector2.Zero);
        int i1 = mesh.AddVertex(b, n, Vector2.UnitY);
        int i2 = mesh.AddVertex(c, n, Vector2.One);
        int i3 = mesh.AddVertex(d, n, Vector2.UnitX);
        mesh.AddTriangle(i0, i1, i2);
        mesh.AddTriangle(i0, i2, i3);
    }

    /// <summary>
    /// Binds the mesh and the clips (the first plays on waking), and sets bones that rest shrunk (scale
    /// keys then show them, such as a phone in the hand). The figure stays inactive: a template.
    /// </summary>
    public GameObject Finish(IReadOnlyList<AnimationClip> clips, int meshLayer, params string[] hiddenAtRest)
    {
        var meshObject = new GameObject("Mesh") { Layer = meshLayer };
        meshObject.Transform.SetParent(root.Transform, false);
        var skin = meshObject.AddComponent<SkinnedMeshRenderer>();
        skin.Bind(mesh.ToMesh(root.Name), vertexBones.ToArray(), bones.ToArray(), material.Value);
        foreach (var name in hiddenAtRest) bones[boneIndex[name]].LocalScale = new Vector3(0.001f);
        var anim = root.AddComponent<Platform.Animation.Animation>();
        foreach (var clip in clips) anim.AddClip(clip);
        anim.Clip = clips[0];
        return root;
    }
}
