/*
 * Reports each entry of the player's vehicle into the grass border to the course's CheckMain,
 * where a fault costs the third star unless the speed bonus was earned.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Courses;

/// <summary>The grass border of a checkpoint course: driving onto it is a fault.</summary>
public class GrassTouched : Behaviour, ITriggerHandler
{
    [NonSerialized] public CheckMain? myCheckmain;

    protected override void Awake() => myCheckmain = GameObject.Find(ObjectNames.Mission)?.GetComponent<CheckMain>();

    public void OnTriggerEnter(Collider other)
    {
        // Touches outside the driving step are ignored, so they cannot spoil the rating.
        if (Config.Step != GameStep.Driving || !PlayerVehicle.Owns(other)) return;
        if (myCheckmain.Exists()) myCheckmain.TouchCone();
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
