using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>
/// A checkpoint of a course or a race: a trigger that the player's car validates while it is the active one,
/// and that records the AI cars passing it. Active checkpoints wear <see cref="color1"/>, idle or passed ones
/// <see cref="color2"/>, on the checkpoint and on its child "torusgrand".
/// </summary>
public class CheckWarn : Behaviour, ITriggerHandler
{
    public const int CourseType = 5, UntimedCourseType = 33, RaceType = 24;
    /// <summary>The layer of the AI cars' bodies, which the checkpoints record.</summary>
    public const int AiCarLayer = Layers.Obstacle;

    [NonSerialized] public Material? thisRenderer;
    [NonSerialized] public Material? childRenderer;
    [NonSerialized] public CheckMain? myCheckmain;
    [NonSerialized] public RaceCheckpoint? myRace;
    public CheckWarn? nextCheck;
    public CheckWarn? previousCheck;
    public Color color1 = new(1f, 0.55f, 0.05f);
    public Color color2 = new(0.55f, 0.6f, 0.65f);
    [NonSerialized] public bool isActive;
    /// <summary>AI cars that have passed here, each once, for the whole race.</summary>
    [NonSerialized] public List<AICarController> AIPassCheckByTour = new();
    // Passes per AI car, so that the live position can tell this lap's passes from earlier laps'.
    [NonSerialized] private readonly Dictionary<AICarController, int> passes = new();

    protected override void Awake()
    {
        thisRenderer = GetComponent<MeshRenderer>()?.Material;
        var ring = Transform.Find("torusgrand");
        if (ring.Exists()) childRenderer = ring.GetComponent<MeshRenderer>()?.Material;
        Paint(color2);
        stopClignote(false);
    }

    protected override void Start()
    {
        var mission = GameObject.Find(ObjectNames.Mission);
        switch (Config.currentMISSION?.Type)
        {
            case CourseType or UntimedCourseType: myCheckmain = mission?.GetComponent<CheckMain>(); break;
            case RaceType: myRace = mission?.GetComponent<RaceCheckpoint>(); break;
        }
    }

    public void startClignote()
    {
        isActive = true;
        Paint(color1);
    }

    public void stopClignote(bool desactive)
    {
        isActive = false;
        Paint(color2);
        GameObject.SetActive(!desactive);
    }

    /// <summary>Times <paramref name="car"/> has passed here.</summary>
    public int PassCount(AICarController car) => passes.TryGetValue(car, out int n) ? n : 0;

    /// <summary>Counts a pass of <paramref name="car"/>; the race calls it once per lap, whatever the colliders do.</summary>
    public void RecordPass(AICarController car)
    {
        passes[car] = PassCount(car) + 1;
        if (!AIPassCheckByTour.Contains(car)) AIPassCheckByTour.Add(car);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (isActive && PlayerVehicle.Owns(other))
        {
            if (myCheckmain.Exists()) myCheckmain.validCheckPoint();
            else if (myRace.Exists()) myRace.validCheckPoint();
            return;
        }
        if (other.GameObject.Layer != AiCarLayer) return;
        var car = other.GetComponentInParent<AICarController>();
        if (!car.Exists()) return;
        if (myRace.Exists()) myRace.AIPassed(this, car);
        else if (!AIPassCheckByTour.Contains(car)) AIPassCheckByTour.Add(car);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }

    private void Paint(Color c)
    {
        if (thisRenderer != null) thisRenderer.Color = c;
        if (childRenderer != null) childRenderer.Color = c;
    }
}
