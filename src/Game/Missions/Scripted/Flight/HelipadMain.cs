using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Flight;

/// <summary>
/// A first flight: after the intro camera, fly through the marked zone (slow there), then land on the
/// blinking pad before the time (<see cref="OneMission.opt2"/> seconds) runs out. Bonus stars on the way
/// raise the rating (by <see cref="OneMission.star3"/> and <see cref="OneMission.star2"/>).
/// </summary>
public class HelipadMain : Behaviour, IMissionRating
{
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] public HelicopterController? myHeli;
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] public MissionIntro intro = new(IntroRule.Helicopter10);
    [NonSerialized] public bool isFinnished;
    [NonSerialized] public bool SlowMode;
    [NonSerialized] public float initSpeedHeli;
    /// <summary>Seconds left once the player flies.</summary>
    [NonSerialized] public float timeLeft;
    [NonSerialized] public bool zonePassed;

    [MissionRequired] public Transform? CameraFirstPos;
    [MissionRequired] public GameObject? Beacon;
    public AudioSource? audioOk;
    public string Msg1 = "Fly through the marked zone, then land on the blinking pad.";
    public string MsgFailed = "Time is up !";

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: true);
        myWrite = partners.myWrite;
        manageMission = partners.manageMission;
        myHeli = partners.myHeli;
        isFinnished = false;
    }

    protected override void Start()
    {
        MissionFlow.ResetScores();
        timeLeft = Config.currentMISSION?.opt2 > 0f ? Config.currentMISSION.opt2 : 120f;
        if (myHeli.Exists()) initSpeedHeli = myHeli.FORWARD_MAXSPEED;
        partners.myGui?.RefreshSecondBTTexture(false);
        if (myWrite.Exists())
        {
            if (Beacon.Exists())
            {
                myWrite.ecrireTopLeft("Reach the zone", 0, true);
                myWrite.radarTarget = Beacon.Transform;
            }
            myWrite.InstructionMsg(Msg1, 0f, 0.5f);
        }
        if (CameraFirstPos.Exists() && Beacon.Exists())
        {
            MissionIntro.Begin(partners, CameraFirstPos.Position, Beacon.Transform.Position + new System.Numerics.Vector3(0f, 2f, 0f),
                CameraFirstPos.Right);
            Beacon.SetActive(false);
        }
        else
        {
            intro.StepIntro = false;
            if (myWrite.Exists()) myWrite.InstructionEnd();
        }
    }

    protected override void Update()
    {
        if (intro.StepIntro)
        {
            if (intro.Tick(GameTime.DeltaTime))
            {
                intro.End(partners);
                if (Beacon.Exists()) Beacon.SetActive(true);
            }
            return;
        }
        if (isFinnished || Config.Step != GameStep.Driving) return;
        timeLeft -= GameTime.DeltaTime;
        if (timeLeft <= 0f)
        {
            isFinnished = true;
            MissionOutcome.Lose(partners, MsgFailed);
        }
    }

    /// <summary>The zone trigger: slows the helicopter; the first pass opens the pad.</summary>
    public void EnterSlowMode()
    {
        if (isFinnished || SlowMode) return;
        SlowMode = true;
        HeliSlowMode.Enter(myHeli);
        if (myWrite.Exists()) myWrite.InstructionMsg("Slow zone !", 5f, 0.3f);
        if (!zonePassed)
        {
            zonePassed = true;
            missionPREOK();
        }
    }

    public void ExitSlowMode()
    {
        if (!SlowMode) return;
        SlowMode = false;
        HeliSlowMode.Exit(myHeli, initSpeedHeli);
    }

    /// <summary>The work is done: land on the pad.</summary>
    public void missionPREOK()
    {
        isFinnished = true;
        if (audioOk.Exists()) audioOk.Play();
        MissionOutcome.SettleOnPad(partners);
    }

    public void getStar() => StarPickup.GetStar(audioOk);

    /// <summary>Stars collected against the entry's two bonus values.</summary>
    public void RateMission() => StarRating.Rate(Config.currentScore);

    // The speed cap stays with the mission.
    protected override void OnDestroy()
    {
        if (SlowMode && myHeli.Exists()) HeliSlowMode.Exit(myHeli, initSpeedHeli);
    }
}
