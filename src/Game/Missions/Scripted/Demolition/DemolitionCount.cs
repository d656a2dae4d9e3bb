using System.Globalization;
using Veltrane.Game.Core;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Demolition;

/// <summary>
/// Clearing the road, on "Mission": every obstacle (<see cref="DemolitionOne"/>) touched counts once; the
/// finish trigger rates the count.
/// </summary>
public class DemolitionCount : Behaviour, IMissionRating
{
    public string Msg1 = "Clear the road : Remove all of the\nobjects on the road !";

    [NonSerialized] public bool isFinnished;
    [NonSerialized] public Write? myWrite;
    [NonSerialized] public ManageMission? manageMission;

    protected override void Awake()
    {
        myWrite = GameObject.Find(ObjectNames.MainCamera)?.GetComponent<Write>();
        manageMission = GameObject.Find(ObjectNames.Missions)?.GetComponent<ManageMission>();
    }

    protected override void Start()
    {
        isFinnished = false;
        Config.currentScore = 0f;
        if (myWrite.Exists()) myWrite.ecrireTopLeft(Msg1, 0, true);
    }

    public void touchObject() => Config.currentScore += 1f;

    /// <summary>Rates the obstacles touched and wins.</summary>
    public void MissionOK()
    {
        Rate();
        if (manageMission.Exists()) manageMission.WinMission();
    }

    private void Rate()
    {
        isFinnished = true;
        var m = Config.currentMISSION;
        int stars = m == null ? 1 : StarRating.Stars(Config.currentScore, m.star3, m.star2);
        StarRating.Rate(stars, Config.currentScore.ToString(CultureInfo.InvariantCulture));
    }

    // The finish trigger wins by itself; it only needs the rating.
    public void RateMission() => Rate();
}
