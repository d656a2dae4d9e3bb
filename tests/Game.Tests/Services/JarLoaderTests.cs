/*
 * Checks JarLoader, the bridge to native plug-in calls, both with no plug-in and with a FakePlugin
 * that answers from a table. JarLoader binds once, on its first use, so a test that wants the fake
 * must call Plug before it touches JarLoader. Results are then compared with the table or with the
 * engine's own screen values, and the recorded calls show what was passed to the native side.
 */
using Veltrane.Game.Services;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Services;

namespace Veltrane.Game.Tests.Services;

/// <summary>A plug-in with every class present that answers from a table and records the calls.</summary>
public sealed class FakePlugin : INativePlugin
{
    public readonly Dictionary<string, object?> Answers = new();
    public readonly List<(string method, object?[] args)> Calls = new();
    /// <summary>
    /// Name of the method that shall fail; null matches no method, so nothing throws by default.
    /// </summary>
    public string? Throws;

    public int AttachCurrentThread() => 0;
    public object? CurrentActivity => "activity";
    public object? GetApplicationContext(object activity) => "context";
    public object? FindClass(string className) => className;

    public void CallStatic(object pluginClass, string method, params object?[] args)
    {
        // Recorded before the throw, so failing calls are counted too.
        Calls.Add((method, args));
        if (method == Throws) throw new InvalidOperationException("java.lang.RuntimeException");
    }

    /// <summary>
    /// A method without an answer gives the default of T, such as null or 0. An answer must be
    /// boxed as exactly the value type asked for, because unboxing an int as a long throws.
    /// </summary>
    public T CallStatic<T>(object pluginClass, string method, params object?[] args)
    {
        CallStatic(pluginClass, method, args);
        return Answers.TryGetValue(method, out var a) ? (T)a! : default!;
    }
}

[Collection("Config")]
public class JarLoaderTests : ServiceTest
{
    private FakePlugin Plug()
    {
        var p = new FakePlugin();
        NativePlugins.UseForTests(() => p);
        return p;
    }

    /// <summary>
    /// Without a plug-in, calls that return nothing pass quietly, text falls back to "Unknown" or
    /// an empty string, times to -1, and screen measures to what the engine reports.
    /// </summary>
    [Fact]
    public void WithoutAPlugin_EveryCallTakesItsNeutralAnswer()
    {
        Screen.SetResolution(1280, 720, false);
        JarLoader.SendNotification(1, "timed_vehicle_unlocks", "New vehicle!", "text", 86400, "notification_icon_small", "", true);
        JarLoader.CreateNotificationGroup("g", "n");
        JarLoader.DoVibration(100, 1);
        Assert.Equal("Unknown", JarLoader.GetSelfPackageName());
        Assert.Equal("", JarLoader.GetPackageList("com.tamsel."));
        Assert.Equal("", JarLoader.GetLaunchIntentExtras());
        Assert.Equal((-1L, -1L), (JarLoader.GetAppInstallTimestamp(), JarLoader.GetMillisecondsSinceBoot()));
        Assert.Equal((1280, 720), (JarLoader.GetScreenWidth(), JarLoader.GetScreenHeight()));
        Assert.Equal(new Rect(0, 0, 1280, 720), JarLoader.GetScreenSafeArea(true));
        Assert.False(JarLoader.DeviceHasNotch());
        Assert.Equal((int)MathF.Round(Screen.Dpi, MidpointRounding.ToEven), JarLoader.GetDensity());
        Assert.True(JarLoader.ScriptInitialised);
    }

    /// <summary>
    /// The first call binds with no plug-in. The fake installed after it is not consulted, as its
    /// empty call list shows.
    /// </summary>
    [Fact]
    public void Bind_RunsOnce_SoAPluginAppearingLaterIsNeverUsed()
    {
        Assert.Equal("Unknown", JarLoader.GetSelfPackageName());
        var p = Plug();
        p.Answers["GetSelfPackageName"] = "com.tamsel.Kelvane";
        Assert.Equal("Unknown", JarLoader.GetSelfPackageName());
        Assert.Empty(p.Calls);
    }

