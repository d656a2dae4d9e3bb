/*
 * Holds the throttle for thirty seconds in a headless city and compares the distance and top speed
 * kept in Config with values measured frame by frame from the car. Config is static, so it is
 * reset before the host is built and again in Dispose.
 */
using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;

namespace Veltrane.App.Tests;

/// <summary>The menu's statistics after a drive in the city with the keyboard, against what the car really did.</summary>
public class DriveStatisticsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "veltrane-stats-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Config.ResetToDefaults();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void ThirtySecondsOfDriving_AddsTheDistanceDriven_AndTheTopSpeedTheHudShowed()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "drive.txt"), "0.5 down Up\n30.5 up Up\n");
        Config.ResetToDefaults();
        using var host = new GameHost(new AppOptions
        { Headless = true, Scene = CityScene.Name, InputScript = Path.Combine(dir, "drive.txt"), DataDir = Path.Combine(dir, "data"), Seed = 1 });
        host.LoadStartScene();
        // One tick runs before the starting distance and position are read, so both baselines come
        // from the same frame.
        host.Engine.Tick(1f / 45f);
        var car = Config.MyPlayer!.carPhysics!;
        float km0 = Config.DistanceKM;
        var last = car.Transform.Position;
        float metres = 0f, topShown = 0f;
        // 31 × 45 = 1395 frames, enough to reach past the key's release at 30.5 s.
        for (int i = 0; i < 31 * 45; i++)
        {
            host.Engine.Tick(1f / 45f);
            var at = car.Transform.Position;
            // Summing the step of each frame measures the path driven, not the straight line from
            // start to end.
            metres += Vector3.Distance(at, last);
            last = at;
            // Takes the number before the first space of the display text, so the comparison uses
            // the rounded figure a player reads.
            topShown = MathF.Max(topShown, float.Parse(ToolBoard.SpeedText(car.Speed).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(0, host.Engine.ExceptionCount);
        Assert.True(metres > 300f, $"the car covered only {metres} m");
        float counted = (Config.DistanceKM - km0) * 1000f;
        Assert.InRange(counted, 0.95f * metres, 1.05f * metres);
        // Free ride: the menu's top speed is the HUD's highest reading.
        Assert.Equal(topShown, MathF.Round(Config.MaxSpeed * Config.SpeedAdjust), 0);
    }
}
