/*
 * Checks sound output at three levels: the gain and pan the audio module works out per source, the
 * voice calls a device receives, and the samples SoftwareMixer writes. The first two groups create
 * an Engine, build sources through AudioTest, then step frames, because EffectiveGain,
 * EffectivePan and voice handles are read after a frame has processed the sources. The mixer tests
 * need no engine: they create a voice, play it and call Render with a block of interleaved left
 * and right samples. In the device tests time has two drivers, since engine ticks move the
 * sources' clocks while only an explicit Render moves the mixer's fades.
 */
using System.Numerics;
using Veltrane.Platform.Audio;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Tests.Audio;

/// <summary>Gain and pan as the module hands them to the device.</summary>
public class AudioGainTests
{
    [Fact]
    public void ThreeD_GainFallsWithDistance_TwoDIgnoresIt()
    {
        using var engine = new Engine();
        AudioTest.Listener();
        var clip = AudioTest.Clip(5f);
        // The ends are chosen to fall outside the 1 to 500 m range set below: 0.5 m must give full
        // gain and 600 m exactly zero. The loop further down stops before the last entry because
        // that one has its own exact check.
        float[] distances = [0.5f, 2f, 10f, 50f, 200f, 600f];
        var threeD = distances.Select(d => AudioTest.Source(clip, new Vector3(0, 0, d))).ToArray();
        // These stand at the same positions but keep the default SpatialBlend, so a gain of 1 at
        // 600 m also pins that default to plain 2D.
        var twoD = distances.Select(d => AudioTest.Source(clip, new Vector3(0, 0, d))).ToArray();
        foreach (var s in threeD) { s.SpatialBlend = 1f; s.MinDistance = 1f; s.MaxDistance = 500f; }
        foreach (var s in threeD.Concat(twoD)) s.Play();
        engine.Advance(0.1f);
        Assert.Equal(1f, threeD[0].EffectiveGain, 4);
        for (int i = 1; i < distances.Length - 1; i++)
            Assert.True(threeD[i].EffectiveGain < threeD[i - 1].EffectiveGain, $"no fall-off at {distances[i]} m");
        Assert.Equal(0f, threeD[^1].EffectiveGain);
        Assert.All(twoD, s => Assert.Equal(1f, s.EffectiveGain, 4));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.4995f)]   // about -6 dB per doubling of distance
    [InlineData(4f, 0.2492f)]
    [InlineData(100f, 0.0090f)]
    [InlineData(1000f, 0f)]
    [InlineData(5000f, 0f)]
    public void DistanceAttenuation_InverseDistanceReachingZeroAtMax(float distance, float expected)
    {
        // The table fits (1/d - 1/max) / (1 - 1/max) with a minimum of 1 and a maximum of 1000. At
        // 2 m that is 0.499 / 0.999 = 0.4995, a little under the bare 1/d, which is what lets the
        // curve land on zero at the maximum instead of being cut off there.
        Assert.Equal(expected, AudioModule.DistanceAttenuation(distance, 1f, 1000f), 0.0005f);
    }

    [Fact]
    public void HalfBlend_SitsBetweenTwoDAndThreeD()
    {
        using var engine = new Engine();
        AudioTest.Listener();
        var s = AudioTest.Source(AudioTest.Clip(5f), new Vector3(0, 0, 400f));
        s.SpatialBlend = 0.5f;
        s.Play();
        engine.Advance(0.1f);
        // The source's distances are left unset, so the 1 and 500 here must match the defaults of
        // MinDistance and MaxDistance. The blend is linear between gain 1 and this value, hence
        // half of their sum.
        float full3D = AudioModule.DistanceAttenuation(400f, 1f, 500f);
        Assert.Equal(0.5f * (1f + full3D), s.EffectiveGain, 4);
    }

    [Fact]
    public void Pan_FollowsTheListenersRightAxis()
    {
        using var engine = new Engine();
        var ears = AudioTest.Listener();
        var right = AudioTest.Source(AudioTest.Clip(5f), new Vector3(10f, 0, 0));
        right.SpatialBlend = 1f;
        right.Play();
        engine.Advance(0.1f);
        Assert.True(right.EffectivePan > 0.3f);
        // Half a turn about the vertical axis maps the listener's right from +X to -X. The source
        // stays at +10 on X and so changes sides without moving.
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turn around
        engine.Advance(0.1f);
        Assert.True(right.EffectivePan < -0.3f);
    }

    [Fact]
    public void VolumeMuteAndListenerVolume_Multiply()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(5f));
        s.Volume = 0.5f;
        s.Play();
        AudioListener.Volume = 0.5f;
        engine.Advance(0.1f);
        Assert.Equal(0.25f, s.EffectiveGain, 4);
        // Mute silences the gain but leaves the clock running: 0.1 s before it and 0.5 s under it
        // make the 0.6 s checked below.
        s.Mute = true;
        engine.Advance(0.5f);
        Assert.Equal(0f, s.EffectiveGain);
        Assert.Equal(0.6f, s.Time, 3);
    }

    [Fact]
    public void ListenerPauseAndVolume_BelongToEachEngine()
    {
        using var a = new Engine();
        AudioListener.Pause = true;
        // The static AudioListener properties act on the newest engine, so creating b makes Pause
        // read false again, while the value set earlier stays with a's module.
        using var b = new Engine();
        Assert.False(AudioListener.Pause);
        Assert.True(AudioModule.Of(a).ListenerPaused);
    }
}

