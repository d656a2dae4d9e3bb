using System.Globalization;

namespace Veltrane.Platform.Services;

/// <summary>One event parameter: a text, a 64-bit integer or a double.</summary>
public readonly record struct AnalyticsParameter
{
    public string Name { get; }
    public object Value { get; }

    private AnalyticsParameter(string name, object value) { Name = name ?? ""; Value = value; }

    public static AnalyticsParameter Text(string name, string value) => new(name, value ?? "");
    public static AnalyticsParameter Integer(string name, long value) => new(name, value);
    public static AnalyticsParameter Number(string name, double value) => new(name, value);

    /// <summary>The value as text, invariant culture (doubles round-trip).</summary>
    public string ValueText => Value switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? "",
    };
}

/// <summary>How a topic subscription ended.</summary>
public enum TopicOutcome
{
    Done,
    Cancelled,
    Failed,
}

/// <summary>
/// The analytics, crash-report and push-messaging service the game reports to. Completions and the two
/// messaging notifications may arrive on any thread; the caller hands them to the main thread.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>What <see cref="CheckDependencies"/> reports when the service can be used.</summary>
    public const string Available = "Available";

    string AppOpenEventName { get; }
    string ScreenViewEventName { get; }
    string ScreenNameParameter { get; }

    /// <summary>Verbose logging, else errors only.</summary>
    bool VerboseLogging { get; set; }

    /// <summary>Starts the service; <paramref name="done"/> gets <see cref="Available"/> or another status.</summary>
    void CheckDependencies(Action<string> done);

    /// <summary>This installation's id; may fail.</summary>
    Task<string> GetInstallationIdAsync();

    void SetUserId(string userId);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetUserProperty(string name, string value);
    void SetAnalyticsCollection(bool enabled);

    void SetCrashUserId(string userId);
    void CrashLog(string line);
    void CrashException(Exception exception);
    void SetCrashCustomKey(string key, string value);
    void SetCrashCollection(bool enabled);

    /// <summary>A messaging token arrived (the token itself is private to the receiver).</summary>
    event Action<string>? TokenReceived;

    /// <summary>A message arrived; the argument is its sender.</summary>
    event Action<string>? MessageReceived;

    void Subscribe(string topic, Action<TopicOutcome, string?> done);
    void Unsubscribe(string topic, Action<TopicOutcome, string?> done);
}
