using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The dialog switcher on "GuiManager".</summary>
public class ManageDialog : Behaviour
{
    public GameObject? Canvas; // Filled in with the dialogs.

    public GameObject? CanvasDrift; // Filled in with the dialogs.
}
