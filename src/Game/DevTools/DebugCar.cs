using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.DevTools;

/// <summary>Makes catalogue mission 1 the current mission when created; without one it changes nothing.</summary>
public class DebugCar : Behaviour
{
    protected override void Awake()
    {
        var first = Config.AllMissions?.FirstOrDefault(m => m.Id == 1);
        if (first != null) Config.currentMISSION = first;
    }
}
