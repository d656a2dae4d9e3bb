using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Rockets;

/// <summary>A helicopter mission type whose opponent cars are refereed by <see cref="Vehicles.Ai.AIMain"/>; it takes the second action button.</summary>
public class NoEscapeRocket : Behaviour
{
    public virtual void isOUT(bool playMusic) { } // Filled in with the scripted missions.
    public virtual void finishOK() { } // Filled in with the scripted missions.
    public virtual void SecondBT() { } // Filled in with the scripted missions.
}
