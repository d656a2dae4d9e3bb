/*
 * Checks where anchors, pivots, canvas scaling, rotation and layout groups put an element on
 * screen. Each test makes its own rig with the screen size it needs, sets up RectTransforms under
 * a canvas, and compares GetScreenRect with numbers worked out by hand. The rig has to exist
 * before any element is made. Layout groups place their children in a separate pass, so those
 * tests call Canvas.ForceUpdateCanvases before reading rectangles. Round takes float noise out of
 * the results so whole rectangles can be compared.
 */
using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Gui;
using Veltrane.Platform.Ui;

namespace Veltrane.Platform.Tests.Ui;

public sealed class RectLayoutTests
{
    // Screen rectangles are pixels with the origin bottom-left. "px" is a constant-pixel canvas; "w" and "h"
    // scale with the screen from 800x480, matching its width or its height.
    [Theory]
    [InlineData(800, 480, "px", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 300f, 190f, 200f, 100f)]
    [InlineData(2340, 1080, "px", 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 1070f, 490f, 200f, 100f)]
    [InlineData(800, 480, "px", 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 690f, 410f, 100f, 50f)]
    [InlineData(2340, 1080, "px", 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 2230f, 1010f, 100f, 50f)]
    [InlineData(800, 480, "px", 0f, 0f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, -20f, 0f, 10f, 0f, 780f, 240f)]
    [InlineData(2340, 1080, "px", 0f, 0f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, -20f, 0f, 10f, 0f, 2320f, 540f)]
    [InlineData(800, 480, "h", 0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 20f, 100f, 40f, 350f, 20f, 100f, 40f)]
    [InlineData(2340, 1080, "h", 0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 20f, 100f, 40f, 1057.5f, 45f, 225f, 90f)]
    [InlineData(2340, 1080, "w", 0f, 1f, 0f, 1f, 0f, 1f, 10f, -10f, 100f, 50f, 29.25f, 904.5f, 292.5f, 146.25f)]
    [InlineData(2340, 1080, "h", 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 2340f, 1080f)]
    public void AnchorsAndPivot_PlaceElement_AtExpectedScreenRect(int width, int height, string mode, float minX, float minY,
        float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        using var rig = new UiRig(width, height);
        var canvas = rig.Canvas();
        if (mode != "px")
        {
            canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            canvas.ReferenceResolution = new Vector2(800, 480);
            // On 2340x1080, matching height scales by 1080 / 480 = 2.25, so a 100 by 40 element
            // becomes 225 by 90. Matching width scales by 2340 / 800 = 2.925, so an offset of 10
            // becomes 29.25 pixels.
            canvas.MatchWidthOrHeight = mode == "h" ? 1f : 0f;
        }
        // Built by hand because UiRig.Element sets both anchors to one point, while some rows
        // stretch the element between two.
        var go = new GameObject("E");
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        // The size is added to the span between the anchors. With anchors 0 to 1 across 800
        // pixels, a width of -20 gives 780, and the centred pivot leaves 10 on either side.
        rt.SizeDelta = new Vector2(sizeX, sizeY);

        var r = rt.GetScreenRect();

        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
        // Position is the pivot in screen pixels, not the corner: the first row gives 300 + 200 *
        // 0.5 = 400 and 190 + 100 * 0.5 = 240.
        var pivotOnScreen = new Vector2(x + w * pivotX, y + h * pivotY);
        Assert.True(Vector2.Distance(pivotOnScreen, rt.Position) < 1e-3f, $"pivot at {rt.Position}, expected {pivotOnScreen}");
    }

    [Fact]
    public void ScaleFactor_MatchHalfway_IsGeometricMeanOfWidthAndHeightRatios()
    {
        using var rig = new UiRig(2340, 1080);
        var canvas = rig.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(800, 480);
        canvas.MatchWidthOrHeight = 0.5f;

        // The ratios are 2.925 and 2.25, so the factor is about 2.565; a plain average would give
        // 2.5875 and fail.
        Assert.Equal(MathF.Sqrt(2340f / 800f * (1080f / 480f)), canvas.ScaleFactor, 4);
        // In this mode the factor is derived from the screen, so setting it is refused. A
        // constant-pixel canvas accepts it, as the Position test does.
        Assert.Throws<InvalidOperationException>(() => canvas.ScaleFactor = 2f);
    }

