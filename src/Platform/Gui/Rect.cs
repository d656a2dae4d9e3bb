using System.Globalization;
using System.Numerics;

namespace Veltrane.Platform.Gui;

/// <summary>
/// An axis-aligned rectangle: position of its minimum corner and its size, in pixels. Immediate-mode GUI
/// rectangles have the origin top-left with y down; retained-UI rectangles the origin bottom-left with y up.
/// Texture-coordinate rectangles are 0..1 with the origin bottom-left.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static Rect Zero => default;

    /// <summary>The whole texture: (0, 0, 1, 1).</summary>
    public static Rect Unit => new(0, 0, 1, 1);

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Min edges inclusive, max edges exclusive.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public readonly bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>The point at normalised coordinates (0..1 each) inside the rectangle.</summary>
    public readonly Vector2 PointAt(Vector2 normalised) => new(X + Width * normalised.X, Y + Height * normalised.Y);

    public readonly Rect Inset(RectOffset o) => new(X + o.Left, Y + o.Top, Width - o.Horizontal, Height - o.Vertical);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})");
}

/// <summary>Insets of a rectangle's four sides in pixels (padding, border, margin).</summary>
public sealed class RectOffset
{
    public int Left, Right, Top, Bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public RectOffset Copy() => new(Left, Right, Top, Bottom);

    public override string ToString() => $"RectOffset(l:{Left}, r:{Right}, t:{Top}, b:{Bottom})";
}

/// <summary>Where text or a child sits inside its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>How a texture fills a rectangle of another aspect.</summary>
public enum ScaleMode
{
    /// <summary>Stretched to the rectangle.</summary>
    StretchToFill,
    /// <summary>Keeps its aspect and covers the rectangle; the overflow is cropped.</summary>
    ScaleAndCrop,
    /// <summary>Keeps its aspect and fits inside the rectangle, centred.</summary>
    ScaleToFit,
}

public static class TextAnchorExtensions
{
    /// <summary>0, 0.5 or 1 across (left to right).</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>0, 0.5 or 1 down (top to bottom).</summary>
    public static float Vertical(this TextAnchor a) => (int)a / 3 * 0.5f;
}
