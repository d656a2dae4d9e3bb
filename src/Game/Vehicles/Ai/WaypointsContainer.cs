using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Ai;

/// <summary>A route for the AI cars: an ordered list of waypoint objects (their positions and right axes).</summary>
public class WaypointsContainer : Behaviour
{
    /// <summary>The waypoints in driving order; empty means the container's children in order.</summary>
    public List<Transform> waypoints = new();

    public int Count => Waypoints.Count;

    public IReadOnlyList<Transform> Waypoints
    {
        get
        {
            if (waypoints.Count == 0)
                foreach (var child in Transform.Children) waypoints.Add(child);
            return waypoints;
        }
    }
}
