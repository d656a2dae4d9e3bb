/*
 * Builds the game's audio clips in code. A public method reads a lazy field, whose first read runs
 * a private Build method; later reads return the same clip, so a change made to it reaches every
 * user. Builders make sample arrays from tones, sweeps and noise, or place notes in a Sequence and
 * render it, then shape and mix them, and end by normalizing to a peak and wrapping the samples as
 * a clip. Loops depend on whole cycles or bars per clip and on circular filtering once the loop is
 * closed. Noise and random draws take fixed seeds, so a rebuild should give the same samples.
 */
using Veltrane.Platform.Audio;

namespace Veltrane.Content.Audio;

/// <summary>
/// The game's sounds, synthesized on first use and then shared (thread-safe). Loops come back to their
/// start without a seam; every sound starts and ends softly and peaks well below full scale, so a scene
/// sets the final balance with source volumes.
/// </summary>
public static class StockSounds
{
    private const int Rate = Synth.SampleRate;

    /// <summary>
    /// Lazy with only a factory lets one thread build while others wait for its result. An
    /// exception from the factory is kept too and thrown again on each later read, so a failed
    /// build is not retried.
    /// </summary>
    private static readonly Lazy<AudioClip> engineIdle = new(BuildEngineIdle);
    private static readonly Lazy<AudioClip> engineLoad = new(BuildEngineLoad);
    private static readonly Lazy<AudioClip> skid = new(BuildSkid);
    private static readonly Lazy<AudioClip> crash = new(BuildCrash);
    private static readonly Lazy<AudioClip> click = new(BuildClick);
    private static readonly Lazy<AudioClip> coins = new(BuildCoins);
    private static readonly Lazy<AudioClip> star = new(BuildStar);
    private static readonly Lazy<AudioClip> win = new(BuildWin);
    private static readonly Lazy<AudioClip> lose = new(BuildLose);
    private static readonly Lazy<AudioClip> siren = new(BuildSiren);
    private static readonly Lazy<AudioClip> menuMusic = new(BuildMenuMusic);
    private static readonly Lazy<AudioClip> missionMusic = new(BuildMissionMusic);

    /// <summary>Engine at idle, 1 s loop, 40 Hz firing; raise <see cref="AudioSource.Pitch"/> with revs.</summary>
    public static AudioClip EngineIdle() => engineIdle.Value;

    /// <summary>Engine under throttle, 1 s loop, 60 Hz firing, brighter; cross-fade with the idle by load.</summary>
    public static AudioClip EngineLoad() => engineLoad.Value;

    /// <summary>Tyre squeal, 2 s loop.</summary>
    public static AudioClip Skid() => skid.Value;

    /// <summary>Impact: thump, crunch and settling debris, about 1.3 s.</summary>
    public static AudioClip Crash() => crash.Value;

    /// <summary>Button click, about 60 ms.</summary>
    public static AudioClip Click() => click.Value;

    /// <summary>Two rising bell notes.</summary>
    public static AudioClip Coins() => coins.Value;

    /// <summary>A sparkling upward arpeggio.</summary>
    public static AudioClip Star() => star.Value;

    /// <summary>A short major fanfare.</summary>
    public static AudioClip Win() => win.Value;

    /// <summary>A short falling minor phrase.</summary>
    public static AudioClip Lose() => lose.Value;

    /// <summary>Police wail, 2 s loop.</summary>
    public static AudioClip Siren() => siren.Value;

    /// <summary>Calm four-bar phrase, 96 bpm, loop.</summary>
    public static AudioClip MenuMusic() => menuMusic.Value;

    /// <summary>Driving four-bar phrase, 116 bpm, loop.</summary>
    public static AudioClip MissionMusic() => missionMusic.Value;

    /// <summary>Fresh, uncached builds by name, to check that building is deterministic.</summary>
    public static (string Name, Func<AudioClip> Build)[] Builders =>
    [
        ("engine-idle", BuildEngineIdle), ("engine-load", BuildEngineLoad), ("skid", BuildSkid), ("crash", BuildCrash),
        ("click", BuildClick), ("coins", BuildCoins), ("star", BuildStar), ("win", BuildWin), ("lose", BuildLose),
        ("siren", BuildSiren), ("menu-music", BuildMenuMusic), ("mission-music", BuildMissionMusic),
    ];

