using System.Numerics;

namespace Veltrane.Platform.Kits.CarKit;

/// <summary>
/// A particle effect the car drives: tyre smoke, dust, exhaust flame. The renderer's particle system plugs in behind it;
/// without one the emitter keeps its state only.
/// </summary>
public interface IEffectEmitter
{
    /// <summary>Emits while true.</summary>
    bool Emitting { get; set; }

    /// <summary>RGBA, 0..1: the colour new particles start with.</summary>
    Vector4 StartColor { get; set; }
}

/// <summary>An emitter with state only (headless runs, or while no particle system is attached).</summary>
public sealed class PlainEmitter : IEffectEmitter
{
    public bool Emitting { get; set; }
    public Vector4 StartColor { get; set; } = Vector4.One;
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
