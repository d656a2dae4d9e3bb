namespace Veltrane.Platform.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>White: flat. Pink: -3 dB per octave (rain, tyre hiss). Brown: -6 dB per octave (rumble).</summary>
public enum NoiseColor { White, Pink, Brown }

/// <summary>
/// Attack, decay, sustain, release: seconds, seconds, level 0..1, seconds. The attack rises on a
/// half cosine and decay and release fall on squared curves, so notes start and end without clicks.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Level at <paramref name="t"/> seconds into a note released at <paramref name="held"/> seconds.</summary>
    public float LevelAt(float t, float held)
    {
        if (t < 0f) return 0f;
        if (t < held) return Hold(t);
        if (Release <= 0f) return 0f;
        float x = (t - held) / Release;
        if (x >= 1f) return 0f;
        float y = 1f - x;
        return Hold(held) * y * y;
    }

    private float Hold(float t)
    {
        if (t < Attack) return 0.5f - 0.5f * MathF.Cos(MathF.PI * t / Attack);
        t -= Attack;
        if (t < Decay)
        {
            float y = 1f - t / Decay;
            return Sustain + (1f - Sustain) * y * y;
        }
        return Sustain;
    }
}

/// <summary>
/// Sound building blocks over mono float buffers. Every builder is deterministic: the same arguments
/// (and seed) give the same samples. Buffers are plain arrays; the in-place helpers return the array they
/// changed so that calls chain.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    public static int Frames(float seconds, int rate = SampleRate) =>
        Math.Max(0, (int)MathF.Round(Finite(seconds, nameof(seconds)) * rate));

    public static float[] Silence(float seconds, int rate = SampleRate) => new float[Frames(seconds, rate)];

    // ---- oscillators ----

    /// <summary>A steady tone of <paramref name="frequency"/> Hz at peak <paramref name="amplitude"/>.</summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, float amplitude = 0.5f, int rate = SampleRate) =>
        Oscillate(wave, _ => frequency, seconds, amplitude, rate);

    /// <summary>A glide from one frequency to another, even in pitch (exponential in Hz).</summary>
    public static float[] Sweep(Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 0.5f, int rate = SampleRate)
    {
        if (!(fromHz > 0f) || !(toHz > 0f)) throw new ArgumentOutOfRangeException(nameof(fromHz), "Sweep frequencies must be above 0 Hz.");
        float ratio = toHz / fromHz;
        float length = MathF.Max(seconds, 1e-6f);
        return Oscillate(wave, t => fromHz * MathF.Pow(ratio, Math.Clamp(t / length, 0f, 1f)), seconds, amplitude, rate);
    }

    /// <summary>A tone whose frequency (Hz) follows <paramref name="frequencyAt"/>(seconds); the phase stays continuous.</summary>
    public static float[] Oscillate(Waveform wave, Func<float, float> frequencyAt, float seconds, float amplitude = 0.5f,
        int rate = SampleRate, double startPhase = 0)
    {
        var s = new float[Frames(seconds, rate)];
        double phase = startPhase - Math.Floor(startPhase);
        for (int i = 0; i < s.Length; i++)
        {
            double dt = frequencyAt((float)i / rate) / rate;
            s[i] = amplitude * Wave(wave, (float)phase, (float)dt);
            phase += dt;
            phase -= Math.Floor(phase);
        }
        return s;
    }

    /// <summary>
    /// As <see cref="Oscillate"/>, with the frequency scaled a hair so that a whole number of cycles fits:
    /// the buffer loops without a seam (for a periodic <paramref name="frequencyAt"/>, such as a siren's).
    /// </summary>
    public static float[] LoopTone(Waveform wave, Func<float, float> frequencyAt, float seconds, float amplitude = 0.5f,
        int rate = SampleRate, double startPhase = 0)
    {
        int n = Frames(seconds, rate);
        double cycles = 0;
        for (int i = 0; i < n; i++) cycles += frequencyAt((float)i / rate) / rate;
        double whole = Math.Max(1, Math.Round(cycles));
        float scale = cycles > 0 ? (float)(whole / cycles) : 1f;
        return Oscillate(wave, t => frequencyAt(t) * scale, seconds, amplitude, rate, startPhase);
    }

    /// <summary>One sample of a waveform at <paramref name="phase"/> (0..1) with a phase step of <paramref name="dt"/> cycles.</summary>
    internal static float Wave(Waveform wave, float phase, float dt)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Triangle:
                return phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;
            case Waveform.Saw:
                // Band-limited edges keep high notes from aliasing into a harsh buzz.
                return 2f * phase - 1f - PolyBlep(phase, dt);
            default:
                float sq = phase < 0.5f ? 1f : -1f;
                // Not (phase + 0.5) mod 1: just below one half that rounds to exactly 0 and doubles the edge.
                float p2 = phase < 0.5f ? phase + 0.5f : phase - 0.5f;
                return sq + PolyBlep(phase, dt) - PolyBlep(p2, dt);
        }
    }

    private static float PolyBlep(float t, float dt)
    {
        dt = MathF.Min(MathF.Abs(dt), 0.5f);
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    // ---- noise ----

    /// <summary>Noise of a colour, scaled so that its peak is <paramref name="amplitude"/>.</summary>
    public static float[] Noise(NoiseColor color, float seconds, int seed, float amplitude = 0.5f, int rate = SampleRate)
    {
        var s = new float[Frames(seconds, rate)];
        var rng = new NoiseSource(seed);
        float b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float w = rng.Next();
            switch (color)
            {
                case NoiseColor.White:
                    s[i] = w;
                    break;
                case NoiseColor.Pink:
                    // Sum of first-order filters approximating -3 dB/octave over the audible band.
                    b0 = 0.99886f * b0 + w * 0.0555179f;
                    b1 = 0.99332f * b1 + w * 0.0750759f;
                    b2 = 0.96900f * b2 + w * 0.1538520f;
                    b3 = 0.86650f * b3 + w * 0.3104856f;
                    b4 = 0.55000f * b4 + w * 0.5329522f;
                    b5 = -0.7616f * b5 - w * 0.0168980f;
                    s[i] = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f;
                    b6 = w * 0.115926f;
                    break;
                default:
                    // Leaky integration, so the walk never drifts off.
                    brown = (brown + 0.02f * w) / 1.02f;
                    s[i] = brown;
                    break;
            }
        }
        return Normalize(s, amplitude);
    }

    /// <summary>A small xorshift generator: fixed across runtimes, unlike System.Random's algorithm choice.</summary>
    public struct NoiseSource
    {
        private uint state;

        public NoiseSource(int seed) => state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (2f / (1 << 24)) - 1f;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Next01() => (Next() + 1f) * 0.5f;
    }

    // ---- shaping ----

    /// <summary>Applies an envelope in place; the note is released <paramref name="heldSeconds"/> in (default: its release before the end).</summary>
    public static float[] Envelope(float[] s, Adsr env, float? heldSeconds = null, int rate = SampleRate)
    {
        float length = (float)s.Length / rate;
        float held = heldSeconds ?? MathF.Max(0f, length - env.Release);
        for (int i = 0; i < s.Length; i++) s[i] *= env.LevelAt((float)i / rate, held);
        return s;
    }

    /// <summary>Exponential decay in place: the level falls by 1/e every <paramref name="timeConstant"/> seconds.</summary>
    public static float[] Decay(float[] s, float timeConstant, int rate = SampleRate)
    {
        float k = MathF.Exp(-1f / (MathF.Max(timeConstant, 1e-5f) * rate));
        float g = 1f;
        for (int i = 0; i < s.Length; i++) { s[i] *= g; g *= k; }
        return s;
    }

    /// <summary>Raised-cosine fade in and out, in place.</summary>
    public static float[] Fade(float[] s, float inSeconds, float outSeconds, int rate = SampleRate)
    {
        int fi = Math.Min(Frames(inSeconds, rate), s.Length);
        int fo = Math.Min(Frames(outSeconds, rate), s.Length);
        for (int i = 0; i < fi; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
        return s;
    }

    public static float[] Gain(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
        return s;
    }

    /// <summary>Multiplies in place by 1 + depth·sin(2π·rate·t): tremolo, firing pulses.</summary>
    public static float[] Modulate(float[] s, float hz, float depth, int rate = SampleRate, float phase = 0f)
    {
        for (int i = 0; i < s.Length; i++)
            s[i] *= 1f + depth * MathF.Sin(2f * MathF.PI * (hz * i / rate + phase));
        return s;
    }

    /// <summary>Scales so that the largest magnitude is <paramref name="peak"/> (silence stays silent).</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float p = Peak(s);
        return p > 0f ? Gain(s, peak / p) : s;
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (float x in s) sum += (double)x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    // ---- combining ----

    /// <summary>Sums buffers, starting together; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts) MixInto(s, p, 0);
        return s;
    }

    /// <summary>
    /// Adds <paramref name="part"/> × <paramref name="gain"/> into <paramref name="target"/> from frame
    /// <paramref name="at"/>; what falls past the end is dropped, or wraps to the start when
    /// <paramref name="wrap"/> is set (notes ringing over a loop's seam).
    /// </summary>
    public static float[] MixInto(float[] target, ReadOnlySpan<float> part, int at, float gain = 1f, bool wrap = false)
    {
        int n = target.Length;
        if (n == 0) return target;
        for (int i = 0; i < part.Length; i++)
        {
            int j = at + i;
            if (j < 0) continue;
            if (j >= n)
            {
                if (!wrap) break;
                j %= n;
            }
            target[j] += part[i] * gain;
        }
        return target;
    }

    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var s = new float[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(s, at); at += p.Length; }
        return s;
    }

    // ---- filters ----

    /// <summary>
    /// One-pole low-pass at <paramref name="cutoffHz"/>, in place (-6 dB per octave above it). With
    /// <paramref name="circular"/> the filter starts from the state it ends in, for buffers that loop.
    /// </summary>
    public static float[] LowPass(float[] s, float cutoffHz, int rate = SampleRate, bool circular = false)
    {
        float a = OnePole(cutoffHz, rate);
        float y = 0f;
        if (circular) foreach (float x in s) y += a * (x - y);
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] = y;
        }
        return s;
    }

    /// <summary>One-pole high-pass at <paramref name="cutoffHz"/>, in place (what the low-pass takes away).</summary>
    public static float[] HighPass(float[] s, float cutoffHz, int rate = SampleRate, bool circular = false)
    {
        float a = OnePole(cutoffHz, rate);
        float y = 0f;
        if (circular) foreach (float x in s) y += a * (x - y);
        for (int i = 0; i < s.Length; i++)
        {
            y += a * (s[i] - y);
            s[i] -= y;
        }
        return s;
    }

    private static float OnePole(float cutoffHz, int rate)
    {
        if (!(cutoffHz > 0f)) throw new ArgumentOutOfRangeException(nameof(cutoffHz), cutoffHz, "Cut-off must be above 0 Hz.");
        return 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoffHz, rate * 0.49f) / rate);
    }

    // ---- loops ----

    /// <summary>
    /// A loopable copy: the last <paramref name="crossfadeSeconds"/> are blended into the start, so the end
    /// runs on into the beginning. The result is that much shorter. Equal-power blending suits noise;
    /// pass false for correlated material (a tone in phase with itself).
    /// </summary>
    public static float[] MakeLoop(float[] s, float crossfadeSeconds, int rate = SampleRate, bool equalPower = true)
    {
        int x = Math.Min(Frames(crossfadeSeconds, rate), s.Length / 2);
        var o = new float[s.Length - x];
        Array.Copy(s, x, o, x, o.Length - x);
        int tail = s.Length - x;
        for (int i = 0; i < x; i++)
        {
            float t = (i + 0.5f) / x;
            float fadeIn = equalPower ? MathF.Sin(0.5f * MathF.PI * t) : t;
            float fadeOut = equalPower ? MathF.Cos(0.5f * MathF.PI * t) : 1f - t;
            o[i] = s[i] * fadeIn + s[tail + i] * fadeOut;
        }
        return o;
    }

    /// <summary>A mono clip of the buffer, with every sample held inside [-1, 1].</summary>
    public static AudioClip ToClip(string name, float[] mono, int rate = SampleRate)
    {
        for (int i = 0; i < mono.Length; i++) mono[i] = Math.Clamp(mono[i], -1f, 1f);
        return AudioClip.Wrap(name, mono, 1, rate);
    }

    private static float Finite(float v, string name) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a finite number.");
}
