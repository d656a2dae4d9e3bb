using System.Collections;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Services.Analytics;

/// <summary>
/// The analytics bootstrap on the resident object "GoogleAnalytics": the persistent user id, the start of
/// the analytics service, and the queue of facade calls made before the service is usable. The service's
/// answers come on its own threads; only this component's volatile fields are written there, the rest is
/// handed to the main thread.
/// </summary>
public class FirebaseManager : Behaviour
{
    public static FirebaseManager? instance;

    public bool debugMode;
    public string androidPackageName = "";
    public string iosPackageName = "";
    public string iosAppStoreId = "";
    public string uniqueGameIdentifier = "unique_game_id";
    public string dynamicLinkBase = "";

    [NonSerialized] public string persistantUserId = "";
    [NonSerialized] public bool isFirstSession;
    [NonSerialized] public volatile IAnalyticsService? app;
    [NonSerialized] public FirebaseAnalyticsManager? analyticsManager;
    [NonSerialized] public FirebaseMessagingManager? messagingManager;
    [NonSerialized] public volatile bool isInitialised;
    [NonSerialized] public volatile string instanceId = "";
    [NonSerialized] public bool hasInitCallbackBeenRan;
    [NonSerialized] public DateTime epochStart;

    public static event Action? OnFirebaseInitialised;
    public static event Action? OnFirebaseInitialisationDone;

    /// <summary>Calls made before the service was usable; main thread only.</summary>
    public static readonly Queue<Action> functionQueue = new();

    /// <summary>Calls kept at most while the service is starting; older ones go first.</summary>
    public const int MaxQueuedCalls = 1000;

    /// <summary>The service failed to start: calls are dropped rather than kept for ever.</summary>
    internal static bool serviceUnusable;

    /// <summary>The three first-use handlers are running; their calls go straight out, ahead of the queue.</summary>
    internal static bool inInitialisedNotification;

    /// <summary>The queue is being run; its calls go straight out.</summary>
    internal static bool draining;

    [NonSerialized] private IAnalyticsService? sdk;
    private int initDoneFlag;

    public const string UserIdKey = "firebase_user_id";

    private static StatsServerAnalytics? offline;

    /// <summary>The service the bootstrap talks to: the engine's, else an offline one.</summary>
    internal static IAnalyticsService ServiceOf(Engine engine) =>
        engine.GetModule<IAnalyticsService>() ?? (offline ??= new StatsServerAnalytics(null));

    /// <summary>The running bootstrap's service, once usable; else null.</summary>
    internal static IAnalyticsService? Service => instance.Exists() && instance!.isInitialised ? instance.app : null;

    internal static void ResetForTests()
    {
        instance = null;
        OnFirebaseInitialised = null;
        OnFirebaseInitialisationDone = null;
        functionQueue.Clear();
        serviceUnusable = false;
        inInitialisedNotification = false;
        draining = false;
    }

    protected override void Awake()
    {
        if (instance.Exists())
        {
            // A second bootstrap would add a second set of subscribers and send app-open twice.
            Log.Warning("A second analytics bootstrap was made; the first one stays.");
            Enabled = false;
            return;
        }
        instance = this;
        OnFirebaseInitialised = EndedSubscribers.Without(OnFirebaseInitialised);
        OnFirebaseInitialisationDone = EndedSubscribers.Without(OnFirebaseInitialisationDone);
        epochStart = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        if (Prefs.HasKey(UserIdKey)) persistantUserId = Prefs.GetString(UserIdKey, "");
        else
        {
            isFirstSession = true;
            persistantUserId = Guid.NewGuid().ToString("D");
            Prefs.SetString(UserIdKey, persistantUserId);
        }
        sdk = ServiceOf(Engine.Current);
        AddComponentIfNotAlreadyAdded<MainThreadDispatcher>(GameObject);
        analyticsManager = AddComponentIfNotAlreadyAdded<FirebaseAnalyticsManager>(GameObject);
        messagingManager = AddComponentIfNotAlreadyAdded<FirebaseMessagingManager>(GameObject);
        OnFirebaseInitialised += FirebaseInitialised;
    }

