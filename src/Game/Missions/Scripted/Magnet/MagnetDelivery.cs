/*
 * Runs the helicopter missions in which a magnet carries objects to a drop zone. Awake gathers the
 * partners and the grabbable objects, Start resets the scores and begins the intro, and Update
 * ticks the intro until it ends. Triggers and the magnet drive the rest: zones call EnterSlowMode
 * and ExitSlowMode, and each delivery calls OneMoreTrash, which ends the work once
 * Config.currentScore2 reaches the number of objects. WreckMain and DockerBoat supply the texts,
 * the input registration, the zone reactions and the rating.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Magnet;

/// <summary>
/// What the two carrying types share: the objects under "AllMagnet", the magnet, the intro toward the first
/// object, the drop zone's count of deliveries (each object once) and the end of the work at the last one.
/// </summary>
public abstract class MagnetDelivery : Behaviour, IMissionRating
{
    [NonSerialized] public bool isFinnished;
    public AudioSource? audioOk;
    /// <summary>
    /// Its length is the number of deliveries needed, and its first element is what the intro
    /// camera aims at. Inactive objects are included, so they count toward the goal too.
    /// </summary>
    [NonSerialized] public CanMagnet[] allChildren = [];
    /// <summary>Hung under the helicopter when the mission starts.</summary>
    public Aimant? myAimant;
    [MissionRequired] public Transform? CameraFirstPos;
    [NonSerialized] public bool SlowMode;
    /// <summary>
    /// The helicopter's top speed as read in Start, handed back to HeliSlowMode.Exit when slow mode
    /// ends.
    /// </summary>
    [NonSerialized] public float initSpeedHeli;
    [NonSerialized] public MissionIntro intro = new(IntroRule.Helicopter12);
    [NonSerialized] protected MissionPartners partners = new();
    [NonSerialized] private AudioSource? sound;

    public HelicopterController? myHeli => partners.myHeli;
    public Write? myWrite => partners.myWrite;

    protected abstract string GoalText { get; }
    protected abstract string StoryText { get; }
    protected virtual bool CountsFlips => false;
    protected abstract void Register(PlayerMoveCopter2 input);

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: true);
        sound = GetComponent<AudioSource>();
        var all = GameObject.Find(ObjectNames.AllMagnet);
        allChildren = all.Exists() ? all.GetComponentsInChildren<CanMagnet>(true) : [];
        isFinnished = false;
        if (partners.myCopterInput.Exists()) Register(partners.myCopterInput);
    }

    protected override void Start()
    {
        if (myHeli.Exists()) initSpeedHeli = myHeli.FORWARD_MAXSPEED;
        // The third score holds the flips that CanMagnet counts, which only a type with
        // CountsFlips rates by.
        MissionFlow.ResetScores(third: CountsFlips);
        myWrite?.ecrireTopLeft(GoalText, 0, true);
        myWrite?.InstructionMsg(StoryText, 0f, 0.5f);
        // The intro needs both a camera position and an object to look at. Without either,
        // StepIntro is cleared so that Update does not tick an intro that never began.
        if (CameraFirstPos.Exists() && allChildren.Length > 0)
            MissionIntro.Begin(partners, CameraFirstPos.Position, allChildren[0].Transform.Position + new Vector3(0f, 2f, 0f), CameraFirstPos.Right);
        else intro.StepIntro = false;
        // Must come after the choice above, because the overrides read intro.StepIntro to decide
        // what to show.
        FirstRun();
    }

    protected virtual void FirstRun() { }

    protected override void Update()
    {
        MissionFlow.RunAtOnce();
        if (MissionFlow.Interrupted)
        {
            // Stops repeating calls such as DockerBoat's counter, so they do not go on writing
            // once the mission is interrupted.
            CancelInvoke();
            return;
        }
        if (intro.StepIntro && intro.Tick(GameTime.DeltaTime))
        {
            intro.End(partners);
            IntroEnded();
        }
    }

    protected virtual void IntroEnded() { }

    public virtual void SecondBT()
    {
        if (myAimant.Exists()) myAimant.DettachObj();
    }

    /// <summary>An object reached the drop zone (each object once): the magnet lets go; the last one ends the work.</summary>
    public void OneMoreTrash()
    {
        if (isFinnished) return;
        // Releases everything on the magnet, not just the object that arrived.
        if (myAimant.Exists()) myAimant.DettachObj();
        if (audioOk.Exists()) audioOk.Play();
        Config.currentScore2 += 1f;
        // With 3 objects, the third delivery raises the score to 3 and ends the work; isFinnished
        // then makes further calls return at the top.
        if (Config.currentScore2 >= allChildren.Length) missionPREOK();
    }

    public virtual void missionPREOK()
    {
        isFinnished = true;
        CancelInvoke();
        MissionOutcome.SettleOnPad(partners, MissionOutcome.GoodJob);
    }

    /// <summary>
    /// The id is the ID of the zone entered: 0 for grabbing, any other value for dropping.
    /// </summary>
    public abstract void EnterSlowMode(int id);
    public virtual void ExitSlowMode() { }

    public void getStar()
    {
        if (sound.Exists()) sound.Play();
        Config.currentScore += 1f;
    }

    public abstract void RateMission();

    public void MissionOK() => RateMission();

    protected override void OnDestroy()
    {
        // Restores the speed if the mission is destroyed while the helicopter is still slowed.
        if (SlowMode && myHeli.Exists()) HeliSlowMode.Exit(myHeli, initSpeedHeli);
    }
}

/// <summary>Type 37: carry the old cars from the forest into the wrecking yard.</summary>
public class WreckMain : MagnetDelivery
{
    public GameObject? myBeacon;
    public Transform? beaconPos2;
    public GameObject? SlowModeGrab;
    public Transform? ForcePosHeli;
    /// <summary>
    /// True until the first grab, so that later grabs do not repeat the instructions or move the
    /// beacon.
    /// </summary>
    [NonSerialized] public bool onceGrab = true;

    protected override string GoalText => "Go to the wreck";
    protected override string StoryText => "Help to clean the forest : Transport the wreck into the wrecking yard.";
    protected override void Register(PlayerMoveCopter2 input) => input.myWreckMain = this;

    protected override void FirstRun()
    {
        MissionIntro.ShowControls(!intro.StepIntro);
        if (myBeacon.Exists()) myBeacon.SetActive(!intro.StepIntro);
    }

    protected override void IntroEnded()
    {
        if (myBeacon.Exists()) myBeacon.SetActive(true);
    }

    public override void EnterSlowMode(int id)
    {
        // The SlowMode check keeps a second zone from applying the slowdown again before the first
        // is left.
        if (isFinnished || SlowMode) return;
        SlowMode = true;
        HeliSlowMode.Enter(myHeli);
        myWrite?.InstructionMsg(id != 0 ? "Drop the old car on the platform." : "Grab the old car with your magnet.", 6f, 0.3f);
    }

    public override void ExitSlowMode()
    {
        if (!SlowMode) return;
        SlowMode = false;
        HeliSlowMode.Exit(myHeli, initSpeedHeli);
    }

    /// <summary>The magnet took something: the first grab sends the player to the yard.</summary>
    public void AttachCar()
    {
        if (!onceGrab) return;
        onceGrab = false;
        myWrite?.InstructionMsg("Great, now go to the wrecking yard.", 6f, 0.3f);
        if (myBeacon.Exists())
        {
            if (beaconPos2.Exists()) myBeacon.Transform.Position = beaconPos2.Position;
            myBeacon.SetActive(true);
        }
        myWrite?.ecrireTopLeft("Go to the wrecking yard", 0, true);
        if (myWrite.Exists() && myBeacon.Exists()) myWrite.radarTarget = myBeacon.Transform;
        if (SlowModeGrab.Exists()) SlowModeGrab.SetActive(false);
        // Ends slow mode directly, since the grab zone has just been switched off. An exit event
        // arriving later finds SlowMode false and does nothing.
        ExitSlowMode();
    }

    public override void missionPREOK()
    {
        if (myBeacon.Exists()) myBeacon.SetActive(false);
        base.missionPREOK();
    }

    public override void RateMission()
    {
        StarRating.Rate(Config.currentScore);
        if (ForcePosHeli.Exists())
        {
            // Leaves a pose in Config for the helicopter, in addition to the rating.
            Config.ForcePositionCopter = ForcePosHeli.Position;
            Config.ForceRotationCopter = ForcePosHeli.Rotation;
        }
    }
}

/// <summary>Type 39: carry every container from the boat to the platform, upright for the best rating.</summary>
public class DockerBoat : MagnetDelivery
{
    public GameObject? slowModeGrab, slowModeDrop;

    protected override string GoalText => "Go to the boat";
    protected override string StoryText => "Help to unload the boat : Transport all the containers to the platform";
    protected override bool CountsFlips => true;
    protected override void Register(PlayerMoveCopter2 input) => input.myDockerBoat = this;

    protected override void FirstRun() => MissionIntro.ShowControls(!intro.StepIntro);

    public override void EnterSlowMode(int id)
    {
        // Unlike WreckMain, this type only shows messages: it leaves SlowMode false, so the
        // inherited ExitSlowMode and OnDestroy have no speed to restore.
        if (isFinnished) return;
        if (id != 0)
        {
            myWrite?.InstructionMsg("Drop the container on the platform.", 6f, 0.3f);
            if (slowModeDrop.Exists()) slowModeDrop.SetActive(false);
            return;
        }
        myWrite?.InstructionMsg("Grab the containers with your magnet.", 6f, 0.3f);
        // Writes the counter at once and then every second, until CancelInvoke is called by
        // missionPREOK or by an interruption in Update.
        InvokeRepeating(nameof(writeFire), 0f, 1f);
        if (slowModeGrab.Exists()) slowModeGrab.SetActive(false);
    }

    public void writeFire() => MissionFlow.WriteCounter(myWrite, "Containers Unloaded : ", (int)Config.currentScore2, allChildren.Length);

    /// <summary>3 stars with no container tipped over, else by the bonus stars.</summary>
    public override void RateMission()
    {
        // With star2 at 2, no flips gives 3 stars; one flip gives 2 with two bonus stars and 1
        // with a single one. Without a current mission the threshold is 0, so a flip still leaves
        // 2.
        int stars = Config.currentScore3 == 0f ? 3 : Config.currentScore >= (Config.currentMISSION?.star2 ?? 0f) ? 2 : 1;
        StarRating.Rate(stars, Config.currentScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
