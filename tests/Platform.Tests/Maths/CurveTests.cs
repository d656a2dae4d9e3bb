/*
 * Checks Curve, a list of keys in time order joined by cubic pieces whose shape comes from the
 * tangents at their ends. Cases names a curve, a time and the expected value, and Make builds the
 * named curve for Evaluate. The remaining tests cover adding keys, smoothing tangents and a time
 * that is not a number.
 */
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Tests.Maths;

public class CurveTests
{
    private static Curve Ease() => new(new CurveKey(0f, 0f), new CurveKey(1f, 1f));

    /// <summary>
    /// The key arguments are time, value, in tangent and out tangent. A piece uses the out tangent
    /// of its left key and the in tangent of its right one.
    /// </summary>
    private static Curve ThreeKeys() =>
        new(new CurveKey(0f, 0f, 0f, 2f), new CurveKey(1f, 1f, 0f, 0f), new CurveKey(3f, -1f, -1f, -1f));

    /// <summary>
    /// Outside its keys a curve holds the nearest end value, and one without keys gives 0. In
    /// "step" the infinite out tangent turns the piece into a hold: 2 until time 1, then 5.
    /// </summary>
    public static TheoryData<string, float, float> Cases() => new()
    {
        // Linear 0..10 → 0..100
        { "linear", -5f, 0f }, { "linear", 0f, 0f }, { "linear", 2.5f, 25f }, { "linear", 5f, 50f },
        { "linear", 10f, 100f }, { "linear", 15f, 100f },
        // Flat tangents: smoothstep between keys
        { "ease", 0.25f, 0.15625f }, { "ease", 0.5f, 0.5f }, { "ease", 0.75f, 0.84375f },
        // At keys, between keys with tangents, outside on both sides
        { "three", 0f, 0f }, { "three", 1f, 1f }, { "three", 3f, -1f }, { "three", -1f, 0f }, { "three", 9f, -1f },
        // 0→1 over [0,1], out tangent 2, in tangent 0: h00·0 + h10·2 + h01·1 at s = 0.5 → 0.125·2 + 0.5
        { "three", 0.5f, 0.75f },
        // 1→-1 over [1,3], out 0, in -1: s = 0.5 → 0.5·1 + 0.5·(-1) + (-0.125)·2·(-1)
        { "three", 2f, 0.25f },
        { "constant", -1f, 7f }, { "constant", 0.5f, 7f }, { "constant", 5f, 7f },
        { "empty", 3f, 0f },
        { "single", -3f, 4f }, { "single", 3f, 4f },
        { "step", 0.5f, 2f }, { "step", 1f, 5f },
    };

    private static Curve Make(string name) => name switch
    {
        "linear" => Curve.Linear(0f, 0f, 10f, 100f),
        "ease" => Ease(),
        "three" => ThreeKeys(),
        "constant" => Curve.Constant(0f, 1f, 7f),
        "empty" => new Curve(),
        "single" => new Curve(new CurveKey(1f, 4f)),
        "step" => new Curve(new CurveKey(0f, 2f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate_AtKeysBetweenAndOutside(string curve, float time, float expected) =>
        Assert.Equal(expected, Make(curve).Evaluate(time), 5);

    /// <summary>
    /// AddKey returns the index the key landed at, or -1 when it is refused. The key at time 1 goes
    /// in front of the one at time 2, so both calls return 0.
    /// </summary>
    [Fact]
    public void AddKey_KeepsTimeOrder_AndRefusesATakenTime()
    {
        var c = new Curve();
        Assert.Equal(0, c.AddKey(new CurveKey(2f, 20f)));
        Assert.Equal(0, c.AddKey(new CurveKey(1f, 10f)));
        Assert.Equal(2, c.AddKey(new CurveKey(3f, 30f)));
        Assert.Equal(-1, c.AddKey(new CurveKey(2f, 99f)));
        Assert.Equal(-1, c.AddKey(new CurveKey(float.NaN, 0f)));

        Assert.Equal([1f, 2f, 3f], c.Keys.Select(k => k.Time));
        // Still 20, so the refused key did not overwrite the value with 99.
        Assert.Equal(20f, c.Evaluate(2f));
    }

    /// <summary>
    /// The overload without tangents takes them from the neighbours. Here both sides have slope 10,
    /// so the new key must not bend the line.
    /// </summary>
    [Fact]
    public void AddKey_WithSmoothTangentsOnALine_KeepsItStraight()
    {
        var c = Curve.Linear(0f, 0f, 10f, 100f);
        c.AddKey(4f, 40f);

        foreach (var t in new[] { 1f, 2f, 4f, 5.5f, 7f, 9.9f })
            Assert.Equal(10f * t, c.Evaluate(t), 3);
    }

    /// <summary>
    /// The pieces have slopes 1 and 3. The end keys have one neighbour and take that slope, while
    /// the middle key gets (4 - 0) / (2 - 0) = 2.
    /// </summary>
    [Fact]
    public void SmoothTangents_UseTheNeighboursSlope()
    {
        var c = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 1f), new CurveKey(2f, 4f));
        c.SmoothTangents();

        Assert.Equal([1f, 2f, 3f], c.Keys.Select(k => k.OutTangent));
        Assert.All(c.Keys, k => Assert.Equal(k.InTangent, k.OutTangent));
    }

    [Fact]
    public void Evaluate_NaN_GivesTheFirstValue()
    {
        Assert.Equal(0f, Curve.Linear(0f, 0f, 1f, 1f).Evaluate(float.NaN));
    }
}
