namespace Veltrane.Platform.Services;

/// <summary>
/// Thread-pool jobs a service has started and that may still be running, so that a caller (a test, a shutdown)
/// can wait on the work itself rather than on a clock. Safe to use from any thread.
/// </summary>
public sealed class PendingWork
{
    private readonly List<Task> jobs = new();

    /// <summary>Keeps <paramref name="job"/> until it has ended; returns it.</summary>
    public T Track<T>(T job) where T : Task
    {
        lock (jobs)
        {
            jobs.RemoveAll(j => j.IsCompleted);
            jobs.Add(job);
        }
        return job;
    }

    /// <summary>Completes once every job tracked so far has ended, failed or been cancelled.</summary>
    public Task WhenIdle()
    {
        lock (jobs) return Task.WhenAll(jobs);
    }
}
