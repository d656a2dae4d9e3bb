using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Rescue;

/// <summary>A helicopter mission that takes the second action button.</summary>
public class RescueHeli : Behaviour
{
    public virtual void SecondBT() { } // Filled in with the scripted missions.
}
