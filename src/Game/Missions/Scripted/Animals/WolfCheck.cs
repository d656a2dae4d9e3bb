using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Animals;

/// <summary>A point of an animal's escape path.</summary>
public class WolfCheck : Behaviour
{
    /// <summary>The next point; none on the last.</summary>
    public WolfCheck? nextId;
    /// <summary>Ground distance at which the point counts as reached.</summary>
    public float minDistanceOK = 10f;
}
