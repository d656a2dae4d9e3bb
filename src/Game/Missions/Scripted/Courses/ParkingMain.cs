using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>
/// A pickup mission on "Mission" without intro: the car follows a friend's car to a parking place, picking up
/// the stars (<see cref="ParkingStar"/>) on the way; the finish trigger rates the pickups.
/// </summary>
public class ParkingMain : Behaviour, IMissionRating
{
    public const string GoalText = "Follow your friend";

    [NonSerialized] public Write? myWrite;
    [NonSerialized] private AudioSource? audioOk;

    protected override void Awake()
    {
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        audioOk = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        Config.winScore = "0";
        Config.currentScore = Config.currentScore2 = 0f;
        if (myWrite.Exists()) myWrite.ecrireTopLeft(GoalText, 0, true);
    }

    public void getStar() => StarPickup.GetStar(audioOk);

    public void MissionOK()
    {
        StarRating.Rate(Config.currentScore);
    }

    public void RateMission() => MissionOK();
}
