using Veltrane.Platform.Core;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Hud;

/// <summary>
/// Draws its panel only while the panel's text says something: a story text waiting out its delay, or one
/// that was cleared, leaves no empty box on the screen.
/// </summary>
public class ShowWhenText : Behaviour
{
    public GameObject? panel;
    public Text? text;

    protected override void OnEnable() => Refresh();

    // After the frame's typing.
    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (!panel.Exists()) return;
        bool says = text.Exists() && !string.IsNullOrEmpty(text.Value);
        if (panel.ActiveSelf != says) panel.SetActive(says);
    }
}
