using Veltrane.Platform.Raylib;
using Xunit.Abstractions;

namespace Veltrane.Content.Tests.Ui;

/// <summary>
/// The screen tour in a real window, one PNG per screen and size ("WxH-screen.png") in the folder named by
/// VELTRANE_SHOTS (default "shots" beside the test binaries), for each size in VELTRANE_SHOT_SIZES:
/// <c>VELTRANE_SHOT_SIZES=720x720 VELTRANE_SHOTS=shots xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test tests/Content.Tests --filter FullyQualifiedName~Ui.ScreenShotTests</c>.
/// </summary>
[Collection(ContentWindowCollection.Name)]
public sealed class ScreenShotTests(ITestOutputHelper output)
{
    /// <summary>
    /// The sizes to shoot: VELTRANE_SHOT_SIZES ("720x720,1280x720"), else 1280 x 720. One size a process: each
    /// tour builds the city again, and several in one process run out of memory on a shared machine.
    /// </summary>
    private static List<(int W, int H)> Sizes =>
        Environment.GetEnvironmentVariable("VELTRANE_SHOT_SIZES") is { Length: > 0 } list
            ? list.Split(',').Select(s => s.Split('x')).Select(p => (int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToList()
            : [(1280, 720)];

    [WindowFact]
    public void EveryScreen_AtEverySize_SavesAScreenshotThatIsNotBlank()
    {
        string dir = WindowShots.Folder();
        var made = new List<(string Path, int Colours)>();
        var exceptions = new List<int>();
        WindowShots.OnWindowThread(() =>
        {
            foreach (var (w, h) in Sizes)
            {
                using var engine = ScreenTour.Game(w, h);
                var host = RaylibHost.TryOpen(engine, new WindowSettings { Width = w, Height = h, Resizable = false }, out var error)
                    ?? throw new InvalidOperationException("No window: " + error);
                try
                {
                    engine.AddModule(new FlushOverlayBeforeCapture());
                    ScreenTour.Run(engine, () => host.Frame(), screen =>
                    {
                        for (int i = 0; i < 2; i++) host.Frame();
                        string path = Path.Combine(dir, $"{w}x{h}-{screen}.png");
                        host.TakeScreenshot(path);
                        host.Frame();
                        made.Add((path, WindowShots.Colours(path)));
                    });
                    exceptions.Add(engine.ExceptionCount);
                }
                finally { host.Dispose(); }
            }
        });
        foreach (var (path, colours) in made) output.WriteLine($"{path}: {colours} colours");
        Assert.Equal(Sizes.Count * ScreenTour.Screens.Length, made.Count);
        Assert.All(made, m => Assert.True(m.Colours > 100, $"{m.Path} has only {m.Colours} distinct colours"));
        Assert.All(exceptions, n => Assert.Equal(0, n));
    }
}
