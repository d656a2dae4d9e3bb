/*
 * Flies the built helicopter through real engine steps, driving it by the altitude input and
 * reading back its state and height. The rocket tests add a pod, launch it and follow the single
 * Rocket found in the scene. InPlayTest supplies the engine and sets the game to Driving before
 * this constructor adds the ground, and it resets both after each test.
 */
using System.Numerics;
using Veltrane.Content.Cars;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Content.Tests.Cars;

/// <summary>The built helicopter on flat landable ground: starts, takes off, hovers and lands on its skids.</summary>
[Collection(CarContentCollection.Name)]
public sealed class HelicopterModelTests : InPlayTest
{
    public HelicopterModelTests()
    {
        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        // The box is 1 m thick and centred at -0.5, so its top lies at y = 0. The helicopters that
        // start at 0.02 therefore begin just above it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }

    [Fact]
    public void Helicopter_TakeOffHoverLand_LandsIdlingWithSlowRotor()
    {
        var h = HelicopterModels.Create(new Vector3(0f, 0.02f, 0f));
        var move = h.GetComponent<PlayerMoveCopter2>()!;
        Engine.Run(10, 0.02f);
        Assert.True(h.IsOnGround);
        Assert.True(h.PropSlow!.ActiveSelf);

        move.Altitude(1f);
        Engine.RunSeconds(4f, 0.02f);
        Assert.False(h.IsOnGround);
        Assert.True(h.PropFast!.ActiveSelf);
        Assert.True(h.Transform.Position.Y > 5f);
        Assert.True(h.MainRotorController!.RotarSpeed > 0f);

        // With no input, the climb gets 4 s to die down before the height is noted; hovering then
        // means staying within 2 m of it for 2 s.
        move.Altitude(0f);
        Engine.RunSeconds(4f, 0.02f);
        float y = h.Transform.Position.Y;
        Engine.RunSeconds(2f, 0.02f);
        Assert.InRange(h.Transform.Position.Y, y - 2f, y + 2f);

        move.Altitude(-0.5f);
        // Descends until touchdown, but for at most 600 × 0.02 = 12 s, so a helicopter that never
        // lands fails the next check instead of hanging the run.
        for (int i = 0; i < 600 && !h.IsOnGround; i++) Engine.Tick(0.02f);
        Assert.True(h.IsOnGround);
        Assert.False(h.IsCrashing);
        Assert.Equal(HelicopterController.Engine_IDLEGROUND, h.EngineStatus);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Fact]
    public void RocketPod_OnBuiltHelicopter_ShotClearsTheHelicopterAndFliesAhead()
    {
        var h = HelicopterModels.Create(new Vector3(0f, 0.02f, 0f));
        Engine.Run(2, 0.02f);
        var pod = HelicopterModels.AddRocketPod(h);
        Engine.Run(2, 0.02f);
        pod.Launch();
        Engine.Run(30, 0.02f);
        var rocket = Assert.Single(EngineObject.FindObjectsOfType<Rocket>());
        Assert.True(rocket.Transform.Position.Z > 2f);
        Assert.False(pod.m1!.ActiveSelf);
        Assert.False(h.IsCrashing);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(0f, 25f)]
    [InlineData(15f, 20f)]
    [InlineData(0f, -10f)]
    [InlineData(15f, -20f)]
    [InlineData(25f, -15f)]
    public void RocketPod_ShotWhileClimbingOrDivingFast_NeverMeetsItsLauncher(float forward, float climb)
    {
        var h = HelicopterModels.Create(new Vector3(0f, 150f, 0f));
        var body = h.GetComponent<Rigidbody>()!;
        // A kinematic body ignores forces, so the helicopter keeps to the velocity written before
        // each tick instead of falling.
        body.IsKinematic = true;
        var pod = HelicopterModels.AddRocketPod(h);
        Engine.Run(2, 0.02f);
        var velocity = new Vector3(0f, climb, forward);
        body.Velocity = velocity;
        Engine.Run(2, 0.02f);
        // The velocity is written straight to the body, so the controller's own forward speed is
        // set to match before the launch.
        h.SpeedForward = forward;
        pod.Launch();
        var rocket = Assert.Single(EngineObject.FindObjectsOfType<Rocket>());
        for (int i = 0; i < 60; i++)
        {
            body.Velocity = velocity;
            Engine.Tick(0.02f);
        }
        Assert.True(rocket.Exists(), "the rocket blew up on the helicopter that fired it");
        // Clear of it, the rocket is one the targets count again.
        Assert.Equal(Layers.PlayerVehicle, rocket.GameObject.Layer);
        // The gap is measured from the helicopter, since after 60 ticks (1.2 s) at 25 m/s it would
        // itself be 30 m further on.
        Assert.True(rocket.Transform.Position.Z - h.Transform.Position.Z > 5f);
        Assert.False(h.IsCrashing);
        Assert.Equal(0, Engine.ExceptionCount);
    }
}
