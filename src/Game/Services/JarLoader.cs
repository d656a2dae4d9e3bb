/*
 * Fronts a set of Java classes for notifications, app and system info, memory figures, toasts and
 * vibration. A request runs GetInstance, which on first use creates a host object and lets Bind
 * fill the static class handles. It then passes a handle to one of the two Call overloads, often
 * through WithContext or WithActivity, which turn the handle null when an object the request needs
 * is missing. A null handle makes Call return its fallback. GetInstance has to come first in a
 * method, because the handles are read as arguments before Call itself starts.
 */
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Services;

/// <summary>
/// The door to the device's native plug-in. Every call binds the plug-in once per process, then either calls
/// it or answers a neutral value; none fails its caller (a plug-in exception is logged and the neutral
/// answer stands). On the desktop there is no plug-in, so every call takes its neutral answer.
/// </summary>
public class JarLoader : Behaviour
{
    /// <summary>
    /// Gates DebugLog only: the "wasn't ready" lines stay silent while this is false, whereas
    /// plug-in exceptions reach the log regardless.
    /// </summary>
    public static bool LoggingEnabled;
    /// <summary>
    /// True once a host component has woken or GetInstance has made one. It keeps a second host
    /// from staying alive.
    /// </summary>
    public static bool ScriptReady;
    /// <summary>
    /// True once a bind was attempted, whether or not it succeeded, so a failed bind is not tried
    /// again in the same process.
    /// </summary>
    public static bool ScriptInitialised;
    public static object? Activity;
    public static object? ActivityContext;
    /// <summary>
    /// Handles that Bind looks up by class name. Null means not bound, and Call tests for exactly
    /// that.
    /// </summary>
    public static object? AppInfoClass, LocalNotificationsClass, SystemInfoClass, ToastsClass, VibrationClass;

    /// <summary>
    /// Can be set while the handles are still null, for instance after a failed thread attach,
    /// which is why Call checks both.
    /// </summary>
    private static INativePlugin? plugin;

    /// <summary>
    /// Ends in a dot because Bind appends the bare class name directly.
    /// </summary>
    private const string Package = "com.tamsel.tamselcore.";

    /// <summary>
    /// The first host to wake claims ScriptReady. A later one removes only its own component, and
    /// nothing is lost with it since the state is static.
    /// </summary>
    protected override void Awake()
    {
        if (ScriptReady)
        {
            Destroy(this);
            return;
        }
        ScriptReady = true;
    }

    /// <summary>Forgets the bind (tests: a fresh process).</summary>
    internal static void ResetForTests()
    {
        // Clearing ScriptInitialised lets the next GetInstance past its early return, and clearing
        // ScriptReady makes it create a host again.
        LoggingEnabled = ScriptReady = ScriptInitialised = false;
        Activity = ActivityContext = null;
        AppInfoClass = LocalNotificationsClass = SystemInfoClass = ToastsClass = VibrationClass = null;
        plugin = null;
    }

    public static void DebugLog(string Message)
    {
        if (LoggingEnabled) Log.Info(Message);
    }

    /// <summary>
    /// Cheap to call repeatedly: after the first run it only offers a debug line and returns.
    /// </summary>
    private static void GetInstance()
    {
        DebugLog("Running GetInstance..");
        if (ScriptInitialised) return;
        if (!ScriptReady)
        {
            new GameObject("JarLoaderObj").AddComponent<JarLoader>();
            // Awake sets this as well. Setting it here means the flag does not depend on when the
            // new component wakes.
            ScriptReady = true;
        }
        // One missing handle is enough to run the whole bind, which looks all of them up again.
        if (ActivityContext == null || AppInfoClass == null || LocalNotificationsClass == null || SystemInfoClass == null ||
            ToastsClass == null || VibrationClass == null)
        {
            Bind();
        }
        // Set after Bind whatever came of it. Bind catches its own exceptions, so this line is
        // reached even when the plug-in fails.
        ScriptInitialised = true;
    }

    /// <summary>
    /// Fills the fields in order and stops at the first failure. What was set before an exception
    /// stays set, so some groups of calls can work while others take their fallback.
    /// </summary>
    private static void Bind()
    {
        try
        {
            plugin = NativePlugins.Connect();
            // No plug-in, as on the desktop: the handles stay null and the callers get their
            // fallbacks.
            if (plugin == null) return;
            // A native thread must be attached to the Java VM before it uses Java objects, so this
            // precedes the activity and class lookups. A negative result leaves the handles null.
            if (plugin.AttachCurrentThread() < 0)
            {
                DebugLog("Failed to attach current thread to Java (Dalvik) VM");
                return;
            }
            Activity = plugin.CurrentActivity;
            // The context is derived from the activity, so without an activity both are null and
            // WithContext and WithActivity both block.
            ActivityContext = Activity != null ? plugin.GetApplicationContext(Activity) : null;
            AppInfoClass = plugin.FindClass(Package + "AppInfo");
            LocalNotificationsClass = plugin.FindClass(Package + "LocalNotifications");
            SystemInfoClass = plugin.FindClass(Package + "SystemInfo");
            ToastsClass = plugin.FindClass(Package + "Toasts");
            VibrationClass = plugin.FindClass(Package + "Vibration");
        }
        catch (Exception e)
        {
            Log.Error("The native plug-in could not be bound: " + e.Message);
        }
    }

