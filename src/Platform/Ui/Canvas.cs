using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Ui;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps a reference resolution, matched to the screen's width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen-space overlay holding UI elements. Its own rectangle covers the screen; children are laid out in
/// canvas units of <see cref="ScaleFactor"/> pixels. Canvases draw in ascending <see cref="SortingOrder"/>
/// (ties by creation), so a higher order sits on top; inside one, later children draw over earlier ones.
/// A canvas inside another only groups its children.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float constantScale = 1f;

    /// <summary>Higher draws later, on top, and takes the pointer first.</summary>
    public int SortingOrder;

    public CanvasScaleMode ScaleMode = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Canvas units of the design, for <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution = new(800, 600);

    /// <summary>0 follows the screen's width, 1 its height, between blends them (on a log scale).</summary>
    public float MatchWidthOrHeight;

    /// <summary>
    /// With a screen-size scale, never grow past what fits: the factor is at most the one that keeps the whole
    /// reference resolution on the screen, so a design for a wide screen still fits a square or narrow one.
    /// </summary>
    public bool ShrinkToFit;

    /// <summary>Pixels per canvas unit. Settable in constant-pixel mode only.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return constantScale;
            var screen = ScreenSize;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
            float lw = MathF.Log2(screen.X / ReferenceResolution.X);
            float lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float k = MathF.Pow(2f, lw + (lh - lw) * match);
            return ShrinkToFit ? MathF.Min(k, MathF.Pow(2f, MathF.Min(lw, lh))) : k;
        }
        set
        {
            if (ScaleMode != CanvasScaleMode.ConstantPixelSize)
                throw new InvalidOperationException("ScaleFactor follows the screen in ScaleWithScreenSize mode; set ReferenceResolution instead.");
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A canvas scale factor must be above 0.");
            constantScale = value;
        }
    }

    /// <summary>Screen size in pixels, as the input's host reports it.</summary>
    public Vector2 ScreenSize => UiModule.Of(GameObject.engine).ScreenSize;

    /// <summary>False for a canvas under another one.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        _ = RectTransform;
    }

    protected internal override void OnEnable() => UiModule.Of(GameObject.engine).Register(this);
    protected internal override void OnDisable() => UiModule.Of(GameObject.engine).Unregister(this);

    internal void DriveRootRect(RectTransform rt)
    {
        if (!IsRootCanvas) return;
        float s = ScaleFactor;
        var screen = ScreenSize;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = screen / s;
        rt.AnchoredPosition = Vector2.Zero;
        var t = Transform;
        var pos = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0);
        if (t.LocalPosition != pos) t.LocalPosition = pos;
        var scale = new Vector3(s, s, 1);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Runs the layout of every canvas now (layout groups, then rectangles).</summary>
    public static void ForceUpdateCanvases() => UiModule.Of(Engine.Current).UpdateLayout();
}
