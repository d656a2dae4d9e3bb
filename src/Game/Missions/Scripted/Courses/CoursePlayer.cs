using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>Who may pass a course's triggers.</summary>
public static class CoursePlayer
{
    /// <summary>Layer of the player's vehicle.</summary>
    public const int PlayerLayer = Layers.PlayerVehicle;
    /// <summary>Layer of the AI cars' bodies.</summary>
    public const int AiLayer = Layers.Obstacle;

    /// <summary>
    /// The collider belongs to the player's own vehicle, the object "Player": on its layer and in its hierarchy,
    /// so that nothing else put on that layer (a rocket, a chase car out of its ghost phase) counts.
    /// </summary>
    public static bool Owns(Collider other)
    {
        if (other.GameObject.Layer != PlayerLayer) return false;
        var player = GameObject.Find(ObjectNames.Player);
        return player.Exists() && other.Transform.IsChildOf(player.Transform);
    }
}
