using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Missions.Scripted.Magnet;
using Veltrane.Game.Missions.Scripted.Police;
using Veltrane.Game.Missions.Scripted.Rockets;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Ai;

/// <summary>
/// The referee of a scripted car on a chain of <see cref="AIChecks"/>: it picks each goal point, measures the
/// distance to it and the car's speed, and moves on check by check. It does not drive: the car carries a
/// driver of its own. It reports the route's end (finishOK) or the car's loss (isOUT) to the mission on the
/// object "Mission", and destroys the car after 4 s in total below 1 m/s or in water.
/// </summary>
public class AIMain : Behaviour, ITriggerHandler
{
    private const int WaterLayer = Layers.Water;
    private const int ExplosionLayer = Layers.Obstacle;

    [NonSerialized] private Vector3 vGoal;
    public AIChecks? firstCheck;
    [NonSerialized] private AIChecks? currentCheck;
    public AIMoveToPoint? myAIMove;
    /// <summary>Done: the route ended, the car was destroyed, or it was stopped.</summary>
    public bool isFinnish;
    /// <summary>The laps were reached (<see cref="passGoal"/>).</summary>
    public bool isGoal;
    /// <summary>Seconds counted while driving (step 1) before the car is tracked; 0 for none.</summary>
    public float waitBegin;
    [NonSerialized] private float countBegin;
    /// <summary>Goal choice: 0 random point, 1 nearest point, 2 either at random at every check.</summary>
    public int modeCourse = 1;
    public int nbTour = -1;
    /// <summary>The car was destroyed.</summary>
    public bool inOUT;
    [NonSerialized] private NoescapeMain? myNoEscape;
    [NonSerialized] private NoEscapeRocket? myEscapeRocket;
    [NonSerialized] private NoEscapeMagnet? myEscapeMagnet;
    /// <summary>A trigger on layer 11 destroys the car.</summary>
    public bool canExplose;
    /// <summary>Made 2 m above the car when it is destroyed; optional.</summary>
    public GameObject? balloonExplode;
    [NonSerialized] private Transform? myPlayer;
    /// <summary>Metres (|dx| + |dz|) at which <see cref="ControlAI"/> wakes the car; above 0 also measures <see cref="AnglePlayer"/>.</summary>
    public float waitBeginDist;
    /// <summary>Degrees, 0..180 on the ground plane: from the player's heading to the direction from the player to the car.</summary>
    public float AnglePlayer;
    [NonSerialized] private float countArreter;
    [NonSerialized] private bool onceKinematic;
    public bool DontHit;
    /// <summary>m/s along the car's forward, negative when reversing.</summary>
    public float Speed;
    /// <summary>The car runs only at game steps 1, 2, 6 and 9 (driving, won, lost); off, it runs at every step.</summary>
    public bool WaitPlayerStart = true;

    [NonSerialized] private Rigidbody? myBody;

    protected override void Awake()
    {
        myAIMove = GetComponent<AIMoveToPoint>() ?? GameObject.AddComponent<AIMoveToPoint>();
        onceKinematic = false;
        inOUT = false;
        myPlayer = GameObject.Find(ObjectNames.Player)?.Transform;
    }

    protected override void Start()
    {
        var mission = GameObject.Find(ObjectNames.Mission);
        switch (Config.currentMISSION?.Type)
        {
            case 25: myNoEscape = mission?.GetComponent<NoescapeMain>(); break;
            case 40: myEscapeRocket = mission?.GetComponent<NoEscapeRocket>(); break;
            case 41: myEscapeMagnet = mission?.GetComponent<NoEscapeMagnet>(); break;
        }
        currentCheck = firstCheck;
        vGoal = firstCheck.Exists() ? firstCheck.getGoal(modeCourse, Transform.Position) : Transform.Position;
        countArreter = 0f;
        isFinnish = false;
        isGoal = false;
    }

