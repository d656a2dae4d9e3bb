using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class TextureTests
{
    private static Texture2D Pattern()
    {
        var t = new Texture2D(4, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 60), (byte)(y * 100), 7, (byte)(255 - x * 20)));
        t.Apply();
        return t;
    }

    [Fact]
    public void EncodeToPng_ThenLoad_GivesBackEveryPixel_WithStraightAlpha()
    {
        var original = Pattern();

        var copy = Texture2D.FromImage(original.EncodeToPng());

        Assert.NotNull(copy);
        Assert.Equal((4, 3), (copy.Width, copy.Height));
        Assert.Equal(original.GetPixels32(), copy.GetPixels32());
    }

    [Fact]
    public void Png_FirstRow_IsTheTopOfTheTexture()
    {
        var t = new Texture2D(1, 2);
        t.SetPixel(0, 0, Color.Red);   // bottom
        t.SetPixel(0, 1, Color.Blue);  // top

        using var bitmap = SkiaSharp.SKBitmap.Decode(t.EncodeToPng());

        Assert.Equal(SkiaSharp.SKColors.Blue, bitmap.GetPixel(0, 0));
        Assert.Equal(SkiaSharp.SKColors.Red, bitmap.GetPixel(0, 1));
    }

    public static TheoryData<string, byte[]> BadImages()
    {
        var good = Pattern().EncodeToPng();
        var flipped = (byte[])good.Clone();
        for (int i = 40; i < flipped.Length - 12; i++) flipped[i] ^= 0x5A;
        // A valid header that claims 100000 x 100000 pixels.
        var huge = (byte[])good.Clone();
        huge[16] = 0; huge[17] = 1; huge[18] = 0x86; huge[19] = 0xA0;
        huge[20] = 0; huge[21] = 1; huge[22] = 0x86; huge[23] = 0xA0;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "<html>Not found</html>"u8.ToArray() },
            { "truncated", good[..(good.Length / 2)] },
            { "scrambled body", flipped },
            { "header claims a huge size", huge },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void LoadImage_BadBytes_ReturnsFalse_AndKeepsTheTexture(string what, byte[] bytes)
    {
        var t = Pattern();
        var before = t.GetPixels32();
        int version = t.Version;

        bool loaded = t.LoadImage(bytes);

        Assert.False(loaded, what);
        Assert.Null(Texture2D.FromImage(bytes));
        Assert.Equal(before, t.GetPixels32());
        Assert.Equal(version, t.Version);
    }

    [Theory]
    // wrap mode, x read, x of the pixel it reads
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Clamp, -4, 0)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void GetPixel_OutsideTheImage_FollowsTheWrapMode(TextureWrapMode mode, int x, int expectedX)
    {
        var t = Pattern();
        t.WrapMode = mode;
        Assert.Equal(t.GetPixels32()[expectedX], t.GetPixel(x, 0).ToColor32());
    }

    [Fact]
    public void SetPixel_OutsideTheImage_IsIgnored_AndApplyBumpsTheVersion()
    {
        var t = Pattern();
        var before = t.GetPixels32();
        int version = t.Version;

        t.SetPixel(4, 0, Color.White);
        t.SetPixel(-1, 2, Color.White);
        Assert.Equal(before, t.GetPixels32());

        t.SetPixel(0, 0, Color.White);
        t.Apply();
        Assert.True(t.Version > version);
    }
}
