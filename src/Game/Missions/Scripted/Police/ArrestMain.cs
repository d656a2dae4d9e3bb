using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>The arrest mission (type 44): the player rams a fleeing car until it is wrecked.</summary>
public class ArrestMain : Behaviour
{
    public void SetCarDamage() { } // Filled in with the scripted missions.
}
