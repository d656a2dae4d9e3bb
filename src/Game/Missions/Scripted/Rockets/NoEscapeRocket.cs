using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Helicopter;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Rockets;

/// <summary>
/// Rocket chase: opponent cars, each refereed by an <see cref="Vehicles.Ai.AIMain"/>, try to escape over the
/// bridge; a rocket hit catches one. When <see cref="OneMission.opt2"/> opponents are settled (caught or
/// escaped) the mission ends at once: won by the catches against the entry's bonus values, lost when none was
/// caught.
/// </summary>
public class NoEscapeRocket : Behaviour
{
    public const int MissionType = 40;
    public const string GoalText = "Push the opponents off the bridge !";
    public const string StoryText = "Gangster are going to escape. Use rockets to push them off the bridge !";
    public const string FailedText = "All opponents are escaped...";

    [NonSerialized] public Write? myWrite;
    [NonSerialized] public ManageMission? manageMission;
    /// <summary>Catch sound.</summary>
    public AudioSource? audioOk;
    [MissionRequired] public WeaponSystem? myRockets;
    [NonSerialized] private MissionPartners partners = new();
    [NonSerialized] public bool isFinnished;

    protected override void Awake()
    {
        partners = MissionPartners.Find(helicopter: true);
        myWrite = partners.myWrite;
        manageMission = partners.manageMission;
        MissionFlow.ResetScores();
        if (partners.myCopterInput.Exists()) partners.myCopterInput.myEscapeRocket = this;
    }

    protected override void Start()
    {
        MissionFlow.ResetScores();
        if (myWrite.Exists())
        {
            myWrite.ecrireTopLeft(GoalText, 0, false);
            myWrite.InstructionMsg(StoryText, 10f, 0.5f);
        }
    }

    // No intro camera: the chase starts as soon as the player is ready.
    protected override void Update() => MissionFlow.RunAtOnce();

    public virtual void SecondBT()
    {
        if (myRockets.Exists()) myRockets.Launch();
    }

    /// <summary>An opponent was stopped (a rocket hit, or it stood still too long).</summary>
    public virtual void isOUT(bool playMusic)
    {
        if (Config.Step != GameStep.Driving || isFinnished) return;
        if (audioOk.Exists()) audioOk.PlayDelayed(1f);
        Config.currentScore2 += 1f;
        Config.currentScore += 1f;
        if (playMusic && GetComponent<AudioSource>() is { } own && own.Exists() && own != audioOk) own.Play();
        if (Config.currentScore2 >= Opponents) missionFin();
    }

    /// <summary>An opponent reached the end of its route.</summary>
    public virtual void finishOK()
    {
        if (Config.Step != GameStep.Driving || isFinnished) return;
        Config.currentScore2 += 1f;
        if (Config.currentScore2 >= Opponents) missionFin();
    }

    private static float Opponents => Config.currentMISSION?.opt2 ?? 1f;

    public void missionFin()
    {
        isFinnished = true;
        int caught = (int)Config.currentScore;
        if (caught <= 0)
        {
            MissionOutcome.Lose(partners, FailedText);
            return;
        }
        var m = Config.currentMISSION;
        int stars = m == null ? 1 : StarRating.Stars(caught, m.star3, m.star2);
        StarRating.Rate(stars, caught.ToString(CultureInfo.InvariantCulture));
        MissionOutcome.WinNow(partners);
    }
}
