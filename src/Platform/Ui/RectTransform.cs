using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;

namespace Veltrane.Platform.Ui;

/// <summary>
/// The rectangle of a UI element, beside its object's <see cref="Transform"/>. Anchors (0..1 of the parent's
/// rectangle, min and max) fix the edges relative to the parent; <see cref="SizeDelta"/> adds to the anchored
/// size, <see cref="AnchoredPosition"/> moves the pivot away from the anchors' reference point, in canvas
/// units. Rotation and scale come from the Transform. The layout writes the Transform's local x and y, so that
/// the Transform's world position is the pivot in screen pixels, origin bottom-left, y up.
/// Move an element through this component (<see cref="AnchoredPosition"/> or <see cref="Position"/>), not by
/// writing the Transform's position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = Check(value, nameof(AnchorMin)); }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = Check(value, nameof(AnchorMax)); }

    /// <summary>0..1 of the element's own rectangle; the point it turns and scales about.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = Check(value, nameof(Pivot)); }

    /// <summary>Canvas units from the anchors' reference point to the pivot.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = Check(value, nameof(AnchoredPosition)); }

    /// <summary>Canvas units added to the size that the anchors span.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = Check(value, nameof(SizeDelta)); }

    private static Vector2 Check(Vector2 v, string what) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new ArgumentException($"{what} set to {v}: not a finite value.", what);

    /// <summary>The nearest ancestor's rectangle, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var rt = t.GameObject.GetComponent<RectTransform>();
                if (rt != null) return rt;
            }
            return null;
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent == null ? sizeDelta : parent.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space (pivot at 0, y up, canvas units).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot * size, size);
        }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Fills the parent: anchors 0..1, no offsets.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The pivot's place in the parent's space, from the anchors.</summary>
    private Vector2 LocalPivotPosition(RectTransform parent)
    {
        var pr = parent.Rect;
        var anchorRef = pr.Min + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
        return anchorRef + anchoredPosition;
    }

    /// <summary>Brings the Transforms of this element and its ancestors up to date with their rectangles.</summary>
    public void UpdateLayout()
    {
        var chain = new List<RectTransform>();
        for (RectTransform? r = this; r != null; r = r.ParentRect) chain.Add(r);
        for (int i = chain.Count - 1; i >= 0; i--) chain[i].ApplyToTransform();
    }

    internal void ApplyToTransform()
    {
        var parent = ParentRect;
        if (parent == null)
        {
            GetComponent<Canvas>()?.DriveRootRect(this);
            return;
        }
        var p = LocalPivotPosition(parent);
        // The parent's rect is in its own pivot space; objects between the two without a rect count as identity.
        var local = Transform.LocalPosition;
        if (local.X != p.X || local.Y != p.Y) Transform.LocalPosition = new Vector3(p.X, p.Y, local.Z);
    }

    /// <summary>Pivot in screen pixels, origin bottom-left, y up. Setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get
        {
            UpdateLayout();
            var w = Transform.Position;
            return new Vector2(w.X, w.Y);
        }
        set
        {
            UpdateLayout();
            var parent = ParentRect;
            if (parent == null) { Transform.Position = new Vector3(value, Transform.Position.Z); return; }
            var local = Transform.Parent!.InverseTransformPoint(new Vector3(value, Transform.Position.Z));
            var now = Transform.LocalPosition;
            AnchoredPosition += new Vector2(local.X - now.X, local.Y - now.Y);
            ApplyToTransform();
        }
    }

    /// <summary>Corners in screen pixels (origin bottom-left): bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        UpdateLayout();
        var r = Rect;
        var m = Transform.LocalToWorld;
        Vector2 P(float x, float y)
        {
            var w = Vector3.Transform(new Vector3(x, y, 0), m);
            return new Vector2(w.X, w.Y);
        }
        return [P(r.XMin, r.YMin), P(r.XMin, r.YMax), P(r.XMax, r.YMax), P(r.XMax, r.YMin)];
    }

    /// <summary>The screen-pixel rectangle (origin bottom-left) that holds the element's corners.</summary>
    public Rect GetScreenRect()
    {
        var c = GetWorldCorners();
        float x0 = c.Min(p => p.X), y0 = c.Min(p => p.Y), x1 = c.Max(p => p.X), y1 = c.Max(p => p.Y);
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>True if a screen point (origin bottom-left) falls inside the element, turned and scaled as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        UpdateLayout();
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) return false;
        var l = Vector3.Transform(new Vector3(screen, Transform.Position.Z), inv);
        var r = Rect;
        // Left and bottom edges inclusive, as touch rectangles are.
        return l.X >= r.XMin && l.X < r.XMax && l.Y >= r.YMin && l.Y < r.YMax;
    }

    /// <summary>Screen point (origin bottom-left) in the element's own space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        UpdateLayout();
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) return Vector2.Zero;
        var l = Vector3.Transform(new Vector3(screen, Transform.Position.Z), inv);
        return new Vector2(l.X, l.Y);
    }
}
