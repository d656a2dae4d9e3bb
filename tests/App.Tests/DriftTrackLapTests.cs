using Veltrane.App.Tests.Support;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Track;
using Veltrane.Platform.Core;
using Xunit.Abstractions;

namespace Veltrane.App.Tests;

/// <summary>The drift tracks can be won: the test pilot drifts the first catalogue mission of each round its lap through the game's flow.</summary>
public class DriftTrackLapTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void PilotDriftsRoundTheLapOfTheFirstMission_WinsItWithAStarInsideTheTimeLimit(int spot) =>
        MissionRun.Attempts(seed =>
        {
            using var ride = new CityRide(nearSpot: spot, seed: seed);
            var manager = Config.myMissionManager!;
            var entry = Config.AllMissions!.First(m => m.spotId == spot);
            manager.PreLaunchMission(manager.GetStartMissionFromSpotId(spot)!, entry.Id);
            ride.Seconds(1.2f);
            manager.onClickLaunchMission();
            // Each attempt's pilot meets the world at another moment.
            ride.Frames(2 + (seed - 1) * 7);
            var race = GameObject.Find("Mission")!.GetComponent<TrackMain>()!;
            var nodes = race.trackPath!.Children.Select(c => c.Position).ToList();
            var pilot = new DriftPilot(new CarPilot(ride.Input, ride.Car), ride.Car, nodes)
            {
                // A margin over the goal: a drift still running at the finish may not end in time to count.
                WantDrift = () => ride.Car.driftPointTotal + ride.Car.driftPoint < entry.star1 * 1.3f,
                TimeLeft = () => race.TimeLeft,
                TimeMargin = 4f,
            };

            float lap = 0f;
            string failure = "";
            for (int f = 0; f < 45 * (entry.opt2 + 20) && Config.Step is GameStep.Ready or GameStep.Driving; f++)
            {
                pilot.Update();
                ride.Frames(1);
                if (Config.Step == GameStep.Driving && !race.isFinished) lap += 1f / 45f;
                // The lost dialog shows the text once and clears it.
                if (!string.IsNullOrEmpty(Config.failedExplication)) failure = Config.failedExplication;
            }
            ride.Input.ReleaseAll();
            ride.Seconds(5f, () => { if (!string.IsNullOrEmpty(Config.failedExplication)) failure = Config.failedExplication; });

            output.WriteLine($"{entry.line1}, seed {seed}: lap {lap:0.0} s of {entry.opt2:0} s, {Config.currentScore} of {entry.star1:0} points, " +
                             $"{Config.winNbStar} stars, node {pilot.Next}/{nodes.Count}, '{failure}'");
            // The game may call the lap done at its finish line, just short of the chain's last node.
            Assert.True(race.isFinished && pilot.Next >= nodes.Count - 1, $"the lap ended at node {pilot.Next} of {nodes.Count}: '{failure}'");
            Assert.True(lap < entry.opt2, $"lap of {lap:0.0} s over the limit of {entry.opt2:0} s");
            Assert.True(Config.Step == GameStep.Won && Config.winNbStar >= 1, $"not won: '{failure}'");
            Assert.True(Config.currentScore >= entry.star1, $"{Config.currentScore} drift points of {entry.star1:0}");
            Assert.Equal(0, ride.Engine.ExceptionCount);
        });
}
