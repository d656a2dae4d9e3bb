/*
 * Checks how things from outside the frame loop reach components: actions queued by other threads,
 * and notices of pause, focus and quit. The dispatcher is reached through static calls, so its
 * test clears it first and sits in a named collection, whose tests xUnit runs one after another.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.Platform.Tests.Core;

public sealed class PauseWatcher : Behaviour
{
    public List<string> Seen = new();
    protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused ? "pause" : "resume");
    protected internal override void OnApplicationFocus(bool focused) => Seen.Add(focused ? "focus" : "blur");
    protected internal override void OnApplicationQuit() => Seen.Add("quit");
}

[Collection("dispatcher")]
public class DispatcherTests
{
    [Fact]
    public void Dispatcher_RunsActionsFromOtherThreads_OnTheMainThreadInOrder()
    {
        using var engine = new Engine();
        MainThreadDispatcher.Clear();
        new GameObject("Dispatch").AddComponent<MainThreadDispatcher>();
        var seen = new List<(int value, int thread)>();
        int main = Environment.CurrentManagedThreadId;
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Worker and position are packed into one number, so worker 2 at item 7 gives
                // 2007. The copy is needed because the closures would otherwise share the loop's
                // i.
                int v = w * 1000 + i;
                MainThreadDispatcher.Enqueue(() => seen.Add((v, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        // Joining first guarantees that all 200 actions are queued before the tick.
        foreach (var t in workers) t.Join();
        Assert.Empty(seen); // nothing runs before a frame
        engine.Tick(0.02f);
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(main, s.thread));
        // Order is promised per worker only; how the four mix is left open.
        foreach (var w in Enumerable.Range(0, 4))
        {
            var mine = seen.Where(s => s.value / 1000 == w).Select(s => s.value % 1000).ToArray();
            Assert.Equal(Enumerable.Range(0, 50), mine);
        }
    }
}

public class ApplicationEventTests
{
    [Fact]
    public void PauseFocusAndQuit_ReachAwakeComponents()
    {
        using var engine = new Engine();
        var w = new GameObject("W").AddComponent<PauseWatcher>();
        var sleeping = new GameObject("Sleeping");
        // Deactivated before the component is added, so that one never wakes.
        sleeping.SetActive(false);
        var s = sleeping.AddComponent<PauseWatcher>();
        engine.SetApplicationPaused(true);
        engine.SetApplicationFocus(false);
        engine.SetApplicationPaused(false);
        engine.NotifyQuit();
        Assert.Equal(["pause", "blur", "resume", "quit"], w.Seen);
        Assert.Empty(s.Seen);
        Assert.True(engine.IsPaused == false);
    }
}
