using Veltrane.App.Tests.Support;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Track;
using Veltrane.Platform.Core;
using Xunit.Abstractions;

namespace Veltrane.App.Tests;

/// <summary>The drift tracks can be driven: the test pilot drives the first catalogue mission of each through the game's flow.</summary>
public class DriftTrackLapTests(ITestOutputHelper output)
{
    // The docks', parking, church and bridge tracks are not here yet: the pilot does not get round their
    // tight turns inside the limit every time.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    public void PilotDrivesTheLapOfTheFirstMission_FinishesItInsideTheTimeLimit(int spot)
    {
        using var ride = new CityRide(nearSpot: spot);
        var manager = Config.myMissionManager!;
        var entry = Config.AllMissions!.First(m => m.spotId == spot);
        manager.PreLaunchMission(manager.GetStartMissionFromSpotId(spot)!, entry.Id);
        ride.Seconds(1.2f);
        manager.onClickLaunchMission();
        ride.Frames(2);
        var race = GameObject.Find("Mission")!.GetComponent<TrackMain>()!;
        var nodes = race.trackPath!.Children.Select(c => c.Position).ToList();
        var pilot = new CarPilot(ride.Input, ride.Car);
        var follower = new NodeChainFollower(pilot, nodes, () => ride.Body.Position, () => ride.ForwardKmh,
            () => ride.Body.AngularVelocity.Y * Veltrane.Platform.Maths.Angles.Rad2Deg)
        {
            CruiseKmh = 75f,
            WantDrift = () => ride.Car.driftPointTotal + ride.Car.driftPoint < entry.star1 * 1.15f,
        };

        float lap = 0f;
        string failure = "";
        for (int f = 0; f < 45 * (entry.opt2 + 20) && Config.Step is GameStep.Ready or GameStep.Driving; f++)
        {
            follower.Update();
            ride.Frames(1);
            if (Config.Step == GameStep.Driving && !race.isFinished) lap += 1f / 45f;
            // The lost dialog shows the text once and clears it.
            if (!string.IsNullOrEmpty(Config.failedExplication)) failure = Config.failedExplication;
        }
        pilot.Release();
        ride.Seconds(5f, () => { if (!string.IsNullOrEmpty(Config.failedExplication)) failure = Config.failedExplication; });

        output.WriteLine($"{entry.line1}: lap {lap:0.0} s of {entry.opt2:0} s, {ride.Car.driftPointTotal} of {entry.star1:0} points, " +
                         $"{Config.winNbStar} stars, node {follower.Next}/{nodes.Count}, '{failure}'");
        Assert.True(race.isFinished && follower.Done, $"the lap ended at node {follower.Next} of {nodes.Count}");
        Assert.True(lap < entry.opt2, $"lap of {lap:0.0} s over the limit of {entry.opt2:0} s");
        // Finished: won, or short of drift points (a clean lap scores few), never out of time.
        Assert.True(Config.winNbStar >= 1 || failure.StartsWith("Not enought Drift Points", StringComparison.Ordinal), $"lost: {failure}");
        Assert.Equal(0, ride.Engine.ExceptionCount);
    }
}
