using System.Numerics;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Rendering;

/// <summary>
/// 2D drawing over the scene, for the GUI. Positions and sizes are pixels with the origin at the top left
/// of the screen and y down. Texture windows are in texture coordinates: (0, 0) is the bottom left of the
/// texture and v grows upward; a window reaching outside 0..1 repeats or clamps by the texture's wrap mode.
/// Calls are valid during the engine's GUI and UI draw stages.
/// </summary>
public interface IOverlayRenderer
{
    /// <summary>Pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>
    /// Draws <paramref name="texture"/> (null: a solid rectangle) into the rectangle at <paramref name="position"/>
    /// of <paramref name="size"/>, showing its window <paramref name="uv"/> (x, y, width, height), multiplied by
    /// <paramref name="tint"/>, turned <paramref name="rotationDegrees"/> clockwise on screen about the screen
    /// point <paramref name="pivot"/>.
    /// </summary>
    void DrawTexture(Texture2D? texture, Vector2 position, Vector2 size, Vector4 uv, Color tint,
        float rotationDegrees = 0f, Vector2 pivot = default);

    /// <summary>
    /// Draws a convex polygon as a fan of triangles about <paramref name="points"/>[0] (screen pixels, either
    /// winding), each point showing <paramref name="texture"/> (null: solid) at its texture coordinate
    /// <paramref name="uvs"/>, multiplied by <paramref name="tint"/>.
    /// </summary>
    void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint);

    /// <summary>
    /// Draws one line or several ("\n") of text, top left at <paramref name="position"/>, font size in pixels,
    /// turned <paramref name="rotationDegrees"/> clockwise about the screen point <paramref name="pivot"/>.
    /// </summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color, float rotationDegrees = 0f, Vector2 pivot = default);

    /// <summary>Width and height in pixels that <see cref="DrawText"/> would cover.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Restricts drawing to a rectangle (within any outer one) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Vector2 position, Vector2 size);
    void PopClip();

    /// <summary>Overlay draws since the frame began.</summary>
    int DrawCalls { get; }
}

public static class OverlayExtensions
{
    public static readonly Vector4 FullWindow = new(0f, 0f, 1f, 1f);

    /// <summary>The whole texture into a rectangle.</summary>
    public static void DrawTexture(this IOverlayRenderer o, Texture2D? texture, Vector2 position, Vector2 size, Color tint) =>
        o.DrawTexture(texture, position, size, FullWindow, tint);

    public static void FillRect(this IOverlayRenderer o, Vector2 position, Vector2 size, Color color) =>
        o.DrawTexture(null, position, size, FullWindow, color);
}

public enum OverlayCommandKind { Texture, Text, TriangleFan }

/// <summary>One recorded overlay call of the headless overlay; a fan's points are
/// <see cref="NullOverlayRenderer.FanPoints"/> from <paramref name="FirstPoint"/> on.</summary>
public readonly record struct OverlayCommand(OverlayCommandKind Kind, Texture2D? Texture, string? Text, Vector2 Position,
    Vector2 Size, Vector4 Uv, Color Color, float FontSize, float RotationDegrees, Vector2 Pivot, int FirstPoint = 0, int PointCount = 0);

/// <summary>
/// The overlay of headless runs: draws nothing and records every call of the current frame. Text measures
/// <see cref="CharWidthPerPixelOfSize"/> × size per character and <see cref="LineHeightPerPixelOfSize"/> × size per line.
/// </summary>
public sealed class NullOverlayRenderer : IOverlayRenderer
{
    public const float CharWidthPerPixelOfSize = 0.5f;
    public const float LineHeightPerPixelOfSize = 1.2f;

    private readonly DisplayState display;
    private readonly List<OverlayCommand> commands = new();
    private readonly List<Vector2> fanPoints = new(), fanUvs = new();
    private int clipDepth;

    public NullOverlayRenderer(DisplayState display) => this.display = display;

    public int Width => display.Width;
    public int Height => display.Height;
    public int DrawCalls => commands.Count;

    /// <summary>This frame's calls, in order.</summary>
    public IReadOnlyList<OverlayCommand> Commands => commands;

    /// <summary>Texts drawn this frame, in order.</summary>
    public IEnumerable<string> Texts => commands.Where(c => c.Kind == OverlayCommandKind.Text).Select(c => c.Text!);

    public void DrawTexture(Texture2D? texture, Vector2 position, Vector2 size, Vector4 uv, Color tint, float rotationDegrees = 0f, Vector2 pivot = default) =>
        commands.Add(new OverlayCommand(OverlayCommandKind.Texture, texture, null, position, size, uv, tint, 0f, rotationDegrees, pivot));

    /// <summary>Screen points and texture coordinates of this frame's fans.</summary>
    public IReadOnlyList<Vector2> FanPoints => fanPoints;
    public IReadOnlyList<Vector2> FanUvs => fanUvs;

    public void DrawTriangleFan(Texture2D? texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        if (points.Length < 3 || uvs.Length < points.Length)
            throw new ArgumentException($"A fan needs at least 3 points and a texture coordinate for each (got {points.Length} and {uvs.Length}).", nameof(points));
        commands.Add(new OverlayCommand(OverlayCommandKind.TriangleFan, texture, null, points[0], Vector2.Zero, default, tint, 0f, 0f,
            default, fanPoints.Count, points.Length));
        foreach (var p in points) fanPoints.Add(p);
        for (int i = 0; i < points.Length; i++) fanUvs.Add(uvs[i]);
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color, float rotationDegrees = 0f, Vector2 pivot = default) =>
        commands.Add(new OverlayCommand(OverlayCommandKind.Text, null, text ?? "", position, MeasureText(text ?? "", fontSize),
            default, color, fontSize, rotationDegrees, pivot));

    public Vector2 MeasureText(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, run); run = 0; }
            else run++;
        }
        longest = Math.Max(longest, run);
        return new Vector2(longest * fontSize * CharWidthPerPixelOfSize, lines * fontSize * LineHeightPerPixelOfSize);
    }

    public void PushClip(Vector2 position, Vector2 size) => clipDepth++;

    public void PopClip()
    {
        if (clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        clipDepth--;
    }

    internal void BeginFrame()
    {
        commands.Clear();
        fanPoints.Clear();
        fanUvs.Clear();
        clipDepth = 0;
    }
}