    protected override void OnDestroy() => OnFirebaseInitialised -= FirebaseInitialised;

    public static T AddComponentIfNotAlreadyAdded<T>(GameObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this) || sdk == null) return;
        var service = sdk;
        try
        {
            service.VerboseLogging = debugMode;
            service.CheckDependencies(status =>
            {
                if (status != IAnalyticsService.Available)
                {
                    Log.Error("Could not resolve all firebase dependencies: " + status);
                    MarkUnusable();
                    CallbackInitDone();
                    return;
                }
                CallbackInitDone();
                app = service;
                isInitialised = true;
                MainThreadDispatcher.Enqueue(RaiseInitialised);
                RequestInstanceId(service);
            });
        }
        catch (Exception e)
        {
            Log.Error("Failed to initialise firebase - " + e.Message);
            MarkUnusable();
            CallbackInitDone();
        }
    }

    private static void MarkUnusable() => MainThreadDispatcher.Enqueue(() =>
    {
        serviceUnusable = true;
        functionQueue.Clear();
    });

    private void RequestInstanceId(IAnalyticsService service)
    {
        Task<string>? request;
        try { request = service.GetInstallationIdAsync(); }
        catch (Exception e)
        {
            Log.Error("Failed to get instance id, your device may not support firebase - " + e.Message);
            return;
        }
        if (request == null)
        {
            Log.Error("Firebase installations instance was null! Failed to get instance id");
            return;
        }
        request.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                instanceId = t.Result ?? "";
                Log.Info("Firebase initialised successfully! Instance id: " + instanceId);
            }
            else
            {
                string why = t.Exception?.GetBaseException().Message ?? "cancelled";
                Log.Error("Failed to get instance id, your device may not support firebase - " + why);
            }
        }, TaskScheduler.Default);
    }

    private static void RaiseInitialised()
    {
        inInitialisedNotification = true;
        try { OnFirebaseInitialised?.Invoke(); }
        finally { inInitialisedNotification = false; }
    }

    public void CallbackInitDone()
    {
        if (Interlocked.Exchange(ref initDoneFlag, 1) != 0) return;
        MainThreadDispatcher.Enqueue(() =>
        {
            hasInitCallbackBeenRan = true;
            OnFirebaseInitialisationDone?.Invoke();
        });
    }

    public void FirebaseInitialised()
    {
        if (!this.Exists())
        {
            OnFirebaseInitialised -= FirebaseInitialised;
            return;
        }
        if (debugMode) Log.Info("Firebase initialised, invoking queued functions..");
        OnFirebaseInitialised -= FirebaseInitialised;
        StartRoutine(InvokeFunctions());
    }

    public IEnumerator InvokeFunctions()
    {
        // A routine started in an update resumes in that same frame's routine pass; the queue waits a whole frame.
        int startFrame = GameTime.FrameCount;
        yield return new WaitUntil(() => GameTime.FrameCount > startFrame);
        // A queued call runs its operation again; while draining it must go out, not back in the queue.
        draining = true;
        try
        {
            while (functionQueue.Count > 0)
            {
                var call = functionQueue.Dequeue();
                try { call(); }
                catch (Exception e) { Log.Error($"A queued analytics call threw {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally { draining = false; }
    }

    public static bool IsInitialised() => instance.Exists() && instance!.isInitialised;

    public static void AddToInitialiseQueue(Action call)
    {
        if (serviceUnusable) return;
        // Oldest first out: a service that takes long to start must not hold memory without bound.
        if (functionQueue.Count >= MaxQueuedCalls) functionQueue.Dequeue();
        functionQueue.Enqueue(call);
    }

    public long GetTimestamp() => (long)(DateTime.UtcNow - epochStart).TotalSeconds;

    public string GetPathFriendlyIdentifier() => uniqueGameIdentifier.Replace(".", "_", StringComparison.Ordinal);
}
