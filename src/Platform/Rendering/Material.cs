using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>
/// What a surface looks like: a shader (null draws with <see cref="Rendering.Shader.Plain"/>), a colour
/// multiplied with the main texture and the vertex colours, a texture window (offset and scale of the
/// texture coordinates), an emissive colour added after lighting, and blending. Materials are shared by
/// reference; a renderer's <c>Material</c> property gives that renderer its own copy.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    private static int nextId;

    public Material(Shader? shader = null, string name = "Material")
    {
        Id = Interlocked.Increment(ref nextId);
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy of every setting of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Id = Interlocked.Increment(ref nextId);
        Name = source.Name;
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        EmissionColor = source.EmissionColor;
        unlit = source.unlit;
        blend = source.blend;
        renderQueue = source.renderQueue;
        DoubleSided = source.DoubleSided;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary>Unique per material for the process; draw order groups by it.</summary>
    public int Id { get; }

    /// <summary>Null draws with the plain lit shader.</summary>
    public Shader? Shader { get; set; }

    /// <summary>The shader it draws with: its own, else the plain lit one.</summary>
    public Shader EffectiveShader => Shader ?? Shader.Plain;

    /// <summary>Multiplies the texture and vertex colours; its alpha matters only when blended. Default white.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    /// <summary>Added to the first texture coordinates after scaling (a texture scroll).</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>Multiplies the first texture coordinates; default (1, 1).</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Light the surface gives off, added after lighting and before fog; default black.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    private bool? unlit;

    /// <summary>Skips lighting; defaults to the shader's shading.</summary>
    public bool Unlit
    {
        get => unlit ?? EffectiveShader.Shading == ShadingMode.Unlit;
        set => unlit = value;
    }

    private BlendMode? blend;

    /// <summary>Defaults to the shader's blending.</summary>
    public BlendMode Blend
    {
        get => blend ?? EffectiveShader.Blend;
        set => blend = value;
    }

    private int renderQueue = -1;

    /// <summary>Draw order: lower first; from 2501 on, blended and sorted back to front. -1 takes the shader's.</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : Blend == BlendMode.Opaque ? EffectiveShader.RenderQueue : Math.Max(EffectiveShader.RenderQueue, Shader.TransparentQueue);
        set => renderQueue = value;
    }

    /// <summary>True when it draws in the transparent pass (blended or queued after 2500).</summary>
    public bool IsTransparent => Blend != BlendMode.Opaque || RenderQueue > 2500;

    /// <summary>Draws both faces of each triangle.</summary>
    public bool DoubleSided { get; set; }

    // ---- named properties, as shader-driven code addresses them ----

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": case "_TintColor": case "_BaseColor": Color = value; break;
            case "_EmissionColor": EmissionColor = value; break;
            default: colors[name] = value; break;
        }
    }

    public Color GetColor(string name) => name switch
    {
        "_Color" or "_TintColor" or "_BaseColor" => Color,
        "_EmissionColor" => EmissionColor,
        _ => colors.TryGetValue(name, out var c) ? c : Color.Clear,
    };

    public void SetTexture(string name, Texture2D? value)
    {
        if (name is "_MainTex" or "_BaseMap") MainTexture = value;
        else textures[name] = value;
    }

    public Texture2D? GetTexture(string name) =>
        name is "_MainTex" or "_BaseMap" ? MainTexture : textures.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name is "_MainTex" or "_BaseMap") MainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string name) => name is "_MainTex" or "_BaseMap" ? MainTextureOffset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name is "_MainTex" or "_BaseMap") MainTextureScale = scale;
    }

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public bool HasProperty(string name) =>
        name is "_Color" or "_MainTex" or "_EmissionColor" || floats.ContainsKey(name) || colors.ContainsKey(name) || textures.ContainsKey(name);

    public override string ToString() => $"Material '{Name}' ({EffectiveShader.Name})";
}
