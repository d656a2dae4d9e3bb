using Raylib_cs;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Raylib;

/// <summary>
/// Sound through Raylib: every voice is mixed in C# (<see cref="SoftwareMixer"/>) into one stereo float
/// stream, refilled from the main thread once a frame. Pitch, seeking and looping are then exact and no
/// native sound is made per clip. When no output device opens (no sound card, no native library), it logs
/// one line and behaves as the silent device.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    private const int OutputRate = 44100;
    // Frames per stream buffer: about 46 ms. Raylib double-buffers, so a frame may be up to ~90 ms late
    // before the output runs dry. Raylib raises a buffer to the device period if that is larger; periods
    // are far below this, and a larger one would only pad each buffer with silence.
    private const int BufferFrames = 2048;

    private readonly SoftwareMixer mixer = new(OutputRate);
    private readonly float[] block = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool deviceOpen, streamOpen, attempted;

    public bool IsOpen => streamOpen;

    /// <summary>Master output level, 0..1, on top of the engine's listener volume. Default 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    public bool Open()
    {
        if (streamOpen) return true;
        // One attempt (and one log line) per device object; a machine without sound stays silent quietly.
        if (attempted) return false;
        attempted = true;
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                Log.Info("Audio: no output device could be opened; the game runs silent.");
                return false;
            }
            deviceOpen = true;
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            stream = Raylib_cs.Raylib.LoadAudioStream(OutputRate, 32, 2);
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(0); // back to Raylib's own size for anyone else
            if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
            {
                Log.Info("Audio: the output stream could not be made; the game runs silent.");
                Close();
                return false;
            }
            streamOpen = true;
            // Prime both buffers with silence so the stream starts cleanly.
            Array.Clear(block);
            fixed (float* p = block)
            {
                Raylib_cs.Raylib.UpdateAudioStream(stream, p, BufferFrames);
                Raylib_cs.Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
            Raylib_cs.Raylib.PlayAudioStream(stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"Audio: the sound library is unavailable ({e.GetType().Name}); the game runs silent.");
            deviceOpen = false;
            streamOpen = false;
            return false;
        }
    }

    public void Close()
    {
        if (streamOpen)
        {
            Raylib_cs.Raylib.StopAudioStream(stream);
            Raylib_cs.Raylib.UnloadAudioStream(stream);
            streamOpen = false;
            attempted = false;
        }
        if (deviceOpen)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }

    public int CreateVoice(AudioClip clip) => streamOpen ? mixer.CreateVoice(clip) : -1;
    public void ReleaseVoice(int voice) => mixer.ReleaseVoice(voice);
    public void SetVoice(int voice, float gain, float pitch, float pan, bool loop) =>
        mixer.SetVoice(voice, gain * Math.Clamp(MasterVolume, 0f, 1f), pitch, pan, loop);
    public void Play(int voice) => mixer.Play(voice);
    public void Stop(int voice) => mixer.Stop(voice);
    public void Seek(int voice, double seconds) => mixer.Seek(voice, seconds);
    public bool IsPlaying(int voice) => streamOpen && mixer.IsPlaying(voice);

    /// <summary>Refills every stream buffer the output has used up (at most two).</summary>
    public void Update()
    {
        if (!streamOpen) return;
        for (int i = 0; i < 2 && Raylib_cs.Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(block);
            fixed (float* p = block) Raylib_cs.Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }
}
