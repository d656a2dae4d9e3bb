using Veltrane.Platform.Core;

namespace Veltrane.Platform.Audio;

/// <summary>
/// The ears: 3D sources are heard from this object's position, panned by its right axis. One listener
/// hears at a time, the one enabled last. The static members act on the current engine's audio.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Pauses every source that does not ignore it; sources started during the pause wait for its end.</summary>
    public static bool Pause
    {
        get => AudioModule.Of(Engine.Current).ListenerPaused;
        set => AudioModule.Of(Engine.Current).ListenerPaused = value;
    }

    /// <summary>Master volume, 0..1. Default 1.</summary>
    public static float Volume
    {
        get => AudioModule.Of(Engine.Current).ListenerVolume;
        set => AudioModule.Of(Engine.Current).ListenerVolume = value;
    }

    protected internal override void OnEnable()
    {
        if (gameObjectField.home == ObjectHome.Live) AudioModule.Of(gameObjectField.engine).AddListener(this);
    }

    protected internal override void OnDisable() => AudioModule.Of(gameObjectField.engine).RemoveListener(this);
}
