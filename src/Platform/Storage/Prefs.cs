using Veltrane.Platform.Core;

namespace Veltrane.Platform.Storage;

/// <summary>
/// The current engine's stored preferences. An engine without a <see cref="PreferenceStore"/> gets an
/// in-memory one on first use, so game logic runs in tests without files. The host must add its file-backed
/// store before game code first touches preferences. Call from the engine's thread; another thread (an SDK
/// callback) should use the <see cref="PreferenceStore"/> itself, which is thread-safe.
/// </summary>
public static class Prefs
{
    /// <summary>The current engine's store (added in memory if it has none).</summary>
    public static PreferenceStore Store
    {
        get
        {
            var engine = Engine.Current;
            return engine.GetModule<PreferenceStore>() ?? engine.AddModule(new PreferenceStore());
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now; false if they could not be written (they stay pending).</summary>
    public static bool Save() => Store.Save();
}
