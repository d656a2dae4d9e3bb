/*
 * Checks that a kit car driven past three points also takes AIMain through a matching chain of
 * checks to its finish. PointsDriver steers the car and moves on to its next point by itself,
 * while AIMain follows the chain and reports to the recording mission. The same route array feeds
 * both, which brings the driven path through the checks. The engine is ticked by hand until AIMain
 * reports the end.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.TestKit;

namespace Veltrane.Game.Tests.Vehicles.Ai;

/// <summary>A plain route driver: steers the kit car at each point in turn and holds about 12 m/s.</summary>
public sealed class PointsDriver : Behaviour
{
    public Vector3[] Points = [];
    public int Next;
    private readonly Param2Point geometry = new();

    protected override void Update()
    {
        var car = GetComponent<CarController>()!;
        if (Next >= Points.Length) { car.Throttle = 0f; car.Brake = 1f; return; }
        geometry.calculParam(Transform.Position, Points[Next], Transform.EulerAngles.Y);
        // Next moves on after the angle was computed, so this frame still steers at the point just
        // reached.
        if (geometry.distanceXZ < 8f) Next++;
        // Full lock comes at 30 degrees off course: 15 degrees gives 0.5, and 90 degrees is
        // clamped to 1.
        car.Steering = Math.Clamp(geometry.angleXZ / 30f, -1f, 1f);
        car.Throttle = car.ForwardSpeed < 12f ? 0.6f : 0f;
        car.Brake = 0f;
    }
}

[Collection("Config")]
public class KitCarRouteTests : GameTest
{
    [Fact]
    public void KitCar_OnFlatGround_FollowsChainToItsEnd()
    {
        Config.Step = GameStep.Driving;
        var (mission, _, _) = ScriptedAiRig.Missions(25);
        CarFactory.CreateGround();
        Vector3[] route = [new(0, 0, 50), new(25, 0, 100), new(25, 0, 150)];
        var chain = ScriptedAiRig.Chain(route, [new Vector3(-3, 0, 0), new Vector3(3, 0, 0)], radius: 12f);
        var car = CarFactory.Create("AICar", new Vector3(0, 0.1f, 0), addHooks: go => go.AddComponent<TestCarDriver>());
        car.GameObject.AddComponent<PointsDriver>().Points = route;
        var ai = car.GameObject.AddComponent<AIMain>();
        ai.firstCheck = chain[0];
        ai.GetComponent<Veltrane.Platform.Physics.Rigidbody>()!.IsKinematic = true;

        // At most 1500 ticks of 0.02 s, so a car that never finishes fails after 30 simulated
        // seconds instead of looping forever.
        for (int i = 0; i < 30 * 50 && !ai.isFinnish; i++) Engine.Tick(0.02f);

        Assert.True(ai.isFinnish);
        Assert.False(ai.inOUT);
        Assert.Equal(["finishOK"], mission.Calls);
        // The goal takes the car's own height, so only the distance over the ground counts.
        Assert.True(Vector3.Distance(car.Transform.Position, route[2] with { Y = car.Transform.Position.Y }) < 16f);
        Assert.True(ai.Speed > 5f);
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
