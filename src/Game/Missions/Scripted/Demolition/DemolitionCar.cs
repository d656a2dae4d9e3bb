using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Demolition;

/// <summary>The running demolition mission (held in <see cref="Core.Config.mDemolitionCar"/>); filled in with the scripted missions.</summary>
public class DemolitionCar : Behaviour
{
}
