namespace Veltrane.Platform.Audio;

/// <summary>
/// A sound held in memory: float PCM in [-1, 1], mono or interleaved stereo, at 44100 or 22050 Hz.
/// A clip never changes once made, so one clip can be shared by any number of sources.
/// </summary>
public sealed class AudioClip
{
    internal readonly float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        FrameCount = data.Length / channels;
    }

    /// <summary>
    /// Makes a clip from a copy of <paramref name="samples"/> (interleaved when stereo). Values are kept as
    /// given, so keep them within [-1, 1].
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        Validate(name, samples, channels, frequency);
        return new AudioClip(name, samples.ToArray(), channels, frequency);
    }

    /// <summary>Takes ownership of an array the caller will not touch again (the synthesizer's output).</summary>
    internal static AudioClip Wrap(string name, float[] samples, int channels, int frequency)
    {
        Validate(name, samples, channels, frequency);
        return new AudioClip(name, samples, channels, frequency);
    }

    private static void Validate(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono (1) or stereo (2).");
        if (frequency is not (44100 or 22050))
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Use 44100 or 22050 Hz; resample other rates first.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not make whole frames of {channels} channels.", nameof(samples));
        foreach (float s in samples)
            if (!float.IsFinite(s))
                throw new ArgumentException($"Clip '{name}' has a NaN or infinite sample.", nameof(samples));
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>Sample rate, Hz.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Every sample, interleaved when stereo.</summary>
    public ReadOnlySpan<float> Samples => data;

    /// <summary>Duration, seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
