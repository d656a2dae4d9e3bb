using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.World;

/// <summary>Scenery shown within <see cref="Config.ObjectDistance"/> (Manhattan) of the camera.</summary>
public class DistanceObject : Component { }

/// <summary>Small scenery shown within a third of <see cref="Config.ObjectDistance"/> of the camera.</summary>
public class DistanceObjectMini : Component { }

/// <summary>Free-ride scenery shown within <see cref="Config.ObjectDistance"/>; kept as it is during a mission.</summary>
public class DistanceObjectMission : Component { }

/// <summary>Track scenery shown within its own <see cref="DistanceMax"/> of the camera.</summary>
public class DistanceObjectTrack : Component
{
    /// <summary>Manhattan metres; default 800.</summary>
    public float DistanceMax = 800f;
}

/// <summary>
/// On "Fps": on each culling pulse, switches every marked object on or off by its ground-plane Manhattan
/// distance from "Main Camera". Markers are gathered once, when this is created.
/// </summary>
public class ManageObject : Behaviour
{
    [NonSerialized] private Transform? player;
    [NonSerialized] private List<DistanceObject> allObjects = new();
    [NonSerialized] private List<DistanceObjectTrack> allObjectsTrack = new();
    [NonSerialized] private List<DistanceObjectMini> allObjectsMini = new();
    [NonSerialized] private List<DistanceObjectMission> allObjectsMission = new();

    protected override void Awake()
    {
        // Inactive markers too: a marker switched off by the last pulse must come back.
        // PERF: one walk of the city's tens of thousands of components rather than one per kind of marker.
        allObjects = new();
        allObjectsTrack = new();
        allObjectsMini = new();
        allObjectsMission = new();
        foreach (var c in FindObjectsOfType<Component>(true))
        {
            switch (c)
            {
                case DistanceObject o: allObjects.Add(o); break;
                case DistanceObjectTrack o: allObjectsTrack.Add(o); break;
                case DistanceObjectMini o: allObjectsMini.Add(o); break;
                case DistanceObjectMission o: allObjectsMission.Add(o); break;
            }
        }
        player = GameObject.Find(ObjectNames.MainCamera)?.Transform;
    }

    protected override void Update()
    {
        if (!Config.refreshObjectQuality || !player.Exists() || !player.Exists()) return;
        var from = player.Position;
        float limit = Config.ObjectDistance;
        foreach (var o in allObjects) Show(o, from, limit);
        foreach (var o in allObjectsMini) Show(o, from, limit / 3f);
        foreach (var o in allObjectsTrack)
            if (o.Exists()) Show(o, from, o.DistanceMax);
        if (Config.MissionStep != MissionStage.FreeRide) return;
        foreach (var o in allObjectsMission) Show(o, from, limit);
    }

    private static void Show(Component? marker, System.Numerics.Vector3 from, float limit)
    {
        if (!marker.Exists()) return;
        var go = marker.GameObject;
        bool on = Utils.DistanceFast(go.Transform.Position, from) <= limit;
        if (go.ActiveSelf != on) go.SetActive(on);
    }
}

/// <summary>A group whose objects show only within <see cref="Config.ObjectDistance"/> × <see cref="DistanceMult"/> of the car.</summary>
public class ManageObjectDetail : Behaviour
{
    [NonSerialized] private Transform? thisTransform;
    [NonSerialized] private bool isActive;
    public float DistanceMult = 1f;
    /// <summary>Must start active.</summary>
    public List<GameObject> allActive = new();

    protected override void Start()
    {
        thisTransform = Transform;
        isActive = true;
    }

    protected override void Update()
    {
        if (!Config.refreshObjectQuality || !Config.MyPlayer.Exists() || !thisTransform.Exists()) return;
        float d = Utils.DistanceFast(Config.MyPlayer.Transform.Position, thisTransform.Position);
        float limit = Config.ObjectDistance * DistanceMult;
        if (!isActive && d < limit) Set(true);
        else if (isActive && d >= limit) Set(false);
    }

    private void Set(bool on)
    {
        isActive = on;
        foreach (var g in allActive)
            if (g.Exists()) g.SetActive(on);
    }
}

/// <summary>Shows <see cref="thisGameobject"/> only while the car is outside the city square (|x| or |z| above 1250).</summary>
public class ManageLimit : Behaviour
{
    public const float HalfSize = 1250f;
    [NonSerialized] private bool isActive;
    public GameObject? thisGameobject;

    protected override void Start() => isActive = true;

    protected override void Update()
    {
        if (!Config.refreshObjectQuality || !Config.MyPlayer.Exists()) return;
        var p = Config.MyPlayer.Transform.Position;
        bool outside = MathF.Abs(p.X) > HalfSize || MathF.Abs(p.Z) > HalfSize;
        if (outside && !isActive)
        {
            if (thisGameobject.Exists()) thisGameobject.SetActive(true);
            isActive = true;
        }
        else if (!outside && isActive)
        {
            if (thisGameobject.Exists()) thisGameobject.SetActive(false);
            isActive = false;
        }
    }
}
