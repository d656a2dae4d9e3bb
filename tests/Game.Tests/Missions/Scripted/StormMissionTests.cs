/*
 * Checks the storm that pushes the helicopter about, and the star rules of two other scripted
 * missions. The gust tests drive StormGusts by hand: Begin draws a gust, End draws the calm after
 * it and clears the forces, and Step pushes a body and moves the helicopter's tempestRight toward
 * its target. One test runs TempestSimple as a component, from activation to destruction, beside a
 * rescue mission whose step can hold the wind off. The truck landing and follow-the-copter tests
 * call static functions with plain numbers and need no scene.
 */
using System.Numerics;
using Veltrane.Game.Missions.Scripted.Storm;
using Veltrane.Game.Tests.Vehicles.Helicopter;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Missions.Scripted;

[Collection("Config")]
public class StormMissionTests : HeliTest
{
    /// <summary>
    /// Plays n gusts with their calms and returns both lists of lengths. On the way it checks that
    /// side and lift are each -1 or 1 and that the roll takes the sign of the side.
    /// </summary>
    private static (List<float> gusts, List<float> calms) Draw(StormGusts g, int n)
    {
        var gusts = new List<float>();
        var calms = new List<float>();
        for (int i = 0; i < n; i++)
        {
            gusts.Add(g.Begin());
            Assert.Equal(g.rollforce * g.isForceForce, g.isForceRoll);
            Assert.Contains(g.isForceForce, new[] { -1, 1 });
            Assert.Contains(g.isForceForceUP, new[] { -1, 1 });
            calms.Add(g.End());
            Assert.Equal(0, g.isForceForce + g.isForceForceUP);
        }
        return (gusts, calms);
    }

    [Theory]
    // vertical force, shorter calm
    [InlineData(4400f, 0.7f)]
    [InlineData(4200f, 1f)]
    public void Gusts_LastTwoAndAHalfOrThreeAndAHalfSeconds_CalmsTheirOwnTwo_FromTheSeededSource(float up, float calm)
    {
        var (gusts, calms) = Draw(new StormGusts(up, calm), 40);
        // Range(0, 2) yields 0 or 1, so a gust lasts 2.5 or 3.5 seconds, and a calm its own base
        // or one second more. Forty draws from a fixed seed bring up both values.
        Assert.Equal(new[] { 2.5f, 3.5f }, gusts.Distinct().Order());
        Assert.Equal(new[] { calm, calm + 1f }, calms.Distinct().Order());

        // Drawn from the game's seeded source: side, up and length per gust, then the calm.
        var same = new Veltrane.Platform.Time.RandomSource(1);
        for (int i = 0; i < gusts.Count; i++)
        {
            // The two discarded draws stand for side and lift. The order matters: one draw more,
            // fewer or moved inside StormGusts would shift every later length.
            same.Range(0, 2);
            same.Range(0, 2);
            Assert.Equal(2.5f + same.Range(0, 2), gusts[i]);
            Assert.Equal(calm + same.Range(0, 2), calms[i]);
        }
    }

    [Fact]
    public void Gust_PushesOnlyInTheAir_AndTheTurnInputSlewsByTwoHundredthsAStepOntoItsTarget()
    {
        var heli = Flying(new Vector3(0f, 60f, 0f));
        Frames(2);
        var g = new StormGusts(4400f, 0.7f) { isForceForce = 1, isForceForceUP = 1, isForceRoll = 0.05f };

        // Set after the frames, with Step called directly from here on, so no frame of the flight
        // model can change the flag in between.
        heli.IsOnGround = true;
        var body = Body(heli);
        body.Velocity = Vector3.Zero;
        g.Step(heli, body);
        Assert.Equal(0f, heli.tempestRight);

        heli.IsOnGround = false;
        g.Step(heli, body);
        Assert.Equal(0.02f, heli.tempestRight, 5);
        g.Step(heli, body);
        Assert.Equal(0.04f, heli.tempestRight, 5);
        // Only 0.01 is left, less than a whole step, so the input lands on 0.05 instead of passing
        // it to 0.06.
        g.Step(heli, body);
        Assert.Equal(0.05f, heli.tempestRight, 5);
        g.Step(heli, body);
        Assert.Equal(0.05f, heli.tempestRight, 5);
        // End makes the target zero, and the input goes back at the same rate: 0.05, 0.03, 0.01,
        // 0.
        g.End();
        for (int i = 0; i < 2; i++) g.Step(heli, body);
        Assert.Equal(0.01f, heli.tempestRight, 5);
        g.Step(heli, body);
        Assert.Equal(0f, heli.tempestRight);
    }

    [Fact]
    public void Gust_OnTheGround_AddsNoForce()
    {
        var grounded = Flying(new Vector3(0f, 60f, 0f));
        var flying = Flying(new Vector3(50f, 60f, 0f));
        grounded.IsOnGround = true;
        flying.IsOnGround = false;
        var g = new StormGusts(4400f, 0.7f) { isForceForce = 1, isForceForceUP = 1 };
        // Free bodies of the helicopter's mass take the force, apart from the flight model's own.
        Rigidbody Free(float x)
        {
            var go = new GameObject("Free");
            go.Transform.Position = new Vector3(x, 200f, 0f);
            var b = go.AddComponent<Rigidbody>();
            b.UseGravity = false;
            b.Mass = Body(grounded).Mass;
            return b;
        }
        var onGround = Free(0f);
        var inAir = Free(50f);
        // The first frame runs before the push; the second, after it, turns the force into
        // velocity.
        Frames(1);
        g.Step(grounded, onGround);
        g.Step(flying, inAir);
        Frames(1);
        Assert.Equal(Vector3.Zero, onGround.Velocity);
        Assert.True(inAir.Velocity.X > 0f && inAir.Velocity.Y > 0f && MathF.Abs(inAir.Velocity.Z) < 1e-4f, $"{inAir.Velocity}");
    }

