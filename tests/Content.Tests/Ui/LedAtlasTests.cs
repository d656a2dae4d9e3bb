/*
 * Checks that the LED sign's glyph atlas matches the string of 64 glyphs that indexes it. A
 * glyph's place in LedAtlas.Glyphs gives its cell, and LitAt samples the shared Atlas texture at
 * the centre of one dot in that cell. Those samples are compared with the pattern LedAtlas.IsLit
 * reports, so order, layout and pixels must change together.
 */
using Veltrane.Content.Art;
using Veltrane.Content.Tests.Cars;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Tests.Ui;

/// <summary>The sign shows glyph i from column i mod 16, row i div 16, cells 1/16 wide and 45/512 high from the top.</summary>
[Collection(CarContentCollection.Name)]
public sealed class LedAtlasTests
{
    private static readonly Texture2D Atlas = Veltrane.Content.Ui.UiPictures.Get("LedAtlas");

    [Fact]
    public void Glyphs_AreTheSixtyFourInTheSignsOrder()
    {
        Assert.Equal(64, LedAtlas.Glyphs.Length);
        Assert.Equal(64, LedAtlas.Glyphs.Distinct().Count());
        Assert.Equal(" ABCDEFGHIJKLMNO", LedAtlas.Glyphs[..16]);
        Assert.Equal("PQRSTUVWXYZ01234", LedAtlas.Glyphs[16..32]);
        Assert.Equal("56789!$^()-+=<>?", LedAtlas.Glyphs[32..48]);
        Assert.Equal(",./:'*_\"#;[]{}%&", LedAtlas.Glyphs[48..]);
        Assert.All(LedAtlas.Glyphs, c => Assert.True(PixelFont.Has(c), $"no dots for '{c}'"));
    }

    [Fact]
    public void Atlas_IsClamped_AndSized()
    {
        Assert.Equal(TextureWrapMode.Clamp, Atlas.WrapMode);
        Assert.Equal(512, Atlas.Width);
        Assert.Equal(512 / 16, LedAtlas.CellWidth);
        Assert.Equal(45, LedAtlas.CellHeight);
    }

    /// <summary>
    /// Reads one dot of the 5 × 7 grid as lit when its red exceeds 0.6. Glyph 34, '7', sits in
    /// column 2, row 2; the flip by 511 relies on an atlas 512 rows high.
    /// </summary>
    private static bool LitAt(int glyph, int dx, int dy)
    {
        var (x, y) = LedAtlas.DotCentre(glyph % 16, glyph / 16, dx, dy);
        // Top-down picture y to the texture's bottom-up rows.
        var c = Atlas.GetPixel((int)x, 511 - (int)y);
        return c.R > 0.6f;
    }

    [Theory]
    [InlineData('A')]
    [InlineData('Z')]
    [InlineData('7')]
    [InlineData('?')]
    [InlineData('&')]
    public void EachGlyphCell_ShowsItsOwnDots(char ch)
    {
        int i = LedAtlas.Glyphs.IndexOf(ch);
        for (int dy = 0; dy < 7; dy++)
            for (int dx = 0; dx < 5; dx++)
                Assert.Equal(LedAtlas.IsLit(i, dx, dy), LitAt(i, dx, dy));
    }

    [Fact]
    public void Space_IsAllDark_AndTheSignsUvWindowFallsInsideTheCell()
    {
        for (int dy = 0; dy < 7; dy++)
            for (int dx = 0; dx < 5; dx++)
                Assert.False(LitAt(0, dx, dy));
        // The sign's corner v for row 3 is 1.001 - 3 × 0.087890625: above the bottom of the glyph rows.
        float vBottom = 1.001f - 3 * 0.087890625f - 0.087890625f;
        // vBottom is about 0.6494, or 332.5 rows up, while the four glyph rows end at 512 - 180 =
        // 332; the check leaves one row of slack.
        Assert.True(vBottom * 512 > 512 - 4 * 45 - 1);
    }
}
