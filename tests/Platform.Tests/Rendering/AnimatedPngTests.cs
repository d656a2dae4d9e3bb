/*
 * Builds small animated PNG files in memory and checks that the decoder reads, composites and
 * refuses them properly. A test fills the builder with frames and calls its build method, which
 * filters, compresses and wraps them in chunks. The bytes then go through parsing, which yields a
 * header and frames, and through canvas building, which hands over one finished canvas per frame.
 * Damaged files are made by patching bytes at fixed offsets in a good file, or by writing chunks
 * by hand. The builder borrows the decoder's own checksum, Paeth and deflate helpers, so known
 * vectors and a separate image loader serve as outside checks.
 */
using System.Buffers.Binary;
using System.Text;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Tests.Rendering;

/// <summary>Builds small animated PNG files for the tests, truecolour with alpha unless told.</summary>
internal sealed class ApngBuilder
{
    /// <summary>
    /// Dispose is 0 to leave the canvas, 1 to clear the frame's region and 2 to restore what was
    /// there before; Blend is 0 to replace pixels and 1 to draw over them. Pixel takes coordinates
    /// within the frame and must return exactly as many bytes as one pixel of the colour type.
    /// Without a Filter, rows are stored unfiltered. The default delay is 1/10 of a second.
    /// </summary>
    public sealed record Frame(int X, int Y, int W, int H, byte Dispose, byte Blend, Func<int, int, byte[]> Pixel,
        Func<int, byte>? Filter = null, short DelayNum = 1, short DelayDen = 10);

    public int Width = 8, Height = 8;
    public byte ColorType = 6;
    public byte[]? Palette, Transparency;
    public readonly List<Frame> Frames = new();

    /// <summary>
    /// Holds only for 8 bits per channel, which is the depth that Build writes. Palette images fall
    /// to the last case, with one index byte per pixel.
    /// </summary>
    public int Bpp => ColorType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

    public static void Chunk(MemoryStream o, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> n = stackalloc byte[4];
        // The length counts the data alone, while the checksum covers type and data. An empty
        // chunk such as IEND therefore still takes 12 bytes.
        BinaryPrimitives.WriteUInt32BigEndian(n, (uint)data.Length);
        o.Write(n);
        var t = Encoding.ASCII.GetBytes(type);
        o.Write(t);
        o.Write(data);
        o.Write(AnimatedPngDecoder.ChunkCrc(t, data));
    }

