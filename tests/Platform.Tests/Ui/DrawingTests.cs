using System.Numerics;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Platform.Tests.Ui;

public sealed class DrawingTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("<color=#00ff00ff>+20</color>", "+20", 0x00ff00ffu)]
    [InlineData("<color=#ff000080>x</color>", "x", 0xff000080u)]
    [InlineData("<color=#FFA500>x</color>", "x", 0xffa500ffu)]
    [InlineData("<color=orange>x</color>", "x", 0xffa500ffu)]
    [InlineData("<color=\"yellow\">x</color>", "x", 0xffff00ffu)]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>", null)]     // five digits: not a colour
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>", null)]
    [InlineData("a < b > c", "a < b > c", null)]
    public void RichText_ColourTags_ParseNamesAndHex_AndLeaveBadTagsAsText(string text, string plain, uint? rgba)
    {
        var runs = RichText.Parse(text);
        Assert.Equal(plain, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(rgba, r.Rgba));
    }

    [Fact]
    public void RichText_NestedTags_CarryEachLook_AndUnclosedLastsToTheEnd()
    {
        var runs = RichText.Parse("Win <color=yellow><size=24><b>500</b></size> coins</color> <i>now");

        Assert.Equal([
            new TextRun("Win ", null, null, false, false),
            new TextRun("500", 0xffff00ff, 24, true, false),
            new TextRun(" coins", 0xffff00ff, null, false, false),
            new TextRun(" ", null, null, false, false),
            new TextRun("now", null, null, false, true)], runs);
        Assert.Equal("x</b>", RichText.Strip("x</b>"));
    }

    [Theory]
    [InlineData(0.25f, 0, true, 0.25f, 0.25f, true)]     // from the bottom, clockwise on screen: the lower-left quarter first
    [InlineData(0.25f, 0, true, 0.75f, 0.25f, false)]
    [InlineData(0.25f, 0, false, 0.75f, 0.25f, true)]    // counter-clockwise: lower-right first
    [InlineData(0.5f, 2, true, 0.9f, 0.5f, true)]        // from the top, clockwise: the right half
    [InlineData(0.5f, 2, true, 0.1f, 0.5f, false)]
    [InlineData(0.75f, 1, true, 0.6f, 0.9f, false)]      // from the right, three quarters clockwise: all but the upper-right
    [InlineData(0.75f, 1, true, 0.9f, 0.45f, true)]
    [InlineData(0f, 0, true, 0.5f, 0.1f, false)]
    [InlineData(1f, 3, true, 0.99f, 0.99f, true)]
    public void RadialFill_CoversTheSweptPart(float amount, int origin, bool clockwise, float u, float v, bool filled)
    {
        Assert.Equal(filled, Image.RadialContains(new Vector2(u, v), amount, origin, clockwise));
    }

    [Fact]
    public void RadialFill_Draws_TheSpriteWithTheUnsweptPartClear()
    {
        var canvas = rig.Canvas();
        var tex = new Texture2D(32, 32);
        tex.Fill(Color.White);
        var gauge = UiRig.Element<Image>("Gauge", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(64, 64));
        gauge.Sprite = Sprite.Create(tex);
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Radial360;
        gauge.FillOrigin = FillOrigin.RadialBottom;
        gauge.FillAmount = 0.25f;

        rig.Frame();

        var drawn = rig.Overlay.Commands.Single().Texture!;
        Assert.Equal(1f, drawn.GetPixel(4, 4).A);     // lower left
        Assert.Equal(0f, drawn.GetPixel(28, 4).A);    // lower right
        Assert.Equal(0f, drawn.GetPixel(4, 28).A);    // upper left
        Assert.Equal(new Vector2(0, 480 - 64), rig.Overlay.Commands[0].Position);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0f, 0f, 30f, 50f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 70f, 0f, 30f, 50f, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0f, 35f, 100f, 15f, 0f, 0.7f, 1f, 0.3f)]
    public void LinearFill_CutsRectAndTextureWindowAlike(FillMethod method, int origin,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var (part, uv) = Image.LinearFill(new Rect(0, 0, 100, 50), new Vector4(0, 0, 1, 1), method, origin, 0.3f);
        Assert.Equal(new Rect(x, y, w, h), new Rect(MathF.Round(part.X, 3), MathF.Round(part.Y, 3), MathF.Round(part.Width, 3), MathF.Round(part.Height, 3)));
        Assert.Equal(new Vector4(u, v, uw, vh), new Vector4(MathF.Round(uv.X, 3), MathF.Round(uv.Y, 3), MathF.Round(uv.Z, 3), MathF.Round(uv.W, 3)));
    }

    [Fact]
    public void Text_RichColourRuns_DrawSideBySide_InTheirColours_ScaledByTheCanvas()
    {
        var canvas = rig.Canvas();
        canvas.ScaleFactor = 2f;
        var label = UiRig.Element<Text>("Mission", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        label.FontSize = 10;
        label.Value = "Go <color=#00ff00ff>now</color>";

        rig.Frame();

        var texts = rig.Overlay.Commands.Where(c => c.Kind == OverlayCommandKind.Text).ToList();
        Assert.Equal(["Go ", "now"], texts.Select(t => t.Text));
        Assert.Equal(20f, texts[0].FontSize);
        // Top of an 80-pixel-high box at the bottom of the screen; "Go " is 3 × 5 units = 30 pixels wide.
        Assert.Equal(new Vector2(0, 400), texts[0].Position);
        Assert.Equal(new Vector2(30, 400), texts[1].Position);
        Assert.Equal(new Color(0, 1, 0, 1), texts[1].Color);
        Assert.Equal(Color.White, texts[0].Color);
    }

    [Fact]
    public void Text_Shadow_DrawsUnderTheText_OffsetDownRight_AtTheTextsAlpha()
    {
        var canvas = rig.Canvas();
        canvas.ScaleFactor = 2f;
        var label = UiRig.Element<Text>("Points", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        label.Value = "250";
        label.Color = new Color(1, 1, 1, 0.5f);
        label.ShadowColor = new Color(0, 0, 0, 0.8f);

        rig.Frame();

        var texts = rig.Overlay.Commands.Where(c => c.Kind == OverlayCommandKind.Text).ToList();
        Assert.Equal(2, texts.Count);
        Assert.Equal(texts[1].Position + new Vector2(4, 4), texts[0].Position); // 2 units right and down, scaled
        Assert.Equal(0.4f, texts[0].Color.A, 4);
        Assert.Equal(label.Color, texts[1].Color);
    }

    [Fact]
    public void Text_WordWrapAndBestFit_KeepTheTextInsideItsRectangle()
    {
        var canvas = rig.Canvas();
        var label = UiRig.Element<Text>("Story", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 40));
        label.FontSize = 10;
        label.Value = "drive to the docks";   // 18 chars of 5 units

        Assert.Equal(90f, label.PreferredWidth);
        Assert.Equal(12f, label.PreferredHeight);
        label.RectTransform.SizeDelta = new Vector2(50, 40);
        Assert.Equal(24f, label.PreferredHeight);   // "drive to " / "the docks"

        label.BestFit = true;
        label.MinSize = 4;
        label.MaxSize = 30;
        int size = label.ResolvedFontSize;
        Func<string, int, Vector2> measure = UiModule.Of(rig.Engine).Measure;
        var laid = TextLayout.Layout(label.Value, new TextSettings(size, label.Alignment, true, true), new Vector2(50, 40), measure);
        Assert.True(laid.Size.Y <= 40 && laid.Size.X <= 50, $"size {size} lays out {laid.Size}");
        var bigger = TextLayout.Layout(label.Value, new TextSettings(size + 1, label.Alignment, true, true), new Vector2(50, 40), measure);
        Assert.False(bigger.Size.Y <= 40 && bigger.Size.X <= 50);
    }

    [Fact]
    public void MirroredElement_DrawsOverTheSameRect_WithTheTextureWindowReversed()
    {
        var canvas = rig.Canvas();
        var pad = UiRig.Element<Image>("LeftPad", canvas, Vector2.Zero, new Vector2(0.5f), new Vector2(100, 100), new Vector2(80, 40));
        pad.Sprite = Sprite.Create(new Texture2D(4, 4));
        pad.Transform.LocalScale = new Vector3(-1, 1, 1);

        rig.Frame();

        var c = rig.Overlay.Commands.Single();
        Assert.Equal(new Vector2(60, 480 - 120), c.Position);
        Assert.Equal(new Vector2(80, 40), c.Size);
        Assert.Equal(0f, c.RotationDegrees);
        Assert.Equal(new Vector4(1, 0, -1, 1), c.Uv);
    }

    [Fact]
    public void PreserveAspect_FitsTheSpriteCentred()
    {
        var canvas = rig.Canvas();
        var icon = UiRig.Element<Image>("Car", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        icon.Sprite = new Sprite(new Texture2D(64, 64), new Rect(0, 0, 32, 32));
        icon.PreserveAspect = true;

        rig.Frame();

        var c = rig.Overlay.Commands.Single();
        Assert.Equal(new Vector2(50, 380), c.Position);
        Assert.Equal(new Vector2(100, 100), c.Size);
        Assert.Equal(new Vector4(0, 0, 0.5f, 0.5f), c.Uv);
    }

    [Fact]
    public void Canvases_DrawBySortingOrder_ChildrenOverParents_WithGroupAlpha()
    {
        var high = rig.Canvas("High", sortingOrder: 3);
        var low = rig.Canvas("Low", sortingOrder: -1);
        var panel = UiRig.Element<Image>("Panel", low, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        panel.Color = new Color(1, 0, 0, 0.8f);
        var icon = UiRig.Element<Image>("Icon", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(5, 5));
        UiRig.Element<Image>("Hud", high, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        low.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        icon.CanvasRenderer.SetAlpha(0.5f);

        rig.Frame();

        var c = rig.Overlay.Commands;
        Assert.Equal(3, c.Count);
        Assert.Equal(new Vector2(10, 10), c[0].Size);
        Assert.Equal(0.4f, c[0].Color.A, 4);
        Assert.Equal(0.25f, c[1].Color.A, 4);
        Assert.Equal(1f, c[2].Color.A);
    }
}
