using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>A scripted mission type whose opponent cars are refereed by <see cref="Vehicles.Ai.AIMain"/>.</summary>
public class NoescapeMain : Behaviour
{
    public virtual void isOUT(bool playMusic) { } // Filled in with the scripted missions.
    public virtual void finishOK() { } // Filled in with the scripted missions.
}