    /// <summary>Scanlines of a frame, each row filtered with its filter type (forward filter).</summary>
    public byte[] Scanlines(Frame f)
    {
        int stride = f.W * Bpp;
        // Rows are kept unfiltered because the predictions below need the original bytes to the
        // left and above, not the filtered ones.
        var raw = new byte[f.H][];
        for (int y = 0; y < f.H; y++)
        {
            raw[y] = new byte[stride];
            for (int x = 0; x < f.W; x++) f.Pixel(x, y).CopyTo(raw[y], x * Bpp);
        }
        var o = new MemoryStream();
        for (int y = 0; y < f.H; y++)
        {
            byte filter = f.Filter?.Invoke(y) ?? 0;
            o.WriteByte(filter);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel of the pixel to the left, b the byte above and c the one
                // above left. Neighbours outside the frame count as zero.
                int a = i >= Bpp ? raw[y][i - Bpp] : 0, b = y > 0 ? raw[y - 1][i] : 0, c = i >= Bpp && y > 0 ? raw[y - 1][i - Bpp] : 0;
                // An unknown filter type predicts zero but is still written to the row, which lets
                // a test produce a row with an invalid type.
                int p = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => AnimatedPngDecoder.PaethPredictor(a, b, c), _ => 0 };
                // The difference wraps modulo 256: a byte of 5 with a prediction of 10 is stored
                // as 251, and adding 10 back gives 5 again.
                o.WriteByte((byte)(raw[y][i] - p));
            }
        }
        return o.ToArray();
    }

    public static byte[] Zlib(byte[] data)
    {
        var o = new MemoryStream();
        o.WriteByte(0x78);
        o.WriteByte(0x9C);
        o.Write(AnimatedPngDecoder.Deflate(data));
        // The zlib trailer is taken over the uncompressed data, unlike the chunk checksum, which
        // covers the compressed bytes.
        o.Write(AnimatedPngDecoder.Adler32Bytes(data));
        return o.ToArray();
    }

    public byte[] Build()
    {
        var o = new MemoryStream();
        o.Write(AnimatedPngDecoder.Signature);
        // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and
        // no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)Height);
        ihdr[8] = 8;
        ihdr[9] = ColorType;
        Chunk(o, "IHDR", ihdr);
        var actl = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(actl, (uint)Frames.Count);
        Chunk(o, "acTL", actl);
        if (Palette != null) Chunk(o, "PLTE", Palette);
        if (Transparency != null) Chunk(o, "tRNS", Transparency);
        // Frame control and fdAT chunks share one running number, while IDAT carries none. Two
        // frames give fcTL 0, IDAT, fcTL 1, fdAT 2.
        uint seq = 0;
        for (int i = 0; i < Frames.Count; i++)
        {
            // The rectangle is written as given, without a check against the canvas, so tests can
            // also describe frames that do not fit.
            var f = Frames[i];
            var fc = new byte[26];
            BinaryPrimitives.WriteUInt32BigEndian(fc, seq++);
            BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(4), (uint)f.W);
            BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(8), (uint)f.H);
            BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(12), (uint)f.X);
            BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(16), (uint)f.Y);
            BinaryPrimitives.WriteInt16BigEndian(fc.AsSpan(20), f.DelayNum);
            BinaryPrimitives.WriteInt16BigEndian(fc.AsSpan(22), f.DelayDen);
            fc[24] = f.Dispose;
            fc[25] = f.Blend;
            Chunk(o, "fcTL", fc);
            var z = Zlib(Scanlines(f));
            // The first frame uses IDAT, so an ordinary PNG reader sees it as the still image;
            // later frames go into fdAT with a sequence number ahead of the same zlib data.
            if (i == 0) Chunk(o, "IDAT", z);
            else
            {
                var fd = new byte[4 + z.Length];
                BinaryPrimitives.WriteUInt32BigEndian(fd, seq++);
                z.CopyTo(fd, 4);
                Chunk(o, "fdAT", fd);
            }
        }
        Chunk(o, "IEND", []);
        return o.ToArray();
    }

    public static byte[] Rgba(byte r, byte g, byte b, byte a = 255) => [r, g, b, a];
}

public class AnimatedPngTests
{
    private static List<byte[]> Canvases(byte[] file)
    {
        var (header, frames) = AnimatedPngDecoder.Parse(file);
        var list = new List<byte[]>();
        // The clone keeps each frame's state as it was at the callback, whatever happens to the
        // buffer afterwards.
        AnimatedPngDecoder.BuildCanvases(header, frames, (_, _, canvas) => list.Add((byte[])canvas.Clone()));
        return list;
    }

    /// <summary>
    /// Canvas rows keep the leading filter byte of PNG scanlines. For width 8 and 4 bytes per pixel
    /// a row takes 33 bytes, so pixel (2, 3) starts at 3 * 33 + 1 + 8 = 108.
    /// </summary>
    private static byte[] PixelAt(byte[] canvas, int width, int x, int y, int bpp = 4) =>
        canvas.AsSpan(y * (1 + width * bpp) + 1 + x * bpp, bpp).ToArray();

    private static readonly byte[] Red = ApngBuilder.Rgba(200, 10, 10), Blue = ApngBuilder.Rgba(10, 10, 200), Clear = ApngBuilder.Rgba(0, 0, 0, 0);

    // ---- checksums and arithmetic ----

