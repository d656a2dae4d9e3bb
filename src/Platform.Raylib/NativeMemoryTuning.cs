using System.Runtime.InteropServices;

namespace Veltrane.Platform.Raylib;

/// <summary>
/// PERF: glibc keeps mapping and unmapping the software rasteriser's large per-frame buffers; raising its
/// mmap and trim thresholds before the window opens keeps them in the heap (light scenes run several times
/// faster). Does nothing off glibc.
/// </summary>
public static class NativeMemoryTuning
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);

    private static bool applied;

    /// <summary>Applies the thresholds once; true when glibc took them.</summary>
    public static bool Apply()
    {
        if (applied || !OperatingSystem.IsLinux()) return applied;
        try
        {
            // Some glibc builds refuse an mmap threshold above 32 MiB; fall back to that.
            bool mmap = Mallopt(M_MMAP_THRESHOLD, 64 << 20) == 1 || Mallopt(M_MMAP_THRESHOLD, 32 << 20) == 1;
            bool trim = Mallopt(M_TRIM_THRESHOLD, 256 << 20) == 1;
            applied = mmap && trim;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            applied = false;
        }
        return applied;
    }
}
