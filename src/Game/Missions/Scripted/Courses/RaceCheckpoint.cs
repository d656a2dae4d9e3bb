using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Game.Vehicles.Ai;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>
/// A race on "Mission" (type 24): laps (the entry's <c>opt1</c>) over a chain of <see cref="CheckWarn"/>s
/// against the AI cars of <see cref="AIcars"/>. It shows the live position, wins at the end of the last lap
/// with the place rated against <c>star3</c> and <c>star2</c>, and is lost once every AI car has finished.
/// </summary>
public class RaceCheckpoint : Behaviour
{
    public const string GoalText = "Don't miss the checkpoints";
    public const string LostText = "You lost the race";

    [MissionRequired] public CheckWarn? firstCheck;
    [NonSerialized] public CheckWarn? currentCheck;
    [NonSerialized] public Write? myWrite;
    public AICarController[] AIcars = [];
    [NonSerialized] public Transform? myPlayer;
    [NonSerialized] public AudioSource? myAudioOk;
    [NonSerialized] public ManageMission? manageMission;
    public Transform? ForcePosHeli;
    [NonSerialized] public bool destroyOnce;
    /// <summary>Scenery in the race's way, removed 5 s after the start.</summary>
    public GameObject? HideDecor;
    // The checkpoint each AI car passed last: a car that enters the same checkpoint again has not gone round.
    [NonSerialized] private readonly Dictionary<AICarController, CheckWarn> lastPassed = new();

    protected override void Awake()
    {
        currentCheck = firstCheck;
        Config.winScore = "0";
        Config.currentScore2 = 4f;
        Config.currentScore = 0f;
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        manageMission = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();
        myPlayer = Config.MyPlayer.Exists() ? Config.MyPlayer.Transform : GameObject.Find(ObjectNames.Player)?.Transform;
        myAudioOk = GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        if (currentCheck.Exists()) currentCheck.startClignote();
        if (!myWrite.Exists()) return;
        myWrite.ecrireTopLeft(GoalText, 0, true);
        if (currentCheck.Exists()) myWrite.radarTarget = currentCheck.Transform;
    }

    protected override void Update()
    {
        if (Config.Step != GameStep.Driving) return;
        if (!destroyOnce)
        {
            destroyOnce = true;
            if (HideDecor.Exists()) Destroy(HideDecor, 5f);
        }
        if (currentCheck.Exists() && myPlayer.Exists()) Config.currentScore2 = LivePosition();
        foreach (var ai in AIcars)
            if (ai.Exists() && !ai.IsFinnished) return;
        missionFailed();
    }

    /// <summary>
    /// 1 plus the AI cars past the current checkpoint in this lap, plus those between the previous checkpoint
    /// and the current one that are nearer to it (ground-plane Manhattan distance).
    /// </summary>
    public int LivePosition()
    {
        var current = currentCheck!;
        var previous = current.previousCheck;
        int lap = (int)Config.currentScore;
        float d = Utils.DistanceFast(myPlayer!.Position, current.Transform.Position);
        int passed = 0, ahead = 0;
        foreach (var ai in AIcars)
        {
            if (!ai.Exists()) continue;
            if (current.PassCount(ai) > lap) passed++;
            else if ((!previous.Exists() || previous.PassCount(ai) > lap) &&
                     Utils.DistanceFast(ai.Transform.Position, current.Transform.Position) < d)
                ahead++;
        }
        return passed + ahead + 1;
    }

    /// <summary>An AI car entered <paramref name="check"/>.</summary>
    public void AIPassed(CheckWarn check, AICarController car)
    {
        if (lastPassed.TryGetValue(car, out var last) && last == check) return;
        lastPassed[car] = check;
        check.RecordPass(car);
    }

    public void validCheckPoint()
    {
        if (Config.Step != GameStep.Driving || !currentCheck.Exists()) return;
        currentCheck.stopClignote(false);
        var next = currentCheck.nextCheck;
        if (next.Exists())
        {
            Activate(next);
            return;
        }
        var m = Config.currentMISSION;
        if (Config.currentScore < (m?.opt1 ?? 1f) - 1f)
        {
            Config.currentScore += 1f;
            Activate(firstCheck);
            return;
        }
        int place = FinalPlace();
        int stars = place <= (m?.star3 ?? 0f) ? 3 : place <= (m?.star2 ?? 0f) ? 2 : 1;
        if (ForcePosHeli.Exists())
        {
            Config.ForcePositionCopter = ForcePosHeli.Position;
            Config.ForceRotationCopter = ForcePosHeli.Rotation;
        }
        StarRating.Rate(stars, place.ToString(CultureInfo.InvariantCulture));
        MissionOutcome.WinNow(new MissionPartners { manageMission = manageMission });
    }

    /// <summary>The entry's racer count less one for every AI car still on its route.</summary>
    public int FinalPlace()
    {
        int place = (int)(Config.currentMISSION?.opt2 ?? 1f);
        foreach (var ai in AIcars)
            if (ai.Exists() && !ai.IsFinnished) place--;
        return place;
    }

    private void Activate(CheckWarn? check)
    {
        if (myAudioOk.Exists()) myAudioOk.Play();
        currentCheck = check;
        if (!check.Exists()) return;
        check.startClignote();
        if (myWrite.Exists()) myWrite.radarTarget = check.Transform;
    }

    public void missionFailed()
    {
        MissionOutcome.Lose(new MissionPartners { myWrite = myWrite, manageMission = manageMission }, LostText);
    }
}
