using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The missions list on "MissionsBox".</summary>
public class MissionsGui : Behaviour
{
    public void showMissions(bool isShow) { } // Filled in with the dialogs.
}
