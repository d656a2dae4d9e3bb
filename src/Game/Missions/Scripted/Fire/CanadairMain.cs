using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Fire;

/// <summary>A helicopter mission that takes the second action button.</summary>
public class CanadairMain : Behaviour
{
    public virtual void SecondBT() { } // Filled in with the scripted missions.
}
