using System.Buffers.Binary;
using System.IO.Compression;

namespace Veltrane.Platform.Rendering;

/// <summary>The header of an animated PNG: canvas size, colour form, palette and transparency.</summary>
public sealed class AnimatedPngHeader
{
    public int Width, Height;
    public byte BitDepth, ColorType, CompressionMethod, FilterMethod, InterlaceMethod;

    /// <summary>Colour type 3: alpha of each palette entry; 2: key red, green, blue; 0: key grey; else null.</summary>
    public int[]? ChromaKeyValues;

    public byte[] Palette = [];
    public byte[] Transparency = [];

    /// <summary>Bytes per pixel at bit depth 8.</summary>
    public int BytesPerPixel => ColorType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

    /// <summary>Bytes of one canvas row including its filter byte.</summary>
    public int RowBytes => 1 + Width * BytesPerPixel;
}

/// <summary>One frame of an animated PNG as its frame control chunk gives it.</summary>
public sealed class AnimatedPngFrame
{
    public int Width, Height, X, Y;

    /// <summary>Seconds the frame stays.</summary>
    public float Delay;

    /// <summary>What happens to the frame's region before the next frame: 0 none, 1 background, 2 previous.</summary>
    public byte Dispose;

    /// <summary>0 source (replace), 1 over (alpha blend).</summary>
    public byte Blend;

    /// <summary>The frame's inflated scanlines (filtered), null until its data is read.</summary>
    public byte[]? Scanlines;
}

/// <summary>Why a file was refused; the message is fit for a log line.</summary>
public sealed class AnimatedPngException(string message) : Exception(message);

/// <summary>
/// Reads animated PNG (APNG) files and rebuilds every frame as a whole canvas by the APNG dispose and blend
/// rules, each written out as an ordinary PNG. Input is untrusted: every length, size and count is checked
/// against the limits before anything is allocated, and any malformed file is refused as a whole. 8-bit,
/// non-interlaced images only. Thread-safe (no shared state).
/// </summary>
public static class AnimatedPngDecoder
{
    public const int MaxFileBytes = 16 * 1024 * 1024;
    public const int MaxSide = 4096;
    public const long MaxCanvasBytes = 32L * 1024 * 1024;
    public const int MaxFrames = 512;

    /// <summary>Canvas bytes summed over all frames; bounds the total work of one file.</summary>
    public const long MaxTotalFrameBytes = 128L * 1024 * 1024;

    public static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public const string NotPngMessage = "Invalid PNG! The loaded image was not a valid PNG/APNG format.";
    public const string NoFrameControlMessage = "Invalid PNG! fcTL information missing before image data chunk!";

    // ---- chunk walking ----

    private readonly ref struct Chunk(string type, ReadOnlySpan<byte> data)
    {
        public readonly string Type = type;
        public readonly ReadOnlySpan<byte> Data = data;
    }

