using System.Numerics;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Ui;

/// <summary>A region of a texture for UI images: pixels, origin bottom-left.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, string? name = null, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.Width <= 0 || rect.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The sprite rectangle must lie inside the {texture.Width}x{texture.Height} texture.");
        Rect = rect;
        Name = name ?? texture.Name;
        Border = border;
    }

    /// <summary>The whole texture.</summary>
    public static Sprite Create(Texture2D texture, string? name = null) => new(texture, new Rect(0, 0, texture.Width, texture.Height), name);

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public string Name { get; set; }

    /// <summary>Edges kept unscaled when sliced, in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The sprite's window in texture coordinates (x, y, width, height), origin bottom-left.</summary>
    public Vector4 Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public override string ToString() => $"Sprite '{Name}'";
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: for horizontal fills 0 left, 1 right; vertical 0 bottom, 1 top;
/// radial 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite (or a plain colour when it has none) in the element's rectangle: simple, nine-sliced, or filled
/// part way (horizontal, vertical or a radial sweep), optionally keeping the sprite's aspect.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Radial360;

    /// <summary>See <see cref="Ui.FillOrigin"/>.</summary>
    public int FillOrigin;

    /// <summary>Radial fills sweep clockwise on screen when true (the default).</summary>
    public bool FillClockwise = true;

    /// <summary>0..1 of the fill shown; clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SizeDelta = Sprite.Rect.Size;
    }

    /// <summary>The drawn area inside the rectangle (own space), after aspect fitting.</summary>
    public Rect DrawnRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!PreserveAspect || Sprite == null || Type == ImageType.Sliced) return r;
            float aspect = Sprite.Rect.Width / Sprite.Rect.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }

    internal override void Draw(UiDrawContext ctx)
    {
        var tint = DrawColor;
        var tex = Sprite?.Texture;
        var uv = Sprite?.Uv ?? OverlayExtensions.FullWindow;
        var r = DrawnRect;
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                DrawSliced(ctx, r, tint);
                break;
            case ImageType.Filled when fillAmount <= 0f:
                break;
            case ImageType.Filled when fillAmount < 1f && FillMethod != FillMethod.Radial360:
            {
                var (part, window) = LinearFill(r, uv, FillMethod, FillOrigin, fillAmount);
                DrawLocalQuad(ctx, part, window, tex, tint);
                break;
            }
            case ImageType.Filled when fillAmount < 1f:
                DrawRadial(ctx, r, uv, tex, tint);
                break;
            default:
                DrawLocalQuad(ctx, r, uv, tex, tint);
                break;
        }
    }

    /// <summary>The filled part of a rectangle and its texture window, for horizontal and vertical fills.</summary>
    public static (Rect part, Vector4 uv) LinearFill(Rect r, Vector4 uv, FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Horizontal)
        {
            float w = r.Width * amount, uw = uv.Z * amount;
            return origin == Ui.FillOrigin.Right
                ? (new Rect(r.XMax - w, r.Y, w, r.Height), new Vector4(uv.X + uv.Z - uw, uv.Y, uw, uv.W))
                : (new Rect(r.X, r.Y, w, r.Height), new Vector4(uv.X, uv.Y, uw, uv.W));
        }
        float h = r.Height * amount, uh = uv.W * amount;
        return origin == Ui.FillOrigin.Top
            ? (new Rect(r.X, r.YMax - h, r.Width, h), new Vector4(uv.X, uv.Y + uv.W - uh, uv.Z, uh))
            : (new Rect(r.X, r.Y, r.Width, h), new Vector4(uv.X, uv.Y, uv.Z, uh));
    }

    /// <summary>
    /// True if the point at <paramref name="uv"/> (0..1 across the rectangle, origin bottom-left) is inside a
    /// radial fill of <paramref name="amount"/> that starts at <paramref name="origin"/> (0 bottom, 1 right,
    /// 2 top, 3 left) and sweeps clockwise or counter-clockwise on screen about the centre.
    /// </summary>
    public static bool RadialContains(Vector2 uv, float amount, int origin, bool clockwise)
    {
        if (amount >= 1f) return true;
        if (amount <= 0f) return false;
        var d = uv - new Vector2(0.5f);
        if (d == Vector2.Zero) return true;
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float a = MathF.Atan2(d.Y, d.X);
        // y is up here, so clockwise on screen is a falling angle.
        float sweep = clockwise ? start - a : a - start;
        sweep %= MathF.Tau;
        if (sweep < 0) sweep += MathF.Tau;
        return sweep <= amount * MathF.Tau;
    }

    /// <summary>
    /// The outline of a radial fill inside the unit square (0..1, origin bottom-left): the centre, then the
    /// points where the sweep meets the square's edge, with the corners it passes. Written into
    /// <paramref name="into"/> (room for 7); returns how many.
    /// </summary>
    public static int RadialOutline(float amount, int origin, bool clockwise, Span<Vector2> into)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        // y is up here, so clockwise on screen is a falling angle.
        float dir = clockwise ? -1f : 1f, total = amount * MathF.Tau;
        int n = 0;
        into[n++] = new Vector2(0.5f);
        into[n++] = EdgePoint(start);
        // Corners lie at 45° + k·90°; the first one the sweep reaches is an eighth of a turn away, since it starts mid-edge.
        for (float p = MathF.PI / 4; p < total; p += MathF.PI / 2) into[n++] = EdgePoint(start + dir * p);
        into[n++] = EdgePoint(start + dir * total);
        return n;
    }

    private static Vector2 EdgePoint(float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return new Vector2(0.5f) + d * (0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
    }

    // The swept part as a fan of triangles over the sprite, so a moving gauge costs no texture work.
    private void DrawRadial(UiDrawContext ctx, Rect r, Vector4 uv, Texture2D? texture, Color tint)
    {
        if (r.Width <= 0 || r.Height <= 0 || tint.A <= 0) return;
        Span<Vector2> unit = stackalloc Vector2[7];
        Span<Vector2> points = stackalloc Vector2[7];
        Span<Vector2> uvs = stackalloc Vector2[7];
        int n = RadialOutline(fillAmount, FillOrigin, FillClockwise, unit);
        var m = Transform.LocalToWorld;
        for (int i = 0; i < n; i++)
        {
            var w = Vector3.Transform(new Vector3(r.X + unit[i].X * r.Width, r.Y + unit[i].Y * r.Height, 0f), m);
            points[i] = new Vector2(w.X, ctx.ScreenHeight - w.Y);
            uvs[i] = new Vector2(uv.X + unit[i].X * uv.Z, uv.Y + unit[i].Y * uv.W);
        }
        ctx.Overlay.DrawTriangleFan(texture, points[..n], uvs[..n], tint);
    }

    private void DrawSliced(UiDrawContext ctx, Rect r, Color tint)
    {
        var s = Sprite!;
        var b = s.Border; // left, bottom, right, top in pixels = canvas units
        var uv = s.Uv;
        float tw = s.Texture.Width, th = s.Texture.Height;
        // Borders shrink together when the rectangle is smaller than both edges.
        float kx = MathF.Min(1f, r.Width / MathF.Max(1e-3f, b.X + b.Z));
        float ky = MathF.Min(1f, r.Height / MathF.Max(1e-3f, b.Y + b.W));
        Span<float> xs = [r.XMin, r.XMin + b.X * kx, r.XMax - b.Z * kx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Y * ky, r.YMax - b.W * ky, r.YMax];
        Span<float> us = [uv.X, uv.X + b.X / tw, uv.X + uv.Z - b.Z / tw, uv.X + uv.Z];
        Span<float> vs = [uv.Y, uv.Y + b.Y / th, uv.Y + uv.W - b.W / th, uv.Y + uv.W];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                DrawLocalQuad(ctx, Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]),
                    new Vector4(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), s.Texture, tint);
    }
}

/// <summary>A whole texture, or a window of it, in the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture;

    /// <summary>Texture window, origin bottom-left; may leave 0..1 to repeat.</summary>
    public Rect UvRect = Rect.Unit;

    internal override void Draw(UiDrawContext ctx)
    {
        if (Texture == null && Color.A <= 0) return;
        DrawLocalQuad(ctx, RectTransform.Rect, new Vector4(UvRect.X, UvRect.Y, UvRect.Width, UvRect.Height), Texture, DrawColor);
    }
}
