using Veltrane.Platform.Core;

namespace Veltrane.Game;

/// <summary>The bonus stars of the city on "MainStars".</summary>
public class StarsMain : Behaviour
{
    public void ActiveAllStars(bool yes) { } // Filled in with the world behaviours.
}
