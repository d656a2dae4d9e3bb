/*
 * Pins down the engine's timing: calls delayed by method name, fixed steps per frame, and routines
 * that resume from frame to frame. The tests advance an Engine by hand with Tick, Run and
 * RunSeconds and read a log filled by Probe callbacks or by the enumerators here. Expected counts
 * follow from the frame length and from Clock.TimeScale, which at zero stops scaled time while
 * frames go on.
 */
using System.Collections;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Platform.Tests.Core;

public class DelayedCallTests
{
    [Fact]
    public void DelayedCalls_FireWhileDisabledOrInactive_SeveralWithOneName_ZeroDelay()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var p = Journal.Add<Probe>(new GameObject("P"), log, "p");
        engine.Tick(0.02f);
        log.Clear();
        // Three calls under one name wait side by side. The next tick fires only the one with no
        // delay, so IsInvoking stays true until the other two have run during the later second.
        p.Invoke(nameof(Probe.Ping), 0f);
        p.Invoke(nameof(Probe.Ping), 0.3f);
        p.Invoke(nameof(Probe.Ping), 0.7f);
        p.Enabled = false;
        engine.Tick(0.02f);
        Assert.Equal(1, log.Count(s => s == "p.Ping"));
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        p.GameObject.SetActive(false);
        engine.RunSeconds(1f, 0.02f);
        Assert.Equal(3, log.Count(s => s == "p.Ping"));
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void DelayedCalls_DieWithTheirComponent_AndCancelByName()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var p = Journal.Add<Probe>(new GameObject("P"), log, "p");
        p.Invoke(nameof(Probe.Ping), 0.1f);
        p.Invoke(nameof(Probe.Pong), 0.1f);
        p.CancelInvoke(nameof(Probe.Pong));
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        Assert.False(p.IsInvoking(nameof(Probe.Pong)));
        // Pong is already cancelled and Ping is still due, so Ping's silence proves that
        // destruction drops a call and Pong's that cancelling does.
        EngineObject.Destroy(p.GameObject);
        engine.RunSeconds(0.5f, 0.02f);
        Assert.DoesNotContain("p.Ping", log);
        Assert.DoesNotContain("p.Pong", log);
    }

    [Fact]
    public void DelayedCalls_FreezeAtTimeScaleZero_RepeatingKeepsItsRate()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var p = Journal.Add<Probe>(new GameObject("P"), log, "p");
        p.InvokeRepeating(nameof(Probe.Ping), 0.1f, 0.2f);
        engine.Clock.TimeScale = 0f;
        // Ten calls, from 0.1 to 1.9, would fall in these two seconds if the delay ran on unscaled
        // time.
        engine.RunSeconds(2f, 0.02f);
        Assert.DoesNotContain("p.Ping", log);
        Assert.DoesNotContain("p.FixedUpdate", log);
        Assert.Contains("p.Update", log); // updates go on with a zero delta
        engine.Clock.TimeScale = 1f;
        engine.RunSeconds(1.0f, 0.02f);
        Assert.Equal(5, log.Count(s => s == "p.Ping")); // at 0.1, 0.3, 0.5, 0.7, 0.9
    }

    [Fact]
    public void Invoke_UnknownMethod_NamesTheCulprit()
    {
        using var engine = new Engine();
        var p = new GameObject("P").AddComponent<Probe>();
        // The name is checked when Invoke is called, not a second later when the call would be
        // due.
        var e = Assert.Throws<ArgumentException>(() => p.Invoke("Nope", 1f));
        Assert.Contains("Nope", e.Message);
        Assert.Contains(nameof(Probe), e.Message);
    }

    /// <summary>
    /// With steps of 0.02 s, a frame of 0.05 s holds two and leaves 0.01; a full second is cut to
    /// 0.333, which holds 16 and leaves about 0.013.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]   // 2 steps, the rest carries over
    [InlineData(1.0f, 16)]   // cut to 1/3 s
    public void FixedSteps_PerFrame_FollowTheAccumulatorAndTheCap(float frame, int steps)
    {
        using var engine = new Engine();
        var log = new List<string>();
        Journal.Add<Probe>(new GameObject("P"), log, "p");
        // A tiny first frame gets the start-up callbacks out of the way; its 0.0001 s is too
        // little to add a step to any case.
        engine.Tick(0.0001f);
        log.Clear();
        engine.Tick(frame);
        Assert.Equal(steps, log.Count(s => s == "p.FixedUpdate"));
    }
}