    /// <summary>Every stock sound by name, for tools and checks.</summary>
    public static IReadOnlyList<(string Name, Func<AudioClip> Clip)> All { get; } =
    [
        ("engine-idle", EngineIdle), ("engine-load", EngineLoad), ("skid", Skid), ("crash", Crash),
        ("click", Click), ("coins", Coins), ("star", Star), ("win", Win), ("lose", Lose), ("siren", Siren),
        ("menu-music", MenuMusic), ("mission-music", MissionMusic),
    ];

    // ---- engines ----

    // Harmonics of a whole-number fundamental over exactly one second: every partial completes whole cycles,
    // so the loop point is invisible. The firing pulse (half the fundamental) keeps it from sounding like an organ.
    private static float[] EngineCore(int fundamental, int harmonics, float tilt, int seed, float oddBoost)
    {
        // Rate samples are exactly one second, which is what makes whole-hertz partials close on
        // themselves. With a fundamental of 40, partial 24 runs at 960 Hz and ends on a full
        // cycle.
        var s = new float[Rate];
        var rng = new Synth.NoiseSource(seed);
        for (int k = 1; k <= harmonics; k++)
        {
            // A higher tilt dulls the tone: partial 10 has 0.1 of the first one's strength at tilt
            // 1, but about 0.14 at 0.85. The random factor spreads levels by up to 20 percent
            // either way. Level is drawn before phase, and swapping the two draws would change the
            // sound for the same seed.
            float level = 1f / MathF.Pow(k, tilt) * (k % 2 == 1 ? oddBoost : 1f) * (0.8f + 0.4f * rng.Next01());
            float phase = rng.Next01();
            // Double precision matters because w * i grows into the thousands of radians by the
            // end of the second, where a float would blur the phase.
            double w = 2 * Math.PI * fundamental * k / Rate;
            for (int i = 0; i < s.Length; i++) s[i] += level * (float)Math.Sin(w * i + 2 * Math.PI * phase);
        }
        // The rate has to be whole hertz as well: 40 gives 20 and 60 gives 30, but an odd
        // fundamental such as 45 would give 22.5 and leave half a cycle at the loop point.
        Synth.Modulate(s, fundamental / 2f, 0.35f, Rate);
        Synth.Modulate(s, 5f, 0.06f, Rate);
        return s;
    }

    private static float[] LoopedNoise(NoiseColor color, int seed, float lowPass, float highPass, float seconds)
    {
        // Renders a quarter second more than asked, which MakeLoop then uses up to join end and
        // start, so the same 0.25 must appear in both calls. Filtering happens before the join; a
        // filter applied to the result has to be circular or it would open the seam again. A
        // cutoff of 0 skips that filter.
        var n = Synth.Noise(color, seconds + 0.25f, seed, 1f);
        if (highPass > 0f) Synth.HighPass(n, highPass);
        if (lowPass > 0f) Synth.LowPass(n, lowPass);
        return Synth.MakeLoop(n, 0.25f);
    }

    private static AudioClip BuildEngineIdle()
    {
        var tone = EngineCore(40, 24, 1.0f, 11, 1.3f);
        var rumble = LoopedNoise(NoiseColor.Brown, 12, 300f, 0f, 1f);
        // Both layers are brought to peak 1 first, so 0.18 is a true ratio between them, whatever
        // the partials or the noise happened to add up to. The last Normalize alone sets the level
        // of the clip.
        var s = Synth.Mix(Synth.Normalize(tone, 1f), Synth.Gain(Synth.Normalize(rumble, 1f), 0.18f));
        // The filter changes the array in place, so its return value can be dropped here. Circular
        // mode treats the end as running on into the start.
        Synth.LowPass(s, 1400f, Rate, circular: true);
        return Synth.ToClip("EngineIdle", Synth.Normalize(s, 0.6f));
    }

    private static AudioClip BuildEngineLoad()
    {
        var tone = EngineCore(60, 24, 0.85f, 21, 1.5f);
        var roar = LoopedNoise(NoiseColor.Pink, 22, 2500f, 250f, 1f);
        // Pulses the roar at 30 Hz, the same rate EngineCore uses for a fundamental of 60; change
        // the two together. It comes before Normalize so that the 0.15 below still sets the roar's
        // peak.
        Synth.Modulate(roar, 30f, 0.5f, Rate);
        var s = Synth.Mix(Synth.Normalize(tone, 1f), Synth.Gain(Synth.Normalize(roar, 1f), 0.15f));
        Synth.LowPass(s, 2200f, Rate, circular: true);
        return Synth.ToClip("EngineLoad", Synth.Normalize(s, 0.6f));
    }

