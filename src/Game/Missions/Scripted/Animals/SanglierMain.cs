using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Animals;

/// <summary>
/// The wild-boar run on "Mission": drive to the finish before the time runs out while boars
/// (<see cref="SanglierOne"/>) wake and cross the road; every boar hit counts against the rating.
/// </summary>
public class SanglierMain : Behaviour, IMissionRating
{
    public const string TimeUpText = "Time is up...";

    public string Msg1 = "Drive quickly & safely to the goal";
    /// <summary>Seconds left.</summary>
    [NonSerialized] public float mytime;
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] private AudioSource? audioHit;
    [NonSerialized] private bool isFinished;

    protected override void Awake()
    {
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        manageMission = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();
        audioHit = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        Config.currentScore = 0f;
        mytime = Config.currentMISSION?.opt1 ?? 0f;
        Config.winScore = mytime.ToString("F1", CultureInfo.InvariantCulture);
        if (myWrite.Exists()) myWrite.ecrireTopLeft(Msg1, 0, true);
    }

    protected override void Update()
    {
        if (Config.Step != GameStep.Driving || isFinished) return;
        mytime -= GameTime.DeltaTime;
        if (mytime < 0f)
        {
            mytime = 0f;
            isFinished = true;
            MissionOutcome.Lose(new MissionPartners { myWrite = myWrite, manageMission = manageMission }, TimeUpText);
        }
        Config.winScore = mytime.ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>A boar was hit.</summary>
    public void TouchObject()
    {
        if (Config.Step != GameStep.Driving) return;
        Config.currentScore += 1f;
        if (audioHit.Exists()) audioHit.Play();
    }

    /// <summary>Fewer boars hit, more stars: 3 up to <c>star3</c>, 2 up to <c>star2</c>, else 1.</summary>
    public static int Stars(float hits, float star3, float star2) => hits <= star3 ? 3 : hits <= star2 ? 2 : 1;

    public void MissionOK()
    {
        isFinished = true;
        var m = Config.currentMISSION;
        StarRating.Rate(m == null ? 1 : Stars(Config.currentScore, m.star3, m.star2),
            Config.currentScore.ToString(CultureInfo.InvariantCulture));
    }

    public void RateMission() => MissionOK();
}
