using System.Numerics;
using Veltrane.Game.Services.Promo;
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

    /// <summary>
    /// Makes the rectangle <paramref name="go"/> a cross-promotion frame, hidden until it is placed: a panel behind,
    /// the advert box (named <paramref name="boxName"/>) over its upper part and the caption "MORE GAMES" under it.
    /// The frame shows only once its box has an advert.
    /// </summary>
    public static AdvertFrame MoreGamesFrame(GameObject go, string boxName)
    {
        var back = go.AddComponent<Image>();
        back.Sprite = UiPictures.Sprite("DialogPanel");
        back.Type = ImageType.Sliced;
        var face = Element(go, "Picture", new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.9f), Vector2.Zero, Vector2.Zero);
        var caption = Element(go, "Caption", new Vector2(0f, 0.05f), new Vector2(1f, 0.3f), Vector2.Zero, Vector2.Zero);
        var text = caption.AddComponent<Text>();
        text.Value = "MORE GAMES";
        text.BestFit = true;
        text.MaxSize = 26;
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontStyle = FontStyle.Bold;
        text.Color = new Color(1f, 0.82f, 0.2f);
        text.RaycastTarget = false;
        var frame = go.AddComponent<AdvertFrame>();
        frame.Box = KXR_Handler.CreateBox(face.Transform, KXRAdSize.Square, 0, boxName);
        frame.Frame = back;
        frame.Caption = caption;
        go.SetActive(false);
        return frame;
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
