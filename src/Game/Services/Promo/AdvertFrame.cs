using Veltrane.Platform.Core;
using Veltrane.Platform.Ui;

namespace Veltrane.Game.Services.Promo;

/// <summary>
/// The frame and caption around a dialog's cross-promotion box: shown only while the box has an advert, so
/// that an offline game shows no empty "MORE GAMES" frame.
/// </summary>
public sealed class AdvertFrame : Behaviour
{
    public KXR_Handler? Box;
    public Image? Frame;
    public GameObject? Caption;

    protected override void LateUpdate()
    {
        bool shown = Box.Exists() && Box.isTextureAssigned && Box.selfImage.Exists() && Box.selfImage.Texture != null;
        if (Frame.Exists() && Frame.Enabled != shown) Frame.Enabled = shown;
        if (Caption.Exists() && Caption.ActiveSelf != shown) Caption.SetActive(shown);
        if (Box.Exists() && Box.selfImage.Exists() && Box.selfImage.Enabled != shown) Box.selfImage.Enabled = shown;
    }
}
