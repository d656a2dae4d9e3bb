/*
 * Drives built AI cars with real engine ticks of 1/45 s on a ground plane made before each test.
 * One test follows three waypoints to the finish, the other chases a target that the test itself
 * moves by hand. Both end by checking that the engine counted no exceptions.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;

namespace Veltrane.Content.Tests.Cars;

/// <summary>A built AI car on flat ground, on its wheels and the kit's physics: it drives a short route and runs down a moving car.</summary>
[Collection(CarContentCollection.Name)]
public sealed class AiCarScenarioTests : InPlayTest
{
    public AiCarScenarioTests()
    {
        CarFactory.CreateGround(2000f);
    }

    [Fact]
    public void AiCar_ShortRoute_PassesEveryWaypointAndFinishes()
    {
        // Legs of 60, 64 and 60 m, turning right by about 39° and then 51°.
        Vector3[] points = [new(0f, 0f, 60f), new(40f, 0f, 110f), new(100f, 0f, 110f)];
        var route = new GameObject("Route").AddComponent<WaypointsContainer>();
        foreach (var p in points)
        {
            var wp = new GameObject("WP");
            wp.Transform.SetParent(route.Transform, false);
            wp.Transform.Position = p;
        }
        var ai = AiCarModels.Create("Racer", new Vector3(0f, 0.2f, 0f), configure: a =>
        {
            a.waypointsContainer = route;
            // The same 8 m is the limit each closest distance is checked against below.
            a.nextWaypointPassRadius = 8;
            a.originalMaxSpeed = 60f;
        });
        var closest = new float[points.Length];
        Array.Fill(closest, float.MaxValue);
        // At most 1350 frames, or 30 s, so a stuck car fails the test instead of hanging it. The
        // 184 m route then needs an average of about 6 m/s.
        for (int f = 0; f < 45 * 30 && !ai.IsFinnished; f++)
        {
            Engine.Tick(1f / 45f);
            for (int i = 0; i < points.Length; i++)
                closest[i] = MathF.Min(closest[i], Vector3.Distance(ai.Transform.Position with { Y = 0f }, points[i]));
        }
        Assert.True(ai.IsFinnished, $"stuck at waypoint {ai.currentWaypoint}, {ai.Transform.Position}");
        Assert.All(closest, d => Assert.True(d < 8f, $"came no closer than {d:F1} m"));
        Assert.False(ai.IsCrashed);
        Assert.True(ai.Transform.Up.Y > 0.9f, "the car stays on its wheels");
        Engine.RunSeconds(4f, 1f / 45f);
        Assert.True(ai.Speed < 5f, $"a finished car brakes to a stop, still at {ai.Speed:F0} km/h");
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void AiCar_ChasingMovingCar_CatchesUpAndStaysClose()
    {
        var target = new GameObject("Runner").Transform;
        // A quarter turn about Y points the runner along +x, the way it is moved below.
        target.SetPositionAndRotation(new Vector3(40f, 0f, 60f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var ai = AiCarModels.Create("Police", new Vector3(0f, 0.2f, 0f), police: true, configure: a =>
        {
            a._AIType = AIType.ChasePlayer;
            a.targetChase = target;
            a.originalMaxSpeed = 80f;
        });
        float near = float.MaxValue;
        for (int f = 0; f < 45 * 25; f++)
        {
            // The runner drives along +x at 10 m/s.
            target.Position += new Vector3(10f / 45f, 0f, 0f);
            Engine.Tick(1f / 45f);
            // Only frames after the first 15 s count. By then the runner has gone 150 m, so the
            // distance reflects a chase under way and not the start, 72 m apart.
            if (f > 45 * 15) near = MathF.Min(near, Vector3.Distance(ai.Transform.Position with { Y = 0f }, target.Position));
        }
        Assert.True(near < 15f, $"stayed {near:F0} m away");
        Assert.False(ai.IsCrashed || ai.IsGiveUp || ai.IsTransparent);
        Assert.True(ai.Speed > 20f);

        // The beacon is checked after one more tick, the crash smoke straight after its call.
        ai.ForceFinnish();
        Engine.Tick(1f / 45f);
        Assert.False(ai.Gyrophare!.ActiveSelf);
        ai.GoingCrash();
        Assert.True(ai.crashedSmokes!.GameObject.ActiveSelf);
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
