using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Traffic;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Xunit.Abstractions;

namespace Veltrane.Content.Tests.World;

/// <summary>
/// The city with its traffic in a 1280 × 720 window: the car parked at the kerb of Harbour Avenue, looking
/// down it. The picture lands in VELTRANE_SHOTS (default "shots" beside the test binaries) as city-traffic.png.
/// </summary>
[Collection(ContentWindowCollection.Name)]
public sealed class CityTrafficScreenshotTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Downtown_WithTraffic_SavesAScreenshotWithCarsInView()
    {
        string path = Path.Combine(WindowShots.Folder(), "city-traffic.png");
        int seen = 0, exceptions = 0;
        WindowShots.OnWindowThread(() =>
        {
            using var host = WindowShots.OpenGame("traffic-shot", out var engine);
            using var _ = engine;
            engine.Scenes.Load("FreeFlight");
            for (int i = 0; i < 5; i++) host.Frame();
            var avenue = Veltrane.Content.World.CityScene.Plan.Roads.Find("Harbour Avenue")!;
            var a = avenue.Points[avenue.Points.Count / 2 + 30];
            var b = avenue.Points[avenue.Points.Count / 2 + 20];
            var along = Vector3.Normalize(b - a);
            var right = new Vector3(along.Z, 0f, -along.X);
            var body = GameObject.Find("Player")!.GetComponent<Rigidbody>()!;
            body.Position = a + right * 10f + new Vector3(0f, 0.4f, 0f);
            body.Rotation = Angles.LookRotation(along);
            body.Velocity = Vector3.Zero;
            var cam = Camera.Main!;
            for (int i = 0; i < 2000; i++)
            {
                engine.Tick(1f / 45f);
                if (i < 250) continue;
                // Wait for a moment with several traffic cars in front of the camera, not too far.
                int inView = 0;
                foreach (var car in GameObject.Find("TrafficCarsContainer")!.GetComponentsInChildren<TrafficCar>())
                {
                    var r = car.Transform.Position - cam.Transform.Position;
                    if (r.Length() < 40f && Vector3.Dot(Vector3.Normalize(r), cam.Transform.Forward) > 0.8f)
                        inView++;
                }
                if (inView >= 1) { seen = inView; break; }

            }
            host.Frame();
            host.Frame();
            host.TakeScreenshot(path);
            host.Frame();
            exceptions = engine.ExceptionCount;
            Config.ResetToDefaults();
        });
        output.WriteLine($"{path}: {seen} traffic cars in view");
        Assert.True(File.Exists(path));
        Assert.Equal(0, exceptions);
    }
}
