/*
 * Moves the person through the rescue as a state machine on stepAnim. Idle and Waving alternate
 * until GoLadder starts the walk; Update then leads through Walking, Turning and Climbing to
 * SafeInCopter, which tells the mission and hides the figure. OutCopter shows them again and walks
 * them off to Standing. vGoal is refreshed from the winch each frame, so walk and climb follow it
 * as it moves. heading is the facing in degrees that the movement methods turn and write to the
 * transform.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Rescue;

/// <summary>
/// The person waiting for the helicopter: idles and waves, walks to the foot of the ladder once it is down,
/// turns to it, climbs and boards; steps out again at the end. The helicopter touching them before the walk
/// kills them.
/// </summary>
public class ManBrain : Behaviour, ITriggerHandler
{
    /// <summary>
    /// GoLadder treats a negative value as dead. Aboard, Standing and Dead have no case in Update,
    /// so the person stays put until a method changes the state.
    /// </summary>
    public const int Idle = 0, Waving = 1, Walking = 2, Turning = 22, Climbing = 3, Aboard = 10, Leaving = 11, Standing = 12, Dead = -1;

    [NonSerialized] public Animation? myAnim;
    public GameObject? HidePerso;
    [NonSerialized] public int stepAnim;
    public AudioSource? audioDeath;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public Transform? myHeli;
    [NonSerialized] public Param2Point myParam2Point = new();
    [NonSerialized] public Transform? ladderCheck;
    [NonSerialized] public Vector3 vGoal;
    [NonSerialized] public RescueHeli? myMission;
    [NonSerialized] public float countTime = 2f;
    public float MAXSPEED = 0.3f;
    /// <summary>Degrees per second at full turn.</summary>
    public float MAXTURN = 2f;
    [NonSerialized] public float currentSpeedMove, currentSpeedTurn;
    [NonSerialized] public float nbRandom = 1f;
    [NonSerialized] public float currentY;
    public float coefSpeedClimb = 1.8f;
    public float coefSpeedWalk = 1.9f;
    [NonSerialized] private AudioSource? sound;
    [NonSerialized] private float heading;

    protected override void Awake()
    {
        thisTransform = Transform;
        myHeli = GameObject.Find(ObjectNames.Player)?.Transform;
        ladderCheck = GameObject.Find(ObjectNames.PlayerLadder)?.Transform;
        myMission = GetComponentInParent<RescueHeli>(true);
        myAnim = GetComponentInChildren<Animation>(true);
        sound = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        // Second try for objects that could not be found yet in Awake.
        if (!myHeli.Exists()) myHeli = GameObject.Find(ObjectNames.Player)?.Transform;
        if (!ladderCheck.Exists()) ladderCheck = GameObject.Find(ObjectNames.PlayerLadder)?.Transform;
        heading = Transform.EulerAngles.Y;
        if (myAnim.Exists()) myAnim.Play("idle3");
        // Idle waits until countTime passes nbRandom + 3, here 4, so starting at 2 brings the
        // first wave after about 2 s. Later waits count from 0.
        countTime = 2f;
        nbRandom = 1f;
        if (sound.Exists()) sound.Volume = 0.7f;
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        // The goal has the winch's height, not the ground's. moveGo measures its distance in XZ,
        // so the height matters only to the climb.
        if (ladderCheck.Exists()) vGoal = ladderCheck.Position - ladderCheck.Forward * 0.45f;
        switch (stepAnim)
        {
            case Idle:
                countTime += dt;
                if (countTime > nbRandom + 3f)
                {
                    stepAnim = Waving;
                    countTime = 0f;
                    Fade("waving", 0.3f);
                    if (sound.Exists()) sound.Play();
                }
                break;
            case Waving:
                countTime += dt;
                if (countTime >= 2.5f)
                {
                    stepAnim = Idle;
                    countTime = 0f;
                    Fade("idle3", 0.3f);
                    nbRandom = Engine.Current.CosmeticRandom.Range(0, 3);
                }
                break;
            case Walking:
                if (moveGo(vGoal) < 0.2f)
                {
                    stepAnim = Turning;
                    AnimSpeed(0.2f);
                }
                break;
            case Turning:
                if (movePositonCorrect())
                {
                    stepAnim = Climbing;
                    countTime = 0f;
                    AnimSpeed(coefSpeedClimb);
                    Fade("climbing", 0.3f);
                    // Height relative to the winch, negative while the person is below it.
                    // Starting the climb from this value avoids a jump.
                    currentY = Transform.Position.Y - vGoal.Y;
                }
                break;
            case Climbing:
                ClimbLadder();
                // Boards 2 m below the winch. From 10 m below, at 0.55 * 1.8 = 0.99 m/s, that
                // takes about 8 s.
                if (vGoal.Y - Transform.Position.Y <= 2f) SafeInCopter();
                break;
            case Leaving:
                if (myHeli.Exists() && moveGo(myHeli.Position + myHeli.Right * 10f) < 1f)
                {
                    stepAnim = Standing;
                    AnimSpeed(1f);
                    Fade("idle3", 0.3f);
                }
                break;
        }
    }

    private void Fade(string clip, float time)
    {
        if (myAnim.Exists()) myAnim.CrossFade(clip, time);
    }

    private void AnimSpeed(float speed)
    {
        if (!myAnim.Exists()) return;
        // The speed goes on every clip, so it also applies to one faded in later.
        foreach (var s in myAnim.States) s.Speed = speed;
    }

    /// <summary>The ladder is down: walk to its foot. The person can no longer be hurt.</summary>
    public void GoLadder()
    {
        if (stepAnim < 0) return;
        stepAnim = Walking;
        // Without a collider OnTriggerEnter can no longer fire for this person. Destroying them
        // here is what ends the danger.
        foreach (var c in GetComponents<Collider>()) Destroy(c);
        Fade("walking", 0.1f);
        AnimSpeed(coefSpeedWalk);
        currentSpeedMove = 0f;
        currentSpeedTurn = 0f;
    }

    /// <summary>One step toward <paramref name="goal"/> on the ground; the remaining distance measured before it.</summary>
    public float moveGo(Vector3 goal)
    {
        float dt = GameTime.DeltaTime;
        var pos = Transform.Position;
        myParam2Point.calculParam(pos, goal, heading);
        float k = Math.Clamp(dt * 4f, 0f, 1f);
        // A goal 35° or more off asks for the full turn, 17.5° for half. The turn eases toward
        // that value instead of jumping.
        currentSpeedTurn += (Math.Clamp(myParam2Point.angleXZ / 35f, -1f, 1f) - currentSpeedTurn) * k;
        heading += currentSpeedTurn * dt * MAXTURN;
        // Full speed from 2 m away, down to 0.6 of it within 1.2 m. The lower bound keeps the
        // person from slowing to a crawl short of the goal.
        currentSpeedMove += (Math.Clamp(myParam2Point.distanceXZ * 0.5f, 0.6f, 1f) - currentSpeedMove) * k;
        AnimSpeed(Math.Clamp(currentSpeedMove * 1.2f, 0f, 1f));
        // At full speed 0.3 * 1.9 gives 0.57 m/s.
        float step = currentSpeedMove * dt * MAXSPEED * coefSpeedWalk;
        float rad = heading * Angles.Deg2Rad;
        // Heading 0 walks along +Z and 90 along +X. Y is kept, so the walk does not follow the
        // ground's height.
        Transform.SetPositionAndRotation(pos + new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * step, Angles.Euler(0f, heading, 0f));
        return myParam2Point.distanceXZ;
    }

    /// <summary>Turns toward the winch's heading; true once within 4°.</summary>
    public bool movePositonCorrect()
    {
        // Without a winch the target is the current heading, so the turn is done at once.
        float target = ladderCheck.Exists() ? ladderCheck.EulerAngles.Y : heading;
        // The difference goes the short way round: from 350° to 10° it is 20°, not 340°.
        float diff = Angles.DeltaAngle(heading, target);
        heading += diff * Math.Clamp(GameTime.DeltaTime * 7f, 0f, 1f);
        Transform.Rotation = Angles.Euler(0f, heading, 0f);
        return MathF.Abs(Angles.DeltaAngle(heading, target)) < 4f;
    }

    public void ClimbLadder()
    {
        currentY += GameTime.DeltaTime * 0.55f * coefSpeedClimb;
        Transform.Position = new Vector3(vGoal.X, vGoal.Y + currentY, vGoal.Z);
    }

    public void SafeInCopter()
    {
        if (myMission.Exists()) myMission.SafeInCopter();
        // Leaves Climbing, so Update does not report the same boarding again.
        stepAnim = Aboard;
        if (HidePerso.Exists()) HidePerso.SetActive(false);
    }

    /// <summary>Steps out beside the landed helicopter and walks off.</summary>
    public void OutCopter()
    {
        stepAnim = Leaving;
        if (HidePerso.Exists()) HidePerso.SetActive(true);
        if (myAnim.Exists()) myAnim.Play("walking");
        if (!myHeli.Exists()) return;
        // Faces to the right and somewhat back from the helicopter's nose. The walk in Leaving
        // then turns toward its goal 10 m to the right.
        heading = myHeli.EulerAngles.Y + 130f;
        Transform.SetPositionAndRotation(myHeli.Position + myHeli.Right * 1.5f - myHeli.Up * 0.8f, Angles.Euler(0f, heading, 0f));
    }

    public void Death()
    {
        // Set first, so another touch cannot start a second death.
        stepAnim = Dead;
        Fade("death", 1f);
        if (audioDeath.Exists()) audioDeath.Play();
        // The mission hears of it after 1 s, the time the death clip takes to fade in.
        Invoke(nameof(TellManDeath), 1f);
    }

    public void TellManDeath()
    {
        if (myMission.Exists()) myMission.DeathMan();
    }

    // Only the idle and waving person has a collider left; the walk removes it.
    public void OnTriggerEnter(Collider other)
    {
        // The pattern tests both states as one, so the layer check applies to Waving as well as to
        // Idle.
        if (other.GameObject.Layer == Layers.PlayerVehicle && stepAnim is Idle or Waving) Death();
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}
