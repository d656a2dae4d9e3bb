/*
 * Checks the damped springs that pull a value towards a target over several calls. The caller owns
 * the velocity, which is passed by ref and must be kept from one step to the next. The tests run
 * whole sequences of steps and check at each one that the value is neither moving away nor past
 * the target, then cover zero, tiny and NaN arguments.
 */
using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Tests.Maths;

public class SpringsTests
{
    /// <summary>
    /// Some cases use steps far longer than the smoothing time: 0.05 s with steps of 1/3 s leaves
    /// just two steps to settle in.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f / 45f, 0f, 10f, 0f)]
    [InlineData(0.3f, 0.02f, 10f, -5f, 0f)]
    [InlineData(0.6f, 0.02f, 0f, 80f, 0f)]
    [InlineData(0.1f, 0.5f, 0f, 1f, 0f)]
    [InlineData(0.05f, 1f / 3f, -3f, 3f, 0f)]
    [InlineData(2f, 0.02f, 1000f, 0f, 0f)]
    // Already rushing at the target: only the no-overshoot rule stops it there.
    [InlineData(0.3f, 0.02f, 0f, 1f, 200f)]
    [InlineData(0.3f, 0.02f, 0f, -1f, -200f)]
    public void SmoothDamp_ConvergesWithoutOvershoot(float smoothTime, float dt, float start, float target, float velocity)
    {
        float x = start, v = velocity;
        // Multiplying by the sign of the travel lets the same two checks serve rising and falling
        // cases.
        float sign = MathF.Sign(target - start);
        for (int i = 0; i * dt < smoothTime * 10f; i++)
        {
            float next = Springs.SmoothDamp(x, target, ref v, smoothTime, dt);
            Assert.True(float.IsFinite(next) && float.IsFinite(v));
            Assert.True((next - x) * sign >= 0f, $"moved away at step {i}: {x} → {next}");
            Assert.True((target - next) * sign >= 0f, $"overshot at step {i}: {next}");
            x = next;
        }
        // After ten smoothing times the rest must be within 1% of the starting distance.
        Assert.Equal(target, x, 0.01f * MathF.Abs(target - start));
    }

    [Fact]
    public void SmoothDamp_MaxSpeed_LimitsTheClosingSpeed()
    {
        float x = 0f, v = 0f, dt = 0.02f, fastest = 0f;
        for (int i = 0; i < 1000; i++)
        {
            float next = Springs.SmoothDamp(x, 100f, ref v, 0.6f, dt, maxSpeed: 5f);
            // Speed is measured from the positions and not read from v, so the limit is tested on
            // the real movement. The lower bound of 4.5 below shows that the spring does come
            // close to its limit of 5.
            fastest = MathF.Max(fastest, (next - x) / dt);
            x = next;
        }
        Assert.InRange(fastest, 4.5f, 5.05f);
    }

    /// <summary>
    /// Such a smoothing time means no smoothing: the value lands on the target in one step. The
    /// velocity must stay finite too, since it is fed into the next call.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(1e-30f)]
    [InlineData(float.NaN)]
    public void SmoothDamp_ZeroOrTinySmoothTime_GivesTheTargetWithoutNaN(float smoothTime)
    {
        float v = 3f;
        float x = Springs.SmoothDamp(0f, 10f, ref v, smoothTime, 0.02f);
        Assert.Equal(10f, x, 1e-3f);
        Assert.True(float.IsFinite(v));

        var vv = new Vector3(1f, 2f, 3f);
        var p = Springs.SmoothDamp(Vector3.Zero, new Vector3(4f, -5f, 6f), ref vv, smoothTime, 0.02f);
        Assert.True(Vector3.Distance(p, new Vector3(4f, -5f, 6f)) < 1e-3f);
        Assert.True(float.IsFinite(vv.X) && float.IsFinite(vv.Y) && float.IsFinite(vv.Z));
    }

    /// <summary>
    /// Both the smoothing time and the time step are zero. The missing time step takes precedence,
    /// so the value stays at 1 rather than jumping to 10.
    /// </summary>
    [Fact]
    public void SmoothDamp_NoTimeStep_ChangesNothing()
    {
        float v = 2f;
        Assert.Equal(1f, Springs.SmoothDamp(1f, 10f, ref v, 0f, 0f));
        Assert.Equal(2f, v);
    }

    [Fact]
    public void SmoothDampVector_ConvergesWithoutPassingTheTarget()
    {
        var start = new Vector3(0f, 0f, 0f);
        var target = new Vector3(3f, -4f, 12f);
        var p = start;
        // The way is 13 units long, and at this speed one undamped step would already cover 6 of
        // them.
        var v = Vector3.Normalize(target - start) * 300f;
        float distance = Vector3.Distance(p, target);
        for (int i = 0; i < 200; i++)
        {
            p = Springs.SmoothDamp(p, target, ref v, 0.4f, 0.02f);
            float d = Vector3.Distance(p, target);
            Assert.True(d <= distance + 1e-5f, $"moved away at step {i}");
            // The dot product turns negative once p crosses the plane through the target at right
            // angles to the path. Distance alone would miss a small overshoot.
            Assert.True(Vector3.Dot(target - start, target - p) >= -1e-5f, $"passed the target at step {i}");
            distance = d;
        }
        Assert.True(distance < 0.01f);
    }

    [Fact]
    public void SmoothDampAngle_TakesTheShortWayAcrossZero()
    {
        float a = 350f, v = 0f;
        for (int i = 0; i < 200; i++)
        {
            float next = Springs.SmoothDampAngle(a, 10f, ref v, 0.3f, 0.02f);
            // The short way from 350 to 10 is up through 360, so the returned angle climbs to 370
            // without wrapping. Wrapping inside the function would drop it to 0 and fail this
            // check.
            Assert.True(next >= a - 1e-4f, $"turned the long way at step {i}");
            a = next;
        }
        // The angle ends near 370, so it is wrapped before it is compared with 10.
        Assert.Equal(10f, Angles.Wrap360(a), 0.05f);
    }
}