    [Fact]
    public void StormOnARescue_SwapsTheSky_HoldsOffWhileThePersonClimbs_AndPutsAllBack()
    {
        var heli = Flying(new Vector3(0f, 60f, 0f));
        var before = Veltrane.Platform.Rendering.RenderSettings.Skybox;
        var rescueHolder = new GameObject("Rescue");
        // The rescue stays inactive, so it does not run its own mission and keeps the Step the
        // test gives it.
        rescueHolder.SetActive(false);
        var rescue = rescueHolder.AddComponent<Veltrane.Game.Missions.Scripted.Rescue.RescueHeli>();
        var storm = new GameObject("Mission");
        // The object is inactive while sky and mission are assigned, because activation is what
        // swaps the sky and starts the gusts.
        storm.SetActive(false);
        var sky = new Veltrane.Platform.Rendering.Material(Veltrane.Platform.Rendering.Shader.Plain, "Storm sky");
        var add = storm.AddComponent<TempestSimple>();
        add.skyTempest = sky;
        add.myMission = rescue;
        storm.SetActive(true);
        Assert.Same(sky, Veltrane.Platform.Rendering.RenderSettings.Skybox);
        Assert.True(Veltrane.Platform.Rendering.RenderSettings.Fog);
        Assert.True(add.IsInvoking(nameof(TempestSimple.ForceForce)));

        // Side and roll are set by hand so that the outcome does not depend on a draw.
        add.gusts.isForceForce = 1;
        add.gusts.isForceRoll = 0.33f;
        rescue.Step = Veltrane.Game.Missions.Scripted.Rescue.RescueHeli.stepManClimbLadder;
        Frames(3);
        Assert.Equal(0f, heli.tempestRight);
        rescue.Step = Veltrane.Game.Missions.Scripted.Rescue.RescueHeli.stepGoBack;
        Frames(3);
        Assert.True(heli.tempestRight > 0f);

        // Destruction is seen a frame later; sky, fog and turn input must then all be back to
        // their values from before the storm.
        EngineObject.Destroy(storm);
        Frames(1);
        Assert.Same(before, Veltrane.Platform.Rendering.RenderSettings.Skybox);
        Assert.False(Veltrane.Platform.Rendering.RenderSettings.Fog);
        Assert.Equal(0f, heli.tempestRight);
    }

    /// <summary>
    /// The difference is wrapped to ±180 before the comparison: 170 to -89 is -259, which wraps to
    /// 101 and is backwards, while -179 to 82 is 261, which wraps to -99 and is not. Exactly 100
    /// does not count.
    /// </summary>
    [Theory]
    // vehicle yaw, helicopter yaw, landed backwards
    [InlineData(0f, 101f, true)]
    [InlineData(0f, 100f, false)]
    [InlineData(0f, -101f, true)]
    [InlineData(0f, -100f, false)]
    [InlineData(170f, -89f, true)]
    [InlineData(170f, -90f, false)]
    [InlineData(-179f, 80f, true)]
    [InlineData(-179f, 82f, false)]
    [InlineData(350f, 248f, true)]
    [InlineData(350f, 250f, false)]
    public void TruckLanding_BackwardsIsMoreThanAHundredDegrees_AcrossTheWrap(float vehicle, float heli, bool backwards)
    {
        Assert.Equal(backwards, TruckMain.IsBackwards(vehicle, heli));
        Assert.Equal(backwards ? 3 : 2, TruckMain.Stars(TruckMain.IsBackwards(vehicle, heli), 10f, 30f));
    }

    /// <summary>
    /// Landing backwards earns three stars whatever the time, even at 500 seconds. Otherwise the
    /// time decides, and star2 itself still earns two.
    /// </summary>
    [Theory]
    // backwards, seconds, star2, stars
    [InlineData(true, 500f, 30f, 3)]
    [InlineData(false, 30f, 30f, 2)]
    [InlineData(false, 30.1f, 30f, 1)]
    public void TruckLanding_StarsByTheWayAndTheTime(bool backwards, float seconds, float star2, int stars) =>
        Assert.Equal(stars, TruckMain.Stars(backwards, seconds, star2));

    /// <summary>
    /// Height is ignored and metres are cut to whole ones before dividing: 15.9 gives 15 / 1.5 =
    /// 10, and 16.5 gives 16 / 1.5 = 10.6667. Both limits are inclusive, so a gap of exactly 12
    /// still gets two stars.
    /// </summary>
    [Theory]
    // ground metres apart, height apart, gap judged; star3, star2, stars for that largest gap
    [InlineData(15f, 0f, 10f, 10f, 12f, 3)]
    [InlineData(15.9f, 30f, 10f, 10f, 12f, 3)]
    [InlineData(16.5f, 0f, 10.6667f, 10f, 12f, 2)]
    [InlineData(18f, 0f, 12f, 10f, 12f, 2)]
    [InlineData(19.5f, 0f, 12.6667f, 10f, 12f, 1)]
    public void FollowTheCopter_GapIsWholeGroundMetresOverOneAndAHalf_AndRatesTheLargest(float apart, float height, float gap, float star3, float star2, int stars)
    {
        float g = FollowMeCopter.Gap(new Vector3(0f, height, 0f), new Vector3(apart, 0f, 0f));
        Assert.Equal(gap, g, 3);
        Assert.Equal(stars, FollowMeCopter.Stars(g, star3, star2));
    }
}