    // A plug-in exception would otherwise cut short whatever the caller was doing.
    private static void Call(object? cls, string method, string failLine, params object?[] args)
    {
        if (cls == null || plugin == null)
        {
            DebugLog(failLine);
            return;
        }
        try { plugin.CallStatic(cls, method, args); }
        catch (Exception e) { Log.Error($"Native call {method} failed: {e.Message}"); }
    }

    /// <summary>
    /// Overload for calls with a result. The fallback covers a missing handle and an exception, but
    /// a null returned by the plug-in passes through, hence the ?? at the string callers. Take care
    /// with a void call whose first plug-in argument is typed string: overload resolution would
    /// pick this method, taking the fail line as the fallback and that argument as the fail line.
    /// The void calls here pass an object first or nothing.
    /// </summary>
    private static T Call<T>(object? cls, string method, T fallback, string failLine, params object?[] args)
    {
        if (cls == null || plugin == null)
        {
            DebugLog(failLine);
            return fallback;
        }
        try { return plugin.CallStatic<T>(cls, method, args); }
        catch (Exception e)
        {
            Log.Error($"Native call {method} failed: {e.Message}");
            return fallback;
        }
    }

    /// <summary>
    /// Returns null in place of the handle when the context is missing, which sends Call down its
    /// "not ready" path instead of handing the plug-in a null context.
    /// </summary>
    private static object? WithContext(object? cls) => ActivityContext == null ? null : cls;
    /// <summary>
    /// The stricter form, for methods that are given the activity too.
    /// </summary>
    private static object? WithActivity(object? cls) => ActivityContext == null || Activity == null ? null : cls;

    // ---- notifications ----

    public static void CreateNotificationGroup(string groupId, string groupName)
    {
        GetInstance();
        DebugLog("Creating notification group..");
        Call(LocalNotificationsClass, "CreateNotificationGroup", "The Java class wasn't ready when creating a notification group!",
            ActivityContext, groupId, groupName);
    }

    public static void CreateNotificationChannel(string channelId, string groupId, string channelName, string channelDescription,
        bool showOnStatusBar, bool playSound, bool showHeadsUp)
    {
        GetInstance();
        DebugLog("Creating notification channel..");
        Call(LocalNotificationsClass, "CreateNotificationChannel", "The Java class wasn't ready when creating a notification channel!",
            ActivityContext, channelId, groupId, channelName, channelDescription, showOnStatusBar, playSound, showHeadsUp);
    }

    public static void SendNotification(int notificationId, string channelId, string msgTitle, string msgBody, int sendAfterSeconds,
        string smallIconName, string largeIconName, bool dismissAfterTapped)
    {
        GetInstance();
        Call(LocalNotificationsClass, "SendNotification", "The Java class wasn't ready when sending a notification!",
            ActivityContext, Activity, notificationId, channelId, msgTitle, msgBody, sendAfterSeconds, smallIconName, largeIconName,
            dismissAfterTapped);
        // Logged after the attempt whatever its outcome, so this line alone does not prove that
        // the plug-in accepted the notification.
        DebugLog("SendNotification was ran");
    }

    public static void CancelNotification(int notificationId)
    {
        GetInstance();
        Call(LocalNotificationsClass, "CancelNotification", "The Java class wasn't ready when cancelling a notification!",
            ActivityContext, Activity, notificationId);
    }

    public static string GetLaunchIntentExtras()
    {
        GetInstance();
        // The ?? turns a null from the plug-in into the same empty string as a missing plug-in, so
        // callers never receive null.
        return Call(LocalNotificationsClass, "GetLaunchIntentExtras", "", "The Java class wasn't ready when getting the launch extras!",
            Activity) ?? "";
    }

    // ---- app info ----

    public static string GetPackageList(string searchString)
    {
        GetInstance();
        DebugLog("Getting package list..");
        string output = Call(WithContext(AppInfoClass), "GetPackageList", "",
            "The Java class or ActivityContext wasn't ready when getting package list!", ActivityContext, searchString) ?? "";
        DebugLog(string.IsNullOrEmpty(output) ? "Output was null or empty!" : "Output: " + output);
        return output;
    }

