using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The quality levels on "Fps".</summary>
public class ManageQuality : Behaviour
{
    /// <param name="i">0 low, 0.5 normal, 1 high</param>
    public void SetQuality(float i) { } // Filled in with the quality levels.
}
