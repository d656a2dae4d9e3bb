/*
 * Computes short sound effects from oscillators, sweeps and noise. Each public getter reads a Lazy
 * field, whose first access runs the builder and keeps the result, so later callers share the same
 * clips. The builders make sample buffers, filter and shape them in place, mix layers where there
 * are several, and finally normalize the level and wrap the samples in a named clip.
 */
using Veltrane.Platform.Audio;

namespace Veltrane.Content.Audio;

/// <summary>The animals' calls and the obstacles' knock, synthesized on first use and shared like <see cref="StockSounds"/>.</summary>
public static class AnimalSounds
{
    /// <summary>
    /// Lazy's default mode locks, so threads asking at the same moment still cause one build. An
    /// exception thrown by a builder is kept and thrown again on later access.
    /// </summary>
    private static readonly Lazy<AudioClip> boarGrunt = new(BuildBoarGrunt);
    private static readonly Lazy<AudioClip> knock = new(BuildKnock);
    private static readonly Lazy<AudioClip> howl = new(BuildHowl);
    private static readonly Lazy<AudioClip> growl = new(BuildGrowl);
    private static readonly Lazy<AudioClip[]> bleats = new(() => [Bleat(0, 420f), Bleat(1, 360f), Bleat(2, 480f)]);
    private static readonly Lazy<AudioClip[]> chirps = new(() => [Chirp(0, 2600f), Chirp(1, 3200f)]);
    private static readonly Lazy<AudioClip> wings = new(BuildWings);
    private static readonly Lazy<AudioClip> hurt = new(BuildHurt);

    /// <summary>A wild boar's squealing grunt, about 0.6 s.</summary>
    public static AudioClip BoarGrunt() => boarGrunt.Value;

    /// <summary>A hollow knock of a crate or barrel hit by the car, about 0.4 s.</summary>
    public static AudioClip Knock() => knock.Value;

    /// <summary>A wolf's howl rising and falling, about 2 s.</summary>
    public static AudioClip Howl() => howl.Value;

    /// <summary>A wolf's snarl as it bares its teeth, about 0.7 s.</summary>
    public static AudioClip Growl() => growl.Value;

    /// <summary>Three sheep bleats of different voices.</summary>
    public static IReadOnlyList<AudioClip> Bleats() => bleats.Value;

    /// <summary>Two short bird calls.</summary>
    public static IReadOnlyList<AudioClip> Chirps() => chirps.Value;

    /// <summary>Wing beats of a bird taking off, about 0.8 s.</summary>
    public static AudioClip Wings() => wings.Value;

    /// <summary>An animal's yelp when the car hits it, about 0.4 s.</summary>
    public static AudioClip Hurt() => hurt.Value;

    private static AudioClip BuildHowl()
    {
        // The sine's argument runs from 0 to pi over the first 1.6 s, so the pitch climbs from 380
        // to 640 at 0.8 s and returns to 380. Min holds it there for the last 0.4 s, and the final
        // term adds a wobble of 6 either way.
        var s = Synth.Oscillate(Waveform.Sine, t => 380f + 260f * MathF.Sin(MathF.Min(t / 1.6f, 1f) * MathF.PI) + 6f * MathF.Sin(t * 33f), 2f, 1f);
        // The same glide an octave higher, without the wobble. The curve is written out again, so
        // a change to it must be made in both lines to keep the layers in tune.
        var over = Synth.Oscillate(Waveform.Triangle, t => 2f * (380f + 260f * MathF.Sin(MathF.Min(t / 1.6f, 1f) * MathF.PI)), 2f, 0.25f);
        s = Synth.Mix(s, over);
        Synth.Envelope(s, new Adsr(0.3f, 0.4f, 0.8f, 0.5f));
        // Normalizing comes last because mixing and the envelope both change the level.
        return Synth.ToClip("Howl", Synth.Normalize(s, 0.5f));
    }

    private static AudioClip BuildGrowl()
    {
        // The pitch swings between 90 and 130; 9 * 0.7 = 6.3 radians makes that about one full
        // cycle over the clip.
        var s = Synth.Oscillate(Waveform.Saw, t => 110f + 20f * MathF.Sin(t * 9f), 0.7f, 1f);
        Synth.Modulate(s, 31f, 0.7f);
        Synth.LowPass(s, 900f);
        Synth.Envelope(s, new Adsr(0.05f, 0.2f, 0.7f, 0.2f));
        return Synth.ToClip("Growl", Synth.Normalize(s, 0.55f));
    }

