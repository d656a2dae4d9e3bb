namespace Veltrane.Platform.Audio;

/// <summary>
/// Mixes voices into interleaved stereo float blocks, for a backend that takes a single output stream.
/// Fixed voice slots: creating and releasing voices allocates nothing. Gains ramp over a few
/// milliseconds, so starts, stops and per-frame volume changes do not click; the sum goes through a soft
/// limiter that keeps it inside [-1, 1]. Not thread-safe: call it from one thread.
/// </summary>
public sealed class SoftwareMixer
{
    private struct Voice
    {
        public AudioClip? Clip;
        public double Position; // frames of the clip
        public float Gain, Pitch, Pan;
        public float CurrentLeft, CurrentRight;
        public int Generation;
        public bool InUse, Playing, Stopping, Loop, Releasing;
    }

    private const int SlotBits = 8;
    private const int SlotMask = (1 << SlotBits) - 1;
    private readonly Voice[] voices;
    private readonly float rampPerFrame;

    /// <param name="outputRate">Output sample rate, Hz.</param>
    /// <param name="maxVoices">Voices that can exist at once, 1..256.</param>
    public SoftwareMixer(int outputRate = 44100, int maxVoices = 128)
    {
        if (outputRate < 8000) throw new ArgumentOutOfRangeException(nameof(outputRate), outputRate, "Output rate must be 8000 Hz or more.");
        if (maxVoices < 1 || maxVoices > SlotMask + 1)
            throw new ArgumentOutOfRangeException(nameof(maxVoices), maxVoices, "Between 1 and 256 voices.");
        OutputRate = outputRate;
        voices = new Voice[maxVoices];
        // A full-scale gain change takes about 5 ms.
        rampPerFrame = 1f / (0.005f * outputRate);
    }

    public int OutputRate { get; }

    public int VoiceCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in voices.AsSpan()) if (v.InUse) n++;
            return n;
        }
    }

    public int CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.InUse) continue;
            int generation = v.Generation;
            v = default;
            v.Generation = generation;
            v.InUse = true;
            v.Clip = clip;
            v.Pitch = 1f;
            v.Gain = 1f;
            return i | (generation << SlotBits);
        }
        return -1;
    }

    private ref Voice Slot(int handle, out bool valid)
    {
        int slot = handle & SlotMask;
        if (handle < 0 || slot >= voices.Length)
        {
            valid = false;
            return ref voices[0];
        }
        ref var v = ref voices[slot];
        valid = v.InUse && v.Generation == handle >> SlotBits;
        return ref v;
    }

    /// <summary>Ends a voice; the handle is dead at once, and a playing voice fades out before its slot frees.</summary>
    public void ReleaseVoice(int handle)
    {
        ref var v = ref Slot(handle, out bool ok);
        if (!ok) return;
        v.Generation = (v.Generation + 1) & 0x7FFFFF;
        if (v.Playing)
        {
            v.Stopping = true;
            v.Releasing = true;
        }
        else Free(ref v);
    }

    private static void Free(ref Voice v)
    {
        v.InUse = false;
        v.Releasing = false;
        v.Playing = false;
        v.Clip = null;
    }

    public void SetVoice(int handle, float gain, float pitch, float pan, bool loop)
    {
        ref var v = ref Slot(handle, out bool ok);
        if (!ok) return;
        v.Gain = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
        v.Pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, 4f) : 1f;
        v.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        v.Loop = loop;
    }

    public void Play(int handle)
    {
        ref var v = ref Slot(handle, out bool ok);
        if (!ok) return;
        if (!v.Loop && v.Position >= v.Clip!.FrameCount) v.Position = 0;
        v.Playing = true;
        v.Stopping = false;
    }

    /// <summary>Fades the voice out over a few milliseconds, then halts it.</summary>
    public void Stop(int handle)
    {
        ref var v = ref Slot(handle, out bool ok);
        if (ok && v.Playing) v.Stopping = true;
    }

    public void Seek(int handle, double seconds)
    {
        ref var v = ref Slot(handle, out bool ok);
        if (!ok || !double.IsFinite(seconds)) return;
        var clip = v.Clip!;
        double frames = seconds * clip.Frequency;
        v.Position = v.Loop && clip.FrameCount > 0
            ? ((frames % clip.FrameCount) + clip.FrameCount) % clip.FrameCount
            : Math.Clamp(frames, 0, clip.FrameCount);
    }

    /// <summary>True while audible or fading out.</summary>
    public bool IsPlaying(int handle)
    {
        ref var v = ref Slot(handle, out bool ok);
        return ok && v.Playing;
    }

    /// <summary>Position of a voice, seconds into its clip.</summary>
    public double PositionOf(int handle)
    {
        ref var v = ref Slot(handle, out bool ok);
        return ok ? v.Position / v.Clip!.Frequency : 0;
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of every playing voice.</summary>
    public void Render(Span<float> stereo)
    {
        if ((stereo.Length & 1) != 0) throw new ArgumentException("Stereo blocks hold whole frames (an even count).", nameof(stereo));
        stereo.Clear();
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.InUse && v.Playing) RenderVoice(ref v, stereo);
            if (v.Releasing && !v.Playing) Free(ref v);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Limit(stereo[i]);
    }

    private void RenderVoice(ref Voice v, Span<float> output)
    {
        var clip = v.Clip!;
        var data = clip.data;
        int frames = clip.FrameCount;
        if (frames == 0) { v.Playing = false; return; }
        bool stereoClip = clip.Channels == 2;
        double step = (double)clip.Frequency / OutputRate * v.Pitch;
        float targetLeft = v.Stopping ? 0f : v.Gain * MathF.Min(1f, 1f - v.Pan);
        float targetRight = v.Stopping ? 0f : v.Gain * MathF.Min(1f, 1f + v.Pan);
        float left = v.CurrentLeft, right = v.CurrentRight;
        double pos = v.Position;
        int n = output.Length / 2;
        for (int f = 0; f < n; f++)
        {
            left += Math.Clamp(targetLeft - left, -rampPerFrame, rampPerFrame);
            right += Math.Clamp(targetRight - right, -rampPerFrame, rampPerFrame);
            if (v.Stopping && left == 0f && right == 0f)
            {
                v.Playing = false;
                v.Stopping = false;
                break;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1;
            if (i1 >= frames) i1 = v.Loop ? 0 : i0;
            float t = (float)(pos - i0);
            float sl, sr;
            if (stereoClip)
            {
                sl = data[2 * i0] + (data[2 * i1] - data[2 * i0]) * t;
                sr = data[2 * i0 + 1] + (data[2 * i1 + 1] - data[2 * i0 + 1]) * t;
            }
            else
            {
                sl = sr = data[i0] + (data[i1] - data[i0]) * t;
            }
            output[2 * f] += sl * left;
            output[2 * f + 1] += sr * right;
            pos += step;
            if (pos >= frames)
            {
                if (v.Loop) pos %= frames;
                else
                {
                    pos = frames;
                    v.Playing = false;
                    v.Stopping = false;
                    left = right = 0f;
                    break;
                }
            }
        }
        v.Position = pos;
        v.CurrentLeft = left;
        v.CurrentRight = right;
    }

    // Linear up to 0.8, then a tanh knee that never reaches 1.
    private static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float y = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
        return x < 0 ? -y : y;
    }
}
