using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Core;

public static class ParticleSystemExtension
{
    /// <summary>Switches a particle system's emission on or off; an absent one is left alone.</summary>
    public static void EnableEmission(ParticleSystem? particleSystem, bool enabled)
    {
        if (particleSystem.Exists()) particleSystem.EnableEmission = enabled;
    }
}
