using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Time;

namespace Veltrane.Platform.Animation;

/// <summary>When a player writes its pose.</summary>
public enum AnimationCulling
{
    /// <summary>Every frame.</summary>
    AlwaysAnimate,
    /// <summary>Only while one of its skinned renderers is switched on and was drawn last frame (or poses off screen); time runs on regardless.</summary>
    BasedOnRenderers,
}

/// <summary>
/// Plays named clips on the nodes below its object. After the frame's updates and delayed calls (before
/// other after-updates) it advances every state in play by the scaled frame time, moves fades on, and
/// writes the blended pose: per node, the states' values by weight, topped up with the node's rest pose
/// (its local values when the clips were bound) while the weights sum below 1. A node no state keys keeps
/// what it has. The default <see cref="Clip"/> plays when the object first wakes, if
/// <see cref="PlayAutomatically"/>. No allocation per frame: clips bind to nodes when added.
/// </summary>
[ExecutionOrder(-20000)]
public sealed class Animation : Behaviour
{
    private readonly List<AnimationClip> clips = new();

    [NonSerialized] private List<AnimationState>? states;
    [NonSerialized] private Dictionary<string, AnimationState>? byName;
    [NonSerialized] private Transform[] nodes = [];
    [NonSerialized] private Vector3[] restPosition = [];
    [NonSerialized] private Quaternion[] restRotation = [];
    [NonSerialized] private Vector3[] restScale = [];
    [NonSerialized] private Vector3[] accPosition = [];
    [NonSerialized] private Vector4[] accRotation = [];
    [NonSerialized] private Vector3[] accScale = [];
    [NonSerialized] private float[] wPosition = [];
    [NonSerialized] private float[] wRotation = [];
    [NonSerialized] private float[] wScale = [];
    [NonSerialized] private SkinnedMeshRenderer[] renderers = [];
    [NonSerialized] private bool bound;
    [NonSerialized] private AnimationState? lastPlayed;

    /// <summary>The clip that plays on waking; also added to the clips. Null: none.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Play <see cref="Clip"/> when the object first wakes; default true.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Default <see cref="AnimationCulling.BasedOnRenderers"/>.</summary>
    public AnimationCulling Culling { get; set; } = AnimationCulling.BasedOnRenderers;

    /// <summary>How many frames wrote a pose; for tests and benchmarks.</summary>
    [field: NonSerialized] public int PosesWritten { get; private set; }

    public int ClipCount => clips.Count;

