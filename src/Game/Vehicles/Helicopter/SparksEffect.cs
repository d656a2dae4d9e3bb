using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Vehicles.Helicopter;

/// <summary>The scrape sound of a rotor or body contact, on its own object's sound source.</summary>
public class SparksEffect : Behaviour
{
    public void ActiveSparks() => GetComponent<AudioSource>()?.Play();

    public void DesactiveSparks() => GetComponent<AudioSource>()?.Stop();
}
