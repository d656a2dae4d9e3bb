using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. The backend lights with the brightest enabled directional light, shining along its object's
/// Forward; point and spot lights are kept as state and not drawn.
/// </summary>
public sealed class Light : Behaviour
{
    [NonSerialized] internal int registryIndex = -1;

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; default 1.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Metres; point and spot lights only.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Direction the light travels, world axes (its object's Forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderModule.For(GameObject.engine).Register(this);
    protected internal override void OnDisable() => RenderModule.For(GameObject.engine).Unregister(this);
}
