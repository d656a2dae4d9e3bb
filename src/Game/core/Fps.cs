using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The frame-rate watch on "Fps".</summary>
public class Fps : Behaviour
{
    public void HideCheckFpsDialog() { } // Filled in with the frame-rate watch.
}
