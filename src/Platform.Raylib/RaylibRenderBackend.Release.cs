using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color32 = Veltrane.Platform.Maths.Color32;
using Mesh = Veltrane.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Veltrane.Platform.Raylib;

// Meshes whose vertex data this backend keeps alone (Mesh.ReleaseAfterUpload). PERF: software GL holds every
// vertex buffer in process memory, so static geometry would otherwise be held twice.
public sealed unsafe partial class RaylibRenderBackend : Mesh.IVertexStore
{
    /// <summary>A released mesh's buffers; they live as long as the mesh, and are freed on the render thread after it.</summary>
    private sealed class ReleasedMesh(GpuMesh gpu, ConcurrentQueue<RMesh[]> orphans, bool normals, bool colors, bool uv)
    {
        public readonly GpuMesh Gpu = gpu;
        public readonly bool HasNormals = normals, HasColors = colors, HasUv = uv;
        public bool Unloaded;

        ~ReleasedMesh()
        {
            if (!Unloaded) orphans.Enqueue(Gpu.Parts);
        }
    }

    private readonly ConditionalWeakTable<Mesh, ReleasedMesh> released = new();
    private readonly ConcurrentQueue<RMesh[]> orphanedParts = new();
    private readonly int renderThread = Environment.CurrentManagedThreadId;

    private int releasedMeshCount;

    /// <summary>Vertices whose CPU copy was dropped after upload, so far.</summary>
    public long ReleasedVertices { get; private set; }

    private bool TryFindReleased(Mesh mesh, out GpuMesh gpu)
    {
        gpu = null!;
        if (!mesh.IsReleased || !released.TryGetValue(mesh, out var r)) return false;
        gpu = r.Gpu;
        return true;
    }

    /// <summary>After a full upload: gives up the CPU copy when the mesh asks for it and every vertex is in the buffers.</summary>
    private void ReleaseIfAsked(Mesh mesh, GpuMesh gpu)
    {
        if (!mesh.WantsRelease || mesh.IsDynamic) return;
        int n = mesh.VertexCount;
        var used = new bool[n];
        int count = 0;
        foreach (var order in gpu.Orders)
            foreach (int i in order)
                if (!used[i]) { used[i] = true; count++; }
        // A vertex no triangle uses is not uploaded, and could not be given back.
        if (count != n) return;
        bool normals = mesh.NormalView.Length == n, colors = mesh.ColorView.Length == n, uv = mesh.UvView.Length == n;
        if (!mesh.Release(this)) return;
        meshes.Remove(mesh);
        released.AddOrUpdate(mesh, new ReleasedMesh(gpu, orphanedParts, normals, colors, uv));
        ReleasedVertices += n;
        releasedMeshCount++;
    }

    (Vector3[] vertices, Vector3[] normals, Color32[] colors, Vector2[] uv) Mesh.IVertexStore.ReadBack(Mesh mesh)
    {
        if (!released.TryGetValue(mesh, out var r) || r.Unloaded)
            throw new InvalidOperationException($"Mesh '{mesh.Name}' is not held by this backend.");
        if (Environment.CurrentManagedThreadId != renderThread)
            throw new InvalidOperationException($"Mesh '{mesh.Name}' keeps its vertices in the window's buffers; read it on the render thread.");
        int n = mesh.VertexCount;
        var v = new Vector3[n];
        var normals = new Vector3[r.HasNormals ? n : 0];
        var colors = new Color32[r.HasColors ? n : 0];
        var uv = new Vector2[r.HasUv ? n : 0];
        Rlgl.DrawRenderBatchActive();
        var gpu = r.Gpu;
        for (int s = 0; s < gpu.Parts.Length; s++)
        {
            var part = gpu.Parts[s];
            var order = gpu.Orders[s];
            if (order.Length == 0) continue;
            // Raylib's buffers: 0 positions, 1 texture coordinates, 2 normals, 3 colours.
            Read(part.VboId[0], order, v);
            if (r.HasUv) Read(part.VboId[1], order, uv);
            if (r.HasNormals) Read(part.VboId[2], order, normals);
            if (r.HasColors) Read(part.VboId[3], order, colors);
        }
        Gl.BindBuffer(Gl.ArrayBuffer, 0);
        released.Remove(mesh);
        r.Unloaded = true;
        releasedMeshCount--;
        meshes[mesh] = gpu;
        return (v, normals, colors, uv);
    }

    private static void Read<T>(uint buffer, int[] order, T[] into) where T : unmanaged
    {
        var data = new T[order.Length];
        Gl.BindBuffer(Gl.ArrayBuffer, buffer);
        fixed (T* p = data) Gl.GetBufferSubData(Gl.ArrayBuffer, 0, order.Length * sizeof(T), p);
        for (int k = 0; k < order.Length; k++) into[order[k]] = data[k];
    }

    /// <summary>Frees the buffers of released meshes that are gone; on the render thread, once a frame.</summary>
    private void UnloadOrphans()
    {
        while (orphanedParts.TryDequeue(out var parts))
        {
            foreach (var p in parts) Raylib_cs.Raylib.UnloadMesh(p);
            releasedMeshCount--;
        }
    }

    /// <summary>Before the window closes: every released mesh gets its data back, as nothing else has it.</summary>
    private void GiveBackReleased()
    {
        var meshesHeld = new List<Mesh>();
        foreach (var kv in released) meshesHeld.Add(kv.Key);
        foreach (var m in meshesHeld) _ = m.VertexView;
        UnloadOrphans();
    }

    private static class Gl
    {
        public const uint ArrayBuffer = 0x8892;

        [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
        private static extern nint GetProcAddress(byte* name);

        private static nint Proc(ReadOnlySpan<byte> name)
        {
            fixed (byte* p = name)
            {
                nint f = GetProcAddress(p);
                return f != 0 ? f : throw new InvalidOperationException($"OpenGL has no {System.Text.Encoding.ASCII.GetString(name[..^1])}.");
            }
        }

        private static readonly delegate* unmanaged<uint, uint, void> bindBuffer =
            (delegate* unmanaged<uint, uint, void>)Proc("glBindBuffer\0"u8);

        private static readonly delegate* unmanaged<uint, nint, nint, void*, void> getBufferSubData =
            (delegate* unmanaged<uint, nint, nint, void*, void>)Proc("glGetBufferSubData\0"u8);

        public static void BindBuffer(uint target, uint buffer) => bindBuffer(target, buffer);

        public static void GetBufferSubData(uint target, nint offset, nint size, void* data) => getBufferSubData(target, offset, size, data);
    }
}
