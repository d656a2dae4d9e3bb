/*
 * Runs a pickup course from its intro camera to its rating. Awake finds the camera's components,
 * then Start zeroes the shared scores, takes the controls away and places the camera. Update ticks
 * the intro's clock until EndIntro gives everything back. From then on the score lives in
 * Config.currentScore, which RateMission turns into stars when it is called.
 */
using Veltrane.Game.Cameras;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>
/// A pickup course on "Mission" (type 22): after an intro camera the car fetches the money bags
/// (<see cref="ParcoursStar"/>) from a building and drives to the finish, which rates the pickups.
/// </summary>
public class ParcoursMain : Behaviour, IMissionRating
{
    public const string GoalText = "Go into the building";
    public const string IntroText = "Hello, 2 money bags are in a building. Take your car and get the money back.";

    [NonSerialized] public Write? myWrite;
    public GameObject? ActiveThisone;
    [NonSerialized] public CameraMove? myCameraMove;
    public Transform? CameraFirstPos;
    public Transform? CameraFirstLook;
    /// <summary>
    /// Holds the intro's whole state; StepIntro and count only read it.
    /// </summary>
    [NonSerialized] private readonly MissionIntro intro = new(IntroRule.Car);
    public GameObject? EndMission;
    /// <summary>The intro camera runs.</summary>
    public bool StepIntro => intro.StepIntro;
    /// <summary>Seconds since the intro began.</summary>
    public float count => intro.count;
    [NonSerialized] private AudioSource? audioOk;

    protected override void Awake()
    {
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        if (ActiveThisone.Exists()) ActiveThisone.SetActive(true);
        myCameraMove = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<CameraMove>();
        audioOk = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        Config.winScore = "0";
        Config.currentScore = Config.currentScore2 = 0f;
        if (myWrite.Exists()) myWrite.ecrireTopLeft(GoalText, 0, true);
        StartCameraIntro();
        // Delayed by 2 s, so the text appears when the camera has already been placed.
        Invoke(nameof(IntroMessage), 2f);
    }

    public void StartCameraIntro()
    {
        if (myCameraMove.Exists() && CameraFirstPos.Exists())
        {
            // Without a look target, a point one forward vector ahead of the start pose is used,
            // so the camera keeps that pose's own direction.
            var look = CameraFirstLook.Exists() ? CameraFirstLook.Position : CameraFirstPos.Position + CameraFirstPos.Forward;
            myCameraMove.DecrocheAndGo(CameraFirstPos.Position, look, CameraFirstPos.Right);
        }
        // Controls and finish go off even if no intro camera could be placed, so EndIntro must run
        // in either case to bring them back.
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(false);
        if (EndMission.Exists()) EndMission.SetActive(false);
    }

    public void IntroMessage()
    {
        if (myWrite.Exists()) myWrite.InstructionMsg(IntroText, 0f, 0.5f);
    }

    protected override void Update()
    {
        // A true result from Tick is the only way into EndIntro.
        if (intro.Tick(GameTime.DeltaTime)) EndIntro();
    }

    private void EndIntro()
    {
        if (myWrite.Exists()) myWrite.InstructionEnd();
        if (myCameraMove.Exists()) myCameraMove.StopDecroche(true);
        if (Config.AllControl.Exists()) Config.AllControl.SetActive(true);
        if (EndMission.Exists()) EndMission.SetActive(true);
    }

    public void getStar() => StarPickup.GetStar(audioOk);

    /// <summary>Rates the pickups; the finish trigger then wins the mission.</summary>
    public void MissionOK()
    {
        StarRating.Rate(Config.currentScore);
    }

    public void RateMission() => MissionOK();
}
