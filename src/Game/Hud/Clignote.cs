using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Hud;

/// <summary>A blinking marker: the warning colour for 1 s, white for 0.6 s, while <see cref="isWarning"/>.</summary>
public class Clignote : Behaviour
{
    public bool isWarning = true;
    public Color colorWarn = Color.Red;
    [NonSerialized] private MeshRenderer? allRenderer;
    /// <summary>Phase of the blink: true while the warning colour shows.</summary>
    [NonSerialized] private bool trigger;

    protected override void Start()
    {
        allRenderer = GetComponent<MeshRenderer>();
        trigger = false;
        // A setWarning before this first frame already started the blink; one chain only.
        CancelInvoke(nameof(Blink));
        if (isWarning) Blink();
    }

    /// <summary>True starts blinking from the warning colour; false stops and paints the marker white.</summary>
    public void setWarning(bool iswarn)
    {
        isWarning = iswarn;
        CancelInvoke(nameof(Blink));
        if (iswarn)
        {
            trigger = false;
            Blink();
        }
        else
        {
            Paint(Color.White);
        }
    }

    private void Blink()
    {
        if (!isWarning) return;
        bool was = trigger;
        trigger = !trigger;
        if (!was)
        {
            Paint(colorWarn);
            Invoke(nameof(Blink), 1f);
        }
        else
        {
            Paint(Color.White);
            Invoke(nameof(Blink), 0.6f);
        }
    }

    /// <summary>The colour the marker shows now.</summary>
    public Color CurrentColor => Renderer() is { } r ? r.Material.Color : Color.White;

    private void Paint(Color c)
    {
        if (Renderer() is { } r) r.Material.Color = c;
    }

    private MeshRenderer? Renderer() => allRenderer.Exists() ? allRenderer : allRenderer = GetComponent<MeshRenderer>();
}
