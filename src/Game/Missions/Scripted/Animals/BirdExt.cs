using System.Globalization;
using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Missions.Scripted.Animals;

/// <summary>
/// The animal mission on "Mission": five wolves to frighten off a property (<c>opt1</c> 1) or five sheep to push
/// home stage by stage (otherwise), each a <see cref="WolfOne"/>, among perched birds (<see cref="BirdExtOne"/>)
/// that take off as the vehicle comes near. Won once every animal has reached the end of its path or died.
/// </summary>
public class BirdExt : Behaviour
{
    public const int Animals = 5;
    /// <summary>An animal this close (straight line) flees; closer than <see cref="ThreatDistance"/> it threatens.</summary>
    public const float FleeDistance = 10f, ThreatDistance = 25f;
    public const string WolvesGoal = "Find and frightens the 5 wolves : ", SheepGoal = "Find and bring back the 5 sheep : ";
    public const string WolvesDone = "Good !! The Wolfs have left the property", SheepDone = "Good !! The Sheep are in the farm";

    [NonSerialized] public Write? myWrite;
    [NonSerialized] public bool isFinished;
    [NonSerialized] public float mytime;
    [NonSerialized] public WolfOne[] allChildren = [];
    [NonSerialized] public Transform? myHover;
    [NonSerialized] public float refreshDist = 1f;
    [NonSerialized] public ManageMission? manageMission;
    public AudioSource? audioHurt;
    public AudioSource? audioOk;
    public AudioClip? clip1, clip2, clip3, succes;
    [NonSerialized] public int nbWolfFind;
    [NonSerialized] private AudioSource? calls;

    /// <summary>The variant: 1 wolves, 2 sheep pushed stage by stage, else sheep that run their whole path.</summary>
    public static int Variant => (int)(Config.currentMISSION?.opt1 ?? 0f);

    public static bool Wolves => Variant == 1;

    protected override void Start()
    {
        nbWolfFind = 0;
        Config.winScore = "0";
        Config.currentScore = Config.currentScore2 = 0f;
        isFinished = false;
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        allChildren = GetComponentsInChildren<WolfOne>(true);
        myHover = GameObject.Find(ObjectNames.Player)?.Transform;
        manageMission = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();
        calls = GetComponent<AudioSource>();
        WriteCount();
        Invoke(nameof(PlayWolf), 2f);
    }

    private static bool Running => Config.Step is GameStep.Driving or GameStep.Ready;

    private void WriteCount()
    {
        if (myWrite.Exists())
            myWrite.ecrireTopLeft((Wolves ? WolvesGoal : SheepGoal) + nbWolfFind.ToString(CultureInfo.InvariantCulture) + " / 5", 0, true);
    }

    public void PlayWolf()
    {
        if (!Running || isFinished) return;
        if (calls.Exists())
        {
            if (Variant == 2)
            {
                int pick = Utils.nbRandom(3);
                calls.Clip = pick == 0 ? clip1 : pick == 1 ? clip2 : clip3;
            }
            calls.Play();
        }
        Invoke(nameof(PlayWolf), 7f + Utils.nbRandom(5));
    }

    protected override void Update()
    {
        if (!Running || isFinished) return;
        if (!myHover.Exists()) myHover = GameObject.Find(ObjectNames.Player)?.Transform;
        refreshDist += GameTime.DeltaTime;
        bool reAim = refreshDist >= 1f;
        if (reAim) refreshDist = 0f;
        float nearest = 1000f;
        Transform? target = null;
        if (myHover.Exists())
        {
            var from = myHover.Position;
            foreach (var animal in allChildren)
            {
                if (!animal.Exists() || animal.isOut || animal.isAlmostOut) continue;
                float d = Vector3.Distance(from, animal.Transform.Position);
                if (d < nearest)
                {
                    nearest = d;
                    target = animal.Transform;
                }
                if (d < FleeDistance) animal.GoNextCheck();
                else if (d < ThreatDistance) animal.Attack();
            }
        }
        if (reAim && target != null && myWrite.Exists()) myWrite.radarTarget = target;
        Config.currentScore2 = nearest / 1.8f;
        if (Config.Step == GameStep.Ready) return;
        mytime += GameTime.DeltaTime;
        Config.winScore = mytime.ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>An animal was hit.</summary>
    public void TouchObject()
    {
        if (Config.Step != GameStep.Driving || isFinished) return;
        if (myWrite.Exists()) myWrite.ecrireTopLeft(Wolves ? "You have hurt a wolf !" : "You have hurt a sheep !", 1, true);
        if (audioHurt.Exists()) audioHurt.Play();
        Config.currentScore += 1f;
    }

    /// <summary>An animal reached the end of its path or died, or a bird took off for the first time.</summary>
    public void OneMore()
    {
        nbWolfFind++;
        WriteCount();
        if (isFinished || allChildren.Any(a => a.Exists() && !a.isOut))
        {
            if (audioOk.Exists()) audioOk.Play();
            return;
        }
        if (audioOk.Exists())
        {
            if (succes != null) audioOk.Clip = succes;
            audioOk.Play();
        }
        isFinished = true;
        Config.currentScore2 = -1f;
        var m = Config.currentMISSION;
        float star3 = m?.star3 ?? 0f, star2 = m?.star2 ?? 0f;
        if (Wolves)
        {
            if (myWrite.Exists()) myWrite.ecrireTopLeft(WolvesDone, 2, false);
            float t = MathF.Round(mytime * 10f, MidpointRounding.ToEven) / 10f;
            StarRating.Rate(WolfStars(t, Config.currentScore > 0f, star2), t.ToString("F1", CultureInfo.InvariantCulture));
        }
        else
        {
            if (myWrite.Exists()) myWrite.ecrireTopLeft(SheepDone, 2, false);
            StarRating.Rate(SanglierMain.Stars(Config.currentScore, star3, star2), Config.currentScore.ToString(CultureInfo.InvariantCulture));
        }
        Invoke(nameof(missionEnd), 3.5f);
    }

    /// <summary>Wolves: 3 stars within <paramref name="star2"/> seconds and no hurt, 2 within it, else 1.</summary>
    public static int WolfStars(float seconds, bool hurt, float star2) => seconds <= star2 ? (hurt ? 2 : 3) : 1;

    public void missionEnd()
    {
        // Rated at the ready step (a bird counted before the first pedal press) it still ends; a pause or a
        // dialog only puts it off.
        if (Config.Step is GameStep.Lost or GameStep.UnusedLost) return;
        if (!Running)
        {
            Invoke(nameof(missionEnd), 0.5f);
            return;
        }
        if (manageMission.Exists()) manageMission.WinMission();
    }
}
