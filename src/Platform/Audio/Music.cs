using System.Globalization;

namespace Veltrane.Platform.Audio;

/// <summary>Note names to frequencies, equal temperament with A4 = 440 Hz.</summary>
public static class Notes
{
    /// <summary>MIDI number (60 = C4) to Hz.</summary>
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>"C4", "F#3", "Bb5" (sharps '#', flats 'b', octave 0..9) to a MIDI number.</summary>
    public static int Midi(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        name = name.Trim();
        int step = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note name (C D E F G A B, then #/b, then an octave)."),
        };
        int i = 1;
        while (i < name.Length && name[i] is '#' or 'b') step += name[i++] == '#' ? 1 : -1;
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < -1 || octave > 9)
            throw new FormatException($"'{name}' has no octave (for example C4).");
        return (octave + 1) * 12 + step;
    }

    public static float Frequency(string name) => Frequency(Midi(name));

    /// <summary>Space-separated names ("C4 E4 G4") to Hz.</summary>
    public static float[] Chord(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Frequency).ToArray();
}

/// <summary>
/// How a note sounds: a waveform (with an optional detuned twin and upper partials), an envelope, a
/// low-pass for warmth and a slow vibrato.
/// </summary>
/// <param name="Partials">Extra sine partials as (frequency ratio, level) pairs, for bells and organs.</param>
/// <param name="Brightness">Low-pass cut-off as a multiple of the note's frequency; 0 = none.</param>
/// <param name="DetuneCents">Second oscillator this many cents up, mixed equally (chorus); 0 = none.</param>
public sealed record Instrument(
    Waveform Wave,
    Adsr Envelope,
    float Brightness = 0f,
    float DetuneCents = 0f,
    float VibratoHz = 0f,
    float VibratoCents = 0f,
    (float Ratio, float Level)[]? Partials = null)
{
    /// <summary>Soft plucked string: triangle, quick decay.</summary>
    public static readonly Instrument Pluck = new(Waveform.Triangle, new Adsr(0.004f, 0.35f, 0.15f, 0.25f),
        Partials: [(2f, 0.15f)]);

    /// <summary>Glassy bell: sine with inharmonic partials, long ring.</summary>
    public static readonly Instrument Bell = new(Waveform.Sine, new Adsr(0.003f, 0.6f, 0.0f, 0.4f),
        Partials: [(2.0f, 0.35f), (3.01f, 0.12f), (4.2f, 0.06f)]);

    /// <summary>Warm pad: two detuned saws, well filtered, slow swell.</summary>
    public static readonly Instrument Pad = new(Waveform.Saw, new Adsr(0.35f, 0.5f, 0.7f, 0.8f),
        Brightness: 3f, DetuneCents: 9f, VibratoHz: 4.5f, VibratoCents: 4f);

    /// <summary>Round bass: triangle with a little sine body.</summary>
    public static readonly Instrument Bass = new(Waveform.Triangle, new Adsr(0.008f, 0.25f, 0.6f, 0.12f),
        Brightness: 6f, Partials: [(1f, 0.5f)]);

    /// <summary>Mellow lead: square, filtered, gentle vibrato.</summary>
    public static readonly Instrument Lead = new(Waveform.Square, new Adsr(0.02f, 0.2f, 0.6f, 0.2f),
        Brightness: 2.5f, DetuneCents: 5f, VibratoHz: 5.5f, VibratoCents: 10f);

    /// <summary>Soft brass: saw with a slower attack, filtered.</summary>
    public static readonly Instrument Brass = new(Waveform.Saw, new Adsr(0.045f, 0.25f, 0.75f, 0.25f),
        Brightness: 3.5f, DetuneCents: 6f, VibratoHz: 5f, VibratoCents: 6f);

    /// <summary>One note of <paramref name="frequency"/> Hz held <paramref name="heldSeconds"/>, with its release after; peak about <paramref name="amplitude"/>.</summary>
    public float[] Render(float frequency, float heldSeconds, float amplitude = 0.3f, int rate = Synth.SampleRate)
    {
        float length = heldSeconds + Envelope.Release;
        int n = Synth.Frames(length, rate);
        var s = new float[n];
        double p1 = 0, p2 = 0;
        float detune = MathF.Pow(2f, DetuneCents / 1200f);
        var partials = Partials ?? [];
        var partialPhase = new double[partials.Length];
        float level = DetuneCents != 0f ? 0.5f : 1f;
        float norm = 1f;
        foreach (var (_, l) in partials) norm += l;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float vib = VibratoCents != 0f ? MathF.Pow(2f, VibratoCents / 1200f * MathF.Sin(2f * MathF.PI * VibratoHz * t) * MathF.Min(1f, t * 2f)) : 1f;
            float f = frequency * vib;
            float dt1 = f / rate, dt2 = f * detune / rate;
            float x = Synth.Wave(Wave, (float)p1, dt1) * level;
            if (DetuneCents != 0f) x += Synth.Wave(Wave, (float)p2, dt2) * level;
            p1 += dt1; p1 -= Math.Floor(p1);
            p2 += dt2; p2 -= Math.Floor(p2);
            for (int k = 0; k < partials.Length; k++)
            {
                x += partials[k].Level * MathF.Sin(2f * MathF.PI * (float)partialPhase[k]);
                partialPhase[k] += f * partials[k].Ratio / rate;
                partialPhase[k] -= Math.Floor(partialPhase[k]);
            }
            s[i] = x / norm * Envelope.LevelAt(t, heldSeconds) * amplitude;
        }
        if (Brightness > 0f) Synth.LowPass(s, frequency * Brightness, rate);
        return s;
    }
}

