using System.Globalization;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Missions.Track;

/// <summary>A drift track's node chain: its children "1", "2", ... in order, each a <see cref="TrackNode"/>.</summary>
public class TrackPath : Behaviour
{
    public Color pathColor = new(1f, 0.5f, 0f, 1f);

    /// <summary>
    /// Authoring step, run once when the track is made: numbers the children in order, gives each a
    /// <see cref="TrackNode"/>, links each to the nodes named one lower and one higher, and turns each to
    /// face along the track.
    /// </summary>
    public void LinkNodes()
    {
        var children = Transform.Children.ToList();
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.Name = (i + 1).ToString(CultureInfo.InvariantCulture);
        var nodes = new List<TrackNode>(children.Count);
        foreach (var c in children)
        {
            var node = c.GetComponent<TrackNode>() ?? c.GameObject.AddComponent<TrackNode>();
            node.GizmosColor = pathColor;
            nodes.Add(node);
        }
        for (int i = 0; i < nodes.Count; i++)
        {
            nodes[i].previousNode = i > 0 ? children[i - 1] : null;
            nodes[i].nextNode = i + 1 < nodes.Count ? children[i + 1] : null;
        }
        // After every link is made: the last node looks away from the one before it.
        foreach (var node in nodes) node.FaceAlongTrack();
    }
}
