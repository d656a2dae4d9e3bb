using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The player car's input adapter, fed by the touch or the keyboard reader.</summary>
public class PlayerMove : Behaviour
{
    public void StartMe() { } // Filled in with the player car.

    public void Reset(bool turn) { } // Filled in with the player car.
}
