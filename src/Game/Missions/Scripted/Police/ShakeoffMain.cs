using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>The shake-off chase mission (type 43): a police car tries to ram the player.</summary>
public class ShakeoffMain : Behaviour
{
    public void GetCarDamage() { } // Filled in with the scripted missions.
}
