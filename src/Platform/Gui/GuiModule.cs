using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Gui;

/// <summary>
/// The immediate-mode GUI of an engine. Components draw and ask for clicks in their OnGUI pass, which the
/// engine runs between this module's GuiBegin and GuiEnd stages, higher depth first (so lower depth ends on
/// top). At the start of each component's pass the colour, matrix, skin and enabled flag are reset, so
/// one component's settings never leak into another's.
///
/// Clicks: a press goes to the topmost control under it (the last one asked that frame, so the lowest depth
/// and then the later call); that control's button reports true in the frame the press is released inside
/// its rectangle. A press and a release in one frame are taken one frame apart, so the click still counts.
/// Hosts add it at start-up with <see cref="Of"/>: made later, it appears during some module pass, where a new
/// module would upset the engine's loop over its modules.
/// </summary>
public sealed class GuiModule : EngineModule
{
    private readonly Queue<(bool down, Vector2 at)> events = new();
    private Behaviour? lastComponent;
    private int ordinal;
    private (Behaviour? owner, int n)? activeControl, claim;
    private GuiSkin? defaultSkin;

    // After the retained UI has drawn its canvases at the start of the GUI stage.
    public override int Order => 1000;

    public static GuiModule Of(Engine engine) => engine.GetModule<GuiModule>() ?? engine.AddModule(new GuiModule());

    public GuiSkin DefaultSkin => defaultSkin ??= GuiSkin.CreateDefault();

    internal GuiSkin? skin;
    internal Color color = Color.White, contentColor = Color.White, backgroundColor = Color.White;
    internal Matrix4x4 matrix = Matrix4x4.Identity;
    internal bool enabled = true;

    /// <summary>True between GuiBegin and GuiEnd.</summary>
    public bool InPass { get; private set; }

    /// <summary>This frame's press or release, if any, in GUI screen pixels (origin top-left).</summary>
    internal bool DownNow { get; private set; }
    internal bool UpNow { get; private set; }
    internal Vector2 EventPoint { get; private set; }

    /// <summary>The mouse now, pixels, origin top-left.</summary>
    internal Vector2 Pointer { get; private set; }
    internal bool PointerHeld { get; private set; }

    internal IOverlayRenderer? Overlay => ScreenPixels.Overlay(Engine);

    protected internal override void Draw(DrawStage stage)
    {
        if (stage == DrawStage.GuiBegin) Begin();
        else if (stage == DrawStage.GuiEnd) End();
    }

    private void Begin()
    {
        var input = InputState.Of(Engine);
        Pointer = input.MousePositionTopLeft;
        PointerHeld = input.GetMouseButton(0);
        if (input.GetMouseButtonDown(0)) events.Enqueue((true, Pointer));
        if (input.GetMouseButtonUp(0)) events.Enqueue((false, Pointer));
        DownNow = UpNow = false;
        if (events.TryDequeue(out var e))
        {
            DownNow = e.down;
            UpNow = !e.down;
            EventPoint = e.at;
        }
        claim = null;
        lastComponent = null;
        ResetState();
        InPass = true;
    }

    private void End()
    {
        InPass = false;
        // A press that no text field took ends the typing.
        if (DownNow && !fieldClaimedPress) keyboardControl = null;
        fieldClaimedPress = false;
        if (DownNow) activeControl = claim;
        else if (UpNow) activeControl = null;
        lastComponent = null;
        ResetState();
    }

    private void ResetState()
    {
        ordinal = 0;
        skin = null;
        color = contentColor = backgroundColor = Color.White;
        matrix = Matrix4x4.Identity;
        enabled = true;
    }

    /// <summary>Starts a component's own GUI state when the pass moved on to it.</summary>
    internal void Sync()
    {
        if (!InPass && Engine.CurrentGuiComponent != null) Begin();
        var c = Engine.CurrentGuiComponent;
        if (c == lastComponent) return;
        lastComponent = c;
        ResetState();
    }

