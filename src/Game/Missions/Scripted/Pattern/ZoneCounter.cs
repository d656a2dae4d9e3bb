using Veltrane.Game.Player;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// The count of the player's vehicle colliders inside a zone trigger. The vehicle has several colliders, so
/// the zone is left only when the last of them leaves. Other colliders (AI cars, rockets, props) are not
/// counted.
/// </summary>
public sealed class ZoneCounter
{
    /// <summary>Player colliders inside.</summary>
    public int count;

    /// <summary>True when a collider of the player's vehicle entered (and was counted): call the controller's enter.</summary>
    public bool Enter(Collider other)
    {
        if (!PlayerVehicle.Owns(other)) return false;
        count++;
        return true;
    }

    /// <summary>True when a collider of the player's vehicle left and none is inside any more (the count is
    /// then 0): call the controller's exit.</summary>
    public bool Exit(Collider other)
    {
        if (!PlayerVehicle.Owns(other)) return false;
        count--;
        if (count > 0) return false;
        count = 0;
        return true;
    }
}
