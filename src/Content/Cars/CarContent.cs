/*
 * Fills an engine's resource table with a factory for each path: cars and showcase models from
 * CarCatalog, tyres, effects, pictures, the GUI skin and the resident objects. Register does all
 * of this in one pass and ends by handing the engine to CarShowcaseScene. Factories, not finished
 * objects, are passed on, so the building code sits in the lambdas and in the methods they name.
 */
using Veltrane.Content.Audio;
using Veltrane.Content.Ui;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Cars;

/// <summary>
/// Registers the cars, tyres, car effects, the GUI skin and pictures, the resident service templates and
/// the showcase scenes with an engine.
/// </summary>
public static class CarContent
{
    /// <summary>Resources named by path in game code (besides "car/", "carModel/", "tire/" and "img/").</summary>
    public const string WaterSplash = "WatterSplash", Fade = "Fade", ClickButton = "ClicButton";

    /// <summary>Effect templates of our own choosing.</summary>
    public const string DriftSmoke = "fx/DriftSmoke", ExhaustFlame = "fx/ExhaustFlame", CarShadow = "fx/CarShadow";

    /// <summary>
    /// The click button must stay first, because Register skips the first name when it makes plain
    /// objects for the others.
    /// </summary>
    public static readonly string[] ResidentNames = ["ClicButton", "KXRController", "GoogleAnalytics", "Admob"];

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var r = engine.Resources;
        foreach (var entry in CarCatalog.Cars)
        {
            var s = entry;
            r.Register(CarCatalog.CarPath(s.Number), () => CarModels.CreateDrivable(s));
            r.Register(CarCatalog.ModelPath(s.Number), () => CarModels.CreateShowcase(s));
        }
        foreach (var tyre in TyreModels.Tyres)
        {
            int id = tyre.ID;
            r.Register(TyreModels.Path(id), () => TyreModels.Create(id));
        }

        r.Register(WaterSplash, CarEffects.CreateWaterSplash);
        r.Register(Fade, CarEffects.CreateFade);
        r.Register(DriftSmoke, () => Effect("DriftSmoke", ps => CarEffects.DriftSmoke(ps, CarEffects.SmokeColors[0].SmokeColor)));
        r.Register(ExhaustFlame, () => Effect("ExhaustFlame", CarEffects.ExhaustFlame));
        r.Register(CarShadow, () => CarEffects.CreateShadow(2.4f, 5f));

        foreach (var name in UiPictures.Names)
        {
            var n = name;
            r.Register("img/" + n, () => UiPictures.Get(n));
        }
        r.Register("img/CarShadow", () => CarEffects.ShadowBlob.Value);
        r.Register(MainGuiSkin.ResourcePath, MainGuiSkin.Build);

        r.Register(ClickButton, () =>
        {
            var go = new GameObject(ClickButton);
            var source = go.AddComponent<AudioSource>();
            source.Clip = StockSounds.Click();
            // Keeps the click silent until it is asked for; the zero blend below makes it equally
            // loud wherever the object stands.
            source.PlayOnAwake = false;
            source.SpatialBlend = 0f;
            return go;
        });
        foreach (var name in ResidentNames.Skip(1))
        {
            var n = name;
            r.Register(n, () => new GameObject(n));
        }
        // The loop above has already registered this name with an empty object. Keep this call
        // after it, so that the version carrying the component is the later one.
        r.Register("KXRController", () =>
        {
            var go = new GameObject("KXRController");
            go.AddComponent<Veltrane.Game.Services.Promo.KXR_Manager>();
            return go;
        });
        r.Register(Ads.AdmobResident.Name, Ads.AdmobResident.Build);

        CarShowcaseScene.Register(engine);
    }

    private static GameObject Effect(string name, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        // Set after setup, so the effect emits whatever setup chose.
        ps.EnableEmission = true;
        return go;
    }
}