    private ref struct ChunkReader(ReadOnlySpan<byte> file)
    {
        private readonly ReadOnlySpan<byte> file = file;
        private int pos = 8;

        public bool Next(out Chunk chunk)
        {
            chunk = default;
            if (pos == file.Length) return false;
            if (file.Length - pos < 12) throw new AnimatedPngException("Invalid PNG! Truncated chunk header.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            // The length is unsigned; anything past the file's end (including "negative" values) is refused.
            if (length > (uint)(file.Length - pos - 12)) throw new AnimatedPngException("Invalid PNG! Chunk length runs past the end of the file.");
            var typeBytes = file.Slice(pos + 4, 4);
            foreach (byte b in typeBytes)
                if (!(b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z'))
                    throw new AnimatedPngException("Invalid PNG! Bad chunk type.");
            chunk = new Chunk(System.Text.Encoding.ASCII.GetString(typeBytes), file.Slice(pos + 8, (int)length));
            pos += 12 + (int)length;
            return true;
        }
    }

    private static void CheckSignature(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new AnimatedPngException(NotPngMessage);
        if (file.Length > MaxFileBytes) throw new AnimatedPngException($"Invalid PNG! File of {file.Length} bytes is larger than {MaxFileBytes}.");
    }

    /// <summary>
    /// Frame count and delays from the frame control chunks, without decoding. False (with a reason) for a
    /// file that is not a well-formed PNG.
    /// </summary>
    public static bool TryGetBasicInfo(ReadOnlySpan<byte> file, out int totalFrames, out List<float> frameTimes, out string? error)
    {
        totalFrames = 0;
        frameTimes = new List<float>();
        error = null;
        try
        {
            CheckSignature(file);
            var reader = new ChunkReader(file);
            while (reader.Next(out var c))
            {
                if (c.Type != "fcTL") continue;
                if (c.Data.Length < 26) throw new AnimatedPngException("Invalid PNG! Short fcTL chunk.");
                if (++totalFrames > MaxFrames) throw new AnimatedPngException($"Invalid PNG! More than {MaxFrames} frames.");
                frameTimes.Add(DelayOf(c.Data));
            }
            return true;
        }
        catch (AnimatedPngException e)
        {
            totalFrames = 0;
            frameTimes.Clear();
            error = e.Message;
            return false;
        }
    }

    /// <summary>delay_num / delay_den seconds, both signed 16-bit; a denominator of 0 or less counts as 100.</summary>
    public static float DelayOf(ReadOnlySpan<byte> fcTL)
    {
        short num = BinaryPrimitives.ReadInt16BigEndian(fcTL[20..]);
        short den = BinaryPrimitives.ReadInt16BigEndian(fcTL[22..]);
        if (den <= 0) den = 100;
        return Math.Max(0f, (float)num / den);
    }

    // ---- parsing ----

    /// <summary>
    /// Parses the chunks into the header and the frames with their inflated scanlines. Throws
    /// <see cref="AnimatedPngException"/> for anything malformed; a file with no frame is refused too.
    /// </summary>
    public static (AnimatedPngHeader header, List<AnimatedPngFrame> frames) Parse(ReadOnlySpan<byte> file)
    {
        CheckSignature(file);
        AnimatedPngHeader? header = null;
        var frames = new List<AnimatedPngFrame>();
        AnimatedPngFrame? current = null;
        var idat = new MemoryStream();
        var fdat = new MemoryStream();
        bool currentHadIdat = false;
        long totalBytes = 0;

        void Close(MemoryStream collector)
        {
            if (collector.Length == 0) return;
            if (current == null || header == null) throw new AnimatedPngException(NoFrameControlMessage);
            if (current.Scanlines != null) throw new AnimatedPngException("Invalid PNG! Two image data streams for one frame.");
            current.Scanlines = InflateZlib(collector.GetBuffer().AsSpan(0, (int)collector.Length),
                (long)current.Height * (1 + (long)current.Width * header.BytesPerPixel));
            collector.SetLength(0);
        }

        var reader = new ChunkReader(file);
        bool ended = false;
        while (!ended && reader.Next(out var c))
        {
            if (idat.Length > 0 && c.Type != "IDAT") Close(idat);
            if (fdat.Length > 0 && c.Type != "fdAT") Close(fdat);
            var d = c.Data;
            switch (c.Type)
            {
                case "IHDR":
                    if (header != null || d.Length != 13) throw new AnimatedPngException("Invalid PNG! Bad IHDR chunk.");
                    header = ReadHeader(d);
                    break;
                case "PLTE":
                    if (header == null || d.Length % 3 != 0 || d.Length > 768) throw new AnimatedPngException("Invalid PNG! Bad PLTE chunk.");
                    header.Palette = d.ToArray();
                    break;
                case "tRNS":
                    if (header == null) throw new AnimatedPngException("Invalid PNG! tRNS before IHDR.");
                    header.Transparency = d.ToArray();
                    header.ChromaKeyValues = header.ColorType switch
                    {
                        3 when d.Length <= 256 => d.ToArray().Select(b => (int)b).ToArray(),
                        2 when d.Length == 6 => [BinaryPrimitives.ReadUInt16BigEndian(d), BinaryPrimitives.ReadUInt16BigEndian(d[2..]), BinaryPrimitives.ReadUInt16BigEndian(d[4..])],
                        0 when d.Length == 2 => [BinaryPrimitives.ReadUInt16BigEndian(d)],
                        _ => throw new AnimatedPngException("Invalid PNG! Bad tRNS chunk."),
                    };
                    break;
                case "fcTL":
                    if (header == null || d.Length < 26) throw new AnimatedPngException("Invalid PNG! Bad fcTL chunk.");
                    if (current != null && current.Scanlines == null) throw new AnimatedPngException("Invalid PNG! A frame has no image data.");
                    if (frames.Count >= MaxFrames) throw new AnimatedPngException($"Invalid PNG! More than {MaxFrames} frames.");
                    current = ReadFrame(d, header);
                    totalBytes += (long)header.RowBytes * header.Height;
                    if (totalBytes > MaxTotalFrameBytes) throw new AnimatedPngException("Invalid PNG! The animation is too large.");
                    frames.Add(current);
                    currentHadIdat = false;
                    break;
                case "IDAT":
                    if (current == null || header == null) throw new AnimatedPngException(NoFrameControlMessage);
                    if (!currentHadIdat)
                    {
                        current.X = current.Y = 0;
                        current.Width = header.Width;
                        current.Height = header.Height;
                        currentHadIdat = true;
                    }
                    idat.Write(d);
                    break;
                case "fdAT":
                    if (current == null) throw new AnimatedPngException(NoFrameControlMessage);
                    if (d.Length < 4) throw new AnimatedPngException("Invalid PNG! Short fdAT chunk.");
                    fdat.Write(d[4..]);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
        }
        Close(idat);
        Close(fdat);
        if (header == null) throw new AnimatedPngException("Invalid PNG! IHDR missing.");
        if (header.ColorType == 3 && header.Palette.Length == 0) throw new AnimatedPngException("Invalid PNG! Palette image without PLTE.");
        if (frames.Count == 0) throw new AnimatedPngException("Invalid PNG! The file has no animation frames.");
        if (frames[^1].Scanlines == null) throw new AnimatedPngException("Invalid PNG! A frame has no image data.");
        return (header, frames);
    }

    private static AnimatedPngHeader ReadHeader(ReadOnlySpan<byte> d)
    {
        uint w = BinaryPrimitives.ReadUInt32BigEndian(d), h = BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
        var header = new AnimatedPngHeader
        {
            BitDepth = d[8], ColorType = d[9], CompressionMethod = d[10], FilterMethod = d[11], InterlaceMethod = d[12],
        };
        if (w < 1 || h < 1 || w > MaxSide || h > MaxSide) throw new AnimatedPngException($"Invalid PNG! Image size {w}x{h} is outside 1..{MaxSide}.");
        header.Width = (int)w;
        header.Height = (int)h;
        if (header.BitDepth != 8) throw new AnimatedPngException($"Invalid PNG! Bit depth {header.BitDepth} is not supported (8 only).");
        if (header.ColorType is not (0 or 2 or 3 or 4 or 6)) throw new AnimatedPngException($"Invalid PNG! Colour type {header.ColorType} is not valid.");
        if (header.CompressionMethod != 0 || header.FilterMethod != 0) throw new AnimatedPngException("Invalid PNG! Unknown compression or filter method.");
        if (header.InterlaceMethod != 0) throw new AnimatedPngException("Invalid PNG! Interlaced images are not supported.");
        if ((long)header.RowBytes * header.Height > MaxCanvasBytes) throw new AnimatedPngException("Invalid PNG! The image is too large.");
        return header;
    }

    private static AnimatedPngFrame ReadFrame(ReadOnlySpan<byte> d, AnimatedPngHeader header)
    {
        uint w = BinaryPrimitives.ReadUInt32BigEndian(d[4..]), h = BinaryPrimitives.ReadUInt32BigEndian(d[8..]);
        uint x = BinaryPrimitives.ReadUInt32BigEndian(d[12..]), y = BinaryPrimitives.ReadUInt32BigEndian(d[16..]);
        if (w < 1 || h < 1 || (ulong)x + w > (ulong)header.Width || (ulong)y + h > (ulong)header.Height)
            throw new AnimatedPngException("Invalid PNG! A frame lies outside the canvas.");
        byte dispose = d[24], blend = d[25];
        if (dispose > 2 || blend > 1) throw new AnimatedPngException("Invalid PNG! Bad dispose or blend operation.");
        return new AnimatedPngFrame
        {
            Width = (int)w, Height = (int)h, X = (int)x, Y = (int)y, Delay = DelayOf(d), Dispose = dispose, Blend = blend,
        };
    }

    // ---- reconstruction and compositing ----

    /// <summary>
    /// Every frame as a whole canvas (PNG scanlines, each row led by filter byte 0), handed to
    /// <paramref name="onFrame"/> in order together with its frame. The canvas buffer is reused: copy it to keep it.
    /// </summary>
    public static void BuildCanvases(AnimatedPngHeader header, List<AnimatedPngFrame> frames, Action<int, AnimatedPngFrame, byte[]> onFrame)
    {
        int rowBytes = header.RowBytes;
        var canvas = new byte[rowBytes * header.Height];
        byte[]? beforePrevious = null;
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            if (i > 0)
            {
                var p = frames[i - 1];
                if (p.Dispose == 1 || (p.Dispose == 2 && i - 1 == 0)) ClearRegion(header, canvas, p);
                else if (p.Dispose == 2 && beforePrevious != null) CopyRegion(header, beforePrevious, canvas, p);
            }
            beforePrevious = f.Dispose == 2 ? (byte[])canvas.Clone() : null;
            Unfilter(header, f);
            Composite(header, f, canvas, source: i == 0);
            f.Scanlines = null; // the canvas carries it now; frees the memory early
            onFrame(i, f, canvas);
        }
    }

    private static void ClearRegion(AnimatedPngHeader h, byte[] canvas, AnimatedPngFrame f)
    {
        int bpp = h.BytesPerPixel;
        for (int r = 0; r < f.Height; r++)
            canvas.AsSpan((f.Y + r) * h.RowBytes + 1 + f.X * bpp, f.Width * bpp).Clear();
    }

    private static void CopyRegion(AnimatedPngHeader h, byte[] from, byte[] to, AnimatedPngFrame f)
    {
        int bpp = h.BytesPerPixel;
        for (int r = 0; r < f.Height; r++)
        {
            int at = (f.Y + r) * h.RowBytes + 1 + f.X * bpp;
            from.AsSpan(at, f.Width * bpp).CopyTo(to.AsSpan(at));
        }
    }

    /// <summary>Undoes the PNG row filters of a frame's scanlines in place.</summary>
    private static void Unfilter(AnimatedPngHeader h, AnimatedPngFrame f)
    {
        var s = f.Scanlines!;
        int bpp = h.BytesPerPixel, stride = 1 + f.Width * bpp;
        for (int row = 0; row < f.Height; row++)
        {
            int start = row * stride;
            byte filter = s[start];
            if (filter > 4) throw new AnimatedPngException($"Invalid PNG! Unknown row filter {filter}.");
            for (int i = 1; i < stride; i++)
            {
                int at = start + i;
                int a = i > bpp ? s[at - bpp] : 0;
                int b = row > 0 ? s[at - stride] : 0;
                int c = i > bpp && row > 0 ? s[at - stride - bpp] : 0;
                int add = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => PaethPredictor(a, b, c), _ => 0 };
                s[at] = (byte)(s[at] + add);
            }
            s[start] = 0;
        }
    }

    public static int PaethPredictor(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void Composite(AnimatedPngHeader h, AnimatedPngFrame f, byte[] canvas, bool source)
    {
        var s = f.Scanlines!;
        int bpp = h.BytesPerPixel, stride = 1 + f.Width * bpp;
        bool over = !source && f.Blend == 1;
        for (int row = 0; row < f.Height; row++)
        {
            for (int col = 0; col < f.Width; col++)
            {
                int src = row * stride + 1 + col * bpp;
                int dst = (f.Y + row) * h.RowBytes + 1 + (f.X + col) * bpp;
                var px = s.AsSpan(src, bpp);
                if (!over) { px.CopyTo(canvas.AsSpan(dst)); continue; }
                int alpha = AlphaOf(h, px);
                if (alpha == 0) continue;
                if (alpha == 255 || h.ColorType is 0 or 2 or 3) { px.CopyTo(canvas.AsSpan(dst)); continue; }
                BlendOver(px, canvas.AsSpan(dst, bpp), bpp - 1);
            }
        }
    }

    private static int AlphaOf(AnimatedPngHeader h, ReadOnlySpan<byte> px)
    {
        var key = h.ChromaKeyValues;
        switch (h.ColorType)
        {
            case 6: return px[3];
            case 4: return px[1];
            case 3: return key != null && px[0] < key.Length ? key[px[0]] : 255;
            case 2: return key != null && px[0] == key[0] && px[1] == key[1] && px[2] == key[2] ? 0 : 255;
            default: return key != null && px[0] == key[0] ? 0 : 255;
        }
    }

    // Straight (not premultiplied) alpha "over"; results rounded to the nearest whole value.
    private static void BlendOver(ReadOnlySpan<byte> s, Span<byte> d, int alphaIndex)
    {
        double sa = s[alphaIndex] / 255.0, da = d[alphaIndex] / 255.0;
        double outA = sa + da * (1 - sa);
        for (int i = 0; i < alphaIndex; i++)
            d[i] = outA <= 0 ? (byte)0 : (byte)Math.Clamp(Math.Round((s[i] * sa + d[i] * da * (1 - sa)) / outA), 0, 255);
        d[alphaIndex] = (byte)Math.Clamp(Math.Round(outA * 255), 0, 255);
    }

    // ---- frame files ----

    /// <summary>A complete PNG of the canvas: signature, IHDR, [PLTE], [tRNS], one IDAT, IEND.</summary>
    public static byte[] EncodeCanvas(AnimatedPngHeader h, ReadOnlySpan<byte> canvas)
    {
        var o = new MemoryStream(canvas.Length / 4 + 256);
        o.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)h.Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)h.Height);
        ihdr[8] = h.BitDepth; ihdr[9] = h.ColorType; ihdr[10] = h.CompressionMethod; ihdr[11] = h.FilterMethod; ihdr[12] = h.InterlaceMethod;
        WriteChunk(o, "IHDR"u8, ihdr);
        if (h.Palette.Length > 0) WriteChunk(o, "PLTE"u8, h.Palette);
        if (h.Transparency.Length > 0) WriteChunk(o, "tRNS"u8, h.Transparency);
        // Our own deflate output gets our own zlib header: the source's may name a smaller window.
        var data = new MemoryStream();
        data.WriteByte(0x78);
        data.WriteByte(0x9C);
        data.Write(Deflate(canvas));
        data.Write(Adler32Bytes(canvas));
        WriteChunk(o, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        WriteChunk(o, "IEND"u8, []);
        return o.ToArray();
    }

    private static void WriteChunk(Stream o, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(four, (uint)data.Length);
        o.Write(four);
        o.Write(type);
        o.Write(data);
        o.Write(ChunkCrc(type, data));
    }

    // ---- zlib and checksums ----

    /// <summary>Inflates a zlib stream (2 header bytes, raw Deflate, Adler-32) to exactly <paramref name="expected"/> bytes.</summary>
    public static byte[] InflateZlib(ReadOnlySpan<byte> stream, long expected)
    {
        if (expected > MaxCanvasBytes) throw new AnimatedPngException("Invalid PNG! A frame is too large.");
        if (stream.Length < 6) throw new AnimatedPngException("Invalid PNG! Image data stream too short.");
        byte cmf = stream[0], flg = stream[1];
        if ((cmf & 0x0F) != 8 || ((cmf << 8) | flg) % 31 != 0 || (flg & 0x20) != 0)
            throw new AnimatedPngException("Invalid PNG! Bad zlib header.");
        var result = Inflate(stream[2..^4], (int)expected);
        if (result.Length != expected) throw new AnimatedPngException("Invalid PNG! Image data has the wrong length.");
        if (!stream[^4..].SequenceEqual(Adler32Bytes(result))) throw new AnimatedPngException("Invalid PNG! Image data checksum mismatch.");
        return result;
    }

    /// <summary>Raw Inflate, reading at most <paramref name="limit"/> + 1 bytes so that a bomb stops early.</summary>
    public static byte[] Inflate(ReadOnlySpan<byte> raw, int limit)
    {
        try
        {
            using var input = new MemoryStream(raw.ToArray(), writable: false);
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            var buffer = new byte[limit + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = inflater.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new AnimatedPngException("Invalid PNG! Corrupt image data: " + e.Message);
        }
    }

    /// <summary>Raw Deflate at the default level, fed in blocks of 8192 bytes.</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        var o = new MemoryStream(data.Length / 4 + 64);
        using (var deflater = new DeflateStream(o, CompressionLevel.Optimal, leaveOpen: true))
            for (int at = 0; at < data.Length; at += 8192)
                deflater.Write(data.Slice(at, Math.Min(8192, data.Length - at)));
        return o.ToArray();
    }

    /// <summary>Adler-32 (RFC 1950), big-endian: the sum of sums first.</summary>
    public static byte[] Adler32Bytes(ReadOnlySpan<byte> data)
    {
        uint s1 = 1, s2 = 0;
        foreach (byte b in data)
        {
            s1 = (s1 + b) % 65521;
            s2 = (s2 + s1) % 65521;
        }
        var r = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(r, (s2 << 16) | s1);
        return r;
    }

    private static readonly uint[] crcTable = BuildCrcTable();

    /// <summary>The CRC-32 table of the PNG format (reflected ISO 3309 polynomial).</summary>
    public static IReadOnlyList<uint> CrcTable => crcTable;

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> data) => ~UpdateCrc(0xFFFFFFFFu, data);

    private static uint UpdateCrc(uint c, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    /// <summary>CRC-32 of the chunk type followed by its data, big-endian.</summary>
    public static byte[] ChunkCrc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var r = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(r, ~UpdateCrc(UpdateCrc(0xFFFFFFFFu, type), data));
        return r;
    }
}
