/*
 * Drives a storm flight in two legs, first to the cylinders and then to the pad. Awake finds the
 * partners and swaps in the storm sky, and Start begins the camera intro or skips it. Update ticks
 * the intro, then waits for a touchdown while SlowMode is set; 3 s later missionPREOK sets up the
 * second leg. Beside this, ForceForce and StopForce schedule each other to switch the gusts, which
 * FixedUpdate applies at each physics step. MissionOK cancels the timers and rates the flight, and
 * OnDestroy puts the sky back.
 */
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Hud;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Rendering;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Storm;

/// <summary>
/// Storm flight: through random gusts to the top of the mountain, a landing beside the oxygen cylinders (the
/// engine stops), then 3 s later the pad phase: the cylinders are taken and the pad blinks. The storm's sky
/// and fog last as long as the mission. Bonus stars on the way raise the rating.
/// </summary>
public class TempestMain : Behaviour, IMissionRating
{
    public const string GoalText = "Go to the top of the mountain";
    public const string StoryText = "Get back the oxygen cylinders that are on the top of the mountain.";
    public const string SlowText = "Land next to the oxygen cylinders";
    public const string PadText = "Land on the pad";
    public const string PadStory = "Good, you have the oxygen cylinders ! Now land on the pad.";

    [NonSerialized] public Write? myWrite;
    /// <summary>
    /// True from the touchdown at the cylinders, not from the win: it stops Update and the
    /// slow-zone changes while the pad leg goes on.
    /// </summary>
    [NonSerialized] public bool isFinnished;
    public AudioSource? audioOk;
    [MissionRequired] public GameObject? myBeacon;
    [MissionRequired] public Transform? beaconPos2;
    public Material? skyTempest;
    [NonSerialized] public SkyAndFog skyOrigin;
    [MissionRequired] public Transform? CameraFirstPos;
    [NonSerialized] public bool SlowMode;
    [NonSerialized] public HelicopterController? myHeli;
    [NonSerialized] public MissionIntro intro = new(IntroRule.Helicopter12);
    [NonSerialized] public Clignote? myWarn;
    [MissionRequired] public GameObject? Colis;
    public GameObject? Star2;
    [NonSerialized] public StormGusts gusts = new(4400f, 0.7f);
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] private Rigidbody? heliBody;
    /// <summary>
    /// Marks skyOrigin as captured, so that OnDestroy does not restore an unset state if Awake has
    /// not run.
    /// </summary>
    [NonSerialized] private bool skySwapped;

    public bool StepIntro => intro.StepIntro;

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: true);
        myWrite = partners.myWrite;
        myHeli = partners.myHeli;
        myWarn = partners.myWarn;
        heliBody = myHeli.Exists() ? myHeli.GetComponent<Rigidbody>() : null;
        isFinnished = false;
        skyOrigin = StormGusts.SwapSky(skyTempest);
        skySwapped = true;
    }

    protected override void Start()
    {
        if (Star2.Exists()) Star2.SetActive(false);
        MissionFlow.ResetScores();
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft(GoalText, 0, true);
            myWrite.InstructionMsg(StoryText, 0f, 0.5f);
        }
        if (CameraFirstPos.Exists() && Colis.Exists())
            MissionIntro.Begin(partners, CameraFirstPos.Position, Colis.Transform.Position + new Vector3(0f, 2f, 0f), CameraFirstPos.Right);
        else
        {
            intro.StepIntro = false;
            if (myWrite.Exists()) myWrite.InstructionEnd();
            Invoke(nameof(ForceForce), 3.5f);
        }
        if (myBeacon.Exists()) myBeacon.SetActive(false);
        // Needs StepIntro as the branch above left it: with no intro the beacon shows at once,
        // otherwise Update shows it when the intro ends.
        if (!intro.StepIntro && myBeacon.Exists()) myBeacon.SetActive(true);
    }

    protected override void Update()
    {
        if (isFinnished) return;
        if (intro.StepIntro)
        {
            if (intro.Tick(GameTime.DeltaTime))
            {
                intro.End(partners);
                if (myBeacon.Exists()) myBeacon.SetActive(true);
                if (Star2.Exists()) Star2.SetActive(true);
                Invoke(nameof(ForceForce), 3.5f);
            }
            return;
        }
        if (SlowMode && myHeli.Exists() && myHeli.IsOnGround)
        {
            // Set at the first touchdown in the zone, so that later frames on the ground do not
            // start the 3 s timer again.
            isFinnished = true;
            Invoke(nameof(missionPREOK), 3f);
        }
    }

    /// <summary>
    /// Runs in every phase, so gusts go on after the touchdown; Step itself does nothing while the
    /// helicopter is on the ground or missing.
    /// </summary>
    protected override void FixedUpdate() => gusts.Step(myHeli, heliBody);

    public void ForceForce() => Invoke(nameof(StopForce), gusts.Begin());

    /// <summary>
    /// With a calm base of 0.7, End returns 0.7 or 1.7 s; after a gust of 2.5 or 3.5 s, one round
    /// takes 3.2 to 5.2 s. The loop has no end of its own: MissionOK cancels it.
    /// </summary>
    public void StopForce() => Invoke(nameof(ForceForce), gusts.End());

    public void EnterSlowMode()
    {
        if (isFinnished || SlowMode) return;
        SlowMode = true;
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft(SlowText, 0, true);
            myWrite.InstructionMsg(SlowText, 6f, 0.3f);
        }
        if (myHeli.Exists()) myHeli.ForceStopEngine = true;
    }

    public void ExitSlowMode()
    {
        if (isFinnished) return;
        SlowMode = false;
    }

    /// <summary>The cylinders are on board: land on the pad.</summary>
    public void missionPREOK()
    {
        if (Colis.Exists()) Colis.SetActive(false);
        if (audioOk.Exists()) audioOk.Play();
        if (myWrite.Exists())
        {
            myWrite.InstructionMsg(PadStory, 7f, 0.3f);
        }
        // The same beacon serves both legs: it moves to beaconPos2 here, and the radar is pointed
        // at it below.
        if (myBeacon.Exists() && beaconPos2.Exists()) myBeacon.Transform.Position = beaconPos2.Position;
        MissionOutcome.SettleOnPad(partners, PadText, 2);
        if (myWrite.Exists() && myBeacon.Exists()) myWrite.radarTarget = myBeacon.Transform;
    }

    public void getStar() => StarPickup.GetStar(GetComponent<AudioSource>());

    /// <summary>Bonus stars against the entry's two values.</summary>
    public void MissionOK()
    {
        // Both halves of the gust loop are cancelled because either may be the one pending.
        CancelInvoke(nameof(ForceForce));
        CancelInvoke(nameof(StopForce));
        CancelInvoke(nameof(missionPREOK));
        StarRating.Rate(Config.currentScore);
    }

    // The pad's finish trigger rates the win by the bonus stars, as no earlier mission's stars may stand.
    public void RateMission() => MissionOK();

    /// <summary>
    /// Tied to the object's destruction rather than to a result, so the sky comes back whether the
    /// mission was won, lost or left.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!skySwapped) return;
        skySwapped = false;
        StormGusts.Restore(skyOrigin, myHeli);
    }
}
