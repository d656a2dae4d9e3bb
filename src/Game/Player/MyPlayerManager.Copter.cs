using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Player;

// The helicopter as the player's vehicle: the same root, Escape and pause, with the helicopter's readers.
public partial class MyPlayerManager
{
    /// <summary>The helicopter's input adapter when this vehicle is the helicopter; null for the car.</summary>
    [NonSerialized] public PlayerMoveCopter2? copterMove;
    [NonSerialized] private InputCopter? inCopter;

    /// <summary>This vehicle is the helicopter.</summary>
    public bool IsCopter => copterMove.Exists();

    private void StartCopter()
    {
        pauseMenu = GameObject.Find("PauseBox")?.GetComponent<Veltrane.Game.Dialogs.PauseGui>();
        inCopter = GetComponent<InputCopter>();
        if (inCopter.Exists()) inCopter.StartMe();
    }

    private void RouteCopterInput()
    {
        if (copterMove.Exists() && inCopter.Exists()) inCopter.UpdateMe(copterMove);
    }

    /// <summary>Lets go of every command: the car's pedal and steering, or the helicopter's four forces.</summary>
    public void ResetControls(bool keepBrake)
    {
        if (playerMove.Exists()) playerMove.Reset(keepBrake);
        if (copterMove.Exists())
        {
            copterMove.Reset();
            if (inCopter.Exists()) inCopter.ResetControls();
        }
    }
}