/// <summary>What the device receives: voices follow the sources.</summary>
public class AudioDeviceTests
{
    /// <summary>
    /// Passes voice calls to a real mixer that no sound thread drives, so fades and positions move
    /// only when a test calls Mixer.Render. That keeps the timing exact and lets the tests inspect
    /// voices between frames.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly SoftwareMixer Mixer = new(44100, 8);
        public int Updates;
        public bool IsOpen => true;
        public bool Open() => true;
        public void Close() { }
        public int CreateVoice(AudioClip clip) => Mixer.CreateVoice(clip);
        public void ReleaseVoice(int voice) => Mixer.ReleaseVoice(voice);
        public void SetVoice(int voice, float gain, float pitch, float pan, bool loop) => Mixer.SetVoice(voice, gain, pitch, pan, loop);
        public void Play(int voice) => Mixer.Play(voice);
        public void Stop(int voice) => Mixer.Stop(voice);
        public void Seek(int voice, double seconds) => Mixer.Seek(voice, seconds);
        public bool IsPlaying(int voice) => Mixer.IsPlaying(voice);
        public void Update() => Updates++;
    }

    [Fact]
    public void Voices_StartSeekPauseAndRelease_WithTheirSources()
    {
        using var engine = new Engine();
        var device = new RecordingDevice();
        // The module has to be added before the first Play, which would otherwise add one of its
        // own without this device.
        engine.AddModule(new AudioModule(device));
        var s = AudioTest.Source(AudioTest.Clip(5f));
        s.Time = 2f;
        s.Play();
        engine.Tick(AudioTest.Dt);
        Assert.Equal(1, device.Mixer.VoiceCount);
        Assert.True(device.IsPlaying(s.voice));
        // Nothing has been rendered yet, so this position can only come from the module seeking
        // the voice to the source's time, 2 s plus one frame of 0.02 s.
        Assert.Equal(2.0 + AudioTest.Dt, device.Mixer.PositionOf(s.voice), 3); // played from outside a frame: counted from this one
        AudioListener.Pause = true;
        engine.Tick(AudioTest.Dt);
        device.Mixer.Render(new float[2 * 2048]); // let the fade-out finish
        Assert.False(device.IsPlaying(s.voice));
        AudioListener.Pause = false;
        engine.Tick(AudioTest.Dt);
        Assert.True(device.IsPlaying(s.voice));
        s.Stop();
        engine.Tick(AudioTest.Dt);
        device.Mixer.Render(new float[2 * 2048]);
        Assert.Equal(0, device.Mixer.VoiceCount);
        // One Update for each of the four ticks, the paused frame included.
        Assert.Equal(4, device.Updates);
    }

    [Fact]
    public void DeviceOutOfVoices_SoundsStartOnceVoicesFreeUp()
    {
        using var engine = new Engine();
        var device = new RecordingDevice(); // eight voices
        engine.AddModule(new AudioModule(device));
        var clip = AudioTest.Clip(5f);
        // Nine loops and one one-shot compete for eight voices. Eight loops get one, so one loop
        // and the one-shot are left waiting; a negative voice field marks a source that holds
        // none.
        var sources = Enumerable.Range(0, 9).Select(_ => AudioTest.Source(clip, loop: true)).ToList();
        foreach (var x in sources) x.Play();
        sources[0].PlayOneShot(clip);
        engine.Advance(0.2f);
        var waiting = sources.Single(x => x.voice < 0);
        Assert.Equal(8, device.Mixer.VoiceCount);
        var stopped = sources.Where(x => x != waiting).Take(2).ToList();
        foreach (var x in stopped) x.Stop();
        engine.Tick(AudioTest.Dt);
        device.Mixer.Render(new float[2 * 2048]); // the stopped voices fade out and free their slots
        // A second tick is needed because the slots were still fading during the previous one.
        // Only after the render can the module obtain voices for the two waiting sounds.
        engine.Tick(AudioTest.Dt);
        Assert.True(device.IsPlaying(waiting.voice));
        // The source's clock kept running while it had no voice, so it joins at its current time
        // and not at the beginning of the clip.
        Assert.Equal(waiting.Time, device.Mixer.PositionOf(waiting.voice), 3);
        Assert.Equal(8, device.Mixer.VoiceCount); // seven loops and the one-shot
        Assert.All(sources.Except(stopped), x => Assert.True(device.IsPlaying(x.voice)));
    }

    [Fact]
    public void UseDevice_MovesPlayingVoicesToTheNewOutput()
    {
        using var engine = new Engine();
        var s = AudioTest.Source(AudioTest.Clip(5f), loop: true);
        s.Play();
        engine.Advance(1f);
        var device = new RecordingDevice();
        AudioModule.Of(engine).UseDevice(device);
        // The handles of the previous output mean nothing to this device. The frame has to create
        // a voice here and seek it to the source's clock, 1 s plus one frame.
        engine.Tick(AudioTest.Dt);
        Assert.True(device.IsPlaying(s.voice));
        Assert.Equal(1.0 + AudioTest.Dt, device.Mixer.PositionOf(s.voice), 3);
    }
}