    [Fact]
    public void Checksums_MatchKnownVectors()
    {
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, AnimatedPngDecoder.ChunkCrc("IEND"u8, []));
        Assert.Equal(new byte[] { 0x11, 0xE6, 0x03, 0x98 }, AnimatedPngDecoder.Adler32Bytes("Wikipedia"u8));
        Assert.Equal(0xCBF43926u, AnimatedPngDecoder.Crc32("123456789"u8));
    }

    /// <summary>
    /// The predictor picks the neighbour closest to a + b - c. For 5, 9, 20 that estimate is -6, at
    /// distances 11, 15 and 26, so a wins.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10, 10)]
    [InlineData(0, 10, 0, 10)]
    [InlineData(10, 0, 0, 10)]
    [InlineData(5, 9, 20, 5)]
    [InlineData(100, 50, 60, 100)]
    [InlineData(10, 20, 20, 10)]
    [InlineData(20, 10, 20, 10)]
    public void PaethPredictor_FollowsThePngOrderOfTies(int a, int b, int c, int expected) =>
        Assert.Equal(expected, AnimatedPngDecoder.PaethPredictor(a, b, c));

    /// <summary>
    /// 1/0 is read as 1/100 and 3/-5 as 3/100, while 50/1000 is used as it stands.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0.01f)]
    [InlineData(50, 1000, 0.05f)]
    [InlineData(3, -5, 0.03f)]
    public void Delay_ZeroOrNegativeDenominatorCountsAsHundred(short num, short den, float seconds)
    {
        var b = new ApngBuilder();
        b.Frames.Add(new(0, 0, 8, 8, 0, 0, (_, _) => Red, DelayNum: num, DelayDen: den));
        Assert.True(AnimatedPngDecoder.TryGetBasicInfo(b.Build(), out int n, out var times, out _));
        Assert.Equal(1, n);
        Assert.Equal(seconds, times[0], 5);
    }

    // ---- reconstruction against a standard decoder ----

    [Fact]
    public void Filters_SubUpAveragePaeth_GiveTheSamePixelsAsAStandardDecoder()
    {
        var b = new ApngBuilder { Width = 7, Height = 10 };
        // Ten rows with y % 5 run through the five filter types twice, and the uneven colours make
        // a wrong neighbour show up in the pixels.
        b.Frames.Add(new(0, 0, 7, 10, 0, 0, (x, y) => ApngBuilder.Rgba((byte)(x * 37 + y * 11), (byte)(y * 29 + 3), (byte)(x * y * 13)),
            Filter: y => (byte)(y % 5)));
        var file = b.Build();
        var reference = Texture2D.FromImage(file)!;
        var canvases = new List<byte[]>();
        var (header, frames) = AnimatedPngDecoder.Parse(file);
        AnimatedPngDecoder.BuildCanvases(header, frames, (_, _, c) => canvases.Add(AnimatedPngDecoder.EncodeCanvas(header, c)));
        var ours = Texture2D.FromImage(canvases[0])!;
        Assert.Equal(reference.GetPixels32(), ours.GetPixels32());
    }

    [Fact]
    public void FrameFile_IsAValidPngOfTheCanvas_WithPaletteAndTransparencyOnlyWhenTheSourceHasThem()
    {
        foreach (bool withTrns in new[] { false, true })
        {
            // The single transparency entry covers palette index 0 only, so red gets alpha 128
            // while green at index 1 stays opaque. Rows are identical, so the checks do not depend
            // on which row comes first in the pixel array.
            var b = new ApngBuilder { ColorType = 3, Palette = [255, 0, 0, 0, 255, 0], Transparency = withTrns ? [128] : null };
            b.Frames.Add(new(0, 0, 8, 8, 0, 0, (x, _) => [(byte)(x % 2)]));
            var (header, frames) = AnimatedPngDecoder.Parse(b.Build());
            byte[]? png = null;
            AnimatedPngDecoder.BuildCanvases(header, frames, (_, _, c) => png = AnimatedPngDecoder.EncodeCanvas(header, c));
            Assert.Equal(withTrns, Encoding.ASCII.GetString(png!).Contains("tRNS"));
            var t = Texture2D.FromImage(png!)!;
            Assert.Equal(new Color32(0, 255, 0, 255), t.GetPixels32()[1]);
            Assert.Equal(withTrns ? 128 : 255, t.GetPixels32()[0].A);
        }
    }

    // ---- compositing ----

    [Fact]
    public void BlendOver_TransparentPixelsKeepTheCanvas_AndTheUncoveredHalfStays()
    {
        var b = new ApngBuilder();
        b.Frames.Add(new(0, 0, 8, 8, 0, 0, (_, _) => Red));
        b.Frames.Add(new(0, 0, 4, 8, 0, 1, (x, _) => x == 0 ? Blue : Clear));
        var c = Canvases(b.Build());
        Assert.Equal(Blue, PixelAt(c[1], 8, 0, 3));
        Assert.Equal(Red, PixelAt(c[1], 8, 2, 3));
        Assert.Equal(Red, PixelAt(c[1], 8, 6, 3));
    }

    [Fact]
    public void BlendOver_HalfAlpha_IsStraightAlphaOver()
    {
        var b = new ApngBuilder();
        b.Frames.Add(new(0, 0, 8, 8, 0, 0, (_, _) => ApngBuilder.Rgba(0, 0, 255, 255)));
        b.Frames.Add(new(0, 0, 8, 8, 0, 1, (_, _) => ApngBuilder.Rgba(255, 0, 0, 128)));
        var px = PixelAt(Canvases(b.Build())[1], 8, 1, 1);
        // Red is 255 * 128/255 = 128 and blue keeps 255 * 127/255 = 127. The opaque backdrop keeps
        // alpha at 255.
        Assert.Equal(new byte[] { 128, 0, 127, 255 }, px);
    }

    [Fact]
    public void DisposeBackground_ClearsTheRegionForTheNextFrame()
    {
        var b = new ApngBuilder();
        // Disposal takes effect after this frame has been shown, so the clearing is visible only
        // in the second canvas, outside the small blue square.
        b.Frames.Add(new(0, 0, 8, 8, 1, 0, (_, _) => Red));
        b.Frames.Add(new(2, 2, 2, 2, 0, 0, (_, _) => Blue));
        var c = Canvases(b.Build());
        Assert.Equal(Clear, PixelAt(c[1], 8, 7, 7));
        Assert.Equal(Blue, PixelAt(c[1], 8, 2, 2));
    }

    [Fact]
    public void DisposePrevious_RestoresTheCanvasFromBeforeTheFrame()
    {
        var b = new ApngBuilder();
        b.Frames.Add(new(0, 0, 8, 8, 0, 0, (_, _) => Red));
        b.Frames.Add(new(0, 0, 4, 4, 2, 0, (_, _) => Blue));
        b.Frames.Add(new(6, 6, 2, 2, 0, 0, (_, _) => Blue));
        var c = Canvases(b.Build());
        // The frame still shows on its own canvas; the red beneath it returns only when the next
        // frame is composed.
        Assert.Equal(Blue, PixelAt(c[1], 8, 1, 1));
        Assert.Equal(Red, PixelAt(c[2], 8, 1, 1));
        Assert.Equal(Blue, PixelAt(c[2], 8, 7, 7));
    }

    // ---- hostile files: refused whole, never a hang or a crash ----

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "not a png", f => "GIF89a........"u8.ToArray() },
        { "truncated", f => f[..(f.Length / 2)] },
        { "length past the end", f => WithChunkLength(f, 0xFFFFFFF4) },
        { "length slightly long", f => WithChunkLength(f, 14) },
        { "oversized canvas", f => WithIhdrSize(f, 100000, 100000) },
        { "zero size", f => WithIhdrSize(f, 0, 8) },
        { "canvas over the byte limit", f => WithIhdrSize(f, 4096, 4096) },
    };

    private static byte[] WithChunkLength(byte[] f, uint length)
    {
        var copy = (byte[])f.Clone();
        // Offset 8 is just past the signature. As a signed number 0xFFFFFFF4 is -12, which cancels
        // the 12 bytes of chunk overhead, so a signed reader would stay at the same position
        // forever. A length of 14 is one more than the real 13.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(8), length); // the IHDR length
        return copy;
    }

    private static byte[] WithIhdrSize(byte[] f, uint w, uint h)
    {
        var copy = (byte[])f.Clone();
        // Width sits at 16, after the 8-byte signature, the 4-byte length and the 4-byte type, and
        // height follows at 20.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), h);
        return copy;
    }

    private static byte[] GoodFile()
    {
        var b = new ApngBuilder();
        b.Frames.Add(new(0, 0, 8, 8, 0, 0, (_, _) => Red));
        b.Frames.Add(new(0, 0, 8, 8, 0, 0, (_, _) => Blue));
        return b.Build();
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedFile_IsRefusedWithAReason(string what, Func<byte[], byte[]> damage)
    {
        var file = damage(GoodFile());
        var e = Assert.Throws<AnimatedPngException>(() => AnimatedPngDecoder.Parse(file));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void GoodFile_DecodesBothFrames() => Assert.Equal(2, Canvases(GoodFile()).Count);

    [Fact]
    public void HugeChunkLength_DoesNotHangTheFrameCount() =>
        Assert.False(AnimatedPngDecoder.TryGetBasicInfo(WithChunkLength(GoodFile(), 0xFFFFFFF4), out _, out _, out var error) || error == null);

    [Fact]
    public void PlainPngWithoutFrames_HasZeroFramesAndIsRefused()
    {
        var png = new Texture2D(4, 4).EncodeToPng();
        // Having no animation is not an error for the basic query, which succeeds with a count of
        // zero; only full parsing refuses the file.
        Assert.True(AnimatedPngDecoder.TryGetBasicInfo(png, out int n, out _, out _));
        Assert.Equal(0, n);
        Assert.Throws<AnimatedPngException>(() => AnimatedPngDecoder.Parse(png));
    }

    [Fact]
    public void FrameOutsideTheCanvas_IsRefused()
    {
        var b = new ApngBuilder();
        b.Frames.Add(new(0, 0, 8, 8, 0, 0, (_, _) => Red));
        // The frame would end at 6 + 4 = 10 on a canvas of 8.
        b.Frames.Add(new(6, 6, 4, 4, 0, 0, (_, _) => Blue));
        Assert.Throws<AnimatedPngException>(() => AnimatedPngDecoder.Parse(b.Build()));
    }

    [Fact]
    public void ImageDataLongerThanTheFrame_IsRefusedWithoutInflatingItAll()
    {
        // A frame that claims 8x8 but carries a megabyte of zeros: the inflater stops at the frame's size.
        var o = new MemoryStream();
        o.Write(AnimatedPngDecoder.Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, 8);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 8);
        ihdr[8] = 8;
        ihdr[9] = 6;
        ApngBuilder.Chunk(o, "IHDR", ihdr);
        var fc = new byte[26];
        BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(4), 8);
        BinaryPrimitives.WriteUInt32BigEndian(fc.AsSpan(8), 8);
        ApngBuilder.Chunk(o, "fcTL", fc);
        // An 8x8 frame needs 8 * (1 + 32) = 264 bytes, against the 1,048,576 supplied here. The
        // chunks are written by hand because the builder always sizes its data to the frame.
        ApngBuilder.Chunk(o, "IDAT", ApngBuilder.Zlib(new byte[1 << 20]));
        ApngBuilder.Chunk(o, "IEND", []);
        var e = Assert.Throws<AnimatedPngException>(() => AnimatedPngDecoder.Parse(o.ToArray()));
        Assert.Contains("length", e.Message);
    }

    [Fact]
    public void BadRowFilter_IsRefused()
    {
        var b = new ApngBuilder();
        b.Frames.Add(new(0, 0, 8, 8, 0, 0, (_, _) => Red, Filter: y => y == 3 ? (byte)7 : (byte)0));
        // Parsing accepts the file, since its size and checksums are right; row filters are
        // examined only when canvases are built.
        var (header, frames) = AnimatedPngDecoder.Parse(b.Build());
        Assert.Throws<AnimatedPngException>(() => AnimatedPngDecoder.BuildCanvases(header, frames, (_, _, _) => { }));
    }
}
