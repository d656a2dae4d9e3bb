using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The minimap on "MapButton".</summary>
public class MapGui : Behaviour
{
    public bool isActive; // Filled in with the minimap.
}
