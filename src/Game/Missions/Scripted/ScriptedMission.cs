using System.Globalization;

namespace Veltrane.Game.Missions.Scripted;

/// <summary>Which vehicle the player drives in a mission.</summary>
public enum MissionVehicle
{
    /// <summary>The player's own car.</summary>
    Car,
    /// <summary>The player helicopter, which replaces the car as "Player" for the mission.</summary>
    Helicopter,
}

/// <summary>
/// One entry of the scripted-missions list: the catalogue record the mission flow plays
/// (<see cref="Mission"/>: id, type, title, goals, options, prize, start point), the name of the controller
/// class on its "Mission" object, the theme it belongs to and the vehicle it is flown or driven with. Its
/// resource is "mission/S&lt;Id&gt;-prefab"; its best stars are stored as "mission_&lt;Id&gt;", as the drift
/// tracks' are.
/// </summary>
public sealed record ScriptedMission(OneMission Mission, string Controller, string Theme, MissionVehicle Vehicle)
{
    public int Id => Mission.Id;
    public int Type => Mission.Type;
    public string Title => Mission.line1;

    /// <summary>"S&lt;Id&gt;-prefab": the resource's name and its instance's in the city.</summary>
    public string PrefabName => PrefabNameOf(Id);

    public string ResourcePath => "mission/" + PrefabName;

    public static string PrefabNameOf(int id) => "S" + id.ToString(CultureInfo.InvariantCulture) + "-prefab";
}
