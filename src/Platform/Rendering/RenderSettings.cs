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

    /// <summary>When set, its colour tints the sky gradient (its texture is not drawn).</summary>
    public Material? Skybox { get; set; }

    public Color SkyTopColor { get; set; } = new(0.25f, 0.45f, 0.8f, 1f);
    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.82f, 0.92f, 1f);
    public Color SkyBottomColor { get; set; } = new(0.35f, 0.35f, 0.38f, 1f);

    /// <summary>How much of the light a surface gets at a given distance (1 = none fogged), as the shader computes it.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 1f;
        float f = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance
                ? (FogEndDistance - distance) / (FogEndDistance - FogStartDistance)
                : distance < FogEndDistance ? 1f : 0f,
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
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
}
