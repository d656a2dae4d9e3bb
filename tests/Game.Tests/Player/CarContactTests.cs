/*
 * Drives a physics car into a box ahead of it and checks what the contact does to the drift, the
 * car's speed and the body it meets. The constructor builds the car with gravity off, so it coasts
 * level along +Z. A test then places an obstacle, gives the body its speed and ticks the engine
 * until the two have met. Loops that need a live drift report the slide before each tick, so that
 * a drift that ends was ended by the contact.
 */
using System.Numerics;
using Veltrane.Game.Player;
using Veltrane.Game.Tests.Core;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Player;

/// <summary>What the car's contacts do to a drift and to the object hit.</summary>
[Collection("Config")]
public class CarContactTests : GameTest
{
    private const float Dt = 0.02f;
    private readonly CarPhysics car;
    private readonly Rigidbody body;

    public CarContactTests()
    {
        // The HUD has to exist before the car, which looks it up while starting.
        _ = new HudRig();
        var go = new GameObject("Player");
        body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1200f;
        go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        car = go.AddComponent<CarPhysics>();
        Frames(1);
    }

    /// <summary>A box ahead of the car; kinematic body when asked, else a static collider.</summary>
    private GameObject Obstacle(string tag, bool withBody)
    {
        var go = new GameObject("Obstacle") { Tag = tag };
        // The car's nose is at z = 2 and the near face of this box at 5.5, so at speed 10 the gap
        // of 3.5 closes in about 0.35 s, or 18 ticks of Dt.
        go.Transform.Position = new Vector3(0f, 0f, 6f);
        go.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 1f);
        if (withBody)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 50f;
            rb.UseGravity = false;
            rb.IsKinematic = true;
        }
        return go;
    }

    /// <summary>Starts a running drift with points, then drives the car into whatever is ahead.</summary>
    private void DriftInto()
    {
        car.UpdateDriftStatus(true);
        // Written after the drift has begun: a full meter and points to lose, without ticking
        // through the build-up.
        car.delayDrift = 1.2f;
        car.driftPoint = 300f;
        body.Velocity = new Vector3(0f, 0f, 10f);
    }

    private bool RunUntilContact(Func<bool> hit)
    {
        // Sixty ticks are 1.2 s, well past the expected contact, so a false result means the boxes
        // never met.
        for (int i = 0; i < 60; i++)
        {
            car.UpdateDriftStatus(true);
            Engine.Tick(Dt);
            if (hit()) return true;
        }
        return false;
    }

    [Theory]
    // tag, whether the drift fails
    [InlineData("TrafficCar", true)]
    [InlineData("RigidKine", false)]
    public void Contact_KnocksTheBodyLoose_AndKeepsTheCarsSpeed(string tag, bool fails)
    {
        var other = Obstacle(tag, withBody: true).GetComponent<Rigidbody>()!;
        DriftInto();
        Assert.True(RunUntilContact(() => !other.IsKinematic), "no contact");
        Assert.True(body.Velocity.Z > 9.5f, $"the car braked: {body.Velocity}");
        Assert.Equal(fails, !car.isDrifting);
        // Compared to one decimal, so a lockout of 1 that has already run down by one tick, to
        // 0.98, still passes.
        Assert.Equal(fails ? 1f : 0f, car.waitDriftFailed, 1);
        Assert.Equal(0, Engine.ExceptionCount);
    }

    [Theory]
    [InlineData("Untagged", true)]
    [InlineData("DriftOK", false)]
    // A tagged object without a body of its own: nothing to knock loose, and no failure of the handler.
    [InlineData("TrafficCar", true)]
    [InlineData("RigidKine", false)]
    public void Contact_WithAStaticCollider_FailsTheDriftByItsTag(string tag, bool fails)
    {
        Obstacle(tag, withBody: false);
        DriftInto();
        float z0 = car.Transform.Position.Z;
        for (int i = 0; i < 40; i++) { car.UpdateDriftStatus(true); Engine.Tick(Dt); }
        // Shows that the car really travelled towards the box; without it a car that never moved
        // would pass the cases where the drift goes on.
        Assert.True(car.Transform.Position.Z - z0 > 2f);
        Assert.Equal(0, Engine.ExceptionCount);
        Assert.Equal(fails, !car.isDrifting);
        if (fails) Assert.Equal(0, car.driftPointTotal);
    }

    [Fact]
    public void Contact_WhenIdle_StillStartsTheLockout()
    {
        Obstacle("Untagged", withBody: false);
        body.Velocity = new Vector3(0f, 0f, 10f);
        // Stops at the first tick that shows a lockout, before it can run down below the 0.9
        // checked next.
        for (int i = 0; i < 40 && car.waitDriftFailed <= 0f; i++) Engine.Tick(Dt);
        Assert.True(car.waitDriftFailed > 0.9f);
        car.UpdateDriftStatus(true);
        Assert.False(car.isDrifting);
    }

    [Fact]
    public void Contact_WithinTheLockout_FailsNothingMore()
    {
        Obstacle("Untagged", withBody: false);
        car.DriftEnd(false);
        // Leaves about half of the one-second lockout. A contact that restarted it would lift the
        // value back towards 1, above the one saved here.
        Seconds(0.5f);
        float left = car.waitDriftFailed;
        body.Velocity = new Vector3(0f, 0f, 10f);
        Frames(20);
        // Not restarted at 1 by the contact.
        Assert.True(car.waitDriftFailed < left - 0.3f, $"{car.waitDriftFailed}");
    }
}
