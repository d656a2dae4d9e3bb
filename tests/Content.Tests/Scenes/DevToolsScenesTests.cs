/*
 * Drives the developer scenes through a running engine and checks that the tools in them found the
 * objects they act on. Load builds the game with TestGame.Create, loads one scene and runs three
 * frames; Tool then fetches a component from the object named DevTools. The tests assert the
 * links, operate a switch and finish by comparing engine.ExceptionCount with zero. Another test
 * covers the reset action followed by a quit, and the last one where the developer activator is
 * present.
 */
using Veltrane.Game.Core;
using Veltrane.Game.DevTools;
using Veltrane.Platform.Core;

namespace Veltrane.Content.Tests.Scenes;

/// <summary>The developer scenes as the game builds them: each overlay finds what it switches.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class DevToolsScenesTests
{
    /// <summary>
    /// The caller owns the returned engine and disposes it with using.
    /// </summary>
    private static Engine Load(string scene)
    {
        var engine = TestGame.Create("dev");
        engine.Scenes.Load(scene);
        engine.Run(3, 1f / 45f);
        return engine;
    }

    private static T Tool<T>() where T : class => GameObject.Find("DevTools")!.GetComponent<T>()!;

    [Fact]
    public void DevCity_Switches_FindTrafficCullingPropsAndControls()
    {
        using var engine = Load(DevToolsScenes.City);
        var game = Tool<DebugGame>();
        Assert.NotNull(game.myTraffic);
        Assert.NotNull(game.myDistObject);
        Assert.Same(GameObject.Find("GuiControl"), game.myGui);
        Assert.NotEmpty(game.allRigidbodies!.Transform.Children);
        game.SetRigidbodies(false);
        engine.Run(2, 1f / 45f);
        Assert.Same(Config.AllMissions![0], Config.currentMISSION);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void DevSmokeAndLooks_Tools_SitOnTheCarAndOnTheWater()
    {
        using var engine = Load(DevToolsScenes.Smoke);
        var car = Config.MyPlayer!.GameObject;
        Assert.NotNull(car.GetComponent<DebugSmoke>());
        Assert.NotNull(car.GetComponent<Speed>()!.thisRigidbody);

        engine.Scenes.Load(DevToolsScenes.Looks);
        engine.Run(3, 1f / 45f);
        var looks = Tool<DebugMaterial>();
        Assert.NotEmpty(looks.water!.Transform.Children);
        Assert.NotNull(looks.building);
        Assert.NotNull(looks.t);
        looks.SetLowWater(false);
        Assert.False(looks.water.ActiveInHierarchy);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void ResetCode_InTheCity_LeavesNothingStored_EvenAfterTheRideIsSavedOnQuit()
    {
        using var engine = Load(DevToolsScenes.City);
        engine.Run(5, 1f / 45f);
        var prefs = engine.GetModule<Veltrane.Platform.Storage.PreferenceStore>()!;
        prefs.SetInt("coins", 500);
        DeveloperActions.Game.ResetAndQuit();
        // The quit notice comes after the reset because saving the ride on quit could write
        // lastposX again; checking before it would miss that.
        engine.NotifyQuit();
        Assert.False(prefs.HasKey("coins"));
        Assert.False(prefs.HasKey("lastposX"));
        // Config is static and outlives the engine, so its values are put back for the next test.
        Config.ResetToDefaults();
    }

    [Theory]
    [InlineData("DevCity", true)]
    [InlineData("Menu", false)]
    public void DeveloperMode_OnlyInTheDeveloperCity(string scene, bool present)
    {
        using var engine = Load(scene);
        engine.Run(2, 1f / 45f);
        Assert.Equal(present, GameObject.Find("DebugActivator") != null);
    }
}
