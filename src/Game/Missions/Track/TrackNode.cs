using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Game.Missions.Track;

/// <summary>One node of a drift track's chain. Its forward axis points along the track: the race tests
/// which side of the node's plane the car is on.</summary>
public class TrackNode : Behaviour
{
    public Transform? nextNode;
    public Transform? previousNode;
    public Color GizmosColor = new(1f, 1f, 1f, 1f);

    /// <summary>Faces the next node; the last node faces away from its previous one.</summary>
    public void FaceAlongTrack()
    {
        var t = Transform;
        Vector3 target;
        if (nextNode.Exists()) target = nextNode.Position;
        else if (previousNode.Exists()) target = 2f * t.Position - previousNode.Position;
        else return;
        var look = target - t.Position;
        if (look.LengthSquared() > 1e-10f) t.Rotation = Angles.LookRotation(look);
    }
}
