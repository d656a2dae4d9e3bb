using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>Touch input of the player car.</summary>
public class InputTactil : Behaviour
{
    public void StartMe() { } // Filled in with the player car.

    public void UpdateMe(PlayerMove playerMove) { } // Filled in with the player car.
}
