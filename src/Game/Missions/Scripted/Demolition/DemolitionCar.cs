using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Demolition;

/// <summary>
/// A timed run on "Mission": destroy as many cars as possible before the time is up, then the mission ends as
/// won and is rated by the count. Cars report through <see cref="Config.mDemolitionCar"/>, which holds it while
/// it is enabled.
/// </summary>
public class DemolitionCar : Behaviour
{
    public const string GoalText = "Destroy as many cars as possible";
    public const string StoryText = "Time for the big score, create a diversion to keep the police off of us. Destroy cars in the city to get their attention !";

    [NonSerialized] public float mytime;
    [NonSerialized] public bool isFinnished;
    /// <summary>The respawn pose left at the end.</summary>
    [MissionRequired] public Transform? ForcePosHeli;
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] private AudioSource? audioOk;

    protected override void Awake()
    {
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        manageMission = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();
        audioOk = GetComponent<AudioSource>();
    }

    protected override void OnEnable() => Config.mDemolitionCar = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Config.mDemolitionCar, this)) Config.mDemolitionCar = null;
    }

    protected override void Start()
    {
        Config.currentScore = 0f;
        mytime = Config.currentMISSION?.opt1 ?? 0f;
        Config.winScore = mytime.ToString("F1", CultureInfo.InvariantCulture);
        if (!myWrite.Exists()) return;
        myWrite.ecrireTopLeft(GoalText, 0, false);
        myWrite.InstructionMsg(StoryText, 12f, 0.5f);
    }

    protected override void Update()
    {
        if (Config.Step != GameStep.Driving || isFinnished) return;
        mytime -= GameTime.DeltaTime;
        Config.winScore = mytime.ToString("F1", CultureInfo.InvariantCulture);
        if (mytime < 0f) TimeIsUp();
    }

    private void TimeIsUp()
    {
        mytime = 0f;
        isFinnished = true;
        var m = Config.currentMISSION;
        int stars = m == null ? 1 : StarRating.Stars(Config.currentScore, m.star3, m.star2);
        if (ForcePosHeli.Exists())
        {
            Config.ForcePositionCopter = ForcePosHeli.Position;
            Config.ForceRotationCopter = ForcePosHeli.Rotation;
        }
        StarRating.Rate(stars, Config.currentScore.ToString("F0", CultureInfo.InvariantCulture));
        if (manageMission.Exists()) manageMission.WinMission();
    }

    /// <summary>A car was destroyed by the player.</summary>
    public void CarDestroyed()
    {
        if (isFinnished) return;
        if (audioOk.Exists()) audioOk.Play();
        Config.currentScore += 1f;
    }
}
