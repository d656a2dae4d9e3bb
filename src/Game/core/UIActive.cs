using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The dialog canvas's progress saver.</summary>
public class UIActive : Behaviour
{
    public void SavePref() { } // Filled in with the HUD.
}
