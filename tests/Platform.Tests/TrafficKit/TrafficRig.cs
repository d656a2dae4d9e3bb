using System.Numerics;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.TrafficKit;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Tests.TrafficKit;

/// <summary>
/// A car for the driver alone: it takes the commands as a simple bicycle would (no physics) and answers its
/// speed in the driver's unit. Steering 1 is <see cref="TrafficDriver.MaxSteerAngle"/> at the front wheels.
/// </summary>
[ExecutionOrder(10)]
public sealed class CommandCar : Behaviour
{
    public float Speed, TopSpeed = 13f, Acceleration = 4f, Braking = 8f;
    [NonSerialized] private TrafficDriver? driver;
    [NonSerialized] private float steering, brake, throttle;
    public int CloserCalls, FarCalls;

    protected internal override void Awake()
    {
        driver = GetComponent<TrafficDriver>()!;
        driver.Updated += (s, b, t, _) => { steering = s; brake = b; throttle = t; };
        driver.SpeedAsked += (out float v) => v = Speed / driver.SpeedUnit;
        driver.CloserRange = () => CloserCalls++;
        driver.FarRange = () => FarCalls++;
    }

    protected internal override void FixedUpdate()
    {
        const float dt = 0.02f;
        Speed = Math.Clamp(Speed + (throttle * Acceleration - brake * Braking) * dt, 0f, TopSpeed);
        float wheel = Math.Clamp(steering, -1f, 1f) * driver!.MaxSteerAngle * MathF.PI / 180f;
        float yawRate = Speed * MathF.Tan(wheel) / driver.WheelBase;
        var t = Transform;
        t.Rotation = Angles.AngleAxis(yawRate * dt * 180f / MathF.PI, Vector3.UnitY) * t.Rotation;
        t.Position += t.Forward * Speed * dt;
    }
}

public static class TrafficRig
{
    /// <summary>A car with a navigator, a driver and a <see cref="CommandCar"/>, placed on a lane; active.</summary>
    public static CommandCar Car(LaneGraph lanes, int lane, float at, TrafficSpawner? traffic = null, int id = 0, float speed = 0f)
    {
        var go = MakeTemplate("Car" + id);
        var p = lanes[lane].PointAt(at, out var dir);
        go.Transform.SetPositionAndRotation(p, Angles.LookRotation(dir));
        go.GetComponent<LaneNavigator>()!.PlaceOn(lanes, lane, at, id + 1);
        var driver = go.GetComponent<TrafficDriver>()!;
        driver.Id = id;
        driver.Traffic = traffic;
        go.SetActive(true);
        var car = go.GetComponent<CommandCar>()!;
        car.Speed = speed;
        return car;
    }

    /// <summary>An inactive car template (driver, navigator, engine sound, command car).</summary>
    public static GameObject MakeTemplate(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<AudioSource>();
        go.AddComponent<LaneNavigator>();
        go.AddComponent<TrafficDriver>();
        go.AddComponent<CommandCar>();
        return go;
    }

    /// <summary>Two straight lanes meeting at a right angle at junction 1: south to north along x = 0, then east along z = 100.</summary>
    public static LaneGraph Corner(out int north, out int east)
    {
        var g = new LaneGraph();
        north = g.AddLane([new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 92f)], 500f, 1);
        east = g.AddLane([new Vector3(8f, 0f, 100f), new Vector3(300f, 0f, 100f)], 500f);
        g.Connect(north, east);
        g.Build();
        return g;
    }

    /// <summary>Distance on the ground from a point to the nearest point of the route's lanes.</summary>
    public static float OffRoute(LaneGraph g, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var lane in g.Lanes)
            for (int i = 0; i + 1 < lane.Points.Count; i++)
            {
                var a = new Vector2(lane.Points[i].X, lane.Points[i].Z);
                var b = new Vector2(lane.Points[i + 1].X, lane.Points[i + 1].Z);
                var q = new Vector2(p.X, p.Z);
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
            }
        return best;
    }
}
