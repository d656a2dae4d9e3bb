using Veltrane.Platform.Core;

namespace Veltrane.Platform.Rendering;

/// <summary>Anisotropic filtering as a quality setting (kept as state).</summary>
public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

/// <summary>
/// Facts about one engine's screen and its quality settings. A window backend writes the real size each
/// frame; headless runs and tests set them directly (for example 800x480 at 149 dpi).
/// </summary>
public sealed class DisplayState
{
    public const float DefaultDpi = 149f;

    /// <summary>Pixels; default 1280.</summary>
    public int Width { get; private set; } = 1280;

    /// <summary>Pixels; default 720.</summary>
    public int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the screen, from the settings; default 149.</summary>
    public float Dpi { get; set; } = DefaultDpi;

    /// <summary>Whether the window fills the screen; the backend follows changes.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Seconds before the screen may dim; -1 never. Kept as state.</summary>
    public int SleepTimeout { get; set; } = -1;

    /// <summary>Multisample count asked of the window at start-up; 0 off (default).</summary>
    public int Msaa { get; set; }

    /// <summary>Sets the size in pixels (at least 1x1).</summary>
    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    // ---- quality ----

    /// <summary>Names of the quality levels, lowest first.</summary>
    public IReadOnlyList<string> QualityNames { get; set; } = ["Low", "Normal", "High"];

    private int qualityLevel = 1;

    /// <summary>Current level, an index into <see cref="QualityNames"/>; default 1.</summary>
    public int QualityLevel
    {
        get => qualityLevel;
        set
        {
            if ((uint)value >= (uint)QualityNames.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Quality levels run from 0 to {QualityNames.Count - 1}.");
            qualityLevel = value;
        }
    }

    /// <summary>Kept as state (the backend has one directional light); default 0.</summary>
    public int PixelLightCount { get; set; }

    public AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Disable;

    /// <summary>0 off, 1 every vertical blank; the frame cap still applies.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Multiplier of level-of-detail distances; default 1.</summary>
    public float LodBias { get; set; } = 1f;

    /// <summary>Metres; kept as state (no shadows are drawn).</summary>
    public float ShadowDistance { get; set; } = 50f;
}

/// <summary>The current engine's screen: size in pixels, density and window state.</summary>
public static class Screen
{
    private static DisplayState D => RenderModule.For(Engine.Current).Display;

    public static int Width => D.Width;
    public static int Height => D.Height;
    public static float Dpi => D.Dpi;
    public static bool FullScreen { get => D.FullScreen; set => D.FullScreen = value; }
    public static int SleepTimeout { get => D.SleepTimeout; set => D.SleepTimeout = value; }

    /// <summary>Asks for a window size; the backend applies it, headless takes it at once.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        D.SetSize(width, height);
        D.FullScreen = fullScreen;
    }
}

/// <summary>The current engine's quality settings.</summary>
public static class QualitySettings
{
    private static DisplayState D => RenderModule.For(Engine.Current).Display;

    public static IReadOnlyList<string> Names => D.QualityNames;
    public static int GetQualityLevel() => D.QualityLevel;

    /// <summary>Sets the level; out-of-range levels are clamped into the known ones.</summary>
    public static void SetQualityLevel(int level) => D.QualityLevel = Math.Clamp(level, 0, D.QualityNames.Count - 1);

    public static int PixelLightCount { get => D.PixelLightCount; set => D.PixelLightCount = value; }
    public static AnisotropicFiltering AnisotropicFiltering { get => D.AnisotropicFiltering; set => D.AnisotropicFiltering = value; }
    public static int VSyncCount { get => D.VSyncCount; set => D.VSyncCount = value; }
    public static float LodBias { get => D.LodBias; set => D.LodBias = value; }
    public static float ShadowDistance { get => D.ShadowDistance; set => D.ShadowDistance = value; }
}
