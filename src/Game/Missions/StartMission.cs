using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions;

/// <summary>A mission start point in the city, a child of "Missions".</summary>
public class StartMission : Behaviour
{
    /// <summary>The spot that catalogue entries name in <see cref="OneMission.spotId"/>.</summary>
    public int ID = 1;
    public string Desc = "";
    /// <summary>Scenery hidden while one of its missions runs.</summary>
    public List<GameObject> HideObject_M = new();
    /// <summary>The car's speed cap during its missions; 0 leaves the cap alone.</summary>
    public float Speed_M;
    /// <summary>The chase camera's default angle during its missions, degrees; 0 leaves it alone.</summary>
    public float CamAngleY;
    /// <summary>Where the car returns to free ride at this point.</summary>
    public Transform? ReSpawn;
    /// <summary>Where the car is put when one of its missions starts.</summary>
    public Transform? SpawnStart;
}
