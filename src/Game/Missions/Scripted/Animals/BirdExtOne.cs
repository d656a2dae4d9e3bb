/*
 * Works as a two-state machine in the physics step. While AnimStep is 0, FixedUpdate lets Perched
 * play calls and idle variants and tests the vehicle's distance; TakeOff then picks a goal and
 * sets AnimStep to 2, and Fly runs until landing puts it back to 0. IdleStep means something
 * different in each state, so it is reset whenever AnimStep changes. Fly decides speed, goal and
 * landing, and FlightStep moves the transform toward currentGoal. Start must run first, as it
 * caches the transform and the angles the flight builds on.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Animation;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Animals;

/// <summary>
/// A perched bird of <see cref="BirdExt"/>: it calls now and then, takes off when the vehicle comes within
/// <see cref="MinDistance"/>, flies to <see cref="firstCHECK"/>, on to <see cref="verylastCHECK"/> and lands
/// there, banking into its turns. Its first take-off counts for the mission.
/// </summary>
public class BirdExtOne : Behaviour
{
    public const float FlightSpeed = 35f;
    /// <summary>Ground distance at which a flight goal counts as reached.</summary>
    public const float GoalReach = 6f;
    public const float TakeOffTime = 0.6f;
    /// <summary>Degrees per second of roll while the bank is far from the turn.</summary>
    public const float RollRate = 70f;
    public const float MaxBank = 30f;

    /// <summary>
    /// Set by the first take-off and not cleared afterwards: it keeps the bird from counting twice
    /// and sends later take-offs straight to the last point.
    /// </summary>
    [NonSerialized] public bool isOut;
    /// <summary>0 perched, 2 flying.</summary>
    [NonSerialized] public int AnimStep;
    [NonSerialized] public float myCount;
    /// <summary>Perched: 0 plain idle, 1 variant. Flying: 0 take-off, 1 flight, 2 landing.</summary>
    [NonSerialized] public int IdleStep;
    [NonSerialized] public Vector3 currentGoal;
    [NonSerialized] public float vitesseZ;
    [NonSerialized] public Param2Point myParam2Point = new();
    /// <summary>Pitch, heading and bank in degrees, kept signed.</summary>
    [NonSerialized] public Vector3 tmpAngle;
    /// <summary>
    /// The position for the next step, not a velocity.
    /// </summary>
    [NonSerialized] public Vector3 moveVel;
    /// <summary>
    /// True once the height of currentGoal is reached; a new goal must clear it, or the bird would
    /// keep its old height.
    /// </summary>
    [NonSerialized] public bool hauteurOK;
    public List<AudioClip> birdSound = new();
    public AudioClip? flySound;
    [NonSerialized] public float myCounter;
    [MissionRequired] public Transform? firstCHECK;
    [MissionRequired] public Transform? verylastCHECK;
    [NonSerialized] public BirdExt? myMission;
    [NonSerialized] public AudioSource? thisAudio;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public Animation? myAnim;
    [NonSerialized] public Transform? myHeli;
    public float HauteurY = 7f;
    public float RotateY = 40f;
    public int ID;
    [NonSerialized] public float defaultPanLevel;
    public float MinDistance = 7f;

    protected override void Start()
    {
        AnimStep = IdleStep = 0;
        hauteurOK = false;
        // ID shifts both timers so that birds with different numbers do not act together: with ID
        // 0 the first call comes after about 4 seconds, with ID 1 after about 2.
        myCount = ID;
        myCounter = 2f * ID + 2f;
        isOut = false;
        thisAudio = GetComponent<AudioSource>();
        myMission = GameObject.Find(ObjectNames.Mission)?.GetComponent<BirdExt>();
        thisTransform = Transform;
        myAnim = GetComponent<Animation>();
        myHeli = GameObject.Find(ObjectNames.Player)?.Transform;
        myParam2Point = new Param2Point();
        if (myAnim.Exists() && myAnim.Play("idle1") && myAnim["idle1"] is { } idle) idle.Time = ID;
        if (thisAudio.Exists()) defaultPanLevel = thisAudio.SpatialBlend;
        var e = thisTransform.EulerAngles;
        // Angles above 180 become negative (350 gives -10), so that Bank does not take a slight
        // tilt for a large one.
        tmpAngle = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    protected override void FixedUpdate()
    {
        float dt = GameTime.FixedDeltaTime;
        if (!myHeli.Exists()) myHeli = GameObject.Find(ObjectNames.Player)?.Transform;
        if (AnimStep == 0)
        {
            Perched(dt);
            // Straight-line distance, height included, unlike the flat distance used in flight.
            // Neither this test nor the flight looks at Config.Step, so a bird can leave before
            // driving starts.
            if (myHeli.Exists() && Vector3.Distance(myHeli.Position, thisTransform!.Position) < MinDistance) TakeOff();
            return;
        }
        Fly(dt);
    }

    private void Perched(float dt)
    {
        myCounter += dt;
        myCount += dt;
        // The "or" belongs to the pattern, so the timer test applies to both steps. Restarting at
        // -2 leaves 8 seconds between calls; outside these steps the timer runs on, and an overdue
        // call comes as soon as one of them begins.
        if (Config.Step is GameStep.Driving or GameStep.Ready && myCounter > 6f)
        {
            myCounter = -2f;
            if (thisAudio.Exists() && birdSound.Count > 0)
            {
                thisAudio.Clip = birdSound[Utils.nbRandom(birdSound.Count)];
                thisAudio.SpatialBlend = defaultPanLevel;
                thisAudio.Play();
            }
        }
        if (IdleStep == 0 && myCount > 6.1f)
        {
            IdleStep = 1;
            myCount = 0f;
            if (myAnim.Exists()) myAnim.CrossFade(Utils.nbRandom(2) == 0 ? "idle2" : "idle3");
        }
        else if (IdleStep == 1 && myCount > 0.5f)
        {
            IdleStep = 0;
            myCount = 0f;
            if (myAnim.Exists()) myAnim.CrossFade("idle1");
        }
    }

    public void TakeOff()
    {
        if (!isOut)
        {
            currentGoal = firstCHECK.Exists() ? firstCHECK.Position : thisTransform!.Position;
            isOut = true;
            if (myMission.Exists()) myMission.OneMore();
        }
        else currentGoal = verylastCHECK.Exists() ? verylastCHECK.Position : thisTransform!.Position;
        hauteurOK = false;
        if (myAnim.Exists()) myAnim.CrossFade("goToFly");
        myCounter = myCount = 0f;
        AnimStep = 2;
        IdleStep = 0;
        if (thisAudio.Exists() && flySound != null)
        {
            thisAudio.Clip = flySound;
            thisAudio.SpatialBlend = 0.5f;
            thisAudio.Play();
        }
    }

    private void Fly(float dt)
    {
        var pos = thisTransform!.Position;
        float ground = Ground(pos, currentGoal);
        switch (IdleStep)
        {
            case 0:
                myCount += dt;
                // Speed grows evenly from zero: 0.3 seconds in, it is 0.3 * 35 / 0.6 = 17.5.
                if (myCount <= TakeOffTime) vitesseZ = myCount * FlightSpeed / TakeOffTime;
                else
                {
                    IdleStep = 1;
                    if (myAnim.Exists()) myAnim.CrossFade("fly");
                    vitesseZ = FlightSpeed;
                }
                break;
            case 1:
                if (ground < GoalReach)
                {
                    // Exact equality works because currentGoal was copied from this point, which
                    // must therefore stay still during the flight. A goal at the last point fails
                    // the test and starts the landing.
                    if (firstCHECK.Exists() && currentGoal == firstCHECK.Position && verylastCHECK.Exists())
                    {
                        currentGoal = verylastCHECK.Position;
                        hauteurOK = false;
                    }
                    else
                    {
                        myCount = 0f;
                        IdleStep = 2;
                        if (myAnim.Exists()) myAnim.CrossFade("landing");
                        vitesseZ = FlightSpeed;
                    }
                }
                break;
            case 2:
                // Only ground distance decides, so the bird must be level with the goal by now: at
                // 35 forward and a HauteurY of 7, each unit of height takes 5 units of path.
                if (ground < 1f)
                {
                    tmpAngle.Z = 0f;
                    thisTransform.Rotation = Angles.Euler(tmpAngle.X, tmpAngle.Y, 0f);
                    AnimStep = IdleStep = 0;
                    myCount = 0f;
                    if (myAnim.Exists()) myAnim.Play("idle1");
                    return;
                }
                break;
        }
        FlightStep(dt);
    }

    private static float Ground(Vector3 a, Vector3 b) => MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));

    /// <summary>The bank (degrees, positive rolls left) for a turn error of <paramref name="angleXZ"/> degrees
    /// (positive: the goal lies to the right), one step of <paramref name="dt"/> seconds on.</summary>
    public static float Bank(float bank, float angleXZ, float dt)
    {
        bool right = angleXZ >= 0f;
        // Bank and turn error have opposite signs when they match, so their sum is what is still
        // missing. With an error of 20 and a bank of 0 the bank changes by -1.4 per 0.02 second
        // step; once it passes -10 the sum is below 10 and it jumps to -20.
        if (MathF.Abs(bank + angleXZ) > 10f) return bank + (right ? -RollRate : RollRate) * dt;
        return right ? -MathF.Min(angleXZ, MaxBank) : MathF.Min(-angleXZ, MaxBank);
    }

    private void FlightStep(float dt)
    {
        var t = thisTransform!;
        var pos = t.Position;
        myParam2Point.calculParam(pos, currentGoal, tmpAngle.Y);
        float a = myParam2Point.angleXZ;
        tmpAngle.Y += (a >= 0f ? RotateY : -RotateY) * dt;
        tmpAngle.Z = Bank(tmpAngle.Z, a, dt);
        float yaw = tmpAngle.Y * Angles.Deg2Rad;
        moveVel = pos + new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * vitesseZ * dt;
        if (IdleStep == 0) moveVel.Y += 3f * dt;
        else if (!hauteurOK)
        {
            float dy = currentGoal.Y - moveVel.Y, step = HauteurY * dt;
            // The last part is set outright, since a full step would overshoot and the height
            // would swing around the goal.
            if (MathF.Abs(dy) <= step)
            {
                moveVel.Y = currentGoal.Y;
                hauteurOK = true;
            }
            else moveVel.Y += MathF.Sign(dy) * step;
        }
        t.SetPositionAndRotation(moveVel, Angles.Euler(tmpAngle.X, tmpAngle.Y, tmpAngle.Z));
    }
}
