/*
 * Tests the scalar helpers in Rounding, each by a table of inputs and results. The tables lean on
 * the edges: halves, negative numbers, values beyond the int range, equal ends and swapped limits.
 */
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Tests.Maths;

public class RoundingTests
{
    /// <summary>
    /// A half goes to the even neighbour, so 1.5 and 2.5 both give 2. The values 2.4999998 and
    /// 2.5000002 are the floats next to 2.5 and must still round by their true side. Values too
    /// large for an int stop at its limits, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(52.5f, 52)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999998f, 2)]
    [InlineData(2.5000002f, 3)]
    [InlineData(-7.6f, -8)]
    [InlineData(1e10f, int.MaxValue)]
    [InlineData(-1e10f, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void RoundToInt_TakesHalvesToEven_AndSaturates(float value, int expected) =>
        Assert.Equal(expected, Rounding.RoundToInt(value));

    /// <summary>
    /// Floor goes towards minus infinity, not towards zero: -2.2 gives -3, where a plain cast would
    /// give -2.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2, 3)]
    [InlineData(-2.2f, -3, -2)]
    [InlineData(5f, 5, 5)]
    [InlineData(-0f, 0, 0)]
    [InlineData(float.PositiveInfinity, int.MaxValue, int.MaxValue)]
    public void FloorAndCeil_ToInt(float value, int floor, int ceil)
    {
        Assert.Equal(floor, Rounding.FloorToInt(value));
        Assert.Equal(ceil, Rounding.CeilToInt(value));
    }

    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.5f, 5f)]
    public void Lerp_ClampsT(float a, float b, float t, float expected) => Assert.Equal(expected, Rounding.Lerp(a, b, t));

    /// <summary>
    /// The ends may be in falling order: (2.5 - 10) / (0 - 10) = 0.75. Equal ends would divide zero
    /// by zero, so the answer there is fixed at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2.5f, 0.25f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_ClampsAndHandlesEqualEnds(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Rounding.InverseLerp(a, b, v));

    /// <summary>
    /// The step is a distance, and its direction comes from the target: from 0 towards -10, a step
    /// of 3 gives -3.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(0f, -10f, 3f, -3f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_StepsWithoutPassingTheTarget(float current, float target, float step, float expected) =>
        Assert.Equal(expected, Rounding.MoveTowards(current, target, step));

    /// <summary>
    /// The result lies from 0 up to but not including the length. The % operator would give -1 for
    /// -1 and 3, but here it is 2.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-6f, 3f, 0f)]
    public void Repeat_WrapsIntoRange(float t, float length, float expected) => Assert.Equal(expected, Rounding.Repeat(t, length));

    /// <summary>
    /// One cycle is twice the length. With length 2, t = 3 is on the way back, at 4 - 3 = 1, and -1
    /// counts as 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong_GoesUpAndBack(float t, float length, float expected) => Assert.Equal(expected, Rounding.PingPong(t, length));

    /// <summary>
    /// The tolerance grows with the values: at a million a gap of 0.06 passes, while next to 0 even
    /// 1e-30 counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1e6f, 1000000.06f, true)]
    public void Approximately_IsRelative(float a, float b, bool expected) => Assert.Equal(expected, Rounding.Approximately(a, b));

    /// <summary>
    /// With crossed limits the lower one wins, so 5 between 2 and 1 gives 2. Math.Clamp would throw
    /// here.
    /// </summary>
    [Fact]
    public void Clamp_MinAboveMax_DoesNotThrow()
    {
        Assert.Equal(0.5f, Rounding.Clamp01(0.5f));
        Assert.Equal(2f, Rounding.Clamp(5f, 2f, 1f));
        Assert.Equal(3, Rounding.Clamp(9, 0, 3));
    }
}
