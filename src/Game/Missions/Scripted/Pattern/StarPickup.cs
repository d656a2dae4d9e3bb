using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>
/// A mission's bonus-star pickup, shared by the types' own star components: the controller is found on the
/// pickup's parents; the player's vehicle (only it) takes the star, which hides. A star taken after the
/// mission's outcome still counts.
/// </summary>
public static class StarPickup
{
    /// <summary>The controller of type <typeparamref name="T"/> on the pickup's parents (or on itself).</summary>
    public static T? FindController<T>(Component pickup) where T : class => pickup.GetComponentInParent<T>(true);

    /// <summary>True when <paramref name="other"/> belongs to the player's vehicle: the pickup is then hidden
    /// and the caller hands the star to its controller.</summary>
    public static bool TryPick(Component pickup, Collider other)
    {
        if (!pickup.GameObject.ActiveSelf || !PlayerVehicle.Owns(other)) return false;
        pickup.GameObject.SetActive(false);
        return true;
    }

    /// <summary>A controller's <c>getStar</c>: its own sound, and one more in <see cref="Config.currentScore"/>.</summary>
    public static void GetStar(AudioSource? sound)
    {
        if (sound.Exists()) sound.Play();
        Config.currentScore += 1f;
    }
}
