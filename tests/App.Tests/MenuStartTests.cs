using Veltrane.Game.Core;
using Veltrane.Game.Menu;
using Veltrane.Platform.Core;
using Veltrane.Platform.Ui;

namespace Veltrane.App.Tests;

/// <summary>The game as it starts: the menu, then Play, Go and the city with the player's car.</summary>
public class MenuStartTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "veltrane-menu-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost host;

    public MenuStartTests()
    {
        Config.ResetToDefaults();
        host = new GameHost(new AppOptions { Headless = true, DataDir = dir, Seed = 1 });
    }

    public void Dispose()
    {
        host.Dispose();
        Config.ResetToDefaults();
        GC.SuppressFinalize(this);
    }

    private void Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 45f) && !done(); i++) host.Engine.Tick(1f / 45f);
        Assert.True(done(), $"not reached within {seconds} s of game time");
    }

    private static void Press(string button) => GameObject.Find(button)!.GetComponent<Button>()!.Press();

    [Fact]
    public void Game_StartsInTheMenu_AndPlayThenGo_PutsTheCarInTheCity()
    {
        host.LoadStartScene();
        Assert.Equal("menu", host.Engine.Scenes.ActiveSceneName, ignoreCase: true);
        host.Engine.Tick(1f / 45f);
        var menu = GameObject.Find("Menu")!.GetComponent<Menu46>()!;
        // A first start asks for ad consent before the main panel.
        Assert.Equal("AdUnpersonalised", menu.StepDraw);
        Press("Confirm");
        Assert.Equal("Menu", menu.StepDraw);

        Press("Play");
        Assert.Equal("Loading", menu.StepDraw);
        Until(() => menu.StepLoading == 2, 120f);
        Assert.Equal("menu", host.Engine.Scenes.ActiveSceneName, ignoreCase: true);

        Press("Go");
        Until(() => host.Engine.Scenes.ActiveSceneName == "FreeFlight", 5f);
        host.Engine.Tick(1f / 45f);
        var car = GameObject.Find("Player");
        Assert.NotNull(car);
        Assert.Same(car, Config.MyPlayer!.GameObject);
        // Free ride puts it at the start point nearest its stored place, inside the 3400 m map square.
        var at = car.Transform.Position;
        Assert.True(MathF.Abs(at.X) < 1700f && MathF.Abs(at.Z) < 1700f && float.IsFinite(at.Y), at.ToString());
        Assert.Null(GameObject.Find("Menu"));
        Assert.Equal(0, host.Engine.ExceptionCount);
    }
}
