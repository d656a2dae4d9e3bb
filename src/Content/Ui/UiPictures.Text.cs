/*
 * Paints two gauge frames, each with a clear window on the left and a symbol on the right, and
 * registers their builders in the class's shared table. GaugeFrameRight paints the frame, cuts the
 * window and then calls the symbol method it was given, so both gauges keep the same window.
 */
using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Ui;

public static partial class UiPictures
{
    private static void AddMissionTextPictures()
    {
        Add("JaugeDamage", () => GaugeFrameRight("JaugeDamage", DamagePicto));
        Add("JaugeArrest", () => GaugeFrameRight("JaugeArrest", ArrestPicto));
    }

    // 256 x 50 with the icon on the right; the window (0.03515625 to 0.7734375 of the width) stays clear so
    // the fill drawn under the frame shows through.
    private static Texture2D GaugeFrameRight(string name, Action<Painter> picto)
    {
        var p = new Painter(256, 50);
        // Gives exactly 9 and 198, so the casts below drop nothing. The fill under the frame must
        // use the same two fractions to line up.
        float l = 0.03515625f * 256, r = 0.7734375f * 256;
        p.FillRoundedRect(1, 1, 254, 48, 14, Ink);
        p.FillRoundedRect(3.5f, 3.5f, 249, 43, 12, (_, y) => Color.Lerp(new Color(0.25f, 0.28f, 0.35f), new Color(0.12f, 0.14f, 0.19f), y / 50f));
        for (int y = 9; y < 41; y++)
            for (int x = (int)l; x < (int)r; x++) p[x, y] = Color.Clear;
        p.Shape((x, y) => MathF.Abs(Painter.RoundedBox(x, y, (l + r) / 2, 25, (r - l) / 2, 16, 3)) - 1.2f, Ink, l - 3, 6, r + 3, 44);
        // Comes after the window is cut. Symbols have to stay right of x = 198, or they would
        // cover the fill; both are centred on x = 226.
        picto(p);
        return p.ToTexture(name);
    }

    // A car seen from the side with a crack across it.
    private static void DamagePicto(Painter p)
    {
        p.FillRoundedRect(204, 22, 44, 12, 4, Amber);
        p.FillPolygon([new(212, 23), new(219, 14), new(234, 14), new(241, 23)], Amber);
        p.FillPolygon([new(215, 22), new(220, 16), new(225, 16), new(225, 22)], Ink);
        p.FillPolygon([new(228, 22), new(228, 16), new(233, 16), new(238, 22)], Ink);
        p.FillCircle(214, 35, 5, Ink);
        p.FillCircle(238, 35, 5, Ink);
        p.Line(222, 25, 227, 31, 2, new Color(1f, 0.3f, 0.2f));
        p.Line(227, 31, 231, 26, 2, new Color(1f, 0.3f, 0.2f));
    }

    // A five-pointed badge.
    private static void ArrestPicto(Painter p)
    {
        var c = new Vector2(226, 25);
        var pts = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, alternating between a tip at 17 and a notch
            // at 7.5, so point 0 is (226, 8).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? 17f : 7.5f;
            pts.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad);
        }
        p.FillPolygon(pts, new Color(0.35f, 0.6f, 1f));
        p.FillCircle(c.X, c.Y, 4, Ink);
    }
}
