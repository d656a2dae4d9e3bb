using System.Numerics;
using Veltrane.Content.World;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;

namespace Veltrane.App.Tests.Support;

/// <summary>The real city, headless, with the player's car: place it, drive it through the input, read it back.</summary>
public sealed class CityRide : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "veltrane-ride-" + Guid.NewGuid().ToString("N"));

    /// <param name="script">An input script played from the start, or none.</param>
    /// <param name="nearSpot">Stores the last position at that start point's free-ride pose, so the ride begins there.</param>
    /// <param name="seed">The run's seed (traffic, random turns): retries of a chaotic drive take others.</param>
    public CityRide(string? script = null, int? nearSpot = null, int coins = 100, int seed = 1)
    {
        Directory.CreateDirectory(dir);
        string? scriptPath = null;
        if (script != null) File.WriteAllText(scriptPath = Path.Combine(dir, "drive.txt"), script);
        Config.ResetToDefaults();
        Host = new GameHost(new AppOptions
        {
            Headless = true, Scene = CityScene.Name, InputScript = scriptPath, DataDir = DataDir, Seed = seed,
        });
        // The whole load in one frame: the frames it takes must not depend on how busy the machine is.
        Host.Engine.Scenes.BuildMillisecondsPerFrame = double.PositiveInfinity;
        Host.Prefs.SetInt("coins", coins);
        if (nearSpot is int spot)
        {
            var (at, _) = CityScene.ReSpawnOf(spot);
            Host.Prefs.SetFloat("lastposX", at.X);
            Host.Prefs.SetFloat("lastposY", at.Y);
            Host.Prefs.SetFloat("lastposZ", at.Z);
        }
        Host.LoadStartScene();
        // Tests choose their frame length: the frame-rate watch would read it as a slow machine.
        Config.checkLowFps = false;
        Frames(2);
    }

    public GameHost Host { get; }
    public Engine Engine => Host.Engine;
    public InputState Input => Host.Input;
    public string DataDir => Path.Combine(dir, "data");
    public CarPhysics Car => Config.MyPlayer!.carPhysics!;
    public Rigidbody Body => Car.thisRigidbody!;
    public CarController Kit => Car.vehicleController!;
    public Transform CarTransform => Car.Transform;

    /// <summary>km/h along the car's heading.</summary>
    public float ForwardKmh => Vector3.Dot(Body.Velocity, CarTransform.Forward) * 3.6f;

    /// <summary>Compass heading of the car, degrees 0..360.</summary>
    public float Heading => CarTransform.EulerAngles.Y;

    public void Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Tick(1f / 45f);
            each?.Invoke();
        }
    }

    public void Seconds(float seconds, Action? each = null) => Frames((int)MathF.Round(seconds * 45f), each);

    /// <summary>
    /// Puts the car at rest at <paramref name="position"/> (lifted clear of the ground under it) heading
    /// <paramref name="yaw"/>, everything let go, the ride waiting for the first pedal press.
    /// </summary>
    public void Place(Vector3 position, float yaw, float speedKmh = 0f)
    {
        Input.ReleaseAll();
        Input.GamepadStick = Vector2.Zero;
        Input.GamepadButtons = 0;
        Frames(1);
        position.Y = MathF.Max(position.Y, GroundHeight(position) + 0.6f);
        var rotation = Angles.Euler(0f, yaw, 0f);
        Body.Position = position;
        Body.Rotation = rotation;
        Car.ResetPhysics();
        Car.DriftEnd(true);
        Car.delayDrift = 0f;
        Car.waitDriftFailed = 0f;
        Config.Step = GameStep.Ready;
        // The first press only starts the ride.
        Input.PressKey(Key.Up);
        Frames(1);
        Input.ReleaseKey(Key.Up);
        Frames(1);
        if (speedKmh > 0f) Body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * (speedKmh / 3.6f);
    }

    /// <summary>The terrain's height under a point (the highest terrain collider there), or −∞ off every terrain.</summary>
    public static float GroundHeight(Vector3 at)
    {
        float best = float.NegativeInfinity;
        foreach (var t in Terrain.ActiveTerrains)
        {
            var min = t.Position;
            var max = min + t.Size;
            if (at.X < min.X || at.X > max.X || at.Z < min.Z || at.Z > max.Z) continue;
            if (t.GetComponent<TerrainCollider>() == null) continue;
            best = MathF.Max(best, t.SampleHeight(at));
        }
        return best;
    }

    /// <summary>Metres from the terrain under the car up to the car's origin (negative: below the ground).</summary>
    public float HeightAboveGround => Body.Position.Y - GroundHeight(Body.Position);

    public void Dispose()
    {
        Host.Dispose();
        Config.ResetToDefaults();
        CityMemory.Release();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
