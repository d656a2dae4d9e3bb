using System.Reflection;
using System.Runtime.InteropServices;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Mesh = Veltrane.Platform.Rendering.Mesh;
using Texture2D = Veltrane.Platform.Rendering.Texture2D;

namespace Veltrane.Platform.Raylib;

// Work done before it is needed: this backend's code compiled and its native calls bound while the menu shows,
// a loading scene's meshes and textures uploaded while its loading panel shows.
public sealed unsafe partial class RaylibRenderBackend : IUploadAhead
{
    // Uploaded for a scene not yet live: kept whatever the frames since their upload.
    private readonly HashSet<object> heldAhead = new(ReferenceEqualityComparer.Instance);

    public void UploadAhead(Mesh mesh)
    {
        Upload(mesh);
        heldAhead.Add(mesh);
    }

    public void UploadAhead(Texture2D texture)
    {
        Upload(texture);
        heldAhead.Add(texture);
    }

    public void EndUploadsAhead()
    {
        // From now on they age from this frame, as if drawn in it.
        foreach (var o in heldAhead)
        {
            if (o is Mesh m && meshes.TryGetValue(m, out var gm)) gm.LastUsed = frameIndex;
            else if (o is Texture2D t && textures.TryGetValue(t, out var gt)) gt.LastUsed = frameIndex;
        }
        heldAhead.Clear();
    }

    private static int compileStarted;

    /// <summary>
    /// PERF: the game's own background compile leaves out the window's code, so the first frame that draws a
    /// city compiled the drawing paths and bound the native calls they make (a fifth of that frame). Compiled
    /// here on a thread of low priority, once a process, when the runtime compiles without tiers.
    /// </summary>
    private static void CompileAhead()
    {
        if (!Precompiler.Untiered || Interlocked.Exchange(ref compileStarted, 1) != 0) return;
        var assemblies = new[] { typeof(RaylibRenderBackend).Assembly, typeof(Raylib_cs.Raylib).Assembly };
        new Thread(() =>
        {
            Precompiler.CompileAll(assemblies);
            foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                    // A function the native library lacks fails at its call, as it would have.
                    try { Marshal.Prelink(m); }
                    catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException or TypeLoadException) { }
                }
        })
        { IsBackground = true, Name = "Precompiler (window)", Priority = ThreadPriority.BelowNormal }.Start();
    }
}