    // ---- car events ----

    private static AudioClip BuildSkid()
    {
        // A squeal whose pitch wanders on whole-hertz wobbles, over a bed of filtered hiss.
        var squeal = Synth.LoopTone(Waveform.Triangle,
            t => 880f + 35f * MathF.Sin(2f * MathF.PI * 1.5f * t) + 18f * MathF.Sin(2f * MathF.PI * 6.5f * t), 2f, 1f);
        // Repeats the squeal's pitch path at exactly twice the frequency; edit both lambdas
        // together or the overtone drifts off the octave. The wobbles fit the loop because 1.5 Hz
        // and 6.5 Hz make 3 and 13 full cycles in 2 s. The base pitch stays within 827 to 933 Hz.
        var overtone = Synth.LoopTone(Waveform.Sine,
            t => 2f * (880f + 35f * MathF.Sin(2f * MathF.PI * 1.5f * t) + 18f * MathF.Sin(2f * MathF.PI * 6.5f * t)), 2f, 0.25f);
        Synth.Modulate(squeal, 3f, 0.25f, Rate);
        var hiss = LoopedNoise(NoiseColor.Pink, 31, 3500f, 600f, 2f);
        var s = Synth.Mix(squeal, overtone, Synth.Gain(Synth.Normalize(hiss, 1f), 0.45f));
        Synth.LowPass(s, 3000f, Rate, circular: true);
        return Synth.ToClip("Skid", Synth.Normalize(s, 0.42f));
    }

    private static AudioClip BuildCrash()
    {
        // Every layer must end inside this buffer. The last possible grain starts at 0.12 + 0.95 =
        // 1.07 s and lasts at most 0.04 s, so it is over by 1.11 s.
        const float length = 1.3f;
        var s = new float[Synth.Frames(length)];

        var thump = Synth.Sweep(Waveform.Sine, 110f, 38f, 0.45f, 1f);
        Synth.Envelope(thump, new Adsr(0.003f, 0.4f, 0f, 0.05f));
        Synth.MixInto(s, thump, 0, 0.9f);

        // The main crunch, then two smaller knocks as the body settles.
        (float at, float gain, float seconds, int seed)[] hits = [(0f, 0.6f, 0.45f, 41), (0.13f, 0.3f, 0.3f, 42), (0.29f, 0.2f, 0.25f, 44)];
        // Each hit has its own seed, so the knocks are not quieter copies of the crunch. Seed 43
        // drives the debris below.
        foreach (var (at, gain, seconds, seed) in hits)
        {
            var crunch = Synth.Noise(NoiseColor.White, seconds, seed, 1f);
            Synth.LowPass(crunch, 2400f);
            Synth.LowPass(crunch, 3500f);
            // Envelope times scale with the hit: release and final argument take 0.75 and 0.2 of
            // its length, together 0.4275 s of the first hit's 0.45 s.
            Synth.Envelope(crunch, new Adsr(0.002f, 0.04f, 0.7f, seconds * 0.75f), seconds * 0.2f);
            Synth.MixInto(s, crunch, Synth.Frames(at), gain);
        }

        // The upper partials are about 2.6, 4.3 and 6.2 times the lowest; being no whole
        // multiples, they ring like struck metal instead of forming a musical note.
        var metal = Synth.Mix(
            Synth.Tone(Waveform.Sine, 431f, 0.9f, 0.5f), Synth.Tone(Waveform.Sine, 1127f, 0.9f, 0.3f),
            Synth.Tone(Waveform.Sine, 1873f, 0.9f, 0.15f), Synth.Tone(Waveform.Sine, 2690f, 0.9f, 0.08f));
        Synth.Modulate(metal, 6f, 0.2f);
        Synth.Envelope(metal, new Adsr(0.002f, 0.05f, 0.8f, 0.75f), 0.12f);
        Synth.Decay(metal, 0.3f);
        Synth.MixInto(s, metal, Synth.Frames(0.01f), 0.22f);

        // Bits settling after the hit: short grains, thinning out and quieter over time.
        var rng = new Synth.NoiseSource(43);
        for (int k = 0; k < 22; k++)
        {
            float u = rng.Next01();
            // Squaring u crowds the grains towards the start: u = 0.5 gives 0.36 s, so about half
            // of them fall in the first quarter of the span.
            float at = 0.12f + 0.95f * u * u;
            var grain = Synth.Noise(NoiseColor.White, 0.02f + 0.02f * rng.Next01(), 100 + k, 1f);
            Synth.HighPass(grain, 700f);
            Synth.LowPass(grain, 3500f);
            Synth.LowPass(grain, 3500f);
            Synth.Envelope(grain, new Adsr(0.002f, 0.015f, 0f, 0.005f));
            // The factor 1.1f - at falls from 0.98 for the earliest grain to 0.03 for the latest.
            // Keep at below 1.1, since beyond it the gain turns negative and later grains grow
            // louder again.
            Synth.MixInto(s, grain, Synth.Frames(at), 0.3f * (1.1f - at) * (0.4f + 0.6f * rng.Next01()));
        }

        // The closing fade covers the last 0.2 s, from 1.1 s on. It runs before Normalize, so the
        // 0.8 peak is measured on the finished shape.
        Synth.Fade(s, 0.001f, 0.2f);
        return Synth.ToClip("Crash", Synth.Normalize(s, 0.8f));
    }

