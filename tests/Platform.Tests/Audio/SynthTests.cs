/*
 * Checks generated sample arrays by measuring them: peak, RMS, zero crossings, and the step
 * between neighbouring samples, including the one across a loop's seam. Synth makes the raw noise
 * and tones, Adsr shapes a level over time, Notes turns names into pitches and Sequence mixes
 * timed notes into a loop. AudioClip.Create is the gate at the end, where badly shaped data must
 * be refused. No engine or device is needed, since these calls work on arrays and plain values.
 */
using Veltrane.Platform.Audio;

namespace Veltrane.Platform.Tests.Audio;

/// <summary>Synthesized sound: deterministic, in range, seamless where it loops.</summary>
public class SynthTests
{
    [Theory]
    [InlineData(NoiseColor.White)]
    [InlineData(NoiseColor.Pink)]
    [InlineData(NoiseColor.Brown)]
    public void Noise_SameSeedSameSamples_OtherSeedOthers(NoiseColor color)
    {
        var a = Synth.Noise(color, 0.5f, 7, 0.5f);
        var b = Synth.Noise(color, 0.5f, 7, 0.5f);
        var c = Synth.Noise(color, 0.5f, 8, 0.5f);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(0.5f, Synth.Peak(a), 5);
    }

    [Fact]
    public void Noise_Colours_PutTheirEnergyWhereTheyShould()
    {
        // High-frequency share: the mean step between neighbours relative to the level.
        static float Roughness(float[] s)
        {
            double d = 0;
            for (int i = 1; i < s.Length; i++) d += MathF.Abs(s[i] - s[i - 1]);
            // Dividing by the RMS makes colours of different loudness comparable: doubling the
            // samples doubles both figures and leaves the ratio as it was.
            return (float)(d / s.Length) / Synth.Rms(s);
        }
        float white = Roughness(Synth.Noise(NoiseColor.White, 1f, 3));
        float pink = Roughness(Synth.Noise(NoiseColor.Pink, 1f, 3));
        float brown = Roughness(Synth.Noise(NoiseColor.Brown, 1f, 3));
        Assert.True(white > pink && pink > brown, $"white {white}, pink {pink}, brown {brown}");
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Tone_HasItsFrequency_AndItsAmplitude(Waveform wave)
    {
        var s = Synth.Tone(wave, 441f, 1f, 0.4f);
        int crossings = 0;
        // A cycle crosses zero upwards once, so one second at 441 Hz gives 441. The margin of one
        // allows for a crossing that falls on either edge of the array.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f && s[i] >= 0f) crossings++;
        Assert.InRange(crossings, 440, 442);
        Assert.InRange(Synth.Peak(s), 0.35f, 0.45f); // band-limited edges overshoot a little
    }

    [Fact]
    public void LoopTone_FitsWholeCycles_SoTheSeamIsContinuous()
    {
        // The swing of 50 Hz averages out over the second and leaves 437.3 cycles. Played as
        // given, that would end 0.3 of a cycle in and click at the seam, so LoopTone has to adjust
        // it to a whole number.
        var s = Synth.LoopTone(Waveform.Sine, t => 437.3f + 50f * MathF.Sin(2f * MathF.PI * t), 1f, 0.5f);
        var next = Synth.Wave(Waveform.Sine, 0f, 0f) * 0.5f; // where the loop restarts
        Assert.True(MathF.Abs(s[0] - next) < 1e-6f);
        float lastStep = MathF.Abs(s[^1] - s[^2]);
        // Near a sine's zero crossing neighbouring steps are almost equal, so the step over the
        // seam may be only slightly larger than the last one inside.
        Assert.True(MathF.Abs(s[0] - s[^1]) < 1.5f * lastStep + 1e-4f);
    }

    [Fact]
    public void MakeLoop_JoinsTheEndToTheStart()
    {
        // The low-pass keeps neighbouring samples close together; in raw white noise they are
        // unrelated, and the tight seam check below would mean little.
        var noise = Synth.LowPass(Synth.Noise(NoiseColor.White, 1.2f, 5, 0.8f), 2000f);
        var loop = Synth.MakeLoop(noise, 0.2f);
        Assert.Equal(noise.Length - Synth.Frames(0.2f), loop.Length);
        // The last sample is followed by what followed it in the source.
        Assert.True(MathF.Abs(loop[0] - noise[loop.Length]) < 0.02f);
        // The end is left untouched, sample for sample. The 0.2 s that followed it is blended into
        // the start, which makes the result shorter by that much.
        Assert.Equal(noise[loop.Length - 1], loop[^1]);
    }

    [Fact]
    public void Envelope_StartsAndEndsSilent_AndHoldsTheSustain()
    {
        // Attack 0.05 s, decay 0.1 s, sustain level 0.5, release 0.2 s. With the note held for 1
        // s, the level peaks at 0.05 s, settles by 0.15 s and is silent at 1.2 s.
        var env = new Adsr(0.05f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env.LevelAt(0f, 1f));
        Assert.Equal(1f, env.LevelAt(0.05f, 1f), 3);
        Assert.Equal(0.5f, env.LevelAt(0.5f, 1f), 3);
        Assert.Equal(0f, env.LevelAt(1.2f, 1f));
        // Walks in 1 ms steps past the end of the release. A straight attack moves 0.02 per step,
        // so a limit of 0.05 passes the slopes but catches a jump.
        for (float t = 0f; t < 1.3f; t += 0.001f)
            Assert.InRange(env.LevelAt(t + 0.001f, 1f) - env.LevelAt(t, 1f), -0.05f, 0.05f);
    }

    [Theory]
    [InlineData("A4", 69, 440f)]
    [InlineData("C4", 60, 261.626f)]
    [InlineData("F#3", 54, 184.997f)]
    [InlineData("Bb5", 82, 932.328f)]
    [InlineData("C-1", 0, 8.176f)]
    public void Notes_NameToMidiToHertz(string name, int midi, float hz)
    {
        // The number is 12 * (octave + 1) plus the semitone: F#3 gives 48 + 6 = 54. In C-1 the
        // minus belongs to the octave, which makes it 0.
        Assert.Equal(midi, Notes.Midi(name));
        Assert.Equal(hz, Notes.Frequency(name), 0.01f);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void Notes_BadName_SaysWhatItWanted(string name)
    {
        // The three cases fail at different places: an unknown letter, a missing octave and an
        // octave that is not a number.
        var e = Assert.Throws<FormatException>(() => Notes.Midi(name));
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void Sequence_RenderLoop_IsExactlyItsBeats_AndCarriesTailsToTheStart()
    {
        // At 120 beats a minute a beat lasts 0.5 s, so four beats make the 2 s loop.
        var seq = new Sequence(120f).Note(3.5f, 1f, "A4", Instrument.Pad, 0.3f);
        var loop = seq.RenderLoop(4f);
        Assert.Equal(Synth.Frames(2f), loop.Length);
        // The note starts half a beat before the end (1.75 s) and, held and released, rings 1.3 s: on past the seam.
        Assert.True(Synth.Peak(loop.AsSpan(0, Synth.Frames(0.3f))) > 0.05f);
        // The tail ends 3.05 s after the loop began, which wraps to 1.05 s. From 1.1 to 1.7 s the
        // loop must be exactly silent, up to just before the note at 1.75 s.
        Assert.Equal(0f, Synth.Peak(loop.AsSpan(Synth.Frames(1.1f), Synth.Frames(0.6f))));
    }

    [Fact]
    public void Clip_RejectsBadShapes_AndNamesTheProblem()
    {
        // In turn: three channels, a refused sample rate, and three samples that cannot be split
        // evenly between two channels.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 3, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 1, 48000));
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[3], 2, 44100));
        var e = Assert.Throws<ArgumentException>(() => AudioClip.Create("bad", [0f, float.NaN], 1, 44100));
        Assert.Contains("bad", e.Message);
        var stereo = AudioClip.Create("st", new float[44100], 2, 22050);
        // 44100 interleaved samples are 22050 stereo frames, so Length is 1 s; counting samples
        // instead of frames would give 2.
        Assert.Equal(1f, stereo.Length, 5);
        Assert.Equal(22050, stereo.FrameCount);
    }
}
