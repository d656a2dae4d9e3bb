using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>A scripted mission type ended by the finish trigger.</summary>
public class ParcoursMain : Behaviour
{
    public void MissionOK() { } // Filled in with the scripted missions.
}
