/*
 * Makes sure that Numbers writes and reads text the same way whatever the culture of the running
 * thread. The tests call it inside InCulture, which switches to a culture with a decimal comma for
 * the length of one call.
 */
using System.Globalization;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Tests.Maths;

public class NumbersTests
{
    /// <summary>
    /// The finally block puts the old culture back even if f throws, so later tests on this thread
    /// aren't affected. The call must do its work before it returns, as the switch ends there.
    /// </summary>
    private static T InCulture<T>(string name, Func<T> f)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { return f(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Format_UnderCommaCulture_UsesAPoint(string culture)
    {
        Assert.Equal("1.5", InCulture(culture, () => Numbers.Format(1.46f, "F1")));
        Assert.Equal("1234567.00", InCulture(culture, () => Numbers.Format(1234567.0, "F2")));
        Assert.Equal("0.1", InCulture(culture, () => Numbers.ToInvariant(0.1f)));
        Assert.Equal("-12", InCulture(culture, () => Numbers.ToInvariant(-12)));
    }

    /// <summary>
    /// "1,5" is refused outright. Reading the comma as a decimal mark would give 1.5, and reading
    /// it as a group separator would give 15.
    /// </summary>
    [Theory]
    [InlineData("1.5", true, 1.5f)]
    [InlineData(" -2e3 ", true, -2000f)]
    [InlineData("1,5", false, 0f)]
    [InlineData("1.000,5", false, 0f)]
    [InlineData("", false, 0f)]
    [InlineData(null, false, 0f)]
    public void TryParseFloat_UnderCommaCulture_ReadsOnlyInvariantText(string? text, bool ok, float expected)
    {
        bool parsed = false;
        float value = InCulture("de-DE", () => { parsed = Numbers.TryParseFloat(text, out float v); return v; });
        Assert.Equal(ok, parsed);
        if (ok) Assert.Equal(expected, value);
    }

    /// <summary>
    /// Spaces and line ends around the number are allowed, but not inside it. The last case is too
    /// big for an int and fails without throwing, leaving 0 in the out value.
    /// </summary>
    [Theory]
    [InlineData("42", true, 42)]
    [InlineData(" 3\r\n", true, 3)]
    [InlineData("-7", true, -7)]
    [InlineData("1.0", false, 0)]
    [InlineData("1 000", false, 0)]
    [InlineData("99999999999", false, 0)]
    public void TryParseInt_Invariant(string text, bool ok, int expected)
    {
        Assert.Equal(ok, Numbers.TryParseInt(text, out int v));
        Assert.Equal(expected, v);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-123.456f)]
    public void ToInvariant_ThenParse_GivesTheSameFloat(float value)
    {
        string text = InCulture("fr-FR", () => Numbers.ToInvariant(value));
        Assert.True(Numbers.TryParseFloat(text, out float back));
        // Comparing bits demands the very same float, with no tolerance, even for the smallest and
        // largest values.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }
}
