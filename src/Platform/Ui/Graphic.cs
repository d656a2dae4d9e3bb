using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Platform.Ui;

/// <summary>
/// A visible UI element: it draws inside its <see cref="RectTransform"/> and, when
/// <see cref="RaycastTarget"/> is set, takes the pointer there (blocking what lies under it).
/// Adding one also adds the RectTransform and the <see cref="CanvasRenderer"/> it needs.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;

    /// <summary>Tint multiplied into everything the element draws. Default white.</summary>
    public Color Color { get => color; set => color = value; }

    /// <summary>When false the pointer passes through to what lies under the element.</summary>
    public bool RaycastTarget = true;

    // Set by a selectable's colour transition; multiplied into the colour when drawing.
    internal Color transitionTint = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public CanvasRenderer CanvasRenderer => GetComponent<CanvasRenderer>() ?? GameObject.AddComponent<CanvasRenderer>();

    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    protected internal override void Awake()
    {
        _ = RectTransform;
        _ = CanvasRenderer;
    }

    /// <summary>The colour the element draws with: its colour, the transition tint and the inherited alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * transitionTint;
            c.A *= InheritedAlpha;
            return c;
        }
    }

    /// <summary>Product of the canvas renderer's alpha and every enclosing canvas group's alpha.</summary>
    public float InheritedAlpha
    {
        get
        {
            float a = GetComponent<CanvasRenderer>()?.Alpha ?? 1f;
            for (var t = Transform; t != null; t = t.Parent)
            {
                foreach (var c in t.GameObject.components)
                {
                    if (c is not CanvasGroup g || g.destroyed || !g.Enabled) continue;
                    a *= g.Alpha;
                    if (g.IgnoreParentGroups) return a;
                }
            }
            return a;
        }
    }

    /// <summary>True if the element takes the pointer at a screen point (origin bottom-left).</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    internal abstract void Draw(UiDrawContext ctx);

    /// <summary>Draws a part of the element's rectangle (own space, y up) with a texture window.</summary>
    internal void DrawLocalQuad(UiDrawContext ctx, Rect local, Vector4 uv, Texture2D? texture, Color tint)
    {
        if (local.Width <= 0 || local.Height <= 0 || tint.A <= 0) return;
        var m = Transform.LocalToWorld;
        Vector2 Screen(float x, float y)
        {
            var w = Vector3.Transform(new Vector3(x, y, 0), m);
            return new Vector2(w.X, ctx.ScreenHeight - w.Y);
        }
        var tl = Screen(local.XMin, local.YMax);
        var tr = Screen(local.XMax, local.YMax);
        var bl = Screen(local.XMin, local.YMin);
        // Mirrored by a negative scale: draw from the other side with the texture window reversed.
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0)
        {
            (tl, tr) = (tr, tl);
            bl = Screen(local.XMax, local.YMin);
            uv = new Vector4(uv.X + uv.Z, uv.Y, -uv.Z, uv.W);
        }
        var size = new Vector2(Vector2.Distance(tl, tr), Vector2.Distance(tl, bl));
        float angle = MathF.Atan2(tr.Y - tl.Y, tr.X - tl.X) * Angles.Rad2Deg;
        if (MathF.Abs(angle) < 1e-3f) angle = 0f;
        ctx.Overlay.DrawTexture(texture, tl, size, uv, tint, angle, tl);
    }
}

/// <summary>Draw-time values of a UI element: an alpha of its own, set by code (fades).</summary>
public sealed class CanvasRenderer : Component
{
    private float alpha = 1f;

    /// <summary>0..1, multiplied into the element's colour.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    public float GetAlpha() => alpha;
    public void SetAlpha(float value) => Alpha = value;
}

/// <summary>
/// Alpha, interactivity and pointer blocking for a whole subtree. Groups multiply down the hierarchy until
/// one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>0..1.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When false, no control of the subtree reacts.</summary>
    public bool Interactable = true;

    /// <summary>When false, the pointer passes through every element of the subtree.</summary>
    public bool BlocksRaycasts = true;

    public bool IgnoreParentGroups;

    internal static bool AllowsInteraction(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
            foreach (var c in t.GameObject.components)
            {
                if (c is not CanvasGroup g || g.destroyed || !g.Enabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }

    internal static bool AllowsRaycast(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
            foreach (var c in t.GameObject.components)
            {
                if (c is not CanvasGroup g || g.destroyed || !g.Enabled) continue;
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }
}

internal sealed class UiDrawContext
{
    public IOverlayRenderer Overlay { get; set; } = null!;
    public float ScreenHeight { get; set; }
}
