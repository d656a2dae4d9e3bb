/*
 * Builds the garage scene for the tests out of bare objects and gives them one call to enter it.
 * The constructor installs the manual clock and registers the tyres and both scenes with the
 * engine, so it has to run before anything is loaded. Entering then makes the scene system run the
 * build step, which creates cars, panels and buttons and wires them into the garage component.
 * Each entry builds a fresh set of objects, while the clock is shared by all entries of one rig.
 */
using System.Numerics;
using Veltrane.Game.Garage;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Tests.Garage;

/// <summary>
/// A garage as a scene would lay it out, without pictures: four cars (1 free, 2 for 500 coins, 3 locked for
/// one day, 4 free), two lock panels, the view buttons, the four panels, three tyres (0 and 1 free, 2 for
/// 300) and two smoke colours (0 free, 1 for 200), on a manual wall clock.
/// </summary>
public sealed class GarageRig
{
    /// <summary>
    /// Fixed and in UTC, so expected times and countdown texts do not depend on the machine or the
    /// day of the run.
    /// </summary>
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The prices are constants so that test attributes can use them, also in sums such as CarPrice
    /// - 1.
    /// </summary>
    public const int CarPrice = 500, TirePrice = 300, SmokePrice = 200;

    public readonly ManualWallClock Clock = new(Start);
    private readonly Engine engine;

    public GarageRig(Engine engine)
    {
        this.engine = engine;
        engine.WallClock = Clock;
        for (int i = 0; i < 3; i++)
        {
            // A copy for each pass: the lambda runs later, and a captured loop variable would by
            // then be 3 for every tyre.
            int n = i;
            engine.Resources.Register("tire/Tire" + n, () => new GameObject("Tire" + n));
        }
        engine.Scenes.Register("Garage", Build);
        // A single marker object is enough to show that leaving the garage has loaded this scene.
        engine.Scenes.Register("FreeFlight", () => new GameObject("CityMarker"));
    }

    /// <summary>Loads the garage and runs its first frame.</summary>
    public CamGarage Enter()
    {
        engine.Scenes.Load("Garage");
        // The first frame has to run before the instance is handed out, so that tests see a garage
        // that has started.
        engine.Tick(0.02f);
        return CamGarage.instance!;
    }

    public static CarInfo Info(CamGarage g, int index) => g.allCars[index].GetComponent<CarInfo>()!;

    /// <summary>The name of the tyre on a wheel of the shown car (first child still standing).</summary>
    public static string TyreOn(CamGarage g, int wheel = 0) =>
        g.CurrentInfo!.wheels[wheel].Children.First(c => !c.IsDestroyed).GameObject.Name;

    private static void Build()
    {
        // The order sets the numbering: car "a" is index 0 and Config.CAR 1, car "d" is index 3
        // and Config.CAR 4.
        var cars = new List<GameObject>();
        (string id, int price, bool time)[] specs = [("a", 0, false), ("b", CarPrice, false), ("c", 0, true), ("d", 0, false)];
        foreach (var (id, price, time) in specs)
        {
            var car = new GameObject("Car-" + id);
            var info = car.AddComponent<CarInfo>();
            info.ID = id;
            info.StarToUnlock = price;
            info.TimeToUnlock = time;
            info.TimeToUnlockDay = 1;
            info.defaultColor = new Color(0.1f, 0.2f, 0.3f, 1f);
            // Each car has its own material, so painting one cannot change the colour of another.
            info.MainTexture = new Material(null, id + " paint");
            info.Acc100 = 40; info.Speed100 = 50; info.Hand100 = 60;
            var wheels = new Transform[4];
            for (int w = 0; w < 4; w++)
            {
                var wheel = new GameObject("Wheel" + w);
                wheel.Transform.SetParent(car.Transform, false);
                // Even wheels go to negative X, odd to positive; 0 and 1 are the front pair, 2 and
                // 3 the rear. Wheel 3 thus stands at (0.8, 0.3, -1.3).
                wheel.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -0.8f : 0.8f, 0.3f, w < 2 ? 1.3f : -1.3f);
                // Every wheel starts with a tyre already on it, which the garage has to replace
                // when another is fitted.
                new GameObject("Tire0").Transform.SetParent(wheel.Transform, false);
                wheels[w] = wheel.Transform;
            }
            info.wheels = wheels;
            cars.Add(car);
        }

