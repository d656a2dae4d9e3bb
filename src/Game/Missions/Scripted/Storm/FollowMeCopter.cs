/*
 * Runs a chase in which an AI helicopter flies a branching chain of route points and the player
 * must keep close. Start finds the scene objects by name and resets the scores. While the game
 * step is Driving, Update waits out an optional delay, judges the gap and flies the AI toward
 * vGoal. Too large a gap loses the mission; a point with no onward neighbour ends the route
 * through RouteOver, which rates the flight and schedules the win. Both endings set isFinnished,
 * after which Update only eases the rotors.
 */
using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Storm;

/// <summary>A point of the AI helicopter's route: where it may fly next, and how near counts as reached.</summary>
public class ParcoursInit : Behaviour
{
    /// <summary>
    /// One of these is picked at random; an empty list, or one whose objects are all gone, marks
    /// the end of the route.
    /// </summary>
    public List<GameObject> nextId = new();
    public float minDistanceOK = 10f;
}

/// <summary>
/// Follow the copter: the AI helicopter "AI" flies its route from "ParcoursPos1"; the player is lost when the
/// ground gap grows past <see cref="DistanceFailed"/> (after 3 s of grace). At the route's end the largest gap
/// rates the mission against <see cref="OneMission.star3"/> and <see cref="OneMission.star2"/>.
/// </summary>
[RidesOnVehicle]
public class FollowMeCopter : Behaviour
{
    public const string FailedText = "You have been outrun...";
    public const float Grace = 3f;

    /// <summary>
    /// Compared with Gap, not with metres: at 2, a ground distance of 3.9 m floors to 3 and gives
    /// 2.0, which still holds, while 4 m gives 2.67 and loses.
    /// </summary>
    public float DistanceFailed = 2f;
    [NonSerialized] public ParcoursInit? currentPos;
    [NonSerialized] public AiPointToPointMove? myPointToPointMove;
    [NonSerialized] public AiMove? aiMove;
    [NonSerialized] public Vector3 vGoal;
    [NonSerialized] public Transform? myHeli;
    [NonSerialized] public Transform? aiHeli;
    [NonSerialized] public float distance = 1000f;
    /// <summary>
    /// Recorded only after the grace time and only from gaps that did not lose, so it stays within
    /// DistanceFailed.
    /// </summary>
    [NonSerialized] public float maxDistance;
    [NonSerialized] public bool isFinnished;
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public bool once;
    /// <summary>
    /// Judged driving time in seconds, counted up to Grace, not to one second.
    /// </summary>
    [NonSerialized] public float wait1sec;
    public AudioClip? heliStop;
    [NonSerialized] public HeliRotateY? rotatePale1;
    [NonSerialized] public HeliRotateX? rotatePale2;
    [NonSerialized] public float velocity2, velocity3;
    /// <summary>
    /// Seconds of driving before the AI starts and the gap is judged; 0 skips the delay.
    /// </summary>
    public float waitBegin;
    [NonSerialized] public float countBegin;
    public string Msg10 = "Good job";
    public string Msg1 = "Try to follow the copter !";
    public Transform? ForcePosHeli;
    [NonSerialized] private MissionPartners partners = new();

    /// <summary>The gap as judged: the ground distance, whole metres, over 1.5.</summary>
    public static float Gap(Vector3 player, Vector3 ai) =>
        MathF.Floor(new Vector2(player.X - ai.X, player.Z - ai.Z).Length()) / 1.5f;

    /// <summary>Stars by the largest gap: 3 within <paramref name="star3"/>, 2 within <paramref name="star2"/>, else 1.</summary>
    public static int Stars(float maxGap, float star3, float star2) => maxGap <= star3 ? 3 : maxGap <= star2 ? 2 : 1;

