/*
 * Passes topic requests to the analytics service and brings tokens, messages and outcomes back to
 * the main thread. Awake listens to the service's events at once, while the first topic waits for
 * the first-use notification. Subscribe and Unsubscribe may be called earlier than that, since
 * they wait in the facade's queue like any event. Their outcomes raise the static events and, on
 * success, store the topic's state, which IsSubscribed reads back.
 */
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;

namespace Veltrane.Game.Services.Analytics;

/// <summary>
/// Push messaging: subscribes the topic "REMOTE_CONFIG" at every start, keeps each topic's state in the
/// stored preferences, and records that a token or a message arrived. The token itself never leaves memory.
/// </summary>
public class FirebaseMessagingManager : Behaviour
{
    /// <summary>
    /// Prefix of the key, with the topic appended, as in "firebase_messaging_state_REMOTE_CONFIG";
    /// 1 means subscribed and 0 unsubscribed.
    /// </summary>
    public const string PREF_MESSAGING_STATE = "firebase_messaging_state_";

    /// <summary>The last messaging token, in memory only.</summary>
    [NonSerialized] public string registrationToken = "";

    /// <summary>
    /// These events serve all topics and do not say which one an outcome belongs to. Being static,
    /// they keep their handlers after this component is destroyed, so listeners must remove
    /// themselves.
    /// </summary>
    public static event Action? OnSubscribeActionComplete;
    public static event Action<string>? OnSubscribeActionFailed;
    public static event Action? OnUnsubscribeActionComplete;
    public static event Action<string>? OnUnsubscribeActionFailed;

    [NonSerialized] private IAnalyticsService? sdk;
    /// <summary>
    /// Kept in fields because OnDestroy must remove the very delegates that Awake added; a newly
    /// written lambda would not match.
    /// </summary>
    [NonSerialized] private Action<string>? onToken, onMessage;

    internal static void ResetForTests()
    {
        OnSubscribeActionComplete = null;
        OnSubscribeActionFailed = null;
        OnUnsubscribeActionComplete = null;
        OnUnsubscribeActionFailed = null;
    }

    protected override void Awake()
    {
        FirebaseManager.OnFirebaseInitialised += FirebaseInitialised;
        // Taken from ServiceOf rather than FirebaseManager.Service, which is null until the
        // service is usable, so that a token arriving early is not missed.
        sdk = FirebaseManager.ServiceOf(Engine.Current);
        onToken = token => TokenReceived(sdk, token);
        onMessage = from => MessageReceived(sdk, from);
        sdk.TokenReceived += onToken;
        sdk.MessageReceived += onMessage;
        // Written only when absent, so a stored 0 survives a restart.
        if (!Prefs.HasKey(PREF_MESSAGING_STATE + "main")) Prefs.SetInt(PREF_MESSAGING_STATE + "main", 1);
    }

    protected override void OnDestroy()
    {
        FirebaseManager.OnFirebaseInitialised -= FirebaseInitialised;
        if (sdk != null)
        {
            sdk.TokenReceived -= onToken;
            sdk.MessageReceived -= onMessage;
        }
    }

    /// <summary>
    /// The notification lets calls go straight out, so this subscription does not wait behind
    /// queued ones.
    /// </summary>
    public void FirebaseInitialised()
    {
        FirebaseManager.OnFirebaseInitialised -= FirebaseInitialised;
        if (this.Exists()) Subscribe("REMOTE_CONFIG");
    }

    /// <summary>Any thread: the rest runs on the main thread.</summary>
    public void TokenReceived(object? sender, string token) => MainThreadDispatcher.Enqueue(() =>
    {
        // Only the fact is recorded, without the token's text. If the service is not usable yet,
        // the event waits in the queue.
        FirebaseAnalyticsManager.LogEvent("messaging_token");
        Log.Info("Received messaging token!");
        registrationToken = token ?? "";
    });

    /// <summary>Any thread; <paramref name="from"/> is the message's sender.</summary>
    public void MessageReceived(object? sender, string from) => MainThreadDispatcher.Enqueue(() =>
    {
        // The sender is cleaned and cut to 100 characters as a parameter value. A null or empty
        // sender sends no event, because the facade skips empty values; the log line is still
        // written.
        FirebaseAnalyticsManager.LogEvent("messaging_message", "error", from ?? "");
        Log.Info("Received message from " + from);
    });

    public static void Subscribe(string topic)
    {
        if (!FirebaseAnalyticsManager.IsFirebaseInitialised(() => Subscribe(topic))) return;
        // The outcome is handed to the main thread, where the facade's queue and the event
        // handlers belong.
        FirebaseManager.Service?.Subscribe(topic, (outcome, error) => MainThreadDispatcher.Enqueue(() =>
        {
            switch (outcome)
            {
                // Failure and cancellation leave the stored state as it was; only failure is also
                // sent to the crash log.
                case TopicOutcome.Failed:
                    Log.Error("Subscribe notifications failed! Error: " + error);
                    FirebaseAnalyticsManager.LogError("Subscribe - " + error);
                    OnSubscribeActionFailed?.Invoke("Failed with error: " + error);
                    break;
                case TopicOutcome.Cancelled:
                    Log.Error("Subscribe notifications cancelled!");
                    OnSubscribeActionFailed?.Invoke("Cancelled");
                    break;
                default:
                    // Handlers run before the state is stored, so IsSubscribed asked from inside
                    // one still gives the earlier answer.
                    OnSubscribeActionComplete?.Invoke();
                    Prefs.SetInt(PREF_MESSAGING_STATE + topic, 1);
                    break;
            }
        }));
    }

    /// <summary>
    /// Mirrors Subscribe, storing 0 on success, so that IsSubscribed then gives false for the
    /// topic.
    /// </summary>
    public static void Unsubscribe(string topic)
    {
        if (!FirebaseAnalyticsManager.IsFirebaseInitialised(() => Unsubscribe(topic))) return;
        FirebaseManager.Service?.Unsubscribe(topic, (outcome, error) => MainThreadDispatcher.Enqueue(() =>
        {
            switch (outcome)
            {
                case TopicOutcome.Failed:
                    Log.Error("Unsubscribe notifications failed! Error: " + error);
                    FirebaseAnalyticsManager.LogError("Unsubscribe - " + error);
                    OnUnsubscribeActionFailed?.Invoke("Failed with error: " + error);
                    break;
                case TopicOutcome.Cancelled:
                    Log.Error("Unsubscribe notifications cancelled!");
                    OnUnsubscribeActionFailed?.Invoke("Cancelled");
                    break;
                default:
                    OnUnsubscribeActionComplete?.Invoke();
                    Prefs.SetInt(PREF_MESSAGING_STATE + topic, 0);
                    break;
            }
        }));
    }

    /// <summary>
    /// Reads the stored state without asking the service. A topic with no stored state counts as
    /// subscribed, because the default is 1.
    /// </summary>
    public static bool IsSubscribed(string topic) => Prefs.GetInt(PREF_MESSAGING_STATE + topic, 1) == 1;
}
