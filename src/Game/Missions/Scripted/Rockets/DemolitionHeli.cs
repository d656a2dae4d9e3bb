using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Rockets;

/// <summary>
/// Road clearing: obstacles block the road to the church and the helicopter's rockets (second button) burst
/// them apart. Each first hit counts; once every obstacle is down the mission is rated on the hits against the
/// entry's bonus values and won, 2 s later so that the last burst is seen.
/// </summary>
public class DemolitionHeli : Behaviour
{
    public const int MissionType = 30;
    public const string GoalText = "Remove all the objects\non the road !";
    public const string StoryText = "The road to the church cannot be used. Use rockets to clear the road !";

    [NonSerialized] public Write? myWrite;
    [NonSerialized] public bool isFinnished;
    public AudioSource? audioOk;
    [MissionRequired] public GameObject? myBeacon;
    [MissionRequired] public WeaponSystem? myRockets;
    [MissionRequired] public Transform? CameraFirstPos;
    [MissionRequired] public Transform? CameraFirstPosEnd;
    [NonSerialized] public MissionIntro intro = new(IntroRule.Helicopter12);
    [NonSerialized] private MissionPartners partners = new();
    /// <summary>Obstacles in the resource: the mission is over when this many are down.</summary>
    [NonSerialized] public int obstacleCount;

    public bool StepIntro => intro.StepIntro;
    public float count => intro.count;

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: true);
        myWrite = partners.myWrite;
        isFinnished = false;
        if (partners.myCopterInput.Exists()) partners.myCopterInput.myDemolitionMain = this;
    }

    protected override void Start()
    {
        MissionFlow.ResetScores();
        var root = Transform.Parent ?? Transform;
        obstacleCount = root.GameObject.GetComponentsInChildren<DemolitionHeliOne>(true).Length;
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft(GoalText, 0, true);
            myWrite.InstructionMsg(StoryText, 0f, 0.5f);
        }
        if (CameraFirstPos.Exists() && CameraFirstPosEnd.Exists())
            MissionIntro.Begin(partners, CameraFirstPos.Position, CameraFirstPosEnd.Position + new Vector3(0f, 2f, 0f), CameraFirstPos.Right);
        else
        {
            intro.StepIntro = false;
            if (myWrite.Exists()) myWrite.InstructionEnd();
        }
        if (myBeacon.Exists()) myBeacon.SetActive(false);
    }

    protected override void Update()
    {
        if (isFinnished || !intro.StepIntro) return;
        if (intro.Tick(GameTime.DeltaTime))
        {
            intro.End(partners);
            if (myBeacon.Exists()) myBeacon.SetActive(true);
        }
    }

    public virtual void SecondBT()
    {
        if (myRockets.Exists()) myRockets.Launch();
    }

    /// <summary>An obstacle was hit for the first time.</summary>
    public void touchObject()
    {
        if (audioOk.Exists()) audioOk.PlayDelayed(1f);
        Config.currentScore += 1f;
        if (!isFinnished && Config.Step == GameStep.Driving && obstacleCount > 0 && Config.currentScore >= obstacleCount)
        {
            isFinnished = true;
            if (myWrite.Exists()) myWrite.ecrireTopLeft("The road is clear !", 2, false);
            Invoke(nameof(RoadCleared), 2f);
        }
    }

    /// <summary>Rates the hits against the entry's bonus values; the score line is their count.</summary>
    public void MissionOK()
    {
        isFinnished = true;
        StarRating.Rate(Config.currentScore);
    }

    public void RoadCleared()
    {
        if (Config.Step != GameStep.Driving) return;
        MissionOK();
        MissionOutcome.WinNow(partners);
    }
}
