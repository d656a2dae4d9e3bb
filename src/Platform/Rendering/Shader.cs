namespace Veltrane.Platform.Rendering;

/// <summary>How a shader lights a surface.</summary>
public enum ShadingMode
{
    /// <summary>Directional light, ambient and fog.</summary>
    Lit,
    /// <summary>Texture × colour only (fog still applies).</summary>
    Unlit,
}

/// <summary>How a surface combines with what is behind it.</summary>
public enum BlendMode { Opaque, AlphaBlend, Additive }

/// <summary>
/// A named way of drawing a material. Every backend draws all shaders with its one lit shader, honouring
/// <see cref="Shading"/>, <see cref="Blend"/> and <see cref="RenderQueue"/>; the name is what game code finds
/// it by. <see cref="Find"/> gives null for a name that was never registered.
/// </summary>
public sealed class Shader
{
    /// <summary>Queue of opaque geometry; transparent from 2501 on, drawn back to front.</summary>
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    private static readonly object gate = new();
    private static readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);

    private Shader(string name, ShadingMode shading, BlendMode blend, int renderQueue)
    {
        Name = name;
        Shading = shading;
        Blend = blend;
        RenderQueue = renderQueue;
    }

    public string Name { get; }
    public ShadingMode Shading { get; }
    public BlendMode Blend { get; }
    public int RenderQueue { get; }

    /// <summary>The plain lit opaque shader that materials without a shader draw with.</summary>
    public static Shader Plain { get; }

    static Shader()
    {
        Plain = Register("Standard", ShadingMode.Lit, BlendMode.Opaque);
        Register("Diffuse", ShadingMode.Lit, BlendMode.Opaque);
        Register("Legacy Shaders/Diffuse", ShadingMode.Lit, BlendMode.Opaque);
        Register("Legacy Shaders/Diffuse Fast", ShadingMode.Lit, BlendMode.Opaque);
        Register("Legacy Shaders/Specular", ShadingMode.Lit, BlendMode.Opaque);
        Register("Legacy Shaders/VertexLit", ShadingMode.Lit, BlendMode.Opaque);
        Register("Mobile/Diffuse", ShadingMode.Lit, BlendMode.Opaque);
        Register("Transparent/Diffuse", ShadingMode.Lit, BlendMode.AlphaBlend);
        Register("Legacy Shaders/Transparent/Diffuse", ShadingMode.Lit, BlendMode.AlphaBlend);
        Register("Unlit/Color", ShadingMode.Unlit, BlendMode.Opaque);
        Register("Unlit/Texture", ShadingMode.Unlit, BlendMode.Opaque);
        Register("Unlit/Transparent", ShadingMode.Unlit, BlendMode.AlphaBlend);
        Register("Particles/Alpha Blended", ShadingMode.Unlit, BlendMode.AlphaBlend);
        Register("Particles/Additive", ShadingMode.Unlit, BlendMode.Additive);
        Register("Sprites/Default", ShadingMode.Unlit, BlendMode.AlphaBlend);
    }

    /// <summary>
    /// Registers (or returns the existing) shader of that name. A render queue of -1 means
    /// <see cref="GeometryQueue"/> for opaque shaders and <see cref="TransparentQueue"/> for blended ones.
    /// </summary>
    public static Shader Register(string name, ShadingMode shading, BlendMode blend, int renderQueue = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            if (byName.TryGetValue(name, out var existing)) return existing;
            if (renderQueue < 0) renderQueue = blend == BlendMode.Opaque ? GeometryQueue : TransparentQueue;
            var s = new Shader(name, shading, blend, renderQueue);
            byName[name] = s;
            return s;
        }
    }

    /// <summary>The shader registered under <paramref name="name"/> (exact, case-sensitive), or null.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (gate) return byName.TryGetValue(name, out var s) ? s : null;
    }

    public override string ToString() => $"Shader '{Name}'";
}