/// <summary>The software mixer that real outputs use.</summary>
public class SoftwareMixerTests
{
    private static AudioClip Ramp(int frames, int rate = 44100)
    {
        var data = new float[frames];
        // Each sample is 0.5, so a steady output equals 0.5 times the gain, and a rise at the
        // start of a block must come from the mixer.
        for (int i = 0; i < frames; i++) data[i] = 0.5f;
        return AudioClip.Create("dc", data, 1, rate);
    }

    [Fact]
    public void Render_AppliesGainAndPan_AfterASoftStart()
    {
        var mixer = new SoftwareMixer(44100, 4);
        int v = mixer.CreateVoice(Ramp(44100));
        mixer.SetVoice(v, 0.8f, 1f, 0.5f, false);
        mixer.Play(v);
        var block = new float[2 * 1024];
        mixer.Render(block);
        Assert.True(MathF.Abs(block[0]) < 0.01f, "the start should ramp up, not jump");
        // The end of the block is read because the soft start is over by then. Pan 0.5 halves the
        // left side, 0.5 * 0.8 * 0.5 = 0.2, and leaves the right at 0.4.
        Assert.Equal(0.5f * 0.8f * 0.5f, block[^2], 3);  // left: 1 - pan
        Assert.Equal(0.5f * 0.8f, block[^1], 3);         // right: full
    }

