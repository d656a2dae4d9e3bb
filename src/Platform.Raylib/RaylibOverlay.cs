/*
 * Draws the 2D overlay through Raylib and its lower-level Rlgl calls, in screen coordinates with y
 * pointing down. Load picks the font and must run with the window open before text is drawn or
 * measured; Unload gives it back. Each frame runs from BeginFrame, which resets the counter and
 * the clip stack, through the draw and clip calls, to EndFrame, which closes a clip left open.
 * Textures are turned into Raylib's through the backend's Upload at the moment they are drawn.
 */
using System.Numerics;
using Raylib_cs;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Color = Veltrane.Platform.Maths.Color;
using Texture2D = Veltrane.Platform.Rendering.Texture2D;

namespace Veltrane.Platform.Raylib;

/// <summary>
/// The overlay in the Raylib window: textured and solid rectangles and TrueType text (a system font found
/// through fontconfig or common paths, else Raylib's built-in font).
/// </summary>
internal sealed class RaylibOverlay : IOverlayRenderer
{
    /// <summary>
    /// Pixel size the glyphs are rasterised at; text is scaled from it, so size 24 draws them at
    /// half scale.
    /// </summary>
    private const int FontBaseSize = 48;
    /// <summary>
    /// Tried in this order when fc-match gives no usable file; the first that exists wins.
    /// </summary>
    private static readonly string[] FontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
    ];

    private readonly RaylibRenderBackend backend;
    /// <summary>
    /// Each entry is already cut to the one below it, so the top entry alone is the active scissor
    /// rectangle.
    /// </summary>
    private readonly Stack<(int x, int y, int w, int h)> clips = new();
    private Font font;
    /// <summary>
    /// True only for a font loaded from a file. It decides whether Unload frees the font and which
    /// letter spacing is used; the built-in font belongs to Raylib.
    /// </summary>
    private bool ownFont;
    /// <summary>
    /// Null until the first BeginFrame; until then Width and Height ask the window itself.
    /// </summary>
    private DisplayState? display;

    public RaylibOverlay(RaylibRenderBackend backend) => this.backend = backend;

    public int Width => display?.Width ?? Raylib_cs.Raylib.GetScreenWidth();
    public int Height => display?.Height ?? Raylib_cs.Raylib.GetScreenHeight();
    public int DrawCalls { get; private set; }

    /// <summary>Path of the TrueType font in use, or null for the built-in one.</summary>
    public string? FontPath { get; private set; }

    public void Load()
    {
        FontPath = FindFont();
        if (FontPath != null)
        {
            // Latin-1 covers the game's texts; others fall back to '?'.
            var codepoints = Enumerable.Range(32, 224).Append(0x20AC).Append(0x2019).Append(0x2026).ToArray();
            // Code points 32 to 255 are 224 glyphs; the euro sign, right single quote and ellipsis
            // make 227.
            font = Raylib_cs.Raylib.LoadFontEx(FontPath, FontBaseSize, codepoints, codepoints.Length);
            // A failed load can come back as the built-in font instead of an error, so the texture
            // ids are compared to tell them apart.
            ownFont = font.Texture.Id != 0 && font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id;
            if (!ownFont) { FontPath = null; font = Raylib_cs.Raylib.GetFontDefault(); }
            else Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        else font = Raylib_cs.Raylib.GetFontDefault();
    }

    public void Unload()
    {
        if (ownFont) Raylib_cs.Raylib.UnloadFont(font);
        ownFont = false;
    }

    private static string? FindFont()
    {
        try
        {
            // The format argument makes fc-match print only the file path. It names the closest
            // font installed, which may be another family. If the program is missing, Start throws
            // and the catch below leads on to the fixed paths.
            var psi = new System.Diagnostics.ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVu Sans:style=Book"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = System.Diagnostics.Process.Start(psi);
            if (p != null)
            {
                string path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                // A match in another format, such as .otf, is passed over in favour of the fixed
                // paths.
                if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path)) return path;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        return FontPaths.FirstOrDefault(File.Exists);
    }

    public void BeginFrame(DisplayState d)
    {
        display = d;
        DrawCalls = 0;
        clips.Clear();
    }

    public void EndFrame()
    {
        // Raylib has a single scissor rectangle, so one call ends it however many clips remain.
        // Otherwise the leftover clip would cut off later drawing.
        if (clips.Count > 0)
        {
            Raylib_cs.Raylib.EndScissorMode();
            Log.Warning($"Overlay: {clips.Count} clip(s) pushed and not popped this frame.");
            clips.Clear();
        }
    }

    public void DrawTexture(Texture2D? texture, Vector2 position, Vector2 size, Vector4 uv, Color tint, float rotationDegrees = 0f, Vector2 pivot = default)
    {
        // Counts calls to this class, not the batches Raylib sends to the GPU.
        DrawCalls++;
        // Turning about a screen pivot: place the rectangle's origin at the pivot, offset back by it.
        bool turned = rotationDegrees != 0f;
        // Raylib puts the origin point of the rectangle at dest and turns about it. With position
        // (100, 50) and pivot (120, 60), dest is at (120, 60) and origin is (20, 10), so at no
        // rotation the corner would still be at (100, 50).
        var at = turned ? pivot : position;
        var origin = turned ? pivot - position : Vector2.Zero;
        var dest = new Rectangle(at.X, at.Y, size.X, size.Y);
        var c = RaylibRenderBackend.ToRaylib(tint);
        if (texture == null)
        {
            Raylib_cs.Raylib.DrawRectanglePro(dest, origin, rotationDegrees, c);
            return;
        }
        var tex = backend.Upload(texture);
        // Texture rows are stored bottom-up, so a window's top edge is at v = y + height: a negative source
        // height reads it upward.
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Z * texture.Width, -uv.W * texture.Height);
        // The window (0, 0, 1, 1) of a 64 x 32 texture gives the source (0, 0, 64, -32), so v runs
        // from 1 at the top edge to 0 at the bottom.
        Raylib_cs.Raylib.DrawTexturePro(tex, source, dest, origin, rotationDegrees, c);
    }

    public void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        // Fewer than three points, or a point without a uv, draws nothing and is not counted.
        if (points.Length < 3 || uvs.Length < points.Length) return;
        DrawCalls++;
        var c = RaylibRenderBackend.ToRaylib(tint);
        // Uploaded rows run bottom-up, so texture coordinates go to GL as they are.
        uint id = texture == null ? Rlgl.GetTextureIdDefault() : backend.Upload(texture).Id;
        // As quads with the last corner twice, the way the overlay's rectangles go: a change of drawing mode
        // would start a new batch entry, which also drops the texture set before it.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Every triangle shares points[0]: five points give three triangles, sent as twelve
        // vertices.
        for (int i = 1; i + 1 < points.Length; i++)
        {
            int b = i, d = i + 1;
            // Front faces wind counter-clockwise on screen: a negative area with y down.
            var e1 = points[b] - points[0];
            var e2 = points[d] - points[0];
            // Points (0, 0), (10, 0), (10, 10) give 10 * 10 - 0 * 10 = 100, so the last two are
            // swapped. Callers may thus list points in either direction without back-face culling
            // dropping the shape.
            if (e1.X * e2.Y - e1.Y * e2.X > 0f) (b, d) = (d, b);
            Vertex(points[0], uvs[0]);
            Vertex(points[b], uvs[b]);
            Vertex(points[d], uvs[d]);
            // The repeated corner gives the quad's second triangle no area, so just the one
            // triangle shows.
            Vertex(points[d], uvs[d]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        // The coordinate must be set first, because Rlgl stores the current one with each vertex
        // as it is added.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color, float rotationDegrees = 0f, Vector2 pivot = default)
    {
        if (string.IsNullOrEmpty(text)) return;
        DrawCalls++;
        // Line spacing is global in Raylib, so it is set anew for each text; size 20 gives 23.
        Raylib_cs.Raylib.SetTextLineSpacing((int)MathF.Round(fontSize * 1.15f));
        var c = RaylibRenderBackend.ToRaylib(color);
        // Turned text uses the same pivot and offset as DrawTexture.
        if (rotationDegrees == 0f) Raylib_cs.Raylib.DrawTextEx(font, text, position, fontSize, Spacing(fontSize), c);
        else Raylib_cs.Raylib.DrawTextPro(font, text, pivot, pivot - position, rotationDegrees, fontSize, Spacing(fontSize), c);
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        // Must match the line and letter spacing in DrawText, or measured sizes would differ from
        // what is drawn.
        Raylib_cs.Raylib.SetTextLineSpacing((int)MathF.Round(fontSize * 1.15f));
        return Raylib_cs.Raylib.MeasureTextEx(font, text, fontSize, Spacing(fontSize));
    }

    /// <summary>
    /// A loaded font relies on its own glyph advances; the built-in one gets a tenth of the size as
    /// extra, 2 at size 20.
    /// </summary>
    private float Spacing(float fontSize) => ownFont ? 0f : fontSize / 10f;

    public void PushClip(Vector2 position, Vector2 size)
    {
        // Rounds outward so partly covered pixels stay visible: x 10.4 with width 5.2 ends at 15.6
        // and becomes 10 to 16.
        int x = (int)MathF.Floor(position.X), y = (int)MathF.Floor(position.Y);
        int x2 = (int)MathF.Ceiling(position.X + size.X), y2 = (int)MathF.Ceiling(position.Y + size.Y);
        if (clips.Count > 0)
        {
            // A nested clip can only shrink the area: inside a parent ending at x = 100, a child
            // from 80 to 130 is cut to 80 to 100.
            var o = clips.Peek();
            x = Math.Max(x, o.x); y = Math.Max(y, o.y);
            x2 = Math.Min(x2, o.x + o.w); y2 = Math.Min(y2, o.y + o.h);
        }
        // Clips that do not overlap would give a negative size: a child starting at 120 in a
        // parent ending at 100 gets width 0 instead of -20.
        var r = (x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
        clips.Push(r);
        Raylib_cs.Raylib.BeginScissorMode(r.x, r.y, r.Item3, r.Item4);
    }

    public void PopClip()
    {
        if (clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        clips.Pop();
        if (clips.Count == 0) Raylib_cs.Raylib.EndScissorMode();
        else
        {
            // Raylib does not remember the enclosing rectangle, so it has to be set again from the
            // stack.
            var o = clips.Peek();
            Raylib_cs.Raylib.BeginScissorMode(o.x, o.y, o.w, o.h);
        }
    }
}
