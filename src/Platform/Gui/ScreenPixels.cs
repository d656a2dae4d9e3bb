using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Gui;

/// <summary>
/// The screen as both GUIs see it: the renderer's display size when the engine draws, else the input's
/// screen size. The pointer is read top-left and flipped with this same height, so hits and drawing agree.
/// </summary>
internal static class ScreenPixels
{
    public static Vector2 Size(Engine engine)
    {
        var render = engine.GetModule<RenderModule>();
        if (render != null) return new Vector2(render.Display.Width, render.Display.Height);
        return InputState.Of(engine).ScreenSize;
    }

    /// <summary>The mouse in pixels, origin bottom-left, y up.</summary>
    public static Vector2 PointerBottomLeft(Engine engine)
    {
        var tl = InputState.Of(engine).MousePositionTopLeft;
        return new Vector2(tl.X, Size(engine).Y - tl.Y);
    }

    public static IOverlayRenderer? Overlay(Engine engine) => engine.GetModule<RenderModule>()?.Overlay;

    /// <summary>Width and height in pixels of one line at a font size; fixed widths when nothing draws.</summary>
    public static Vector2 Measure(Engine engine, string text, float fontSize)
    {
        var o = Overlay(engine);
        if (o != null) return o.MeasureText(text, fontSize);
        return new Vector2(text.Length * fontSize * NullOverlayRenderer.CharWidthPerPixelOfSize,
            fontSize * NullOverlayRenderer.LineHeightPerPixelOfSize);
    }
}
