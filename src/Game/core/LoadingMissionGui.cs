using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The mission briefing and the refuel screen on "LoadingMissionBox".</summary>
public class LoadingMissionGui : Behaviour
{
    /// <param name="yes">open (true) or close</param>
    /// <param name="type">0 the briefing, 1 the refuel screen</param>
    public void showLoadingMission(bool yes, int type) { } // Filled in with the dialogs.
}
