using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Gui;

/// <summary>How a control looks in one state: its background and its text colour.</summary>
public sealed class GuiStyleState
{
    public Texture2D? Background;
    public Color TextColor = Color.White;

    public GuiStyleState Copy() => new() { Background = Background, TextColor = TextColor };
}

/// <summary>
/// The look of an immediate-mode control: backgrounds per state (normal, hover, active), text colour, font
/// size in pixels (0: the skin's default), alignment, padding (between the rectangle and the content),
/// border (pixels of the background kept unscaled at each edge), word wrap and rich text. Styles are plain
/// objects, editable at run time; a change shows at the next draw.
/// </summary>
public sealed class GuiStyle
{
    public const int DefaultFontSize = 14;

    public string Name;
    public GuiStyleState Normal = new();
    public GuiStyleState Hover = new();
    public GuiStyleState Active = new();

    /// <summary>Pixels; 0 means <see cref="DefaultFontSize"/>.</summary>
    public int FontSize;

    public FontStyle FontStyle = FontStyle.Normal;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public bool RichText = true;
    public RectOffset Padding = new();
    public RectOffset Border = new();
    public RectOffset Margin = new();

    /// <summary>Pixels added to the content's place.</summary>
    public Vector2 ContentOffset;

    /// <summary>Pixels; 0 means the rectangle's own.</summary>
    public float FixedWidth, FixedHeight;

    public GuiStyle(string name = "") => Name = name;

    /// <summary>A copy, to change without touching the skin's style.</summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        Normal = other.Normal.Copy();
        Hover = other.Hover.Copy();
        Active = other.Active.Copy();
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Padding = other.Padding.Copy();
        Border = other.Border.Copy();
        Margin = other.Margin.Copy();
        ContentOffset = other.ContentOffset;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
    }

    /// <summary>An empty style: no background, no padding.</summary>
    public static GuiStyle None => new("none");

    public int ResolvedFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    internal TextSettings Settings(bool wrap) => new(ResolvedFontSize, Alignment, wrap, RichText, FontStyle);

    /// <summary>Pixels the text needs on one line per paragraph, padding included.</summary>
    public Vector2 CalcSize(string text)
    {
        var laid = TextLayout.Layout(text ?? "", Settings(false), new Vector2(float.PositiveInfinity, 0), Measure);
        return new Vector2(laid.Size.X + Padding.Horizontal, laid.Size.Y + Padding.Vertical);
    }

    /// <summary>Pixels of height the text needs at a width (with word wrap as set), padding included.</summary>
    public float CalcHeight(string text, float width)
    {
        var laid = TextLayout.Layout(text ?? "", Settings(WordWrap), new Vector2(width - Padding.Horizontal, 0), Measure);
        return laid.Size.Y + Padding.Vertical;
    }

    internal static Vector2 Measure(string text, int size)
    {
        var engine = Engine.CurrentOrNull;
        return engine != null
            ? ScreenPixels.Measure(engine, text, size)
            : new Vector2(text.Length * size * NullOverlayRenderer.CharWidthPerPixelOfSize, size * NullOverlayRenderer.LineHeightPerPixelOfSize);
    }

    public override string ToString() => $"GuiStyle '{Name}'";
}

/// <summary>
/// A set of named GUI styles: the three standard ones (label, button, box) and custom ones, looked up by
/// name without regard to case.
/// </summary>
public sealed class GuiSkin
{
    private readonly Dictionary<string, GuiStyle> custom = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);

    public string Name;
    public GuiStyle Label;
    public GuiStyle Button;
    public GuiStyle Box;

    public GuiSkin(string name = "Skin")
    {
        Name = name;
        Label = new GuiStyle("label") { WordWrap = true, Padding = new RectOffset(3, 3, 3, 3) };
        Button = new GuiStyle("button") { Alignment = TextAnchor.MiddleCenter, Padding = new RectOffset(6, 6, 3, 3), Border = new RectOffset(2, 2, 2, 2) };
        Box = new GuiStyle("box") { Alignment = TextAnchor.UpperCenter, Padding = new RectOffset(4, 4, 4, 4), Border = new RectOffset(2, 2, 2, 2) };
    }

    /// <summary>The custom styles, in the order added.</summary>
    public IEnumerable<GuiStyle> CustomStyles => custom.Values;

    /// <summary>Adds or replaces a custom style under its name.</summary>
    public GuiStyle AddStyle(GuiStyle style)
    {
        if (string.IsNullOrEmpty(style.Name)) throw new ArgumentException("A custom style needs a name.", nameof(style));
        custom[style.Name] = style;
        return style;
    }

    /// <summary>The style of that name, or null.</summary>
    public GuiStyle? FindStyle(string name)
    {
        if (custom.TryGetValue(name, out var s)) return s;
        return name.ToLowerInvariant() switch { "label" => Label, "button" => Button, "box" => Box, _ => null };
    }

    /// <summary>The style of that name; a missing one is reported once and an empty style stands in.</summary>
    public GuiStyle GetStyle(string name)
    {
        var s = FindStyle(name);
        if (s != null) return s;
        if (warned.Add(name)) Log.Warning($"GUI skin '{Name}' has no style '{name}'; an empty style stands in.");
        return GuiStyle.None;
    }

    /// <summary>The skin used when the game sets none: light text, grey buttons and boxes.</summary>
    public static GuiSkin CreateDefault()
    {
        var skin = new GuiSkin("Default");
        skin.Label.Normal.TextColor = new Color(0.9f, 0.9f, 0.9f, 1f);
        skin.Button.Normal = new GuiStyleState { Background = Panel(0.32f, 0.9f), TextColor = new Color(0.9f, 0.9f, 0.9f, 1f) };
        skin.Button.Hover = new GuiStyleState { Background = Panel(0.42f, 0.9f), TextColor = Color.White };
        skin.Button.Active = new GuiStyleState { Background = Panel(0.22f, 0.9f), TextColor = Color.White };
        skin.Box.Normal = new GuiStyleState { Background = Panel(0.1f, 0.6f), TextColor = new Color(0.9f, 0.9f, 0.9f, 1f) };
        return skin;
    }

    // A small square with a lighter 2-pixel rim, drawn nine-sliced.
    private static Texture2D Panel(float grey, float alpha)
    {
        const int n = 8;
        var px = new Color32[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool rim = x < 2 || y < 2 || x >= n - 2 || y >= n - 2;
                float g = rim ? MathF.Min(1f, grey + 0.15f) : grey;
                px[y * n + x] = new Color(g, g, g, alpha).ToColor32();
            }
        return new Texture2D(n, n, px, "GUI panel") { WrapMode = TextureWrapMode.Clamp };
    }

    public override string ToString() => $"GuiSkin '{Name}'";
}
