/*
 * Plays the analytics service for the tests: it writes events, properties and subscriptions as
 * lines of text into Calls and holds the start and topic callbacks until a test releases them. The
 * Complete and Raise methods run callbacks on a pool thread and block until they return, which
 * gives worker-thread delivery with a fixed order. A Complete method needs the matching request
 * first, since its pending field is null until then.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Tests.Services.Analytics;

/// <summary>An analytics service whose start and subscriptions the test completes, from a worker thread.</summary>
public sealed class FakeAnalytics : EngineModule, IAnalyticsService
{
    public readonly List<string> Calls = new();
    public readonly List<int> CallThreads = new();
    /// <summary>
    /// Holds only the latest request; a new one replaces it.
    /// </summary>
    public Action<string>? PendingCheck;
    public Action<TopicOutcome, string?>? PendingSubscribe;

    /// <summary>
    /// Both lists grow under one lock, so the same index in each belongs to the same call.
    /// </summary>
    private void Add(string call)
    {
        lock (Calls)
        {
            Calls.Add(call);
            CallThreads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>Answers the start on another thread and waits for it.</summary>
    public void CompleteCheck(string status) => Task.Run(() => PendingCheck!(status)).Wait();

    public void CompleteSubscribe(TopicOutcome outcome, string? error = null) =>
        Task.Run(() => PendingSubscribe!(outcome, error)).Wait();

    public void RaiseToken(string token) => Task.Run(() => TokenReceived?.Invoke(token)).Wait();
    public void RaiseMessage(string from) => Task.Run(() => MessageReceived?.Invoke(from)).Wait();

    public string AppOpenEventName => "app_open";
    public string ScreenViewEventName => "screen_view";
    public string ScreenNameParameter => "screen_name";
    public bool VerboseLogging { get; set; }
    public void CheckDependencies(Action<string> done) => PendingCheck = done;
    public Task<string> GetInstallationIdAsync() => Task.FromResult("install-1");
    public void SetUserId(string userId) => Add("user " + userId);

    /// <summary>
    /// Appends each parameter as name=text:type, for example "event ad slot=3:Int64", so a test can
    /// check the kind of a value as well as its text.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Add("event " + name + string.Concat(parameters.Select(p => $" {p.Name}={p.ValueText}:{p.Value.GetType().Name}")));

    public void SetUserProperty(string name, string value) => Add($"property {name}={value}");
    public void SetAnalyticsCollection(bool enabled) => Add("collect " + enabled);
    public void SetCrashUserId(string userId) { }
    public void CrashLog(string line) => Add("crash " + line);
    public void CrashException(Exception exception) => Add("crash " + exception.Message);
    public void SetCrashCustomKey(string key, string value) { }
    public void SetCrashCollection(bool enabled) { }
    public event Action<string>? TokenReceived;
    public event Action<string>? MessageReceived;

    public void Subscribe(string topic, Action<TopicOutcome, string?> done)
    {
        Add("subscribe " + topic);
        PendingSubscribe = done;
    }

    /// <summary>
    /// Shares the pending field with Subscribe, so CompleteSubscribe answers whichever came last;
    /// no line is recorded.
    /// </summary>
    public void Unsubscribe(string topic, Action<TopicOutcome, string?> done) => PendingSubscribe = done;
}