    private static AudioClip Bleat(int voice, float pitch)
    {
        // Voices 0, 1 and 2 last 0.7, 0.8 and 0.9 s. Dividing t by the length makes each fall 15%
        // by its end, whatever its duration: 420 drops to 357.
        float length = 0.7f + 0.1f * voice;
        var s = Synth.Oscillate(Waveform.Saw, t => pitch * (1f - 0.15f * t / length), length, 1f);
        Synth.Modulate(s, 9f + 2f * voice, 0.55f);
        Synth.LowPass(s, 2200f);
        Synth.Envelope(s, new Adsr(0.04f, 0.2f, 0.7f, 0.2f));
        return Synth.ToClip("Bleat" + (voice + 1), Synth.Normalize(s, 0.5f));
    }

    private static AudioClip Chirp(int kind, float pitch)
    {
        var s = Synth.Silence(0.5f);
        // Kind 0 gives three rising notes (2600 to 3640), kind 1 four falling ones (3200 to 2560).
        // Notes last 0.07 s and start 0.1 s apart, so the fourth ends at 0.37 s, within the 0.5 s
        // buffer.
        for (int i = 0; i < 3 + kind; i++)
        {
            var note = Synth.Sweep(Waveform.Sine, pitch, pitch * (kind == 0 ? 1.4f : 0.8f), 0.07f, 1f);
            Synth.Envelope(note, new Adsr(0.005f, 0.05f, 0f, 0.01f));
            Synth.MixInto(s, note, Synth.Frames(0.1f * i), 0.8f);
        }
        return Synth.ToClip("Chirp" + (kind + 1), Synth.Normalize(s, 0.45f));
    }

    private static AudioClip BuildWings()
    {
        var s = Synth.Silence(0.8f);
        // The beats last 0.08 s and start 0.11 s apart, so they do not overlap, and the seventh
        // ends at 0.74 s, inside the buffer. Their gain falls from 1 to 0.4.
        for (int i = 0; i < 7; i++)
        {
            var beat = Synth.Noise(NoiseColor.Pink, 0.08f, 80 + i, 1f);
            Synth.LowPass(beat, 1400f);
            Synth.Envelope(beat, new Adsr(0.01f, 0.06f, 0f, 0.01f));
            Synth.MixInto(s, beat, Synth.Frames(0.11f * i), 1f - i * 0.1f);
        }
        return Synth.ToClip("Wings", Synth.Normalize(s, 0.5f));
    }

    private static AudioClip BuildHurt()
    {
        var s = Synth.Sweep(Waveform.Saw, 900f, 500f, 0.4f, 1f);
        // The limit lies above the sweep's highest pitch of 900, so the fundamental passes and the
        // saw's upper harmonics are dulled.
        Synth.LowPass(s, 2500f);
        Synth.Envelope(s, new Adsr(0.01f, 0.15f, 0.5f, 0.15f));
        return Synth.ToClip("Hurt", Synth.Normalize(s, 0.55f));
    }

    private static AudioClip BuildBoarGrunt()
    {
        // A rough low voice: a saw gliding down, amplitude-chopped like a snort, over breathy noise.
        var voice = Synth.Oscillate(Waveform.Saw, t => 240f - 140f * t / 0.6f + 30f * MathF.Sin(t * 70f), 0.6f, 1f);
        Synth.LowPass(voice, 1600f);
        // Only the voice is chopped, before the mix, so the breath carries on through its gaps.
        // The envelope comes after the mix and shapes both together.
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
        // The crack lasts 0.12 s and the body 0.4 s, so the buffer takes the longer length. Both
        // start at frame 0 to be heard as one hit.
        var s = Synth.Silence(0.4f);
        Synth.MixInto(s, body, 0, 0.8f);
        Synth.MixInto(s, crack, 0, 0.6f);
        return Synth.ToClip("Knock", Synth.Normalize(s, 0.6f));
    }
}
