using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>The particle effects the kit makes for cars whose content brings none.</summary>
public static class CarParticles
{
    /// <summary>A child of <paramref name="parent"/> with a particle system that starts with emission off.</summary>
    public static ParticleSystem Make(Transform parent, string name, Vector3 localPosition, Color colour,
        float rate, float size, float lifetime, float speed)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        var ps = go.AddComponent<ParticleSystem>();
        ps.EnableEmission = false;
        ps.SimulationSpace = SimulationSpace.World;
        ps.StartColor = colour;
        ps.RateOverTime = rate;
        ps.StartSize = size;
        ps.EndSizeFactor = 3f;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.FadeOut = true;
        ps.Drag = 1.5f;
        ps.ShapeAngle = 40f;
        ps.ShapeRadius = 0.2f;
        ps.MaxParticles = 200;
        return ps;
    }

    /// <summary>The skid mark a rear wheel lays: a dark ribbon on the ground that fades in 30 s.</summary>
    public static TrailStrip SkidMark(Transform wheel)
    {
        var go = new GameObject("SkidMark");
        go.Transform.SetParent(wheel, false);
        var strip = go.AddComponent<TrailStrip>();
        strip.Width = 0.24f;
        strip.Color = new Color(0.05f, 0.05f, 0.05f, 0.65f);
        strip.Lifetime = 30f;
        strip.MaxPoints = 400;
        return strip;
    }

    /// <summary>Tyre smoke (index 0) and dust (index 1) under a rear wheel.</summary>
    public static List<ParticleSystem> ForRearWheel(Transform wheel)
    {
        var down = new Vector3(0f, -0.3f, 0f);
        return
        [
            Make(wheel, "Smoke", down, new Color(0.85f, 0.85f, 0.85f, 0.8f), 40f, 0.8f, 1.8f, 1.5f),
            Make(wheel, "Dust", down, new Color(0.55f, 0.45f, 0.3f, 0.8f), 30f, 0.7f, 1.2f, 1.5f),
        ];
    }
}
