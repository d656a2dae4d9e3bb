namespace Veltrane.Game.Core;

/// <summary>Values of <see cref="Config.Step"/> and <see cref="Config.LastStep"/>, the one global game state.</summary>
public static class GameStep
{
    /// <summary>The city scene has just started.</summary>
    public const int CityStarted = 0;
    /// <summary>Driving (or flying); a mission's clock runs.</summary>
    public const int Driving = 1;
    /// <summary>Set by no code; Escape and the pause toggle treat it like <see cref="Lost"/>.</summary>
    public const int UnusedLost = 2;
    public const int Paused = 3;
    /// <summary>Free ride or a mission set up; the car waits for the first throttle press.</summary>
    public const int Ready = 5;
    /// <summary>A mission failed or the car fell into the water.</summary>
    public const int Lost = 6;
    /// <summary>The detached intro camera of a scripted mission.</summary>
    public const int IntroCamera = 7;
    /// <summary>A mission is chosen; its briefing is pending or open.</summary>
    public const int MissionChosen = 8;
    /// <summary>Mission won; the win dialog is pending or open.</summary>
    public const int Won = 9;
    /// <summary>Out of fuel: the refuel screen.</summary>
    public const int OutOfFuel = 10;
    public const int MissionsList = 11;
    public const int LowFpsDialog = 33;
}

/// <summary>Values of <see cref="Config.MissionStep"/>.</summary>
public static class MissionStage
{
    public const int FreeRide = 0;
    /// <summary>A mission is chosen; its briefing is pending or open.</summary>
    public const int Chosen = 1;
    public const int Running = 2;
    /// <summary>The mission is finished (won).</summary>
    public const int Finished = 3;
}