    /// <summary>
    /// The four numbers are two corners, not a position and a size: 1270 - 10 gives the width 1260
    /// and 700 - 20 the height 680. Three or five numbers, or a right edge left of the left one
    /// (1270 to 10), give the whole 1280 by 720.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20, 1270, 700 }, 10, 20, 1260, 680)]
    [InlineData(new[] { 10, 20, 1270 }, 0, 0, 1280, 720)]
    [InlineData(new[] { 10, 20, 1270, 700, 5 }, 0, 0, 1280, 720)]
    [InlineData(new[] { 1270, 20, 10, 700 }, 0, 0, 1280, 720)]
    public void SafeZone_OfFourValuesIsUsed_AnyOtherAnswerGivesTheEnginesArea(int[] zone, float x, float y, float w, float h)
    {
        Screen.SetResolution(1280, 720, false);
        Plug().Answers["GetSafeZone"] = zone;
        Assert.Equal(new Rect(x, y, w, h), JarLoader.GetScreenSafeArea(false));
    }

    /// <summary>
    /// Each measure falls back by itself: the width of 0 is replaced by 1280 while the plug-in's
    /// height of 1080 is kept.
    /// </summary>
    [Fact]
    public void ScreenWidthOfZero_GivesTheEnginesWidth_AndThePluginGetsActivityAndContext()
    {
        Screen.SetResolution(1280, 720, false);
        var p = Plug();
        p.Answers["GetWidth"] = 0;
        p.Answers["GetHeight"] = 1080;
        Assert.Equal((1280, 1080), (JarLoader.GetScreenWidth(), JarLoader.GetScreenHeight()));
        Assert.Equal(new object?[] { "activity", "context" }, p.Calls[0].args);
    }

    /// <summary>
    /// Milliseconds are truncated, so 99.9 is sent as 99. Strength is scaled to 255 and held
    /// between 1 and 255: 0 gives 1, 0.5 gives 127.5 and is sent as 128, and 2 is cut to 255.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 100L, 1)]
    [InlineData(100f, 2f, 100L, 255)]
    [InlineData(99.9f, 0.5f, 99L, 128)]
    public void Vibration_DropsTheFraction_AndRoundsAndClampsTheStrength(float ms, float strength, long sentMs, int sentStrength)
    {
        var p = Plug();
        JarLoader.DoVibration(ms, strength);
        var call = Assert.Single(p.Calls);
        Assert.Equal(("DoVibrate", sentMs, sentStrength), (call.method, (long)call.args[1]!, (int)call.args[2]!));
    }

    /// <summary>
    /// The second call still reaches the plug-in, so one exception does not unbind it.
    /// </summary>
    [Fact]
    public void PluginException_IsLogged_AndTheCallerGoesOn()
    {
        var p = Plug();
        p.Throws = "SendNotification";
        JarLoader.SendNotification(1, "c", "t", "b", 10, "s", "l", true);
        JarLoader.SendNotification(2, "c", "t", "b", 10, "s", "l", true);
        Assert.Equal(2, p.Calls.Count);
        Assert.Contains(LogLines, l => l.StartsWith("Native call SendNotification failed", StringComparison.Ordinal));
    }

    [Fact]
    public void NativeToast_WithoutAPlugin_ShowsOnTheScenesToast_AndCancelTakesItAway()
    {
        var toast = new Veltrane.Platform.Core.GameObject("ToastMessage").AddComponent<Toast>();
        JarLoader.DisplayToastMessage("Ad inspector closed");
        Assert.Equal(("Ad inspector closed", true), (toast.message, toast.GameObject.ActiveSelf));
        JarLoader.CancelToastMessage();
        Assert.False(toast.GameObject.ActiveSelf);
    }

    /// <summary>
    /// 8192 times 1048576 is 8589934592, beyond the int maximum of 2147483647; a 32-bit product
    /// would wrap to 0.
    /// </summary>
    [Fact]
    public void MemoryInMegabytes_IsCountedIn64Bits() =>
        Assert.Equal(8589934592L, JarLoader.MegabytesToBytes(8192));
}
