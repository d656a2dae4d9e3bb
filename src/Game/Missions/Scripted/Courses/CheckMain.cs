using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Player;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>
/// A checkpoint course ("slalom") on "Mission": the car passes a chain of <see cref="CheckWarn"/>s, then the
/// finish trigger lights up and wins the mission. A timed course (type 5) counts the time driven and rates it
/// against the entry's <c>star2</c>, with faults (cones, grass) and on a high-speed course the 240 km/h bonus;
/// the untimed course (type 33, beside the helicopter tutorial) only leads through the chain.
/// </summary>
public class CheckMain : Behaviour, IMissionRating
{
    public const string GoalText = "Finish the slalom";
    /// <summary>km/h shown on the speedometer that earns the bonus.</summary>
    public const float BonusSpeed = 240f;
    /// <summary>km/h: the speed cap of a high-speed course.</summary>
    public const float HighSpeedCap = 300f;

    [MissionRequired] public CheckWarn? firstCheck;
    [NonSerialized] public CheckWarn? currentCheck;
    [NonSerialized] public Clignote? myWarn;
    /// <summary>Seconds driven (at <c>Step</c> 1) until the last checkpoint.</summary>
    [NonSerialized] public float mytime;
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public bool isFinnished;
    [NonSerialized] public bool isTouchCone;
    [NonSerialized] public bool isCheckpointMainMission = true;
    public string MsgEnd = "Good, you are hired !!";
    public string MsgBegin = "This is time to test your dexterity ! Go through the checkpoints. If you are good, you will be hired !";
    public bool HighSpeed;
    public Transform? ForcePosHeli;
    [NonSerialized] public bool isReach240;
    [NonSerialized] public float lastMaxRealSpeed;
    public AudioSource? audioStar;
    /// <summary>A checkpoint was validated; the helicopter tutorial reads it.</summary>
    [NonSerialized] public bool passFirstCheck;
    [NonSerialized] private AudioSource? audioOk;
    [NonSerialized] private CarPhysics? car;
    [NonSerialized] private bool capRaised;
    // The rating made at the last checkpoint; the finish only hands it on.
    [NonSerialized] private (int stars, string score)? rated;

    protected override void Awake()
    {
        mytime = 0f;
        isFinnished = isTouchCone = false;
        currentCheck = firstCheck;
        Config.winScore = "0";
        Config.currentScore = 0f;
        myWarn = GameObject.Find(ObjectNames.EndMission)?.GetComponent<Clignote>();
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        audioOk = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        car = Config.MyPlayer.Exists() ? Config.MyPlayer.carPhysics : null;
        if (currentCheck.Exists()) currentCheck.startClignote();
        if (Config.currentMISSION?.Type == CheckWarn.UntimedCourseType) isCheckpointMainMission = false;
        else if (myWrite.Exists()) myWrite.InstructionMsg(MsgBegin, 10f, 0.5f);
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft(GoalText, 0, true);
            // The goal line aims the arrow at the city's start beacon; the checkpoint to pass is the target.
            if (currentCheck.Exists()) myWrite.radarTarget = currentCheck.Transform;
        }
        if (HighSpeed && car.Exists())
        {
            lastMaxRealSpeed = car.GetRealMaxspeed();
            car.SetRealMaxspeed(HighSpeedCap);
            capRaised = true;
        }
    }

    protected override void Update()
    {
        if (!isCheckpointMainMission) return;
        if (Config.Step == GameStep.Driving && !isFinnished)
        {
            mytime += GameTime.DeltaTime;
            Config.winScore = mytime.ToString("F1", CultureInfo.InvariantCulture);
        }
        if (HighSpeed && !isReach240 && car.Exists() && car.Speed * Config.SpeedAdjust >= BonusSpeed) ReachSpeed();
    }

    public void ReachSpeed()
    {
        isReach240 = true;
        Config.currentScore += 1f;
        if (audioStar.Exists()) audioStar.Play();
    }

    /// <summary>A cone or the grass border: a fault, at every touch.</summary>
    public void TouchCone()
    {
        isTouchCone = true;
        Config.currentScore += 1f;
    }

    public void getStar() => StarPickup.GetStar(audioStar);

    /// <summary>The active checkpoint was reached.</summary>
    public void validCheckPoint()
    {
        if (Config.Step != GameStep.Driving || !currentCheck.Exists()) return;
        passFirstCheck = true;
        currentCheck.stopClignote(true);
        var next = currentCheck.nextCheck;
        if (next.Exists())
        {
            if (audioOk.Exists()) audioOk.Play();
            currentCheck = next;
            next.startClignote();
            if (myWrite.Exists()) myWrite.radarTarget = next.Transform;
            return;
        }
        if (myWarn.Exists()) myWarn.setWarning(true);
        isFinnished = true;
        if (audioOk.Exists()) audioOk.Play();
        if (myWrite.Exists()) myWrite.ecrireTopLeft(MsgEnd, 2, false);
        if (isCheckpointMainMission)
        {
            float t = TimeRating(mytime);
            rated = (Stars(t, Config.currentMISSION?.star2 ?? 0f, isTouchCone, isReach240), t.ToString("F1", CultureInfo.InvariantCulture));
        }
        // Untimed: finishing the course is the whole task, and the win must not show an earlier mission's stars.
        else rated = (3, "0");
        RateMission();
        KeepRespawnPose();
    }

    /// <summary>The finish hands on the rating of the last checkpoint; before it, none is made.</summary>
    public void RateMission()
    {
        if (rated is { } r) StarRating.Rate(r.stars, r.score);
    }

    /// <summary>Seconds to the nearest tenth, an exact half to the even tenth.</summary>
    public static float TimeRating(float seconds) => MathF.Round(seconds * 10f, MidpointRounding.ToEven) / 10f;

    /// <summary>3 within the time and clean (or with the speed bonus), 2 within the time, else 1.</summary>
    public static int Stars(float time, float limit, bool fault, bool bonus)
    {
        if (time <= limit && (!fault || bonus)) return 3;
        return time <= limit ? 2 : 1;
    }

    private void KeepRespawnPose()
    {
        if (!ForcePosHeli.Exists()) return;
        Config.ForcePositionCopter = ForcePosHeli.Position;
        Config.ForceRotationCopter = ForcePosHeli.Rotation;
    }

    /// <summary>Rates by the score against the entry's <c>star3</c> and <c>star2</c>.</summary>
    public void MissionOK()
    {
        isFinnished = true;
        var m = Config.currentMISSION;
        StarRating.Rate(StarRating.Stars(Config.currentScore, m?.star3 ?? 0f, m?.star2 ?? 0f),
            Config.currentScore.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDisable()
    {
        if (!capRaised) return;
        capRaised = false;
        if (car.Exists()) car.SetRealMaxspeed(lastMaxRealSpeed);
    }
}
