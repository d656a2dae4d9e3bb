namespace Veltrane.Platform.Audio;

/// <summary>
/// Where sound goes: a backend's output, or nothing. The audio module owns every voice it creates and
/// drives it once a frame; a device never decides on its own when a game sound starts.
/// <para>A voice is one playing copy of a clip with its own position. Handles are small integers; -1 means
/// "no voice" (a silent device, or every slot taken) and every call accepts it and does nothing.</para>
/// </summary>
public interface IAudioDevice
{
    /// <summary>True once <see cref="Open"/> reached a real output.</summary>
    bool IsOpen { get; }

    /// <summary>Opens the output; false (and silence from then on) when none can be had.</summary>
    bool Open();

    /// <summary>Releases the output and every voice.</summary>
    void Close();

    /// <summary>A stopped voice at position 0, or -1.</summary>
    int CreateVoice(AudioClip clip);

    void ReleaseVoice(int voice);

    /// <summary>
    /// Gain 0..1, pitch as a speed factor (1 = as recorded), pan -1 (left) .. 1 (right), and whether the
    /// voice wraps at its end. Devices ramp changes over a few milliseconds, so setting them every frame
    /// does not click.
    /// </summary>
    void SetVoice(int voice, float gain, float pitch, float pan, bool loop);

    /// <summary>Starts or resumes from the voice's position.</summary>
    void Play(int voice);

    /// <summary>Halts the voice and keeps its position.</summary>
    void Stop(int voice);

    /// <summary>Moves the voice to <paramref name="seconds"/> into its clip.</summary>
    void Seek(int voice, double seconds);

    /// <summary>True while the voice sounds (false for a finished one-shot and on a silent device).</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once a frame after the voices were set: feed the output.</summary>
    void Update();
}

/// <summary>A device that plays nothing; the engine's state (positions, gains) runs as with a real one.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsOpen => false;
    public bool Open() => false;
    public void Close() { }
    public int CreateVoice(AudioClip clip) => -1;
    public void ReleaseVoice(int voice) { }
    public void SetVoice(int voice, float gain, float pitch, float pan, bool loop) { }
    public void Play(int voice) { }
    public void Stop(int voice) { }
    public void Seek(int voice, double seconds) { }
    public bool IsPlaying(int voice) => false;
    public void Update() { }
}
