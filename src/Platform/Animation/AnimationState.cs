namespace Veltrane.Platform.Animation;

/// <summary>
/// One clip in one <see cref="Animation"/>: its time, speed and weight. A stopped state rewinds to 0; set
/// <see cref="Time"/> or <see cref="NormalizedTime"/> before playing it to start it elsewhere.
/// </summary>
public sealed class AnimationState
{
    internal float fadeTarget;
    internal float fadeRate;
    internal int[] curveNodes = [];
    private float time;

    internal AnimationState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>From the clip; may be changed per state.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds into the clip: 0..<see cref="Length"/>, a loop kept within one turn.</summary>
    public float Time
    {
        get => time;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"Time of '{Name}' set to {value}: not a finite value.", nameof(value));
            time = Wrap(value);
            Finished = false;
        }
    }

    /// <summary>Time as a share of the length, 0..1; 1 once a one-shot clip has ended.</summary>
    public float NormalizedTime
    {
        get => time / Length;
        set => Time = value * Length;
    }

    /// <summary>Multiplies the frame time; negative plays backwards. Default 1.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"Speed of '{Name}' set to {value}: not a finite value.", nameof(value));
            speed = value;
        }
    }
    private float speed = 1f;

    /// <summary>Share of the pose, 0..1; fades move it.</summary>
    public float Weight { get; internal set; }

    /// <summary>In play: it advances and shapes the pose (a finished one-shot still holds its pose).</summary>
    public bool Enabled { get; internal set; }

    /// <summary>A one-shot that reached its end; it holds its last pose until played again.</summary>
    public bool Finished { get; private set; }

    /// <summary>Playing and not yet at the end of a one-shot.</summary>
    public bool IsPlaying => Enabled && !Finished;

    internal void Advance(float dt)
    {
        if (!Enabled || Finished) return;
        float t = time + dt * speed;
        if (WrapMode == WrapMode.Loop)
        {
            time = Wrap(t);
            return;
        }
        if (speed >= 0f ? t >= Length : t <= 0f)
        {
            time = speed >= 0f ? Length : 0f;
            Finished = true;
            return;
        }
        time = Math.Max(t, 0f);
    }

    internal void Stop()
    {
        Enabled = false;
        Weight = 0f;
        fadeRate = 0f;
        fadeTarget = 0f;
        time = 0f;
        Finished = false;
    }

    private float Wrap(float t)
    {
        if (WrapMode != WrapMode.Loop) return Math.Clamp(t, 0f, Length);
        t %= Length;
        return t < 0f ? t + Length : t;
    }

    public override string ToString() => $"{Name} t={time:0.###} w={Weight:0.##}{(IsPlaying ? " playing" : Finished ? " finished" : "")}";
}
