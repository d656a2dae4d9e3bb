/*
 * Checks the immediate-mode GUI by what it draws and how its controls answer input. A test hands a
 * draw delegate to Probe, whose component runs it in OnGUI; rig.Frame plays one frame, and the
 * test then reads rig.Overlay.Commands, which holds that frame's drawing in order. Input is given
 * to rig.Input before the frame that should see it. GUI calls work only during OnGUI, which is why
 * the drawing code sits in delegates and not in the test bodies.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Tests.Ui;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Platform.Tests.Gui;

/// <summary>A component whose OnGUI runs a delegate.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action<GuiProbe>? Draw;
    public int StartDepth;
    public readonly List<int> ClickFrames = new();

    protected internal override void OnGUI()
    {
        // Zero means the depth is left alone. A depth set here orders the components from the next
        // frame on.
        if (StartDepth != 0) Veltrane.Platform.Gui.Gui.Depth = StartDepth;
        Draw?.Invoke(this);
    }
}

public sealed class GuiTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new GuiTests for each test case, so each one gets its own rig and Dispose
    /// ends it.
    /// </summary>
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Setting the fields after AddComponent is early enough, since the delegate first runs in a
    /// later rig.Frame.
    /// </summary>
    private GuiProbe Probe(string name, Action<GuiProbe> draw, int depth = 0)
    {
        var p = new GameObject(name).AddComponent<GuiProbe>();
        p.Draw = draw;
        p.StartDepth = depth;
        return p;
    }

    /// <summary>
    /// The query is lazy and looks at the overlay anew on each use, so after another frame it gives
    /// the new texts.
    /// </summary>
    private IEnumerable<OverlayCommand> Texts => rig.Overlay.Commands.Where(c => c.Kind == OverlayCommandKind.Text);

    /// <summary>
    /// Y grows downwards, so +90 sends an offset of (10, 0) to (0, 10). In the second case the
    /// offset (10, 20) becomes (-10, -20), which from the pivot (100, 100) gives (90, 80).
    /// </summary>
    [Theory]
    [InlineData(90f, 100f, 100f, 110f, 100f, 100f, 110f)]    // right of the pivot turns to below it: clockwise on screen
    [InlineData(180f, 100f, 100f, 110f, 120f, 90f, 80f)]
    [InlineData(-90f, 0f, 0f, 10f, 0f, 0f, -10f)]
    [InlineData(45f, 50f, 50f, 50f, 50f, 50f, 50f)]         // the pivot stays put
    public void RotateAroundPivot_MovesPointsAsExpected(float degrees, float px, float py, float x, float y, float ex, float ey)
    {
        var m = GuiMatrix.RotateAroundPivot(Matrix4x4.Identity, degrees, new Vector2(px, py));
        var p = GuiMatrix.TransformPoint(m, new Vector2(x, y));
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
        // The way back goes through the inverted matrix and picks up float error, hence a distance
        // limit and not equality.
        var back = GuiMatrix.InverseTransformPoint(m, p);
        Assert.True(Vector2.Distance(back, new Vector2(x, y)) < 1e-3f);
    }

    [Fact]
    public void RotateAroundPivot_InOnGui_DrawsTurned_AndRestoringTheMatrixEndsIt()
    {
        var arrow = new Texture2D(8, 8);
        Probe("Arrow", _ =>
        {
            var saved = Veltrane.Platform.Gui.Gui.Matrix;
            Veltrane.Platform.Gui.Gui.RotateAroundPivot(90f, new Vector2(100, 100));
            Veltrane.Platform.Gui.Gui.DrawTexture(new Rect(100, 90, 40, 20), arrow);
            // Without this the second picture, drawn in the same OnGUI, would be turned about
            // (100, 100) as well.
            Veltrane.Platform.Gui.Gui.Matrix = saved;
            Veltrane.Platform.Gui.Gui.DrawTexture(new Rect(0, 0, 10, 10), arrow);
        });

        rig.Frame();

        var turned = rig.Overlay.Commands[0];
        Assert.Equal(90f, turned.RotationDegrees, 3);
        // The rectangle's top-left (100, 90) turns a quarter about (100, 100) to (110, 100).
        Assert.Equal(110f, turned.Position.X, 3);
        Assert.Equal(100f, turned.Position.Y, 3);
        // The size stays that of the unturned rectangle; the turn is carried by RotationDegrees
        // alone and not by swapping width and height.
        Assert.Equal(new Vector2(40, 20), turned.Size);
        Assert.Equal(0f, rig.Overlay.Commands[1].RotationDegrees);
        Assert.Equal(Vector2.Zero, rig.Overlay.Commands[1].Position);
    }

    [Fact]
    public void RotateAroundPivot_AHalfTurn_DrawsUpsideDownInPlace()
    {
        var arrow = new Texture2D(8, 8);
        Probe("Arrow", _ =>
        {
            Veltrane.Platform.Gui.Gui.RotateAroundPivot(180f, new Vector2(100, 100));
            Veltrane.Platform.Gui.Gui.DrawTexture(new Rect(90, 90, 20, 20), arrow);
        });

        rig.Frame();

        var turned = rig.Overlay.Commands[0];
        // A half turn may be reported as 180 or -180, which look the same, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(turned.RotationDegrees), 3);
        // The top-left corner (90, 90) turns half about (100, 100) to (110, 110), and the picture about it.
        Assert.Equal(110f, turned.Position.X, 3);
        Assert.Equal(110f, turned.Position.Y, 3);
    }

    [Fact]
    public void Depth_LowerDrawsLaterOnTop_AndTakesTheClick()
    {
        var log = new List<string>();
        var rect = new Rect(10, 10, 100, 50);
        // Front is created first yet has to be drawn last, so creation order cannot pass for depth
        // order. The buttons have empty captions and add no text, which leaves just the two labels
        // in Texts.
        Probe("Front", p => { Veltrane.Platform.Gui.Gui.Label(rect, "Front"); if (Veltrane.Platform.Gui.Gui.Button(rect, "")) log.Add("Front"); }, depth: 1);
        Probe("Back", p => { Veltrane.Platform.Gui.Gui.Label(rect, "Back"); if (Veltrane.Platform.Gui.Gui.Button(rect, "")) log.Add("Back"); }, depth: 2);

        rig.Frame();   // depths set during this pass apply from the next
        rig.Frame();
        Assert.Equal(["Back", "Front"], Texts.Select(t => t.Text));

        // Both buttons cover the point (20, 20). Only the one on top may report the click,
        // although it is drawn after the other.
        rig.Input.PressMouse(0, new Vector2(20, 20)); rig.Frame();
        rig.Input.ReleaseMouse(0, new Vector2(20, 20)); rig.Frame();
        Assert.Equal(["Front"], log);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Button_TrueOnlyInTheFrameOfARelease_InsideAfterAPressInside(bool pressInside, bool releaseInside, bool clicks)
    {
        var frames = new List<int>();
        Probe("Pause", p => { if (Veltrane.Platform.Gui.Gui.Button(new Rect(100, 100, 80, 40), "Pause")) frames.Add(GameTimeFrame()); });
        var inside = new Vector2(120, 110);
        var outside = new Vector2(300, 300);

        rig.Input.PressMouse(0, pressInside ? inside : outside); rig.Frame();
        Assert.Empty(frames);   // not on the press
        // A frame with the button held down. A click reported here, or in the extra frame after
        // the release, would show up in the exact comparison at the end.
        rig.Frame();
        rig.Input.ReleaseMouse(0, releaseInside ? inside : outside); rig.Frame();
        // Read before another frame is played, so it is the same count the delegate saw during the
        // release.
        int releaseFrame = rig.Engine.Clock.FrameCount;
        rig.Frame();

        Assert.Equal(clicks ? [releaseFrame] : [], frames);
    }

    private int GameTimeFrame() => rig.Engine.Clock.FrameCount;

    [Fact]
    public void Button_PressAndReleaseInOneFrame_StillClicksOnce()
    {
        int clicks = 0;
        Probe("B", p => { if (Veltrane.Platform.Gui.Gui.Button(new Rect(0, 0, 50, 50), "B")) clicks++; });
        // Press and release both arrive before the first frame, so the button never sees a frame
        // with the mouse held. The further frames show that the click is not repeated.
        rig.Input.PressMouse(0, new Vector2(10, 10));
        rig.Input.ReleaseMouse(0, new Vector2(10, 10));

        rig.Engine.Run(4, 1f / 45f);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ColorAndMatrix_LeftSetByOneComponent_DoNotLeakIntoAnother()
    {
        // Writer leaves its colour and matrix changed on purpose; Other draws after it and has to
        // start from the defaults.
        Probe("Writer", _ =>
        {
            Veltrane.Platform.Gui.Gui.Color = new Color(1, 0, 0, 0.5f);
            Veltrane.Platform.Gui.Gui.RotateAroundPivot(30, Vector2.Zero);
            Veltrane.Platform.Gui.Gui.Label(new Rect(0, 0, 100, 20), "red");
        });
        Probe("Other", _ => Veltrane.Platform.Gui.Gui.Label(new Rect(0, 40, 100, 20), "plain"));

        rig.Frame();

        var t = Texts.ToList();
        Assert.Equal(0.5f, t[0].Color.A, 3);
        // Untouched white times the default label's 0.9 grey; a leaked colour would bring red and
        // half alpha.
        Assert.Equal(Color.White * new Color(0.9f, 0.9f, 0.9f, 1f), t[1].Color);
        // The rectangle starts at (0, 40) and the default padding adds 3 each way; a leaked 30
        // degree turn would move this point.
        Assert.Equal(new Vector2(3, 43), t[1].Position);
    }

    [Fact]
    public void Label_AlignsTextInsidePadding_WithTheFixedMeasure()
    {
        var style = new GuiStyle("GameLabelSpeed") { FontSize = 20, Alignment = TextAnchor.MiddleRight, Padding = new RectOffset(0, 10, 0, 0) };
        Probe("Hud", _ => Veltrane.Platform.Gui.Gui.Label(new Rect(100, 50, 200, 40), "120 km/h", style));

        rig.Frame();

        // 8 characters of 10 px; a line of 24 px centred in 40.
        var t = Texts.Single();
        // The right edge is 100 + 200 = 300, less 10 of padding and 80 of text, which gives x =
        // 210. Above the line stays (40 - 24) / 2 = 8, which gives y = 58.
        Assert.Equal(new Vector2(300 - 10 - 80, 50 + 8), t.Position);
        Assert.Equal(20f, t.FontSize);
        // Five characters of 10 px plus 3 + 3 of padding give 56, and a 24 px line plus 3 + 3
        // gives 30.
        Assert.Equal(new Vector2(56, 30), Veltrane.Platform.Gui.Gui.CalcSize("Hello", new GuiStyle { FontSize = 20, Padding = new RectOffset(3, 3, 3, 3) }));
    }

    [Fact]
    public void Skin_FindsStylesByNameIgnoringCase_MissingOneStandsInEmpty_EditsShowNextDraw()
    {
        var skin = new GuiSkin("MainGui");
        var missions = skin.AddStyle(new GuiStyle("MissionsBT") { FontSize = 12 });
        Assert.Same(missions, skin.FindStyle("missionsbt"));
        Assert.Same(skin.Button, skin.GetStyle("Button"));
        Assert.Null(skin.FindStyle("Nope"));
        Assert.Equal("none", skin.GetStyle("Nope").Name);

        Probe("Menu", _ =>
        {
            Veltrane.Platform.Gui.Gui.Skin = skin;
            Veltrane.Platform.Gui.Gui.Label(new Rect(0, 0, 300, 40), "Missions", Veltrane.Platform.Gui.Gui.Skin.GetStyle("MissionsBT"));
        });
        rig.Frame();
        Assert.Equal(12f, Texts.Single().FontSize);
        // The skin holds this very object and the size is read at drawing time, so the edit needs
        // no second AddStyle.
        missions.FontSize = 31;
        rig.Frame();
        Assert.Equal(31f, Texts.Single().FontSize);
    }

    [Fact]
    public void Textures_WithTexCoords_ScaleToFit_AndFullScreenOpacity()
    {
        var map = new Texture2D(200, 100);
        Probe("Map", _ =>
        {
            Veltrane.Platform.Gui.Gui.DrawTextureWithTexCoords(new Rect(0, 0, 100, 100), map, new Rect(0.25f, 0.5f, 0.5f, 0.25f));
            // The 200 by 100 picture is halved to 100 by 50 to fit the square, and the 50 px left
            // over are split into 25 above and 25 below.
            Veltrane.Platform.Gui.Gui.DrawTexture(new Rect(0, 0, 100, 100), map, ScaleMode.ScaleToFit);
            Veltrane.Platform.Gui.Gui.Color = new Color(0, 0, 0, 1);
            // Opacity multiplies the current colour's alpha, so 1 times 0.4 gives 0.4; the null
            // texture still yields a command that covers the screen.
            Veltrane.Platform.Gui.Gui.DrawFullScreen(null, 0.4f);
        });

        rig.Frame();

        var c = rig.Overlay.Commands;
        Assert.Equal(new Vector4(0.25f, 0.5f, 0.5f, 0.25f), c[0].Uv);
        Assert.Equal(new Vector2(0, 25), c[1].Position);
        Assert.Equal(new Vector2(100, 50), c[1].Size);
        Assert.Equal(new Vector2(800, 480), c[2].Size);
        Assert.Equal(0.4f, c[2].Color.A, 4);
    }

    [Fact]
    public void Box_WithBorder_DrawsNineSlices_CornersFromTheTextureCorners()
    {
        var panel = new Texture2D(8, 8);
        // Two of the texture's 8 px make a border of 0.25 in texture coordinates and leave 0.5 for
        // the middle. On screen the corners keep their 2 px, so the middle is 200 - 4 = 196 by 100
        // - 4 = 96.
        var style = new GuiStyle("Panel") { Border = new RectOffset(2, 2, 2, 2) };
        style.Normal.Background = panel;
        Probe("Dialog", _ => Veltrane.Platform.Gui.Gui.Box(new Rect(100, 50, 200, 100), "", style));

        rig.Frame();

        var c = rig.Overlay.Commands;
        // The empty caption adds no command, so the nine slices are all there is.
        Assert.Equal(9, c.Count);
        // First slice: the top-left corner of the screen rectangle shows the top-left (v high) corner of the texture.
        Assert.Equal(new Vector2(100, 50), c[0].Position);
        Assert.Equal(new Vector2(2, 2), c[0].Size);
        Assert.Equal(new Vector4(0, 0.75f, 0.25f, 0.25f), c[0].Uv);
        // Centre slice stretches over the middle.
        Assert.Equal(new Vector2(102, 52), c[4].Position);
        Assert.Equal(new Vector2(196, 96), c[4].Size);
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.5f, 0.5f), c[4].Uv);
        // Last: bottom-right corner, bottom-right of the texture.
        Assert.Equal(new Vector2(298, 148), c[8].Position);
        Assert.Equal(new Vector4(0.75f, 0, 0.25f, 0.25f), c[8].Uv);
    }

    [Fact]
    public void PasswordField_TypesOnlyWhileFocused_ShowsTheMask()
    {
        string text = "";
        // The field keeps no text of its own: it takes the current string and returns the edited
        // one, which must be stored for the next frame. The last argument is the greatest length.
        Probe("Dev", _ => text = Veltrane.Platform.Gui.Gui.PasswordField(new Rect(10, 10, 200, 30), text, '*', 4));
        // All characters of s arrive in one frame, so the field has to take several at once.
        void Type(string s) { foreach (var c in s) rig.Input.TypeChar(c); rig.Frame(); }

        Type("x");                                   // not focused yet
        rig.Input.PressMouse(0, new Vector2(20, 20)); rig.Frame();
        rig.Input.ReleaseMouse(0, new Vector2(20, 20)); rig.Frame();
        Type("ab");
        rig.Input.PressKey(Key.Backspace); rig.Frame();
        rig.Input.ReleaseKey(Key.Backspace);
        Type("cdef");                                // four at most
        // The x came before the focus and is lost, ab loses its b to Backspace, and of cdef only
        // cde fits within four.
        Assert.Equal("acde", text);
        Assert.Contains("****|", Texts.Select(t => t.Text));

        // A press outside the field takes the focus away, so the z that follows changes nothing.
        rig.Input.PressMouse(0, new Vector2(400, 400)); rig.Frame();
        Type("z");
        Assert.Equal("acde", text);
    }

    [Fact]
    public void GuiCalls_OutsideOnGui_AreRefused()
    {
        // The rig is already running here, so the refusal comes from calling outside an OnGUI pass
        // and not from a missing engine.
        var e = Assert.Throws<InvalidOperationException>(() => Veltrane.Platform.Gui.Gui.Label(new Rect(0, 0, 1, 1), "x"));
        Assert.Contains("OnGUI", e.Message);
    }
}
