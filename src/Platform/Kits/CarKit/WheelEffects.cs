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

/// <summary>One piece of a skid mark: a strip across the ground under a sliding wheel.</summary>
/// <param name="Start">World point where the piece starts.</param>
/// <param name="End">World point where it ends.</param>
/// <param name="Normal">Ground normal.</param>
/// <param name="Width">Metres across.</param>
/// <param name="Strength">0..1 darkness.</param>
public readonly record struct SkidMarkPiece(Vector3 Start, Vector3 End, Vector3 Normal, float Width, float Strength);

/// <summary>
/// Skid marks of the cars in a scene: a ring of pieces, the oldest overwritten first. The renderer draws
/// <see cref="Pieces"/>; the cars add to it.
/// </summary>
public sealed class SkidMarks
{
    private readonly SkidMarkPiece[] ring;
    private int next;

    public SkidMarks(int capacity = 2048) => ring = new SkidMarkPiece[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>Grows on each add; lets a renderer rebuild only when it changed.</summary>
    public int Version { get; private set; }

    public IEnumerable<SkidMarkPiece> Pieces
    {
        get
        {
            int start = Count < ring.Length ? 0 : next;
            for (int i = 0; i < Count; i++) yield return ring[(start + i) % ring.Length];
        }
    }

    public void Add(SkidMarkPiece piece)
    {
        ring[next] = piece;
        next = (next + 1) % ring.Length;
        if (Count < ring.Length) Count++;
        Version++;
    }

    public void Clear()
    {
        Count = 0;
        next = 0;
        Version++;
    }
}
