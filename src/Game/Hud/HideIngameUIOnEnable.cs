using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Hud;

/// <summary>Hides the on-screen controls while its object is active.</summary>
public class HideIngameUIOnEnable : Behaviour
{
    protected override void OnEnable()
    {
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(true);
    }
}
