using Veltrane.Platform.Core;

namespace Veltrane.Game.Services;

/// <summary>
/// The services' notifications are static and outlive a game: a component of a game that has ended (its
/// engine gone, so it never got the destruction that unsubscribes it) stays a subscriber and keeps its whole
/// world reachable. A service that takes over drops those before anything subscribes anew.
/// </summary>
internal static class EndedSubscribers
{
    public static T? Without<T>(T? handlers) where T : Delegate
    {
        if (handlers == null) return null;
        foreach (var d in handlers.GetInvocationList())
            if (d.Target is Component c && !c.Exists()) handlers = (T?)Delegate.Remove(handlers, d);
        return handlers;
    }
}
