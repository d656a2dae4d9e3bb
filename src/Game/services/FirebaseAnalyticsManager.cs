namespace Veltrane.Game;

/// <summary>The analytics and crash-report facade; it never fails its caller.</summary>
public static class FirebaseAnalyticsManager
{
    public static void LogEvent(string eventCategory, string eventLabel, string eventValue) { } // Filled in with the analytics.

    public static void LogEvent(string eventCategory, string eventLabel, int eventValue) { } // Filled in with the analytics.

    public static void LogEvent(string eventCategory, string eventLabel, float eventValue) { } // Filled in with the analytics.

    public static void LogEvent(string eventCategory, string eventLabel, long eventValue) { } // Filled in with the analytics.

    public static void LogEvent(string eventName) { } // Filled in with the analytics.

    public static void LogEvent(string eventCategory, string eventValue) { } // Filled in with the analytics.

    public static void LogScreen(string screenName) { } // Filled in with the analytics.

    public static void LogError(string errorMessage) { } // Filled in with the analytics.

    public static void SetUserProperty(string propertyName, string propertyValue) { } // Filled in with the analytics.
}
