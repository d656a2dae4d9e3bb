/*
 * Forwards static calls to the scene and resource registries of the calling thread's engine,
 * looked up anew each time, so a thread without one gets an InvalidOperationException.
 */
namespace Veltrane.Platform.Core;

/// <summary>Scene loading of the current engine.</summary>
public static class Scenes
{
    public static void Load(string name) => Engine.Current.Scenes.Load(name);
    public static SceneLoad? LoadInBackground(string name) => Engine.Current.Scenes.LoadInBackground(name);
    public static string ActiveSceneName => Engine.Current.Scenes.ActiveSceneName;
}

/// <summary>Resources of the current engine.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => Engine.Current.Resources.Load<T>(path);
    /// <summary>
    /// Fixes T to GameObject; other types need the generic overload.
    /// </summary>
    public static GameObject? Load(string path) => Engine.Current.Resources.Load<GameObject>(path);
}
