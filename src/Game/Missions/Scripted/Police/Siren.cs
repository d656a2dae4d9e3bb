/*
 * Plays a randomly chosen clip on the object's AudioSource and stops it on request.
 */
using Veltrane.Game.Core;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Game.Missions.Scripted.Police;

/// <summary>The police siren: one of its clips, picked at random each time it starts.</summary>
public class Siren : Behaviour
{
    public List<AudioClip> a = new();
    [NonSerialized] private AudioSource? source;

    /// <summary>
    /// Looked up on first use, so Play works even before Start has run. While none is found, each
    /// access searches again.
    /// </summary>
    private AudioSource? Source => source.Exists() ? source : source = GetComponent<AudioSource>();

    protected override void Start()
    {
        if (Source.Exists()) Source.Volume = 0.47f;
    }

    public void Play()
    {
        if (!Source.Exists() || a.Count == 0) return;
        Source.Clip = a[Utils.nbRandom(a.Count)];
        Source.Play();
    }

    public void Stop()
    {
        if (Source.Exists()) Source.Stop();
    }
}
