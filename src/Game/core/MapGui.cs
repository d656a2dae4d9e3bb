using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The minimap on "MapButton".</summary>
public class MapGui : Behaviour
{
    public bool isActive; // Filled in with the minimap.

    public void StartMe() { } // Filled in with the minimap.

    public void wholemapShow() { } // Filled in with the minimap.

    public void wholemapHide() { } // Filled in with the minimap.
}