    internal void RequirePass(string what)
    {
        // A module first made by a call inside this frame's pass missed GuiBegin: begin now.
        if (!InPass && Engine.CurrentGuiComponent != null) Begin();
        if (!InPass || Engine.CurrentGuiComponent == null)
            throw new InvalidOperationException($"Gui.{what} works only inside a component's OnGUI.");
        Sync();
    }

    internal GuiSkin Skin => skin ?? DefaultSkin;

    internal (Behaviour?, int) NextId() => (lastComponent, ordinal++);

    /// <summary>Pointer inside a GUI rectangle, through the current matrix.</summary>
    internal bool Inside(Rect r, Vector2 screen) => r.Contains(GuiMatrix.InverseTransformPoint(matrix, screen));

    /// <summary>The click logic of one control; true in the frame a press that began on it is released inside it.</summary>
    internal bool Control(Rect r, out bool hover, out bool active)
    {
        var id = NextId();
        hover = enabled && Inside(r, Pointer);
        active = enabled && PointerHeld && activeControl == id;
        if (!enabled) return false;
        bool atEvent = Inside(r, EventPoint);
        if (DownNow && atEvent) claim = id;
        return UpNow && atEvent && activeControl == id;
    }

    // ---- keyboard focus (text fields) ----

    private (Behaviour? owner, int n)? keyboardControl;
    private bool fieldClaimedPress;