    public static string GetSelfPackageName()
    {
        GetInstance();
        // "Unknown" stands for a missing plug-in, a failed call and a null answer alike.
        return Call(WithContext(AppInfoClass), "GetSelfPackageName", "Unknown",
            "The Java class or ActivityContext wasn't ready when getting the package name!", ActivityContext) ?? "Unknown";
    }

    public static long GetAppInstallTimestamp()
    {
        GetInstance();
        // −1 marks that no time could be read. Callers should test for it before doing arithmetic
        // with the result.
        return Call(WithContext(AppInfoClass), "GetInstallTimestamp", -1L,
            "The Java class or ActivityContext wasn't ready when getting the install time!", ActivityContext);
    }

    // ---- system info ----

    public static long GetMillisecondsSinceBoot()
    {
        GetInstance();
        return Call(WithContext(SystemInfoClass), "GetMillisecondsSinceBoot", -1L,
            "The Java class or ActivityContext wasn't ready when getting the time since boot!");
    }

    public static int GetDensity()
    {
        GetInstance();
        // The fallback is an argument, so EngineDpi is computed even when the plug-in answers. A
        // Screen.Dpi of 160.5 gives 160, and 161.5 gives 162.
        return Call(WithContext(SystemInfoClass), "GetDensity", EngineDpi(),
            "The Java class or ActivityContext wasn't ready when getting the density!", ActivityContext);
    }

    public static float GetXDPI()
    {
        GetInstance();
        return Call(WithContext(SystemInfoClass), "GetXDPI", (float)EngineDpi(),
            "The Java class or ActivityContext wasn't ready when getting the x dpi!", ActivityContext);
    }

    public static float GetYDPI()
    {
        GetInstance();
        return Call(WithContext(SystemInfoClass), "GetYDPI", (float)EngineDpi(),
            "The Java class or ActivityContext wasn't ready when getting the y dpi!", ActivityContext);
    }

    /// <summary>The engine's density (on the desktop from the settings), whole dots per inch, halves to even.</summary>
    private static int EngineDpi() => (int)MathF.Round(Screen.Dpi, MidpointRounding.ToEven);

    public static int GetScreenWidth()
    {
        GetInstance();
        int w = Call(WithActivity(SystemInfoClass), "GetWidth", 0, "The Java class or Activity wasn't ready when getting the width!",
            Activity, ActivityContext);
        // The fallback 0 doubles as "no answer", so a zero or negative width from the plug-in is
        // replaced by the engine's width too.
        return w > 0 ? w : Screen.Width;
    }

    public static int GetScreenHeight()
    {
        GetInstance();
        int h = Call(WithActivity(SystemInfoClass), "GetHeight", 0, "The Java class or Activity wasn't ready when getting the height!",
            Activity, ActivityContext);
        return h > 0 ? h : Screen.Height;
    }

    /// <summary>The whole screen: the desktop window has no cut-outs.</summary>
    private static Rect EngineSafeArea => new(0, 0, Screen.Width, Screen.Height);

    public static Rect GetScreenSafeArea(bool alsoAvoidNavigationArea)
    {
        GetInstance();
        // The four numbers are two corners, not a position and a size: { 0, 80, 1080, 2400 }
        // becomes a Rect at (0, 80), 1080 wide and 2320 high. A null array, another length or an
        // all-zero zone leaves r at Rect.Zero, and the whole screen is returned.
        var zone = Call<int[]?>(WithActivity(SystemInfoClass), "GetSafeZone", null,
            "The Java class or Activity wasn't ready when getting the safe zone!", Activity, ActivityContext, alsoAvoidNavigationArea);
        var r = Rect.Zero;
        // An inverted zone would give a negative size; it counts as no answer.
        if (zone is { Length: 4 } && zone[2] >= zone[0] && zone[3] >= zone[1])
            r = new Rect(zone[0], zone[1], zone[2] - zone[0], zone[3] - zone[1]);
        return r == Rect.Zero ? EngineSafeArea : r;
    }

    public static bool DeviceHasNotch()
    {
        GetInstance();
        if (Call(WithActivity(SystemInfoClass), "HasNotchCutout", false,
                "The Java class or Activity wasn't ready when checking for a notch!", Activity, ActivityContext))
            return true;
        var s = EngineSafeArea;
        // Tests whether the area falls short of the screen on some side. EngineSafeArea spans the
        // full screen, so without a yes from the plug-in the result is false.
        return s.X > 0 || s.Y > 0 || s.X + s.Width < Screen.Width || s.Y + s.Height < Screen.Height;
    }

    public static void OpenSettingApp()
    {
        GetInstance();
        Call(WithActivity(SystemInfoClass), "OpenSettingsApp", "The Java class or Activity wasn't ready when opening the settings!",
            Activity, ActivityContext);
    }

