using System.Numerics;

namespace Veltrane.Platform.Gui;

/// <summary>A piece of laid-out text: offset from the box's top-left in pixels (y down).</summary>
public readonly record struct PlacedRun(string Text, Vector2 Offset, float Width, int Size, uint? Rgba, bool Bold, bool Italic);

/// <summary>Text broken into lines and placed in a box.</summary>
public sealed class LaidOutText
{
    public List<PlacedRun> Runs { get; } = new();

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 Size { get; internal set; }

    public int LineCount { get; internal set; }
}

public readonly record struct TextSettings(int FontSize, TextAnchor Alignment, bool WordWrap, bool RichText,
    FontStyle Style = FontStyle.Normal, float LineSpacing = 1f);

/// <summary>
/// Breaks text into lines (at newlines and, with word wrap, between words that would overflow the box)
/// and aligns the lines in the box. Widths come from the measurer, so headless runs lay out exactly as the
/// measurer says.
/// </summary>
public static class TextLayout
{
    private readonly record struct Piece(string Text, TextRun Style, bool IsSpace, bool IsBreak);

    public static LaidOutText Layout(string text, TextSettings s, Vector2 box, Func<string, int, Vector2> measure)
    {
        var runs = s.RichText ? RichText.Parse(text) : [new TextRun(text ?? "", null, null, false, false)];
        bool styleBold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool styleItalic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var pieces = new List<Piece>();
        foreach (var r in runs)
        {
            var run = r with { Bold = r.Bold || styleBold, Italic = r.Italic || styleItalic };
            Split(run, pieces);
        }

        var result = new LaidOutText();
        var lines = new List<(List<(Piece p, float w)> items, float width, float height)>();
        var current = new List<(Piece p, float w)>();
        float lineWidth = 0;

        void EndLine()
        {
            // Trailing spaces take no room when aligning.
            while (current.Count > 0 && current[^1].p.IsSpace) { lineWidth -= current[^1].w; current.RemoveAt(current.Count - 1); }
            float h = 0;
            foreach (var (p, _) in current) h = MathF.Max(h, measure("Ag", p.Style.Size ?? s.FontSize).Y);
            if (current.Count == 0) h = measure("Ag", s.FontSize).Y;
            lines.Add((current, lineWidth, h * s.LineSpacing));
            current = new List<(Piece, float)>();
            lineWidth = 0;
        }

        foreach (var p in pieces)
        {
            if (p.IsBreak) { EndLine(); continue; }
            float w = measure(p.Text, p.Style.Size ?? s.FontSize).X;
            if (p.IsSpace && current.Count == 0 && lines.Count > 0 && s.WordWrap) continue;
            if (s.WordWrap && !p.IsSpace && current.Count > 0 && lineWidth + w > box.X + 1e-3f)
                EndLine();
            current.Add((p, w));
            lineWidth += w;
        }
        EndLine();

        float total = 0, widest = 0;
        foreach (var l in lines) { total += l.height; widest = MathF.Max(widest, l.width); }
        float va = s.Alignment.Vertical(), ha = s.Alignment.Horizontal();
        float y = va == 0 ? 0 : (box.Y - total) * va;
        foreach (var (items, width, height) in lines)
        {
            float x = ha == 0 ? 0 : (box.X - width) * ha;
            foreach (var (p, w) in items)
            {
                var st = p.Style;
                int size = st.Size ?? s.FontSize;
                // Smaller runs sit on the line's baseline rather than its top.
                float drop = height / s.LineSpacing - measure("Ag", size).Y;
                result.Runs.Add(new PlacedRun(p.Text, new Vector2(x, y + drop), w, size, st.Rgba, st.Bold, st.Italic));
                x += w;
            }
            y += height;
        }
        result.Size = new Vector2(widest, total);
        result.LineCount = lines.Count;
        MergeNeighbours(result.Runs);
        return result;
    }

    private static void Split(TextRun run, List<Piece> into)
    {
        var t = run.Text.Replace("\r\n", "\n");
        int start = 0;
        for (int i = 0; i <= t.Length; i++)
        {
            bool end = i == t.Length;
            char c = end ? '\0' : t[i];
            if (!end && c != ' ' && c != '\n') continue;
            if (i > start) into.Add(new Piece(t[start..i], run, false, false));
            if (end) break;
            into.Add(c == '\n' ? new Piece("", run, false, true) : new Piece(" ", run, true, false));
            start = i + 1;
        }
    }

    /// <summary>Joins pieces of one line and one look, so that each becomes one draw.</summary>
    private static void MergeNeighbours(List<PlacedRun> runs)
    {
        for (int i = runs.Count - 1; i > 0; i--)
        {
            var a = runs[i - 1];
            var b = runs[i];
            if (a.Offset.Y == b.Offset.Y && a.Size == b.Size && a.Rgba == b.Rgba && a.Bold == b.Bold && a.Italic == b.Italic &&
                MathF.Abs(a.Offset.X + a.Width - b.Offset.X) < 1e-3f)
            {
                runs[i - 1] = a with { Text = a.Text + b.Text, Width = a.Width + b.Width };
                runs.RemoveAt(i);
            }
        }
    }
}