    protected override void Start()
    {
        partners = MissionPartners.Find(helicopter: true, padName: null);
        myWrite = partners.myWrite;
        wait1sec = 0f;
        isFinnished = false;
        distance = 1000f;
        maxDistance = 0f;
        Config.winScore = "0";
        Config.currentScore = -1f;
        if (GetComponent<AudioSource>() is { } sound && sound.Exists()) sound.Volume = 0.8f;
        once = false;
        currentPos = GameObject.Find("ParcoursPos1")?.GetComponent<ParcoursInit>();
        aiHeli = GameObject.Find("AI")?.Transform;
        myHeli = GameObject.Find(ObjectNames.Player)?.Transform;
        myPointToPointMove = GetComponent<AiPointToPointMove>();
        aiMove = GetComponent<AiMove>();
        vGoal = currentPos.Exists() ? currentPos.Transform.Position : Transform.Position;
        rotatePale1 = GameObject.Find("ai_pale1")?.GetComponent<HeliRotateY>();
        rotatePale2 = GameObject.Find("ai_pale2")?.GetComponent<HeliRotateX>();
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft(Msg1, 0, true);
            myWrite.radarTarget = Transform;
            myWrite.InstructionMsg("It was the wrong car. The traitor is in the copter. Follow the copter !", 10f, 0.5f);
        }
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        if (isFinnished)
        {
            EaseRotors(dt);
            return;
        }
        MissionFlow.RunAtOnce();
        if (waitBegin != 0f && countBegin < waitBegin)
        {
            if (Config.Step == GameStep.Driving) countBegin += dt;
            if (countBegin <= waitBegin) return;
            // Clamped to the limit so that the outer test fails from now on and the delay is not
            // entered again.
            countBegin = waitBegin;
        }
        if (Config.Step != GameStep.Driving) return;
        if (!once)
        {
            once = true;
            if (aiHeli.Exists() && aiHeli.GameObject.GetComponent<AudioSource>() is { } s && s.Exists()) s.Play();
        }
        if (myHeli.Exists() && aiHeli.Exists())
        {
            float d = Gap(myHeli.Position, aiHeli.Position);
            distance = d;
            // During the first 3 s neither a loss nor a maximum is recorded, so the gap at the
            // start does not count against the player.
            if (wait1sec < Grace) wait1sec += dt;
            else if (d > DistanceFailed)
            {
                isFinnished = true;
                MissionOutcome.Lose(partners, FailedText);
                return;
            }
            else
            {
                maxDistance = MathF.Max(maxDistance, d);
                // The two scores differ: currentScore keeps the largest gap so far, winScore shows
                // the gap of this frame.
                Config.currentScore = maxDistance;
                Config.winScore = d.ToString("F1", CultureInfo.InvariantCulture);
            }
        }
        if (!myPointToPointMove.Exists() || !currentPos.Exists()) return;
        float left = myPointToPointMove.go(vGoal);
        if (left >= currentPos.minDistanceOK) return;
        var next = currentPos.nextId.Where(g => g.Exists()).ToList();
        if (next.Count == 0)
        {
            RouteOver();
            return;
        }
        var pick = next.Count == 1 ? next[0] : next[Utils.nbRandom(next.Count)];
        currentPos = pick.GetComponent<ParcoursInit>();
        vGoal = pick.Transform.Position;
        // A neighbour without ParcoursInit has no reach distance and no onward list, so the route
        // ends as it is chosen, before the AI flies there.
        if (!currentPos.Exists()) RouteOver();
    }

    private void RouteOver()
    {
        isFinnished = true;
        if (aiMove.Exists()) aiMove.AllStop();
        if (GetComponent<Rigidbody>() is { } body && body.Exists()) body.IsKinematic = true;
        if (GetComponent<AudioSource>() is { } sound && sound.Exists() && heliStop != null)
        {
            sound.Pitch = 1f;
            sound.PlayOneShot(heliStop, 0.8f);
        }
        if (myWrite.Exists()) myWrite.ecrireTopLeft(Msg10, 2, false);
        var m = Config.currentMISSION;
        // With star3 at 1 and star2 at 1.5, a largest ground distance of 2.9 m is a gap of 1.33,
        // which gives 2 stars and the text "1.3".
        StarRating.Rate(m == null ? 1 : Stars(maxDistance, m.star3, m.star2), maxDistance.ToString("F1", CultureInfo.InvariantCulture));
        if (ForcePosHeli.Exists())
        {
            Config.ForcePositionCopter = ForcePosHeli.Position;
            Config.ForceRotationCopter = ForcePosHeli.Rotation;
        }
        Invoke(nameof(Endmission), 2f);
    }

    /// <summary>
    /// The step can change in the 2 s before this runs, so the win is given only if the game is
    /// still Driving.
    /// </summary>
    public void Endmission()
    {
        if (Config.Step == GameStep.Driving) MissionOutcome.WinNow(partners);
    }

    /// <summary>
    /// velocity2 and velocity3 carry each damper's rate from frame to frame, so each rotor needs
    /// its own.
    /// </summary>
    private void EaseRotors(float dt)
    {
        if (rotatePale1.Exists()) rotatePale1.setSpeedAbs(Springs.SmoothDamp(rotatePale1.getSpeed(), 20f, ref velocity2, 1.8f, dt));
        if (rotatePale2.Exists()) rotatePale2.setSpeedAbs(Springs.SmoothDamp(rotatePale2.getSpeed(), 20f, ref velocity3, 1.8f, dt));
    }
}
