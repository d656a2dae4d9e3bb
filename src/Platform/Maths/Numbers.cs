using System.Globalization;

namespace Veltrane.Platform.Maths;

/// <summary>
/// Number formatting and parsing with the invariant culture, so that a player's comma-decimal locale never
/// changes what is shown, stored or sent. Parsing takes an optional sign, a point and an exponent, with
/// white space around; no thousands separators.
/// </summary>
public static class Numbers
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    public static string Format(float value, string? format = null) => value.ToString(format, Culture);
    public static string Format(double value, string? format = null) => value.ToString(format, Culture);
    public static string Format(int value, string? format = null) => value.ToString(format, Culture);
    public static string Format(long value, string? format = null) => value.ToString(format, Culture);

    /// <summary>The shortest text that parses back to exactly <paramref name="value"/>.</summary>
    public static string ToInvariant(float value) => value.ToString("R", Culture);

    /// <summary>The shortest text that parses back to exactly <paramref name="value"/>.</summary>
    public static string ToInvariant(double value) => value.ToString("R", Culture);

    public static string ToInvariant(int value) => value.ToString(Culture);
    public static string ToInvariant(long value) => value.ToString(Culture);

    /// <summary>Parses a float ("1.5", "-2e3", "NaN", "Infinity"); a finite text too large gives infinity.</summary>
    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, Culture, out value);

    public static bool TryParseDouble(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, Culture, out value);

    /// <summary>Parses a whole number with an optional sign and surrounding white space.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, Culture, out value);

    public static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, Culture, out value);

    public static float ParseFloat(string? text, float fallback = 0f) => TryParseFloat(text, out float v) ? v : fallback;
    public static int ParseInt(string? text, int fallback = 0) => TryParseInt(text, out int v) ? v : fallback;
}
