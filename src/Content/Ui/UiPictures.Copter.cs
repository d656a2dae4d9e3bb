/*
 * Paints a two-axis stick and a two-state round button, and registers them by name in the table
 * the whole partial class shares. AddCopterPictures runs from the static constructor and stores
 * only builders, so painting waits until Get, Sprite or Prepare first needs a picture.
 */
using Veltrane.Content.Art;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Ui;

// The helicopter's sticks and its second action button.
public static partial class UiPictures
{
    private static void AddCopterPictures()
    {
        Add("PadStick", StickBase);
        Add("PadKnob", StickKnob);
        Add("SecondBT0", () => SecondButton(false));
        Add("SecondBT1", () => SecondButton(true));
    }

    // A ring with four arrows: the stick's two axes.
    private static Texture2D StickBase()
    {
        const int n = 320;
        float c = n / 2f;
        var p = new Painter(n, n);
        p.FillCircle(c, c, c - 2, new Color(0.10f, 0.11f, 0.15f, 0.55f));
        p.Ring(c, c, c - 8, 6, new Color(1f, 1f, 1f, 0.55f));
        var ink = new Color(1f, 1f, 1f, 0.85f);
        // Each tip lies 18 pixels from its edge and each base at 52. The other three triangles
        // repeat these numbers through n - value or with x and y swapped, so a change here must be
        // made in all four.
        p.FillPolygon([new(c, 18), new(c + 26, 52), new(c - 26, 52)], ink);
        p.FillPolygon([new(c, n - 18), new(c + 26, n - 52), new(c - 26, n - 52)], ink);
        p.FillPolygon([new(18, c), new(52, c + 26), new(52, c - 26)], ink);
        p.FillPolygon([new(n - 18, c), new(n - 52, c + 26), new(n - 52, c - 26)], ink);
        return p.ToTexture("PadStick");
    }

    private static Texture2D StickKnob()
    {
        var p = new Painter(128, 128);
        p.FillCircle(64, 64, 62, new Color(0f, 0f, 0f, 0.7f));
        // The disc spans y from 8 to 120 while the divisor is the full 128, so the blend runs from
        // about 0.06 to 0.94.
        p.FillCircle(64, 64, 56, (_, y) => Color.Lerp(new Color(0.85f, 0.88f, 0.95f, 0.95f), new Color(0.45f, 0.5f, 0.6f, 0.95f), y / 128f));
        return p.ToTexture("PadKnob");
    }

    // First state amber, second state green: the action is armed or under way.
    private static Texture2D SecondButton(bool on)
    {
        var p = new Painter(192, 192);
        float c = 96;
        p.FillCircle(c, c, 92, new Color(0f, 0f, 0f, 0.85f));
        var top = on ? new Color(0.45f, 0.95f, 0.4f, 0.95f) : new Color(1f, 0.75f, 0.25f, 0.95f);
        var bottom = on ? new Color(0.1f, 0.5f, 0.1f, 0.95f) : new Color(0.7f, 0.4f, 0.05f, 0.95f);
        // The disc spans y from 10 to 182, so this runs exactly from 0 at its top to 1 at its
        // bottom.
        p.FillCircle(c, c, 86, (_, y) => Color.Lerp(top, bottom, (y - 10) / 172f));
        p.Ring(c, c, 60, 8, Color.White);
        p.FillCircle(c, c, 26, Color.White);
        return p.ToTexture(on ? "SecondBT1" : "SecondBT0");
    }
}