    // ---- memory ----

    private static long DeviceMemoryMb => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576L;

    public static long GetUsedMemory()
    {
        GetInstance();
        // The fallback is the managed heap alone, read without forcing a collection first.
        return Call(SystemInfoClass, "GetUsedMemory", GC.GetTotalMemory(false), "The Java class wasn't ready when getting the used memory!");
    }

    /// <summary>Device memory in bytes from a size in megabytes, in 64 bits (2 GB and more overflow an int).</summary>
    internal static long MegabytesToBytes(long mb) => mb * 1048576L;

    public static long GetTotalMemory()
    {
        GetInstance();
        // DeviceMemoryMb drops the part below a whole megabyte, so the fallback is a multiple of
        // 1,048,576: 1,500,000 bytes would come out as 1,048,576.
        return Call(SystemInfoClass, "GetTotalMemory", MegabytesToBytes(DeviceMemoryMb), "The Java class wasn't ready when getting the total memory!");
    }

    public static long GetMaxMemory()
    {
        GetInstance();
        return Call(SystemInfoClass, "GetMaxMemory", MegabytesToBytes(DeviceMemoryMb), "The Java class wasn't ready when getting the max memory!");
    }

    /// <summary>Without the plug-in: device memory less the managed heap.</summary>
    public static long GetAvailableMemory()
    {
        GetInstance();
        // With 4096 MB of device memory and a 100 MB heap the fallback is 4,294,967,296 −
        // 104,857,600 = 4,190,109,696 bytes. Math.Max keeps it from going negative.
        return Call(SystemInfoClass, "GetAvailableMemory", Math.Max(0L, MegabytesToBytes(DeviceMemoryMb) - GC.GetTotalMemory(false)),
            "The Java class wasn't ready when getting the available memory!");
    }

    /// <summary>Without the plug-in: the same as <see cref="GetAvailableMemory"/>.</summary>
    public static long GetFreeMemory()
    {
        GetInstance();
        return Call(SystemInfoClass, "GetFreeMemory", Math.Max(0L, MegabytesToBytes(DeviceMemoryMb) - GC.GetTotalMemory(false)),
            "The Java class wasn't ready when getting the free memory!");
    }

    // ---- toasts and vibration ----

    /// <summary>Without the plug-in the message goes to the scene's own toast, when it has one.</summary>
    public static void DisplayToastMessage(string inString)
    {
        GetInstance();
        // The same test as in Call, so a message goes either to the scene's toast or log, or to
        // the plug-in, not to both. After an exception in the plug-in the scene's toast is not
        // tried.
        if (ToastsClass == null || plugin == null)
        {
            // With no toast on screen either, the message at least reaches the log.
            if (Config.myToast.Exists()) Config.myToast!.showToast(inString);
            else Log.Info("Toast: " + inString);
        }
        Call(ToastsClass, "Show", "The Java class wasn't ready when showing a toast!", ActivityContext, inString, 5);
        DebugLog("Toast has been popped!");
    }

    public static void CancelToastMessage()
    {
        GetInstance();
        // Mirrors DisplayToastMessage: the scene's toast is hidden only when the plug-in could not
        // have shown the message.
        if ((ToastsClass == null || plugin == null) && Config.myToast.Exists()) Config.myToast!.Hide();
        Call(ToastsClass, "Hide", "The Java class wasn't ready when hiding a toast!");
    }

    public static void DoHapticFeedback(int Type)
    {
        GetInstance();
        Call(WithActivity(VibrationClass), "DoHapticFeedback", "The Java class or Activity wasn't ready for haptic feedback!",
            Activity, ActivityContext, Type);
    }

    /// <summary>Strength 0 … 1 as the plug-in's 1 … 255, nearest integer, halves to even.</summary>
    internal static int VibrationStrength(float Strength) =>
        float.IsNaN(Strength) ? 1 : (int)Math.Clamp(MathF.Round(Strength * 255f, MidpointRounding.ToEven), 1f, 255f);

    public static void DoVibration(float Miliseconds, float Strength)
    {
        GetInstance();
        // The cast cuts fractions of a millisecond, so 12.9 becomes 12. A strength of 0.5 gives
        // 127.5 and rounds to 128, while 0, negative values and NaN give 1, so a strength of 0 is
        // not silence.
        Call(WithContext(VibrationClass), "DoVibrate", "The Java class or ActivityContext wasn't ready when vibrating!",
            ActivityContext, (long)Miliseconds, VibrationStrength(Strength));
    }

    public static void StopVibration()
    {
        Log.Info("Stopping vibration..");
        GetInstance();
        Call(WithContext(VibrationClass), "StopVibrate", "The Java class or ActivityContext wasn't ready when stopping vibration!");
    }
}
