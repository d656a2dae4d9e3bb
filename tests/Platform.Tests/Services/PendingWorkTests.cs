using Veltrane.Platform.Services;

namespace Veltrane.Platform.Tests.Services;

public class PendingWorkTests
{
    [Fact]
    public void WhenIdle_WaitsForRunningJobs_AndCountsAFailedJobAsEnded()
    {
        var work = new PendingWork();
        Assert.True(work.WhenIdle().IsCompleted);
        var gate = new TaskCompletionSource();
        work.Track(Task.FromException(new InvalidOperationException("bad file")));
        work.Track(gate.Task);
        var idle = work.WhenIdle();
        Assert.False(idle.IsCompleted);
        gate.SetResult();
        Assert.True(((IAsyncResult)idle).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(1)));
        // Ended jobs are let go of when the next one comes.
        work.Track(Task.CompletedTask);
        Assert.True(work.WhenIdle().IsCompletedSuccessfully);
    }
}
