using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.World;

/// <summary>
/// Scrolls the main texture of its renderer's own material copy. With <see cref="frameSkip"/> n above 0 only
/// every n-th frame advances, by that frame's time.
/// </summary>
public abstract class TextureScroller : Behaviour
{
    /// <summary>Texture units a second.</summary>
    public Vector2 Speed;
    [NonSerialized] public Vector2 curPos;
    public int frameSkip;
    [NonSerialized] private int frameCounter;
    [NonSerialized] protected Material? _material;

    public Vector2 Offset => curPos;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        var shared = r.SharedMaterial;
        if (shared != null) shared.MainTextureOffset = Vector2.Zero;
        _material = r.Material;
    }

    protected override void Update()
    {
        frameCounter++;
        if (frameSkip > 0)
        {
            if (frameCounter < frameSkip) return;
            frameCounter = 0;
        }
        Advance(GameTime.DeltaTime);
        if (_material != null) _material.MainTextureOffset = curPos;
    }

    protected abstract void Advance(float dt);
}

/// <summary>Scrolls along u by <c>Speed.x</c>, back to 0 once above 1.</summary>
public class TextureAnimator : TextureScroller
{
    protected override void Advance(float dt)
    {
        curPos.X += dt * Speed.X;
        if (curPos.X > 1f) curPos.X = 0f;
    }
}

/// <summary>Scrolls along v by <c>Speed.x</c> (a falling cascade), back to 0 once above 1.</summary>
public class TextureAnimatorCascade : TextureScroller
{
    protected override void Advance(float dt)
    {
        curPos.Y += dt * Speed.X;
        if (curPos.Y > 1f) curPos.Y = 0f;
    }
}

/// <summary>Sways the texture: offset (cos(phase x) × Amplitude.x, cos(phase y) × Amplitude.y).</summary>
public class TextureAnimatorLac : TextureScroller
{
    public Vector2 Amplitude;
    [NonSerialized] public Vector2 curCount;

    protected override void Advance(float dt)
    {
        curCount.X += dt * Speed.X;
        if (curCount.X > Config.TwoPi) curCount.X = 0f;
        curCount.Y += dt * Speed.Y;
        if (curCount.Y > Config.TwoPi) curCount.Y = 0f;
        curPos = new Vector2(MathF.Cos(curCount.X) * Amplitude.X, MathF.Cos(curCount.Y) * Amplitude.Y);
    }
}
