/*
 * Checks where TextLayout.Layout puts runs of text in a box, as offsets from the top left with y
 * growing downwards. Both tests pass in the fixed Measure function, so the expected offsets follow
 * from character counts and need no font.
 */
using System.Numerics;
using Veltrane.Platform.Gui;

namespace Veltrane.Platform.Tests.Gui;

public sealed class TextLayoutTests
{
    // Fixed measure: 10 px a character at size 20, lines 24 px high.
    private static Vector2 Measure(string text, int size) => new(text.Length * size * 0.5f, size * 1.2f);

    /// <summary>
    /// The box is 100 px high. In the LowerRight case "one two" is 70 px wide and starts at 100 -
    /// 70 = 30, while two 24-px lines start at 100 - 48 = 52. A word wider than the box stays whole
    /// on its line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100f, true, TextAnchor.UpperLeft, new[] { "one two@0,0", "three@0,24" })]
    [InlineData("one two three", 100f, false, TextAnchor.UpperLeft, new[] { "one two three@0,0" })]
    [InlineData("one two three", 100f, true, TextAnchor.LowerRight, new[] { "one two@30,52", "three@50,76" })]
    [InlineData("a\nbb", 100f, false, TextAnchor.MiddleCenter, new[] { "a@45,26", "bb@40,50" })]
    [InlineData("unbreakable", 50f, true, TextAnchor.UpperLeft, new[] { "unbreakable@0,0" })]
    public void Layout_BreaksAtNewlinesAndBetweenWords_AndAlignsEachLine(string text, float width, bool wrap,
        TextAnchor align, string[] expected)
    {
        var laid = TextLayout.Layout(text, new TextSettings(20, align, wrap, true), new Vector2(width, 100), Measure);
        Assert.Equal(expected, laid.Runs.Select(r => $"{r.Text}@{r.Offset.X},{r.Offset.Y}"));
    }

    [Fact]
    public void Layout_SmallerRichRun_SitsOnTheLineOfTheLargest()
    {
        var laid = TextLayout.Layout("<size=40>BIG</size> small", new TextSettings(20, TextAnchor.UpperLeft, false, true),
            new Vector2(500, 100), Measure);
        Assert.Equal(2, laid.Runs.Count);
        Assert.Equal(new Vector2(0, 0), laid.Runs[0].Offset);
        Assert.Equal(new Vector2(60, 24), laid.Runs[1].Offset);   // 48-px line, 24-px run dropped to its foot
        Assert.Equal(new Vector2(60 + 60, 48), laid.Size);
    }
}
