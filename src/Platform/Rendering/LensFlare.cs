using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>
/// A glow drawn over the view, added to what is behind it, where its object's position (or, when
/// <see cref="Directional"/>, the sky point its object's Forward comes from) shows on the screen. It is
/// drawn by cameras that carry an enabled <see cref="FlareLayer"/>, while it is enabled and its object
/// active, with a brightness above 0; not when the point is behind the camera, off the screen, beyond
/// <see cref="Range"/>, or hidden by a collider of <see cref="OcclusionMask"/> on the line from the camera
/// (triggers do not hide it). Its size on the screen does not shrink with distance.
/// </summary>
public sealed class LensFlare : Behaviour
{
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] internal int occlusionFrame = -1;
    [NonSerialized] internal bool occluded;

    /// <summary>Scales the glow's size and strength; 0 hides it. Default 1; negative values count as 0.</summary>
    public float Brightness { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Radius of the glow at brightness 1, as a share of the screen height; default 0.08.</summary>
    public float Size { get; set; } = 0.08f;

    /// <summary>The glow stands infinitely far away, against the direction its object's Forward points (a sun).</summary>
    public bool Directional { get; set; }

    /// <summary>Metres from the camera beyond which it is not drawn, fading over the last fifth; 0: no limit.</summary>
    public float Range { get; set; }

    /// <summary>Layers whose colliders hide it; default all.</summary>
    public int OcclusionMask { get; set; } = ~0;

    /// <summary>Metres short of the point where the occlusion ray stops, so that the lamp's own housing does not hide it; default 0.3.</summary>
    public float OcclusionMargin { get; set; } = 0.3f;

    protected internal override void OnEnable() => RenderModule.For(GameObject.engine).Register(this);
    protected internal override void OnDisable() => RenderModule.For(GameObject.engine).Unregister(this);

    protected internal override void OnCloned()
    {
        registryIndex = -1;
        occlusionFrame = -1;
    }
}

/// <summary>Put beside a <see cref="Camera"/>: while enabled, that camera draws the lens flares.</summary>
public sealed class FlareLayer : Behaviour
{
}

/// <summary>One glow to draw over a view: a viewport point (0..1, bottom left), radius and colour.</summary>
public struct FlareItem
{
    public Vector2 Viewport;
    /// <summary>Share of the screen height.</summary>
    public float Radius;
    /// <summary>Colour times strength (0..1 each).</summary>
    public Color Color;
    public LensFlare Source;
}
