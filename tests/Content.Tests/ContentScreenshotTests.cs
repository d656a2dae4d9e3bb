using Veltrane.Content.Cars;
using Veltrane.Platform.Core;
using Veltrane.Platform.Raylib;
using Veltrane.Platform.Rendering;
using Xunit.Abstractions;

namespace Veltrane.Content.Tests;

/// <summary>A fact that runs only where a window can be had (an X display, real or virtual).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable) { Skip = "No display (DISPLAY is not set); run under xvfb-run."; return; }
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
                Skip = $"Display {display} has no X server socket.";
        }
    }
}

// Raylib has one window per process: this collection runs alone, after the parallel ones.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentWindowCollection
{
    public const string Name = "Content window";
}

/// <summary>
/// Screenshots of the showcase scenes in a 1280 × 720 window: every car in three paint sets on three tyre
/// types, the HUD and touch controls, the colour wheel and the sign atlas. They land in the folder named by
/// VELTRANE_SHOTS (default: "shots" beside the test binaries):
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet test tests/Content.Tests --filter ContentScreenshotTests</c>.
/// </summary>
[Collection(ContentWindowCollection.Name)]
public sealed class ContentScreenshotTests(ITestOutputHelper output)
{
    private const int Width = 1280, Height = 720;

    [WindowFact]
    public void ShowcaseScenes_SaveScreenshotsThatAreNotBlank()
    {
        string dir = WindowShots.Folder();
        var scenes = CarShowcaseScene.CarScenes.Select(s => s.Scene)
            .Concat(CarCatalog.Cars.Select(c => CarShowcaseScene.CloseupScene(c.Number)))
            .Append(CarShowcaseScene.SmokeScene).Append(CarShowcaseScene.HudScene).Append(CarShowcaseScene.PictureScene).Append(CarShowcaseScene.DriveScene).ToList();
        var results = WindowShots.OnWindowThread(() =>
        {
            var engine = new Engine();
            var host = RaylibHost.TryOpen(engine, new WindowSettings { Width = Width, Height = Height, Resizable = false }, out var error)
                ?? throw new InvalidOperationException("No window: " + error);
            try
            {
                CarContent.Register(engine);
                engine.AddModule(new FlushOverlayBeforeCapture());
                var made = new List<(string Path, int Colours, int W, int H)>();
                int exceptions = 0;
                foreach (var scene in scenes)
                {
                    // The drivable cars (last) are copies of resources; see the skipped scene test in CarResourceTests.
                    if (scene == CarShowcaseScene.DriveScene) exceptions = engine.ExceptionCount;
                    engine.Scenes.Load(scene);
                    for (int i = 0; i < 3; i++) host.Frame();
                    string path = Path.Combine(dir, scene + ".png");
                    host.TakeScreenshot(path);
                    host.Frame();
                    var tex = Texture2D.FromImage(File.ReadAllBytes(path));
                    made.Add((path, WindowShots.Colours(path), tex?.Width ?? 0, tex?.Height ?? 0));
                }
                return (made, ExceptionCount: exceptions);
            }
            finally
            {
                host.Dispose();
                engine.Dispose();
            }
        });
        foreach (var (path, colours, w, h) in results.made)
        {
            output.WriteLine($"{path}: {w}x{h}, {colours} colours");
            Assert.Equal((Width, Height), (w, h));
            Assert.True(colours > 200, $"{path} has only {colours} distinct colours");
        }
        Assert.Equal(0, results.ExceptionCount);
    }
}

/// <summary>
/// Draws the overlay's pending batch before the frame is read back: without it a screenshot misses the
/// GUI drawn in that frame.
/// </summary>
internal sealed class FlushOverlayBeforeCapture : EngineModule
{
    public override int Order => 9_999;

    protected override void Draw(DrawStage stage)
    {
        if (stage == DrawStage.Present) Raylib_cs.Rlgl.DrawRenderBatchActive();
    }
}
