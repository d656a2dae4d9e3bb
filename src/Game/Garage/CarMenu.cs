/*
 * Start builds the chosen car as a child of this object, dresses it through GarageLooks from the
 * Config choices and keeps its CarInfo. Update then spins that car's rear wheels by
 * speedRotateTire, which ActiveSmokeColor sets together with the smoke emission.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Garage;

/// <summary>The menu's showcase of the chosen car, in its paint, tyres and smoke, rear wheels spinning.</summary>
public class CarMenu : Behaviour
{
    /// <summary>Rear-wheel spin, degrees a second.</summary>
    public float speedRotateTire;
    [NonSerialized] public CarInfo? carInfo;
    /// <summary>Left rear and right rear emitters.</summary>
    public ParticleSystem?[] SmokeParticles = [];

    protected override void Start()
    {
        // A car number without a model falls back to Car1; if that is missing too, carInfo stays
        // null and Update turns nothing.
        var template = Resources.Load("carModel/Car" + Config.CAR.ToString(CultureInfo.InvariantCulture))
            ?? Resources.Load("carModel/Car1");
        if (template == null) return;
        var car = Instantiate(template, Transform.Position, Transform.Rotation, Transform);
        car.Name = ObjectNames.Player;
        carInfo = car.GetComponent<CarInfo>();
        // Reads the wheels' world positions, so the car must already be instantiated in place.
        GarageLooks.PlaceSmoke(carInfo, SmokeParticles);
        if (carInfo.Exists() && carInfo.MainTexture != null) carInfo.MainTexture.Color = Config.COLORCAR;
        GarageLooks.ChangeSmokeColor(SmokeParticles, Config.COLORSMOKE);
        GarageLooks.ChangeTire(carInfo, Config.TIRE);
        ActiveSmokeColor(true);
    }

    public void ActiveSmokeColor(bool active)
    {
        speedRotateTire = active ? 800f : 0f;
        foreach (var ps in SmokeParticles) ParticleSystemExtension.EnableEmission(ps, active);
    }

    /// <summary>
    /// Scaling by frame time keeps the spin independent of frame rate: 800 degrees a second over
    /// 0.02 s turns 16 degrees.
    /// </summary>
    protected override void Update() =>
        GarageLooks.SpinRearWheels(carInfo, speedRotateTire * Engine.Current.Clock.DeltaTime);
}
