/*
 * Tests what the UI draws, by reading the commands, texts and fan points that the UiRig's overlay
 * records after a frame. Pure helpers such as RichText.Parse, Image.RadialContains and
 * Image.LinearFill are called directly. The other tests build elements, call rig.Frame and compare
 * positions, sizes, colours and texture windows. Elements are laid out from the bottom left with y
 * up, while the overlay has y down on a screen 480 high, so expected heights are turned over. The
 * rig's text measure gives 5 units per character and 12 per line at font size 10.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Platform.Tests.Ui;

public sealed class DrawingTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Colours are packed as red, green, blue, alpha from the highest byte down, and six hex digits
    /// get alpha ff. A null colour means that no tag took effect.
    /// </summary>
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
        // The runs are joined because only the visible text matters here, not how the parser
        // splits a bad tag.
        Assert.Equal(plain, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(rgba, r.Rgba));
    }

    [Fact]
    public void RichText_NestedTags_CarryEachLook_AndUnclosedLastsToTheEnd()
    {
        var runs = RichText.Parse("Win <color=yellow><size=24><b>500</b></size> coins</color> <i>now");

        // Closing size and bold gives " coins" back its plain size while the outer yellow still
        // applies. The space between the closed colour and the italic tag is a run of its own.
        Assert.Equal([
            new TextRun("Win ", null, null, false, false),
            new TextRun("500", 0xffff00ff, 24, true, false),
            new TextRun(" coins", 0xffff00ff, null, false, false),
            new TextRun(" ", null, null, false, false),
            new TextRun("now", null, null, false, true)], runs);
        // A closing tag that was not opened is ordinary text, so stripping keeps it.
        Assert.Equal("x</b>", RichText.Strip("x</b>"));
    }

    /// <summary>
    /// Origins 0 to 3 stand for bottom, right, top and left, with u to the right and v up. For
    /// example, 0.75 from the right, clockwise, passes the bottom and the left and ends at the top,
    /// which leaves just the upper-right quarter empty.
    /// </summary>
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

    /// <summary>True if the point lies in one of the fan's triangles about its first point.</summary>
    private static bool InFan(ReadOnlySpan<Vector2> fan, Vector2 p)
    {
        // The sign tells on which side of the edge from a to b the point lies; zero means on the
        // line.
        static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        for (int i = 1; i + 1 < fan.Length; i++)
        {
            float d1 = Cross(fan[0], fan[i], p), d2 = Cross(fan[i], fan[i + 1], p), d3 = Cross(fan[i + 1], fan[0], p);
            // Both sets of signs are accepted, because clockwise and counter-clockwise sweeps list
            // their points in opposite order. A point on an edge counts as inside.
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;
    }

    /// <summary>
    /// Compares two independent ways to describe the same sweep: the per-point test and the polygon
    /// that is drawn. The amounts 0.125 and 0.875 end exactly on a corner of the square, where a
    /// corner point could be missed or doubled.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0, true)]
    [InlineData(0.1f, 1, false)]
    [InlineData(0.125f, 2, true)]
    [InlineData(0.3f, 3, true)]
    [InlineData(0.5f, 0, false)]
    [InlineData(0.62f, 1, true)]
    [InlineData(0.875f, 2, false)]
    [InlineData(0.99f, 3, false)]
    public void RadialOutline_CoversTheSamePixelsAsTheSweptMask(float amount, int origin, bool clockwise)
    {
        // Seven is the most a sweep needs: the centre, a point on the border at the start and at
        // the end, and the four corners between them. The returned count says how many were
        // written.
        Span<Vector2> outline = stackalloc Vector2[7];
        var poly = outline[..Image.RadialOutline(amount, origin, clockwise, outline)];
        // The same sweep as angles in radians with v up. Origin 0 with 0.25 clockwise runs from
        // -90 to -180 degrees, the lower-left quarter.
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float end = start + (clockwise ? -1 : 1) * amount * MathF.Tau;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                var uv = new Vector2((x + 0.5f) / 64, (y + 0.5f) / 64);
                float a = MathF.Atan2(uv.Y - 0.5f, uv.X - 0.5f);
                // Pixel centres on the sweep's two edges may fall either way.
                bool onEdge = MathF.Abs(MathF.Sin(a - start)) < 1e-3f || MathF.Abs(MathF.Sin(a - end)) < 1e-3f;
                // The sine is also near zero on the ray opposite an edge, so pixels there are
                // skipped too.
                if (onEdge) continue;
                Assert.True(Image.RadialContains(uv, amount, origin, clockwise) == InFan(poly, uv), $"pixel {x},{y}");
            }
    }

    [Fact]
    public void RadialFill_Draws_TheSpriteOverTheSweptPart_WithoutATextureOfItsOwn()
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

        // Single also checks that the gauge costs one command and needs no separate mask.
        var fan = rig.Overlay.Commands.Single();
        Assert.Equal(OverlayCommandKind.TriangleFan, fan.Kind);
        Assert.Same(tex, fan.Texture);
        // Fans share one list of points, so a command's own points are cut out by its first index
        // and count.
        var points = rig.Overlay.FanPoints.Skip(fan.FirstPoint).Take(fan.PointCount).ToArray();
        // The screen is 480 high, y down: the gauge spans 416..480; a quarter from the bottom clockwise is its lower left.
        Assert.True(InFan(points, new Vector2(8, 472)));
        // The lower right and the upper left must stay empty: together with the point above they
        // fix both the start and the direction of the sweep.
        Assert.False(InFan(points, new Vector2(56, 472)));
        Assert.False(InFan(points, new Vector2(8, 424)));
        var uvs = rig.Overlay.FanUvs.Skip(fan.FirstPoint).Take(fan.PointCount).ToArray();
        // The fan starts at the centre: the middle of the texture, and x = 32, y = 480 - 32 = 448
        // on the screen.
        Assert.Equal(new Vector2(0.5f), uvs[0]);
        Assert.Equal(new Vector2(32, 448), points[0]);

        gauge.FillAmount = 0.6f;
        // The amount changes on each of the ten frames, so no earlier result can be reused. The
        // limit of 64 KB leaves room for small objects but not for a mask: 64 x 64 pixels of four
        // bytes are 16 KB a frame, 160 KB in all.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            gauge.FillAmount = 0.6f + i * 0.01f;
            rig.Frame();
        }
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, "a moving gauge allocates per frame");
    }

    [Fact]
    public void DrawList_IsKeptBetweenFrames_AndFollowsEveryChangeOfWhatIsShown()
    {
        var back = rig.Canvas("Back");
        var front = rig.Canvas("Front", sortingOrder: 1);
        // Uses the label's name as its text, so the recorded texts show which elements were drawn
        // and in what order.
        Text Label(string name, Component parent)
        {
            var t = UiRig.Element<Text>(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 20));
            t.Value = name;
            return t;
        }
        var a = Label("A", back);
        var b = Label("B", back);
        var c = Label("C", front);
        var module = UiModule.Of(rig.Engine);
        // Draws a frame and copies its texts, so that results of different frames can be compared.
        List<string> Drawn()
        {
            rig.Frame();
            return rig.Overlay.Texts.ToList();
        }

        Assert.Equal(["A", "B", "C"], Drawn());
        int builds = module.DrawListBuilds;
        Assert.Equal(["A", "B", "C"], Drawn());
        // An unchanged frame must reuse the list: the same texts come out and the build counter
        // stands still. The steps below each change one way of showing or ordering elements, which
        // a kept list could miss.
        Assert.Equal(builds, module.DrawListBuilds);

        b.Enabled = false;
        Assert.Equal(["A", "C"], Drawn());
        a.GameObject.SetActive(false);
        Assert.Equal(["C"], Drawn());
        b.Enabled = true;
        a.GameObject.SetActive(true);
        // Back now sorts at 2, above front's 1, so C is drawn first and A and B over it.
        back.SortingOrder = 2;
        Assert.Equal(["C", "A", "B"], Drawn());
        // C moves from the front canvas to a place under B, so it takes on the back canvas's order
        // and is drawn after its new parent.
        c.Transform.SetParent(b.Transform, false);
        Assert.Equal(["A", "B", "C"], Drawn());
        Label("D", front);
        Assert.Equal(["D", "A", "B", "C"], Drawn());
        EngineObject.Destroy(a.GameObject);
        Assert.Equal(["D", "B", "C"], Drawn());
        // Only D goes with the front canvas; C stays because it now belongs to the back one.
        front.Enabled = false;
        Assert.Equal(["B", "C"], Drawn());
    }

    [Fact]
    public void Text_KeptLayout_FollowsTheTextItsSizeAndItsRectangle()
    {
        var canvas = rig.Canvas();
        var label = UiRig.Element<Text>("Label", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 40));
        label.FontSize = 10;
        label.Value = "one two";
        // Returns text, position and font size of the text commands, so a kept layout that is out
        // of date shows in at least one of them.
        List<(string, Vector2, float)> Drawn()
        {
            rig.Frame();
            return rig.Overlay.Commands.Where(c => c.Kind == OverlayCommandKind.Text).Select(c => (c.Text!, c.Position, c.FontSize)).ToList();
        }

        var first = Drawn();
        // Nothing changed between these two frames, so the kept layout must give the very same
        // commands.
        Assert.Equal(first, Drawn());
        label.Value = "one three";
        // The pieces are joined because one value may be drawn by several commands.
        Assert.Equal("one three", string.Concat(Drawn().Select(d => d.Item1)));
        label.FontSize = 20;
        Assert.All(Drawn(), d => Assert.Equal(20f, d.Item3));
        // Narrower than both words: they wrap onto two lines.
        label.RectTransform.SizeDelta = new Vector2(60, 80);
        // At size 20 a character is 10 wide: "one three" needs 90 and the box gives 60, while
        // "three" alone takes 50. Counting distinct heights counts the lines.
        var wrapped = Drawn();
        Assert.Equal(2, wrapped.Select(d => d.Item2.Y).Distinct().Count());
    }

    /// <summary>
    /// The fill is 0.3 of a 100 x 50 rectangle. From the right it keeps the last 30 units, so x is
    /// 70 and u is 0.7; from the top it keeps 15 of 50, starting at y = 35, because y runs up here.
    /// Position and texture must be cut by the same share or the picture would be squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0f, 0f, 30f, 50f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 70f, 0f, 30f, 50f, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0f, 35f, 100f, 15f, 0f, 0.7f, 1f, 0.3f)]
    public void LinearFill_CutsRectAndTextureWindowAlike(FillMethod method, int origin,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var (part, uv) = Image.LinearFill(new Rect(0, 0, 100, 50), new Vector4(0, 0, 1, 1), method, origin, 0.3f);
        // Rounded to three places because products with 0.3 are not exact in floating point, while
        // the comparison is.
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
        // The space stays at the end of the first run, and its width pushes "now" to 30 instead of
        // 20.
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
        // The shadow is the first of the two commands, so the text is painted over it.
        Assert.Equal(texts[1].Position + new Vector2(4, 4), texts[0].Position); // 2 units right and down, scaled
        // The shadow's own alpha of 0.8 is multiplied by the text's 0.5, so it fades together with
        // the text.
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

        // 18 characters of 5 units make 90, which fits on one line in the 100 wide box, with a
        // line height of 12.
        Assert.Equal(90f, label.PreferredWidth);
        Assert.Equal(12f, label.PreferredHeight);
        // At 50 units "drive to the" would need 60, so the line breaks before "the"; "the docks"
        // takes 45 and fits.
        label.RectTransform.SizeDelta = new Vector2(50, 40);
        Assert.Equal(24f, label.PreferredHeight);   // "drive to " / "the docks"

        label.BestFit = true;
        label.MinSize = 4;
        label.MaxSize = 30;
        // The expected size is not written down but checked by its meaning: this size fits the box
        // and the next one does not. The upper limit of 30 is not what stops it, as "drive" alone
        // would then be 75 wide.
        int size = label.ResolvedFontSize;
        // Uses the module's own measure, so the layouts here agree with the one that chose the
        // size.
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
        // The centre sits at (100, 100), so the 80 x 40 pad spans 60..140 across and 80..120 up.
        // Its top is at 480 - 120 on the screen, and mirroring about the centre leaves this
        // rectangle where it is.
        var pad = UiRig.Element<Image>("LeftPad", canvas, Vector2.Zero, new Vector2(0.5f), new Vector2(100, 100), new Vector2(80, 40));
        pad.Sprite = Sprite.Create(new Texture2D(4, 4));
        pad.Transform.LocalScale = new Vector3(-1, 1, 1);

        rig.Frame();

        var c = rig.Overlay.Commands.Single();
        Assert.Equal(new Vector2(60, 480 - 120), c.Position);
        Assert.Equal(new Vector2(80, 40), c.Size);
        // A scale of -1 must not be taken for a half turn: the rotation stays 0, and the texture
        // window starts at u = 1 and runs back with a width of -1.
        Assert.Equal(0f, c.RotationDegrees);
        Assert.Equal(new Vector4(1, 0, -1, 1), c.Uv);
    }

    [Fact]
    public void PreserveAspect_FitsTheSpriteCentred()
    {
        var canvas = rig.Canvas();
        var icon = UiRig.Element<Image>("Car", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        // The sprite is a 32 x 32 part of a 64 x 64 texture. The aspect has to come from this
        // part, and the texture window covers half of each side.
        icon.Sprite = new Sprite(new Texture2D(64, 64), new Rect(0, 0, 32, 32));
        icon.PreserveAspect = true;

        rig.Frame();

        var c = rig.Overlay.Commands.Single();
        // A square in a 200 x 100 box is limited by the height to 100 x 100, which leaves (200 -
        // 100) / 2 = 50 on the left. The top is at 480 - 100 = 380.
        Assert.Equal(new Vector2(50, 380), c.Position);
        Assert.Equal(new Vector2(100, 100), c.Size);
        Assert.Equal(new Vector4(0, 0, 0.5f, 0.5f), c.Uv);
    }

    [Fact]
    public void Canvases_DrawBySortingOrder_ChildrenOverParents_WithGroupAlpha()
    {
        // The canvas that draws last is created first, so creation order alone would give the
        // wrong result.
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
        // The panel's alpha of 0.8 is multiplied by the group's 0.5.
        Assert.Equal(0.4f, c[0].Color.A, 4);
        // The icon's renderer alpha of 0.5 times the group's 0.5 gives 0.25. The panel's 0.8 is
        // not passed on to its child, which would have made it 0.2.
        Assert.Equal(0.25f, c[1].Color.A, 4);
        // The group sits on the low canvas only, so the element on the high one keeps its full
        // alpha.
        Assert.Equal(1f, c[2].Color.A);
    }
}
