/*
 * Plays a sound when an object on the player vehicle layer starts touching this one during
 * driving, and restarts a timer that Update counts up by frame time until it reaches 0.95 seconds.
 */
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;
using Veltrane.Platform.Physics;
using Veltrane.Platform.Time;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>A scene object that scratches audibly when the player's vehicle (layer 8) touches it.</summary>
public class HeliScratch : Behaviour, ICollisionHandler
{
    public AudioSource? myAudio;
    [NonSerialized] public float timeBTW2Plop;

    protected override void Start() => timeBTW2Plop = 0f;

    protected override void Update()
    {
        if (timeBTW2Plop < 0.95f) timeBTW2Plop += GameTime.DeltaTime;
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (Config.Step != GameStep.Driving || collision.GameObject.Layer != Layers.PlayerVehicle) return;
        // A sliding contact sounds once, because the stay callback does nothing.
        if (myAudio.Exists()) myAudio.Play();
        timeBTW2Plop = 0f;
    }

    void ICollisionHandler.OnCollisionStay(Collision collision) { }
    void ICollisionHandler.OnCollisionExit(Collision collision) { }
}
