using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Tests.Gui;
using Veltrane.Platform.Tests.Rendering;
using Veltrane.Platform.Ui;
using Xunit.Abstractions;
using Color = Veltrane.Platform.Maths.Color;

namespace Veltrane.Platform.Tests.Ui;

// Raylib has one window per process: this collection runs alone, after the parallel ones have closed theirs.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiWindowCollection
{
    public const string Name = "UI window";
}

[Collection(UiWindowCollection.Name)]
public sealed class UiWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture window;
    private readonly ITestOutputHelper output;

    public UiWindowTests(WindowFixture window, ITestOutputHelper output)
    {
        this.window = window;
        this.output = output;
    }

    /// <summary>False, with a line why, when the fixture got no window.</summary>
    private bool HasWindow()
    {
        if (window.Host != null) return true;
        output.WriteLine($"Window test not run: {window.Error}");
        return false;
    }

    /// <summary>An empty scene under a camera clearing to <paramref name="background"/>; on the window thread.</summary>
    private void EmptyStage(Color background)
    {
        var engine = window.Engine;
        foreach (var root in engine.Roots.ToArray()) engine.DestroyImmediate(root);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
    }

    /// <summary>Two frames to settle, then the third as it reaches the screen, overlay included; on the window thread.</summary>
    private Texture2D Capture()
    {
        var engine = window.Engine;
        var host = window.Host!;
        if (engine.GetModule<FlushOverlayBeforeCapture>() == null) engine.AddModule(new FlushOverlayBeforeCapture());
        host.Frame();
        host.Frame();
        Texture2D? captured = null;
        host.Renderer.CaptureNextFrame(t => captured = t);
        host.Frame();
        return captured ?? throw new InvalidOperationException("No frame was captured.");
    }

    [WindowFact]
    public void Screenshot_ShowsCanvasImageAndImmediateModeLabel()
    {
        if (!HasWindow()) return;
        var shot = window.Invoke(() =>
        {
            EmptyStage(Color.Black);

            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var panel = UiRig.Element<Image>("Panel", canvas, Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(80, 60));
            panel.Color = Color.Red;

            var style = new GuiStyle("Big") { FontSize = 36 };
            style.Normal.TextColor = Color.White;
            var hud = new GameObject("Hud").AddComponent<GuiProbe>();
            hud.Draw = _ => Veltrane.Platform.Gui.Gui.Label(new Rect(180, 20, 130, 50), "HUD", style);

            return Capture();
        });

        if (Environment.GetEnvironmentVariable("VELTRANE_DEBUG_SHOTS") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, "ui-window.png"), shot.EncodeToPng());

        // Shot rows count up from the bottom, as canvas pixels do.
        var inPanel = shot.GetPixel(60, 50);
        Assert.True(inPanel.R > 0.8f && inPanel.G < 0.2f && inPanel.B < 0.2f, $"canvas image pixel {inPanel}");
        int bright = 0;
        for (int y = WindowFixture.Height - 70; y < WindowFixture.Height - 20; y++)
            for (int x = 180; x < 310; x++)
                if (shot.GetPixel(x, y).Grayscale > 0.6f) bright++;
        Assert.True(bright > 60, $"the label lit only {bright} pixels");
        var outside = shot.GetPixel(150, 150);
        Assert.True(outside.Grayscale < 0.1f, $"background pixel {outside}");
    }

    [WindowFact]
    public void Screenshot_RadialFillShowsItsSpriteOverTheSweptPart_OverASceneDrawnAtHalfScale()
    {
        if (!HasWindow()) return;
        var shot = window.Invoke(() =>
        {
            EmptyStage(new Color(0f, 0f, 0.5f));

            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var green = new Texture2D(16, 16);
            green.Fill(Color.Green);
            var gauge = UiRig.Element<Image>("Gauge", canvas, Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(100, 100));
            gauge.Sprite = Sprite.Create(green);
            gauge.Type = ImageType.Filled;
            gauge.FillMethod = FillMethod.Radial360;
            gauge.FillOrigin = FillOrigin.RadialBottom;
            gauge.FillAmount = 0.25f;

            var renderer = window.Host!.Renderer;
            renderer.RenderScale = 0.5f;
            try { return Capture(); }
            finally { renderer.RenderScale = 1f; }
        });

        if (Environment.GetEnvironmentVariable("VELTRANE_DEBUG_SHOTS") is { Length: > 0 } dir)
            File.WriteAllBytes(Path.Combine(dir, "ui-window-radial.png"), shot.EncodeToPng());

        // Shot rows count up from the bottom. A quarter from the bottom, clockwise on screen: the lower left.
        var swept = shot.GetPixel(40, 40);
        Assert.True(swept.G > 0.8f && swept.R < 0.2f && swept.B < 0.2f, $"swept pixel {swept}");
        foreach (var (x, y) in new[] { (100, 40), (40, 100), (100, 100) })
        {
            var clear = shot.GetPixel(x, y);
            Assert.True(clear.G < 0.2f && clear.B > 0.35f, $"unswept pixel ({x}, {y}) {clear}");
        }
        // The half-size scene covers the whole window, the right way up.
        foreach (var (x, y) in new[] { (5, WindowFixture.Height - 5), (WindowFixture.Width - 5, 5), (WindowFixture.Width - 5, WindowFixture.Height - 5) })
        {
            var scene = shot.GetPixel(x, y);
            Assert.True(scene.B > 0.35f && scene.R < 0.1f && scene.G < 0.1f, $"scene pixel ({x}, {y}) {scene}");
        }
    }
}

/// <summary>
/// Sends the overlay's pending draws to the frame before the backend captures it at the end of the frame;
/// the capture reads the screen, which does not yet hold draws still waiting in Raylib's batch.
/// </summary>
internal sealed class FlushOverlayBeforeCapture : EngineModule
{
    public override int Order => 9_999;

    protected internal override void Draw(DrawStage stage)
    {
        if (stage == DrawStage.Present) Raylib_cs.Rlgl.DrawRenderBatchActive();
    }
}
