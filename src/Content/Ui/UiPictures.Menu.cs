/*
 * Paints the two menu backgrounds, the logo and the check box with its mark, and registers their
 * builders in the class's shared table. The backgrounds are computed pixel by pixel at 320 x 180,
 * while the others are built from shapes on a Painter.
 */
using Veltrane.Content.Art;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Ui;

public static partial class UiPictures
{
    private static void AddMenuPictures()
    {
        Add("MenuBack1", MenuBackShowcase);
        Add("MenuBack2", MenuBackPanel);
        Add("MenuLogo", MenuLogo);
        Add("CheckBox", CheckBox);
        Add("CheckMark", CheckMark);
    }

    // Clear in the middle so the showcase car shows through; darker toward the edges and under the buttons.
    private static Texture2D MenuBackShowcase()
    {
        const int w = 320, h = 180;
        var p = new Painter(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance from a point at 42 % of the width and 55 % of the height, scaled per
                // axis so that equal darkness forms an ellipse. The 0.5 samples the pixel's
                // middle.
                float dx = (x + 0.5f - w * 0.42f) / (w * 0.55f), dy = (y + 0.5f - h * 0.55f) / (h * 0.62f);
                // Stays 0 up to a scaled distance of 0.55 and reaches 1 at 1.15.
                float vignette = Math.Clamp((MathF.Sqrt(dx * dx + dy * dy) - 0.55f) / 0.6f, 0f, 1f);
                // A second ramp for the right side: 0 up to x = 198, then rising to 0.55 at about
                // x = 278.
                float right = Math.Clamp((x - w * 0.62f) / (w * 0.25f), 0f, 1f) * 0.55f;
                // Takes the stronger of the two rather than their sum, so the right-hand corners
                // do not darken twice.
                float a = MathF.Min(0.92f, MathF.Max(vignette * 0.85f, right));
                p[x, y] = new Color(0.03f, 0.05f, 0.10f, a);
            }
        return p.ToTexture("MenuBack1");
    }

    // Nearly opaque: options, credits and the dialogs sit on it.
    private static Texture2D MenuBackPanel()
    {
        const int w = 320, h = 180;
        var p = new Painter(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = (float)y / (h - 1);
                var c = Color.Lerp(new Color(0.10f, 0.16f, 0.30f), new Color(0.02f, 0.03f, 0.07f), t);
                // Slanted speed streaks.
                float s = (x + y * 0.6f) % 40f;
                if (s < 2f) c = Color.Lerp(c, new Color(0.25f, 0.4f, 0.7f), 0.35f);
                p[x, y] = c.WithAlpha(0.94f);
            }
        return p.ToTexture("MenuBack2");
    }

    private static Texture2D MenuLogo()
    {
        var p = new Painter(512, 120);
        const string name = "VELTRANE";
        p.TextCentred(name, 262, 64, 10, new Color(0f, 0f, 0f, 0.6f));
        p.TextCentred(name, 256, 58, 10, Amber);
        p.FillPolygon([new(60, 104), new(452, 104), new(440, 112), new(72, 112)], new Color(1f, 0.45f, 0.1f));
        return p.ToTexture("MenuLogo");
    }

    private static Texture2D CheckBox()
    {
        var p = new Painter(64, 64);
        p.BevelPanel(2, 2, 60, 60, 12, new Color(0.92f, 0.94f, 0.98f), new Color(0.70f, 0.74f, 0.82f), Ink, 3);
        return p.ToTexture("CheckBox");
    }

    private static Texture2D CheckMark()
    {
        var p = new Painter(64, 64);
        p.Line(14, 34, 27, 47, 8, new Color(0.1f, 0.6f, 0.15f));
        // Starts where the first stroke ends, at (27, 47), so the two join into one tick.
        p.Line(27, 47, 51, 16, 8, new Color(0.1f, 0.6f, 0.15f));
        return p.ToTexture("CheckMark");
    }
}
