using Veltrane.Platform.Core;

namespace Veltrane.Platform.Services;

/// <summary>
/// A device's native plug-in as the game's bridge calls it: classes looked up by name and their static
/// methods called with the app's activity and context objects in front of the arguments.
/// </summary>
public interface INativePlugin
{
    /// <summary>Attaches the calling thread; negative when it cannot be done.</summary>
    int AttachCurrentThread();

    object? CurrentActivity { get; }

    object? GetApplicationContext(object activity);

    /// <summary>The class of that full name, or null.</summary>
    object? FindClass(string className);

    void CallStatic(object pluginClass, string method, params object?[] args);

    T CallStatic<T>(object pluginClass, string method, params object?[] args);
}

/// <summary>Where the bridge finds its plug-in. The desktop has none.</summary>
public static class NativePlugins
{
    private static Func<INativePlugin?> connect = NoPlugin;

    /// <summary>The plug-in of this device, or null; asked once per process by the bridge.</summary>
    public static INativePlugin? Connect() => connect();

    /// <summary>Replaces the lookup (tests); null restores the desktop's.</summary>
    public static void UseForTests(Func<INativePlugin?>? lookup) => connect = lookup ?? NoPlugin;

    private static INativePlugin? NoPlugin()
    {
        Log.Info("No native device plug-in on the desktop: no notifications or vibration; native toasts show on the game's own toast; device figures come from the engine.");
        return null;
    }
}
