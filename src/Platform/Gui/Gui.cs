using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Gui;

/// <summary>
/// Immediate-mode GUI for game code, called inside a component's OnGUI. Rectangles are screen pixels with
/// the origin top-left and y down, mapped through <see cref="Matrix"/>. Lower <see cref="Depth"/> draws on
/// top. See <see cref="GuiModule"/> for how clicks are decided.
/// </summary>
public static class Gui
{
    private static GuiModule M => GuiModule.Of(Engine.Current);

    private static GuiModule InPass(string what)
    {
        var m = M;
        m.RequirePass(what);
        return m;
    }

    /// <summary>The skin of the current component's pass; null (the default skin) at the start of each pass.</summary>
    public static GuiSkin Skin
    {
        get { var m = M; m.Sync(); return m.Skin; }
        set { var m = M; m.Sync(); m.skin = value; }
    }

    /// <summary>Tint of everything drawn after it (textures, backgrounds and text); white at the start of each pass.</summary>
    public static Color Color
    {
        get { var m = M; m.Sync(); return m.color; }
        set { var m = M; m.Sync(); m.color = value; }
    }

    /// <summary>Tint of text and images only.</summary>
    public static Color ContentColor
    {
        get { var m = M; m.Sync(); return m.contentColor; }
        set { var m = M; m.Sync(); m.contentColor = value; }
    }

    /// <summary>Tint of control backgrounds only.</summary>
    public static Color BackgroundColor
    {
        get { var m = M; m.Sync(); return m.backgroundColor; }
        set { var m = M; m.Sync(); m.backgroundColor = value; }
    }

    /// <summary>GUI coordinates to screen pixels (row vectors); identity at the start of each pass. Save and
    /// restore it around a rotation.</summary>
    public static Matrix4x4 Matrix
    {
        get { var m = M; m.Sync(); return m.matrix; }
        set { var m = M; m.Sync(); m.matrix = value; }
    }

    /// <summary>When false, controls draw but do not react.</summary>
    public static bool Enabled
    {
        get { var m = M; m.Sync(); return m.enabled; }
        set { var m = M; m.Sync(); m.enabled = value; }
    }

    /// <summary>Depth of the current component's GUI: lower draws on top. A change applies from the next frame.</summary>
    public static int Depth
    {
        get => Engine.Current.CurrentGuiComponent?.GuiDepth ?? 0;
        set
        {
            var c = Engine.Current.CurrentGuiComponent
                ?? throw new InvalidOperationException("Gui.Depth can be set only inside a component's OnGUI.");
            c.GuiDepth = value;
        }
    }

    /// <summary>Screen size in pixels.</summary>
    public static float ScreenWidth => ScreenPixels.Size(Engine.Current).X;
    public static float ScreenHeight => ScreenPixels.Size(Engine.Current).Y;