    // ---- interface ----

    private static AudioClip BuildClick()
    {
        var body = Synth.Mix(Synth.Tone(Waveform.Sine, 1650f, 0.06f, 1f), Synth.Tone(Waveform.Sine, 3300f, 0.06f, 0.2f));
        Synth.Envelope(body, new Adsr(0.0015f, 0.01f, 0.5f, 0.01f), 0.002f);
        Synth.Decay(body, 0.012f);
        var tick = Synth.Noise(NoiseColor.White, 0.01f, 51, 0.3f);
        Synth.LowPass(tick, 6000f);
        // Attack, decay and release add up to 6.8 ms, inside the 10 ms of noise, so the tick
        // reaches silence before its samples end.
        Synth.Envelope(tick, new Adsr(0.0008f, 0.004f, 0f, 0.002f));
        var s = Synth.Mix(body, tick);
        Synth.Fade(s, 0.0005f, 0.01f);
        return Synth.ToClip("Click", Synth.Normalize(s, 0.5f));
    }

    private static AudioClip BuildCoins()
    {
        // Positions and lengths are in beats, 0.4 s each at 150 bpm: the second note enters at
        // 0.12 s, just after the first one's 0.1 s.
        var seq = new Sequence(150f)
            .Note(0f, 0.25f, "B5", Instrument.Bell, 0.5f)
            .Note(0.3f, 1.2f, "E6", Instrument.Bell, 0.6f);
        var s = seq.Render();
        Synth.Fade(s, 0.001f, 0.05f);
        return Synth.ToClip("Coins", Synth.Normalize(s, 0.6f));
    }

    private static AudioClip BuildStar()
    {
        // Four quarter-beat steps fill the first beat, so the chord lands right as the run ends;
        // the pad lies under both.
        var seq = new Sequence(140f)
            .Arpeggio(0f, 1f, "C6 E6 G6 C7", 0.25f, Instrument.Bell, 0.4f)
            .Chord(1f, 1f, "C6 G6 C7", Instrument.Bell, 0.4f)
            .Chord(0f, 2f, "C5 G5", Instrument.Pad, 0.12f);
        var s = seq.Render();
        Synth.Fade(s, 0.001f, 0.1f);
        return Synth.ToClip("Star", Synth.Normalize(s, 0.65f));
    }

    private static AudioClip BuildWin()
    {
        var seq = new Sequence(132f);
        // The chain's result is dropped and seq is rendered afterwards: each call adds to seq
        // itself. The order of calls does not set the timing, which is why the bass of beats 0 to
        // 2 can come last.
        seq.Note(0f, 0.45f, "G4", Instrument.Brass, 0.35f)
            .Note(0.5f, 0.45f, "C5", Instrument.Brass, 0.35f)
            .Note(1f, 0.45f, "E5", Instrument.Brass, 0.35f)
            .Note(1.5f, 0.45f, "G5", Instrument.Brass, 0.35f)
            .Chord(2f, 2.5f, "C5 E5 G5 C6", Instrument.Brass, 0.45f)
            .Arpeggio(2f, 2f, "C6 E6 G6", 0.25f, Instrument.Bell, 0.12f)
            .Note(2f, 2.5f, "C3", Instrument.Bass, 0.35f)
            .Note(0f, 2f, "C3", Instrument.Bass, 0.25f);
        // A one-shot must not filter circularly, or its ending would bleed into its first samples.
        var s = Warm(seq.Render(), 6000f, circular: false);
        Synth.Fade(s, 0.002f, 0.2f);
        return Synth.ToClip("Win", Synth.Normalize(s, 0.7f));
    }

