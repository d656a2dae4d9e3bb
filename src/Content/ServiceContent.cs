using Veltrane.Game.Core;
using Veltrane.Game.Services;
using Veltrane.Game.Services.Analytics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;

namespace Veltrane.Content;

/// <summary>
/// The device services' content: the resident "GoogleAnalytics" (analytics bootstrap, store identity and
/// rating links) and a toast in every scene.
/// </summary>
public static class ServiceContent
{
    public const string Analytics = "GoogleAnalytics";
    public const string ToastObject = "ToastMessage";

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Resources.Register(Analytics, () =>
        {
            var go = new GameObject(Analytics);
            // The bootstrap first: the store identity reads it when it is created.
            go.AddComponent<FirebaseManager>();
            go.AddComponent<CrossPlatformManager>().targetAndroidStore = StoreOf(SettingsModule.Of(engine).Store);
            go.AddComponent<RatingPopupManager>();
            return go;
        });
        engine.Scenes.Loaded += _ => AddToast();
    }

    /// <summary>The store a setting names; none named is the desktop's generic app store (a portal build without its configuration).</summary>
    public static TargetAndroidStore StoreOf(string setting) => setting.Trim().ToLowerInvariant() switch
    {
        "googleplay" => TargetAndroidStore.GooglePlay,
        "amazon" => TargetAndroidStore.Amazon,
        _ => TargetAndroidStore.DistributionPortal,
    };

    /// <summary>The scene's toast, unless the scene brought its own.</summary>
    public static void AddToast()
    {
        if (Config.myToast.Exists()) return;
        new GameObject(ToastObject).AddComponent<Toast>();
    }
}
