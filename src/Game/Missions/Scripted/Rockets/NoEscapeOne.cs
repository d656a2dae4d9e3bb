using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Rockets;

/// <summary>A rocket target of a helicopter mission.</summary>
public class NoEscapeOne : Behaviour
{
    public bool isDead; // Filled in with the scripted missions.
}
