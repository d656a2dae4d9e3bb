using SkiaSharp;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

public enum TextureWrapMode { Repeat, Clamp, Mirror }

public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// An RGBA image kept readable on the CPU. Pixel (0, 0) is the bottom-left corner and y grows upward, as
/// texture coordinates do; PNG files (top row first) are flipped on the way in and out. Pixel edits show on
/// screen after <see cref="Apply"/>, which bumps <see cref="Version"/>. No graphics device is needed.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Largest width or height accepted from an image file (guards against decompression bombs).</summary>
    public const int MaxImageSize = 8192;

    private Color32[] pixels;
    private static int nextId;

    public Texture2D(int width, int height, string name = "Texture")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Name = name;
        pixels = new Color32[width * height];
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A texture of the given pixels, bottom row first.</summary>
    public Texture2D(int width, int height, Color32[] pixels, string name = "Texture") : this(width, height, name)
    {
        SetPixels32(pixels);
        Apply();
    }

    public string Name { get; set; }
    public int Id { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Changes at each <see cref="Apply"/>, image load and sampling change.</summary>
    public int Version { get; private set; }

    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    public TextureWrapMode WrapMode { get => wrapMode; set { wrapMode = value; Version++; } }

    private FilterMode filterMode = FilterMode.Bilinear;
    public FilterMode FilterMode { get => filterMode; set { filterMode = value; Version++; } }

    /// <summary>The pixels for backends, bottom row first: no copy, valid until the next write.</summary>
    public ReadOnlySpan<Color32> PixelView => pixels;

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not within 1..16384.");
    }

    // ---- pixels ----

    /// <summary>The pixel at (x, y); outside the image the wrap mode decides which pixel is read.</summary>
    public Color GetPixel(int x, int y) => pixels[Wrap(y, Height) * Width + Wrap(x, Width)].ToColor();

    /// <summary>Bilinear sample at texture coordinates (u, v), wrapped by the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.Lerp(a, b, ty);
    }

    /// <summary>Writes one pixel; writes outside the image are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = color.ToColor32();
    }

    public Color[] GetPixels() => Array.ConvertAll(pixels, p => p.ToColor());

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckCount(colors.Length);
        for (int i = 0; i < colors.Length; i++) pixels[i] = colors[i].ToColor32();
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckCount(colors.Length);
        Array.Copy(colors, pixels, colors.Length);
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color color) => Array.Fill(pixels, color.ToColor32());

    private void CheckCount(int n)
    {
        if (n != pixels.Length)
            throw new ArgumentException($"Texture '{Name}' has {pixels.Length} pixels ({Width}x{Height}); {n} were given.");
    }

    /// <summary>Makes pixel edits visible to the backend.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        Version++;
    }

    private int Wrap(int i, int n)
    {
        switch (wrapMode)
        {
            case TextureWrapMode.Clamp: return Math.Clamp(i, 0, n - 1);
            case TextureWrapMode.Mirror:
                int p = ((i % (2 * n)) + 2 * n) % (2 * n);
                return p < n ? p : 2 * n - 1 - p;
            default: return ((i % n) + n) % n;
        }
    }

    // ---- image files ----

    /// <summary>
    /// Replaces size and pixels with a decoded PNG or JPEG. Returns false and keeps the texture as it was
    /// when the bytes are not a whole, decodable image or are larger than <see cref="MaxImageSize"/>.
    /// Safe for untrusted bytes: nothing is thrown.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        if (!TryDecode(data, out int w, out int h, out var decoded)) return false;
        Width = w;
        Height = h;
        pixels = decoded;
        Version++;
        return true;
    }

    /// <summary>A texture decoded from image bytes, or null when they do not decode (see <see cref="LoadImage"/>).</summary>
    public static Texture2D? FromImage(ReadOnlySpan<byte> data, string name = "Image")
    {
        if (!TryDecode(data, out int w, out int h, out var decoded)) return null;
        var t = new Texture2D(1, 1, name);
        t.Width = w;
        t.Height = h;
        t.pixels = decoded;
        t.Version++;
        return t;
    }

    private static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] result)
    {
        width = height = 0;
        result = [];
        if (data.Length < 8) return false;
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec == null) return false;
            var info = codec.Info;
            if (info.Width < 1 || info.Height < 1 || info.Width > MaxImageSize || info.Height > MaxImageSize) return false;
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var top = new Color32[info.Width * info.Height];
            SKCodecResult r;
            unsafe
            {
                fixed (Color32* p = top) r = codec.GetPixels(target, (IntPtr)p);
            }
            if (r != SKCodecResult.Success) return false;
            width = info.Width;
            height = info.Height;
            result = FlipRows(top, width, height);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Image could not be decoded: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>The pixels as a PNG file (top row first, straight alpha).</summary>
    public byte[] EncodeToPng()
    {
        var top = FlipRows(pixels, Width, Height);
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (Color32* p = top)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, Width * 4);
                using var encoded = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                    ?? throw new InvalidOperationException($"Texture '{Name}' could not be encoded as PNG.");
                return encoded.ToArray();
            }
        }
    }

    /// <summary>The same pixels with the row order reversed (top row first ↔ bottom row first).</summary>
    public static Color32[] FlipRows(Color32[] src, int width, int height)
    {
        var dst = new Color32[src.Length];
        for (int y = 0; y < height; y++)
            Array.Copy(src, y * width, dst, (height - 1 - y) * width, width);
        return dst;
    }

    /// <summary>A 1x1 white texture that untextured materials draw with.</summary>
    // PERF: point sampling; software GL filters a bilinear texture noticeably slower even at 1x1.
    public static Texture2D WhiteTexture { get; } = new(1, 1, [new Color32(255, 255, 255, 255)], "White") { FilterMode = FilterMode.Point };

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";
}
