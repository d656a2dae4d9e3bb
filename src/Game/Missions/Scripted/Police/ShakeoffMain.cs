/*
 * Runs a chase in two phases: get away from the police, then reach the finish. In the first,
 * AddContact fills Config.CarDamage and loses the mission when it is full, while Update measures
 * the distance to aiCar and calls ShakenOff when it is large enough. isFinished closes this phase
 * either way, so afterwards neither contact nor distance changes the result. Start, OnEnable and
 * OnDisable set up and restore the shared display, and OnGUI draws the distance gauge.
 */
using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>
/// The shake-off (type 43): police cars chase the player and every moment of contact raises the arrest
/// level; once the police car is far enough behind, the player drives to the safe place, whose finish
/// trigger wins. The highest arrest level gives the stars.
/// </summary>
public class ShakeoffMain : Behaviour
{
    /// <summary>
    /// Arrest level gained per second of contact: 1 / 0.15 gives about 6.7 s in all before the
    /// arrest.
    /// </summary>
    public const float FillRate = 0.15f;

    /// <summary>Distance at which the police are shaken off, in the gauge's units (metres / 1.5).</summary>
    public float DistanceWin = 2f;
    [MissionRequired] public AICarController? aiCar;
    [NonSerialized] public float distance = 1000f;
    [NonSerialized] public Write? myWrite;
    public string MSG1 = "The police are here... Shake them off and go to a safe place !";
    public Transform? ForcePosHeli;
    [NonSerialized] public bool isFinished;
    public GameObject? CrashedSmokes;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] public readonly MissionGauge gauge = new();
    public Texture2D? JaugeDist;
    public Texture2D? JaugeFill;
    [MissionRequired] public GameObject? Endmission;
    public AudioSource? audioOk;
    /// <summary>
    /// False until Start has run to its end, so contact cannot raise the level or lose the mission
    /// before the setup is done.
    /// </summary>
    [NonSerialized] private bool started;

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: false);
        myWrite = partners.myWrite;
        manageMission = partners.manageMission;
        if (!audioOk.Exists()) audioOk = GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        // The arrest level is kept in the car damage value, from 0 to 1, so it has to start from
        // zero.
        Config.CarDamage = 0f;
        Config.ShowCarDamage = true;
    }

    protected override void OnDisable()
    {
        Config.ShowCarDamage = false;
        if (!myWrite.Exists()) return;
        // Undoes what Start did to the display: frees the room taken on the left and puts the
        // damage gauge back in place of the arrest gauge.
        myWrite.nextAvailableLeftY = 0f;
        myWrite.JaugeRightCurrent = myWrite.JaugeDamage;
    }

    protected override void Start()
    {
        isFinished = false;
        distance = 0f;
        Config.winScore = "0";
        Config.currentScore = -1f;
        gauge.Layout();
        // The finish stays inactive until ShakenOff, so driving to the safe place early cannot
        // win.
        if (Endmission.Exists()) Endmission.SetActive(false);
        if (myWrite.Exists())
        {
            myWrite.InstructionMsg(MSG1, 10f, 0.5f);
            myWrite.ecrireTopLeft("Shake off the police", 0, true);
            if (aiCar.Exists()) myWrite.radarTarget = aiCar.Transform;
            myWrite.nextAvailableLeftY = gauge.Height;
            myWrite.JaugeRightCurrent = myWrite.JaugeArrest;
        }
        started = true;
    }

    /// <summary>One physics step of contact with a police car.</summary>
    public void GetCarDamage() => AddContact(GameTime.FixedDeltaTime);

    public void AddContact(float stepTime)
    {
        if (isFinished || !started) return;
        if (Config.Step != GameStep.Driving && Config.Step != GameStep.Ready) return;
        // A step of 0.02 s adds 0.003. The level never falls here, so its last value is also its
        // highest.
        Config.CarDamage += stepTime * FillRate;
        if (Config.CarDamage < 1f) return;
        Config.CarDamage = 1f;
        if (CrashedSmokes.Exists()) CrashedSmokes.SetActive(true);
        isFinished = true;
        if (aiCar.Exists()) aiCar.ForceFinnish();
        MissionOutcome.Lose(partners, "You have been arrested...");
    }

    protected override void Update()
    {
        if (isFinished || !aiCar.Exists()) return;
        // A ground distance of 3 gives 2, the default DistanceWin, which has to be exceeded. It is
        // measured before the step check so that the gauge stays current outside Driving too.
        distance = aiCar.myParam2Point.distanceXZ / 1.5f;
        if (Config.Step != GameStep.Driving) return;
        // A wrecked police car counts as shaken off at any distance.
        if (distance > DistanceWin || aiCar.IsCrashed) ShakenOff();
    }

    /// <summary>The police are far behind: rated now, then the safe place's finish trigger wins.</summary>
    public void ShakenOff()
    {
        // Stops Update from coming back here and AddContact from raising the level, so the rating
        // below stands.
        isFinished = true;
        float p = Config.CarDamage * 100f;
        var m = Config.currentMISSION;
        // Lower is better, so the stricter limit is tested first. If star3 were 20 and star2 50, a
        // level of 15 would give three stars, 35 two and 60 one. Without mission data it is one
        // star.
        int stars = m == null ? 1 : p <= m.star3 ? 3 : p <= m.star2 ? 2 : 1;
        StarRating.Rate(stars, p.ToString("F0", CultureInfo.InvariantCulture));
        if (aiCar.Exists()) aiCar.ForceFinnish();
        if (audioOk.Exists()) audioOk.Play();
        if (Endmission.Exists()) Endmission.SetActive(true);
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft("Go to the safe place !", 0, true);
            // Moves the radar from the police car to the finish.
            if (Endmission.Exists()) myWrite.radarTarget = Endmission.Transform;
            myWrite.InstructionMsg("Great job, the police are far away ! Now, go to the safe place located on the GPS !", 8f, 1f);
        }
        if (ForcePosHeli.Exists())
        {
            Config.ForcePositionCopter = ForcePosHeli.Position;
            Config.ForceRotationCopter = ForcePosHeli.Rotation;
        }
    }

    protected override void OnGUI()
    {
        if (!gauge.Place(myWrite)) return;
        gauge.DrawDistance(distance, DistanceWin, JaugeDist, JaugeFill);
    }
}
