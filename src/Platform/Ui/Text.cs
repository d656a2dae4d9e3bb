using System.Numerics;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Ui;

/// <summary>
/// A text label laid out in its rectangle (canvas units). Rich-text tags apply when
/// <see cref="SupportRichText"/> is on: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=name|#rrggbb|#rrggbbaa&gt;.
/// With <see cref="BestFit"/> the font size shrinks from <see cref="MaxSize"/> to <see cref="MinSize"/> until
/// the text fits.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";

    /// <summary>The text, with its tags.</summary>
    public string Value { get => value; set => this.value = value ?? ""; }

    /// <summary>Canvas units (pixels at scale 1). Default 14.</summary>
    public int FontSize = 14;

    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool SupportRichText = true;

    /// <summary>Breaks lines between words at the rectangle's width; when false lines run on.</summary>
    public bool WordWrap = true;

    /// <summary>Multiplies the height of each line. Default 1.</summary>
    public float LineSpacing = 1f;

    /// <summary>A copy drawn under the text, offset by <see cref="ShadowOffset"/> canvas units; clear draws none.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(2f, -2f);

    public bool BestFit;
    public int MinSize = 10;
    public int MaxSize = 40;

    /// <summary>The text without tags.</summary>
    public string PlainText => SupportRichText ? RichText.Strip(value) : value;

    /// <summary>The font size the text is drawn at, after best fit.</summary>
    public int ResolvedFontSize => Layout().size;

    /// <summary>Canvas units the text needs on one line per paragraph.</summary>
    public float PreferredWidth => LayoutAt(FontSize, new Vector2(float.PositiveInfinity, 0), false).Size.X;

    /// <summary>Canvas units the text needs at the rectangle's width.</summary>
    public float PreferredHeight => LayoutAt(FontSize, RectTransform.Rect.Size, WordWrap).Size.Y;

    private LaidOutText LayoutAt(int size, Vector2 box, bool wrap) =>
        TextLayout.Layout(value, new TextSettings(size, Alignment, wrap, SupportRichText, FontStyle, LineSpacing), box,
            UiModule.Of(GameObject.engine).Measure);

    // What the last layout was made from; the same again gives the same lines, so they are kept.
    private readonly record struct LayoutKey(string Value, int FontSize, TextAnchor Alignment, bool WordWrap, bool RichText,
        FontStyle Style, float LineSpacing, bool BestFit, int MinSize, int MaxSize, Vector2 Box, object? Measurer);

    [NonSerialized] private LayoutKey? laidKey;
    [NonSerialized] private (LaidOutText text, int size) laid;

    internal (LaidOutText text, int size) Layout()
    {
        var box = RectTransform.Rect.Size;
        var key = new LayoutKey(value, FontSize, Alignment, WordWrap, SupportRichText, FontStyle, LineSpacing, BestFit, MinSize, MaxSize,
            box, UiModule.Of(GameObject.engine).Overlay);
        // Strings compare by value here; an equal text lays out alike.
        if (laidKey is { } k && k == key) return laid;
        laid = LayoutFresh(box);
        laidKey = key;
        return laid;
    }

    private (LaidOutText text, int size) LayoutFresh(Vector2 box)
    {
        if (!BestFit) return (LayoutAt(FontSize, box, WordWrap), FontSize);
        int lo = Math.Max(1, Math.Min(MinSize, MaxSize)), hi = Math.Max(lo, MaxSize);
        for (int s = hi; s > lo; s--)
        {
            var t = LayoutAt(s, box, WordWrap);
            if (t.Size.Y <= box.Y + 1e-3f && t.Size.X <= box.X + 1e-3f) return (t, s);
        }
        return (LayoutAt(lo, box, WordWrap), lo);
    }

    internal override void Draw(UiDrawContext ctx)
    {
        if (value.Length == 0) return;
        var (laid, _) = Layout();
        var r = RectTransform.Rect;
        var m = Transform.LocalToWorld;
        float scale = new Vector2(m.M11, m.M12).Length();
        var baseColor = Color * transitionTint;
        float alpha = InheritedAlpha;
        foreach (var run in laid.Runs)
        {
            var local = new Vector3(r.XMin + run.Offset.X, r.YMax - run.Offset.Y, 0);
            var w = Vector3.Transform(local, m);
            var c = run.Rgba is { } rgba ? FromRgba(rgba) * transitionTint : baseColor;
            if (run.Rgba != null) c.A *= Color.A;
            c.A *= alpha;
            if (c.A <= 0) continue;
            var at = new Vector2(w.X, ctx.ScreenHeight - w.Y);
            if (ShadowColor.A > 0f)
            {
                var shadow = ShadowColor;
                shadow.A *= c.A;
                ctx.Overlay.DrawText(run.Text, at + new Vector2(ShadowOffset.X, -ShadowOffset.Y) * scale, run.Size * scale, shadow);
            }
            ctx.Overlay.DrawText(run.Text, at, run.Size * scale, c);
            // No bold face in the overlay: a second pass one pixel over thickens the strokes.
            if (run.Bold) ctx.Overlay.DrawText(run.Text, at + new Vector2(MathF.Max(1f, scale), 0), run.Size * scale, c);
        }
    }

    internal static Color FromRgba(uint rgba) =>
        Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}
