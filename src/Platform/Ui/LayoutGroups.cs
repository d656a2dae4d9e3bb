using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;

namespace Veltrane.Platform.Ui;

/// <summary>Keeps a child out of its parent's layout group.</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>
/// Places the active children of its object, in hierarchy order. Children are anchored at the parent's top-left
/// and their anchored position and size are written each layout pass (before events and drawing).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset Padding = new();
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnCloned() => Padding = Padding.Copy();

    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var t in Transform.Children)
        {
            var go = t.GameObject;
            if (t.IsDestroyed || !go.ActiveSelf || go.GetComponent<LayoutIgnore>() != null) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null) list.Add(rt);
        }
        return list;
    }

    /// <summary>Places a child with its top-left corner at (x, y) down from the parent's top-left.</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        child.AnchoredPosition = new Vector2(x + w * child.Pivot.X, -(y + h * (1 - child.Pivot.Y)));
    }

    public abstract void ApplyLayout();
}

/// <summary>Stacks children from the top, <see cref="Spacing"/> apart.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <summary>Canvas units between children.</summary>
    public float Spacing;

    /// <summary>Stretches each child to the inner width.</summary>
    public bool ChildControlWidth;

    public override void ApplyLayout()
    {
        var children = LaidOutChildren();
        var size = RectTransform.Size;
        float innerW = size.X - Padding.Horizontal, innerH = size.Y - Padding.Vertical;
        float total = 0;
        foreach (var c in children) total += c.Size.Y;
        total += Spacing * Math.Max(0, children.Count - 1);
        float y = Padding.Top + (innerH - total) * ChildAlignment.Vertical();
        foreach (var c in children)
        {
            var s = c.Size;
            float w = ChildControlWidth ? innerW : s.X;
            float x = Padding.Left + (innerW - w) * ChildAlignment.Horizontal();
            Place(c, x, y, w, s.Y);
            y += s.Y + Spacing;
        }
    }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of <see cref="CellSize"/>, left to right, then top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;

    /// <summary>Columns or rows, for the fixed constraints.</summary>
    public int ConstraintCount = 2;

    /// <summary>Columns used for <paramref name="count"/> children in the current rectangle.</summary>
    public int ColumnsFor(int count)
    {
        if (count <= 0) return 1;
        int n = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return n;
            case GridConstraint.FixedRowCount: return Math.Max(1, (count + n - 1) / n);
            default:
                float inner = RectTransform.Size.X - Padding.Horizontal;
                int fit = (int)MathF.Floor((inner + Spacing.X + 1e-3f) / (CellSize.X + Spacing.X));
                return Math.Clamp(fit, 1, count);
        }
    }

    public override void ApplyLayout()
    {
        var children = LaidOutChildren();
        if (children.Count == 0) return;
        int cols = ColumnsFor(children.Count);
        int rows = (children.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, children.Count);
        var size = RectTransform.Size;
        float blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (size.X - Padding.Horizontal - blockW) * ChildAlignment.Horizontal();
        float y0 = Padding.Top + (size.Y - Padding.Vertical - blockH) * ChildAlignment.Vertical();
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(children[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
