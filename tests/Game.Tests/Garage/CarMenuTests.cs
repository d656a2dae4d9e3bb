/*
 * Registers a bare car model, sets the choices in Config and lets the showcase component build its
 * display from them, then checks the parent, paint, tyres and wheel spin.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Garage;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Tests.Garage;

[Collection("Config")]
public class CarMenuTests : GameTest
{
    [Fact]
    public void Showcase_DressesTheChosenCar_AndSpinsItsRearWheels()
    {
        // Built only for the tyre resources it registers; the garage scene is not entered.
        _ = new GarageRig(Engine);
        Engine.Resources.Register("carModel/Car2", () =>
        {
            var car = new GameObject("Model2");
            var info = car.AddComponent<CarInfo>();
            info.MainTexture = new Material(null, "paint");
            info.wheels = Enumerable.Range(0, 4).Select(i =>
            {
                var w = new GameObject("W" + i);
                w.Transform.SetParent(car.Transform, false);
                return w.Transform;
            }).ToArray();
            return car;
        });
        // The number selects the "carModel/Car2" resource, so the choices must be in place before
        // the component is added.
        Config.CAR = 2;
        Config.TIRE = 1;
        Config.COLORCAR = new Color(0.2f, 0.4f, 0.6f, 1f);
        var menu = new GameObject("Showcase").AddComponent<CarMenu>();
        Frames(2);

        var shown = GameObject.Find("Player")!;
        Assert.Same(menu.Transform, shown.Transform.Parent);
        Assert.Equal(Config.COLORCAR, menu.carInfo!.MainTexture!.Color);
        Assert.StartsWith("Tire1", menu.carInfo.wheels[0].Children[0].GameObject.Name);
        // Wheels 2 and 3 are the rear pair, so index 2 has turned while front wheel 0 stays still.
        Assert.NotEqual(0f, menu.carInfo.wheels[2].LocalEulerAngles.X);
        Assert.Equal(0f, menu.carInfo.wheels[0].LocalEulerAngles.X);
    }
}
