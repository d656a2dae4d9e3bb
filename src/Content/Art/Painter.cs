/*
 * Draws anti-aliased shapes and pixel-font text into an array of colours and hands the result over
 * as a texture. The fill methods pair a distance function with a bounding box and pass both to
 * Shape, which samples pixel centres, turns distance into coverage and lets Blend composite the
 * colour. Calls paint over one another, so their order decides what ends up on top. ToTexture
 * copies the pixels out, so painting can go on afterwards.
 */
using System.Numerics;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Art;

/// <summary>
/// Paints pictures in code. Coordinates are pixels with the origin at the top-left and y down (as pictures
/// are drawn); <see cref="ToTexture"/> turns the rows over for the texture's bottom-first order. Every shape
/// is a signed distance (negative inside), so edges get one pixel of anti-aliasing for free.
/// </summary>
public sealed class Painter
{
    /// <summary>
    /// Stored row by row from the top, with alpha kept separate: the colour channels are not
    /// multiplied by it.
    /// </summary>
    private readonly Color[] px;

    public Painter(int width, int height, Color? background = null)
    {
        Width = width;
        Height = height;
        px = new Color[width * height];
        if (background is { } b) Array.Fill(px, b);
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y]
    {
        // Callers must keep x within 0..Width - 1: the array checks only the combined index, so x
        // = Width on row 0 reaches the first pixel of row 1. The setter replaces the pixel without
        // blending.
        get => px[y * Width + x];
        set => px[y * Width + x] = value;
    }