    /// <summary>Adds a clip under its own name, replacing one of that name.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = clips.FindIndex(c => c.Name == clip.Name);
        if (i >= 0) clips[i] = clip; else clips.Add(clip);
        bound = false;
        states = null;
    }

    public AnimationClip? GetClip(string name) => clips.Find(c => c.Name == name) ?? (Clip?.Name == name ? Clip : null);

    /// <summary>The state of the clip named <paramref name="name"/>, or null when there is none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            Bind();
            return byName!.GetValueOrDefault(name);
        }
    }

    /// <summary>Every state, in the order the clips were added.</summary>
    public IReadOnlyList<AnimationState> States
    {
        get
        {
            Bind();
            return states!;
        }
    }

    /// <summary>True while any state plays (a finished one-shot does not).</summary>
    public bool Playing
    {
        get
        {
            Bind();
            foreach (var s in states!) if (s.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>True while the named clip plays (not once a one-shot has ended).</summary>
    public bool IsPlaying(string name) => this[name]?.IsPlaying ?? false;

    /// <summary>
    /// The clip the player was last told to play, while it is still in play; else the heaviest state in
    /// play; null when nothing is.
    /// </summary>
    public string? CurrentClip
    {
        get
        {
            Bind();
            if (lastPlayed is { Enabled: true }) return lastPlayed.Name;
            AnimationState? best = null;
            foreach (var s in states!)
                if (s.Enabled && (best == null || s.Weight > best.Weight)) best = s;
            return best?.Name;
        }
    }

    /// <summary>
    /// Plays the named clip alone at full weight and stops every other. A clip already playing goes on from
    /// where it is; a stopped one starts at its set time (0 unless changed); an ended one-shot starts over.
    /// False, and nothing changes, when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        var target = Find(name, nameof(Play));
        if (target == null) return false;
        foreach (var s in states!)
            if (s != target && s.Enabled) s.Stop();
        Start(target);
        target.Weight = 1f;
        target.fadeRate = 0f;
        target.fadeTarget = 1f;
        lastPlayed = target;
        return true;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>
    /// Fades the named clip in over <paramref name="fadeLength"/> seconds of scaled time while every other
    /// state in play fades out over the same time and stops at weight 0. A fade of 0 or less is
    /// <see cref="Play(string)"/>.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0f)) return Play(name);
        var target = Find(name, nameof(CrossFade));
        if (target == null) return false;
        foreach (var s in states!)
        {
            if (s == target || !s.Enabled) continue;
            s.fadeTarget = 0f;
            s.fadeRate = Math.Max(s.Weight, 1e-3f) / fadeLength;
        }
        if (!target.Enabled) target.Weight = 0f;
        Start(target);
        target.fadeTarget = 1f;
        target.fadeRate = 1f / fadeLength;
        lastPlayed = target;
        return true;
    }

    /// <summary>Stops every state; the pose stays as last written.</summary>
    public void Stop()
    {
        Bind();
        foreach (var s in states!) s.Stop();
        lastPlayed = null;
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s == null) return;
        s.Stop();
        if (lastPlayed == s) lastPlayed = null;
    }

    /// <summary>Writes the current pose now, without advancing time.</summary>
    public void Sample()
    {
        Bind();
        WritePose();
    }

    private static void Start(AnimationState s)
    {
        if (s.Finished) s.Time = 0f;
        s.Enabled = true;
    }

    private AnimationState? Find(string name, string what)
    {
        Bind();
        if (byName!.TryGetValue(name, out var s)) return s;
        Log.Warning($"{what}: '{GameObject.Name}' has no animation clip '{name}'.");
        return null;
    }

    protected internal override void Awake()
    {
        Bind();
        if (PlayAutomatically && Clip != null) Play(Clip.Name);
    }

    protected internal override void LateUpdate()
    {
        if (!bound) Bind();
        float dt = GameTime.DeltaTime;
        bool any = false;
        foreach (var s in states!)
        {
            if (!s.Enabled) continue;
            s.Advance(dt);
            if (s.fadeRate > 0f)
            {
                float w = s.Weight + MathF.CopySign(s.fadeRate * dt, s.fadeTarget - s.Weight);
                bool reached = s.fadeTarget >= s.Weight ? w >= s.fadeTarget : w <= s.fadeTarget;
                s.Weight = reached ? s.fadeTarget : w;
                if (reached)
                {
                    s.fadeRate = 0f;
                    if (s.fadeTarget <= 0f) { s.Stop(); continue; }
                }
            }
            any = true;
        }
        if (!any || !ShouldWrite()) return;
        WritePose();
    }

    // A skinned renderer set up after this player bound its clips tells it so.
    internal void Attach(SkinnedMeshRenderer r)
    {
        if (Array.IndexOf(renderers, r) >= 0) return;
        Array.Resize(ref renderers, renderers.Length + 1);
        renderers[^1] = r;
    }

    private bool ShouldWrite()
    {
        if (Culling == AnimationCulling.AlwaysAnimate || renderers.Length == 0) return true;
        foreach (var r in renderers)
            if (r.Exists() && r.IsActiveAndEnabled && (r.IsVisible || r.UpdateWhenOffscreen || !r.HasSkinned)) return true;
        return false;
    }

    // ---- binding: clips to nodes, once per change of clips ----

    private void Bind()
    {
        if (bound && states != null) return;
        if (Clip != null && !clips.Contains(Clip)) clips.Insert(0, Clip);
        var nodeList = new List<Transform>();
        var previous = byName;
        states = new List<AnimationState>(clips.Count);
        byName = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            var state = previous != null && previous.TryGetValue(clip.Name, out var old) && old.Clip == clip ? old : new AnimationState(clip, clip.Name);
            state.curveNodes = new int[clip.Curves.Count];
            for (int i = 0; i < clip.Curves.Count; i++)
            {
                var curve = clip.Curves[i];
                var node = Transform.Find(curve.Path) ?? Transform.FindDeep(LastName(curve.Path));
                if (node == null)
                {
                    state.curveNodes[i] = -1;
                    continue;
                }
                int index = nodeList.IndexOf(node);
                if (index < 0) { index = nodeList.Count; nodeList.Add(node); }
                state.curveNodes[i] = index;
            }
            states.Add(state);
            byName[clip.Name] = state;
        }
        if (lastPlayed != null && !states.Contains(lastPlayed)) lastPlayed = null;

        // Rest values are taken once per node: a rebind in mid-pose must not take the pose as rest.
        var oldNodes = nodes;
        var oldPos = restPosition; var oldRot = restRotation; var oldScale = restScale;
        int n = nodeList.Count;
        nodes = nodeList.ToArray();
        restPosition = new Vector3[n]; restRotation = new Quaternion[n]; restScale = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int was = Array.IndexOf(oldNodes, nodes[i]);
            restPosition[i] = was >= 0 ? oldPos[was] : nodes[i].LocalPosition;
            restRotation[i] = was >= 0 ? oldRot[was] : nodes[i].LocalRotation;
            restScale[i] = was >= 0 ? oldScale[was] : nodes[i].LocalScale;
        }
        accPosition = new Vector3[n]; accRotation = new Vector4[n]; accScale = new Vector3[n];
        wPosition = new float[n]; wRotation = new float[n]; wScale = new float[n];
        renderers = GetComponentsInChildren<SkinnedMeshRenderer>(true);
        bound = true;
    }

    private static string LastName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    // ---- the pose ----

    private void WritePose()
    {
        int n = nodes.Length;
        if (n == 0) return;
        Array.Clear(wPosition); Array.Clear(wRotation); Array.Clear(wScale);
        Array.Clear(accPosition); Array.Clear(accRotation); Array.Clear(accScale);
        foreach (var s in states!)
        {
            if (!s.Enabled || s.Weight <= 0f) continue;
            var clip = s.Clip;
            bool loop = s.WrapMode == WrapMode.Loop;
            float w = s.Weight;
            for (int i = 0; i < s.curveNodes.Length; i++)
            {
                int node = s.curveNodes[i];
                if (node < 0) continue;
                var curve = clip.Curves[i];
                var v = curve.Sample(s.Time, clip.Length, loop, clip.Interpolation);
                switch (curve.Property)
                {
                    case CurveProperty.Position:
                        accPosition[node] += new Vector3(v.X, v.Y, v.Z) * w;
                        wPosition[node] += w;
                        break;
                    case CurveProperty.Scale:
                        accScale[node] += new Vector3(v.X, v.Y, v.Z) * w;
                        wScale[node] += w;
                        break;
                    default:
                        // Quaternions q and -q are one rotation: add them on the same side.
                        if (wRotation[node] > 0f && Vector4.Dot(accRotation[node], v) < 0f) v = -v;
                        accRotation[node] += v * w;
                        wRotation[node] += w;
                        break;
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            float wp = wPosition[i], wr = wRotation[i], ws = wScale[i];
            if (wp <= 0f && wr <= 0f && ws <= 0f) continue;
            var t = nodes[i];
            if (!t.Exists()) continue;
            var pos = wp <= 0f ? t.LocalPosition : wp >= 1f ? accPosition[i] / wp : accPosition[i] + restPosition[i] * (1f - wp);
            var scale = ws <= 0f ? t.LocalScale : ws >= 1f ? accScale[i] / ws : accScale[i] + restScale[i] * (1f - ws);
            Quaternion rot;
            if (wr <= 0f) rot = t.LocalRotation;
            else
            {
                var a = accRotation[i];
                if (wr < 1f)
                {
                    var r = restRotation[i];
                    var rv = new Vector4(r.X, r.Y, r.Z, r.W);
                    if (Vector4.Dot(a, rv) < 0f) rv = -rv;
                    a += rv * (1f - wr);
                }
                rot = a.LengthSquared() > 1e-12f ? Quaternion.Normalize(new Quaternion(a.X, a.Y, a.Z, a.W)) : t.LocalRotation;
            }
            t.SetLocalPose(pos, rot, scale);
        }
        PosesWritten++;
    }
}
