using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>
/// No escape (type 25): scripted AI cars try to get away; each is caught (destroyed) or escapes, and the
/// mission ends once <see cref="OneMission.opt2"/> of them are settled. The cars caught give the stars.
/// </summary>
public class NoescapeMain : Behaviour
{
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public ManageMission? manageMission;
    [NonSerialized] public bool isFinnished;
    [NonSerialized] private MissionPartners partners = new();
    public AudioSource? audioOk;

    protected override void Awake()
    {
        Config.winScore = "0";
        Config.currentScore = Config.currentScore2 = 0f;
        partners = MissionPartners.Find(helicopter: false);
        myWrite = partners.myWrite;
        manageMission = partners.manageMission;
        if (!audioOk.Exists()) audioOk = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        if (!myWrite.Exists()) return;
        string goal = Config.currentMISSION?.opt3 == 1 ? "Crash all the gangsters !" : "Push the opponents off the bridge !";
        myWrite.ecrireTopLeft(goal, 0, false);
    }

    /// <summary>An opponent was destroyed: caught.</summary>
    public virtual void isOUT(bool playMusic)
    {
        if (isFinnished || Config.Step != GameStep.Driving) return;
        Config.currentScore2 += 1f;
        Config.currentScore += 1f;
        if (playMusic && audioOk.Exists()) audioOk.Play();
        if (Config.currentScore2 >= ToSettle) End();
    }

    /// <summary>An opponent reached the end of its route: escaped.</summary>
    public virtual void finishOK()
    {
        if (isFinnished || Config.Step != GameStep.Driving) return;
        Config.currentScore2 += 1f;
        if (Config.currentScore2 >= ToSettle) End();
    }

    private static float ToSettle => Config.currentMISSION?.opt2 ?? 1f;

    private void End()
    {
        isFinnished = true;
        int n = (int)Config.currentScore;
        if (n == 0)
        {
            MissionOutcome.Lose(partners, "All opponents are escaped...");
            return;
        }
        var m = Config.currentMISSION;
        StarRating.Rate(m == null ? 1 : StarRating.Stars(n, m.star3, m.star2), n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MissionOutcome.WinNow(partners);
    }
}
