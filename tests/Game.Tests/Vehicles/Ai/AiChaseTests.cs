/*
 * Covers chasing in two ways. The Navigation tests use Chaser, which switches the controller off
 * after one frame, so chase time advances by the 0.02 s passed to each call and the car stays
 * where the test puts it. The Contact tests leave the controller running and let physics push a
 * box tagged as the player into the car's rear. Mission type and game step are static state in
 * Config, and the Contact tests set them before the hit.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using PhysicsApi = Veltrane.Platform.Physics.Physics;

namespace Veltrane.Game.Tests.Vehicles.Ai;

/// <summary>The chase: aim point, ghost and give-up, and the contacts reported to the chase and arrest missions.</summary>
[Collection("Config")]
public sealed class AiChaseTests : AiCarTest
{
    private AICarController Chaser(Transform target, bool ghost = true, float giveUp = 120f)
    {
        var ai = MakeCar(a =>
        {
            a._AIType = AIType.ChasePlayer;
            a.targetChase = target;
            a.canTroughObject = ghost;
            a.TimeBeforeGiveUp = giveUp;
        });
        Frames(1);
        ai.Enabled = false;
        return ai;
    }

    /// <summary>
    /// The target faces +x, so 3 m ahead of it is (23, 40), 46.14 m away. Aiming at the target
    /// itself would give 44.72 m.
    /// </summary>
    [Fact]
    public void Navigation_Chasing_AimsThreeMetresAheadOfTarget()
    {
        var target = Target(new Vector3(20f, 0f, 40f), 90f);
        var ai = Chaser(target);
        ai.Navigation(0.02f);
        Assert.Equal(new Vector2(23f, 40f).Length(), ai.myParam2Point.distanceXZ, 2);
        Assert.True(ai.SteerWanted > 0f);
    }

    /// <summary>
    /// The target is far to the right, so a zero steer can come only from the straight start. After
    /// six calls 0.12 s have passed, more than the 0.1 s set, and full right lock follows.
    /// </summary>
    [Fact]
    public void Navigation_BeginForward_DrivesStraightFirst()
    {
        var ai = Chaser(Target(new Vector3(40f, 0f, 0f)));
        ai.BeginForward = 0.1f;
        ai.Navigation(0.02f);
        Assert.Equal(0f, ai.SteerWanted, 3);
        for (int i = 0; i < 5; i++) ai.Navigation(0.02f);
        Assert.Equal(1f, ai.SteerWanted, 3);
    }

    [Theory]
    [InlineData(70.5f, true, AICarController.GhostLayer)]
    [InlineData(69.5f, false, AICarController.SolidLayer)]
    public void Navigation_DistanceToTarget_GhostBeyondSeventyMetres(float behind, bool ghost, int layer)
    {
        // Distance is measured to the aim point 3 m ahead of the target, so the target is set 3 m
        // short: 67.5 puts the aim point at 70.5 m.
        var target = Target(new Vector3(0f, 0f, behind - 3f));
        var ai = Chaser(target);
        // Starts from far away so that the car is already a ghost. The 69.5 m row then proves that
        // it turns solid again, including its collider layer.
        ai.Transform.Position = new Vector3(0f, 0f, -200f);
        ai.Navigation(0.02f);
        Assert.True(ai.IsTransparent);
        ai.Transform.Position = Vector3.Zero;
        ai.Navigation(0.02f);
        Assert.Equal(ghost, ai.IsTransparent);
        Assert.Equal(layer, ai.allCollider[0].Layer);
        Assert.Equal(ghost ? 150f : 100f, ai.currentMaxSpeed);
    }

    /// <summary>
    /// At 100 m the car is a ghost. It is turned to face the target's own position, exactly 90°;
    /// the aim point 3 m ahead would give about 88.3°.
    /// </summary>
    [Fact]
    public void Navigation_Ghost_PassesThroughAndFacesTarget()
    {
        var target = Target(new Vector3(100f, 0f, 0f));
        var ai = Chaser(target);
        ai.Navigation(0.02f);
        Assert.Equal(90f, ai.Transform.EulerAngles.Y, 1);
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(AICarController.GhostLayer, 0));
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(AICarController.GhostLayer, AICarController.SolidLayer));
    }

    [Fact]
    public void Navigation_ChaseTimeUp_GivesUpOnceAndNeverGhosts()
    {
        var target = Target(new Vector3(0f, 0f, 30f));
        var ai = Chaser(target, giveUp: 1f);
        // 100 calls make 2 s, twice the allowed chase time. The limit must still be 60, which
        // shows that giving up lowers it a single time.
        for (int i = 0; i < 100; i++) ai.Navigation(0.02f);
        Assert.True(ai.IsGiveUp);
        Assert.Equal(60f, ai.originalMaxSpeed, 3);
        Assert.Equal(60f, ai.currentMaxSpeed, 3);
        // 200 m would make a chasing car a ghost; after giving up it stays solid.
        target.Position = new Vector3(0f, 0f, 200f);
        ai.Navigation(0.02f);
        Assert.False(ai.IsTransparent);
        Assert.Equal(60f, ai.originalMaxSpeed, 3);
    }

    /// <summary>
    /// The order is reversed here: the car is a ghost before 0.6 s of calls use up the 0.5 s. It
    /// stays one, and its speed is 1.5 × 60 = 90, just as 150 is 1.5 × 100 before giving up.
    /// </summary>
    [Fact]
    public void Navigation_GhostGivesUp_GhostSpeedFromLowerLimit()
    {
        var target = Target(new Vector3(0f, 0f, 200f));
        var ai = Chaser(target, giveUp: 0.5f);
        for (int i = 0; i < 30; i++) ai.Navigation(0.02f);
        Assert.True(ai.IsTransparent && ai.IsGiveUp);
        Assert.Equal(90f, ai.currentMaxSpeed, 3);
    }

    /// <summary>
    /// The aim point (10, 8) is 12.8 m away and about 51° to the right.
    /// </summary>
    [Fact]
    public void Navigation_FastNearTargetAtSharpAngle_ForcesBraking()
    {
        var ai = Chaser(Target(new Vector3(10f, 0f, 5f)));
        ai.Speed = 30f;
        ai.Navigation(0.02f);
        Assert.Equal(0.2f, ai.ForcedBrakeLeft, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(43, true)]
    [InlineData(44, false)]
    public void Contact_PlayerRams_ChaseMissionForcesBraking(int missionType, bool forced)
    {
        Mission(missionType);
        if (missionType == 43) new GameObject("Shakeoff").AddComponent<ShakeoffMain>();
        var ai = MakeCar(a =>
        {
            a._AIType = AIType.ChasePlayer;
            a.targetChase = Target(new Vector3(0f, 0f, 50f));
        });
        var player = Ram(new Vector3(0f, 0.6f, -8f), 6f);
        Seconds(1.5f);
        // The ram's front is 2 m ahead of its centre and the car's rear starts at -2.1, so they
        // touch at z = -4.1. Passing -4 rules out a test that succeeds because nothing reached the
        // car.
        Assert.True(player.Transform.Position.Z > -4f);
        if (forced) Assert.InRange(ai.ForcedBrakeOnContact, 0.2f, 0.9f);
        else Assert.Equal(0f, ai.ForcedBrakeOnContact);
        Assert.False(ai.IsCrashed);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(4f, false)]
    public void Contact_HardHitWhenCarCanCrash_CrashesAboveMinSpeed(float speed, bool crashed)
    {
        var ai = MakeCar(a =>
        {
            a.carCanCrash = true;
            a.waypointsContainer = Route(new Vector3(0f, 0f, 500f));
        });
        // Set before the first frame, so the car brakes instead of driving away and the ram's
        // speed is the speed of impact. The gap is 3.9 m, which even 4 m/s closes within the 2 s.
        Config.Step = GameStep.CityStarted;
        var ram = Ram(new Vector3(0f, 0.6f, -8f), speed);
        Seconds(2f);
        Assert.True(ram.Transform.Position.Z > -4f);
        Assert.Equal(crashed, ai.IsCrashed);
    }

    /// <summary>A box tagged "Player" sliding along +z at <paramref name="speed"/> m/s, without gravity.</summary>
    private static Rigidbody Ram(Vector3 at, float speed)
    {
        var go = new GameObject("Ram") { Tag = Tags.Player };
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        // Without gravity the box keeps its height, 0.2 m clear of the ground, so no friction
        // slows it before the hit.
        body.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4f);
        body.Velocity = new Vector3(0f, 0f, speed);
        return body;
    }
}
