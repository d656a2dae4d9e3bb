/*
 * Paints the control-mode buttons, the card frame, the lock, the damage badge and the slider knob,
 * and registers a builder for each in the class's shared table. ControlMode paints the panel
 * behind a mode's symbol and leaves the symbol to a callback, so one symbol method serves both the
 * lit and the dim version. The builders run later, on the first request for a picture.
 */
using System.Numerics;
using Veltrane.Content.Art;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Ui;

// The pictures of the in-game dialogs: control modes, mission cards and the slider knob.
public static partial class UiPictures
{
    private static void AddDialogPictures()
    {
        foreach (bool on in new[] { true, false })
        {
            // The suffix "1" is the lit picture and "2" the dim one. The builders run after the
            // loop has ended, so each captures its own pass's n and o.
            string n = on ? "1" : "2";
            bool o = on;
            Add("CtrlButton" + n, () => ControlMode("CtrlButton" + n, o, ButtonsPicto));
            Add("CtrlWheel" + n, () => ControlMode("CtrlWheel" + n, o, WheelPicto));
            Add("CtrlGyro" + n, () => ControlMode("CtrlGyro" + n, o, GyroPicto));
        }
        Add("CardFrame", CardFrame);
        Add("Lock", Lock);
        Add("CarDamaged", CarDamagedIcon);
        Add("SliderKnob", SliderKnob);
        // Must be set before the first Sprite("CardFrame"), because that sprite is cached with the
        // border it finds. Both of the frame's rounded corners end 15 pixels in (1 + 14 and 6 +
        // 9), so 16 keeps them unstretched.
        sliceBorders["CardFrame"] = 16;
    }

    // 128 x 96; the selected mode is lit amber, the others stay dim.
    private static Texture2D ControlMode(string name, bool selected, Action<Painter, Color> picto)
    {
        var p = new Painter(128, 96);
        if (selected)
            p.BevelPanel(2, 2, 124, 92, 18, new Color(1f, 0.72f, 0.2f), new Color(0.88f, 0.4f, 0.05f), Ink, 3);
        else
            p.BevelPanel(2, 2, 124, 92, 18, new Color(0.28f, 0.32f, 0.40f), new Color(0.14f, 0.16f, 0.22f), Ink, 3);
        // Drawn after the panel, which would otherwise cover it.
        picto(p, selected ? Color.White : new Color(0.7f, 0.73f, 0.8f));
        return p.ToTexture(name);
    }

    private static void ButtonsPicto(Painter p, Color c)
    {
        p.FillRoundedRect(20, 28, 38, 40, 8, c.WithAlpha(0.25f));
        p.FillRoundedRect(70, 28, 38, 40, 8, c.WithAlpha(0.25f));
        p.FillPolygon([new(48, 34), new(48, 62), new(28, 48)], c);
        p.FillPolygon([new(80, 34), new(80, 62), new(100, 48)], c);
    }

    private static void WheelPicto(Painter p, Color c)
    {
        p.Ring(64, 48, 30, 7, c);
        p.FillCircle(64, 48, 7, c);
        p.Line(64, 48, 36, 42, 6, c);
        p.Line(64, 48, 92, 42, 6, c);
        p.Line(64, 48, 64, 76, 6, c);
    }

    private static void GyroPicto(Painter p, Color c)
    {
        // A phone turned a little, with a tilt arrow on each side.
        var r = Matrix3x2.CreateRotation(-0.3f, new Vector2(64, 48));
        // Turns a point about (64, 48), the middle of the phone, so both rectangles tilt together.
        // With y growing downward the negative angle lifts the right side: (84, 34) lands near
        // (79, 29).
        Vector2 T(float x, float y) => Vector2.Transform(new Vector2(x, y), r);
        p.FillPolygon([T(44, 34), T(84, 34), T(84, 62), T(44, 62)], c);
        p.FillPolygon([T(48, 38), T(80, 38), T(80, 58), T(48, 58)], c.WithAlpha(0.3f) * new Color(0.2f, 0.2f, 0.3f));
        p.Line(18, 62, 26, 30, 4, c);
        p.FillPolygon([new(20, 28), new(32, 30), new(24, 20)], c);
        // The left arrow turned half a circle about (64, 48): every point (x, y) becomes (128 - x,
        // 96 - y), so (18, 62) gives (110, 34).
        p.Line(110, 34, 102, 66, 4, c);
        p.FillPolygon([new(108, 68), new(96, 66), new(104, 76)], c);
    }

    // A light frame, white so that it takes the card's tint.
    private static Texture2D CardFrame()
    {
        var p = new Painter(64, 64);
        p.FillRoundedRect(1, 1, 62, 62, 14, new Color(0.92f, 0.94f, 1f, 1f));
        p.FillRoundedRect(6, 6, 52, 52, 9, new Color(0.55f, 0.6f, 0.7f, 1f));
        return p.ToTexture("CardFrame");
    }

    private static Texture2D Lock()
    {
        var p = new Painter(64, 64);
        p.Ring(32, 26, 13, 6, Ink);
        p.Ring(32, 26, 13, 3.5f, new Color(0.85f, 0.87f, 0.92f));
        // Painted after the shackle ring, so that the body hides the ring's lower part and only
        // the arch shows.
        p.FillRoundedRect(12, 28, 40, 32, 6, Ink);
        p.FillRoundedRect(14.5f, 30.5f, 35, 27, 4, (_, y) => Color.Lerp(Amber, new Color(0.8f, 0.45f, 0.05f), (y - 30) / 27f));
        p.FillCircle(32, 41, 4, Ink);
        p.Line(32, 43, 32, 51, 3, Ink);
        return p.ToTexture("Lock");
    }

    private static Texture2D CarDamagedIcon()
    {
        var p = new Painter(64, 64);
        p.FillCircle(32, 32, 30, Ink);
        p.FillCircle(32, 32, 27, new Color(0.85f, 0.15f, 0.12f));
        // A car seen from the side with a crack of a dent.
        p.FillRoundedRect(12, 30, 40, 12, 4, Color.White);
        // Overlaps the body between y 30 and 34, so the two white shapes merge into one car.
        p.FillRoundedRect(20, 22, 22, 12, 4, Color.White);
        p.FillCircle(21, 43, 4.5f, Ink);
        p.FillCircle(43, 43, 4.5f, Ink);
        // The crack has the badge's own red, so it looks cut through the white car. Change both
        // colours together, and keep it after the car.
        p.Line(36, 22, 31, 30, 2.5f, new Color(0.85f, 0.15f, 0.12f));
        p.Line(31, 30, 37, 36, 2.5f, new Color(0.85f, 0.15f, 0.12f));
        return p.ToTexture("CarDamaged");
    }

    private static Texture2D SliderKnob()
    {
        var p = new Painter(48, 48);
        p.FillCircle(24, 24, 22, Ink);
        p.FillCircle(24, 24, 19, (_, y) => Color.Lerp(new Color(1f, 0.85f, 0.35f), new Color(0.9f, 0.5f, 0.05f), (y - 5) / 38f));
        p.FillCircle(24, 18, 7, new Color(1f, 1f, 1f, 0.35f));
        return p.ToTexture("SliderKnob");
    }
}
