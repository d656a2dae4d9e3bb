/*
 * Flies one helicopter through a whole flight in which each phase changes only forceAltitude and
 * starts from the state the last one left, so the order of the blocks matters.
 */
using System.Numerics;
using Veltrane.Game.Vehicles.Helicopter;

namespace Veltrane.Game.Tests.Vehicles.Helicopter;

/// <summary>A helicopter on flat ground starts its engine, takes off, hovers and lands again.</summary>
[Collection("Config")]
public sealed class HeliScenarioTests : HeliTest
{
    [Fact]
    public void Flight_TakeOffHoverLand_EndsIdlingOnTheGround()
    {
        Ground();
        var h = MakeHeli(Vector3.Zero);
        Frames(5);
        Assert.True(h.IsOnGround);

        h.forceAltitude = 1f;
        Seconds(4f);
        Assert.False(h.IsOnGround);
        Assert.Equal(HelicopterController.Engine_MAX, h.EngineStatus);
        Assert.True(h.Transform.Position.Y > 5f);

        h.forceAltitude = 0f;
        Seconds(4f);
        // Read after four seconds without input, once the climb has died down.
        float y = h.Transform.Position.Y;
        Seconds(2f);
        Assert.InRange(h.Transform.Position.Y, y - 2f, y + 2f);
        Assert.InRange(h.GroundDistance, y - 1f, y + 2f);
        Assert.True(h.SpeedPale > 0f);

        h.forceAltitude = -0.5f;
        // Stops at touchdown or after 600 steps, so a helicopter that never lands fails below.
        for (int i = 0; i < 600 && !h.IsOnGround; i++) Frames(1);
        Assert.True(h.IsOnGround);
        Assert.False(h.IsCrashing);
        Assert.Equal(HelicopterController.Engine_IDLEGROUND, h.EngineStatus);
        Assert.InRange(h.Transform.Position.Y, -0.2f, 0.5f);
    }
}
