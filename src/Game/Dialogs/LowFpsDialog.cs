using Veltrane.Game.Core;
using Veltrane.Game.World;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Dialogs;

/// <summary>The buttons of the low-frame-rate panel, passed on to the frame-rate watch on "Fps".</summary>
public class LowFpsDialog : Behaviour
{
    public void onClick_FpsIncreasePerf() => Watch()?.onClick_FpsIncreasePerf();

    public void onClick_FpsNo() => Watch()?.onClick_FpsNo();

    private static Fps? Watch() => GameObject.Find(ObjectNames.Fps)?.GetComponent<Fps>();
}
