namespace Veltrane.App.Tests.Support;

/// <summary>
/// A city holds its whole terrain collision (over a million triangles); one test process loads dozens of
/// cities, faster than the collector gets round to the old ones, so each run hands its memory back at once.
/// </summary>
internal static class CityMemory
{
    public static void Release()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
