/*
 * Turns label markup into a flat list of runs, each carrying the colour, size, bold and italic in
 * force where its text stood. Parse scans from left to right, lets Classify judge each bracketed
 * tag, and tracks open tags in local counters and stacks. Strip joins the runs of that same parse.
 * The colour table is the one piece of shared state, and it is only read once built.
 */
using System.Globalization;
using System.Text;

namespace Veltrane.Platform.Gui;

/// <summary>A stretch of text with one look. Null colour or size means the element's own.</summary>
/// <param name="Rgba">Colour packed as 0xRRGGBBAA.</param>
public readonly record struct TextRun(string Text, uint? Rgba, int? Size, bool Bold, bool Italic);

/// <summary>
/// Markup of labels: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=name|#rrggbb|#rrggbbaa&gt;, each closed by
/// its end tag, nested freely. A tag that is malformed, unknown or closes nothing stays as plain text; an
/// unclosed tag lasts to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, uint> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = 0x00ffffff, ["black"] = 0x000000ff, ["blue"] = 0x0000ffff, ["brown"] = 0xa52a2aff,
        ["cyan"] = 0x00ffffff, ["darkblue"] = 0x0000a0ff, ["fuchsia"] = 0xff00ffff, ["green"] = 0x008000ff,
        ["grey"] = 0x808080ff, ["gray"] = 0x808080ff, ["lightblue"] = 0xadd8e6ff, ["lime"] = 0x00ff00ff,
        ["magenta"] = 0xff00ffff, ["maroon"] = 0x800000ff, ["navy"] = 0x000080ff, ["olive"] = 0x808000ff,
        ["orange"] = 0xffa500ff, ["purple"] = 0x800080ff, ["red"] = 0xff0000ff, ["silver"] = 0xc0c0c0ff,
        ["teal"] = 0x008080ff, ["white"] = 0xffffffff, ["yellow"] = 0xffff00ff,
    };

    /// <summary>A colour name or #rrggbb / #rrggbbaa as 0xRRGGBBAA; false if it is neither.</summary>
    public static bool TryParseColor(string value, out uint rgba)
    {
        rgba = 0;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value.AsSpan(1);
            // The hex specifier admits digits only, so a sign or a space after the # fails here.
            if ((hex.Length != 6 && hex.Length != 8) ||
                !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                return false;
            // Six digits gain an opaque alpha: #ff8000 parses to 0x00ff8000, and the shift, which
            // binds before the or, makes it 0xff8000ff.
            rgba = hex.Length == 6 ? v << 8 | 0xff : v;
            return true;
        }
        return named.TryGetValue(value, out rgba);
    }

    /// <summary>
    /// Each kind of tag is tracked apart, so tags may close out of order:
    /// "&lt;b&gt;x&lt;i&gt;y&lt;/b&gt;z&lt;/i&gt;" gives x bold, y bold and italic, z italic. Null
    /// or empty text gives an empty list.
    /// </summary>
    public static IReadOnlyList<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new Stack<uint>();
        var sizes = new Stack<int>();
        int bold = 0, italic = 0;
        var sb = new StringBuilder();

        // Emits the gathered text under the current state, so it must run before a tag changes
        // that state. With nothing gathered it adds no run, which keeps empty runs out of the
        // list.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null,
                sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0) { sb.Append(c); i++; continue; }
            string tag = text.Substring(i + 1, close - i - 1);
            bool applied = false;
            // Decide before flushing, so that a rejected tag joins the text around it.
            switch (Classify(tag, out uint color, out int size))
            {
                case TagKind.Bold: Flush(); bold++; applied = true; break;
                case TagKind.Italic: Flush(); italic++; applied = true; break;
                case TagKind.Color: Flush(); colors.Push(color); applied = true; break;
                case TagKind.Size: Flush(); sizes.Push(size); applied = true; break;
                // An end tag with nothing open fails its guard and matches no case, so the counts
                // stay at zero or above and Pop never meets an empty stack.
                case TagKind.EndBold when bold > 0: Flush(); bold--; applied = true; break;
                case TagKind.EndItalic when italic > 0: Flush(); italic--; applied = true; break;
                case TagKind.EndColor when colors.Count > 0: Flush(); colors.Pop(); applied = true; break;
                case TagKind.EndSize when sizes.Count > 0: Flush(); sizes.Pop(); applied = true; break;
            }
            // A rejected tag gives up only its '<', and the scan resumes at the next character. In
            // "a<<b>c" the first '<' yields the tag "<b", which is refused, and the second then
            // opens bold.
            if (applied) i = close + 1;
            else { sb.Append(c); i++; }
        }
        Flush();
        return runs;
    }

    /// <summary>The text without the tags that <see cref="Parse"/> would apply.</summary>
    public static string Strip(string text)
    {
        var runs = Parse(text);
        if (runs.Count == 1) return runs[0].Text;
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    private enum TagKind { None, Bold, Italic, Color, Size, EndBold, EndItalic, EndColor, EndSize }

    /// <summary>
    /// The out values count only when the matching kind is returned; a refused size such as -5
    /// still leaves its number in size.
    /// </summary>
    private static TagKind Classify(string tag, out uint color, out int size)
    {
        color = 0; size = 0;
        switch (tag.ToLowerInvariant())
        {
            case "b": return TagKind.Bold;
            case "i": return TagKind.Italic;
            case "/b": return TagKind.EndBold;
            case "/i": return TagKind.EndItalic;
            case "/color": return TagKind.EndColor;
            case "/size": return TagKind.EndSize;
        }
        int eq = tag.IndexOf('=');
        // Covers both a tag without '=' and one with nothing before it.
        if (eq <= 0) return TagKind.None;
        string name = tag[..eq].Trim().ToLowerInvariant();
        string value = Unquote(tag[(eq + 1)..].Trim());
        if (name == "color" && TryParseColor(value, out color)) return TagKind.Color;
        if (name == "size" && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out size) && size > 0)
            return TagKind.Size;
        return TagKind.None;
    }

    /// <summary>
    /// Needs two characters, so that a lone quote is not taken as both opening and closing.
    /// </summary>
    private static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
