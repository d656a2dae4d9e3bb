using System.Numerics;
using Veltrane.Platform.Core;
using Veltrane.Platform.Maths;

namespace Veltrane.Platform.Ui;

/// <summary>Tints of a control's target graphic in each state, multiplied into its colour.</summary>
public sealed class ColorBlock
{
    public Color Normal = Color.White;
    public Color Highlighted = new(0.96f, 0.96f, 0.96f, 1f);
    public Color Pressed = new(0.78f, 0.78f, 0.78f, 1f);
    public Color Disabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    public ColorBlock Copy() => new() { Normal = Normal, Highlighted = Highlighted, Pressed = Pressed, Disabled = Disabled };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the player can press: it tints its <see cref="TargetGraphic"/> by state and reacts only while
/// <see cref="IsInteractable"/> (its own flag and every enclosing canvas group's).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactable = true;
    [NonSerialized] private bool pressed, hovered;

    /// <summary>The graphic tinted by state; by default the first graphic on this object.</summary>
    public Graphic? TargetGraphic;

    public ColorBlock Colors = new();

    /// <summary>When false the control ignores the pointer (it still blocks it) and shows its disabled tint.</summary>
    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyTint(); }
    }

    public bool IsInteractable => interactable && CanvasGroup.AllowsInteraction(Transform);

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled :
        pressed ? SelectionState.Pressed :
        hovered ? SelectionState.Highlighted : SelectionState.Normal;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        _ = RectTransform;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnCloned() => Colors = Colors.Copy();

    protected internal override void OnDisable()
    {
        pressed = hovered = false;
        ApplyTint();
    }

    /// <summary>Re-applies the state tint (after a canvas group change, for instance).</summary>
    public void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.transitionTint = State switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            _ => Colors.Normal,
        };
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; ApplyTint(); }
}

/// <summary>Calls its <see cref="OnClick"/> listeners when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private List<Component?> clickTargets = new();
    private List<string> clickMethods = new();
    private List<object?> clickArguments = new();
    [NonSerialized] private UiEvent? onClick;

    public UiEvent OnClick => onClick ??= new UiEvent(new BoundCalls(clickTargets, clickMethods, clickArguments)) { owner = this };

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks it as the player would (when interactable).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}

/// <summary>
/// An on/off control. The player's click flips <see cref="IsOn"/> and calls <see cref="OnValueChanged"/>;
/// setting <see cref="IsOn"/> from code calls nothing.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private List<Component?> targets = new();
    private List<string> methods = new();
    private List<object?> arguments = new();
    [NonSerialized] private UiEvent<bool>? onValueChanged;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic;

    public UiEvent<bool> OnValueChanged => onValueChanged ??= new UiEvent<bool>(new BoundCalls(targets, methods, arguments)) { owner = this };

    public bool IsOn
    {
        get => isOn;
        set => SetIsOnWithoutNotify(value);
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    private void ShowGraphic()
    {
        if (Graphic.Exists()) Graphic.CanvasRenderer.Alpha = isOn ? 1f : 0f;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        SetIsOnWithoutNotify(!isOn);
        OnValueChanged.Invoke(isOn);
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> that the player sets by pressing or
/// dragging along the slider's rectangle. The player's changes call <see cref="OnValueChanged"/> once per
/// change of value; setting <see cref="Value"/> from code calls nothing.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float minValue, maxValue = 1f, value;
    private List<Component?> targets = new();
    private List<string> methods = new();
    private List<object?> arguments = new();
    [NonSerialized] private UiEvent<float>? onValueChanged;

    /// <summary>Anchored from the slider's start to the value.</summary>
    public RectTransform? FillRect;

    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers;

    public UiEvent<float> OnValueChanged => onValueChanged ??= new UiEvent<float>(new BoundCalls(targets, methods, arguments)) { owner = this };

    public float MinValue { get => minValue; set { minValue = value; SetValueWithoutNotify(this.value); } }
    public float MaxValue { get => maxValue; set { maxValue = value; SetValueWithoutNotify(this.value); } }

    public float Value
    {
        get => value;
        set => SetValueWithoutNotify(value);
    }

    /// <summary>0..1 between the ends.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect.Exists())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reverse) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect.Exists())
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = reverse ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
        static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) FollowPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) FollowPointer(e.Position);
    }

    private void FollowPointer(Vector2 screen)
    {
        var area = RectTransform;
        var local = area.ScreenToLocal(screen);
        var r = area.Rect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.YMin) / r.Height,
            _ => (r.YMax - local.Y) / r.Height,
        };
        if (!float.IsFinite(t)) return;
        Set(minValue + (maxValue - minValue) * Math.Clamp(t, 0f, 1f), true);
    }
}
