using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// Explosions, fire and smoke: the burst of a rocket hit, and the fire with its smoke column that a crashed
/// helicopter burns with. Each is an inactive template: instantiate it where it happens and switch it on.
/// </summary>
public static class BlastEffects
{
    private static readonly Lazy<Texture2D> puff = new(() =>
    {
        var p = new Painter(32, 32);
        p.FillCircle(16, 16, 15, (x, y) =>
        {
            float d = MathF.Sqrt((x - 16) * (x - 16) + (y - 16) * (y - 16)) / 15f;
            return new Color(1f, 1f, 1f, Math.Clamp(1f - d * d, 0f, 1f));
        });
        return p.ToTexture("Blast puff");
    });

    private static readonly Lazy<Material> flame = new(() => new Material(Shader.Find("Particles/Additive"), "Blast flame") { MainTexture = puff.Value });
    private static readonly Lazy<Material> smoke = new(() => new Material(Shader.Find("Unlit/Transparent"), "Blast smoke") { MainTexture = puff.Value, RenderQueue = 3000 });

    /// <summary>A rocket's explosion: a fireball thrown out in every direction and dark smoke rising after it.</summary>
    public static GameObject Explosion()
    {
        var root = new GameObject("Explosion");
        root.SetActive(false);
        var fire = Particles(root, "Fire", flame.Value);
        fire.Shape = ParticleShape.Sphere;
        fire.ShapeRadius = 0.6f;
        fire.StartSize = 1.6f;
        fire.EndSizeFactor = 2.8f;
        fire.StartLifetime = 0.7f;
        fire.StartSpeed = 7f;
        fire.Drag = 2.5f;
        fire.MaxParticles = 50;
        fire.StartColor = MinMaxColor.Between(new Color(1f, 0.85f, 0.35f), new Color(1f, 0.35f, 0.05f));
        var dark = Particles(root, "Smoke", smoke.Value);
        dark.Shape = ParticleShape.Sphere;
        dark.ShapeRadius = 1f;
        dark.StartSize = 1.8f;
        dark.EndSizeFactor = 3.5f;
        dark.StartLifetime = 2.4f;
        dark.StartSpeed = 2.5f;
        dark.Drag = 1f;
        dark.GravityModifier = -0.05f;
        dark.MaxParticles = 30;
        dark.StartColor = MinMaxColor.Between(new Color(0.18f, 0.17f, 0.16f, 0.8f), new Color(0.35f, 0.33f, 0.3f, 0.7f));
        var burst = root.AddComponent<ParticleBurst>();
        burst.Count = 40;
        burst.Life = 3f;
        return root;
    }

    /// <summary>A wreck's fire: a blast, then flames licking up and a smoke column for as long as it lives.</summary>
    public static GameObject WreckFire()
    {
        var root = new GameObject("WreckFire");
        root.SetActive(false);
        var fire = Particles(root, "Fire", flame.Value);
        fire.Transform.LocalRotation = Angles.Euler(-90f, 0f, 0f);
        fire.RateOverTime = 30f;
        fire.ShapeAngle = 15f;
        fire.ShapeRadius = 0.8f;
        fire.StartSize = 1.1f;
        fire.EndSizeFactor = 0.4f;
        fire.StartLifetime = 0.8f;
        fire.StartSpeed = 3f;
        fire.MaxParticles = 30;
        fire.StartColor = MinMaxColor.Between(new Color(1f, 0.8f, 0.3f), new Color(1f, 0.3f, 0.05f));
        var column = Particles(root, "Smoke", smoke.Value);
        column.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        column.Transform.LocalRotation = Angles.Euler(-90f, 0f, 0f);
        column.RateOverTime = 8f;
        column.ShapeAngle = 12f;
        column.ShapeRadius = 0.6f;
        column.StartSize = 1.4f;
        column.EndSizeFactor = 4f;
        column.StartLifetime = 3.5f;
        column.StartSpeed = 3f;
        column.MaxParticles = 30;
        column.StartColor = new Color(0.16f, 0.15f, 0.15f, 0.6f);
        // The crash's own blast, which removes itself once burnt out.
        var blast = Explosion();
        blast.Transform.SetParent(root.Transform, false);
        blast.SetActive(true);
        return root;
    }

    private static ParticleSystem Particles(GameObject root, string name, Material m)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.SimulationSpace = SimulationSpace.World;
        ps.FadeOut = true;
        ps.Material = m;
        return ps;
    }
}