    /// <summary>Source-over blend of <paramref name="c"/> at <paramref name="coverage"/> (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        // The cast turns a negative number into a huge one, so one comparison per axis rejects
        // both sides. Shapes may therefore hang over the picture's edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        ref var d = ref px[y * Width + x];
        // Half-transparent white over opaque black gives outA = 0.5 + 1 * 0.5 = 1 and red = (1 *
        // 0.5 + 0) / 1 = 0.5. Dividing by outA undoes the alpha weighting, so paint over a clear
        // pixel keeps its own colour.
        float outA = a + d.A * (1f - a);
        if (outA <= 1e-6f) { d = Color.Clear; return; }
        d = new Color(
            (c.R * a + d.R * d.A * (1f - a)) / outA,
            (c.G * a + d.G * d.A * (1f - a)) / outA,
            (c.B * a + d.B * d.A * (1f - a)) / outA,
            outA);
    }

    /// <summary>Fills where <paramref name="distance"/> is below zero, inside the pixel box given.</summary>
    public void Shape(Func<float, float, float> distance, Func<float, float, Color> colour,
        float x0, float y0, float x1, float y1)
    {
        // The box grows by a pixel so that the soft edge, which reaches half a pixel past the
        // outline, is not cut off. It is then clipped to the picture; a box wholly outside leaves
        // the loops empty.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                // Coverage is 0.5 on the outline, 1 from half a pixel inside and 0 from half a
                // pixel outside; a distance of 0.2 gives 0.3. The distance function must therefore
                // measure in pixels.
                float cov = Math.Clamp(0.5f - distance(fx, fy), 0f, 1f);
                if (cov > 0f) Blend(x, y, colour(fx, fy), cov);
            }
    }

    public void Shape(Func<float, float, float> distance, Color colour, float x0, float y0, float x1, float y1) =>
        Shape(distance, (_, _) => colour, x0, y0, x1, y1);

    // ---- distances ----

    public static float RoundedBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        // Measured from the centres of the corner arcs. With half sizes 10 and 5, r = 2 and the
        // centre at 0, the point (12, 0) has qx = 4 and qy = -3, so the result is 4 + 0 - 2 = 2
        // pixels outside.
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public static float Segment(float x, float y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        // Clamping t to the two ends is what gives lines round caps. When both ends coincide t
        // stays 0, which avoids dividing by zero and yields the distance to that point.
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Signed distance to a closed polygon (any winding).</summary>
    public static float Polygon(float x, float y, IReadOnlyList<Vector2> pts)
    {
        var p = new Vector2(x, y);
        float d = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at the last point, so the closing edge is included without
        // repeating the first point.
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            d = MathF.Min(d, Segment(x, y, a, b));
            // Each edge crossing the horizontal through p to its right toggles the flag.
            // Horizontal edges fail the first test, so b.Y - a.Y is not zero in the division.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -d : d;
    }

    // ---- shapes ----

    public void FillRect(float x, float y, float w, float h, Color c) =>
        FillRoundedRect(x, y, w, h, 0f, c);

    public void FillRoundedRect(float x, float y, float w, float h, float r, Color c) =>
        FillRoundedRect(x, y, w, h, r, (_, _) => c);

    public void FillRoundedRect(float x, float y, float w, float h, float r, Func<float, float, Color> c)
    {
        float cx = x + w / 2, cy = y + h / 2;
        // In the lambda px is the sample's x and hides the pixel array. With r = 0 and whole-pixel
        // bounds the edges stay crisp: the outermost centres lie 0.5 inside (coverage 1), their
        // neighbours 0.5 outside (coverage 0).
        Shape((px, py) => RoundedBox(px, py, cx, cy, w / 2, h / 2, r), c, x, y, x + w, y + h);
    }

    public void FillCircle(float cx, float cy, float r, Color c) =>
        Shape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, cx - r, cy - r, cx + r, cy + r);

    public void FillCircle(float cx, float cy, float r, Func<float, float, Color> c) =>
        Shape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, cx - r, cy - r, cx + r, cy + r);

    /// <summary>
    /// The radius runs along the middle of the band: r = 10 with thickness 4 covers radii 8 to 12.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        Shape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2, c,
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    public void Line(float x0, float y0, float x1, float y1, float width, Color c)
    {
        var a = new Vector2(x0, y0); var b = new Vector2(x1, y1);
        Shape((x, y) => Segment(x, y, a, b) - width / 2, c,
            MathF.Min(x0, x1) - width, MathF.Min(y0, y1) - width, MathF.Max(x0, x1) + width, MathF.Max(y0, y1) + width);
    }

    public void FillPolygon(IReadOnlyList<Vector2> pts, Color c)
    {
        // Min and Max throw on an empty list, so at least one point is required.
        float x0 = pts.Min(p => p.X), y0 = pts.Min(p => p.Y), x1 = pts.Max(p => p.X), y1 = pts.Max(p => p.Y);
        Shape((x, y) => Polygon(x, y, pts), c, x0, y0, x1, y1);
    }

    /// <summary>
    /// A readable button or panel: a dark rim, a vertical gradient face and a light bevel along the top
    /// that fades down, rounded by <paramref name="r"/>.
    /// </summary>
    public void BevelPanel(float x, float y, float w, float h, float r, Color top, Color bottom, Color rim, float rimWidth = 3f)
    {
        // The rim colour fills the whole panel first; the face then covers all but a border of
        // rimWidth. The face's corner radius shrinks by the same amount to keep both curves
        // concentric.
        FillRoundedRect(x, y, w, h, r, rim);
        float ix = x + rimWidth, iy = y + rimWidth, iw = w - 2 * rimWidth, ih = h - 2 * rimWidth;
        FillRoundedRect(ix, iy, iw, ih, MathF.Max(0f, r - rimWidth), (_, py) => Color.Lerp(top, bottom, (py - iy) / ih));
        var shine = new Color(1f, 1f, 1f, 0.35f);
        // 8% of the face height, but at least 2 pixels: a face 50 high gets 4, one 20 high gets 2
        // rather than 1.6.
        float bevel = MathF.Max(2f, ih * 0.08f);
        FillRoundedRect(ix + 1, iy + 1, iw - 2, bevel, MathF.Max(0f, r - rimWidth - 1),
            (_, py) => shine.WithAlpha(0.35f * (1f - (py - iy) / bevel)));
        // Mirrors the shine at the bottom edge: its alpha grows downwards from 0 to 0.25, while
        // the shine's falls from 0.35 to 0.
        var shade = new Color(0f, 0f, 0f, 0.25f);
        FillRoundedRect(ix + 1, iy + ih - bevel - 1, iw - 2, bevel, MathF.Max(0f, r - rimWidth - 1),
            (_, py) => shade.WithAlpha(0.25f * ((py - (iy + ih - bevel - 1)) / bevel)));
    }

    /// <summary>Writes text in the 5 × 7 pixel font, each font pixel a square of <paramref name="scale"/>.</summary>
    public void Text(string text, float x, float y, float scale, Color c, float spacing = 1f)
    {
        float pen = x;
        foreach (char ch in text)
        {
            var rows = PixelFont.Rows(ch);
            for (int ry = 0; ry < PixelFont.GlyphHeight; ry++)
                for (int rx = 0; rx < PixelFont.GlyphWidth; rx++)
                    if ((rows[ry] >> (PixelFont.GlyphWidth - 1 - rx) & 1) != 0)
                        FillRect(pen + rx * scale, y + ry * scale, scale, scale, c);
            // With 5 columns and the default spacing a character advances 6 font pixels, or 12
            // picture pixels at scale 2.
            pen += (PixelFont.GlyphWidth + spacing) * scale;
        }
    }

    /// <summary>Text centred on (cx, cy).</summary>
    public void TextCentred(string text, float cx, float cy, float scale, Color c)
    {
        float w = PixelFont.Measure(text) * scale;
        Text(text, cx - w / 2, cy - PixelFont.GlyphHeight * scale / 2, scale, c);
    }

    public Texture2D ToTexture(string name, TextureWrapMode wrap = TextureWrapMode.Clamp, FilterMode filter = FilterMode.Bilinear)
    {
        var data = new Color32[px.Length];
        // Only rows are mirrored: in a picture 4 high, row 0 goes to row 3 and each column stays
        // in place.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                data[(Height - 1 - y) * Width + x] = px[y * Width + x].ToColor32();
        return new Texture2D(Width, Height, data, name) { WrapMode = wrap, FilterMode = filter };
    }
}
