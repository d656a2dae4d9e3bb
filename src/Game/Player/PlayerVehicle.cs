using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Player;

/// <summary>
/// The player's own vehicle, whichever it is: the car in free ride and car missions, the helicopter in the
/// helicopter missions. It is the object of <see cref="Config.MyPlayer"/>, named "Player", on layer 8.
/// </summary>
public static class PlayerVehicle
{
    /// <summary>Layer of the player's vehicle.</summary>
    public const int Layer = Layers.PlayerVehicle;

    /// <summary>The player's vehicle root; null while there is none.</summary>
    public static GameObject? Current => Config.MyPlayer.Exists() ? Config.MyPlayer.GameObject : null;

    /// <summary>
    /// True when the collider is part of the player's own vehicle: on layer 8 and inside its hierarchy. A
    /// rocket (layer 8, fired from the helicopter but loose in the world) or an AI car that went back to
    /// layer 8 is not the player.
    /// </summary>
    public static bool Owns(Collider? other)
    {
        if (other == null || !other.Exists()) return false;
        var go = other.GameObject;
        if (go.Layer != Layer || go.Tag == Tags.Rocket) return false;
        var root = Current;
        if (root == null) return false;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, root)) return true;
        return false;
    }
}