    private static AudioClip BuildLose()
    {
        var seq = new Sequence(96f);
        // The lead falls by semitones from G to E, and pad and bass change chord with the last
        // note at beat 3. That note's with expression makes a changed copy, leaving the shared
        // Lead instrument as it is.
        seq.Note(0f, 0.9f, "G4", Instrument.Lead, 0.3f)
            .Note(1f, 0.9f, "F#4", Instrument.Lead, 0.3f)
            .Note(2f, 0.9f, "F4", Instrument.Lead, 0.3f)
            .Note(3f, 2.2f, "E4", Instrument.Lead with { VibratoCents = 25f, VibratoHz = 4f }, 0.3f)
            .Chord(0f, 3f, "E3 G3 B3", Instrument.Pad, 0.2f)
            .Chord(3f, 2.2f, "C3 E3 A3", Instrument.Pad, 0.2f)
            .Note(0f, 3f, "E2", Instrument.Bass, 0.25f)
            .Note(3f, 2.2f, "A1", Instrument.Bass, 0.25f);
        var s = Warm(seq.Render(), 5000f, circular: false);
        Synth.Fade(s, 0.002f, 0.3f);
        return Synth.ToClip("Lose", Synth.Normalize(s, 0.65f));
    }

    // ---- world ----

    private static AudioClip BuildSiren()
    {
        // Rises and falls between 650 and 1000 Hz every 2 s, on a smoothed triangle path.
        static float Path(float t)
        {
            // One wail takes 2 s, the clip's length, so the path ends where it began. At t = 0.5,
            // x is 0.25, tri and smooth are both 0.5 and the pitch is 825 Hz; at t = 1 it peaks at
            // 1000. The smoothing curve is flat at 0 and 1, which rounds off the turning points.
            float x = t / 2f % 1f;
            float tri = x < 0.5f ? 2f * x : 2f - 2f * x;
            float smooth = tri * tri * (3f - 2f * tri);
            return 650f + 350f * smooth;
        }
        var body = Synth.LoopTone(Waveform.Triangle, Path, 2f, 1f);
        var top = Synth.LoopTone(Waveform.Sine, t => 2f * Path(t), 2f, 0.2f);
        var s = Synth.Mix(body, top);
        Synth.LowPass(s, 2800f, Rate, circular: true);
        return Synth.ToClip("Siren", Synth.Normalize(s, 0.4f));
    }

    // ---- music ----

    // Two low-pass passes (-12 dB per octave): takes the fizz off saw and square harmonics.
    private static float[] Warm(float[] s, float hz, bool circular) =>
        Synth.LowPass(Synth.LowPass(s, hz, Rate, circular), hz, Rate, circular);

    private static float[] Kick()
    {
        var k = Synth.Sweep(Waveform.Sine, 130f, 45f, 0.28f, 1f);
        // Sustain is 0, so the drum dies away by itself, and its 0.272 s of stages fit the 0.28 s
        // sweep. Loudness is left to the caller's Hit gain.
        return Synth.Envelope(k, new Adsr(0.002f, 0.25f, 0f, 0.02f));
    }

    private static float[] Hat(int seed)
    {
        var h = Synth.Noise(NoiseColor.White, 0.05f, seed, 1f);
        Synth.HighPass(h, 6000f);
        Synth.HighPass(h, 6000f);
        return Synth.Envelope(h, new Adsr(0.001f, 0.04f, 0f, 0.005f));
    }

    private static float[] Snare(int seed)
    {
        var n = Synth.Noise(NoiseColor.White, 0.18f, seed, 1f);
        Synth.HighPass(n, 1200f);
        Synth.LowPass(n, 7000f);
        var body = Synth.Sweep(Waveform.Triangle, 240f, 170f, 0.18f, 0.6f);
        // Noise and body share a length of 0.18 s and one envelope, so they die away together as a
        // single stroke.
        var s = Synth.Mix(Synth.Gain(n, 0.6f), body);
        return Synth.Envelope(s, new Adsr(0.001f, 0.15f, 0f, 0.02f));
    }

