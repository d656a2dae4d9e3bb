using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The lost dialog on "LostBox".</summary>
public class LostGui : Behaviour
{
    public void showLost(bool yes) { } // Filled in with the dialogs.
}
