/*
 * Holds a colour in two forms, four floats for arithmetic and four bytes for storage, and converts
 * between them. Blending and operators work on the floats without clamping the channels, so values
 * above 1 survive until the conversion to bytes clamps and rounds them. Implicit conversions link
 * both forms and Vector4, so a lossy step to bytes can happen in a plain assignment. HSV
 * conversion goes both ways on the float form and leaves alpha out.
 */
using System.Globalization;
using System.Numerics;

namespace Veltrane.Platform.Maths;

/// <summary>A linear RGBA colour, each channel nominally 0..1 (values above 1 are allowed for emissive use).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>
    /// The named colours are properties that build a new value at each read, so changing a returned
    /// copy cannot alter the constant.
    /// </summary>
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0): the green and blue channels are 235/255 and 4/255.
    /// </summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    /// <summary>Transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Orange => new(1f, 0.64705884f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => R, 1 => G, 2 => B, 3 => A, _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A colour index is 0..3.") };
        set
        {
            switch (index)
            {
                case 0: R = value; break;
                case 1: G = value; break;
                case 2: B = value; break;
                case 3: A = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "A colour index is 0..3.");
            }
        }
    }

    /// <summary>Brightness as the eye sees it (Rec. 601 weights).</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    /// <summary>
    /// Alpha is left out. RgbToHsv uses this as the value.
    /// </summary>
    public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));

    /// <summary>Linear blend, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Alpha blends like the other channels. A t outside 0..1 extrapolates, so channels can go
    /// below 0 or above 1.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public readonly Color WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Each channel clamped to 0..1 and rounded to 0..255.</summary>
    public readonly Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes first because a byte cannot hold a scaled value outside 0..255. Halves round
    /// to even: 0.5 gives 127.5, which becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Hue 0..1 (red at 0), saturation and value 0..1; alpha 1.</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        // Keeps only the fraction, so hue wraps round: 1.25 and -0.75 both become 0.25.
        h = h - MathF.Floor(h);
        s = Math.Clamp(s, 0f, 1f);
        // Chroma, the gap between the largest and smallest channel. Value is not clamped, so
        // bright colours above 1 pass through.
        float c = v * s;
        // The whole part picks one of six hue sectors. For h = 0.25, s = 1, v = 1, hp is 1.5 and x
        // is 0.5, so sector 1 gives (0.5, 1, 0). The default arm covers sector 5 and also an hp of
        // 6, which a tiny negative hue can round to; x is then 0 and the result is red.
        float hp = h * 6f;
        float x = c * (1f - MathF.Abs(hp % 2f - 1f));
        (float r, float g, float b) = (int)hp switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        // Lifts all three channels equally so that the largest becomes v.
        float m = v - c;
        return new Color(r + m, g + m, b + m, 1f);
    }

    /// <summary>Hue 0..1 (red at 0), saturation and value 0..1 of a colour.</summary>
    public static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        float max = c.MaxColorComponent, min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        // Black has no saturation; the test also avoids dividing by zero.
        s = max <= 0f ? 0f : d / max;
        // Greys have no hue, so it is reported as 0, and the divisions by d below are skipped.
        if (d <= 0f) { h = 0f; return; }
        // The largest channel sets the base hue (red 0, green 2/6, blue 4/6) and the other two
        // shift it. For (0.5, 1, 0) green is largest: (-0.5 + 2) / 6 = 0.25.
        if (max == c.R) h = (c.G - c.B) / d / 6f;
        else if (max == c.G) h = ((c.B - c.R) / d + 2f) / 6f;
        else h = ((c.R - c.G) / d + 4f) / 6f;
        // Only the red case can be negative, when blue exceeds green: (1, 0, 0.5) gives -0.083,
        // wrapped to 0.917.
        if (h < 0f) h += 1f;
    }

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha too; follow with WithAlpha to change brightness alone.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(float k, Color a) => a * k;
    public static Color operator /(Color a, float k) => new(a.R / k, a.G / k, a.B / k, a.A / k);

    /// <summary>Channels compared with a tolerance of 1e-5, as a 0..255 colour cannot hold more.</summary>
    public static bool operator ==(Color a, Color b) => (a.ToVector4() - b.ToVector4()).LengthSquared() < 1e-9f;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static implicit operator Vector4(Color c) => c.ToVector4();
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public static implicit operator Color(Color32 c) => c.ToColor();

    /// <summary>
    /// Exact per channel, unlike the tolerant == operator, so that equal colours share a hash code.
    /// Hash-based collections use this form.
    /// </summary>
    public readonly bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}

/// <summary>An RGBA colour of 0..255 channels, as stored in textures and vertex colours.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    public readonly Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>
    /// Loses precision and cuts channels above 1 to 255. Going from bytes to floats and back
    /// returns the same bytes.
    /// </summary>
    public static implicit operator Color32(Color c) => c.ToColor32();

    /// <summary>Packed as 0xAABBGGRR (the byte order R, G, B, A in memory on little-endian machines).</summary>
    public readonly uint Packed => (uint)(R | G << 8 | B << 16 | A << 24);

    /// <summary>
    /// Blends in floats and rounds once at the end; t is clamped by Color.Lerp.
    /// </summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => Color.Lerp(a.ToColor(), b.ToColor(), t).ToColor32();

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// The packed value holds all 32 bits, so different colours have different hash codes.
    /// </summary>
    public override readonly int GetHashCode() => (int)Packed;
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
