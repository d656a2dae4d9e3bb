/*
 * Loads each resource by the path or name the game uses and checks that something of the expected
 * type comes back. The two path lists feed the theories, so a missing resource fails under its own
 * path instead of hiding the rest. Later tests look inside a few resources, then load the showcase
 * scenes one after another in a single engine. Errors inside a frame show up through the engine's
 * ExceptionCount, which those scene tests read at the end.
 */
using Veltrane.Content.Audio;
using Veltrane.Content.Cars;
using Veltrane.Content.Ui;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Tests.Cars;

/// <summary>Every path the game loads by name resolves to a resource of the right kind.</summary>
[Collection(CarContentCollection.Name)]
public sealed class CarResourceTests : IDisposable
{
    private readonly Engine engine = new();

    public CarResourceTests() => CarContent.Register(engine);

    public void Dispose() => engine.Dispose();

    public static TheoryData<string> ObjectPaths()
    {
        var data = new TheoryData<string>();
        for (int n = 1; n <= CarCatalog.Count; n++) { data.Add(CarCatalog.CarPath(n)); data.Add(CarCatalog.ModelPath(n)); }
        foreach (var t in TyreModels.Tyres) data.Add(TyreModels.Path(t.ID));
        // These names are spelt exactly as they are looked up, so the odd spellings must stay.
        foreach (var p in new[] { "WatterSplash", "Fade", "ClicButton", "KXRController", "GoogleAnalytics", "Admob", CarContent.DriftSmoke, CarContent.ExhaustFlame, CarContent.CarShadow })
            data.Add(p);
        return data;
    }

    public static TheoryData<string> PicturePaths()
    {
        var data = new TheoryData<string>();
        foreach (var n in UiPictures.Names) data.Add("img/" + n);
        data.Add("img/CarShadow");
        return data;
    }

    [Theory]
    [MemberData(nameof(ObjectPaths))]
    public void ObjectResource_Loads_AsTemplate(string path)
    {
        var go = engine.Resources.Load<GameObject>(path);
        Assert.NotNull(go);
    }

    [Theory]
    [MemberData(nameof(PicturePaths))]
    public void PictureResource_Loads_AsReadableTexture(string path)
    {
        var tex = engine.Resources.Load<Texture2D>(path);
        Assert.NotNull(tex);
        // Readable: some pixel is not fully clear.
        Assert.Contains(tex!.GetPixels32(), p => p.A > 0);
    }

    [Fact]
    public void TrackPictures_ExistForAllEightTracks()
    {
        for (int i = 1; i <= 8; i++) Assert.NotNull(engine.Resources.Load<Texture2D>("img/track" + i));
    }

    [Fact]
    public void ClickButton_CarriesTheClickSound()
    {
        var go = engine.Resources.Load<GameObject>("ClicButton")!;
        var source = go.GetComponent<AudioSource>();
        Assert.NotNull(source);
        // Same, not equal: the button must hold the very clip that StockSounds.Click() hands out,
        // which therefore has to return one shared instance.
        Assert.Same(StockSounds.Click(), source!.Clip);
    }

    [Fact]
    public void Residents_InstantiateUnderTheirNames()
    {
        foreach (var name in CarContent.ResidentNames)
        {
            var made = EngineObject.Instantiate(engine.Resources.Load<GameObject>(name)!);
            // The copy is given the bare resource name before the search, because Find goes by
            // name.
            made.Name = name;
            Assert.Same(made, GameObject.Find(name));
        }
    }

    [Fact]
    public void MainGui_HasEveryStyleTheScreensName()
    {
        var skin = engine.Resources.Load<GuiSkin>("MainGui");
        Assert.NotNull(skin);
        foreach (var name in MainGuiSkin.StyleNames) Assert.NotNull(skin!.FindStyle(name));
        // These three styles must also have a background picture; for the others it is enough to
        // exist.
        Assert.NotNull(skin!.GetStyle("MissionsBT").Normal.Background);
        Assert.NotNull(skin.GetStyle("PauseBT").Normal.Background);
        Assert.NotNull(skin.GetStyle("GarageBT").Normal.Background);
    }

    [Fact]
    public void ShowcaseScenes_BuildWithoutErrors()
    {
        // DriveScene is left out of this list and has its own test below, which also covers
        // unloading.
        var scenes = CarShowcaseScene.CarScenes.Select(s => s.Scene)
            .Concat(CarCatalog.Cars.Select(c => CarShowcaseScene.CloseupScene(c.Number)))
            .Append(CarShowcaseScene.SmokeScene).Append(CarShowcaseScene.HudScene).Append(CarShowcaseScene.PictureScene);
        foreach (var scene in scenes)
        {
            engine.Scenes.Load(scene);
            engine.Run(2, 1f / 45);
            Assert.Equal(scene, engine.Scenes.ActiveSceneName);
        }
        // The count adds up over all the scenes, so one check after the loop covers every load and
        // every change of scene.
        Assert.Equal(0, engine.ExceptionCount);
    }

    // Instances of a resource: renderers and particle systems of a copy must register with the renderer
    // as the original's do, and leave cleanly when the scene goes.
    [Fact]
    public void DriveScene_CopiesOfTheCarResources_LoadAndUnloadWithoutErrors()
    {
        engine.Scenes.Load(CarShowcaseScene.DriveScene);
        // Fifty frames of 0.02 s let the copied cars run for one second before they are taken
        // down.
        engine.Run(50, 0.02f);
        // Loading another scene is what unloads the copies. The two frames after it give anything
        // left behind the chance to raise an error that is counted.
        engine.Scenes.Load(CarShowcaseScene.HudScene);
        engine.Run(2, 0.02f);
        Assert.Equal(0, engine.ExceptionCount);
    }
}
