using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Art;

/// <summary>
/// The road sign's glyph atlas: 512 × 512 pixels, 16 columns of 32 pixels and 4 rows of 45 pixels from the
/// top (texture coordinates 1/16 by 45/512), each cell a 5 × 7 dot-matrix glyph lit amber over dark dots.
/// Glyph i sits in column i mod 16, row i div 16, in the order of <see cref="Glyphs"/>. Clamped, because
/// the sign reads a hair above v = 1.
/// </summary>
public static class LedAtlas
{
    public const int Columns = 16, Rows = 4, CellWidth = 32, CellHeight = 45, Size = 512;

    /// <summary>The 64 glyphs in atlas order.</summary>
    public const string Glyphs = " ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789!$^()-+=<>?,./:'*_\"#;[]{}%&";

    private static readonly Color Lit = new(1f, 0.62f, 0.08f, 1f);
    private static readonly Color Unlit = new(0.16f, 0.1f, 0.06f, 1f);
    private static readonly Color Back = new(0.03f, 0.03f, 0.035f, 1f);

    /// <summary>Whether dot (dx, dy) of glyph <paramref name="index"/> is lit (dy 0 is the top row).</summary>
    public static bool IsLit(int index, int dx, int dy)
    {
        var rows = PixelFont.Rows(Glyphs[index]);
        return (rows[dy] >> (PixelFont.GlyphWidth - 1 - dx) & 1) != 0;
    }

    /// <summary>Pixel centre (top-down y) of dot (dx, dy) in cell (col, row).</summary>
    public static (float X, float Y) DotCentre(int col, int row, int dx, int dy) =>
        (col * CellWidth + 4f + dx * 6f, row * CellHeight + 4.5f + dy * 6f);

    internal static Texture2D Build()
    {
        var p = new Painter(Size, Size, Back);
        for (int i = 0; i < Glyphs.Length; i++)
        {
            int col = i % Columns, row = i / Columns;
            for (int dy = 0; dy < PixelFont.GlyphHeight; dy++)
                for (int dx = 0; dx < PixelFont.GlyphWidth; dx++)
                {
                    var (x, y) = DotCentre(col, row, dx, dy);
                    bool lit = IsLit(i, dx, dy);
                    p.FillCircle(x, y, 2.5f, lit ? Lit : Unlit);
                    if (lit) p.FillCircle(x - 0.7f, y - 0.7f, 1f, new Color(1f, 0.92f, 0.6f, 1f));
                }
        }
        return p.ToTexture("LedAtlas", TextureWrapMode.Clamp);
    }
}
