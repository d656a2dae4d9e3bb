using Veltrane.Platform.Audio;

namespace Veltrane.Content.Audio;

/// <summary>The animals' calls and the obstacles' knock, synthesized on first use and shared like <see cref="StockSounds"/>.</summary>
public static class AnimalSounds
{
    private static readonly Lazy<AudioClip> boarGrunt = new(BuildBoarGrunt);
    private static readonly Lazy<AudioClip> knock = new(BuildKnock);

    /// <summary>A wild boar's squealing grunt, about 0.6 s.</summary>
    public static AudioClip BoarGrunt() => boarGrunt.Value;

    /// <summary>A hollow knock of a crate or barrel hit by the car, about 0.4 s.</summary>
    public static AudioClip Knock() => knock.Value;

    private static AudioClip BuildBoarGrunt()
    {
        // A rough low voice: a saw gliding down, amplitude-chopped like a snort, over breathy noise.
        var voice = Synth.Oscillate(Waveform.Saw, t => 240f - 140f * t / 0.6f + 30f * MathF.Sin(t * 70f), 0.6f, 1f);
        Synth.LowPass(voice, 1600f);
        Synth.Modulate(voice, 22f, 0.6f);
        var breath = Synth.Noise(NoiseColor.Pink, 0.6f, 71, 0.35f);
        Synth.LowPass(breath, 900f);
        var s = Synth.Mix(voice, breath);
        Synth.Envelope(s, new Adsr(0.02f, 0.2f, 0.6f, 0.2f));
        return Synth.ToClip("BoarGrunt", Synth.Normalize(s, 0.6f));
    }

    private static AudioClip BuildKnock()
    {
        var body = Synth.Sweep(Waveform.Sine, 180f, 90f, 0.4f, 1f);
        Synth.Envelope(body, new Adsr(0.002f, 0.3f, 0f, 0.05f));
        var crack = Synth.Noise(NoiseColor.White, 0.12f, 73, 0.8f);
        Synth.LowPass(crack, 3200f);
        Synth.Decay(crack, 0.03f);
        var s = Synth.Silence(0.4f);
        Synth.MixInto(s, body, 0, 0.8f);
        Synth.MixInto(s, crack, 0, 0.6f);
        return Synth.ToClip("Knock", Synth.Normalize(s, 0.6f));
    }
}
