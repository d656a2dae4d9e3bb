using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The win dialog on "WinBox".</summary>
public class WinGui : Behaviour
{
    public void showWin(bool yes) { } // Filled in with the dialogs.
}