    /// <summary>A text field's logic: focus on a press inside it, lose it on a press elsewhere or Enter; typed
    /// characters (and backspace) edit the focused field's text.</summary>
    internal string TextFieldLogic(Rect r, string text, int maxLength, out bool focused)
    {
        var id = NextId();
        if (enabled && DownNow)
        {
            if (Inside(r, EventPoint)) { keyboardControl = id; fieldClaimedPress = true; }
        }
        focused = enabled && keyboardControl == id;
        if (!focused) return text;
        var input = InputState.Of(Engine);
        var typed = input.InputString;
        var sb = new System.Text.StringBuilder(text);
        bool backspaceTyped = false;
        foreach (char c in typed)
        {
            if (c == '\b') { backspaceTyped = true; if (sb.Length > 0) sb.Length--; }
            else if (c == '\n' || c == '\r') keyboardControl = null;
            else if (!char.IsControl(c) && (maxLength < 0 || sb.Length < maxLength)) sb.Append(c);
        }
        if (!backspaceTyped && input.GetKeyDown(Key.Backspace) && sb.Length > 0) sb.Length--;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) keyboardControl = null;
        return sb.ToString();
    }

    /// <summary>True while a text field of this frame's pass has the keyboard.</summary>
    public bool HasKeyboardFocus => keyboardControl != null;

    // ---- drawing ----

    internal void DrawQuad(Rect r, Texture2D? texture, Vector4 uv, Color tint, in Matrix4x4 m)
    {
        var o = Overlay;
        if (o == null || r.Width <= 0 || r.Height <= 0 || tint.A <= 0) return;
        var q = GuiMatrix.Corners(m, r);
        // Mirrored by a negative scale: draw from the other side with the texture window reversed.
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0)
        {
            q = new Quad(q.B, q.A, q.D, q.C);
            uv = new Vector4(uv.X + uv.Z, uv.Y, -uv.Z, uv.W);
        }
        float angle = q.IsAxisAligned ? 0f : q.AngleDegrees;
        o.DrawTexture(texture, q.A, new Vector2(q.Width, q.Height), uv, tint, angle, q.A);
    }

    internal void DrawBackground(Rect r, GuiStyle style, GuiStyleState state)
    {
        var tex = state.Background;
        if (tex == null) return;
        var tint = color * backgroundColor;
        var b = style.Border;
        if (b.Horizontal == 0 && b.Vertical == 0)
        {
            DrawQuad(r, tex, OverlayExtensions.FullWindow, tint, matrix);
            return;
        }
        float tw = tex.Width, th = tex.Height;
        float kx = MathF.Min(1f, r.Width / MathF.Max(1f, b.Horizontal));
        float ky = MathF.Min(1f, r.Height / MathF.Max(1f, b.Vertical));
        float[] xs = [r.XMin, r.XMin + b.Left * kx, r.XMax - b.Right * kx, r.XMax];
        float[] ys = [r.YMin, r.YMin + b.Top * ky, r.YMax - b.Bottom * ky, r.YMax];
        float[] us = [0f, b.Left / tw, 1f - b.Right / tw, 1f];
        // GUI rows run down the screen; texture rows run up from v = 0.
        float[] down = [0f, b.Top / th, 1f - b.Bottom / th, 1f];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float vTop = 1f - down[j], vBottom = 1f - down[j + 1];
                DrawQuad(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), tex,
                    new Vector4(us[i], vBottom, us[i + 1] - us[i], vTop - vBottom), tint, matrix);
            }
    }

    internal void DrawContent(Rect r, string? text, Texture2D? image, GuiStyle style, GuiStyleState state)
    {
        var inner = r.Inset(style.Padding);
        inner.X += style.ContentOffset.X;
        inner.Y += style.ContentOffset.Y;
        if (image != null)
        {
            float aspect = image.Width / (float)Math.Max(1, image.Height);
            var fit = Fit(inner, aspect, style.Alignment);
            DrawQuad(fit, image, OverlayExtensions.FullWindow, color * contentColor, matrix);
        }
        if (!string.IsNullOrEmpty(text)) DrawText(inner, text, style, state.TextColor * color * contentColor);
    }

    internal void DrawText(Rect inner, string text, GuiStyle style, Color textColor)
    {
        var o = Overlay;
        if (o == null) return;
        var laid = LaidOut(o, text, style.Settings(style.WordWrap), inner.Size);
        float scale = GuiMatrix.TransformVector(matrix, Vector2.UnitX).Length();
        foreach (var run in laid.Runs)
        {
            var c = textColor;
            if (run.Rgba is { } rgba)
            {
                c = Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
                c.A *= color.A * contentColor.A;
            }
            if (c.A <= 0) continue;
            var at = GuiMatrix.TransformPoint(matrix, inner.Position + run.Offset);
            o.DrawText(run.Text, at, run.Size * scale, c);
            if (run.Bold) o.DrawText(run.Text, at + new Vector2(MathF.Max(1f, scale), 0), run.Size * scale, c);
        }
    }

    // PERF: labels mostly show the same text frame after frame; their layouts are kept while in use.
    private readonly Dictionary<(string, TextSettings, Vector2), (LaidOutText laid, int frame)> layouts = new();
    private IOverlayRenderer? layoutsMeasuredBy;
    private int layoutsSweptAt;
    private const int LayoutKeepFrames = 120;

    private LaidOutText LaidOut(IOverlayRenderer o, string text, TextSettings settings, Vector2 box)
    {
        int frame = Engine.Clock.FrameCount;
        if (!ReferenceEquals(o, layoutsMeasuredBy))
        {
            layouts.Clear();
            layoutsMeasuredBy = o;
        }
        else if (frame - layoutsSweptAt >= LayoutKeepFrames)
        {
            foreach (var (key, entry) in layouts)
                if (frame - entry.frame >= LayoutKeepFrames) layouts.Remove(key);
            layoutsSweptAt = frame;
        }
        var k = (text, settings, box);
        if (layouts.TryGetValue(k, out var hit))
        {
            if (hit.frame != frame) layouts[k] = (hit.laid, frame);
            return hit.laid;
        }
        var laid = TextLayout.Layout(text, settings, box, (t, s) => o.MeasureText(t, s));
        layouts[k] = (laid, frame);
        return laid;
    }

    /// <summary>The largest rectangle of an aspect inside another, placed by an alignment.</summary>
    internal static Rect Fit(Rect r, float aspect, TextAnchor align = TextAnchor.MiddleCenter)
    {
        if (aspect <= 0 || r.Height <= 0) return r;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.X + (r.Width - w) * align.Horizontal(), r.Y + (r.Height - h) * align.Vertical(), w, h);
    }
}
