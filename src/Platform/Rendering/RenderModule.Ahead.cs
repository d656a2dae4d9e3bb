using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Veltrane.Platform.Core;
using Veltrane.Platform.Ui;

namespace Veltrane.Platform.Rendering;

/// <summary>A backend that can take a scene's meshes and textures before it first draws them.</summary>
public interface IUploadAhead
{
    void UploadAhead(Mesh mesh);

    void UploadAhead(Texture2D texture);

    /// <summary>The scene uploaded for is live (or its load gone): what it did not draw may be freed as usual.</summary>
    void EndUploadsAhead();
}

public sealed partial class RenderModule
{
    /// <summary>Uploads, and objects looked through, per preparation step.</summary>
    private const int UploadsPerStep = 16, ObjectsPerStep = 4096;

    /// <summary>Meshes uploaded ahead at most, the nearest to the scene's cameras first.</summary>
    public const int MeshesAhead = 256;

    /// <summary>
    /// PERF: a built scene's drawing data goes to a backend that takes it ahead, while the loading panel shows,
    /// rather than in the scene's first frames: the meshes the backend keeps alone once uploaded (a city's
    /// batches and ground), and the textures of its materials, images and GUI. Nothing game code sees changes.
    /// </summary>
    protected internal override IEnumerable<float> PrepareScene(IReadOnlyList<GameObject> roots)
    {
        if (backend is not IUploadAhead ahead) yield break;
        var textures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        var cameras = new List<(Vector3 at, float far)>();
        var stack = new Stack<GameObject>(roots);
        var renderers = new List<(MeshRenderer renderer, Mesh mesh)>();
        int seen = 0;
        while (stack.Count > 0)
        {
            if (++seen % ObjectsPerStep == 0) yield return 0f;
            var go = stack.Pop();
            if (go.destroyed || !go.ActiveSelf) continue;
            foreach (var c in go.components)
            {
                if (c.destroyed) continue;
                if (c is Camera { Enabled: true } cam) cameras.Add((go.Transform.Position, cam.FarClipPlane));
                if (c is MeshRenderer { Enabled: true } r)
                {
                    if (go.GetComponent<MeshFilter>()?.SharedMesh is { WantsRelease: true } mesh) renderers.Add((r, mesh));
                    foreach (var m in r.MaterialsView)
                        if (m?.MainTexture is { } t) textures.Add(t);
                }
                foreach (var f in TextureFieldsOf(c.GetType())) AddTextures(f.GetValue(c), textures);
            }
            foreach (var child in go.Transform.children) stack.Push(child.GameObject);
        }
        // The first frames draw what the scene's cameras see from where they stand: the rest waits for its first draw.
        var near = new List<(float distance, Mesh mesh)>();
        foreach (var (r, mesh) in renderers)
        {
            var b = r.Bounds;
            float best = float.MaxValue;
            foreach (var (at, far) in cameras)
            {
                float d = Vector3.Distance(Vector3.Clamp(at, b.Min, b.Max), at);
                if (d <= far) best = MathF.Min(best, d);
            }
            if (best < float.MaxValue) near.Add((best, mesh));
        }
        near.Sort((a, b) => a.distance.CompareTo(b.distance));
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var (_, mesh) in near)
        {
            if (meshes.Count == MeshesAhead) break;
            meshes.Add(mesh);
        }
        int total = meshes.Count + textures.Count, done = 0;
        foreach (var t in textures)
        {
            ahead.UploadAhead(t);
            if (++done % UploadsPerStep == 0) yield return done / (float)total;
        }
        foreach (var m in meshes)
        {
            ahead.UploadAhead(m);
            if (++done % UploadsPerStep == 0) yield return done / (float)total;
        }
    }

    protected internal override void SceneActivated() => (backend as IUploadAhead)?.EndUploadsAhead();

    private static void AddTextures(object? value, HashSet<Texture2D> into)
    {
        switch (value)
        {
            case Texture2D t: into.Add(t); break;
            case Sprite s: into.Add(s.Texture); break;
            case Material m when m.MainTexture != null: into.Add(m.MainTexture); break;
            case Array a:
                foreach (var item in a) AddTextures(item, into);
                break;
        }
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> textureFields = new();

    /// <summary>A component type's fields that hold textures (directly, as sprites or materials, or arrays of those).</summary>
    private static FieldInfo[] TextureFieldsOf(Type type) => textureFields.GetOrAdd(type, static t =>
    {
        var found = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType;
                if (ft == typeof(Texture2D) || ft == typeof(Sprite) || ft == typeof(Material)) found.Add(f);
            }
        return [.. found];
    });
}
