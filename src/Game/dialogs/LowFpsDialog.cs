using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The buttons of the low-frame-rate panel, passed on to the frame-rate watch on "Fps".</summary>
public class LowFpsDialog : Behaviour
{
    /// <summary>Lowers the quality for this run (not stored) and closes.</summary>
    public void onClick_FpsIncreasePerf()
    {
        var fps = GameObject.Find("Fps");
        Config.Quality = -1;
        fps?.GetComponent<ManageQuality>()?.SetQuality(0f);
        fps?.GetComponent<Fps>()?.HideCheckFpsDialog();
    }

    public void onClick_FpsNo() => GameObject.Find("Fps")?.GetComponent<Fps>()?.HideCheckFpsDialog();
}
