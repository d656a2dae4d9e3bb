/*
 * Drives the city scene headless from a timed key script and checks what a drift scores and what
 * it pays in coins. A Ride writes the script to its own temp folder, builds a host with seed 1 and
 * 100 coins, and loads the scene; Seconds then steps the engine at 45 frames per second. The tests
 * sample the car and its drift display frame by frame, compare Config.COINS, and call StoredCoins
 * last, because it ends the run.
 */
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Player;
using Veltrane.Platform.Storage;

namespace Veltrane.App.Tests;

/// <summary>The city and the real car, driven from the keyboard by an input script as a player drives.</summary>
public class CityDriftScenarioTests
{
    private sealed class Ride : IDisposable
    {
        private readonly string dir = Path.Combine(Path.GetTempPath(), "veltrane-ride-" + Guid.NewGuid().ToString("N"));

        public Ride(string script, int? nearSpot = null)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "drive.txt"), script);
            // Config is static, so whatever an earlier test left in it has to go before the host
            // is built.
            Config.ResetToDefaults();
            Host = new GameHost(Options);
            Host.Prefs.SetInt("coins", 100);
            if (nearSpot is int spot)
            {
                var (at, _) = CityScene.ReSpawnOf(spot);
                Host.Prefs.SetFloat("lastposX", at.X);
                Host.Prefs.SetFloat("lastposY", at.Y);
                Host.Prefs.SetFloat("lastposZ", at.Z);
            }
            // Loading comes last, so that the coins and any start position are already in the
            // preferences when the scene starts.
            Host.LoadStartScene();
        }

        private AppOptions Options => new()
        { Headless = true, Scene = CityScene.Name, InputScript = Path.Combine(dir, "drive.txt"), DataDir = Path.Combine(dir, "data"), Seed = 1 };

        public GameHost Host { get; }
        public CarPhysics Car => Config.MyPlayer!.carPhysics!;
        public DriftManager Hud => Car.driftManager!;

        public void Seconds(float seconds, Action? everyFrame = null)
        {
            // The cast drops a part frame: 12 seconds give 540 ticks and 8 give 360. The callback
            // runs after each tick, so it sees the state which that frame left.
            for (int i = 0; i < (int)(seconds * 45f); i++)
            {
                Host.Engine.Tick(1f / 45f);
                everyFrame?.Invoke();
            }
        }

        /// <summary>The coins in the preferences file, read by a fresh store once this run has ended.</summary>
        public int StoredCoins()
        {
            // The host is disposed before the file is read, and Dispose below calls it again, so
            // GameHost.Dispose has to bear a second call.
            Host.Dispose();
            return new PreferenceStore(DataFolder.Resolve(Path.Combine(dir, "data"))).GetInt("coins");
        }

        public void Dispose()
        {
            Host.Dispose();
            Config.ResetToDefaults();
        }
    }

    [Fact]
    public void HandbrakeSlideWithCounterSteer_Scores_ReachesTheSecondMultiplier_AndStoresATenthAsCoins()
    {
        // From the first start point: up to speed, turn right and pull the handbrake, then catch it with a
        // short counter-steer left, clear of the barriers.
        using var ride = new Ride("0.5 down Up\n4.5 down Right\n4.6 down Space\n5.0 up Space\n5.3 up Right\n5.3 down Left\n" +
                                  "5.9 up Left\n8.5 up Up\n");
        int topFactor = 0;
        bool gaugeShown = false;
        string factorText = "";
        ride.Seconds(12f, () =>
        {
            // Highest factor, gauge and text are caught while the slide runs, since by the end the
            // drift is over and the gauge is hidden again.
            topFactor = Math.Max(topFactor, ride.Car.driftFactor);
            gaugeShown |= ride.Hud.canvasWheelAll!.ActiveSelf;
            if (ride.Car.driftFactor == 2) factorText = ride.Hud.textFactor!.Value;
        });

        Assert.Equal(0, ride.Host.Engine.ExceptionCount);
        Assert.False(ride.Car.isDrifting);
        int points = ride.Car.driftPointTotal;
        Assert.True(points > 200, $"scored {points}");
        Assert.Equal(2, topFactor);
        Assert.Equal("2X", factorText);
        Assert.True(gaugeShown);
        Assert.False(ride.Hud.canvasWheelAll!.ActiveSelf);
        // Integer division drops the remainder: 257 points would pay 25 coins and leave 125.
        Assert.Equal(100 + points / 10, Config.COINS);
        Assert.Equal(100 + points / 10, ride.StoredCoins());
    }

    [Fact]
    public void SlideIntoABuilding_FailsTheRunningDrift_AndPaysNothing()
    {
        // A street lined with buildings: the slide carries the car into the one on its left.
        using var ride = new Ride("0.5 down Up\n4.0 down Right\n4.1 down Space\n4.5 up Space\n", nearSpot: 5);
        float scoredBeforeTheHit = 0f;
        bool failed = false;
        ride.Seconds(8f, () =>
        {
            // Once set, the flag stays set, even if the wait is back at zero by the end. The score
            // is sampled only before that moment, which shows that the slide was earning points
            // before the hit.
            failed |= ride.Car.waitDriftFailed > 0f;
            if (!failed && ride.Car.isDriftScoring) scoredBeforeTheHit = ride.Car.driftPoint;
        });

        Assert.Equal(0, ride.Host.Engine.ExceptionCount);
        Assert.True(scoredBeforeTheHit > 0f, "the slide never scored");
        Assert.True(failed, "no contact failed the drift");
        Assert.Equal(0, ride.Car.driftPointTotal);
        Assert.Equal(100, Config.COINS);
        Assert.Equal(100, ride.StoredCoins());
    }
}
