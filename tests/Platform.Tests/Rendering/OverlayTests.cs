/*
 * Checks the overlay used without a window, which records draw calls for inspection and measures
 * text by a fixed rule.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Tests.Rendering;

public sealed class OverlayTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Draws one rectangle and one text per OnGUI call, which is where the expected 2 draw calls
    /// come from.
    /// </summary>
    private sealed class Hud : Behaviour
    {
        public string Text = "";

        protected internal override void OnGUI()
        {
            var o = RenderModule.For(GameObject.engine).Overlay;
            o.FillRect(new Vector2(10, 10), new Vector2(100, 20), Color.Black);
            o.DrawText(Text, new Vector2(12, 12), 20f, Color.White);
        }
    }

    [Fact]
    public void HeadlessOverlay_RecordsThisFramesCalls()
    {
        var hud = new GameObject("Hud").AddComponent<Hud>();
        hud.Text = "1 200 pts";
        engine.Tick(1f / 45f);
        hud.Text = "1 300 pts";
        engine.Tick(1f / 45f);

        var overlay = (NullOverlayRenderer)RenderModule.For(engine).Overlay;

        // The first frame's text is gone, so the record starts afresh with each frame.
        Assert.Equal(["1 300 pts"], overlay.Texts);
        Assert.Equal(2, overlay.DrawCalls);
    }

    /// <summary>
    /// Width is the longest line's length times half the size, and height is 1.2 times the size per
    /// line: 6 × 5 = 30 and 2 × 12 = 24 in the last case.
    /// </summary>
    [Theory]
    [InlineData("", 20f, 0f, 0f)]
    [InlineData("abcd", 20f, 40f, 24f)]
    [InlineData("ab\nabcdef", 10f, 30f, 24f)]
    public void HeadlessOverlay_MeasuresAFixedWidthPerCharacter(string text, float size, float w, float h)
    {
        var overlay = RenderModule.For(engine).Overlay;
        Assert.Equal(new Vector2(w, h), overlay.MeasureText(text, size));
    }
}