    /// <summary>Turns what follows by <paramref name="degrees"/> (clockwise on screen) about a screen point.</summary>
    public static void RotateAroundPivot(float degrees, Vector2 pivot) => Matrix = GuiMatrix.RotateAroundPivot(Matrix, degrees, pivot);

    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivot) => Matrix = GuiMatrix.ScaleAroundPivot(Matrix, scale, pivot);

    // ---- controls ----

    public static void Label(Rect r, string text) => Label(r, text, InPass(nameof(Label)).Skin.Label);

    public static void Label(Rect r, string text, GuiStyle style)
    {
        var m = InPass(nameof(Label));
        m.NextId();
        m.Note("Label", r, text);
        m.DrawBackground(r, style, style.Normal);
        m.DrawContent(r, text, null, style, style.Normal);
    }

    public static void Label(Rect r, Texture2D image) => Label(r, image, InPass(nameof(Label)).Skin.Label);

    public static void Label(Rect r, Texture2D image, GuiStyle style)
    {
        var m = InPass(nameof(Label));
        m.NextId();
        m.DrawBackground(r, style, style.Normal);
        m.DrawContent(r, null, image, style, style.Normal);
    }

    public static void Box(Rect r, string text) => Box(r, text, InPass(nameof(Box)).Skin.Box);

    public static void Box(Rect r, string text, GuiStyle style) => Label(r, text, style);

    /// <summary>True in the frame a press that began on the button is released inside it.</summary>
    public static bool Button(Rect r, string text) => Button(r, text, InPass(nameof(Button)).Skin.Button);

    public static bool Button(Rect r, string text, GuiStyle style) => DoButton(r, text, null, style);

    public static bool Button(Rect r, Texture2D image) => Button(r, image, InPass(nameof(Button)).Skin.Button);

    public static bool Button(Rect r, Texture2D image, GuiStyle style) => DoButton(r, null, image, style);

    private static bool DoButton(Rect r, string? text, Texture2D? image, GuiStyle style)
    {
        var m = InPass(nameof(Button));
        m.Note("Button", r, text);
        bool clicked = m.Control(r, out bool hover, out bool active);
        var state = active && style.Active.Background != null ? style.Active
            : hover && style.Hover.Background != null ? style.Hover
            : style.Normal;
        m.DrawBackground(r, style, state);
        m.DrawContent(r, text, image, style, state);
        return clicked;
    }

    /// <summary>
    /// A one-line text box: press inside it to type, Enter, Escape or a press elsewhere to stop. Returns the
    /// text as edited this frame; <paramref name="maxLength"/> -1 for no limit.
    /// </summary>
    public static string TextField(Rect r, string text, int maxLength = -1) => TextField(r, text, maxLength, InPass(nameof(TextField)).Skin.Box);

    public static string TextField(Rect r, string text, int maxLength, GuiStyle style) => DoTextField(r, text ?? "", maxLength, style, null);

    /// <summary>As <see cref="TextField(Rect, string, int)"/>, showing <paramref name="mask"/> for each character.</summary>
    public static string PasswordField(Rect r, string text, char mask = '*', int maxLength = -1) =>
        DoTextField(r, text ?? "", maxLength, InPass(nameof(PasswordField)).Skin.Box, mask);

    private static string DoTextField(Rect r, string text, int maxLength, GuiStyle style, char? mask)
    {
        var m = InPass(nameof(TextField));
        var edited = m.TextFieldLogic(r, text, maxLength, out bool focused);
        var state = focused && style.Active.Background != null ? style.Active : style.Normal;
        m.DrawBackground(r, style, state);
        string shown = mask is { } c ? new string(c, edited.Length) : edited;
        // A plain copy of the style: typed text is never read as markup.
        var plain = new GuiStyle(style) { RichText = false, WordWrap = false };
        m.DrawContent(r, focused ? shown + "|" : shown, null, plain, state);
        return edited;
    }

    // ---- textures ----

    /// <summary>Draws a texture (null: a solid rectangle) in a rectangle, tinted by <see cref="Color"/>.</summary>
    /// <param name="imageAspect">Width over height to keep; 0 takes the texture's.</param>
    public static void DrawTexture(Rect r, Texture2D? texture, ScaleMode mode = ScaleMode.StretchToFill,
        bool alphaBlend = true, float imageAspect = 0f)
    {
        var m = InPass(nameof(DrawTexture));
        float aspect = imageAspect > 0 ? imageAspect : texture != null ? texture.Width / (float)Math.Max(1, texture.Height) : 0f;
        var tint = Opaque(m.color, alphaBlend);
        switch (mode)
        {
            case ScaleMode.ScaleToFit when aspect > 0:
                m.DrawQuad(GuiModule.Fit(r, aspect), texture, OverlayExtensions.FullWindow, tint, m.matrix);
                break;
            case ScaleMode.ScaleAndCrop when aspect > 0 && r.Height > 0:
            {
                float rectAspect = r.Width / r.Height;
                var uv = rectAspect > aspect
                    ? new Vector4(0, (1 - aspect / rectAspect) * 0.5f, 1, aspect / rectAspect)
                    : new Vector4((1 - rectAspect / aspect) * 0.5f, 0, rectAspect / aspect, 1);
                m.DrawQuad(r, texture, uv, tint, m.matrix);
                break;
            }
            default:
                m.DrawQuad(r, texture, OverlayExtensions.FullWindow, tint, m.matrix);
                break;
        }
    }

    /// <summary>Draws the window <paramref name="texCoords"/> of a texture (0..1, origin bottom-left; beyond 0..1
    /// the texture's wrap mode applies) stretched over a rectangle.</summary>
    public static void DrawTextureWithTexCoords(Rect r, Texture2D? texture, Rect texCoords, bool alphaBlend = true)
    {
        var m = InPass(nameof(DrawTextureWithTexCoords));
        m.DrawQuad(r, texture, new Vector4(texCoords.X, texCoords.Y, texCoords.Width, texCoords.Height), Opaque(m.color, alphaBlend), m.matrix);
    }

    /// <summary>Covers the whole screen with a texture (null: solid <see cref="Color"/>) at an opacity 0..1,
    /// whatever the GUI matrix.</summary>
    public static void DrawFullScreen(Texture2D? texture, float opacity)
    {
        var m = InPass(nameof(DrawFullScreen));
        var size = ScreenPixels.Size(Engine.Current);
        var tint = m.color;
        tint.A *= Math.Clamp(opacity, 0f, 1f);
        m.DrawQuad(new Rect(Vector2.Zero, size), texture, OverlayExtensions.FullWindow, tint, Matrix4x4.Identity);
    }

    private static Color Opaque(Color c, bool alphaBlend) => alphaBlend ? c : c.WithAlpha(1f);

    // ---- measuring ----

    /// <summary>Pixels the text needs in a style (one line per paragraph, padding included).</summary>
    public static Vector2 CalcSize(string text, GuiStyle? style = null) => (style ?? M.Skin.Label).CalcSize(text);
}
