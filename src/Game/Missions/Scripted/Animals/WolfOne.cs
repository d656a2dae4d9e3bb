/*
 * BirdExt drives the animal from its Update: by distance it calls Attack or GoNextCheck, which set
 * the state, clip and sound, while FixedUpdate times the threat and calls Move during a flight.
 * The animal is finished when isOut is set, either at a path point with no successor or by Death
 * after a hit, and both ways report to BirdExt.OneMore. currentCheck and vGoal describe the same
 * point and must change together.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Animals;

/// <summary>
/// One wolf or sheep of <see cref="BirdExt"/>: idle until the vehicle comes near, then it threatens, or flees
/// along its <see cref="WolfCheck"/> path, steered each physics step; pushed sheep stop at every point of it and
/// wait for the next push. It dies when the vehicle hits it.
/// </summary>
public class WolfOne : Behaviour, ICollisionHandler
{
    /// <summary>A sheep's pace on its first push, and on the later ones.</summary>
    public const float SheepRun = 0.11f, SheepWalk = 0.05f;
    /// <summary>Seconds of a threat.</summary>
    public const float AttackTime = 0.7f;

    [NonSerialized] public Animation? myAnim;
    /// <summary>
    /// isAlmostOut marks a push under way, during which BirdExt passes the animal over; isOut is
    /// final.
    /// </summary>
    [NonSerialized] public bool isOut, isAlmostOut;
    /// <summary>0 idle, 1 attacking, 2 fleeing.</summary>
    [NonSerialized] public int stepAnim;
    [NonSerialized] public Rigidbody? thisRigidbody;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public Param2Point myParam2Point = new();
    [NonSerialized] public WolfCheck? currentCheck;
    [MissionRequired] public WolfCheck? firstCheck;
    [NonSerialized] public Vector3 vGoal;
    [NonSerialized] public BirdExt? myMission;
    [NonSerialized] public float countTime;
    /// <summary>Pushes received.</summary>
    [NonSerialized] public int check;
    /// <summary>
    /// MAXSPEED and MAXTURN are units and degrees per physics step, so a different fixed step
    /// changes the real pace. For sheep, GoNextCheck replaces MAXSPEED.
    /// </summary>
    public float MAXSPEED = 0.1f;
    public float MAXTURN = 0.5f;
    [NonSerialized] public float currentSpeedMove;
    [NonSerialized] private AudioSource? voice;

    private static string IdleClip => BirdExt.Wolves ? "idleLookAround" : "idle1";
    /// <summary>
    /// Sheep have no threat clip of their own: they spend the 0.7 seconds in their idle clip.
    /// </summary>
    private static string AttackClip => BirdExt.Wolves ? "standBite" : "idle1";

    protected override void Awake()
    {
        myMission = GameObject.Find(ObjectNames.Mission)?.GetComponent<BirdExt>();
        myAnim = GetComponent<Animation>();
        if (myAnim.Exists()) myAnim.Play(IdleClip);
        thisRigidbody = GetComponent<Rigidbody>();
        thisTransform = Transform;
        voice = GetComponent<AudioSource>();
        myParam2Point = new Param2Point();
        currentCheck = firstCheck;
        if (firstCheck.Exists()) vGoal = firstCheck.Transform.Position;
    }

    protected override void Start()
    {
        // Created with its resource before "Mission" had its controller: look again.
        if (!myMission.Exists()) myMission = GameObject.Find(ObjectNames.Mission)?.GetComponent<BirdExt>();
    }

    public void GoNextCheck()
    {
        if (isAlmostOut || isOut) return;
        stepAnim = 2;
        isAlmostOut = true;
        check++;
        string clip = "run";
        if (!BirdExt.Wolves)
        {
            // Sheep run off on the first push and only walk on after that.
            if (check == 1) MAXSPEED = SheepRun;
            else
            {
                MAXSPEED = SheepWalk;
                clip = "walk";
            }
        }
        if (myAnim.Exists()) myAnim.CrossFade(clip);
        currentSpeedMove = 0f;
        if (BirdExt.Variant == 2 && voice.Exists()) voice.Play();
    }

    public void Attack()
    {
        // A threat starts from idle only, whereas a push may cut a threat short.
        if (stepAnim != 0 || isOut) return;
        countTime = 0f;
        stepAnim = 1;
        if (myAnim.Exists()) myAnim.CrossFade(AttackClip);
        if (BirdExt.Wolves && voice.Exists()) voice.Play();
    }

    protected override void FixedUpdate()
    {
        if (Config.Step != GameStep.Driving || isOut) return;
        if (stepAnim == 1)
        {
            countTime += GameTime.FixedDeltaTime;
            if (countTime >= AttackTime) Idle();
        }
        else if (stepAnim == 2)
        {
            float left = Move();
            if (!currentCheck.Exists() || left >= currentCheck.minDistanceOK) return;
            if (currentCheck.nextId.Exists())
            {
                currentCheck = currentCheck.nextId;
                vGoal = currentCheck.Transform.Position;
                // Only variant 2 releases the animal for another push; otherwise isAlmostOut stays
                // set and it runs straight on to the next point.
                if (BirdExt.Variant == 2)
                {
                    Idle();
                    isAlmostOut = false;
                }
            }
            else
            {
                // Must be set before OneMore, which looks for animals not yet out: set later, the
                // last one would not end the mission.
                isOut = true;
                Idle();
                if (thisRigidbody.Exists()) thisRigidbody.IsKinematic = true;
                if (myMission.Exists()) myMission.OneMore();
            }
        }
    }

    private void Idle()
    {
        stepAnim = 0;
        if (myAnim.Exists()) myAnim.CrossFade(IdleClip);
    }

    /// <summary>One step toward <see cref="vGoal"/>; the ground distance left.</summary>
    public float Move()
    {
        var t = thisTransform!;
        var e = t.EulerAngles;
        myParam2Point.calculParam(t.Position, vGoal, e.Y);
        float dt = GameTime.FixedDeltaTime;
        // Full speed until close: with MAXSPEED 0.1 the wanted speed drops only below 4.5 units,
        // well inside the default minDistanceOK of 10.
        float want = Math.Clamp(myParam2Point.distanceXZ / 45f, -MAXSPEED, MAXSPEED);
        // Closes a share of the gap each step: with a dt of 0.02 that is 0.12, so from rest toward
        // 0.1 the speed goes 0.012, then about 0.0226. The clamp keeps a long dt from
        // overshooting.
        currentSpeedMove += (want - currentSpeedMove) * Math.Clamp(6f * dt, 0f, 1f);
        // An error of 9 degrees turns it 0.2 per step; from 22.5 degrees on, the default limit of
        // 0.5 holds.
        float turn = Math.Clamp(myParam2Point.angleXZ / 45f, -MAXTURN, MAXTURN);
        var rot = Angles.Euler(0f, e.Y + turn, 0f);
        var pos = t.Position + Vector3.Transform(Vector3.UnitZ, t.Rotation) * currentSpeedMove;
        if (thisRigidbody.Exists())
        {
            thisRigidbody.MovePosition(pos);
            thisRigidbody.MoveRotation(rot);
        }
        else t.SetPositionAndRotation(pos, rot);
        return myParam2Point.distanceXZ;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (Config.Step != GameStep.Driving || isOut || collision.GameObject.Layer != Layers.PlayerVehicle) return;
        // The hit is counted before Death, because OneMore may rate the mission from that score
        // and TouchObject ignores hits once the mission is finished.
        if (myMission.Exists()) myMission.TouchObject();
        Death();
    }

    public void OnCollisionStay(Collision collision) { }

    public void OnCollisionExit(Collision collision) { }

    public void Death()
    {
        isOut = true;
        if (myMission.Exists()) myMission.OneMore();
        if (myAnim.Exists())
        {
            myAnim.Play("death");
            if (myAnim["death"] is { } death) death.Speed = 2f;
        }
        // Added to the constraints already set, so that the dead body does not tip over.
        if (thisRigidbody.Exists()) thisRigidbody.Constraints |= RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
    }
}
