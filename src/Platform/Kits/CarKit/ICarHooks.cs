using System.Numerics;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>
/// What the vehicle controller asks of the game's car component beside it. The controller finds it on its
/// own object at creation (or on its first step, when it was added later) and calls it during physics steps.
/// </summary>
public interface ICarHooks
{
    /// <summary>Every physics step, after the speed cap: whether the rear-right wheel slides sideways.</summary>
    void UpdateDriftStatus(bool isDrifting);

    /// <summary>Once per crash, right after the crash sound starts.</summary>
    void NewCarDamage();

    /// <summary>Graphics quality: -1 low (no ground particles, no exhaust), 0 normal, 1 high.</summary>
    int QualityLevel => 0;

    /// <summary>Ground layer under a world position on the terrain; indexes <see cref="HandlingSettings.Grounds"/>.</summary>
    int GroundTypeAt(Vector3 worldPosition) => 0;

    /// <summary>Sine of an angle in radians; the game may answer from a table.</summary>
    float Sine(float radians) => MathF.Sin(radians);
}
