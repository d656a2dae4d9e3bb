/*
 * Forwards to the clocks of whichever engine is current, looked up again at each access, so no
 * time is stored here and values follow a change of engine.
 */
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Time;

/// <summary>The current engine's clock, for game code.</summary>
public static class GameTime
{
    private static Clock C => Engine.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float Time => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static float RealtimeSinceStartup => C.RealtimeSinceStartup;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float FixedTime => C.FixedTime;
    public static int FrameCount => C.FrameCount;
    /// <summary>
    /// Setting a negative, infinite or NaN value throws ArgumentOutOfRangeException from Clock.
    /// </summary>
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static DateTime UtcNow => Engine.Current.WallClock.UtcNow;
}