        GameObject Panel(string name) => new(name);
        Button ViewButton(string name) => new GameObject(name).AddComponent<Button>();
        var smoke = new[] { new GameObject("SmokeL").AddComponent<ParticleSystem>(), new GameObject("SmokeR").AddComponent<ParticleSystem>() };

        var tirePanel = Panel("CanvasTIRE");
        var tires = tirePanel.AddComponent<TireMenu>();
        // Position in the array and ID agree, so tests can pass 2 to a click and read allTires[2]
        // for the same tyre.
        tires.allTires = [Tire(tirePanel, 0, 0), Tire(tirePanel, 1, 0), Tire(tirePanel, 2, TirePrice)];
        tires.UnlockBT = new GameObject("UnlockTire");
        tires.UnlockBT.Transform.SetParent(tirePanel.Transform);
        var smokePanel = Panel("CanvasSMOKE");
        var smokes = smokePanel.AddComponent<SmokeMenu>();
        smokes.allColors = [Smoke(smokePanel, 0, 0, Color.White), Smoke(smokePanel, 1, SmokePrice, new Color(1f, 0f, 0f, 1f))];
        smokes.UnlockBT = new GameObject("UnlockSmoke");
        smokes.UnlockBT.Transform.SetParent(smokePanel.Transform);

        var cam = new GameObject("Main Camera");
        // The fields are filled only after the component is added, but all within the build,
        // before the garage runs its first frame.
        var g = cam.AddComponent<CamGarage>();
        g.allCars = cars;
        g.gameobjectLock = Panel("Lock");
        g.gameobjectLockTime = Panel("LockTime");
        g.txtStarU = new GameObject("Price").AddComponent<Text>();
        g.txtTimeUnlock = new GameObject("TimeLeft").AddComponent<Text>();
        g.CoinsUI = new GameObject("Coins").AddComponent<Text>();
        g.CanvasCAR = Panel("CanvasCAR");
        g.CanvasTIRE = tirePanel;
        g.CanvasSMOKE = smokePanel;
        g.CanvasBUY = Panel("CanvasBUY");
        g.viewMoveCarBT = ViewButton("CarBT");
        g.viewMoveTireBT = ViewButton("TireBT");
        g.viewMoveSmokeBT = ViewButton("SmokeBT");
        g.viewMoveBuyBT = ViewButton("BuyBT");
        g.SmokeParticles = smoke;
        g.CustumView_Tire = new GameObject("TireSpot").Transform;
        g.CustumView_Tire.Position = new Vector3(-3f, 1f, 2f);
        // The link goes both ways: the garage holds the panels, and the menus need the garage to
        // fit previews and show messages.
        tires.myGarage = g;
        smokes.myGarage = g;
    }

    private static TireOne Tire(GameObject panel, int id, int price)
    {
        var go = new GameObject("TireItem" + id);
        go.Transform.SetParent(panel.Transform);
        var t = go.AddComponent<TireOne>();
        t.ID = id;
        t.CoinNeeded = price;
        // The price tag is an object of its own, since a purchase hides it while the tyre item
        // stays.
        t.goPrice = new GameObject("Price" + id);
        t.goPrice.Transform.SetParent(go.Transform);
        return t;
    }

    /// <summary>
    /// Pairs a price with the colour that a click previews and a purchase stores; a price of 0
    /// makes the colour free.
    /// </summary>
    private static SmokeColorOne Smoke(GameObject panel, int id, int price, Color c)
    {
        var go = new GameObject("SmokeItem" + id);
        go.Transform.SetParent(panel.Transform);
        var s = go.AddComponent<SmokeColorOne>();
        s.ID = id;
        s.CoinNeeded = price;
        s.SmokeColor = c;
        return s;
    }
}
