using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Input;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Garage;

/// <summary>
/// The colour wheel, on its image (pivot at the upper-right corner): a touch or drag on it paints the shown
/// car with the wheel's colour under the pointer, or on 0.98 of the rim for a touch outside it.
/// </summary>
public class ColorPicker : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>A touch is on the wheel.</summary>
    [NonSerialized] public bool isSelecting;
    /// <summary>The marker.</summary>
    public GameObject? pickerObj;
    [NonSerialized] public Image? imgColorPick;
    [NonSerialized] public RectTransform? thisRect;
    /// <summary>(R, R, 0), R the wheel's radius in screen pixels.</summary>
    [NonSerialized] public Vector3 sizeColorPickBigDIV2;
    [NonSerialized] public Canvas? myCanvas;

    protected override void Start()
    {
        imgColorPick = GetComponent<Image>();
        thisRect = GetComponent<RectTransform>();
        myCanvas = GameObject.Find("Canvas")?.GetComponent<Canvas>();
    }

    public void OnPointerDown(PointerEventData e) => OnClickDown();
    public void OnDrag(PointerEventData e) => OnGetColor();
    public void OnPointerUp(PointerEventData e) => OnClickUp();

    public void OnClickDown()
    {
        isSelecting = true;
        OnGetColor();
    }

    public void OnClickUp() => isSelecting = false;

    /// <summary>Picks the colour under the pointer (screen pixels, origin bottom-left).</summary>
    public void OnGetColor() => PickAt(Input.MousePosition);

    /// <summary>Puts the marker on the wheel's point nearest <paramref name="paint"/>, without painting anything.</summary>
    public void ShowColour(Color paint)
    {
        if (!thisRect.Exists() || !imgColorPick.Exists()) Start();
        var texture = (imgColorPick.Exists() ? imgColorPick.Sprite : null)?.Texture;
        if (!thisRect.Exists() || texture == null || !pickerObj.Exists()) return;
        float scale = myCanvas.Exists() ? myCanvas.ScaleFactor : (GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f);
        float R = thisRect.Rect.Width * scale / 2f;
        if (!(R > 0f) || !float.IsFinite(R)) return;
        int w = texture.Width, h = texture.Height;
        float best = float.MaxValue;
        var at = Vector2.Zero;
        for (int v = 0; v < h; v++)
            for (int u = 0; u < w; u++)
            {
                var d = new Vector2((u + 0.5f) / w * 2f - 1f, (v + 0.5f) / h * 2f - 1f);
                if (d.LengthSquared() > 0.98f * 0.98f) continue;
                var c = texture.GetPixel(u, v);
                float dr = c.R - paint.R, dg = c.G - paint.G, db = c.B - paint.B;
                float e = dr * dr + dg * dg + db * db;
                if (e < best) { best = e; at = d; }
            }
        if (best == float.MaxValue) return;
        var centre = thisRect.Position - new Vector2(R, R);
        var marker = pickerObj!.GetComponent<RectTransform>();
        if (marker != null) marker.Position = centre + at * R;
        else pickerObj.Transform.Position = new Vector3(centre + at * R, pickerObj.Transform.Position.Z);
    }

    public void PickAt(Vector2 pointer)
    {
        if (!thisRect.Exists() || !imgColorPick.Exists()) Start();
        var texture = (imgColorPick.Exists() ? imgColorPick.Sprite : null)?.Texture;
        if (!thisRect.Exists() || texture == null) return;
        float scale = myCanvas.Exists() ? myCanvas.ScaleFactor : (GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f);
        float R = thisRect.Rect.Width * scale / 2f;
        // An empty rectangle or a canvas of no size has no wheel to pick from.
        if (!(R > 0f) || !float.IsFinite(R)) return;
        sizeColorPickBigDIV2 = new Vector3(R, R, 0f);
        var centre = thisRect.Position - new Vector2(R, R);
        var d = GarageRules.ClampToWheel(pointer - centre, R);
        if (pickerObj.Exists())
        {
            var marker = pickerObj.GetComponent<RectTransform>();
            if (marker != null) marker.Position = centre + d;
            else pickerObj.Transform.Position = new Vector3(centre + d, pickerObj.Transform.Position.Z);
        }
        var (u, v) = GarageRules.WheelPixel(d, R, texture.Width, texture.Height);
        var c = texture.GetPixel(u, v);
        CamGarage.instance?.SetColorCar(c.R, c.G, c.B, c.A);
    }
}
