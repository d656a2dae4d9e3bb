using System.Collections;
using Veltrane.Platform.Time;

namespace Veltrane.Platform.Core;

/// <summary>
/// A component with an enabled flag and the engine's callbacks. Override only what you need: a type that
/// does not override <see cref="Update"/> (or the other per-frame callbacks) costs nothing in that pass.
///
/// Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, synchronously inside AddComponent, Instantiate or the scene build, when
/// the object is active (else at its first activation). Every component of the same instantiation or
/// scene already exists, but may not be awake.</item>
/// <item><see cref="OnEnable"/>: after Awake and at every re-enable or re-activation.</item>
/// <item><see cref="Start"/>: once, before the first <see cref="FixedUpdate"/> or <see cref="Update"/>,
/// after every Awake of the same load or instantiation.</item>
/// <item>Each frame: physics steps (<see cref="FixedUpdate"/> at 0.02 s of scaled time, then the solver,
/// then contact and trigger callbacks), <see cref="Update"/>, delayed calls, routines,
/// <see cref="LateUpdate"/>, then the draw with <see cref="OnGUI"/>.</item>
/// <item><see cref="OnDisable"/> at disable, deactivation and destruction; <see cref="OnDestroy"/> last.</item>
/// </list>
/// Order between types follows <see cref="ExecutionOrderAttribute"/>, then creation order.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal bool enableCalled;
    [NonSerialized] internal int guiDepth;

    /// <summary>Per-frame callbacks run only while enabled and active; delayed calls keep firing.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObjectField != null) gameObjectField.engine.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !destroyed && awoken && gameObjectField.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>Immediate-mode GUI pass, after the scene is drawn; lower depth draws on top.</summary>
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Depth of this component's GUI pass: higher draws first (further back). Settable during OnGUI.</summary>
    public int GuiDepth { get => guiDepth; set => guiDepth = value; }

    private Engine Owner => gameObjectField?.engine ?? Engine.Current;

    // ---- delayed calls (scaled game time) ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="delay"/> seconds of scaled time, even while disabled or inactive.</summary>
    public void Invoke(string methodName, float delay) => Owner.Delayed.Add(this, methodName, delay, -1f);

    /// <summary>As <see cref="Invoke"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "Use Invoke for a single call.");
        Owner.Delayed.Add(this, methodName, delay, repeatRate);
    }

    public void CancelInvoke() => Owner.Delayed.Cancel(this, null);
    public void CancelInvoke(string methodName) => Owner.Delayed.Cancel(this, methodName);
    public bool IsInvoking() => Owner.Delayed.IsPending(this, null);
    public bool IsInvoking(string methodName) => Owner.Delayed.IsPending(this, methodName);

    // ---- routines ----

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then once a frame until it ends
    /// or this object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Owner.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => Owner.Routines.StopAll(this);
}
