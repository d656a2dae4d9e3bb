using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Rendering;

/// <summary>
/// Merges the meshes of objects that never move into a few big meshes, one per material, layer and square
/// chunk of ground, so that a city draws in a handful of calls and far chunks can still be culled.
/// </summary>
public static class StaticBatching
{
    /// <summary>Side of a chunk, metres, in the XZ plane of the world; default 128.</summary>
    public const float DefaultChunkSize = 128f;

    /// <summary>
    /// Merges every enabled renderer under <paramref name="root"/> (root included; active objects only) into
    /// new child objects of the root named "Static batch …"; the originals' renderers stop drawing (their
    /// <see cref="MeshRenderer.IsStaticBatched"/> turns true; objects, colliders and scripts stay). The
    /// originals must not move afterwards; moving the root moves the batches with it. Returns the new renderers.
    /// </summary>
    public static IReadOnlyList<MeshRenderer> Combine(GameObject root, float chunkSize = DefaultChunkSize)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!(chunkSize > 0f)) throw new ArgumentOutOfRangeException(nameof(chunkSize), chunkSize, "Chunk size must be positive metres.");
        Matrix4x4.Invert(root.Transform.LocalToWorld, out var worldToRoot);
        var groups = new Dictionary<(Material? mat, int layer, int cx, int cz), MeshBuilder>();
        var order = new List<(Material? mat, int layer, int cx, int cz)>();
        var merged = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled || r.IsStaticBatched || r.isBatch) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            var b = r.Bounds;
            int cx = (int)MathF.Floor(b.Center.X / chunkSize), cz = (int)MathF.Floor(b.Center.Z / chunkSize);
            var toRoot = r.Transform.LocalToWorld * worldToRoot;
            var mats = r.MaterialsNoCopy;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.subMeshes[s].Length == 0) continue;
                var mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                var key = (mat, r.GameObject.Layer, cx, cz);
                if (!groups.TryGetValue(key, out var builder))
                {
                    groups[key] = builder = new MeshBuilder();
                    order.Add(key);
                }
                builder.AddMesh(mesh, toRoot, s);
            }
            merged.Add(r);
        }

        var created = new List<MeshRenderer>();
        foreach (var key in order)
        {
            foreach (var mesh in groups[key].ToMeshes($"Static batch {key.mat?.Name ?? "Default"} ({key.cx}, {key.cz})"))
            {
                var go = new GameObject($"Static batch {created.Count}") { Layer = key.layer };
                go.Transform.SetParent(root.Transform, false);
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.SharedMaterial = key.mat;
                renderer.isBatch = true;
                renderer.IsStaticBatched = true;
                created.Add(renderer);
            }
        }
        // PERF: left enabled rather than disabled, as thousands of disabled behaviours would wait for their
        // first frame in the engine's start queue every frame.
        foreach (var r in merged) r.MarkStaticBatched();
        return created;
    }
}
