using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Services;

namespace Veltrane.App.Tests;

/// <summary>
/// A first run on a machine with no servers and no ad network, played by an input script on the real App:
/// consent, Play, Go, a minute of driving, pause, the garage, back to the menu, Exit and Yes.
/// </summary>
public class OfflineRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "veltrane-offline-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Config.ResetToDefaults();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    // Times in seconds of run time; clicks at the middle of each button in a 1280 x 720 window.
    private const string Script = """
        1    click 640 600
        2    click 1080 160
        8    click 640 360
        10   down Up
        70   up Up
        71   click 44 44
        72   click 542 570
        75   click 90 44
        78   click 1080 610
        79   click 510 470
        """;

    [Fact]
    public void MenuPlayGoDrivePauseGarageMenuQuit_EveryClickReachesItsButton_AndNoAdvertShows()
    {
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "run.txt");
        File.WriteAllText(script, Script);
        Config.ResetToDefaults();
        using var host = new GameHost(new AppOptions
        { Headless = true, DataDir = Path.Combine(dir, "data"), InputScript = script, QuitAfter = 100, Seed = 1 });
        host.LoadStartScene();
        var ads = host.Engine.GetModule<TestAdNetwork>()!;
        var scenes = new List<string> { host.Engine.Scenes.ActiveSceneName };
        var steps = new HashSet<int>();
        int advertFrames = 0;
        float km0 = -1f;
        while (!host.Engine.QuitRequested && host.Engine.Clock.UnscaledTime < 100f)
        {
            host.Engine.Tick(1f / 45f);
            string scene = host.Engine.Scenes.ActiveSceneName;
            if (!string.Equals(scene, scenes[^1], StringComparison.OrdinalIgnoreCase)) scenes.Add(scene);
            if (scene == "FreeFlight")
            {
                steps.Add(Config.Step);
                if (km0 < 0f) km0 = Config.DistanceKM;
            }
            if (ads.AdsOnScreen.Count > 0 || ads.Banners.Any(b => b.IsOnScreen) || GameObject.Find("TestAd") != null || GameObject.Find("TestBanner") != null)
                advertFrames++;
        }

        // Each click did what its button does: the scenes follow in order, the pause opened, Yes quit.
        Assert.Equal(["menu", "FreeFlight", "Garage", "menu"], scenes.Select(s => s.Equals("menu", StringComparison.OrdinalIgnoreCase) ? "menu" : s));
        Assert.Contains(GameStep.Driving, steps);
        Assert.Contains(GameStep.Paused, steps);
        Assert.True(host.Engine.QuitRequested, "Yes in the quit dialog did not quit");
        Assert.InRange(host.Engine.Clock.UnscaledTime, 79f, 81f);
        Assert.True(Config.DistanceKM - km0 > 0.2f, $"drove {Config.DistanceKM - km0} km");
        Assert.Equal(0, advertFrames);
        Assert.DoesNotContain(ads.Banners, b => b.IsOnScreen);
        Assert.Equal(0, host.Engine.ExceptionCount);
    }
}
