/*
 * Drives a car without gravity into a trigger zone carrying RepousseLimite and follows it for 400
 * frames. It records the deepest point reached, then checks the final position and speed, so both
 * the stop and the return are covered.
 */
using System.Numerics;
using Veltrane.Game.Tests.Core;
using Veltrane.Game.World;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.World;

/// <summary>The border push-back on a body flying through it: stopped, sent back, never thrown back.</summary>
[Collection("Config")]
public class RepousseLimiteTests : GameTest
{
    [Theory]
    [InlineData(20f)]
    [InlineData(61f)]
    public void CarRunningIntoTheBorder_IsStoppedInside_AndSentBackAtTheReturnSpeed(float speed)
    {
        var border = new GameObject("RepousseLimite");
        // Centred at 20 and 40 wide, the zone spans x from 0 to 40; the car starts outside, at -2.
        border.Transform.Position = new Vector3(20f, 0f, 0f);
        var zone = border.AddComponent<BoxCollider>();
        zone.Size = new Vector3(40f, 20f, 100f);
        zone.IsTrigger = true;
        var push = border.AddComponent<RepousseLimite>();
        push.X = -1;
        push.force = 60f;
        var car = new GameObject("Player") { Layer = Veltrane.Game.Core.Layers.PlayerVehicle };
        car.Transform.Position = new Vector3(-2f, 0f, 0f);
        car.AddComponent<BoxCollider>();
        var body = car.AddComponent<Rigidbody>();
        body.UseGravity = false;
        Frames(1);
        body.Velocity = new Vector3(speed, 0f, 0f);

        float farthest = 0f;
        for (int i = 0; i < 400; i++)
        {
            Frames(1);
            farthest = MathF.Max(farthest, car.Transform.Position.X);
        }

        // At least 0.5 proves the car entered; at most 40 proves it didn't fly out of the far
        // side.
        Assert.InRange(farthest, 0.5f, 40f);
        Assert.True(car.Transform.Position.X < 0f, "not sent back out of the zone");
        // The upper bound allows one 0.02 s step of the force above 8: 60 × 0.02 = 1.2, so 9.2.
        Assert.InRange(-body.Velocity.X, 7f, 8f + 60f * 0.02f);
    }
}
