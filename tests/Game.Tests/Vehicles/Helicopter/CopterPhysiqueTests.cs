/*
 * Tests the player copter in stages: how PlayerMoveCopter shapes a stick value into a force on
 * CopterPhysique, how that force becomes speed, heading and tilt, and how contact ends a flight.
 * Input tests read the force right after the call, while motion tests hold an input and let frames
 * run. What an input does depends on Config.Step and on Atterissage, which is 1 while landed. A
 * test that needs another step therefore sets it after MakeCopter, whose own lift-off needs
 * Driving.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Tests.Vehicles.Helicopter;

/// <summary>The player copter: input shaping, the integrated speeds and heading, tilt, landing and falls.</summary>
[Collection("Config")]
public sealed class CopterPhysiqueTests : CopterTest
{
    /// <summary>
    /// The rows fit one rule: a stick value other than 0 counts as at least 0.25, is multiplied by
    /// 1.9 and capped at 1. So 0.1 gives 0.475, -0.3 gives -0.57, and 0.6 would give 1.14 but stops
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.475f)]
    [InlineData(0.25f, 0.475f)]
    [InlineData(0.6f, 1f)]
    [InlineData(-0.1f, -0.475f)]
    [InlineData(-0.3f, -0.57f)]
    [InlineData(0f, 0f)]
    public void Altitude_StickValue_ShapedClimbForce(float stick, float shaped)
    {
        var (p, m) = MakeCopter();
        m.Altitude(stick);
        Assert.Equal(shaped * p.ACCELERATION_ALTITUDE, p.forceY, 3);
    }

    /// <summary>
    /// 0.12 gives no turn without a tablet but already turns a little with one.
    /// </summary>
    [Theory]
    [InlineData(false, 0.12f, 0f)]
    [InlineData(false, 1f, 1f)]
    [InlineData(false, -0.5f, -0.5106f)]
    [InlineData(true, 0.12f, 0.02344f)]
    public void Turn_StickValue_ShapedByDevice(bool tablet, float stick, float shaped)
    {
        Config.Tablette = tablet;
        var (p, m) = MakeCopter();
        m.Turn(stick);
        Assert.Equal(shaped * CopterPhysique.ACCELERATION_ROTATION, p.forceX, 1);
    }

    [Fact]
    public void Inputs_Landed_OnlyClimbActsAndLiftsOff()
    {
        var (p, m) = MakeCopter(flying: false);
        m.Forward(1f);
        m.Turn(1f);
        m.Strafe(1f);
        Assert.Equal((0f, 0f, 0f), (p.forceZ, p.forceX, p.forceXZ));
        // Pushing down keeps a landed copter landed; a positive climb input is what clears
        // Atterissage and frees the kinematic body.
        m.Altitude(-1f);
        Assert.Equal(1, p.Atterissage);
        m.Altitude(0.5f);
        Assert.Equal(0, p.Atterissage);
        Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void Inputs_StepFive_FirstNonZeroStartsPlayOnly()
    {
        var (p, m) = MakeCopter();
        Config.Step = GameStep.Ready;
        m.Forward(0f);
        Assert.Equal(GameStep.Ready, Config.Step);
        m.Forward(1f);
        Assert.Equal(GameStep.Driving, Config.Step);
        // The input that starts play is used up by the change of step; the same call has to come
        // again to give thrust.
        Assert.Equal(0f, p.forceZ);
        m.Forward(1f);
        Assert.Equal(p.ACCELERATION_TRANSLATION, p.forceZ);
    }

    [Fact]
    public void Strafe_WhileClimbingHard_Zeroed()
    {
        var (p, m) = MakeCopter();
        // The strafe depends on the climb input given before it, so the order matters: 0.8 blocks
        // it, and after 0 the same strafe gets through.
        m.Altitude(0.8f);
        m.Strafe(1f);
        Assert.Equal(0f, p.forceXZ);
        m.Altitude(0f);
        m.Strafe(1f);
        Assert.Equal(p.ACCELERATION_TRANSLATION, p.forceXZ);
    }

    /// <summary>
    /// Heading 0 looks along +z and 90 along +x, with positive side speed to the right: at 90
    /// degrees that is -z.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 1f, 0f, 0f, -1f)]
    public void HeadingVelocity_HeadingAndSpeeds_WorldVelocity(float psi, float fwd, float side, float x, float y, float z)
    {
        var v = CopterPhysique.HeadingVelocity(psi, fwd, side, 0f);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(z, v.Z, 4);
    }

    [Fact]
    public void Flight_ForwardAndClimbHeld_SpeedsSettleUnderLimits()
    {
        var (p, m) = MakeCopter(yaw: 90f);
        var start = p.Transform.Position;
        m.Forward(1f);
        m.Altitude(1f);
        Seconds(3f);
        // Each step adds force·dt then takes off the fall-off, so the speed settles just under its limit.
        Assert.Equal(8.8f - 6f * 0.02f, p.vitesseZ, 3);
        Assert.Equal(7.7f - 5.8f * 0.02f, p.vitesseY, 3);
        var moved = p.Transform.Position - start;
        Assert.True(moved.X > 18f && MathF.Abs(moved.Z) < 0.5f, $"moved {moved}");
        Assert.True(moved.Y > 14f, $"moved {moved}");
        m.Reset();
        // 8.68 falls by 6 a second and is gone after about 1.45 s, so 2 s bring both speeds to
        // exactly 0.
        Seconds(2f);
        Assert.Equal((0f, 0f), (p.vitesseZ, p.vitesseY));
    }

    [Fact]
    public void Yaw_FullTurn_RateTendsToLimit()
    {
        var (p, m) = MakeCopter();
        m.Turn(1f);
        Seconds(3f);
        Assert.InRange(p.vitesseX, 47f, 49f);
        Assert.NotEqual(0f, Yaw(p));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.1f, false)]
    public void Yaw_InsideDeadBand_RateOnlyFalls(float shaped, bool stopsAtZero)
    {
        var (p, _) = MakeCopter();
        p.vitesseX = 10f;
        p.setForce(1, shaped);
        // A rate of 10 losing 35 a second needs about 0.29 s, so it still turns after 0.2 s and is
        // spent by 0.4 s. With the small input left on, it may end within one step's fall-off of
        // zero, 35 · 0.02 = 0.7.
        Seconds(0.2f);
        Assert.True(p.vitesseX < 10f);
        Seconds(0.2f);
        if (stopsAtZero) Assert.Equal(0f, p.vitesseX);
        else Assert.InRange(MathF.Abs(p.vitesseX), 0f, 35f * 0.02f + 1e-4f);
    }

    [Fact]
    public void Tilt_ForwardHeld_PitchEasesToLimitAtBoundedRate()
    {
        var (p, m) = MakeCopter();
        m.Forward(1f);
        Assert.Equal(p.MAX_ROTATION_Z, p.GoalRotHeliZ);
        float last = 0f;
        for (int i = 0; i < 50; i++)
        {
            Frames(1);
            // The pitch may only grow, and by no more than the allowed rate times one frame.
            // Testing each frame catches a jump that the end value would hide.
            Assert.InRange(p.RotHeliZ - last, 0f, p.MAX_ACCROTATION_HELIZ * 0.02f + 1e-4f);
            last = p.RotHeliZ;
        }
        Seconds(5f);
        Assert.InRange(p.RotHeliZ, 13f, 14.5f);
        var model = p.Transform.Find("ApacheModele")!;
        Assert.Equal(p.RotHeliZ, model.EulerAngles.X, 1);
    }

    [Fact]
    public void Hover_NoInput_BobsGentlyInPlace()
    {
        var (p, _) = MakeCopter();
        Seconds(0.5f);
        Assert.True(p.IsStable);
        var rb = p.GetComponent<Rigidbody>()!;
        float peak = 0f;
        for (int i = 0; i < 100; i++)
        {
            Frames(1);
            peak = MathF.Max(peak, MathF.Abs(rb.Velocity.Y));
        }
        Assert.InRange(peak, 0.05f, 0.3f);
        Assert.InRange(p.Transform.Position.Y, 19.5f, 20.5f);
    }

    /// <summary>
    /// The side parts keep their sign: x at -0.5 still counts as flat while 0.5 does not. An upward
    /// part of 0.9 is too small even with no sideways part.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.96f, 0f, true)]
    [InlineData(0.5f, 0.96f, 0f, false)]
    [InlineData(0f, 0.9f, 0f, false)]
    [InlineData(0f, 1f, -0.3f, true)]
    public void isHorizontale_SignedSideParts(float x, float y, float z, bool flat)
    {
        var (p, _) = MakeCopter();
        Assert.Equal(flat, p.isHorizontale(x, y, z));
    }

    [Theory]
    [InlineData(CopterPhysique.LandingLayer, true)]
    [InlineData(0, false)]
    public void Landing_DescendOntoFlatGround_LandsOnlyOnLandingLayer(int layer, bool lands)
    {
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), layer);
        var (p, m) = MakeCopter(at: new Vector3(0f, 3f, 0f));
        m.Altitude(-1f);
        Seconds(2f);
        Assert.Equal(lands ? 1 : 0, p.Atterissage);
        Assert.Equal(lands, p.GetComponent<Rigidbody>()!.IsKinematic);
        // On the other layer the ground stops the copter just the same, only without landing it.
        Assert.InRange(p.Transform.Position.Y, -0.1f, 1f);
    }

    [Theory]
    [InlineData(CopterPhysique.WaterLayer, GameStep.Driving, true, 0)]
    [InlineData(CopterPhysique.FallLayer, GameStep.Driving, true, 1)]
    [InlineData(CopterPhysique.WaterLayer, GameStep.CityStarted, false, 0)]
    public void Trigger_WaterOrFallLayer_FallsOnlyInPlay(int layer, int step, bool falls, int landedAfter)
    {
        var (p, m) = MakeCopter();
        Config.Step = step;
        Box(p.Transform.Position, new Vector3(10f, 10f, 10f), layer, trigger: true);
        Frames(3);
        var rb = p.GetComponent<Rigidbody>()!;
        Assert.Equal(falls, rb.UseGravity);
        Assert.Equal(falls, p.IsFalling);
        // Both layers start a fall in play, but only the fall layer also sets Atterissage.
        Assert.Equal(landedAfter, p.Atterissage);
        if (falls) Assert.Equal(RigidbodyConstraints.None, rb.Constraints);
    }

    [Fact]
    public void HeliFailedFall_Flying_DropsAndModelStopsTilting()
    {
        var (p, m) = MakeCopter();
        m.Forward(1f);
        Seconds(0.5f);
        float pitch = p.RotHeliZ;
        p.HeliFailedFall();
        Seconds(1f);
        Assert.True(p.IsFalling);
        Assert.Equal(1, p.Atterissage);
        Assert.True(p.Transform.Position.Y < 18f, $"y {p.Transform.Position.Y}");
        // The values must match exactly: the tilt stays as it was when the fall began, though the
        // forward input was not released.
        Assert.Equal(pitch, p.RotHeliZ);
    }
}