    [Theory]
    [InlineData(1f, 22050, 512)]
    [InlineData(2f, 44100, 2048)]
    [InlineData(1f, 44100, 1024)]
    public void Render_AdvancesByClipRateAndPitch(float pitch, int clipRate, int expectedFrames)
    {
        var mixer = new SoftwareMixer(44100, 4);
        int v = mixer.CreateVoice(Ramp(clipRate * 2, clipRate));
        mixer.SetVoice(v, 1f, pitch, 0f, false);
        mixer.Play(v);
        mixer.Render(new float[2 * 1024]);
        // Each output frame moves the voice by pitch * clipRate / 44100 clip frames. A 22050 Hz
        // clip at pitch 1 covers 512 frames in 1024, and a 44100 Hz clip at pitch 2 covers 2048.
        // The clip lasts 2 s, so its end does not interfere.
        Assert.Equal(expectedFrames / (double)clipRate, mixer.PositionOf(v), 6);
    }

    [Fact]
    public void Render_LoopWraps_OneShotEnds()
    {
        var mixer = new SoftwareMixer(44100, 4);
        var clip = Ramp(1000);
        int loop = mixer.CreateVoice(clip), once = mixer.CreateVoice(clip);
        mixer.SetVoice(loop, 1f, 1f, 0f, true);
        mixer.SetVoice(once, 1f, 1f, 0f, false);
        mixer.Play(loop);
        mixer.Play(once);
        // 2500 frames over a 1000 frame clip wrap the loop twice and leave it at frame 500, while
        // the other voice runs out at frame 1000.
        mixer.Render(new float[2 * 2500]);
        Assert.True(mixer.IsPlaying(loop));
        Assert.Equal(500 / 44100.0, mixer.PositionOf(loop), 6);
        Assert.False(mixer.IsPlaying(once));
    }

    [Fact]
    public void Render_StereoClip_KeepsItsChannels()
    {
        var mixer = new SoftwareMixer(44100, 2);
        var data = new float[2 * 4096];
        for (int i = 0; i < 4096; i++) { data[2 * i] = 0.6f; data[2 * i + 1] = -0.3f; }
        int v = mixer.CreateVoice(AudioClip.Create("st", data, 2, 44100));
        // SetVoice is left out on purpose of the check: a new voice must start at full gain and
        // centre pan, and centre must not lower either channel.
        mixer.Play(v);
        var block = new float[2 * 1024];
        mixer.Render(block);
        Assert.Equal(0.6f, block[^2], 4);
        Assert.Equal(-0.3f, block[^1], 4);
    }

    [Fact]
    public void Render_ManyLoudVoices_StayInsideFullScale()
    {
        var mixer = new SoftwareMixer(44100, 16);
        var clip = AudioClip.Create("full", Enumerable.Repeat(1f, 4096).ToArray(), 1, 44100);
        for (int i = 0; i < 16; i++)
        {
            int v = mixer.CreateVoice(clip);
            mixer.SetVoice(v, 1f, 1f, 0f, true);
            mixer.Play(v);
        }
        var block = new float[2 * 2048];
        // Sixteen voices at full level add up to 16 in each channel, so the mixer has to limit the
        // sum to keep within -1 to 1.
        mixer.Render(block);
        Assert.All(block, x => Assert.InRange(x, -1f, 1f));
    }

    [Fact]
    public void ReleaseVoice_KillsTheHandleAtOnce_FreesTheSlotAfterTheFade()
    {
        // With a single slot, a failed CreateVoice shows that the slot is still taken, and a later
        // success shows that the same slot was reused under a new handle.
        var mixer = new SoftwareMixer(44100, 1);
        var clip = Ramp(44100);
        int v = mixer.CreateVoice(clip);
        mixer.Play(v);
        mixer.Render(new float[2 * 512]);
        mixer.ReleaseVoice(v);
        Assert.False(mixer.IsPlaying(v));
        Assert.Equal(-1, mixer.CreateVoice(clip));  // still fading out
        mixer.Render(new float[2 * 512]);
        int again = mixer.CreateVoice(clip);
        Assert.NotEqual(-1, again);
        Assert.NotEqual(v, again);
        mixer.SetVoice(v, 0.1f, 1f, 0f, false);     // a stale handle touches nothing
        mixer.Play(again);
        Assert.True(mixer.IsPlaying(again));
    }
}