    private static AudioClip BuildMenuMusic()
    {
        var seq = new Sequence(96f);
        // The arrays run in parallel, one entry per bar, so a new bar needs an entry in each, in
        // the melody, and in the loop counts and length.
        string[] chords = ["C4 E4 G4", "A3 C4 E4", "F3 A3 C4", "G3 B3 D4"];
        string[] arps = ["C5 E5 G5 E5", "A4 C5 E5 C5", "F4 A4 C5 A4", "G4 B4 D5 B4"];
        string[] roots = ["C2", "A1", "F1", "G1"];
        for (int bar = 0; bar < 4; bar++)
        {
            float b = bar * 4f;
            seq.Chord(b, 3.8f, chords[bar], Instrument.Pad, 0.22f);
            seq.Arpeggio(b, 4f, arps[bar], 0.5f, Instrument.Pluck, 0.14f);
            seq.Note(b, 1.8f, roots[bar], Instrument.Bass, 0.3f);
            seq.Note(b + 2f, 1.8f, roots[bar], Instrument.Bass, 0.24f);
        }
        // A few bell notes on top, one phrase across the four bars.
        string[] melody = ["G5", "E5", "C6", "B5"];
        for (int bar = 0; bar < 4; bar++) seq.Note(bar * 4f + 1f, 2f, melody[bar], Instrument.Bell, 0.1f);
        // 16 beats are the four bars of four, 10 s at 96 bpm. The length must match the bars
        // written above, or the loop gains a gap or cuts the phrase.
        var s = Warm(seq.RenderLoop(16f), 6000f, circular: true);
        return Synth.ToClip("MenuMusic", Synth.Normalize(s, 0.6f));
    }

    private static AudioClip BuildMissionMusic()
    {
        var seq = new Sequence(116f);
        string[] chords = ["A3 C4 E4", "F3 A3 C4", "C4 E4 G4", "G3 B3 D4"];
        string[] arps = ["A4 C5 E5 A5", "F4 A4 C5 F5", "C5 E5 G5 C6", "G4 B4 D5 G5"];
        string[] roots = ["A1", "F1", "C2", "G1"];
        // Kick and snare are rendered once and reused for every stroke, while each hat is made
        // anew from its own seed.
        var kick = Kick();
        var snare = Snare(61);
        for (int bar = 0; bar < 4; bar++)
        {
            float b = bar * 4f;
            seq.Chord(b, 3.9f, chords[bar], Instrument.Pad, 0.16f);
            seq.Arpeggio(b, 4f, arps[bar], 0.5f, Instrument.Pluck, 0.1f, upDown: true);
            for (int e = 0; e < 8; e++)
                seq.Note(b + e * 0.5f, 0.4f, roots[bar], Instrument.Bass, e % 2 == 0 ? 0.3f : 0.22f);
            seq.Hit(b, kick, 0.45f).Hit(b + 2f, kick, 0.45f).Hit(b + 2.5f, kick, 0.3f);
            seq.Hit(b + 1f, snare, 0.22f).Hit(b + 3f, snare, 0.22f);
            // Hats sit on the off-beats. Their seeds run from 70 to 85 without repeating, for
            // example 70 + 2 * 4 + 3 = 81, so no two hats in the loop share a seed.
            for (int e = 0; e < 4; e++) seq.Hit(b + e + 0.5f, Hat(70 + bar * 4 + e), 0.1f);
        }
        string[] motif = ["E5", "C5", "G5", "D5"];
        // Each bar states its own motif note, then the next bar's as a softer pickup. The modulo
        // wraps bar 3 to the first note, E5, which leads back into the start of the loop.
        for (int bar = 0; bar < 4; bar++)
            seq.Note(bar * 4f + 0.5f, 1.2f, motif[bar], Instrument.Lead, 0.1f)
               .Note(bar * 4f + 2.5f, 1f, motif[(bar + 1) % 4], Instrument.Lead, 0.08f);
        var s = Warm(seq.RenderLoop(16f), 7000f, circular: true);
        return Synth.ToClip("MissionMusic", Synth.Normalize(s, 0.6f));
    }
}
