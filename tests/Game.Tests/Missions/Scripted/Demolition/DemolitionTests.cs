/*
 * Checks how wrecked cars and knocked obstacles become the demolition score, from direct calls up
 * to physical impacts. DemolitionTests builds a course with CourseRig, calls CarDestroyed or
 * drives through triggers, then reads the result from the static Config. WreckedCarReportTests
 * starts a bare DemolitionCar and shoves boxes made by Ram into a traffic car and an AI car, so
 * the count has to arrive through the crash itself. Both classes belong to the Config collection,
 * which keeps xUnit from running them in parallel over that shared state.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions;
using Veltrane.Game.Missions.Scripted.Demolition;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Tests.Missions.Scripted.Courses;
using Veltrane.Game.Tests.Vehicles.Ai;
using Veltrane.Game.Tests.Vehicles.Traffic;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Missions.Scripted.Demolition;

/// <summary>The demolition runs: the timed wrecking run always wins, each road obstacle counts once.</summary>
[Collection("Config")]
public class DemolitionTests : GameTest
{
    /// <summary>
    /// With star3 = 6 and star2 = 3, zero wrecks still rate one star, 3 sits exactly on the lower
    /// bar and gets two, and 7 passes the upper bar for three.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 3)]
    public void TheTimedRun_EndsAsWonWhenTheTimeIsUp_RatedByTheCarsDestroyed(int destroyed, int stars)
    {
        var rig = new CourseRig(new OneMission { Id = 1, Type = 26, opt1 = 5f, star3 = 6f, star2 = 3f }, 0, marker: false);
        var pose = new GameObject("ForcePosHeli");
        pose.Transform.Position = new Vector3(7f, 1f, 9f);
        var run = rig.Start<DemolitionCar>(Engine, d => d.ForcePosHeli = pose.Transform);
        Assert.Same(run, Config.mDemolitionCar);
        for (int i = 0; i < destroyed; i++) Config.mDemolitionCar!.CarDestroyed();
        Seconds(5.2f);
        Assert.True(run.isFinnished);
        Assert.Equal(stars, Config.winNbStar);
        Assert.Equal(destroyed.ToString(System.Globalization.CultureInfo.InvariantCulture), Config.winScore);
        Assert.Equal(pose.Transform.Position, Config.ForcePositionCopter);
        // A wreck reported after the end must not change the score the run was rated by.
        run.CarDestroyed();
        Assert.Equal(destroyed, Config.currentScore);
        run.Enabled = false;
        Assert.Null(Config.mDemolitionCar);
    }

    [Theory]
    [InlineData(GameStep.Driving)]
    [InlineData(GameStep.Ready)]
    public void AnObstacle_TouchedTwice_CountsOnce_AtAnyStep(int step)
    {
        var rig = new CourseRig(new OneMission { Id = 1, Type = 47, star3 = 2f, star2 = 1f }, 0, marker: false);
        var obstacles = new[] { new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 40f) }.Select((at, i) =>
        {
            var go = CourseRig.Trigger("Obstacle" + i, at, rig.Mission.Transform);
            return go.AddComponent<DemolitionOne>();
        }).ToArray();
        var count = rig.Start<DemolitionCount>(Engine);
        Config.Step = step;
        rig.DriveTo(Engine, new Vector3(0f, 0f, 20f));
        // The car moves 30 m sideways off the obstacle before it returns, so the last drive is a
        // second touch rather than one long contact.
        rig.DriveTo(Engine, new Vector3(30f, 0f, 20f));
        rig.DriveTo(Engine, new Vector3(0f, 0f, 20f));
        Assert.Equal(1f, Config.currentScore);
        Assert.True(obstacles[0].isDead && !obstacles[1].isDead);
        count.RateMission();
        // One obstacle hit reaches star2 = 1 but not star3 = 2, hence two stars.
        Assert.Equal(2, Config.winNbStar);
        Assert.Equal("1", Config.winScore);
    }
}

/// <summary>Cars wrecked by the player report to the running demolition run, once a car, through real contacts.</summary>
[Collection("Config")]
public class WreckedCarReportTests : AiCarTest
{
    private static DemolitionCar Demolition()
    {
        Config.currentMISSION = new OneMission { Id = 1, Type = 26, opt1 = 60f, star3 = 6f, star2 = 3f };
        return new GameObject("Mission").AddComponent<DemolitionCar>();
    }

    /// <summary>A box tagged "Player" on the player's layer, <paramref name="behind"/> metres behind <paramref name="car"/>, sliding into it.</summary>
    private static GameObject Ram(Transform car, float speed, float behind = 7f)
    {
        var go = new GameObject("Ram") { Tag = Tags.Player, Layer = Layers.PlayerVehicle };
        // The offset runs along world Z, not the car's own heading, so the target has to face +Z.
        // The box is 4 m long, so at the default 7 m its front face starts 5 m behind the car's
        // origin.
        go.Transform.Position = car.Position + new Vector3(0f, 0.75f, -behind);
        go.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 0.8f, 4f);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1400f;
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, speed);
        Physics.SyncTransforms();
        return go;
    }

    [Fact]
    public void ATrafficCar_RammedHardTwice_CountsOnce()
    {
        using var rig = new TrafficRig();
        var run = Demolition();
        Config.Step = GameStep.Driving;
        rig.Step(0f, 1f, 0f, 40);
        // The 6 m/s hit must leave the car uncrashed and the first 18 m/s hit must crash it; the
        // second finds it crashed already and must add nothing. The 10 in the assertion merely
        // separates the two speeds.
        foreach (float speed in new[] { 6f, 18f, 18f })
        {
            var ram = Ram(rig.Car.Transform, speed);
            rig.Step(0f, 1f, 0f, 50);
            Assert.Equal(speed > 10f, rig.Car.crashed);
            EngineObject.Destroy(ram);
        }
        Assert.Equal(1f, Config.currentScore);
        Assert.False(run.isFinnished);
    }

    [Fact]
    public void AnAiCar_RammedHardTwice_CountsOnce()
    {
        var run = Demolition();
        var ai = MakeCar(a =>
        {
            a.carCanCrash = true;
            a.waypointsContainer = Route(new Vector3(0f, 0f, 500f));
        });
        Config.Step = GameStep.CityStarted;
        for (int i = 0; i < 2; i++)
        {
            var ram = Ram(ai.Transform, 20f, 8f);
            Seconds(2f);
            Assert.True(ai.IsCrashed);
            EngineObject.Destroy(ram);
        }
        Assert.Equal(1f, Config.currentScore);
        Assert.False(run.isFinnished);
    }
}
