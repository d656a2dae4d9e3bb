using System.Collections.Concurrent;
using System.Text;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Platform.Services;

/// <summary>
/// The desktop's analytics service. Events, screens and user properties go as GET requests to the
/// statistics server, one request each, sent in order by one background task so that no frame ever waits;
/// with no server (the default) the game is offline and nothing is sent. Crash-report lines go to the log
/// file. There is no push service on the desktop: no token or message ever arrives, and topic
/// subscriptions complete locally.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The engine shuts modules down; the send task may still read the token then.")]
public sealed class StatsServerAnalytics : EngineModule, IAnalyticsService
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>Requests waiting at most; further events are dropped until the queue drains.</summary>
    public const int MaxPending = 256;

    /// <summary>Longest request address; a longer event is dropped.</summary>
    public const int MaxUrlLength = 4096;

    public const string CollectPath = "heli/analytics.php";

    private readonly HttpClient? client;
    private readonly ConcurrentQueue<Uri> pending = new();
    private readonly CancellationTokenSource stop = new();
    private readonly object sendGate = new();
    private Task sending = Task.CompletedTask;
    private bool senderRunning;
    private int pendingCount;
    private volatile bool analyticsOn = true, crashOn = true;
    private volatile string userId = "";
    private bool failing, droppedLogged;

    /// <param name="server">Absolute http or https base address; empty or invalid for offline.</param>
    /// <param name="handler">The transport; null for the system's.</param>
    public StatsServerAnalytics(string? server, HttpMessageHandler? handler = null)
    {
        BaseAddress = ToBase(server);
        if (BaseAddress == null)
        {
            Log.Info("Analytics offline: no statistics server is set, so no event is sent.");
        }
        else
        {
            client = handler != null ? new HttpClient(handler, disposeHandler: true) : new HttpClient(new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                ConnectTimeout = Timeout,
            });
            client.Timeout = Timeout;
        }
        Log.Info("No push messaging on the desktop: no messaging token or message arrives; topic subscriptions complete locally.");
    }

    /// <summary>The server, always ending in "/"; null when offline.</summary>
    public Uri? BaseAddress { get; }

    public bool IsOnline => client != null;

    /// <summary>Requests sent with a success reply, and those that failed (bad reply, timeout, no network).</summary>
    public int Sent => sent;
    public int Failed => failed;
    private int sent, failed;

    private static Uri? ToBase(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Settings.IsServerAddress(text)) return null;
        var b = new UriBuilder(new Uri(text.Trim(), UriKind.Absolute)) { Query = "", Fragment = "" };
        if (!b.Path.EndsWith('/')) b.Path += "/";
        return b.Uri;
    }

    // ---- requests ----

    /// <summary>
    /// The request address for one record: kind, user id, name, then each parameter as "p_" + its name.
    /// Every name and value is escaped. Null when offline or too long.
    /// </summary>
    public Uri? RequestUri(string kind, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (BaseAddress == null) return null;
        var q = new StringBuilder(CollectPath).Append("?kind=").Append(Uri.EscapeDataString(kind))
            .Append("&uid=").Append(Uri.EscapeDataString(userId))
            .Append("&name=").Append(Uri.EscapeDataString(name ?? ""));
        foreach (var p in parameters)
        {
            q.Append("&p_").Append(Uri.EscapeDataString(p.Name)).Append('=').Append(Uri.EscapeDataString(p.ValueText));
            if (q.Length > MaxUrlLength) return null;
        }
        var uri = new Uri(BaseAddress, q.ToString());
        return uri.AbsoluteUri.Length > MaxUrlLength ? null : uri;
    }

    private void Queue(string kind, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (client == null || !analyticsOn || stop.IsCancellationRequested) return;
        var uri = RequestUri(kind, name, parameters);
        if (uri == null)
        {
            Log.Warning($"Analytics {kind} '{Shorten(name)}' dropped: too long to send.");
            return;
        }
        if (Interlocked.Increment(ref pendingCount) > MaxPending)
        {
            Interlocked.Decrement(ref pendingCount);
            if (!droppedLogged) Log.Warning("Analytics queue full: events are dropped until the server catches up.");
            droppedLogged = true;
            return;
        }
        pending.Enqueue(uri);
        lock (sendGate)
        {
            if (!senderRunning)
            {
                senderRunning = true;
                sending = Task.Run(SendAll);
            }
        }
    }

    private static string Shorten(string? s) => s == null ? "" : s.Length <= 40 ? s : s[..40];

    private async Task SendAll()
    {
        while (true)
        {
            while (pending.TryDequeue(out var uri))
            {
                Interlocked.Decrement(ref pendingCount);
                await SendOne(uri).ConfigureAwait(false);
            }
            lock (sendGate)
            {
                // Decided under the lock: an event queued while this loop ends either is seen here or starts a new loop.
                if (pending.IsEmpty)
                {
                    senderRunning = false;
                    return;
                }
            }
        }
    }

    private async Task SendOne(Uri uri)
    {
        if (client == null || stop.IsCancellationRequested) return;
        try
        {
            // The reply's body is never read: only its status counts.
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref sent);
                if (failing) Log.Info("Analytics server answers again.");
                failing = false;
                return;
            }
            Fail("HTTP " + (int)response.StatusCode);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
        catch (Exception e)
        {
            Fail(e is TaskCanceledException ? "timed out" : e.GetType().Name + ": " + e.Message);
        }
    }

    // One line per run of failures: an unreachable server must not fill the log.
    private void Fail(string why)
    {
        Interlocked.Increment(ref failed);
        if (!failing) Log.Warning($"Analytics server did not take an event ({why}); events go on being dropped while it fails.");
        failing = true;
    }

    /// <summary>Completes once every queued request has been sent or has failed (tests, quit).</summary>
    public Task WhenIdle()
    {
        lock (sendGate) return sending;
    }

    protected internal override void Shutdown()
    {
        stop.Cancel();
        client?.Dispose();
    }

    // ---- IAnalyticsService ----

    public string AppOpenEventName => "app_open";
    public string ScreenViewEventName => "screen_view";
    public string ScreenNameParameter => "screen_name";
    public bool VerboseLogging { get; set; }

    public void CheckDependencies(Action<string> done) =>
        ThreadPool.QueueUserWorkItem(_ => done(IAnalyticsService.Available));

    public Task<string> GetInstallationIdAsync() => Task.Run(() => Guid.NewGuid().ToString("D"));

    public void SetUserId(string id) => userId = id ?? "";

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Queue("event", name, parameters);

    public void SetUserProperty(string name, string value) =>
        Queue("property", name, [AnalyticsParameter.Text("value", value)]);

    public void SetAnalyticsCollection(bool enabled) => analyticsOn = enabled;

    public void SetCrashUserId(string id) { }

    public void CrashLog(string line)
    {
        if (crashOn) Log.Info("Crash report: " + line);
    }

    public void CrashException(Exception exception)
    {
        if (crashOn && exception != null)
            Log.Info($"Crash report (non-fatal): {exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}");
    }

    public void SetCrashCustomKey(string key, string value)
    {
        if (crashOn) Log.Info($"Crash report key {key} = {value}");
    }

    public void SetCrashCollection(bool enabled) => crashOn = enabled;

    public event Action<string>? TokenReceived { add { } remove { } }
    public event Action<string>? MessageReceived { add { } remove { } }

    public void Subscribe(string topic, Action<TopicOutcome, string?> done) =>
        ThreadPool.QueueUserWorkItem(_ => done(TopicOutcome.Done, null));

    public void Unsubscribe(string topic, Action<TopicOutcome, string?> done) =>
        ThreadPool.QueueUserWorkItem(_ => done(TopicOutcome.Done, null));
}
