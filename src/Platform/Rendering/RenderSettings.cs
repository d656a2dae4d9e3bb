using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Ambient light, fog and sky of one engine's world (see <see cref="RenderSettings"/>).</summary>
public sealed class EnvironmentSettings
{
    /// <summary>Light added everywhere regardless of direction; default (0.2, 0.2, 0.2).</summary>
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public FogMode FogMode { get; set; } = FogMode.Linear;

    /// <summary>Metres from the camera where linear fog begins; default 0.</summary>
    public float FogStartDistance { get; set; }

    /// <summary>Metres from the camera where linear fog is complete; default 300.</summary>
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Per metre, for the exponential modes; default 0.01.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>
    /// The sky material. Its colours "_SkyTop", "_SkyHorizon" and "_SkyBottom", where set, replace the
    /// gradient's, and "_FogColor", "_FogStart" and "_FogEnd" the fog's while it is the sky; its main colour
    /// tints the result (its texture is not drawn). Null: the gradient colours below.
    /// </summary>
    public Material? Skybox { get; set; }

    public Color SkyTopColor { get; set; } = new(0.25f, 0.45f, 0.8f, 1f);
    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.82f, 0.92f, 1f);
    public Color SkyBottomColor { get; set; } = new(0.35f, 0.35f, 0.38f, 1f);

    /// <summary>The gradient and fog as drawn: the sky material's colours where it sets them, tinted by its colour.</summary>
    public Color EffectiveSkyTop => SkyColor("_SkyTop", SkyTopColor);
    public Color EffectiveSkyHorizon => SkyColor("_SkyHorizon", SkyHorizonColor);
    public Color EffectiveSkyBottom => SkyColor("_SkyBottom", SkyBottomColor);
    public Color EffectiveFogColor => Skybox != null && Skybox.HasProperty("_FogColor") ? Skybox.GetColor("_FogColor") : FogColor;
    public float EffectiveFogStart => Skybox != null && Skybox.HasProperty("_FogStart") ? Skybox.GetFloat("_FogStart") : FogStartDistance;
    public float EffectiveFogEnd => Skybox != null && Skybox.HasProperty("_FogEnd") ? Skybox.GetFloat("_FogEnd") : FogEndDistance;

    private Color SkyColor(string property, Color own)
    {
        if (Skybox == null) return own;
        var c = Skybox.HasProperty(property) ? Skybox.GetColor(property) : own;
        var tint = Skybox.Color;
        return new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, 1f);
    }

    /// <summary>The sky and fog as they stand, to put back later with <see cref="Restore"/>.</summary>
    public SkyAndFog Capture() => new(Skybox, SkyTopColor, SkyHorizonColor, SkyBottomColor, Fog, FogColor, FogMode,
        FogStartDistance, FogEndDistance, FogDensity);

    /// <summary>Puts back a sky and fog taken by <see cref="Capture"/>.</summary>
    public void Restore(in SkyAndFog s)
    {
        Skybox = s.Skybox;
        SkyTopColor = s.SkyTop;
        SkyHorizonColor = s.SkyHorizon;
        SkyBottomColor = s.SkyBottom;
        Fog = s.Fog;
        FogColor = s.FogColor;
        FogMode = s.FogMode;
        FogStartDistance = s.FogStart;
        FogEndDistance = s.FogEnd;
        FogDensity = s.FogDensity;
    }

    /// <summary>How much of the light a surface gets at a given distance (1 = none fogged), as the shader computes it.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        float start = EffectiveFogStart, end = EffectiveFogEnd;
        float f = FogMode switch
        {
            FogMode.Linear => end > start
                ? (end - distance) / (end - start)
                : distance < end ? 1f : 0f,
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}

/// <summary>A sky and fog, as <see cref="EnvironmentSettings.Capture"/> takes them.</summary>
public readonly record struct SkyAndFog(Material? Skybox, Color SkyTop, Color SkyHorizon, Color SkyBottom, bool Fog,
    Color FogColor, FogMode FogMode, float FogStart, float FogEnd, float FogDensity);

/// <summary>Sky materials made in code.</summary>
public static class SkyMaterials
{
    /// <summary>A sky of three gradient colours, and optionally its own fog colour and linear fog distances (metres).</summary>
    public static Material Gradient(string name, Color top, Color horizon, Color bottom, Color? fog = null,
        float? fogStart = null, float? fogEnd = null)
    {
        var m = new Material(null, name);
        m.SetColor("_SkyTop", top);
        m.SetColor("_SkyHorizon", horizon);
        m.SetColor("_SkyBottom", bottom);
        if (fog is { } f) m.SetColor("_FogColor", f);
        if (fogStart is { } s) m.SetFloat("_FogStart", s);
        if (fogEnd is { } e) m.SetFloat("_FogEnd", e);
        return m;
    }
}

/// <summary>The current engine's ambient light, fog and sky.</summary>
public static class RenderSettings
{
    private static EnvironmentSettings E => RenderModule.For(Engine.Current).Environment;

    public static Color AmbientLight { get => E.AmbientLight; set => E.AmbientLight = value; }
    public static bool Fog { get => E.Fog; set => E.Fog = value; }
    public static Color FogColor { get => E.FogColor; set => E.FogColor = value; }
    public static FogMode FogMode { get => E.FogMode; set => E.FogMode = value; }
    public static float FogStartDistance { get => E.FogStartDistance; set => E.FogStartDistance = value; }
    public static float FogEndDistance { get => E.FogEndDistance; set => E.FogEndDistance = value; }
    public static float FogDensity { get => E.FogDensity; set => E.FogDensity = value; }
    public static Material? Skybox { get => E.Skybox; set => E.Skybox = value; }
    public static Color SkyTopColor { get => E.SkyTopColor; set => E.SkyTopColor = value; }
    public static Color SkyHorizonColor { get => E.SkyHorizonColor; set => E.SkyHorizonColor = value; }
    public static Color SkyBottomColor { get => E.SkyBottomColor; set => E.SkyBottomColor = value; }

    /// <inheritdoc cref="EnvironmentSettings.Capture"/>
    public static SkyAndFog Capture() => E.Capture();

    /// <inheritdoc cref="EnvironmentSettings.Restore"/>
    public static void Restore(in SkyAndFog state) => E.Restore(state);
}
