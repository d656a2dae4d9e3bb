/*
 * Checks the assembled city scene: layers of stars and buildings, a pickup's payout and storage,
 * quality levels reaching the traffic spawner, and the lost ride in the harbour. Each test gets
 * its own engine from StartCity, with a preference store in a new temporary folder. Where a test
 * needs the car somewhere, it uses Teleport and then runs a few frames so that triggers can
 * respond. Results are read back from the static Config, the preferences and the scene objects.
 */
using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.World;
using Veltrane.Platform;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Storage;

namespace Veltrane.Content.Tests.World;

/// <summary>The real city with its car: a pickup pays once, the harbour catches the car.</summary>
[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class CityWorldTests
{
    private const float Dt = 1f / 45f;

    /// <summary>
    /// Resets Config first, because its static values survive from one test to the next. The random
    /// folder name gives every engine an empty preference store, so a star collected in one test
    /// isn't already found in another. The caller disposes the engine.
    /// </summary>
    private static Engine StartCity()
    {
        Config.ResetToDefaults();
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-world-" + Guid.NewGuid().ToString("N"));
        var engine = new Engine();
        engine.AddModule(new PreferenceStore(dir));
        PlatformModules.AddAll(engine);
        ContentCatalog.Register(engine);
        engine.Scenes.Load("FreeFlight");
        engine.Run(10, Dt);
        return engine;
    }

    /// <summary>
    /// Stops the car and sets both the body and the transform, so the two agree before the next
    /// physics step and no old speed carries the car away from the target.
    /// </summary>
    private static void Teleport(Vector3 to)
    {
        var car = GameObject.Find("Player")!;
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Position = to;
        car.Transform.Position = to;
    }

    [Fact]
    public void CityLayers_AgreeWithTheHelicopter_StarsOffItsCrashLayer_BuildingsSolidToIt()
    {
        using var engine = StartCity();
        try
        {
            var stars = GameObject.Find("MainStars")!.GetComponentsInChildren<StarsOne>(true);
            // Needed because Assert.All passes on an empty list; without it a city with no stars
            // would pass the layer check. The buildings get the same guard.
            Assert.NotEmpty(stars);
            Assert.All(stars, s => Assert.NotEqual(Layers.Small, s.GameObject.Layer));
            var colliders = GameObject.Find("City")!.GetComponentsInChildren<BoxCollider>(true);
            // Picks out buildings by the exact name of the object that carries the collider, so a
            // new kind of building must be added here to be checked.
            var buildings = colliders.Where(c => c.GameObject.Name is "Building" or "Tower" or "House" or "Warehouse" or "Church" or "Mall").ToList();
            Assert.NotEmpty(buildings);
            Assert.All(buildings, c => Assert.True(Veltrane.Game.Vehicles.Helicopter.HelicopterController.IsSolidLayer(c.GameObject.Layer),
                $"{c.GameObject.Name} on layer {c.GameObject.Layer}"));
            // No trigger of the city sits on the helicopter's crash-trigger layer.
            Assert.DoesNotContain(colliders, c => c.IsTrigger && c.GameObject.Layer == Layers.Small);
        }
        finally { Config.ResetToDefaults(); }
    }

    [Fact]
    public void DrivingThroughAPickup_PaysOnce_StoresIt_AndTheCityHasItsQualityManager()
    {
        using var engine = StartCity();
        try
        {
            var fps = GameObject.Find("Fps");
            Assert.NotNull(fps?.GetComponent<ManageQuality>());
            Assert.Equal(800f, Veltrane.Platform.Rendering.Camera.Main!.FarClipPlane);
            var bonus = CityScene.Plan.Bonuses[0];
            // Single throws unless exactly one star carries the bonus's ID, so a duplicate or
            // absent star stops the test here.
            var star = GameObject.Find("MainStars")!.GetComponentsInChildren<StarsOne>(true).Single(s => s.ID == bonus.Id);
            int coins = Config.COINS;

            Teleport(bonus.Position + new Vector3(0f, 0.6f, 0f));
            Config.refreshObjectQualityTime = 999f;
            engine.Run(20, Dt);
            // Puts the car on the same spot a second time. A star that paid again would give coins
            // + 20000 and a findstars count of 2, and the checks below would fail.
            Teleport(bonus.Position + new Vector3(0f, 0.6f, 0f));
            engine.Run(20, Dt);

            Assert.Equal(coins + 10000, Config.COINS);
            Assert.Equal(Utils.FormatSpaceNumber(coins + 10000), Config.MyPlayer!.carPhysics!.driftManager!.totalCoins!.Value);
            // Both values are 1 only because the store started empty: the star's own key marks it
            // as found, and findstars counts the finds.
            Assert.Equal((1, 1), (Prefs.GetInt(star.PrefKey), Prefs.GetInt("findstars")));
            Assert.False(star.GameObject.ActiveSelf);
            Assert.Equal(0, engine.ExceptionCount);
        }
        finally
        {
            Config.ResetToDefaults();
        }
    }

    [Fact]
    public void QualityLevel_SetsTheTrafficSpawnersNearRange()
    {
        using var engine = StartCity();
        var quality = GameObject.Find("Fps")!.GetComponent<ManageQuality>()!;
        var spawner = GameObject.Find("TrafficCarsContainer")!.GetComponent<Veltrane.Platform.Kits.TrafficKit.TrafficSpawner>()!;
        foreach (float level in new[] { -1f, 0f, 1f })
        {
            // Overwritten before each level, so the comparison can't pass on the range left by the
            // level before.
            spawner.CloserRange = -1f;
            quality.SetQuality(level);
            Assert.Equal(quality.TrafficNearDistance, spawner.CloserRange);
            Assert.Equal(quality.TrafficCarCount, spawner.CarCount);
        }
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void CarDroppedIntoTheHarbour_LosesTheRide()
    {
        using var engine = StartCity();
        try
        {
            var harbour = CityScene.Plan.Water.Single(w => w.Name == "Harbour").Triggers[0];
            var c = harbour.Volume.Center;
            // Guards the choice of drop point: it fails only if the volume's centre lies inside
            // the excluded volume both in plan and in height, where the test would prove nothing
            // about the water.
            Assert.False(harbour.ExceptVolume.ContainsXZ(c.X, c.Z) && harbour.ExceptVolume.Contains(c));
            // Set by hand because no pedal is pressed here; the Lost step checked below is then a
            // change from a running ride.
            Config.Step = GameStep.Driving;
            // Starts 0.4 m below the volume's centre, already in the water, so five frames are
            // enough and no fall has to be waited for.
            Teleport(new Vector3(c.X, harbour.Volume.Center.Y - 0.4f, c.Z));
            engine.Run(5, Dt);
            Assert.Equal("Don't fall in the water !", Config.failedExplication);
            Assert.Equal(GameStep.Lost, Config.Step);
            Assert.Equal(0, engine.ExceptionCount);
        }
        finally
        {
            Config.ResetToDefaults();
        }
    }
}