public class RoutineTests
{
    /// <summary>
    /// A given wait is yielded once, after tick0, and then dropped for plain one-frame yields.
    /// After the last entry one more resume is needed before the enumerator ends.
    /// </summary>
    private static IEnumerator Counter(List<string> log, IEnumerator? wait = null, int n = 3)
    {
        for (int i = 0; i < n; i++)
        {
            log.Add("tick" + i);
            if (wait != null) { yield return wait; wait = null; }
            else yield return null;
        }
    }

    [Fact]
    public void Routine_RunsToFirstYieldAtOnce_ThenOncePerFrame()
    {
        using var engine = new Engine();
        var p = new GameObject("P").AddComponent<Probe>();
        var log = new List<string>();
        var r = p.StartRoutine(Counter(log));
        Assert.Equal(["tick0"], log);
        engine.Tick(0.02f);
        Assert.Equal(["tick0", "tick1"], log);
        engine.Run(5, 0.02f);
        Assert.True(r.IsDone);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public readonly List<string> Log = new();
        private bool begun;

        protected internal override void Update()
        {
            // Without this flag each frame would start another Counter and add more tick0 entries.
            if (begun) return;
            begun = true;
            StartRoutine(Counter(Log));
        }
    }

    [Fact]
    public void Routine_StartedInAnUpdate_ResumesAtTheNextFrameNotInTheSameOne()
    {
        using var engine = new Engine();
        var p = new GameObject("P").AddComponent<StartsInUpdate>();
        // The routine begins in the middle of this tick and logs tick0; a tick1 here would mean it
        // was resumed in the frame that started it.
        engine.Tick(0.02f);
        Assert.Equal(["tick0"], p.Log);
        engine.Tick(0.02f);
        Assert.Equal(["tick0", "tick1"], p.Log);
    }

    private static IEnumerator WaitBoth(List<string> log)
    {
        yield return new WaitRealSeconds(0.5f);
        log.Add("real");
        yield return new WaitSeconds(0.5f);
        log.Add("scaled");
    }

    [Fact]
    public void Routine_GoesOnAtTimeScaleZero_RealWaitsPass_ScaledWaitsHold()
    {
        using var engine = new Engine();
        var p = new GameObject("P").AddComponent<Probe>();
        var log = new List<string>();
        engine.Clock.TimeScale = 0f;
        p.StartRoutine(WaitBoth(log));
        // The real wait ends halfway through this second; the scaled one then begins and gets no
        // time until the scale is back at 1.
        engine.RunSeconds(1f, 0.02f);
        Assert.Equal(["real"], log);
        engine.Clock.TimeScale = 1f;
        engine.RunSeconds(0.6f, 0.02f);
        Assert.Equal(["real", "scaled"], log);
    }

    [Fact]
    public void Routine_StopsOnDeactivation_NotOnDisable()
    {
        using var engine = new Engine();
        var p = new GameObject("P").AddComponent<Probe>();
        var log = new List<string>();
        // A hundred rounds keep the routine from ending by itself, so IsDone below can come only
        // from the deactivation.
        var r = p.StartRoutine(Counter(log, n: 100));
        p.Enabled = false;
        engine.Tick(0.02f);
        Assert.Equal(2, log.Count);
        p.GameObject.SetActive(false);
        engine.Run(3, 0.02f);
        Assert.Equal(2, log.Count);
        Assert.True(r.IsDone);
    }

    private static IEnumerator Outer(List<string> log, Behaviour owner)
    {
        // The inner routine logs tick0 as it is started, and this one goes on only after the inner
        // one has ended.
        yield return owner.StartRoutine(Counter(log, n: 2));
        log.Add("outer");
        // The log holds three entries by now and nothing else adds to it, so the count cannot pass
        // 5 and the routine stays parked.
        yield return new WaitUntil(() => log.Count > 5);
        log.Add("never");
    }

    [Fact]
    public void Routine_WaitsForAnotherRoutineAndAConditon()
    {
        using var engine = new Engine();
        var p = new GameObject("P").AddComponent<Probe>();
        var log = new List<string>();
        p.StartRoutine(Outer(log, p));
        engine.Run(4, 0.02f);
        Assert.Equal(["tick0", "tick1", "outer"], log);
    }
}
