using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.Game.Player;

/// <summary>The game's settings of the car kit: the handling preset and the drift-mode changes of a car.</summary>
public static class CarKitHooks
{
    /// <summary>Handling preset numbers the game sets.</summary>
    public const int PresetDrift = 3, PresetCustom = 5;

    /// <summary>Sets the kit's global handling preset before the car is made: drift or custom.</summary>
    public static void SetHandlingPreset(bool modeDrift) =>
        CarKitSettings.Current.Preset = modeDrift ? HandlingPreset.Drift : HandlingPreset.Custom;

    /// <summary>
    /// The car component's changes at its creation: in drift mode the anti-roll stiffness falls by a third
    /// (÷ 1.5) and the counter-steer assist comes on; otherwise the exhaust flame goes off.
    /// </summary>
    public static void ApplyDriftMode(CarController controller, bool modeDrift)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (modeDrift)
        {
            controller.AntiRollFront /= 1.5f;
            controller.AntiRollRear /= 1.5f;
            controller.CounterSteering = true;
        }
        else controller.ExhaustFlame = false;
    }

    /// <summary>Ground type for the kit's wheels; 0 without a lookup.</summary>
    public static int GroundTypeAt(TerrainTexture? terrain, System.Numerics.Vector3 position) =>
        terrain?.GetTextureID(position) ?? 0;
}
