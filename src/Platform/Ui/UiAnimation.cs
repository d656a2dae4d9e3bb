using System.Numerics;
using Veltrane.Platform.Core;

namespace Veltrane.Platform.Ui;

public enum UiWrapMode
{
    /// <summary>Plays once, leaves the last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>Plays once and holds the last pose, still playing.</summary>
    ClampForever,
}

/// <summary>What a clip sets at one moment; null parts are left alone.</summary>
public readonly record struct UiPose(Vector2? Position, Vector3? Scale, float? Alpha, float? Rotation);

/// <summary>
/// A named UI animation: keys (seconds, value) for the anchored position (canvas units), scale, alpha (0..1)
/// and z rotation (degrees, counter-clockwise on screen), each interpolated linearly between its keys.
/// </summary>
public sealed class UiAnimationClip
{
    private readonly List<(float t, Vector2 v)> position = new();
    private readonly List<(float t, Vector3 v)> scale = new();
    private readonly List<(float t, float v)> alpha = new();
    private readonly List<(float t, float v)> rotation = new();

    public UiAnimationClip(string name, UiWrapMode wrap = UiWrapMode.Once)
    {
        Name = name;
        Wrap = wrap;
    }

    public string Name { get; }
    public UiWrapMode Wrap { get; set; }

    /// <summary>Seconds: the time of the last key.</summary>
    public float Length { get; private set; }

    public UiAnimationClip PositionKey(float time, Vector2 anchored) => Add(position, time, anchored);
    public UiAnimationClip ScaleKey(float time, float uniform) => Add(scale, time, new Vector3(uniform, uniform, 1f));
    public UiAnimationClip ScaleKey(float time, Vector3 s) => Add(scale, time, s);
    public UiAnimationClip AlphaKey(float time, float a) => Add(alpha, time, a);
    public UiAnimationClip RotationKey(float time, float degrees) => Add(rotation, time, degrees);

    private UiAnimationClip Add<T>(List<(float t, T v)> keys, float time, T value)
    {
        if (!(time >= 0) || !float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "Key times are seconds from 0.");
        int i = keys.FindIndex(k => k.t > time);
        if (i < 0) keys.Add((time, value)); else keys.Insert(i, (time, value));
        Length = MathF.Max(Length, time);
        return this;
    }

    public UiPose Sample(float time) => new(
        Sample(position, time, Vector2.Lerp), Sample(scale, time, Vector3.Lerp),
        Sample(alpha, time, float.Lerp), Sample(rotation, time, float.Lerp));

    private static T? Sample<T>(List<(float t, T v)> keys, float time, Func<T, T, float, T> lerp) where T : struct
    {
        if (keys.Count == 0) return null;
        if (time <= keys[0].t) return keys[0].v;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].t) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            return t1 <= t0 ? v1 : lerp(v0, v1, (time - t0) / (t1 - t0));
        }
        return keys[^1].v;
    }
}

/// <summary>The play state of one clip in a <see cref="UiAnimation"/>.</summary>
public sealed class UiAnimationState
{
    internal UiAnimationState(UiAnimationClip clip) => Clip = clip;

    public UiAnimationClip Clip { get; }
    public string Name => Clip.Name;

    /// <summary>Seconds into the clip; settable (a start time).</summary>
    public float Time { get; set; }

    /// <summary>Multiplier of this clip's playback; default 1.</summary>
    public float Speed { get; set; } = 1f;

    public float Length => Clip.Length;
    public bool Playing { get; internal set; }
}

/// <summary>
/// Plays named clips on a UI element: <see cref="Play(string)"/> starts one (a clip already playing goes on
/// from where it is), <see cref="CrossFade"/> blends from the current pose into one over a time. Runs on scaled
/// time unless <see cref="UseUnscaledTime"/>. Poses apply to the element's RectTransform, Transform scale and
/// z rotation, and alpha (its CanvasGroup if it has one, else the alpha of its graphics' colours).
/// </summary>
public sealed class UiAnimation : Behaviour
{
    [NonSerialized] private Dictionary<string, UiAnimationState>? states;
    [NonSerialized] private UiAnimationState? current;
    [NonSerialized] private UiPose fadeFrom;
    [NonSerialized] private float fadeTime, fadeElapsed;

    /// <summary>Clips added by content before the first frame.</summary>
    public List<UiAnimationClip> Clips = new();

    /// <summary>Played at the first frame when set.</summary>
    public string? PlayOnStart;

    /// <summary>Multiplier of every clip's playback; default 1.</summary>
    public float Speed = 1f;

    public bool UseUnscaledTime;

    public UiAnimationState this[string name] =>
        Find(name) ?? throw new KeyNotFoundException($"'{Name}' has no UI animation clip named '{name}'.");

    private Dictionary<string, UiAnimationState> States => states ??= new(StringComparer.Ordinal);

    private UiAnimationState? Find(string name)
    {
        if (States.TryGetValue(name, out var s)) return s;
        var clip = Clips.Find(c => c.Name == name);
        if (clip == null) return null;
        s = new UiAnimationState(clip);
        States[name] = s;
        return s;
    }

    public void AddClip(UiAnimationClip clip)
    {
        Clips.RemoveAll(c => c.Name == clip.Name);
        States.Remove(clip.Name);
        Clips.Add(clip);
    }

