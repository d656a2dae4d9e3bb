/*
 * Loads the city on a test engine and checks how a ride begins: the car stands near a respawn
 * point in the Ready step, and holding the Up key for a few frames moves the game to Driving. The
 * step lives in the static Config, which outlasts the engine, so the test resets it at the end.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;

namespace Veltrane.Content.Tests.World;

[Collection(Veltrane.Content.Tests.Cars.CarContentCollection.Name)]
public class CityStartTests
{
    [Fact]
    public void FreshCity_PlacesTheCarAtTheNearestStartPoint_WaitsAtStep5_FirstPedalDrives()
    {
        using var engine = TestGame.Create("city");
        engine.Scenes.Load("FreeFlight");
        engine.Run(10, 1f / 45f);

        var car = GameObject.Find("Player");
        Assert.NotNull(car);
        Assert.Equal(GameStep.Ready, Config.Step);
        var missions = GameObject.Find("Missions")!.GetComponent<ManageMission>()!;
        var nearest = missions.NearestRespawn(StartUp.DefaultCarPosition)!;
        // Compares X and Z alone, so the car's height above the respawn point doesn't count
        // towards the 3 m.
        Assert.True(Vector2.Distance(new Vector2(car.Transform.Position.X, car.Transform.Position.Z),
            new Vector2(nearest.Position.X, nearest.Position.Z)) < 3f, $"car at {car.Transform.Position}, respawn at {nearest.Position}");

        InputState.Of(engine).PressKey(Key.Up);
        engine.Run(5, 1f / 45f);
        Assert.Equal(GameStep.Driving, Config.Step);
        Assert.Equal(0, engine.ExceptionCount);
        Config.ResetToDefaults();
    }
}
