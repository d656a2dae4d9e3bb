using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Audio;

/// <summary>
/// Runs the engine's sound: at the end of every frame (after destruction) it advances each sounding source
/// by the frame's real time, works out its gain and pan from the listener, and hands both to the device.
/// One per engine; <see cref="Of"/> adds a silent one on first use, and a host swaps in a real output
/// with <see cref="UseDevice"/>. The per-frame pass allocates nothing.
/// </summary>
public sealed class AudioModule : EngineModule
{
    // Pan never reaches a single ear: a source straight to the side still reaches the other one a little.
    private const float PanWidth = 0.6f;
    private const int OneShotCapacity = 32;

    private struct OneShot
    {
        public AudioSource? Owner;
        public AudioClip? Clip;
        public double Time;
        public float VolumeScale;
        public int Voice;
        public int SkipFrame;
        public long Serial;
        public bool VoicePlaying;
    }

    private readonly List<AudioSource> sounding = new();
    private readonly List<AudioListener> listeners = new();
    private readonly OneShot[] oneShots = new OneShot[OneShotCapacity];
    private IAudioDevice device;
    private bool openTried;
    private long oneShotSerial;
    private float listenerVolume = 1f;

    public AudioModule(IAudioDevice? device = null)
    {
        this.device = device ?? new NullAudioDevice();
        for (int i = 0; i < oneShots.Length; i++) oneShots[i].Voice = -1;
    }

    /// <summary>Late, so that every other module's frame end has run.</summary>
    public override int Order => 1000;

    public IAudioDevice Device => device;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, AudioModule> joining = new();