    [Fact]
    public void NestedElements_RotatedParent_CarriesChildAndHitTestFollowsTheTurn()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        // Unturned, the parent covers 300 to 500 by 190 to 290 around the centre (400, 240). The
        // child starts at its right edge, 100 to 140 from the centre and 5 to either side of the
        // axis, so a quarter turn puts it at y 340 to 380 and x 395 to 405.
        var parent = UiRig.Element<RectTransform>("Parent", canvas, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
        var child = UiRig.Element<Image>("Needle", parent, new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40, 10));
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);   // counter-clockwise on screen

        var pr = parent.GetScreenRect();
        Assert.Equal(Rect.MinMax(350, 140, 450, 340), Round(pr));
        // The child sat right of the parent; turned a quarter, it stands above the centre.
        var cr = child.RectTransform.GetScreenRect();
        Assert.Equal(Rect.MinMax(395, 340, 405, 380), Round(cr));
        // These two points tell the turned shape from the unturned one: (400, 330) is only in the
        // former and (490, 240) only in the latter.
        Assert.True(parent.ContainsScreenPoint(new Vector2(400, 330)));
        Assert.False(parent.ContainsScreenPoint(new Vector2(490, 240)));
    }

    [Fact]
    public void Position_Set_MovesAnchoredPosition_InCanvasUnits()
    {
        using var rig = new UiRig(1600, 960);
        var canvas = rig.Canvas();
        canvas.ScaleFactor = 2f;
        var rt = UiRig.Element<RectTransform>("E", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));

        // Set in screen pixels and stored in canvas units: with anchor and pivot at the corner,
        // 300 / 2 = 150 and 200 / 2 = 100.
        rt.Position = new Vector2(300, 200);

        Assert.Equal(new Vector2(150, 100), rt.AnchoredPosition);
        Assert.Equal(new Vector2(300, 200), rt.Position);
    }

    [Fact]
    public void OffsetsMinMax_RoundTripThroughSizeAndPosition()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var rt = UiRig.Element<RectTransform>("E", canvas, Vector2.Zero, new Vector2(0.25f, 0.75f), Vector2.Zero, Vector2.Zero);
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        // Offsets are measured from the anchor corners, here the full 800x480 screen, so the upper
        // right lands at 800 - 30 and 480 - 40. Setting this one must leave OffsetMin in place,
        // although both are kept through the same size and position.
        rt.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(Rect.MinMax(10, 20, 770, 440), Round(rt.GetScreenRect()));
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Fact]
    public void VerticalLayout_StacksChildrenFromTheTop_SkippingInactiveOnes()
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        var list = UiRig.Element<VerticalLayoutGroup>("List", canvas, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 300));
        list.Padding = new RectOffset(5, 5, 10, 0);
        list.Spacing = 4;
        // The group now sets the width: 200 less 5 of padding on each side gives 190, replacing
        // the rows' own 50. Their height of 30 stays.
        list.ChildControlWidth = true;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
            rows.Add(UiRig.Element<RectTransform>($"Row{i}", list, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(50, 30)));
        // An inactive row takes up neither height nor spacing; otherwise the third row would sit
        // 34 lower.
        rows[1].GameObject.SetActive(false);

        // No frame is ticked in this test, so this call is what runs the layout.
        Canvas.ForceUpdateCanvases();

        // Top of the list at 400; first row 10 below, the next active one 30 + 4 under it.
        Assert.Equal(Rect.MinMax(105, 360, 295, 390), Round(rows[0].GetScreenRect()));
        Assert.Equal(Rect.MinMax(105, 326, 295, 356), Round(rows[2].GetScreenRect()));
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 3)]
    public void GridLayout_FillsRowsLeftToRight(GridConstraint constraint, int count, int expectedColumns)
    {
        using var rig = new UiRig();
        var canvas = rig.Canvas();
        // Flexible fits as many columns as the width allows: three need 3 * 100 + 2 * 10 = 320 of
        // the 350, four would need 430. Two fixed rows for five cells need 5 / 2 rounded up, again
        // three columns.
        var grid = UiRig.Element<GridLayoutGroup>("Grid", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(350, 400));
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        var cells = Enumerable.Range(0, 5)
            .Select(i => UiRig.Element<RectTransform>($"C{i}", grid, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, Vector2.One))
            .ToList();

        Canvas.ForceUpdateCanvases();

        Assert.Equal(expectedColumns, grid.ColumnsFor(5));
        for (int i = 0; i < cells.Count; i++)
        {
            int col = i % expectedColumns, row = i / expectedColumns;
            // Columns step by 100 + 10 and rows by 50 + 5 down from the top at 400. With three
            // columns the fifth cell has column 1 and row 1, so its corner is (110, 295).
            var expected = new Rect(col * 110, 400 - 50 - row * 55, 100, 50);
            Assert.Equal(expected, Round(cells[i].GetScreenRect()));
        }
    }

    /// <summary>
    /// Two decimals hide the small errors of rotation and scaling, which an exact Rect comparison
    /// would trip over.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
