using Veltrane.Platform.Core;

namespace Veltrane.Platform.Services;

/// <summary>Answers of a store portal's start.</summary>
public interface IStorePortalListener
{
    void OnInitialized(object? userInfo);

    void OnInitializeFailed(string error);
}

/// <summary>A multi-store distribution portal's store service.</summary>
public interface IStorePortalService
{
    void Initialize(IStorePortalListener listener);
}

/// <summary>The portal service of this platform: the desktop has none, so a start always fails.</summary>
public static class StorePortal
{
    public static IStorePortalService Service { get; set; } = new NoStorePortal();

    private sealed class NoStorePortal : IStorePortalService
    {
        public void Initialize(IStorePortalListener listener)
        {
            Log.Info("No store portal on the desktop: its store service cannot start.");
            listener.OnInitializeFailed("no store portal on this platform");
        }
    }
}
