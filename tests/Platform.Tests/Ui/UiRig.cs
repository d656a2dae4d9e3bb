/*
 * Runs the engine without a window so that UI tests can build elements and drive the mouse. The
 * constructor sets up engine, display and input; the static helpers then build elements without
 * being handed an engine, so a rig must be constructed first. Mouse methods flip the point to
 * top-left coordinates, queue the event and tick one frame. Disposing the rig disposes the engine.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Ui;

namespace Veltrane.Platform.Tests.Ui;

/// <summary>A headless engine with a screen of a given size, canvases and a mouse in bottom-left pixels.</summary>
public sealed class UiRig : IDisposable
{
    public UiRig(int width = 800, int height = 480)
    {
        Engine = new Engine();
        Render = RenderModule.For(Engine);
        Render.Display.SetSize(width, height);
        Input = InputState.Of(Engine);
        // Display and input must agree on the size, and Height must match too, since TopLeft flips
        // with it; none of them follows a later change to another.
        Input.ScreenSize = new Vector2(width, height);
        Height = height;
    }

    public Engine Engine { get; }
    public RenderModule Render { get; }
    public InputState Input { get; }
    public int Height { get; }
    /// <summary>
    /// The cast throws if the engine draws with any other overlay renderer.
    /// </summary>
    public NullOverlayRenderer Overlay => (NullOverlayRenderer)Render.Overlay;

    public void Dispose() => Engine.Dispose();

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element with a fixed-size rectangle anchored at one point of its parent.</summary>
    public static T Element<T>(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
        where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors at one point the span between them is zero, so SizeDelta is the actual
        // size.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        // When T is RectTransform the one added above is returned instead of adding a second.
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>A button with an image, its rectangle given by its lower-left corner in canvas units.</summary>
    public static Button Button(string name, Component parent, float x, float y, float w, float h)
    {
        var image = Element<Image>(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// On a 480 high screen, y 10 from the bottom becomes 470 from the top.
    /// </summary>
    private Vector2 TopLeft(Vector2 bottomLeft) => new(bottomLeft.X, Height - bottomLeft.Y);

    public void Frame() => Engine.Tick(1f / 45f);

    public void Press(Vector2 at) { Input.PressMouse(0, TopLeft(at)); Frame(); }
    public void Move(Vector2 to) { Input.MoveMouse(TopLeft(to)); Frame(); }
    public void Release(Vector2 at) { Input.ReleaseMouse(0, TopLeft(at)); Frame(); }

    /// <summary>
    /// Press and release fall in two separate frames, so a click advances the engine twice.
    /// </summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }
}
