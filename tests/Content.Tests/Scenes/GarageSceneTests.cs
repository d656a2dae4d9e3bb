using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Game.Garage;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Tests.Scenes;

/// <summary>The garage scene as the player meets it: the stored car on show, a purchase, and back to the city.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class GarageSceneTests
{
    private static Veltrane.Platform.Maths.Color ShownPaint(CamGarage g) => g.CurrentInfo!.MainTexture!.Color;

    private static Button ButtonNamed(string name) => GameObject.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void Garage_ShowsTheStoredCar_UnlocksTheNext_BackToTheMenu_TheCityDrivesIt()
    {
        Config.ResetToDefaults();
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-garage-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine();
            var store = engine.AddModule(new PreferenceStore(dir));
            store.SetInt("car", 1);
            store.SetInt("coins", 9000);
            PlatformModules.AddAll(engine);
            ContentCatalog.Register(engine);

            engine.Scenes.Load("Garage");
            engine.Run(10, 1f / 45f);
            var g = CamGarage.instance!;
            Assert.Equal(CarCatalog.Count, g.allCars.Count);
            Assert.Equal(0, g.currentCar);
            Assert.True(g.allCars[0].ActiveSelf);
            Assert.All(g.allCars.Skip(1), c => Assert.False(c.ActiveSelf));
            Assert.True(g.CanvasCAR!.ActiveSelf);
            Assert.Equal("9 000", g.CoinsUI!.Value);

            // A touch far right of the wheel paints with the red on its rim.
            var picker = g.colorPicker!;
            float r = picker.GetComponent<RectTransform>()!.Rect.Width * GameObject.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor / 2;
            var centre = picker.GetComponent<RectTransform>()!.Position - new System.Numerics.Vector2(r, r);
            picker.PickAt(centre + new System.Numerics.Vector2(10 * r, 0));
            Assert.True(Config.COLORCAR.R > 0.95f && Config.COLORCAR.G < 0.1f && Config.COLORCAR.B < 0.15f, Config.COLORCAR.ToString());
            Assert.Equal(Config.COLORCAR, ShownPaint(g));
            Assert.Equal(Config.COLORCAR.R, Prefs.GetFloat("color-" + CarCatalog.Get(1).ID + "-r"));

            // Car 2 costs 8000: shown, it is locked and changes nothing; bought, it is the chosen car.
            ButtonNamed("NextCar").Press();
            engine.Run(10, 1f / 45f);
            Assert.True(g.gameobjectLock!.ActiveSelf);
            Assert.Equal(1, Config.CAR);
            ButtonNamed("UnlockCar").Press();
            Assert.Equal(2, Config.CAR);
            Assert.Equal(1000, Prefs.GetInt("coins"));
            Assert.Equal("Car unlocked !", g.LastToast);

            ButtonNamed("Back").Press();
            engine.Run(10, 1f / 45f);
            Assert.Equal("Menu", engine.Scenes.ActiveSceneName);
            engine.Scenes.Load("FreeFlight");
            engine.Run(10, 1f / 45f);
            var car = GameObject.Find("Player")!;
            Assert.Equal(CarCatalog.Get(2).TopSpeedKmh, car.GetComponent<CarController>()!.TopSpeed);
            Assert.Equal(0, engine.ExceptionCount);
        }
        finally
        {
            Config.ResetToDefaults();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
