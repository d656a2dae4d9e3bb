using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Passenger;

/// <summary>A scripted mission type ended by the finish trigger.</summary>
public class MeetingMain : Behaviour
{
    public void MissionOK() { } // Filled in with the scripted missions.
}
