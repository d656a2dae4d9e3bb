using System.Numerics;
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;

namespace Veltrane.Game.Missions.Scripted.Demolition;

/// <summary>
/// One road obstacle with a trigger: the first touch by the player's vehicle (at any step) counts it, plays its
/// sound and sets off the burst 1 m above it.
/// </summary>
public class DemolitionOne : Behaviour, ITriggerHandler
{
    /// <summary>The burst effect, optional.</summary>
    public GameObject? balloonExplode;
    [NonSerialized] public DemolitionCount? myDemoCount;
    [NonSerialized] public bool isDead;
    [NonSerialized] private AudioSource? sound;

    protected override void Start()
    {
        myDemoCount = GameObject.Find(ObjectNames.Mission)?.GetComponent<DemolitionCount>();
        sound = GetComponent<AudioSource>();
        isDead = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (isDead || other.GameObject.Layer != Layers.PlayerVehicle) return;
        isDead = true;
        if (myDemoCount.Exists()) myDemoCount.touchObject();
        if (sound.Exists()) sound.Play();
        if (!balloonExplode.Exists()) return;
        // The template may be kept switched off in the resource: the copy always plays.
        Instantiate(balloonExplode, Transform.Position + Vector3.UnitY, Transform.Rotation).SetActive(true);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
