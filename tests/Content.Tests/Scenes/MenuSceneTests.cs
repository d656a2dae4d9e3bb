using Veltrane.Game.Core;
using Veltrane.Game.Menu;
using Veltrane.Platform.Core;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Tests.Scenes;

/// <summary>The menu scene as the game builds it: every panel wired, and the buttons doing what they say.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class MenuSceneTests
{
    private static Engine Menu()
    {
        var engine = TestGame.Create("menu");
        // Consent already given, so the menu opens on its main panel rather than the consent screen.
        Prefs.SetInt("personalisation_granted", 1);
        engine.Scenes.Load(ContentCatalog.StartScene);
        engine.Run(3, 1f / 45f);
        return engine;
    }

    private static Menu46 Controller => GameObject.Find("Menu")!.GetComponent<Menu46>()!;

    [Fact]
    public void MenuScene_WiresEveryPanelAndLabel()
    {
        using var engine = Menu();
        var menu = Controller;
        // Left empty on purpose: nothing reads the icon, the ad manager is found at run time, no frame-rate display.
        string[] optional = [nameof(Menu46.LargeIcon), nameof(Menu46.admobController), nameof(Menu46.FPS), nameof(Menu46.audioClic)];
        foreach (var f in typeof(Menu46).GetFields().Where(f => !f.IsStatic && !f.FieldType.IsValueType && f.FieldType != typeof(string)))
            if (!optional.Contains(f.Name)) Assert.True(f.GetValue(menu) != null, $"{f.Name} is not set");
        Assert.Equal("Menu", menu.StepDraw);
        Assert.False(menu.personalisationAgree);
        Assert.False(menu.personalisationToggle!.IsOn);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Theory]
    [InlineData("Options", "Option")]
    [InlineData("Credits", "About")]
    [InlineData("Exit", "Quit")]
    public void MainPanelButtons_OpenTheirPanels_AndBackReturns(string button, string panel)
    {
        using var engine = Menu();
        GameObject.Find(button)!.GetComponent<Button>()!.Press();
        Assert.Equal(panel, Controller.StepDraw);
        var back = new[] { "Back", "No" }.Select(GameObject.Find).First(b => b != null)!;
        back.GetComponent<Button>()!.Press();
        Assert.Equal("Menu", Controller.StepDraw);
    }

    [Fact]
    public void SoundToggle_MutesAndStoresTheChoice()
    {
        using var engine = Menu();
        Controller.onClickOption();
        var box = Controller.optSound!;
        box.OnPointerClick(new PointerEventData());
        Assert.True(Config.muteAll);
        Assert.Equal(1, Prefs.GetInt("muteall"));
        Config.muteAll = false;
    }
}