    /// <summary>
    /// The engine's audio module, added with a silent device if it has none yet. Hosts should add theirs
    /// before the first frame; one made during a frame joins the module list after that frame's updates
    /// (a button handler may run inside another module's pass, where the list cannot change).
    /// </summary>
    public static AudioModule Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var found = engine.GetModule<AudioModule>();
        if (found != null) return found;
        if (joining.TryGetValue(engine, out var waiting)) return waiting;
        var made = new AudioModule();
        if (!engine.InFrame) return engine.AddModule(made);
        joining.Add(engine, made);
        void Join()
        {
            engine.AfterLateUpdate -= Join;
            joining.Remove(engine);
            if (engine.GetModule<AudioModule>() == null) engine.AddModule(made);
        }
        engine.AfterLateUpdate += Join;
        return made;
    }

    /// <summary>Holds every source that does not ignore it: their time stops and they fall silent. Sources started meanwhile wait.</summary>
    public bool ListenerPaused { get; set; }

    /// <summary>Master gain, 0..1. Default 1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f)
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Volume must be a finite number.");
    }

    /// <summary>The listener that hears: the one enabled last and still enabled, or none.</summary>
    public AudioListener? ActiveListener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Sources that are playing, paused, scheduled or sounding a one-shot.</summary>
    public int SoundingCount => sounding.Count;

    /// <summary>One-shots in progress, all sources together.</summary>
    public int OneShotCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var s in oneShots.AsSpan()) if (s.Owner != null) n++;
            return n;
        }
    }

    /// <summary>
    /// Replaces the output. Voices move to the new device at the end of the next frame; the old device is
    /// closed. The new one is opened here.
    /// </summary>
    public void UseDevice(IAudioDevice newDevice)
    {
        ArgumentNullException.ThrowIfNull(newDevice);
        if (ReferenceEquals(newDevice, device)) return;
        foreach (var s in sounding) ForgetVoice(s);
        for (int i = 0; i < oneShots.Length; i++)
        {
            device.ReleaseVoice(oneShots[i].Voice);
            oneShots[i].Voice = -1;
            oneShots[i].VoicePlaying = false;
        }
        device.Close();
        device = newDevice;
        openTried = true;
        device.Open();
    }

    /// <summary>
    /// Share of full volume at <paramref name="distance"/> metres: 1 up to <paramref name="minDistance"/>,
    /// then falling as min/d (the ear's roughly logarithmic scale: -6 dB per doubling), shifted so that it
    /// reaches 0 at <paramref name="maxDistance"/>.
    /// </summary>
    public static float DistanceAttenuation(float distance, float minDistance, float maxDistance)
    {
        if (!(distance > minDistance)) return 1f;
        if (maxDistance <= minDistance || distance >= maxDistance) return distance >= maxDistance ? 0f : 1f;
        float atMax = minDistance / maxDistance;
        return Math.Clamp((minDistance / distance - atMax) / (1f - atMax), 0f, 1f);
    }

    // ---- sources and listeners ----

    internal void Track(AudioSource s)
    {
        if (s.listIndex >= 0) return;
        s.module = this;
        s.listIndex = sounding.Count;
        sounding.Add(s);
    }

    internal void Untrack(AudioSource s)
    {
        int i = s.listIndex;
        if (i < 0 || i >= sounding.Count || !ReferenceEquals(sounding[i], s)) return;
        ForgetVoice(s);
        int last = sounding.Count - 1;
        if (i != last)
        {
            sounding[i] = sounding[last];
            sounding[i].listIndex = i;
        }
        sounding.RemoveAt(last);
        s.listIndex = -1;
    }

    private void ForgetVoice(AudioSource s)
    {
        device.ReleaseVoice(s.voice);
        s.voice = -1;
        s.voiceClip = null;
        s.voicePlaying = false;
        s.needsSeek = true;
    }

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal void StartOneShot(AudioSource owner, AudioClip clip, float volumeScale)
    {
        int slot = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Owner == null) { slot = i; break; }
            if (oneShots[i].Serial < oldest) { oldest = oneShots[i].Serial; slot = i; }
        }
        // Every slot busy: the oldest one-shot gives way.
        if (oneShots[slot].Owner != null) EndOneShot(slot);
        var engine = owner.GameObject.engine;
        oneShots[slot] = new OneShot
        {
            Owner = owner, Clip = clip, VolumeScale = volumeScale, Voice = -1, Serial = oneShotSerial++,
            SkipFrame = engine.InFrame ? engine.Clock.FrameCount : -1,
        };
        owner.oneShotCount++;
        Track(owner);
    }

    internal void StopOneShots(AudioSource owner)
    {
        if (owner.oneShotCount == 0) return;
        for (int i = 0; i < oneShots.Length; i++)
            if (ReferenceEquals(oneShots[i].Owner, owner)) EndOneShot(i);
    }

    private void EndOneShot(int i)
    {
        ref var o = ref oneShots[i];
        device.ReleaseVoice(o.Voice);
        if (o.Owner != null) o.Owner.oneShotCount--;
        o = default;
        o.Voice = -1;
    }

    // ---- the frame ----

    protected internal override void FrameEnd()
    {
        if (!openTried)
        {
            openTried = true;
            device.Open();
        }
        var clock = Engine.Clock;
        double dt = clock.UnscaledDeltaTime;
        int frame = clock.FrameCount;

        var listener = ActiveListener;
        bool haveListener = listener.Exists() && listener.IsActiveAndEnabled;
        Vector3 ear = default, right = Vector3.UnitX;
        if (haveListener)
        {
            ear = listener!.Transform.Position;
            right = listener.Transform.Right;
        }

        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            var s = sounding[i];
            if (s.destroyed) { s.Stop(); Untrack(s); continue; }
            bool frozen = ListenerPaused && !s.IgnoreListenerPause;
            if (!frozen) s.Advance(dt, frame);
            float gain = Gain(s, haveListener, ear, right, out float pan);
            bool audible = !frozen && s.state == AudioSource.PlayState.Playing && s.delay <= 0;
            s.SetEffective(audible ? gain : 0f, pan);
            SyncMainVoice(s, audible, gain, pan);
        }

        for (int i = 0; i < oneShots.Length; i++)
        {
            ref var o = ref oneShots[i];
            var owner = o.Owner;
            if (owner == null) continue;
            bool frozen = (ListenerPaused && !owner.IgnoreListenerPause) || owner.state == AudioSource.PlayState.Paused;
            if (!frozen && frame != o.SkipFrame) o.Time += dt * owner.Pitch;
            if (owner.destroyed || o.Time >= o.Clip!.Length) { EndOneShot(i); continue; }
            float gain = Gain(owner, haveListener, ear, right, out float pan) * o.VolumeScale;
            bool fresh = o.Voice < 0 && !frozen;
            if (fresh)
            {
                // Retried each frame while the device has no free voice; a late start joins at the right place.
                o.Voice = device.CreateVoice(o.Clip);
                o.VoicePlaying = false;
            }
            device.SetVoice(o.Voice, gain, owner.Pitch, pan, false);
            if (fresh) device.Seek(o.Voice, o.Time);
            if (frozen == o.VoicePlaying)
            {
                if (frozen) device.Stop(o.Voice); else device.Play(o.Voice);
                o.VoicePlaying = !frozen;
            }
        }

        // Stopped sources leave the pass once their one-shots are over.
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            var s = sounding[i];
            if (s.state == AudioSource.PlayState.Stopped && s.oneShotCount == 0) Untrack(s);
        }

        device.Update();
    }

    private float Gain(AudioSource s, bool haveListener, Vector3 ear, Vector3 right, out float pan)
    {
        pan = 0f;
        if (s.Mute) return 0f;
        float gain = s.Volume * listenerVolume;
        float blend = s.SpatialBlend;
        if (blend <= 0f || !haveListener) return gain;
        var offset = s.Transform.Position - ear;
        float distance = offset.Length();
        float attenuation = DistanceAttenuation(distance, s.MinDistance, s.MaxDistance);
        if (distance > 1e-4f) pan = blend * PanWidth * Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f);
        return gain * (1f + (attenuation - 1f) * blend);
    }

    private void SyncMainVoice(AudioSource s, bool audible, float gain, float pan)
    {
        if (!audible)
        {
            if (s.voicePlaying)
            {
                device.Stop(s.voice);
                s.voicePlaying = false;
            }
            return;
        }
        var clip = s.Clip!;
        if (s.voice >= 0 && !ReferenceEquals(s.voiceClip, clip)) ForgetVoice(s);
        if (s.voice < 0)
        {
            s.voice = device.CreateVoice(clip);
            s.voiceClip = clip;
            s.voicePlaying = false;
            s.needsSeek = true;
        }
        device.SetVoice(s.voice, gain, s.Pitch, pan, s.Loop);
        if (s.needsSeek)
        {
            device.Seek(s.voice, s.time);
            s.needsSeek = false;
        }
        if (!s.voicePlaying)
        {
            device.Play(s.voice);
            s.voicePlaying = true;
        }
    }

    protected internal override void Shutdown()
    {
        foreach (var s in sounding) ForgetVoice(s);
        for (int i = 0; i < oneShots.Length; i++)
            if (oneShots[i].Owner != null) EndOneShot(i);
        device.Close();
    }
}
