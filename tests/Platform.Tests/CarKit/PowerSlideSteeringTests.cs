using System.Numerics;
using Veltrane.Platform.Kits.CarKit;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Tests.CarKit;

/// <summary>A slide held on the throttle is steered by the stick: counter-steer runs it straighter, into it tighter, and it stays a drift.</summary>
public class PowerSlideSteeringTests
{
    /// <summary>The slide's path over one second with the stick held at <paramref name="stick"/> (positive: into the slide).</summary>
    private static (float rate, float radius, float driftingShare) HeldSlide(float stick)
    {
        using var rig = new CarRig(HandlingPreset.Drift);
        // What the game's drift mode does to the car.
        rig.Car.AntiRollFront /= 1.5f;
        rig.Car.AntiRollRear /= 1.5f;
        rig.Car.CounterSteering = true;
        rig.Launch(60f / 3.6f);
        // A handbrake flick to the right, then held on the throttle.
        rig.Inputs(throttle: 1f, steering: 0.7f, handbrake: 1f);
        rig.Run(0.3f);
        rig.Inputs(throttle: 1f);
        rig.Run(1f);
        Assert.True(rig.Car.PowerSliding, "no slide under power to steer");
        rig.Inputs(throttle: 1f, steering: 0.7f * stick);
        rig.Run(0.6f);

        float turned = 0f, metres = 0f;
        int steps = 0, drifting = 0;
        var v0 = rig.Body.Velocity;
        rig.Run(1f, () =>
        {
            var v = rig.Body.Velocity;
            turned += Angles.DeltaAngle(MathF.Atan2(v0.X, v0.Z) * Angles.Rad2Deg, MathF.Atan2(v.X, v.Z) * Angles.Rad2Deg);
            metres += new Vector2(v.X, v.Z).Length() * CarRig.Step;
            v0 = v;
            steps++;
            if (rig.Car.IsDrifting && rig.Car.PowerSliding) drifting++;
        });
        return (turned, metres / (MathF.Abs(turned) * Angles.Deg2Rad), drifting / (float)steps);
    }

    [Fact]
    public void CounterSteer_StraightensThePath_IntoTheSlide_TightensIt_StillDrifting()
    {
        var neutral = HeldSlide(0f);
        var half = HeldSlide(-0.5f);
        var full = HeldSlide(-1f);
        var into = HeldSlide(1f);

        // Turning right at about 40° a second with the stick centred; counter-steer takes that down by steps to a
        // near-straight slide.
        Assert.InRange(neutral.rate, 30f, 55f);
        Assert.InRange(half.rate, 0f, neutral.rate * 0.8f);
        Assert.InRange(full.rate, -5f, MathF.Min(half.rate * 0.6f, 15f));
        Assert.True(into.radius < neutral.radius, $"into the slide: radius {into.radius:0.0} m, centred {neutral.radius:0.0} m");
        foreach (var (name, run) in new[] { ("centred", neutral), ("half counter", half), ("full counter", full), ("into", into) })
            Assert.True(run.driftingShare == 1f, $"{name}: drifting only {run.driftingShare:P0} of the second");
    }
}
