using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// Short bursts flung out of a sphere (splinters, balloons, gold), each an inactive template: copied and switched
/// on where it happens, it goes by itself after <see cref="BurstLook.Life"/> seconds.
/// </summary>
public static class BurstEffects
{
    /// <summary>A burst's particles: emitted from a sphere of <paramref name="Radius"/> metres at
    /// <paramref name="Rate"/> a second, for as long as the burst lives.</summary>
    public readonly record struct BurstLook(
        Color Colour, float Radius, float Rate, float Lifetime, float Speed, float Size, int MaxParticles, float Life, float Gravity = 0f);

    public static GameObject Burst(Transform parent, string name, BurstLook look)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = look.Radius;
        ps.RateOverTime = look.Rate;
        ps.StartLifetime = look.Lifetime;
        ps.StartSpeed = look.Speed;
        ps.StartSize = look.Size;
        ps.StartColor = look.Colour;
        ps.GravityModifier = look.Gravity;
        ps.FadeOut = true;
        ps.MaxParticles = look.MaxParticles;
        ps.SimulationSpace = SimulationSpace.World;
        go.AddComponent<DestroyTime>().timeDestroy = look.Life;
        return go;
    }
}
