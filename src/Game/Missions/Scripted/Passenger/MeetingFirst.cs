/*
 * Watches the player's car while it stays in a trigger and, the first time it is slow enough, has
 * MeetingMain begin the second step and plays a sound. isOk makes this happen once.
 */
using Veltrane.Game.Core;
using Veltrane.Game.Player;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Passenger;

/// <summary>The first meeting place: the step is done once the player's car stands in it below speed 5.</summary>
public class MeetingFirst : Behaviour, ITriggerHandler
{
    public const float StopSpeed = 5f;

    [NonSerialized] public bool isOk;
    [NonSerialized] public CarPhysics? myCar;
    public MeetingMain? myMission;
    public AudioSource? audioOk;

    protected override void Start()
    {
        myCar = Config.MyPlayer.Exists() ? Config.MyPlayer.GetComponent<CarPhysics>() : null;
        if (!myMission.Exists()) myMission = GameObject.Find(ObjectNames.Mission)?.GetComponent<MeetingMain>();
        if (!audioOk.Exists()) audioOk = GetComponent<AudioSource>();
    }

    public void OnTriggerEnter(Collider other) { }

    /// <summary>
    /// Tested while the car stays, not on entry, since a car may enter fast and brake inside.
    /// </summary>
    public void OnTriggerStay(Collider other)
    {
        if (isOk || !PlayerVehicle.Owns(other)) return;
        // Looked up again in case the player's car did not exist yet at Start.
        if (!myCar.Exists()) myCar = Config.MyPlayer.Exists() ? Config.MyPlayer.GetComponent<CarPhysics>() : null;
        if (!myCar.Exists() || myCar.Speed >= StopSpeed) return;
        isOk = true;
        if (myMission.Exists()) myMission.FistStepOk();
        if (audioOk.Exists()) audioOk.Play();
    }

    public void OnTriggerExit(Collider other) { }
}
