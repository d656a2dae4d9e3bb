using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Magnet;

/// <summary>A helicopter mission that takes the second action button.</summary>
public class WreckMain : Behaviour
{
    public virtual void SecondBT() { } // Filled in with the scripted missions.
}