    protected override void Update()
    {
        if (isFinnish) return;
        int step = Config.Step;
        if (WaitPlayerStart && step != GameStep.Driving && step != GameStep.UnusedLost && step != GameStep.Lost && step != GameStep.Won) return;

        var body = myBody.Exists() ? myBody : myBody = GetComponent<Rigidbody>();
        if (!onceKinematic && body.Exists() && body.IsKinematic)
        {
            body.IsKinematic = false;
            onceKinematic = true;
        }

        float dt = GameTime.DeltaTime;
        if (waitBegin != 0f && countBegin < waitBegin && step == 1)
        {
            countBegin += dt;
            return;
        }

        if (waitBeginDist > 0f) AnglePlayer = AngleFromPlayer();

        if (!myAIMove.Exists()) myAIMove = GetComponent<AIMoveToPoint>() ?? GameObject.AddComponent<AIMoveToPoint>();
        float d = myAIMove.go(vGoal);

        Speed = body.Exists() ? Vector3.Dot(body.Velocity, Transform.Forward) : 0f;
        // Never reset: short stops add up.
        if (Speed < 1f)
        {
            countArreter += dt;
            if (countArreter > 4f) CarDestroy();
        }

        // A car lost in this frame is not also reported as arrived.
        if (isFinnish || !currentCheck.Exists()) return;
        if (d < currentCheck.minDistanceOK)
        {
            if (currentCheck.nextId.Exists())
            {
                currentCheck = currentCheck.nextId;
                vGoal = currentCheck.getGoal(modeCourse, Transform.Position);
            }
            else
            {
                isFinnish = true;
                if (myNoEscape.Exists()) myNoEscape.finishOK();
                else if (myEscapeRocket.Exists()) myEscapeRocket.finishOK();
                else if (myEscapeMagnet.Exists()) myEscapeMagnet.finishOK();
            }
        }
    }

    private float AngleFromPlayer()
    {
        if (!myPlayer.Exists()) myPlayer = GameObject.Find(ObjectNames.Player)?.Transform;
        if (!myPlayer.Exists()) return 0f;
        var f = myPlayer.Forward;
        var heading = new Vector3(f.X, 0f, f.Z);
        var toCar = Transform.Position - myPlayer.Position;
        toCar.Y = 0f;
        if (heading.LengthSquared() < 1e-10f || toCar.LengthSquared() < 1e-10f) return 0f;
        return Angles.Angle(heading, toCar);
    }

    /// <summary>The car is lost: its mission hears isOUT(true) once; the balloon, if any, appears above it.</summary>
    public void CarDestroy()
    {
        // A car that already ended (arrived, lost or stopped) is reported once only.
        if (isFinnish) return;
        inOUT = true;
        isFinnish = true;
        if (myNoEscape.Exists()) myNoEscape.isOUT(true);
        else if (myEscapeRocket.Exists()) myEscapeRocket.isOUT(true);
        else if (myEscapeMagnet.Exists()) myEscapeMagnet.isOUT(true);
        if (balloonExplode.Exists())
            Instantiate(balloonExplode, Transform.Position + Vector3.UnitY * 2f, Transform.Rotation);
    }

    /// <summary>Stops the tracking; nothing is reported.</summary>
    public void ForceFinnish() => isFinnish = true;

    public void PlayerHitAI() => isFinnish = true;

    /// <summary>Counts a lap; <see cref="isGoal"/> once the mission's laps (opt1) are reached.</summary>
    public void passGoal()
    {
        if (Config.currentMISSION != null && Config.currentMISSION.opt1 - 1f <= nbTour) isGoal = true;
        nbTour++;
    }

    public void OnTriggerEnter(Collider other)
    {
        if ((Config.Step != GameStep.Driving && Config.Step != GameStep.Ready) || isFinnish) return;
        int layer = other.GameObject.Layer;
        if (layer == WaterLayer || (layer == ExplosionLayer && canExplose)) CarDestroy();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
