using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Ui;

namespace Veltrane.Content.Ui;

/// <summary>The small UI builders every screen's content uses: an element, a picture, a label.</summary>
public static class UiBuild
{
    /// <summary>The drop shadow under labels, so that they read over the sky and the scenery.</summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.7f);

    /// <summary>
    /// Makes <paramref name="go"/> a screen canvas laid out for 1280 × 720 that scales with the screen's
    /// height, or shrinks with its width on a screen narrower than 16:9, drawn in <paramref name="order"/> among the canvases.
    /// </summary>
    public static Canvas ScaledCanvas(GameObject go, int order)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        canvas.ShrinkToFit = true;
        go.AddComponent<RectTransform>();
        return canvas;
    }

    /// <summary>A rectangle under <paramref name="parent"/>, anchored at one point, its pivot in the middle.</summary>
    public static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Element(parent, name, anchor, anchor, position, size);

    public static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>One of the game's pictures, named after it, that lets the pointer through.</summary>
    public static Image Picture(GameObject parent, string picture, Vector2 anchor, Vector2 position, Vector2 size) =>
        Picture(parent, picture, picture, anchor, position, size);

    public static Image Picture(GameObject parent, string name, string picture, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Element(parent, name, anchor, position, size).AddComponent<Image>();
        img.Sprite = UiPictures.Sprite(picture);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A one-line label with the drop shadow, that lets the pointer through.</summary>
    public static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize,
        TextAnchor alignment, Color color, bool bold = false)
    {
        var text = Element(parent, name, anchor, position, size).AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        text.WordWrap = false;
        text.RaycastTarget = false;
        text.ShadowColor = Shade;
        if (bold) text.FontStyle = FontStyle.Bold;
        return text;
    }
}
