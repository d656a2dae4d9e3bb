/*
 * Plays through the garage with a real preference store in a temporary folder, from stored values
 * to what the player sees. Both tests store the car before the modules are added, load Garage, act
 * on CamGarage.instance and then load another scene to see that the choice carried over. The first
 * buys car 2 and follows it into the city; the second paints car 1 and follows the colour to the
 * marker, the pixel under it and the menu's car. Config is static, so it is reset before and
 * after.
 */
using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Game.Garage;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Storage;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Tests.Scenes;

/// <summary>The garage scene as the player meets it: the stored car on show, a purchase, and back to the city.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class GarageSceneTests
{
    /// <summary>
    /// Reads the paint from the material of the car on show, so it can be compared with
    /// Config.COLORCAR, the chosen value.
    /// </summary>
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
            // The values are stored before the modules and the scene are loaded, so the garage
            // starts from car 1 and 9000 coins.
            store.SetInt("car", 1);
            store.SetInt("coins", 9000);
            PlatformModules.AddAll(engine);
            ContentCatalog.Register(engine);

            engine.Scenes.Load("Garage");
            engine.Run(10, 1f / 45f);
            var g = CamGarage.instance!;
            Assert.Equal(CarCatalog.Count, g.allCars.Count);
            // The stored car number counts from 1 while currentCar indexes allCars from 0, so
            // stored car 1 is index 0 here.
            Assert.Equal(0, g.currentCar);
            Assert.True(g.allCars[0].ActiveSelf);
            Assert.All(g.allCars.Skip(1), c => Assert.False(c.ActiveSelf));
            Assert.True(g.CanvasCAR!.ActiveSelf);
            Assert.Equal("9 000", g.CoinsUI!.Value);

            // A touch far right of the wheel paints with the red on its rim.
            var picker = g.colorPicker!;
            // Radius of the wheel on screen: the rect's width is in canvas units, so it is
            // multiplied by the scale factor before halving. A width of 200 at a scale of 1.5
            // gives 300 across and r = 150.
            float r = picker.GetComponent<RectTransform>()!.Rect.Width * GameObject.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor / 2;
            // The calculation takes Position as the corner with the largest x and y, so the centre
            // lies r back along both axes.
            var centre = picker.GetComponent<RectTransform>()!.Position - new System.Numerics.Vector2(r, r);
            picker.PickAt(centre + new System.Numerics.Vector2(10 * r, 0));
            Assert.True(Config.COLORCAR.R > 0.95f && Config.COLORCAR.G < 0.1f && Config.COLORCAR.B < 0.15f, Config.COLORCAR.ToString());
            Assert.Equal(Config.COLORCAR, ShownPaint(g));
            // The paint is stored per car, under a key that holds the car's ID, so this checks car
            // 1's own red channel.
            Assert.Equal(Config.COLORCAR.R, Prefs.GetFloat("color-" + CarCatalog.Get(1).ID + "-r"));

            // Car 2 costs 8000: shown, it is locked and changes nothing; bought, it is the chosen car.
            ButtonNamed("NextCar").Press();
            engine.Run(10, 1f / 45f);
            Assert.True(g.gameobjectLock!.ActiveSelf);
            Assert.Equal(1, Config.CAR);
            // The price is taken from the stored coins: 9000 - 8000 leaves the 1000 checked below.
            // Config.CAR moves from 1 to 2 only with this press, not when the car was shown.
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
            // The top speed stands in for the car's identity: the city's player must carry the
            // catalogue value of car 2, the one just bought.
            Assert.Equal(CarCatalog.Get(2).TopSpeedKmh, car.GetComponent<CarController>()!.TopSpeed);
            Assert.Equal(0, engine.ExceptionCount);
        }
        finally
        {
            Config.ResetToDefaults();
            // The engine is declared inside the try block, so it is disposed before this runs and
            // the folder is deleted afterwards. An IOException is swallowed so that a folder still
            // in use does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>What the garage shows follows the player's choices: the wheel's marker, the active tab, the menu's turntable car.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class GarageFollowsTheChoiceTests
{
    [Fact]
    public void PaintedGreen_TheWheelMarksGreen_TheTabMarksItsView_AndTheMenuCarIsGreen()
    {
        Config.ResetToDefaults();
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-garage-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine();
            engine.AddModule(new PreferenceStore(dir)).SetInt("car", 1);
            PlatformModules.AddAll(engine);
            ContentCatalog.Register(engine);
            engine.Scenes.Load("Garage");
            engine.Run(10, 1f / 45f);
            var g = CamGarage.instance!;
            var green = new Veltrane.Platform.Maths.Color(0.1f, 0.85f, 0.15f, 1f);
            g.SetColorCar(green.R, green.G, green.B, 1f);
            // The garage moves to the next car and back, 60 frames or about 1.3 seconds each way,
            // so the marker is judged after another car has been on show.
            g.NextCar();
            engine.Run(60, 1f / 45f);
            g.PreviousCar();
            engine.Run(60, 1f / 45f);

            // The pixel under the marker is the car's green.
            var picker = g.colorPicker!;
            var wheel = picker.GetComponent<RectTransform>()!;
            float r = wheel.Rect.Width * GameObject.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor / 2;
            // The marker's offset from the wheel's centre, with the centre found as in the test
            // above: the wheel's position less r on both axes.
            var offset = picker.pickerObj!.GetComponent<RectTransform>()!.Position - (wheel.Position - new System.Numerics.Vector2(r, r));
            var texture = picker.GetComponent<Image>()!.Sprite!.Texture!;
            // WheelPixel turns the screen offset into texture coordinates, which lets the test
            // read the colour the player sees under the marker.
            var (u, v) = GarageRules.WheelPixel(offset, r, texture.Width, texture.Height);
            var under = texture.GetPixel(u, v);
            // The three channel differences are summed, so small errors add up: a pixel of (0.2,
            // 0.8, 0.2) differs by 0.1 + 0.05 + 0.05 = 0.2 and passes.
            Assert.True(MathF.Abs(under.R - green.R) + MathF.Abs(under.G - green.G) + MathF.Abs(under.B - green.B) < 0.25f, under.ToString());

            // The order matters: the position in this array is compared with the number passed to
            // SelectCustumView.
            var tabs = new[] { g.viewMoveCarBT!, g.viewMoveTireBT!, g.viewMoveSmokeBT!, g.viewMoveBuyBT! };
            Assert.NotEqual(Veltrane.Platform.Maths.Color.White, tabs[0].GetComponent<Image>()!.Color);
            g.SelectCustumView(1);
            // Single throws when no tab or more than one is tinted, so this proves both that one
            // tab is marked and that it is tab 1.
            Assert.Equal(1, Enumerable.Range(0, 4).Single(i => tabs[i].GetComponent<Image>()!.Color != Veltrane.Platform.Maths.Color.White));

            engine.Scenes.Load("Menu");
            engine.Run(5, 1f / 45f);
            var showcase = GameObject.Find("Menu")!.GetComponent<Veltrane.Game.Menu.Menu46>()!.my3DModel!;
            var body = showcase.GetComponentsInChildren<MeshRenderer>(true).First(m => m.GameObject.Name == "Body");
            Assert.Equal(green, body.SharedMaterial!.Color);
            Assert.Equal(0, engine.ExceptionCount);
        }
        finally
        {
            Config.ResetToDefaults();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