/// <summary>
/// Notes on a beat grid, rendered to one buffer: write jingles and music phrases with chords and
/// arpeggios, then <see cref="Render"/> (ends when the last note has rung out) or <see cref="RenderLoop"/>
/// (exactly a number of beats long; notes ringing past the end carry over into the start).
/// </summary>
public sealed class Sequence
{
    private readonly List<(float beat, float[] sound)> events = new();

    /// <param name="bpm">Beats per minute (a beat is a quarter note).</param>
    public Sequence(float bpm, int rate = Synth.SampleRate)
    {
        if (!(bpm > 0f) || !float.IsFinite(bpm)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "Tempo must be above 0 beats per minute.");
        Bpm = bpm;
        Rate = rate;
    }

    public float Bpm { get; }
    public int Rate { get; }

    /// <summary>Seconds per beat.</summary>
    public float BeatSeconds => 60f / Bpm;

    /// <summary>A note at <paramref name="beat"/> (0-based) held for <paramref name="beats"/>.</summary>
    public Sequence Note(float beat, float beats, string note, Instrument instrument, float gain = 0.3f) =>
        Add(beat, instrument.Render(Notes.Frequency(note), beats * BeatSeconds, gain, Rate));

    public Sequence Note(float beat, float beats, float frequency, Instrument instrument, float gain = 0.3f) =>
        Add(beat, instrument.Render(frequency, beats * BeatSeconds, gain, Rate));

    /// <summary>Every note of "C4 E4 G4" together, each at <paramref name="gain"/> divided by √count so that chords do not shout.</summary>
    public Sequence Chord(float beat, float beats, string notes, Instrument instrument, float gain = 0.3f)
    {
        var freqs = Notes.Chord(notes);
        float each = gain / MathF.Sqrt(Math.Max(1, freqs.Length));
        foreach (var f in freqs) Note(beat, beats, f, instrument, each);
        return this;
    }

    /// <summary>
    /// The notes of "C4 E4 G4" one after another every <paramref name="stepBeats"/>, cycling through them
    /// (up, or up and back down with <paramref name="upDown"/>) until <paramref name="beats"/> are filled.
    /// </summary>
    public Sequence Arpeggio(float beat, float beats, string notes, float stepBeats, Instrument instrument,
        float gain = 0.25f, bool upDown = false)
    {
        if (!(stepBeats > 0f)) throw new ArgumentOutOfRangeException(nameof(stepBeats), stepBeats, "Step must be above 0 beats.");
        var freqs = Notes.Chord(notes);
        if (freqs.Length == 0) return this;
        var order = new List<float>(freqs);
        if (upDown) for (int i = freqs.Length - 2; i > 0; i--) order.Add(freqs[i]);
        int steps = (int)MathF.Round(beats / stepBeats);
        for (int k = 0; k < steps; k++)
            Note(beat + k * stepBeats, stepBeats, order[k % order.Count], instrument, gain);
        return this;
    }

    /// <summary>A ready-made sound (a drum hit) at <paramref name="beat"/>.</summary>
    public Sequence Hit(float beat, float[] sound, float gain = 1f)
    {
        var copy = (float[])sound.Clone();
        if (gain != 1f) Synth.Gain(copy, gain);
        return Add(beat, copy);
    }

    private Sequence Add(float beat, float[] sound)
    {
        if (!(beat >= 0f)) throw new ArgumentOutOfRangeException(nameof(beat), beat, "Beats count from 0.");
        events.Add((beat, sound));
        return this;
    }

    private int FrameOf(float beat) => (int)MathF.Round(beat * BeatSeconds * Rate);

    /// <summary>Everything, until the last note has rung out.</summary>
    public float[] Render()
    {
        int n = 0;
        foreach (var (beat, sound) in events) n = Math.Max(n, FrameOf(beat) + sound.Length);
        var s = new float[n];
        foreach (var (beat, sound) in events) Synth.MixInto(s, sound, FrameOf(beat));
        return s;
    }

    /// <summary>Exactly <paramref name="beats"/> long; what rings past the end is added at the start, so it loops without a seam.</summary>
    public float[] RenderLoop(float beats)
    {
        var s = new float[FrameOf(beats)];
        foreach (var (beat, sound) in events) Synth.MixInto(s, sound, FrameOf(beat) % Math.Max(1, s.Length), 1f, wrap: true);
        return s;
    }
}
