using Veltrane.Content.Art;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Content.Ui;

// The garage's pictures.
public static partial class UiPictures
{
    private static void AddGaragePictures()
    {
        // White inside a dark rim, so that a tint shows the colour itself.
        Add("GarageSwatch", () => Dot("GarageSwatch", Color.White));
        Add("GaragePicker", GaragePicker);
    }

    // The wheel's marker: a white ring in a dark one, readable on every hue.
    private static Texture2D GaragePicker()
    {
        var p = new Painter(32, 32);
        p.Ring(16, 16, 11, 6, Ink);
        p.Ring(16, 16, 11, 3, Color.White);
        return p.ToTexture("GaragePicker");
    }
}
