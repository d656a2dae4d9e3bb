using System.Numerics;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Ui;

/// <summary>
/// The garage's colour wheel: 280 × 280 pixels, hue around the centre (red to the right, then
/// counter-clockwise through yellow, green, cyan, blue, magenta), saturation from white at the centre to
/// full at the rim, full brightness. Opaque inside the rim, clear outside it. The picker reads a pixel
/// with the centre at (140, 140) and its radius as 140 pixels.
/// </summary>
public static class ColorWheel
{
    public const int Size = 280;
    public const float Radius = Size / 2f;

    /// <summary>The wheel's image is placed by its upper-right corner (its pivot, in 0..1 of its rectangle).</summary>
    public static readonly Vector2 Pivot = new(1f, 1f);

    private static readonly Lazy<Sprite> sprite = new(() => Sprite.Create(UiPictures.Get("ColorWheel"), "ColorWheel"));

    public static Texture2D Texture => UiPictures.Get("ColorWheel");

    public static Sprite Sprite => sprite.Value;

    /// <summary>The wheel's colour at pixel (x, y), pixel (0, 0) at the bottom left.</summary>
    public static Color ColourAt(float x, float y)
    {
        float dx = x + 0.5f - Radius, dy = y + 0.5f - Radius;
        float r = MathF.Sqrt(dx * dx + dy * dy) / Radius;
        float hue = MathF.Atan2(dy, dx) / MathF.Tau;
        if (hue < 0f) hue += 1f;
        var c = Color.HsvToRgb(hue, Math.Clamp(r, 0f, 1f), 1f);
        // One pixel of soft rim; everything the picker can reach (0.98 of the radius) is fully opaque.
        float alpha = Math.Clamp((Radius - MathF.Sqrt(dx * dx + dy * dy)) + 0.5f, 0f, 1f);
        return c.WithAlpha(alpha);
    }

    internal static Texture2D Build()
    {
        var px = new Color32[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                px[y * Size + x] = ColourAt(x, y).ToColor32();
        return new Texture2D(Size, Size, px, "ColorWheel") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point };
    }
}
