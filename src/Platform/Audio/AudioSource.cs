using Veltrane.Platform.Core;

namespace Veltrane.Platform.Audio;

/// <summary>
/// Plays a clip from its object's position. Playback state is the engine's own and runs without any sound
/// device: the audio module advances it at the end of every frame by the frame's real (unscaled) time
/// times <see cref="Pitch"/>, so sources keep playing at time scale 0 unless the listener is paused
/// (<see cref="AudioListener.Pause"/>) and the source does not ignore that.
/// <para>Disabling or destroying the source stops it. A source that is playing, scheduled or sounding a
/// one-shot costs a little each frame; a stopped one costs nothing.</para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal enum PlayState : byte { Stopped, Playing, Paused }

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;

    [NonSerialized] internal PlayState state;
    [NonSerialized] internal double time;          // seconds into the clip
    [NonSerialized] internal double delay;         // seconds left before a scheduled start
    [NonSerialized] internal int skipFrame;        // frame in which Play was called: no advance then
    [NonSerialized] internal int voice = -1;
    [NonSerialized] internal AudioClip? voiceClip;
    [NonSerialized] internal bool voicePlaying;
    [NonSerialized] internal bool needsSeek;
    [NonSerialized] internal int listIndex = -1;
    [NonSerialized] internal int oneShotCount;
    [NonSerialized] internal AudioModule? module;
    [NonSerialized] private bool controlled;       // Play/Stop/Pause was called: the automatic start stands down
    [NonSerialized] private float effectiveGain;
    [NonSerialized] private float effectivePan;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (state != PlayState.Stopped) StopMain();
            clip = value;
            time = 0;
        }
    }

    /// <summary>Wraps at the clip's end instead of stopping. Default false.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source while its time runs on. Default false.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts playing when enabled (or at its first frame, if the clip was set after it was added). Default false.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu clicks). Default false.</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>Loudness, 0..1 (values outside are clamped). Default 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(Finite(value, nameof(Volume)), 0f, 1f);
    }

    /// <summary>Playback speed factor, 0..3 (clamped); raises the tone and runs <see cref="Time"/> faster. Default 1.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Math.Clamp(Finite(value, nameof(Pitch)), 0f, 3f);
    }

    /// <summary>0 = heard the same everywhere (2D), 1 = fully placed in the world (3D), in between a blend. Default 0.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Math.Clamp(Finite(value, nameof(SpatialBlend)), 0f, 1f);
    }

    /// <summary>Metres within which a 3D source is at full volume. Default 1.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = MathF.Max(0.01f, Finite(value, nameof(MinDistance)));
    }

    /// <summary>Metres at which a 3D source falls silent. Default 500.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = MathF.Max(0.01f, Finite(value, nameof(MaxDistance)));
    }

    /// <summary>
    /// Playback position, seconds into the clip. Setting it wraps into the clip when looping, else clamps to
    /// [0, length]; set on a stopped source, the next <see cref="Play"/> starts there.
    /// </summary>
    public float Time
    {
        get => (float)time;
        set
        {
            Finite(value, nameof(Time));
            if (clip == null || clip.Length <= 0f) { time = 0; return; }
            double length = clip.FrameCount / (double)clip.Frequency;
            time = Loop ? ((value % length) + length) % length : Math.Clamp(value, 0, length);
            needsSeek = true;
        }
    }

    /// <summary>Playing (or waiting on <see cref="PlayDelayed"/>), or sounding a one-shot; false when paused or stopped.</summary>
    public bool IsPlaying => state == PlayState.Playing || (oneShotCount > 0 && state != PlayState.Paused);

    /// <summary>Gain handed to the device at the end of the last frame (volume × distance × listener volume; 0 when silent).</summary>
    public float EffectiveGain => effectiveGain;

    /// <summary>Pan handed to the device at the end of the last frame, -1 (left) .. 1 (right).</summary>
    public float EffectivePan => effectivePan;

    internal void SetEffective(float gain, float pan)
    {
        effectiveGain = gain;
        effectivePan = pan;
    }

    /// <summary>Plays the clip from the start (or from a <see cref="Time"/> set while stopped).</summary>
    public void Play() => Start(0);

    /// <summary>As <see cref="Play"/>, after <paramref name="seconds"/> of the clock sources run on.</summary>
    public void PlayDelayed(float seconds) => Start(MathF.Max(0f, Finite(seconds, "seconds")));

    private void Start(double wait)
    {
        controlled = true;
        if (!CanSound("play")) return;
        if (clip == null)
        {
            Log.Warning($"AudioSource on '{Name}' has no clip to play.");
            return;
        }
        if (state != PlayState.Stopped) time = 0;
        state = PlayState.Playing;
        delay = wait;
        needsSeek = true;
        MarkStarted();
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once over whatever the source plays, at <see cref="Volume"/> ×
    /// <paramref name="volumeScale"/> and the source's pitch and place. Several may overlap.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanSound("play a one-shot")) return;
        if (oneShot == null)
        {
            Log.Warning($"AudioSource on '{Name}' was given no clip for a one-shot.");
            return;
        }
        ModuleOrAttach().StartOneShot(this, oneShot, Math.Clamp(Finite(volumeScale, nameof(volumeScale)), 0f, 1f));
    }

    /// <summary>Stops the clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        controlled = true;
        StopMain();
        module?.StopOneShots(this);
    }

    /// <summary>Holds playback where it is, one-shots included; <see cref="UnPause"/> resumes.</summary>
    public void Pause()
    {
        controlled = true;
        if (state == PlayState.Playing) state = PlayState.Paused;
    }

    public void UnPause()
    {
        controlled = true;
        if (state != PlayState.Paused) return;
        state = PlayState.Playing;
        MarkStarted();
    }

    private void StopMain()
    {
        state = PlayState.Stopped;
        time = 0;
        delay = 0;
        needsSeek = true;
    }

    private void MarkStarted()
    {
        var engine = gameObjectField.engine;
        // Sound that starts during a frame has not been heard by that frame's end.
        skipFrame = engine.InFrame ? engine.Clock.FrameCount : -1;
        ModuleOrAttach().Track(this);
    }

    private AudioModule ModuleOrAttach() => module ??= AudioModule.Of(gameObjectField.engine);

    private bool CanSound(string what)
    {
        if (destroyed || !Enabled || !gameObjectField.ActiveInHierarchy || gameObjectField.home != ObjectHome.Live)
        {
            Log.Warning($"AudioSource on '{gameObjectField.Name}' cannot {what}: it is disabled, inactive or not in play.");
            return false;
        }
        return true;
    }

    /// <summary>Moves time on by <paramref name="dt"/> real seconds; ends or wraps at the clip's end.</summary>
    internal void Advance(double dt, int frame)
    {
        if (state != PlayState.Playing || frame == skipFrame) return;
        if (clip == null) { StopMain(); return; }
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0) return;
            dt = -delay;
            delay = 0;
            needsSeek = true;
        }
        time += dt * pitch;
        double length = clip.FrameCount / (double)clip.Frequency;
        if (time < length) return;
        if (Loop && length > 0) time %= length;
        else StopMain();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void Start()
    {
        // Added in code, then given its clip: the enable came too early to play.
        if (PlayOnAwake && !controlled && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        controlled = false;
        module?.Untrack(this);
    }

    protected internal override void OnCloned()
    {
        voice = -1;
        listIndex = -1;
    }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "Must be a finite number.");
}
