/*
 * Gives service tests a clean start by resetting static state in the constructor and again after
 * the engine is disposed. Between those points each log line is collected in LogLines, under a
 * lock because lines may come from other threads.
 */
using Veltrane.Game.Services;
using Veltrane.Game.Services.Analytics;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Tests.Services;

/// <summary>A fresh engine with the services' process-wide state forgotten, before and after.</summary>
public abstract class ServiceTest : GameTest
{
    protected readonly List<string> LogLines = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate that was added.
    /// </summary>
    private readonly Action<string, bool> sink;

    protected ServiceTest()
    {
        Reset();
        sink = (line, _) => { lock (LogLines) LogLines.Add(line); };
        Log.LineWritten += sink;
    }

    protected override void Dispose(bool disposing)
    {
        Log.LineWritten -= sink;
        base.Dispose(disposing);
        Reset();
    }

    private static void Reset()
    {
        FirebaseManager.ResetForTests();
        FirebaseMessagingManager.ResetForTests();
        CrossPlatformManager.ResetForTests();
        RatingPopupManager.ResetForTests();
        ShareManager.ResetForTests();
        JarLoader.ResetForTests();
        NativePlugins.UseForTests(null);
        MainThreadDispatcher.Clear();
    }
}
