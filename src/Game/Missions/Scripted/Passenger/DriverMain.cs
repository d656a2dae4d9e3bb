/*
 * Runs a ride in which speeding and damaging collisions add to one violation count, held in
 * Config.currentScore. Tick sets the limit in force, counts speeding and turns a full count into a
 * loss; GetCarDamage, hooked to the car's damage delegate while this behaviour is enabled, only
 * adds to the count. Both share waitBeforeNextViolation, so one cooldown covers the two kinds. The
 * loss and MissionOK each set isFinnished, after which nothing more is counted or rated.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Passenger;

/// <summary>
/// The chauffeur (type 46): drive the boss to the GPS location within the speed limit (100 km/h in the
/// city, 150 outside) and without crashing. <see cref="MaxViolation"/> violations lose; the finish trigger
/// rates by the violations.
/// </summary>
public class DriverMain : Behaviour, IMissionRating
{
    public const float CityLimit = 100f, OutsideLimit = 150f;

    [NonSerialized] public bool isFinnished;
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] public CarPhysics? myCar;
    [NonSerialized] private MissionPartners partners = new();
    /// <summary>Seconds after a violation during which no new one counts.</summary>
    public float TimeViolation = 3f;
    public int MaxViolation = 8;
    [NonSerialized] public float waitBeforeNextViolation;
    /// <summary>The limit in force, km/h as displayed.</summary>
    [NonSerialized] public float currentmaxspeedM = 90f;
    public AudioSource? audioViolation;
    /// <summary>
    /// The component that OnEnable hooked, kept apart from myCar so that OnDisable unhooks that
    /// same one even if Config.MyPlayer has changed since.
    /// </summary>
    [NonSerialized] private CarPhysics? subscribed;

    protected override void Awake()
    {
        if (!audioViolation.Exists()) audioViolation = GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        subscribed = Config.MyPlayer.Exists() ? Config.MyPlayer.GetComponent<CarPhysics>() : null;
        if (subscribed.Exists()) subscribed.GetCarDamageFunc += GetCarDamage;
    }

    protected override void OnDisable()
    {
        if (subscribed.Exists()) subscribed.GetCarDamageFunc -= GetCarDamage;
        subscribed = null;
    }

    protected override void Start()
    {
        myCar = Config.MyPlayer.Exists() ? Config.MyPlayer.GetComponent<CarPhysics>() : null;
        partners = MissionPartners.Find(helicopter: false);
        myWrite = partners.myWrite;
        manageMission = partners.manageMission;
        if (myWrite.Exists())
        {
            myWrite.InstructionMsg("Hey, you’re now the official driver of the big boss. Don't commit any violations, don't go too quick or damage the car!", 10f, 0.5f);
            myWrite.ecrireTopLeft("City speed 100 km/h - Otherwise 150 km/h\nGo to the GPS location", 0, true);
        }
        Config.currentScore = 0f;
        Config.winScore = "0";
    }

    protected override void Update() => Tick(GameTime.DeltaTime);

    public void Tick(float dt)
    {
        // Without a car the city limit is shown.
        bool inCity = !myCar.Exists() || myCar.isInCity;
        currentmaxspeedM = inCity ? CityLimit : OutsideLimit;
        Config.currentScore2 = currentmaxspeedM;
        if (Config.Step != GameStep.Driving || isFinnished) return;
        if (waitBeforeNextViolation > 0f)
        {
            // Clamped to exactly 0 because GetCarDamage tests the cooldown for equality with 0; a
            // small negative rest would make it ignore collisions.
            waitBeforeNextViolation = MathF.Max(0f, waitBeforeNextViolation - dt);
        }
        else if (myCar.Exists() && currentmaxspeedM < myCar.Speed * Config.SpeedAdjust)
        {
            // Reached only with the cooldown used up: a steady displayed speed of 120 in the city
            // counts at once, then again roughly every 3 s.
            Config.currentScore += 1f;
            if (audioViolation.Exists()) audioViolation.Play();
            waitBeforeNextViolation = TimeViolation;
        }
        // Tested on every driving frame, not just after speeding, because a violation added by
        // GetCarDamage has no loss check of its own. With MaxViolation 8 the eighth violation
        // loses.
        if (Config.currentScore >= MaxViolation)
        {
            isFinnished = true;
            MissionOutcome.Lose(partners, "You have committed " + MaxViolation.ToString(CultureInfo.InvariantCulture) + " violations");
        }
    }

    /// <summary>A damaging collision: a violation, unless one was counted less than the cooldown ago.</summary>
    public void GetCarDamage()
    {
        if (Config.Step != GameStep.Driving || isFinnished || waitBeforeNextViolation != 0f) return;
        waitBeforeNextViolation = TimeViolation;
        Config.currentScore += 1f;
        // The count rises at once; only the sound waits a second.
        Invoke(nameof(PlayViolation), 1f);
    }

    public void PlayViolation()
    {
        if (audioViolation.Exists()) audioViolation.Play();
    }

    /// <summary>The finish trigger rates the ride by its violations.</summary>
    public void MissionOK()
    {
        if (Config.Step != GameStep.Driving || isFinnished) return;
        isFinnished = true;
        float n = Config.currentScore;
        var m = Config.currentMISSION;
        // Fewer is better and the limits are inclusive: with star3 at 2 and star2 at 5, 2
        // violations give three stars, 5 give two and 6 give one.
        int stars = m == null ? 1 : n <= m.star3 ? 3 : n <= m.star2 ? 2 : 1;
        StarRating.Rate(stars, n.ToString("F0", CultureInfo.InvariantCulture));
    }

    public void RateMission() => MissionOK();
}
