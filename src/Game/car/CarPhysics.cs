using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The player car's component.</summary>
public class CarPhysics : Behaviour
{
    public bool isDrifting; // Filled in with the player car.

    public void ResetPhysics() { } // Filled in with the player car.

    public float GetMaxspeed() => 0f; // Filled in with the player car.

    public void SetMaxspeed(float maxspeed) { } // Filled in with the player car.
}
