/*
 * Sends events, screen views, user properties, errors and the collection switches to the analytics
 * service. A typical call cleans its text, asks IsFirebaseInitialised whether it may go now,
 * checks for reserved names and then reaches the service. On a false answer the call ends there,
 * and the lambda it handed over runs the same method again when FirebaseManager drains its queue.
 * The component itself acts on the first-use notification, setting the user id and sending
 * app-open. The queue and its flags belong to the main thread, so other threads must come through
 * MainThreadDispatcher.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Services.Analytics;

/// <summary>
/// The analytics and crash-report facade; it never fails or blocks its caller. Names and values are cleaned
/// to the service's rules; calls made before the service is usable wait in <see cref="FirebaseManager.functionQueue"/>.
/// </summary>
public class FirebaseAnalyticsManager : Behaviour
{
    /// <summary>
    /// Chooses the length limit in FixFormatting and whether dots survive.
    /// </summary>
    public enum FormatType
    {
        EventName = 0,
        EventParameterName = 1,
        EventParameterValue = 2,
        UserPropertyName = 3,
        UserPropertyValue = 4,
    }

    /// <summary>
    /// Compared exactly and in lower case, which works for event and property names because
    /// FixFormatting has already lowered them.
    /// </summary>
    private static readonly string[] reservedNames =
    [
        "app_clear_data", "app_uninstall", "app_update", "error", "first_open", "first_visit", "in_app_purchase",
        "notification_dismiss", "notification_foreground", "notification_open", "notification_receive", "os_update",
        "session_start", "user_engagement",
    ];

    /// <summary>Reserved names are refused in the editor only; there is no editor build here.</summary>
    internal static bool IsEditor;

    protected override void Awake() => FirebaseManager.OnFirebaseInitialised += FirebaseInitialised;

    protected override void OnDestroy() => FirebaseManager.OnFirebaseInitialised -= FirebaseInitialised;

    /// <summary>
    /// Runs inside the first-use notification, when calls go straight out even if older ones wait,
    /// so the user id and app-open precede the queued calls.
    /// </summary>
    public void FirebaseInitialised()
    {
        // Removed before anything else, so a repeated notification cannot send app-open twice.
        FirebaseManager.OnFirebaseInitialised -= FirebaseInitialised;
        if (!this.Exists()) return;
        var manager = FirebaseManager.instance;
        // The id goes first, so that the service already knows the user when app-open arrives.
        if (manager.Exists()) SetUserId(manager!.persistantUserId);
        var sdk = FirebaseManager.Service;
        if (sdk != null) LogEvent(sdk.AppOpenEventName);
    }

    // ---- rules ----

    public static string FixFormatting(string? input, FormatType type)
    {
        // Null and empty both give "", which the callers take as a sign to send nothing.
        if (string.IsNullOrEmpty(input)) return "";
        // Each replacement is one character for one: "Level (1.5)" becomes "level__1_5_" as an
        // event name, and "level__1.5_" as a value, where the dot stays. Cleaning a cleaned text
        // changes nothing, and queued calls rely on that because they pass through here twice.
        string s = input.Replace(' ', '_').ToLowerInvariant().Replace('(', '_').Replace(')', '_');
        if (type != FormatType.EventParameterValue && type != FormatType.UserPropertyValue) s = s.Replace('.', '_');
        int limit = type switch
        {
            FormatType.EventName or FormatType.EventParameterName => 40,
            FormatType.EventParameterValue => 100,
            FormatType.UserPropertyName => 24,
            FormatType.UserPropertyValue => 36,
            _ => 24,
        };
        // Names that differ only after the limit become the same: two event names sharing their
        // first 40 characters are counted as one event.
        return s.Length > limit ? s[..limit] : s;
    }

    /// <summary>
    /// Refuses a name only in the editor or with the bootstrap's debugMode on; otherwise even a
    /// listed name passes. Callers ask after the readiness check, so a queued call is checked once,
    /// when it is sent, and logs its error once.
    /// </summary>
    public static bool IsReserved(string inPropertyName)
    {
        var manager = FirebaseManager.instance;
        bool debug = manager.Exists() && manager!.debugMode;
        if (!IsEditor && !debug) return false;
        if (Array.IndexOf(reservedNames, inPropertyName) < 0) return false;
        Log.Error(inPropertyName + " is reserved for internal use and cannot be used as an event name!");
        return true;
    }

    /// <summary>True when the service can take the call now; else the call is kept for later (or dropped
    /// when the service failed to start) and false is returned.</summary>
    public static bool IsFirebaseInitialised(Action call)
    {
        // While older calls wait, a new one joins them so that events go out in the order they were made.
        if (FirebaseManager.IsInitialised() &&
            (FirebaseManager.functionQueue.Count == 0 || FirebaseManager.inInitialisedNotification || FirebaseManager.draining))
            return true;
        // Also reached when the service is up but older calls still wait: with three in the queue,
        // this one becomes the fourth.
        FirebaseManager.AddToInitialiseQueue(call);
        return false;
    }

    /// <summary>
    /// The service is looked up at the moment of sending; if the bootstrap is gone by then, the
    /// call does nothing.
    /// </summary>
    private static void Send(string name, params AnalyticsParameter[] parameters) =>
        FirebaseManager.Service?.LogEvent(name, parameters);

    // ---- events ----

    public static void LogEvent(string eventCategory, string eventLabel, string eventValue)
    {
        string c = FixFormatting(eventCategory, FormatType.EventName);
        string l = FixFormatting(eventLabel, FormatType.EventParameterName);
        string v = FixFormatting(eventValue, FormatType.EventParameterValue);
        if (c.Length == 0 || l.Length == 0 || v.Length == 0) return;
        // The lambda holds the cleaned texts, not the arguments, and its second pass leaves them
        // unchanged.
        if (!IsFirebaseInitialised(() => LogEvent(c, l, v))) return;
        if (IsReserved(c)) return;
        Send(c, AnalyticsParameter.Text(l, v));
    }

    public static void LogEvent(string eventCategory, string eventLabel, int eventValue) =>
        LogNumber(eventCategory, eventLabel, l => AnalyticsParameter.Integer(l, eventValue));

    public static void LogEvent(string eventCategory, string eventLabel, long eventValue) =>
        LogNumber(eventCategory, eventLabel, l => AnalyticsParameter.Integer(l, eventValue));

    public static void LogEvent(string eventCategory, string eventLabel, float eventValue) =>
        LogNumber(eventCategory, eventLabel, l => AnalyticsParameter.Number(l, eventValue));

    /// <summary>
    /// Shared path of the numeric overloads. The parameter is built by a delegate because its name
    /// is known only after cleaning; the number is captured when the caller makes the call, so
    /// waiting does not alter it.
    /// </summary>
    private static void LogNumber(string eventCategory, string eventLabel, Func<string, AnalyticsParameter> make)
    {
        string c = FixFormatting(eventCategory, FormatType.EventName);
        string l = FixFormatting(eventLabel, FormatType.EventParameterName);
        if (c.Length == 0 || l.Length == 0) return;
        if (!IsFirebaseInitialised(() => LogNumber(c, l, make))) return;
        if (IsReserved(c)) return;
        Send(c, make(l));
    }

    public static void LogEvent(string eventName)
    {
        string n = FixFormatting(eventName, FormatType.EventName);
        if (n.Length == 0) return;
        if (!IsFirebaseInitialised(() => LogEvent(n))) return;
        if (IsReserved(n)) return;
        Send(n);
    }

    public static void LogEvent(string eventCategory, AnalyticsParameter[] parameters)
    {
        string c = FixFormatting(eventCategory, FormatType.EventName);
        if (c.Length == 0) return;
        // Copied because the call may wait for frames, and the caller could refill its array
        // meanwhile; null becomes an empty list. Only the event name is cleaned here, the
        // parameters go as given.
        var copy = (parameters ?? []).ToArray();
        if (!IsFirebaseInitialised(() => LogEvent(c, copy))) return;
        if (IsReserved(c)) return;
        Send(c, copy);
    }

    /// <summary>Obsolete: sends nothing, whatever its arguments.</summary>
    public static void LogEvent(string eventCategory, string eventValue) =>
        Log.Error("Obsolete! Firebase event logging requires an event category, an event name within category and a value within the event name!");

    /// <summary>
    /// The event and parameter names come from the service itself, so no reserved-name check is
    /// made. The screen name follows the event-name rule: 40 characters at most and no dots.
    /// </summary>
    public static void LogScreen(string screenName)
    {
        string n = FixFormatting(screenName, FormatType.EventName);
        if (n.Length == 0) return;
        if (!IsFirebaseInitialised(() => LogScreen(n))) return;
        var sdk = FirebaseManager.Service;
        sdk?.LogEvent(sdk.ScreenViewEventName, [AnalyticsParameter.Text(sdk.ScreenNameParameter, n)]);
    }

    /// <summary>
    /// The message goes to the crash log uncleaned and at full length, with null sent as an empty
    /// text.
    /// </summary>
    public static void LogError(string errorMessage)
    {
        if (!IsFirebaseInitialised(() => LogError(errorMessage))) return;
        FirebaseManager.Service?.CrashLog(errorMessage ?? "");
    }

    public static void LogException(Exception exception)
    {
        // Null is tested first, so that it never takes a place in the queue.
        if (exception == null || !IsFirebaseInitialised(() => LogException(exception))) return;
        FirebaseManager.Service?.CrashException(exception);
    }

    /// <summary>
    /// Sets the property for analytics and also as a crash-report key, so both can be filtered
    /// alike. An empty name or value sends nothing, so an earlier value cannot be cleared with "".
    /// </summary>
    public static void SetUserProperty(string propertyName, string propertyValue)
    {
        string n = FixFormatting(propertyName, FormatType.UserPropertyName);
        string v = FixFormatting(propertyValue, FormatType.UserPropertyValue);
        if (n.Length == 0 || v.Length == 0) return;
        if (!IsFirebaseInitialised(() => SetUserProperty(n, v))) return;
        if (IsReserved(n)) return;
        var sdk = FirebaseManager.Service;
        sdk?.SetUserProperty(n, v);
        sdk?.SetCrashCustomKey(n, v);
    }

    /// <summary>
    /// Gives analytics and crash reports the same id, unformatted, so that the two can be matched.
    /// </summary>
    public void SetUserId(string userId)
    {
        if (!IsFirebaseInitialised(() => SetUserId(userId))) return;
        if (IsReserved(userId)) return;
        var sdk = FirebaseManager.Service;
        sdk?.SetUserId(userId ?? "");
        sdk?.SetCrashUserId(userId ?? "");
    }

    /// <summary>
    /// Switches made before the service is usable are replayed in call order, so the last one wins.
    /// </summary>
    public static void SetAnalyticsEnabled(bool wantEnabled)
    {
        if (!IsFirebaseInitialised(() => SetAnalyticsEnabled(wantEnabled))) return;
        FirebaseManager.Service?.SetAnalyticsCollection(wantEnabled);
    }

    public static void SetCrashlyticsEnabled(bool wantEnabled)
    {
        if (!IsFirebaseInitialised(() => SetCrashlyticsEnabled(wantEnabled))) return;
        FirebaseManager.Service?.SetCrashCollection(wantEnabled);
    }
}
