using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.World;

/// <summary>A one-off burst: emits its particles on its first frame and removes its object when they are gone.</summary>
public sealed class ParticleBurst : Behaviour
{
    public int Count = 60;
    /// <summary>Seconds before the object goes.</summary>
    public float Life = 3f;

    protected override void Start()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>()) ps.Emit(Count);
        Destroy(GameObject, Life);
    }
}
