using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Ai;

/// <summary>On a trigger volume: AI cars inside it slow down to <see cref="targetSpeed"/>.</summary>
public class BrakeZone : Behaviour
{
    /// <summary>km/h.</summary>
    public float targetSpeed = 40f;
}
