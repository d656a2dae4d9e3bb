using Veltrane.Game.Missions.Scripted;
using Veltrane.Platform.Core;

namespace Veltrane.Content.Missions;

/// <summary>A scripted-missions entry with the builder of its resource "mission/S&lt;Id&gt;-prefab".</summary>
public sealed record MissionResource(ScriptedMission Entry, Func<GameObject> Build);

/// <summary>
/// One theme of scripted missions (checkpoint courses, rescue, fire...): a class in its own file that lists
/// its entries and builds their resources. Every non-abstract class of this assembly that implements it,
/// with a constructor without arguments, joins the list; nothing else needs to name it.
/// </summary>
public interface IMissionTheme
{
    /// <summary>The theme's entries. Builders may read <see cref="World.CityScene.Plan"/>; they run when a
    /// resource is first loaded, not here.</summary>
    IEnumerable<MissionResource> Missions();
}
