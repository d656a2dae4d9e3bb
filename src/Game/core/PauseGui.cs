using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The pause menu on "PauseBox".</summary>
public class PauseGui : Behaviour
{
    public void askForPause() { } // Filled in with the dialogs.
}