    public bool IsPlaying => current?.Playing == true;
    public bool IsPlayingClip(string name) => current?.Name == name && current.Playing;

    /// <summary>False (and a warning) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var s = Find(name);
        if (s == null) { Log.Warning($"'{Name}' has no UI animation clip named '{name}'."); return false; }
        if (current == s && s.Playing) return true;
        current = s;
        s.Time = 0;
        s.Playing = true;
        fadeTime = 0;
        Apply(s.Clip.Sample(0));
        return true;
    }

    public bool CrossFade(string name, float seconds = 0.3f)
    {
        var s = Find(name);
        if (s == null) { Log.Warning($"'{Name}' has no UI animation clip named '{name}'."); return false; }
        fadeFrom = CurrentPose();
        fadeTime = MathF.Max(0f, seconds);
        fadeElapsed = 0;
        if (current != s || !s.Playing) s.Time = 0;
        current = s;
        s.Playing = true;
        return true;
    }

    public void Stop()
    {
        if (current != null) current.Playing = false;
        current = null;
    }

    protected internal override void Start()
    {
        if (!string.IsNullOrEmpty(PlayOnStart)) Play(PlayOnStart);
    }

    protected internal override void Update()
    {
        var s = current;
        if (s == null || !s.Playing) return;
        float dt = (UseUnscaledTime ? Engine.Current.Clock.UnscaledDeltaTime : Engine.Current.Clock.DeltaTime) * Speed * s.Speed;
        Advance(s, dt);
    }

    /// <summary>Moves the current clip on by <paramref name="dt"/> seconds of its own time and applies it.</summary>
    private void Advance(UiAnimationState s, float dt)
    {
        s.Time += dt;
        float len = s.Clip.Length;
        float t = s.Time;
        switch (s.Clip.Wrap)
        {
            case UiWrapMode.Loop:
                t = len > 0 ? t % len : 0;
                if (t < 0) t += len;
                break;
            case UiWrapMode.Once when t >= len:
                t = len;
                s.Playing = false;
                break;
            default:
                t = Math.Clamp(t, 0, len);
                break;
        }
        var pose = s.Clip.Sample(t);
        if (fadeTime > 0)
        {
            fadeElapsed += MathF.Abs(dt);
            float w = Math.Clamp(fadeElapsed / fadeTime, 0f, 1f);
            pose = Blend(fadeFrom, pose, w);
            if (w >= 1f) fadeTime = 0;
        }
        Apply(pose);
    }

    private static UiPose Blend(UiPose a, UiPose b, float w) => new(
        b.Position is { } bp ? Vector2.Lerp(a.Position ?? bp, bp, w) : null,
        b.Scale is { } bs ? Vector3.Lerp(a.Scale ?? bs, bs, w) : null,
        b.Alpha is { } ba ? float.Lerp(a.Alpha ?? ba, ba, w) : null,
        b.Rotation is { } br ? float.Lerp(a.Rotation ?? br, br, w) : null);

    private UiPose CurrentPose()
    {
        var rt = GetComponent<RectTransform>();
        float z = Transform.LocalEulerAngles.Z;
        if (z > 180f) z -= 360f;
        return new UiPose(rt?.AnchoredPosition, Transform.LocalScale, ReadAlpha(), z);
    }

    private float? ReadAlpha()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) return group.Alpha;
        var g = GetComponent<Graphic>();
        return g?.Color.A;
    }

    private void Apply(UiPose p)
    {
        if (p.Position is { } pos && GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = pos;
        if (p.Scale is { } sc) Transform.LocalScale = sc;
        if (p.Rotation is { } r)
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X, e.Y, r);
        }
        if (p.Alpha is { } a)
        {
            var group = GetComponent<CanvasGroup>();
            if (group != null) group.Alpha = a;
            else
                foreach (var g in GetComponents<Graphic>())
                {
                    var c = g.Color;
                    c.A = Math.Clamp(a, 0f, 1f);
                    g.Color = c;
                }
        }
    }
}

/// <summary>
/// A bar whose <see cref="Fill"/> image moves toward <see cref="Value"/> (percent) at <see cref="Speed"/>
/// percent a second and whose <see cref="Label"/> reads "&lt;n&gt; %" of the shown value, rounded.
/// </summary>
public sealed class ProgressBar : Behaviour
{
    private float value;

    public Image? Fill;
    public Text? Label;

    /// <summary>Percent a second; default 100.</summary>
    public float Speed = 100f;

    public bool UseUnscaledTime;

    /// <summary>The target, 0..100 percent (clamped).</summary>
    public float Value
    {
        get => value;
        set => this.value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 100f);
    }

    /// <summary>The value shown now, on its way to <see cref="Value"/>.</summary>
    [field: NonSerialized] public float Shown { get; private set; }

    /// <summary>Shows a value at once, without the animation.</summary>
    public void SetImmediately(float percent)
    {
        Value = percent;
        Shown = Value;
        Refresh();
    }

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        if (Shown == value) return;
        var clock = Engine.Current.Clock;
        float step = MathF.Max(0f, Speed) * (UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
        Shown = Shown < value ? MathF.Min(value, Shown + step) : MathF.Max(value, Shown - step);
        Refresh();
    }

    private void Refresh()
    {
        if (Fill.Exists()) Fill.FillAmount = Shown / 100f;
        if (Label.Exists()) Label.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MathF.Round(Shown):0} %");
    }
}
