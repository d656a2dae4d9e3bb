using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Gui;

/// <summary>
/// Maths of the GUI matrix: a row-vector matrix from GUI coordinates (top-left origin, y down) to screen
/// pixels (same origin). Only its 2D part (x, y and translation) is used.
/// </summary>
public static class GuiMatrix
{
    public static Vector2 TransformPoint(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    public static Vector2 TransformVector(in Matrix4x4 m, Vector2 v) =>
        new(v.X * m.M11 + v.Y * m.M21, v.X * m.M12 + v.Y * m.M22);

    /// <summary>Screen point back to GUI coordinates; a degenerate matrix gives the point unchanged.</summary>
    public static Vector2 InverseTransformPoint(in Matrix4x4 m, Vector2 screen)
    {
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f) return screen;
        float x = screen.X - m.M41, y = screen.Y - m.M42;
        return new Vector2((x * m.M22 - y * m.M21) / det, (y * m.M11 - x * m.M12) / det);
    }

    /// <summary>
    /// <paramref name="m"/> followed by a turn of <paramref name="degrees"/> about a screen point. With y down,
    /// a positive angle turns clockwise on screen.
    /// </summary>
    public static Matrix4x4 RotateAroundPivot(in Matrix4x4 m, float degrees, Vector2 pivot) =>
        m * Matrix4x4.CreateTranslation(-pivot.X, -pivot.Y, 0) *
        Matrix4x4.CreateRotationZ(degrees * Angles.Deg2Rad) *
        Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0);

    /// <summary><paramref name="m"/> followed by a scaling about a screen point.</summary>
    public static Matrix4x4 ScaleAroundPivot(in Matrix4x4 m, Vector2 scale, Vector2 pivot) =>
        m * Matrix4x4.CreateTranslation(-pivot.X, -pivot.Y, 0) *
        Matrix4x4.CreateScale(scale.X, scale.Y, 1) *
        Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0);

    /// <summary>Screen corners of a GUI rectangle: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Quad Corners(in Matrix4x4 m, Rect r) => new(
        TransformPoint(m, new Vector2(r.XMin, r.YMin)), TransformPoint(m, new Vector2(r.XMax, r.YMin)),
        TransformPoint(m, new Vector2(r.XMax, r.YMax)), TransformPoint(m, new Vector2(r.XMin, r.YMax)));

    public static bool IsIdentity2D(in Matrix4x4 m) =>
        m.M11 == 1 && m.M12 == 0 && m.M21 == 0 && m.M22 == 1 && m.M41 == 0 && m.M42 == 0;
}

/// <summary>
/// Four corners of a rectangle on screen, in pixels, top-left origin: A is the rectangle's top-left, then
/// clockwise on screen (B top-right, C bottom-right, D bottom-left). Right angles unless skewed on purpose.
/// </summary>
public readonly record struct Quad(Vector2 A, Vector2 B, Vector2 C, Vector2 D)
{
    public float Width => Vector2.Distance(A, B);
    public float Height => Vector2.Distance(A, D);

    /// <summary>Angle of the top edge in degrees, clockwise on screen.</summary>
    public float AngleDegrees => MathF.Atan2(B.Y - A.Y, B.X - A.X) * Angles.Rad2Deg;

    /// <summary>True when the quad is an unrotated rectangle (within a thousandth of a pixel); a half turn is not.</summary>
    public bool IsAxisAligned => MathF.Abs(A.Y - B.Y) < 1e-3f && MathF.Abs(A.X - D.X) < 1e-3f && B.X > A.X && D.Y > A.Y;

    public Rect Bounds
    {
        get
        {
            float x0 = MathF.Min(MathF.Min(A.X, B.X), MathF.Min(C.X, D.X));
            float y0 = MathF.Min(MathF.Min(A.Y, B.Y), MathF.Min(C.Y, D.Y));
            float x1 = MathF.Max(MathF.Max(A.X, B.X), MathF.Max(C.X, D.X));
            float y1 = MathF.Max(MathF.Max(A.Y, B.Y), MathF.Max(C.Y, D.Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }
}
