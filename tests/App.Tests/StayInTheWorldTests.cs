/*
 * Drives the car in the city and checks that its position stays plausible: a sweep of
 * full-throttle runs, one plunge into the sea, and a whole program run whose JSON report is read
 * back. The first two step a CityRide and read its physics body directly, taking switched-off
 * gravity as the sign that the water has caught the car. The third goes through Program.Run and
 * resets the static Config on both sides of it.
 */
using System.Numerics;
using Veltrane.App.Tests.Support;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Platform.Input;

namespace Veltrane.App.Tests;

/// <summary>The car never leaves the world: wherever it is driven flat out, ground, water or the border hold it.</summary>
public class StayInTheWorldTests
{
    [Fact]
    public void FullThrottleFromEveryStartPointInEightDirections_StaysOnTheGroundInTheWaterOrInsideTheBorder()
    {
        using var ride = new CityRide();
        var failures = new List<string>();
        int inWater = 0, atBorder = 0;
        for (int spot = 1; spot <= 8; spot++)
            for (int k = 0; k < 8; k++)
            {
                var (at, _) = CityScene.ReSpawnOf(spot);
                ride.Place(at, k * 45f);
                var input = ride.Input;
                input.PressKey(Key.Up);
                // Some steering and a handbrake pull on the way, to each side by turns. Frames of 1/15 s: the
                // physics keeps its 50 steps a second, the game's per-frame work costs a third.
                var side = k % 2 == 0 ? Key.Right : Key.Left;
                float farthest = 0f;
                bool caught = false;
                for (int f = 0; f < 30 * 15; f++)
                {
                    float t = f / 15f;
                    // At 15 frames a second the steering lasts from frame 180 to 210 and the
                    // handbrake from 195 to 210. The throttle stays down throughout, so the last
                    // 16 s are driven without steering.
                    if (f == 12 * 15) input.PressKey(side);
                    if (f == 13 * 15) { input.PressKey(Key.Space); }
                    if (f == 14 * 15) { input.ReleaseKey(Key.Space); input.ReleaseKey(side); }
                    ride.Engine.Tick(1f / 15f);
                    // Leaves before the position is read, so a run that ends in the water adds
                    // nothing to farthest from that frame.
                    if (!ride.Body.UseGravity) { caught = true; break; }
                    var p = ride.Body.Position;
                    // Takes the larger of the two axes, as fits a square border: at (1200, 900)
                    // this gives 1200, not the 1500 of a straight line.
                    farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
                    // A NaN height would slip through the comparison, which is false for NaN, so
                    // the finite check catches a position that has broken down.
                    if (ride.HeightAboveGround < -1f || !float.IsFinite(p.Y))
                    {
                        failures.Add($"spot {spot} heading {k * 45}: at {t:0.0} s below the ground at {p}");
                        break;
                    }
                }
                if (caught) inWater++;
                if (farthest > 1250f) atBorder++;
                // The border's wall stands 1296 m out: nothing gets beyond it.
                if (farthest > 1296f) failures.Add($"spot {spot} heading {k * 45}: reached {farthest:0} m out");
                // The loop can break with keys still down, for example Up and the side key at 12.5
                // s, and the next run uses the same ride.
                input.ReleaseAll();
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The sweep did reach the edges the world has.
        Assert.True(inWater > 0 && atBorder > 0, $"{inWater} runs into the water, {atBorder} to the border");
        Assert.Equal(0, ride.Engine.ExceptionCount);
    }

    [Fact]
    public void CarDrivenFastIntoTheShallowSea_SinksAndNeverRisesOutOfIt()
    {
        using var ride = new CityRide();
        // Off the quay yard's west edge, where the bed lies 6 m down: at 120 km/h and falling.
        ride.Place(new Vector3(700f, 37f, -690f), 315f, 120f);
        ride.Body.Velocity += new Vector3(0f, -10f, 0f);
        float surface = CityScene.Plan.WaterSurface, highest = float.MinValue;
        ride.Seconds(1f);
        Assert.False(ride.Body.UseGravity, $"not in the water at {ride.Body.Position}");
        Assert.Equal(GameStep.Lost, Config.Step);
        float caughtAt = ride.Body.Position.Y;
        // Sampled over all 8 s, since the final position alone would miss a car that surfaced and
        // sank again.
        ride.Seconds(8f, () => highest = MathF.Max(highest, ride.Body.Position.Y));

        Assert.True(highest < surface, $"rose to {highest:0.0} m over a surface at {surface:0} m");
        Assert.True(ride.Body.Position.Y < caughtAt, "not sinking");
        Assert.Equal(0, ride.Engine.ExceptionCount);
    }

    [Fact]
    public void CityRunReport_GivesThePlayersPositionSpeedAndHeightAboveTheGround()
    {
        var dir = Path.Combine(Path.GetTempPath(), "veltrane-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Up goes down at 0.5 s and is not released, which leaves 5.5 s of the 6 s run to pass 20
        // km/h.
        File.WriteAllText(Path.Combine(dir, "drive.txt"), "0.5 down Up\n");
        var report = Path.Combine(dir, "r.json");
        Config.ResetToDefaults();
        int code = Program.Run(new AppOptions
        {
            Headless = true,
            Scene = CityScene.Name,
            QuitAfter = 6,
            Report = report,
            DataDir = Path.Combine(dir, "data"),
            InputScript = Path.Combine(dir, "drive.txt"),
        });
        Config.ResetToDefaults();

        Assert.Equal(0, code);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var player = json.RootElement.GetProperty("player");
        Assert.Equal(3, player.GetProperty("position").GetArrayLength());
        Assert.True(player.GetProperty("speedKmh").GetSingle() > 20f);
        Assert.InRange(player.GetProperty("heightAboveGround").GetSingle(), -0.3f, 1f);
    }
}
