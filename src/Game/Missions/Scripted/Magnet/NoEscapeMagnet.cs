using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Magnet;

/// <summary>
/// Type 41: gangsters' cars escape along a route; grab them with the magnet before they reach its end. The
/// cars' drivers report each car once (caught or escaped); the last one settled ends the work.
/// </summary>
public class NoEscapeMagnet : Behaviour
{
    public AudioSource? audioOk;
    /// <summary>The magnet, hung under the helicopter when the mission starts.</summary>
    public Aimant? myRockets;
    public GameObject? myBeacon;
    [NonSerialized] public bool isFinnished;
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] private AudioSource? sound;

    public Write? myWrite => partners.myWrite;

    protected override void Awake()
    {
        MissionFlow.ResetScores();
        partners = MissionPartners.Find(helicopter: true, padName: ObjectNames.EndMissionCopter);
        sound = GetComponent<AudioSource>();
        if (partners.myCopterInput.Exists()) partners.myCopterInput.myEscapeMagnet = this;
        if (myBeacon.Exists()) myBeacon.SetActive(false);
    }

    protected override void Start()
    {
        if (myBeacon.Exists()) myBeacon.SetActive(false);
        myWrite?.ecrireTopLeft("Grab the opponents to stop them !", 0, false);
        MissionFlow.ResetScores();
        myWrite?.InstructionMsg("Gangster are going to escape. Grab them to stop their course!", 10f, 0.5f);
    }

    protected override void Update() => MissionFlow.RunAtOnce();

    public virtual void SecondBT()
    {
        if (myRockets.Exists()) myRockets.DettachObj();
    }

    private static int Opponents => (int)(Config.currentMISSION?.opt2 ?? 0f);

    /// <summary>A car was stopped (grabbed): one more caught.</summary>
    public virtual void isOUT(bool playMusic)
    {
        if (Config.Step != GameStep.Driving || isFinnished) return;
        if (audioOk.Exists()) audioOk.PlayDelayed(1f);
        Config.currentScore2 += 1f;
        Config.currentScore += 1f;
        if (playMusic && sound.Exists()) sound.Play();
        if (Config.currentScore2 >= Opponents) missionFin();
    }

    /// <summary>A car reached the end of its route: escaped.</summary>
    public virtual void finishOK()
    {
        if (Config.Step != GameStep.Driving || isFinnished) return;
        Config.currentScore2 += 1f;
        if (Config.currentScore2 >= Opponents) missionFin();
    }

    private void missionFin()
    {
        isFinnished = true;
        int caught = (int)Config.currentScore;
        if (caught == 0)
        {
            MissionOutcome.Lose(partners, "All opponents are escaped...");
            return;
        }
        var m = Config.currentMISSION;
        StarRating.Rate(m == null ? 1 : StarRating.Stars(caught, m.star3, m.star2), caught.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (myBeacon.Exists()) myBeacon.SetActive(true);
        myWrite?.InstructionMsg("Good Work ! Now land on the helipad", 7f, 0.5f);
        MissionOutcome.SettleOnPad(partners, MissionOutcome.GoodWork, 2, ObjectNames.EndMissionCopter);
    }
}
